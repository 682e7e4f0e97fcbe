using System.Collections;
using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Touch;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Minigames;

/// <summary>
/// Builds the reward book: a big picture book with a blue hard cover, soft paper pages and the penguin scenes printed
/// across its open spread, seen by a camera of its own over the game (the game behind is dimmed while it is open).
/// It lies far from the grounds, in the book's own layers. Its animator opens it ("Open Book": the closed book rises
/// into view, the cover swings open, the title page turns) and closes it ("Close Book": a short pause, the cover
/// closes over the scene, the book drops away). The camera does the rising and dropping, so nothing touchable in the
/// book moves (moving bodies by their transforms would cost the physics every frame). The spread's layer is shown by the camera only while the cover is
/// open. A hand hints at the first minigame; a little spider hangs from a thread over the left page.
/// </summary>
public static class RewardBook
{
    /// <summary>Where the book lies, far above the grounds and their dive.</summary>
    public static readonly Vector3 Origin = new(0f, 1000f, 0f);
    public const float PageWidth = 5.9f, PageHeight = 7.6f;
    public const float CoverWidth = 6.15f, CoverHeight = 8.0f;
    public const float FieldOfView = 30f;
    public const string OpenState = "Open", OpenedState = "Opened", CloseState = "Close", ClosedState = "Closed";
    public const string AmbianceClip = "SFX/AmbianceLoop_01";
    /// <summary>
    /// Sound sources the scene's pool holds once the book is built: the most a minigame played through had going at
    /// once was 8 (sounds keep their source a second and a half past their end), with room for a child tapping about.
    /// </summary>
    public const int BookSoundSources = 12;
    public const string SpiderUpClip = "Sounds/UI/SpiderSlideUp", SpiderDownClip = "Sounds/UI/SpiderSlideDown";
    public static readonly string[] PopClips = { "Sounds/UI/Pop_01", "Sounds/UI/Pop_02", "Sounds/UI/Pop_03" };

    const float CoverBack = 0.1f, CoverFront = 0.16f, PageTop = 0f, PageBottom = -0.09f, TopPageBack = 0.062f, TopPageFront = 0.075f;

    static readonly Lazy<Mesh> cover = new(BuildCover);
    static readonly Lazy<Mesh> coverArt = new(BuildCoverArt);
    static readonly Lazy<Mesh> backCover = new(BuildBackCover);
    static readonly Lazy<Mesh> rightPages = new(() => BuildPageBlock(left: false));
    static readonly Lazy<Mesh> leftPages = new(() => BuildPageBlock(left: true));
    static readonly Lazy<Mesh> topPage = new(BuildTopPage);
    static readonly Lazy<Mesh> titleArt = new(BuildTitleArt);
    static readonly Lazy<Mesh> spine = new(BuildSpine);
    static readonly Lazy<Mesh> dim = new(BuildDim);
    static readonly Lazy<Mesh> spider = new(BuildSpider);
    static readonly Lazy<Mesh> thread = new(BuildThread);

    /// <summary>Makes every mesh of the book and its scenes (they are shared); safe on a worker thread.</summary>
    public static void Warm()
    {
        MinigameScenes.Warm();
        _ = cover.Value; _ = coverArt.Value; _ = backCover.Value; _ = rightPages.Value; _ = leftPages.Value; _ = topPage.Value;
        _ = titleArt.Value; _ = spine.Value; _ = dim.Value; _ = spider.Value; _ = thread.Value;
    }

    /// <summary>
    /// Builds the book for <paramref name="manager"/> a piece per step (the meshes on a worker thread first, the sounds
    /// one per step), then hands it over. When the manager needs the book at once it runs the steps in a row.
    /// </summary>
    public static IEnumerator Build(RewardBookManager manager)
    {
        var meshes = Task.Run(Warm);
        while (!meshes.IsCompleted && !manager.BuildingUrgently) yield return null;
        meshes.GetAwaiter().GetResult();

        var effects = new AudioList();
        var loading = AudioList.LoadStepwise(PenguinSoundEffects.ListResource, effects);
        while (loading.MoveNext())
            if (!manager.BuildingUrgently) yield return null;

        BookLayers.Setup();
        var root = new SceneObject("RewardBook", null, active: false);
        root.Transform.Position = Origin;
        // The camera moves, not the book: the book's touchables (and their colliders) stay still while it opens.
        var rig = new SceneObject("CameraRig", root.Transform);
        var cameraObject = new SceneObject("BookCamera", rig.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClip = 0.5f;
        camera.FarClip = 60f;
        camera.Depth = 5f;
        camera.Clear = CameraClear.DepthOnly;
        camera.CullingMask = BookLayers.BookMask;
        cameraObject.AddComponent<BookCameraFit>();
        var ambiance = root.AddComponent<AudioSource>();
        ambiance.Clip = Resources.LoadClip(AmbianceClip);
        ambiance.Loop = true;

        var dimObject = BookArt.Part(root.Transform, "Dim", dim.Value, -1000, new Vector3(0f, 0f, -3f), GameMaterials.Storybook(0f));
        var volume = new SceneObject("Volume", root.Transform);
        Solid(volume.Transform, "BackCover", backCover.Value, Vector3.Zero);
        Solid(volume.Transform, "Spine", spine.Value, Vector3.Zero);
        Solid(volume.Transform, "RightPages", rightPages.Value, Vector3.Zero);
        var left = Solid(volume.Transform, "LeftPages", leftPages.Value, Vector3.Zero);
        var spread = new SceneObject("Spread", volume.Transform);
        var topPivot = new SceneObject("TopPagePivot", volume.Transform);
        Solid(topPivot.Transform, "TopPage", topPage.Value, Vector3.Zero);
        BookArt.Part(topPivot.Transform, "Title", titleArt.Value, 0, new Vector3(0f, 0f, TopPageFront + 0.0005f));
        var coverPivot = new SceneObject("CoverPivot", volume.Transform);
        var coverObject = Solid(coverPivot.Transform, "Cover", cover.Value, Vector3.Zero);
        BookArt.Part(coverObject.Transform, "CoverArt", coverArt.Value, 0, new Vector3(0f, 0f, CoverFront + 0.0005f));
        var coverPenguin = PenguinFigure.Build(coverObject.Transform, "CoverPenguin", new Vector3(CoverWidth / 2f + 0.1f, -1.75f, CoverFront + 0.002f), 10, touchable: false, scale: 1.05f);
        var waving = PenguinAnimations.Controller("Cover penguin", false, PenguinAnimations.WaveClip());
        waving.DefaultState = PenguinAnimations.Wave;
        PenguinAnimations.Use(coverPenguin, waving);
        MinigameScenes.AddHat(coverPenguin, ShapeColorHelper.Colors[ShapeColor.Red], 10 + PenguinFigure.OrderSpan);
        yield return null;

        var kit = new MinigameKit { TouchCamera = camera, SoundEffects = effects, Ambiance = ambiance };
        kit.SharedSea = SeaScenery.Build(spread.Transform, SeaScenery.Day);
        var sun = SeaScenery.Sun(kit.SharedSea.Transform, new Vector3(4.55f, 2.65f, 0.006f));
        var sunButton = sun.AddComponent<MultiTouchButtonPlayAudio>();
        sunButton.forceCamera = camera;
        sunButton.tabClips = PopClips.Select(SoundManager.Load).ToArray();
        sun.AddComponent<SphereCollider>().Radius = 0.62f;
        sun.AddComponent<Drift>().Set(new Vector3(0f, 0.06f, 0f), 6f);
        yield return null;
        var feeding = MinigameScenes.Feeding(spread.Transform, kit);
        yield return null;
        var slide = MinigameScenes.Slide(spread.Transform, kit);
        yield return null;
        var jump = MinigameScenes.FishJump(spread.Transform, kit);
        yield return null;
        var final = MinigameScenes.Final(spread.Transform, kit);
        yield return null;

        BuildSpider(spread.Transform, camera);
        var hint = TapHint.Build(volume.Transform, "FirstMinigameHint", new Vector3(4.6f, -3.1f, 0.2f), 990, 1.25f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        root.AddComponent<PenguinSoundEffects>()._penguinSoundEffects = effects;
        root.AddComponent<BookPages>().bookCamera = camera;
        BookArt.SetLayer(root, BookLayers.Book);
        BookArt.SetLayer(left, BookLayers.Pages);
        BookArt.SetLayer(spread, BookLayers.Pages);
        BookArt.SetLayer(topPivot, BookLayers.Pages);
        BookArt.SetLayer(hint, BookLayers.Pages);
        _ = dimObject;

        // Wake everything once, out of sight, a scene a frame: what a first activation costs (components created and
        // started, animators bound) is paid now, not in the frame that opens the book.
        camera.Enabled = false;
        root.SetActive(true);
        var scenes = new AbstractMinigameController[] { feeding, slide, jump, final };
        foreach (var scene in scenes)
        {
            scene.SceneObject.SetActive(true);
            if (!manager.BuildingUrgently) yield return null;
            scene.SceneObject.SetActive(false);
        }
        root.SetActive(false);
        camera.Enabled = true;
        // Characters the scenes switch on only as they play (the fish that leaps) were never ticked while awake.
        foreach (var characterAnimator in root.GetComponentsInChildren<Animator>(includeInactive: true)) characterAnimator.BindNow();
        // Sources for the book's sounds, made now: a sound that starts while a minigame plays then takes one from the pool.
        SceneServices.Find<SoundManager>()?.ReserveSources(BookSoundSources);

        manager.rewardMinigameBook = root;
        manager.bookAnimator = animator;
        manager.bookCamera = camera;
        manager.minigameControllers = new AbstractMinigameController[] { feeding, slide, jump };
        manager.evangelionEndingButWithPenguins = final;
        manager.firstMinigamePressIndicator = hint;
        manager.BookReady();
    }

    static SceneObject Solid(Transform parent, string name, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = paper.Value;
        return o;
    }

    static readonly Lazy<Material> paper = new(GameMaterials.Paper);

    // ------------------------------------------------------------------ the spider

    /// <summary>Where the spider hangs: over the sky of the left page, clear of every scene's characters.</summary>
    public const float SpiderX = -2.35f, SpiderY = 2.6f;

    static void BuildSpider(Transform spread, Camera camera)
    {
        // A holder scaled like a world canvas (0.01 per canvas unit): the spider climbs 250 canvas units.
        var holder = new SceneObject("SpiderCanvas", spread);
        holder.Transform.LocalPosition = new Vector3(SpiderX, SpiderY, 0.05f);
        holder.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var spiderObject = new SceneObject("Spider", holder.Transform);
        spiderObject.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        BookArt.Part(spiderObject.Transform, "Drawn", spider.Value, 960, Vector3.Zero);
        var script = spiderObject.AddComponent<SpiderScript>();
        script._slideUpClip = SoundManager.Load(SpiderUpClip);
        script._slideDownClip = SoundManager.Load(SpiderDownClip);
        spiderObject.AddComponent<AudioSource>();
        var button = spiderObject.AddComponent<MultiTouchButton>();
        button.forceCamera = camera;
        button.AddObserverOnClicked(_ => script.MoveUp());
        spiderObject.AddComponent<SphereCollider>().Radius = 0.42f;
        // The thread hangs from above the book down to the spider, whatever its height.
        var threadObject = BookArt.Part(spread, "SpiderThread", thread.Value, 955, new Vector3(SpiderX, SpiderY, 0.049f));
        threadObject.AddComponent<SpiderThread>().spider = spiderObject.Transform;
    }

    // ------------------------------------------------------------------ the animations

    static AnimatorController Controller()
    {
        static Keyframe K(float t, float v) => Keyframe.Smooth(t, v);
        static Keyframe E(float t, float v, Ease ease) => Keyframe.Eased(t, v, ease);
        static Keyframe L(float t, float v) => Keyframe.Linear(t, v);
        // The camera looks at the closed book's middle (its cover lies right of the spine), from far below it and a
        // little farther away, then comes to rest over the open spread; closing plays it back the other way.
        const float ClosedX = CoverWidth / 2f, Below = 11f, Back = 2.2f;
        const string Cover = "Volume/CoverPivot", Page = "Volume/TopPagePivot", Rig = "CameraRig";
        var open = new AnimationClip(OpenState)
            .Position(Rig, Axis.Y, E(0, Below, Ease.EaseOutBack), K(0.42f, 0f), K(1.5f, 0f))
            .Position(Rig, Axis.Z, E(0, Back, Ease.EaseOutBack), K(0.42f, 0f), K(1.5f, 0f))
            .Position(Rig, Axis.X, L(0, ClosedX), E(0.38f, ClosedX, Ease.EaseInOutSine), K(1.05f, 0f), K(1.5f, 0f))
            .Rotation(Cover, Axis.Y, L(0, 0f), E(0.38f, 0f, Ease.EaseInOutSine), K(1.05f, -180f), K(1.5f, -180f))
            .Rotation(Page, Axis.Y, L(0, 0f), E(0.95f, 0f, Ease.EaseInOutSine), K(1.45f, -180f), K(1.5f, -180f))
            .MaterialFloat("Dim", GameMaterials.Fade, L(0, 0f), L(0.45f, 1f), L(1.5f, 1f))
            .Event(0.05f, "OpenBook")
            .Event(0.715f, nameof(BookPages.ShowPages))
            .Event(1.0f, "IceBing");
        var opened = new AnimationClip(OpenedState, loop: true)
            .Position(Rig, Axis.Y, K(0, 0f), K(1f, 0f)).Position(Rig, Axis.X, K(0, 0f), K(1f, 0f)).Position(Rig, Axis.Z, K(0, 0f), K(1f, 0f))
            .Rotation(Cover, Axis.Y, K(0, -180f), K(1f, -180f)).Rotation(Page, Axis.Y, K(0, -180f), K(1f, -180f))
            .MaterialFloat("Dim", GameMaterials.Fade, K(0, 1f), K(1f, 1f))
            .Event(0f, nameof(BookPages.ShowPages));
        var close = new AnimationClip(CloseState)
            .Rotation(Cover, Axis.Y, L(0, -180f), E(0.55f, -180f, Ease.EaseInOutSine), K(1.2f, 0f), K(2.2f, 0f))
            .Rotation(Page, Axis.Y, K(0, -180f), K(2.2f, -180f))
            .Position(Rig, Axis.X, L(0, 0f), E(0.55f, 0f, Ease.EaseInOutSine), K(1.2f, ClosedX), K(2.2f, ClosedX))
            .Position(Rig, Axis.Y, L(0, 0f), E(1.3f, 0f, Ease.EaseInBack), K(1.85f, Below), K(2.2f, Below))
            .Position(Rig, Axis.Z, L(0, 0f), E(1.3f, 0f, Ease.EaseInQuad), K(1.85f, Back), K(2.2f, Back))
            .MaterialFloat("Dim", GameMaterials.Fade, L(0, 1f), L(1.3f, 1f), L(1.85f, 0f), L(2.2f, 0f))
            .Event(0.55f, "CloseBook")
            .Event(0.875f, nameof(BookPages.HidePages));
        var closed = new AnimationClip(ClosedState, loop: true)
            .Position(Rig, Axis.Y, K(0, Below), K(1f, Below)).MaterialFloat("Dim", GameMaterials.Fade, K(0, 0f), K(1f, 0f))
            .Event(0f, nameof(BookPages.HidePages));
        var c = new AnimatorController("Reward book");
        c.AddParameter(RewardBookManager.OpenTrigger, AnimatorParameterType.Trigger)
            .AddParameter(RewardBookManager.CloseTrigger, AnimatorParameterType.Trigger);
        c.AddState(ClosedState, closed);
        c.AddState(OpenState, open).To(OpenedState).AtExitTime(1f);
        c.AddState(OpenedState, opened);
        c.AddState(CloseState, close).To(ClosedState).AtExitTime(1f);
        c.AnyStateTo(OpenState).When(RewardBookManager.OpenTrigger).AllowSelf();
        c.AnyStateTo(CloseState).When(RewardBookManager.CloseTrigger);
        return c;
    }

    // ------------------------------------------------------------------ the boards and the paper

    static Mesh BuildCover()
    {
        var art = new FlatArt();
        var outline = FlatArt.RoundedRect(new Vector2(CoverWidth / 2f, 0f), new Vector2(CoverWidth, CoverHeight), 0.28f);
        var front = FlatArt.Radial(new Vector2(CoverWidth * 0.35f, CoverHeight * 0.25f), 6.5f, BookPalette.CoverLight, BookPalette.CoverDark);
        art.Slab(outline, CoverBack, CoverFront, front, _ => BookPalette.CoverDark, BookArt.Shade(BookPalette.CoverDark, 0.85f));
        return art.Build("Book cover");
    }

    static Mesh BuildBackCover()
    {
        var art = new FlatArt();
        // Under the right pages only: the left side's border, once open, is the front cover turned over.
        var outline = FlatArt.RoundedRect(new Vector2(CoverWidth / 2f, 0f), new Vector2(CoverWidth, CoverHeight), 0.28f);
        art.Slab(outline, -CoverFront, -CoverBack, _ => BookPalette.CoverDark, _ => BookPalette.CoverDark, BookArt.Shade(BookPalette.CoverDark, 0.85f));
        return art.Build("Back cover");
    }

    static Mesh BuildSpine()
    {
        var art = new FlatArt();
        art.Slab(FlatArt.RoundedRect(Vector2.Zero, new Vector2(0.5f, CoverHeight - 0.1f), 0.1f), -CoverBack - 0.001f, PageBottom, BookArt.Shade(BookPalette.CoverDark, 0.6f), BookArt.Shade(BookPalette.CoverDark, 0.6f), BookArt.Shade(BookPalette.CoverDark, 0.5f));
        return art.Build("Spine");
    }

    static Mesh BuildPageBlock(bool left)
    {
        // The stack of pages on one side of the gutter: paper on top, the page edges around.
        var art = new FlatArt();
        float side = left ? -1f : 1f;
        var outline = FlatArt.RoundedRect(new Vector2(side * (PageWidth / 2f + 0.02f), 0f), new Vector2(PageWidth - 0.04f, PageHeight), 0.12f);
        var top = FlatArt.Radial(new Vector2(side * PageWidth * 0.5f, 0f), 5.5f, BookPalette.Paper, Color.Lerp(BookPalette.Paper, BookPalette.PaperEdge, 0.55f));
        art.Slab(outline, PageBottom, PageTop, top, _ => BookPalette.PaperEdge, BookPalette.PaperEdge);
        return art.Build(left ? "Left pages" : "Right pages");
    }

    static Mesh BuildTopPage()
    {
        var art = new FlatArt();
        var outline = FlatArt.RoundedRect(new Vector2(PageWidth / 2f + 0.02f, 0f), new Vector2(PageWidth - 0.08f, PageHeight - 0.06f), 0.12f);
        var face = FlatArt.Radial(new Vector2(PageWidth * 0.45f, 0.5f), 5f, BookPalette.Paper, Color.Lerp(BookPalette.Paper, BookPalette.PaperEdge, 0.5f));
        art.Slab(outline, TopPageBack, TopPageFront, face, _ => BookPalette.Paper, BookPalette.PaperEdge);
        return art.Build("Title page");
    }

    static Mesh BuildTitleArt()
    {
        // A title page without words: a garland of the game's shapes around a little snowflake.
        var art = new FlatArt();
        var centre = new Vector2(PageWidth / 2f, 0.2f);
        var colors = new[] { ShapeColor.Red, ShapeColor.Yellow, ShapeColor.Blue, ShapeColor.Green, ShapeColor.Pink, ShapeColor.Orange, ShapeColor.Purple };
        for (int i = 0; i < colors.Length; i++)
        {
            float a = MathF.PI / 2f + MathF.Tau * i / colors.Length;
            var at = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.5f;
            var c = ShapeColorHelper.Colors[colors[i]];
            var shape = i % 3 == 0 ? FlatArt.EllipseOutline(new Vector2(0.28f))
                : i % 3 == 1 ? PictureCanvas.Star(0f, 0f, 0.36f)
                : Polygon2D.Fillet(Polygon2D.Regular(3, 0.34f), 0.05f, 15f);
            var placed = FlatArt.Offset(shape, at);
            art.Stroke(placed, 0.04f, BookArt.Shade(c, 0.7f));
            art.Fill(placed, c);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            art.Line(new[] { centre, centre + d * 0.55f }, 0.07f, BookPalette.IceOutline);
            art.Line(new[] { centre + d * 0.32f, centre + d * 0.32f + new Vector2(MathF.Cos(a + 0.7f), MathF.Sin(a + 0.7f)) * 0.16f }, 0.05f, BookPalette.IceOutline);
            art.Line(new[] { centre + d * 0.32f, centre + d * 0.32f + new Vector2(MathF.Cos(a - 0.7f), MathF.Sin(a - 0.7f)) * 0.16f }, 0.05f, BookPalette.IceOutline);
        }
        return art.Build("Title art");
    }

    static Mesh BuildCoverArt()
    {
        // Printed on the front cover: a frame line, a round window of sky and sea with a floe (the penguin stands on
        // it), and the game's shapes scattered around.
        var art = new FlatArt();
        var middle = new Vector2(CoverWidth / 2f + 0.1f, 0f);
        art.Stroke(FlatArt.RoundedRect(new Vector2(CoverWidth / 2f + 0.08f, 0f), new Vector2(CoverWidth - 0.7f, CoverHeight - 0.7f), 0.22f), 0.06f, BookPalette.CoverLight with { A = 0.9f });
        var window = FlatArt.Offset(FlatArt.EllipseOutline(new Vector2(2.05f, 2.35f)), middle + new Vector2(0f, -0.35f));
        art.Stroke(window, 0.22f, Color.FromBytes(255, 246, 226));
        art.Fill(window, FlatArt.Vertical(2.0f, BookPalette.SkyTop, -2.7f, BookPalette.SeaNear), middle + new Vector2(0f, -0.35f), 3);
        var floe = FlatArt.RoundedRect(middle + new Vector2(0f, -1.85f), new Vector2(2.4f, 0.55f), 0.25f);
        art.Stroke(floe, 0.05f, BookPalette.IceOutline);
        art.Fill(floe, FlatArt.Vertical(-1.6f, BookPalette.Ice, -2.1f, BookPalette.IceShade));
        var colors = new[] { ShapeColor.Red, ShapeColor.Yellow, ShapeColor.Green, ShapeColor.Pink, ShapeColor.Orange, ShapeColor.Purple };
        var spots = new[] { new Vector2(0.95f, 3.0f), new Vector2(5.2f, 2.9f), new Vector2(0.9f, -3.05f), new Vector2(5.25f, -3.0f), new Vector2(0.75f, 0.1f), new Vector2(5.45f, -0.1f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var c = ShapeColorHelper.Colors[colors[i]];
            var shape = i % 3 == 0 ? FlatArt.EllipseOutline(new Vector2(0.3f))
                : i % 3 == 1 ? PictureCanvas.Star(0f, 0f, 0.4f)
                : Polygon2D.Fillet(Polygon2D.Regular(3, 0.38f), 0.06f, 15f);
            var placed = FlatArt.Offset(shape, spots[i]);
            art.Stroke(placed, 0.07f, Color.FromBytes(255, 250, 236));
            art.Fill(placed, c);
        }
        // The spine side of the cover, a little darker with two gold lines.
        art.Fill(FlatArt.RoundedRect(new Vector2(0.22f, 0f), new Vector2(0.44f, CoverHeight - 0.02f), 0.08f), new Color(0.1f, 0.2f, 0.45f, 0.35f));
        art.Line(new[] { new Vector2(0.5f, -3.85f), new Vector2(0.5f, 3.85f) }, 0.05f, Color.FromBytes(255, 214, 120, 200));
        return art.Build("Cover art");
    }

    static Mesh BuildDim()
    {
        var art = new FlatArt { Feather = 0f };
        art.Fill(FlatArt.RoundedRect(Vector2.Zero, new Vector2(120f, 80f), 0f), new Color(0.08f, 0.07f, 0.12f, 0.42f));
        return art.Build("Dim");
    }

    static Mesh BuildSpider()
    {
        var art = new FlatArt();
        var ink = Color.FromBytes(60, 40, 80);
        // Eight little bent legs, then a round body with big eyes and a smile.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                float a = (-40f + 26f * i) * MathUtil.Deg2Rad;
                var knee = new Vector2(side * (0.22f + 0.12f * MathF.Cos(a)), 0.1f * MathF.Sin(a) + 0.08f);
                var foot = knee + new Vector2(side * 0.14f, -0.16f + 0.05f * i);
                art.Line(new[] { new Vector2(side * 0.08f, 0.02f * i - 0.02f), knee, foot }, 0.045f, ink);
            }
        var body = FlatArt.EllipseOutline(new Vector2(0.25f, 0.23f));
        art.Stroke(body, 0.04f, ink);
        art.Fill(body, FlatArt.Radial(new Vector2(-0.08f, 0.09f), 0.32f, Color.FromBytes(168, 120, 210), Color.FromBytes(104, 64, 150)), new Vector2(-0.08f, 0.09f), 2);
        art.Circle(new Vector2(-0.09f, 0.05f), 0.085f, Color.White);
        art.Circle(new Vector2(0.09f, 0.05f), 0.085f, Color.White);
        art.Circle(new Vector2(-0.08f, 0.03f), 0.045f, Color.FromBytes(20, 18, 30));
        art.Circle(new Vector2(0.1f, 0.03f), 0.045f, Color.FromBytes(20, 18, 30));
        art.Circle(new Vector2(-0.065f, 0.05f), 0.015f, Color.White);
        art.Circle(new Vector2(0.115f, 0.05f), 0.015f, Color.White);
        SeaScenery.Arc(art, new Vector2(0f, -0.04f), 0.08f, 210f, 330f, 0.03f, ink);
        art.Ellipse(new Vector2(-0.16f, -0.07f), new Vector2(0.04f, 0.025f), Color.FromBytes(255, 150, 190, 160));
        art.Ellipse(new Vector2(0.16f, -0.07f), new Vector2(0.04f, 0.025f), Color.FromBytes(255, 150, 190, 160));
        return art.Build("Spider");
    }

    static Mesh BuildThread()
    {
        // One unit long from its origin upward; stretched to reach the spider.
        var art = new FlatArt { Feather = 0.01f };
        art.Line(new[] { Vector2.Zero, new Vector2(0f, 1f) }, 0.018f, new Color(1f, 1f, 1f, 0.85f), roundEnds: false);
        return art.Build("Spider thread");
    }
}

/// <summary>Shows the book's pages to its camera once the cover has swung past upright, and hides them when it closes.</summary>
public sealed class BookPages : Behaviour
{
    public Camera? bookCamera;

    public bool Shown => bookCamera != null && (bookCamera.CullingMask & BookLayers.PagesMask) != 0;

    protected override void OnEnabled() => HidePages();

    public void ShowPages()
    {
        if (bookCamera != null) bookCamera.CullingMask |= BookLayers.PagesMask;
    }

    public void HidePages()
    {
        if (bookCamera != null) bookCamera.CullingMask &= ~BookLayers.PagesMask;
    }
}

/// <summary>Keeps the whole book in view: the camera backs off on narrow screens so the open spread always fits.</summary>
public sealed class BookCameraFit : Behaviour
{
    /// <summary>What must fit: the open book (both covers) with a margin.</summary>
    public Vector2 fit = new(2f * RewardBook.CoverWidth + 0.9f, RewardBook.CoverHeight + 0.9f);

    Camera? camera;

    protected override void OnCreated()
    {
        camera = GetComponent<Camera>();
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        if (camera == null) return;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float aspect = MathF.Max(0.1f, camera.Aspect);
        float distance = MathF.Max(fit.Y / 2f / tan, fit.X / 2f / (tan * aspect));
        Transform.LocalPosition = new Vector3(0f, 0f, distance);
    }
}

/// <summary>Stretches the spider's thread from above the book down to the spider, wherever the spider is.</summary>
public sealed class SpiderThread : Behaviour
{
    public Transform? spider;
    /// <summary>Where the thread is tied, above the top of the book (in the thread's parent space).</summary>
    public float topY = 6f;

    protected override void OnLateUpdate()
    {
        if (spider == null || Transform.Parent == null) return;
        var local = Transform.Parent.InverseTransformPoint(spider.Position);
        float bottom = local.Y + 0.18f;
        Transform.LocalPosition = new Vector3(local.X, bottom, Transform.LocalPosition.Z);
        Transform.LocalScale = new Vector3(1f, MathF.Max(0.01f, topY - bottom), 1f);
    }
}
