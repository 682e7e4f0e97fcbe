/*
 * Assembles the minigame scenes in code: the meshes, the objects, the animation clips and the
 * graphs that play them. Each scene builder makes a root under the spread, adds its controller and
 * music, places props and characters, hands their references to the controller, and switches the
 * root off before returning it. Meshes are drawn once and kept in Lazy fields, which Warm can fill
 * beforehand. Timing lives in the clips: their tracks find children by name and their events call
 * methods by name, so object names, state names and the order of the character arrays must agree
 * with the clips. Two small behaviours at the end make the water splashes those events ask for.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Minigames;

/// <summary>What every minigame scene needs from the book around it.</summary>
public sealed class MinigameKit
{
    /// <summary>The camera the book's touches are seen through (the penguins and fish follow fingers with it).</summary>
    public Camera? TouchCamera;
    /// <summary>The 40 sound effects of the penguin scenes.</summary>
    public AudioList? SoundEffects;
    /// <summary>The water ambiance shared by the minigames.</summary>
    public AudioSource? Ambiance;
    /// <summary>The shared sea the scenes stand in (the final scene replaces it).</summary>
    public SceneObject? SharedSea;
}

/// <summary>
/// Builds the minigame scenes on the book's spread (x ±5.7, y ±3.6; the gutter at x 0): each is an object holding
/// its controller, its music and its characters, switched off until the book opens it.
/// </summary>
public static class MinigameScenes
{
    public const string FeedingMusic = "Sounds/Music/MinigameFeeding";
    public const string SlideMusic = "Sounds/Music/MinigameSlide";
    public const string ScenesMusic = "Sounds/Music/MinigameScenes";
    public const string FinalMusic = "Sounds/Music/FinalCelebration";
    public const string FireworksLoop = "SFX/FireworksLoop_01";

    /// <summary>Sorting orders: scenery up to 99, penguins from 100, fish from 400, effects 600, hints 900.</summary>
    public const int PenguinOrder = 100, FishOrder = 400, EffectOrder = 600, HintOrder = 900;
    /// <summary>
    /// Small steps in z that put props behind penguins and penguins behind fish, in agreement with
    /// the sorting orders.
    /// </summary>
    const float PropDepth = 0.008f, PenguinDepth = 0.015f, FishDepth = 0.03f;

    /// <summary>Makes every mesh the scenes use (safe on a worker thread).</summary>
    public static void Warm()
    {
        PenguinFigure.Warm();
        FishFigure.Warm();
        SeaScenery.Warm();
        TapHint.Warm();
        // Reading Value is what makes a Lazy draw its mesh. A mesh field added below should be
        // read here as well, or it is drawn when a scene first asks for it.
        _ = feedingFloe.Value; _ = slideHill.Value; _ = slidePlatform.Value; _ = jumpFloe.Value; _ = ripple.Value; _ = driftingIceberg.Value; _ = waterFront.Value;
        _ = hat.Value; _ = finalFloeWide.Value; _ = finalFloeSmall.Value; _ = moon.Value; _ = stars.Value;
    }

    /// <summary>
    /// A Lazy made this way runs its factory once even when several threads ask together, and the
    /// result is shared by later builds. The factories run on first use, after the static fields of
    /// this class are set, so they may read spots declared further down.
    /// </summary>
    static readonly Lazy<Mesh> feedingFloe = new(() => SeaScenery.IceFloe(-5.45f, 5.45f, -0.45f, -3.05f, 0.42f, "Feeding ice"));
    static readonly Lazy<Mesh> slideHill = new(BuildSlideHill);
    static readonly Lazy<Mesh> slidePlatform = new(() => SeaScenery.IceFloe(2.75f, 5.35f, -1.05f, -1.55f, 0.9f, "Platform"));
    static readonly Lazy<Mesh> jumpFloe = new(() => SeaScenery.IceFloe(-3.7f, 0.3f, -0.6f, -1.75f, 0.45f, "Small floe"));
    static readonly Lazy<Mesh> ripple = new(BuildRipple);
    static readonly Lazy<Mesh> driftingIceberg = new(() =>
    {
        var art = new FlatArt();
        SeaScenery.Iceberg(art, new Vector2(0f, SeaScenery.Horizon), 1.1f, 0.55f, 5, 0.9f);
        return art.Build("Drifting iceberg");
    });
    static readonly Lazy<Mesh> waterFront = new(BuildWaterFront);
    static readonly Lazy<Mesh> hat = new(BuildHat);
    static readonly Lazy<Mesh> finalFloeWide = new(() => SeaScenery.IceFloe(-0.95f, 0.95f, -0.95f, -1.45f, 0.5f, "Iceberg"));
    static readonly Lazy<Mesh> finalFloeSmall = new(() => SeaScenery.IceFloe(-1.3f, 1.3f, -0.95f, -1.5f, 0.55f, "Big iceberg"));
    static readonly Lazy<Mesh> moon = new(BuildMoon);
    static readonly Lazy<Mesh> stars = new(BuildStars);

    // ------------------------------------------------------------------ shared pieces

    static AudioSource Music(SceneObject root, string clip, bool loop = true)
    {
        // Adds the source to the object it is given and sets clip and loop, but does not start it;
        // the scene's controller holds the reference.
        var source = root.AddComponent<AudioSource>();
        source.Clip = Resources.LoadClip(clip);
        source.Loop = loop;
        return source;
    }

    /// <summary>A touchable penguin with its graph, its sound effects and its splash.</summary>
    static PenguinTouch Penguin(Transform parent, string name, Vector3 at, int order, AnimatorController controller, MinigameKit kit)
    {
        // Builds the figure first, because the graph, the sound effects and the splash are
        // attached to it. The figure must come with a PenguinTouch, which is fetched here rather
        // than added.
        var o = PenguinFigure.Build(parent, name, at, order);
        PenguinAnimations.Use(o, controller);
        o.AddComponent<PenguinSoundEffects>()._penguinSoundEffects = kit.SoundEffects;
        // The splash takes the last sorting order of the penguin's own span, in front of its other
        // parts but not in the next penguin's range.
        o.AddComponent<PenguinEffects>().Prepare(order + PenguinFigure.OrderSpan - 1);
        var touch = o.GetComponent<PenguinTouch>()!;
        touch.forceCamera = kit.TouchCamera;
        return touch;
    }

    /// <summary>A penguin that only acts (no touches), for the animated scenes.</summary>
    static SceneObject Actor(Transform parent, string name, Vector3 at, int order, AnimatorController controller, MinigameKit kit)
    {
        // Differs from Penguin in three ways: the figure is built without touch, no camera is set,
        // and no splash effects are added.
        var o = PenguinFigure.Build(parent, name, at, order, touchable: false);
        PenguinAnimations.Use(o, controller);
        o.AddComponent<PenguinSoundEffects>()._penguinSoundEffects = kit.SoundEffects;
        return o;
    }

    /// <summary>
    /// Adds the prop depth to the given place, so callers pass z 0 and still get a prop behind the
    /// characters.
    /// </summary>
    static SceneObject Prop(Transform parent, string name, Mesh mesh, int order, Vector3 at) => BookArt.Part(parent, name, mesh, order, at + new Vector3(0f, 0f, PropDepth));

    /// <summary>
    /// Puts a sound player on the scene's root, beside the root's Animator, for the sounds that the
    /// scene's own clip names in its events.
    /// </summary>
    static PenguinSoundEffects Sounds(SceneObject root, MinigameKit kit)
    {
        var s = root.AddComponent<PenguinSoundEffects>();
        s._penguinSoundEffects = kit.SoundEffects;
        return s;
    }

    /// <summary>
    /// Short names for the four kinds of key used in the clips: smooth, eased, linear and stepped.
    /// </summary>
    static Keyframe K(float t, float v) => Keyframe.Smooth(t, v);
    static Keyframe E(float t, float v, Ease ease) => Keyframe.Eased(t, v, ease);
    static Keyframe Lin(float t, float v) => Keyframe.Linear(t, v);
    static Keyframe Hold(float t, float v) => Keyframe.Step(t, v);

    /// <summary>Keys given as offsets from <paramref name="from"/> (clips write local positions, not moves).</summary>
    static Keyframe[] Shift(float from, params Keyframe[] keys)
    {
        // Fills a new array and leaves the given keys as they were. Just the value moves; time,
        // tangents, interpolation and ease are carried over. With from = -4.55, a key of 0.75
        // becomes -3.8.
        var r = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            r[i] = new Keyframe(k.Time, k.Value + from, k.InTangent, k.OutTangent, k.Interpolation, k.Ease);
        }
        return r;
    }

    // ------------------------------------------------------------------ feeding

    /// <summary>Three penguins on a wide sheet of ice and three fish in front of them.</summary>
    public static FeedingMinigameController Feeding(Transform spread, MinigameKit kit)
    {
        var root = new SceneObject("FeedingMinigame", spread);
        var controller = root.AddComponent<FeedingMinigameController>();
        controller.minigameMusicSource = Music(root, FeedingMusic);
        controller.ambianceWaterSound = kit.Ambiance;
        Prop(root.Transform, "Ice", feedingFloe.Value, 10, Vector3.Zero);
        // One graph serves the three penguins. This is possible because it is not given a clip
        // that writes a particular penguin's place.
        var graph = PenguinAnimations.Controller("Feeding penguin", eatsBeforeSleep: true);
        var spots = new[] { new Vector3(-3.55f, -1.35f, PenguinDepth), new Vector3(0f, -1.05f, PenguinDepth), new Vector3(3.55f, -1.35f, PenguinDepth) };
        var penguins = new PenguinTouch[3];
        // Sorting orders 100, 120 and 140, so a penguin further right is drawn over its neighbour
        // where they overlap.
        for (int i = 0; i < 3; i++) penguins[i] = Penguin(root.Transform, $"Penguin{i + 1}", spots[i], PenguinOrder + 20 * i, graph, kit);
        controller.penguinOne = penguins[0];
        controller.penguinTwo = penguins[1];
        controller.penguinThree = penguins[2];
        var fishGraph = FishFigure.Controller();
        var homes = new[] { new Vector3(-1.85f, -2.55f, FishDepth), new Vector3(0.05f, -2.75f, FishDepth), new Vector3(1.95f, -2.55f, FishDepth) };
        var looks = new[] { FishFigure.Orange, FishFigure.Blue, FishFigure.Pink };
        controller.allFish = new FeedingFish[homes.Length];
        var hintPoint = new SceneObject("HintPoint", root.Transform);
        // The hint sits just beside the middle fish and a little nearer in z, so it points at
        // something that can be picked up.
        hintPoint.Transform.LocalPosition = homes[1] + new Vector3(0.1f, 0.05f, 0.1f);
        controller.touchHintPoint = hintPoint.Transform;
        controller.allFishInitialTransform = new Transform[homes.Length];
        for (int i = 0; i < homes.Length; i++)
        {
            // The home is an object of its own, not the fish's parent, so it keeps the starting
            // place while the fish is carried about.
            var home = new SceneObject($"FishHome{i + 1}", root.Transform);
            home.Transform.LocalPosition = homes[i];
            controller.allFishInitialTransform[i] = home.Transform;
            // Orders 400, 404 and 408. A fish uses three of them, so neighbours do not mix their
            // shadow, tail and body.
            var fishObject = FishFigure.Build(root.Transform, $"Fish{i + 1}", homes[i], looks[i], FishOrder + 4 * i);
            // Different tilts keep the row from looking stamped: -8 degrees for the first fish, 4
            // for the second, 8 for the third.
            fishObject.Transform.LocalRotation = PenguinAnimations.Roll(i == 1 ? 4f : i == 0 ? -8f : 8f);
            fishObject.GetComponent<Animator>()!.Controller = fishGraph;
            var fish = fishObject.AddComponent<FeedingFish>();
            fish.forceCamera = kit.TouchCamera;
            var sphere = fishObject.AddComponent<SphereCollider>();
            sphere.Radius = 0.45f;
            var body = fishObject.AddComponent<Rigidbody>();
            // A kinematic body is not pushed by forces or gravity, so the fish stays where its
            // transform is put while still taking part in collision queries.
            body.IsKinematic = true;
            body.UseGravity = false;
            controller.allFish[i] = fish;
        }
        // Switched off last, after the children and references are in place; the book turns the
        // scene on when it opens.
        root.SetActive(false);
        return controller;
    }

    // ------------------------------------------------------------------ slide

    /// <summary>The slider's start at the top of the hill, and the sleeper's place on its ice block.</summary>
    public static readonly Vector3 SliderSpot = new(-4.55f, 1.32f, PenguinDepth), SleeperSpot = new(4.0f, -1.3f, PenguinDepth);

    /// <summary>A snowy hill on the left with a penguin ready at the top; a sleeping penguin on a block of ice at the bottom right.</summary>
    public static SlideMinigameController Slide(Transform spread, MinigameKit kit)
    {
        var root = new SceneObject("SlideMinigame", spread);
        var controller = root.AddComponent<SlideMinigameController>();
        controller.minigameMusicSource = Music(root, SlideMusic);
        controller.ambianceWaterSound = kit.Ambiance;
        // A little iceberg drifts into its place on the horizon while the scene plays.
        var drift = new SceneObject("DriftingIcebergPlace", root.Transform);
        drift.Transform.LocalPosition = new Vector3(1.2f, 0f, 0.006f);
        // The iceberg starts 2.2 to the right of its parent. IcebergMovement's target is left at
        // (0, 0), so it drifts to the parent's origin: from x 3.4 to x 1.2 on the spread. Order 3
        // keeps it behind the hill.
        var iceberg = BookArt.Part(drift.Transform, "DriftingIceberg", driftingIceberg.Value, 3, new Vector3(2.2f, 0f, 0f));
        iceberg.AddComponent<IcebergMovement>();
        Prop(root.Transform, "Hill", slideHill.Value, 10, Vector3.Zero);
        Prop(root.Transform, "Platform", slidePlatform.Value, 11, Vector3.Zero);
        // The two penguins need separate graphs, because each special clip writes local positions
        // worked out from its own penguin's starting spot.
        var sliderGraph = PenguinAnimations.Controller("Sliding penguin", false, SlideClip());
        var sleeperGraph = PenguinAnimations.Controller("Sleeping penguin", false, HitOffClip());
        // The slider is at order 130 and the sleeper at 100, so the slider is drawn in front when
        // they collide.
        controller.slidingPenguin = Penguin(root.Transform, "SlidingPenguin", SliderSpot, PenguinOrder + 30, sliderGraph, kit);
        var sleeper = Penguin(root.Transform, "SleepingPenguin", SleeperSpot, PenguinOrder, sleeperGraph, kit);
        controller.sleepingPenguin = sleeper;
        // A child of the slider, so the hint point moves along with the penguin.
        var hintPoint = new SceneObject("HintPoint", controller.slidingPenguin.Transform);
        hintPoint.Transform.LocalPosition = new Vector3(0.35f, 0.6f, 0.1f);
        controller.touchHintPoint = hintPoint.Transform;
        // The sea in front of the sleeper once it has fallen in (shown by its fall).
        var water = BookArt.Part(sleeper.Transform, "WaterFront", waterFront.Value, PenguinOrder + PenguinFigure.OrderSpan, new Vector3(0f, 0f, 0.02f));
        // Starts hidden; the "WaterFront" track in HitOffClip shows it when the sleeper comes up
        // again.
        water.SetActive(false);
        // The water was added after the animator got its controller, so the animator has to look
        // up its paths again to find "WaterFront".
        sleeper.GetComponent<Animator>()?.Rebind();
        root.SetActive(false);
        return controller;
    }

    /// <summary>The height of the hill's surface at <paramref name="x"/>.</summary>
    static float HillSurface(float x)
    {
        // Walks the outline from left to right and interpolates in the first segment whose right
        // end is not left of x, which needs points in rising x. Past the last point it returns
        // that point's height. The 1e-4 floor avoids a division by zero when two points share an
        // x.
        var top = HillOutline();
        for (int i = 0; i + 1 < top.Count; i++)
            if (x <= top[i + 1].X) return MathUtil.Lerp(top[i].Y, top[i + 1].Y, (x - top[i].X) / MathF.Max(1e-4f, top[i + 1].X - top[i].X));
        return top[^1].Y;
    }

    /// <summary>The hill's slope at <paramref name="x"/>, in degrees (negative going down to the right).</summary>
    static float HillSlope(float x) => MathF.Atan2(HillSurface(x + 0.2f) - HillSurface(x - 0.2f), 0.4f) * 180f / MathF.PI;

    /// <summary>
    /// The single source of the hill's shape: the mesh is drawn from it and the slide clip reads
    /// its heights and slopes from it. Moving a point here changes the picture and the penguin's
    /// path together.
    /// </summary>
    static List<Vector2> HillOutline() => FlatArt.SmoothOpen(new Vector2[]
    {
        new(-5.7f, 1.32f), new(-4.2f, 1.36f), new(-3.6f, 1.2f), new(-2.4f, 0.52f), new(-0.9f, -0.4f), new(0.3f, -1.1f), new(1.2f, -1.3f), new(2.6f, -1.32f),
    }, 8);

    /// <summary>
    /// Paints from back to front: foam, outline and body, the face in the water, then the track,
    /// the drifts and the flag. The foam comes first so that the ice covers its upper part.
    /// </summary>
    static Mesh BuildSlideHill()
    {
        var art = new FlatArt();
        var top = HillOutline();
        const float Water = -2.35f, Shelf = -1.55f;
        // Follows the surface to the right, drops to the water, and the loop below returns along a
        // slightly wavy bottom from x 2.5 to x -5.7, closing the shape.
        var body = new List<Vector2>(top) { new(2.78f, -1.48f), new(2.7f, Water) };
        for (int i = 0; i <= 10; i++) body.Add(new Vector2(2.5f - 8.2f * i / 10f, Water + MathF.Sin(i * 1.9f) * 0.03f));
        // Foam where the ice meets the sea.
        art.Feather = 0.12f;
        art.Fill(FlatArt.RoundedRect(new Vector2(-1.5f, Water + 0.01f), new Vector2(8.4f, 0.14f), 0.07f), new Color(1f, 1f, 1f, 0.5f));
        art.Feather = 0.016f;
        art.Stroke(body, 0.05f, BookPalette.IceOutline);
        // The shade grows downwards and a little to the right: 0 at the top left corner (-5.7,
        // 1.3), and 1 at about (2.7, -1.9), where the colour is fully IceShade.
        art.Fill(body, p => Color.Lerp(BookPalette.Ice, BookPalette.IceShade, MathUtil.Clamp01((1.3f - p.Y) / 3.2f + (p.X + 5.7f) / 24f)));
        // The shelf's face in the water, below the run.
        var face = new List<Vector2>();
        for (int i = 0; i <= 10; i++) face.Add(new Vector2(-5.7f + 8.4f * i / 10f, Shelf + MathF.Sin(i * 2.3f + 1f) * 0.04f));
        face.Add(new Vector2(2.7f, Water));
        face.Add(new Vector2(-5.7f, Water));
        // After the reversal the two corners at the water are indices 0 and 1 and the wavy edge
        // starts at index 2, from its right end.
        face.Reverse();
        art.Fill(face, FlatArt.Vertical(Shelf, BookPalette.IceShade, Water, BookPalette.IceDeep));
        // Starts at index 2 to skip the two water corners, so the line follows the wavy upper edge
        // and not the sides or bottom of the face.
        art.Line(face.GetRange(2, 9), 0.035f, BookPalette.IceOutline with { A = 0.7f });
        // The sliding track, polished by many bellies.
        var track = new List<Vector2>();
        // Skips the first two outline points and runs 0.14 below the surface, so the track lies
        // inside the ice and not on its outline.
        for (int i = 2; i < top.Count; i++) track.Add(top[i] + new Vector2(0f, -0.14f));
        art.Line(track, 0.1f, new Color(0.72f, 0.86f, 0.98f, 0.8f));
        art.Line(track, 0.035f, new Color(1f, 1f, 1f, 0.9f));
        // Soft snow drifts on the slope.
        var drifts = new[] { new Vector2(-4.6f, 0.4f), new Vector2(-3.5f, -0.5f), new Vector2(-4.9f, -0.9f), new Vector2(-2.0f, -1.05f), new Vector2(-0.3f, -1.3f) };
        foreach (var d in drifts) art.Ellipse(d, new Vector2(0.36f, 0.09f), new Color(0.7f, 0.84f, 0.97f, 0.5f));
        // A little red flag at the top of the run.
        var pole = new[] { new Vector2(-5.25f, 1.3f), new Vector2(-5.25f, 2.35f) };
        art.Line(pole, 0.06f, Color.FromBytes(150, 110, 80));
        var flag = Polygon2D.Fillet(new List<Vector2> { new(-5.22f, 2.33f), new(-5.22f, 1.93f), new(-4.62f, 2.13f) }, 0.04f, 15f);
        art.Stroke(flag, 0.04f, Color.FromBytes(170, 40, 40));
        art.Fill(flag, FlatArt.Vertical(2.33f, Color.FromBytes(255, 92, 80), 1.93f, Color.FromBytes(222, 52, 52)));
        return art.Build("Snow hill");
    }

    /// <summary>
    /// The slide (times in seconds, positions from the slider's start): a crouch and a hop onto the belly, down the
    /// slope head first, a bump into the sleeper (the event that knocks it off), a bounce back and up again, happy.
    /// </summary>
    static AnimationClip SlideClip()
    {
        // The offset from slider to sleeper: 8.55 to the right and 2.62 down. Reading it from the
        // two spots keeps the collision in place if a spot is moved.
        float dx = SleeperSpot.X - SliderSpot.X, dy = SleeperSpot.Y - SliderSpot.Y;
        // Feet where the slider's head meets the sleeper's body.
        float impactX = dx - 2.55f;
        // Impact is the moment both the strike sound and the controller event fire. Lift raises
        // the rig while the penguin lies on its belly, since the rig turns about its feet.
        const float Impact = 1.8f, Lift = 0.6f;
        // Along the hill's surface: (time, x from the start), the height read from the hill.
        var path = new (float t, float x)[] { (0.75f, 0.75f), (0.95f, 1.7f), (1.15f, 2.9f), (1.35f, 4.1f), (1.55f, 5.1f) };
        // The three lists hold offsets from the start, and their keys must be added in rising
        // time. Up to 0.4 seconds the penguin crouches on the spot, then it tips over to -92
        // degrees by 0.62.
        var xs = new List<Keyframe> { K(0, 0f), E(0.4f, 0f, Ease.EaseInQuad) };
        var ys = new List<Keyframe> { K(0, 0f), K(0.4f, 0f) };
        var roll = new List<Keyframe> { K(0, 0f), E(0.4f, 0f, Ease.EaseOutBack), Lin(0.62f, -92f) };
        foreach (var (t, x) in path)
        {
            xs.Add(Lin(t, x));
            // SliderSpot.Y is taken off here because Shift adds it again when the clip is made;
            // the clip itself needs a local position.
            ys.Add(Lin(t, HillSurface(SliderSpot.X + x) - SliderSpot.Y));
            // Lying flat is -90 degrees and the slope is added to it, so a slope of -30 gives a
            // roll of -120 and the belly stays parallel to the snow.
            roll.Add(Lin(t, -90f + HillSlope(SliderSpot.X + x)));
        }
        // The slide ends at offset 6.0, which is x 1.45, 2.55 short of the sleeper. The key lies
        // 0.01 before Impact, so the penguin has arrived when the events fire. It then rebounds by
        // 0.35 and stays there.
        xs.Add(E(Impact - 0.01f, impactX, Ease.EaseOutQuad));
        xs.Add(E(Impact + 0.35f, impactX - 0.35f, Ease.EaseInOutQuad));
        xs.Add(K(2.6f, impactX - 0.35f));
        // From the impact on the slider stands at the sleeper's height rather than the hill's.
        ys.Add(K(Impact - 0.01f, dy));
        ys.Add(K(2.6f, dy));
        // Flat at the impact, a slight recoil to -80 degrees, then upright by 2.5 seconds while
        // the rig's lift falls back to 0 over the same time.
        roll.Add(E(Impact - 0.01f, -92f, Ease.EaseOutQuad));
        roll.Add(E(Impact + 0.3f, -80f, Ease.EaseInOutBack));
        roll.Add(K(Impact + 0.7f, 0f));
        roll.Add(K(2.6f, 0f));
        // The empty path moves the penguin object itself, while "Rig" turns and lifts the drawn
        // figure inside it. Keeping them apart lets the travel follow the hill while the crouch,
        // hop and tumble are keyed on their own.
        return new AnimationClip(PenguinAnimations.Slide)
            .Scale("Rig/Body", Axis.Y, K(0, 1f), K(0.25f, 0.84f), K(0.42f, 1.08f), K(0.6f, 1f), K(Impact, 1f), K(Impact + 0.08f, 0.85f), K(Impact + 0.3f, 1f))
            .Position("", Axis.X, Shift(SliderSpot.X, xs.ToArray()))
            .Position("", Axis.Y, Shift(SliderSpot.Y, ys.ToArray()))
            .Rotation("Rig", Axis.Z, roll.ToArray())
            .Position("Rig", Axis.Y, K(0, 0f), E(0.4f, 0f, Ease.EaseOutQuad), K(0.52f, 0.95f), Lin(0.62f, Lift), K(Impact + 0.3f, Lift), K(Impact + 0.7f, 0f), K(2.6f, 0f))
            .Rotation("Rig/Body/FlipperL", Axis.Z, K(0, -6f), K(0.4f, -20f), K(0.6f, -150f), K(Impact, -150f), K(Impact + 0.7f, -40f), K(2.2f, -110f), K(2.6f, -10f))
            .Rotation("Rig/Body/FlipperR", Axis.Z, K(0, 6f), K(0.4f, 20f), K(0.6f, 150f), K(Impact, 150f), K(Impact + 0.7f, 40f), K(2.2f, 110f), K(2.6f, 10f))
            .Scale("Rig/Body/Face/LidL", Axis.Y, K(0, PenguinFigure.Closed), K(0.5f, 0.4f), K(Impact + 0.5f, 0.4f), K(2.6f, PenguinFigure.Closed))
            .Scale("Rig/Body/Face/LidR", Axis.Y, K(0, PenguinFigure.Closed), K(0.5f, 0.4f), K(Impact + 0.5f, 0.4f), K(2.6f, PenguinFigure.Closed))
            .Position("Rig/Body/Face/BeakLower", Axis.Y, K(0, PenguinFigure.LowerBeakRestY), K(0.6f, PenguinFigure.LowerBeakRestY - 0.1f), K(2.6f, PenguinFigure.LowerBeakRestY - 0.1f))
            .Scale("Rig/Body/Face/Mouth", Axis.Y, K(0, PenguinFigure.Closed), K(0.6f, 0.75f), K(2.6f, 0.75f))
            .Event(0.35f, "Jump")
            .Event(0.62f, "SlideLoop")
            .Event(Impact, nameof(PenguinTouch.MinigameControllerEvent))
            .Event(Impact, "Strike")
            .Event(Impact + 0.75f, "PenguinHappy2");
    }

    /// <summary>
    /// Knocked off: woken with a start, sent flying in a spin, a splash into the sea; then it bobs up in the water,
    /// surprised but fine, and its fall is over (the event that ends the minigame).
    /// </summary>
    static AnimationClip HitOffClip()
    {
        // The three turning points of the fall: into the water at 1.05 seconds, up again around
        // 1.45, and over at 2.5, where the last event tells the controller.
        const float Splash = 1.05f, Up = 1.45f, End = 2.5f;
        // Where the sleeper lands, measured from its spot: (4.0, -1.3) plus this offset is (4.45,
        // -2.85).
        float landX = 0.45f, landY = -1.55f;
        // The rig is hidden from the splash until 1.4 seconds. In that gap the spin snaps from
        // -400 degrees to 0 and the body sinks, so neither is seen. Then the rig and the water in
        // front appear together, and the penguin bobs at around y -3. Moving Splash or Up needs
        // the hidden span to go on covering the snap.
        return new AnimationClip(PenguinAnimations.HitOff)
            .Scale("Rig/Body/Face/LidL", Axis.Y, K(0, 1f), K(0.08f, PenguinFigure.Closed), K(End, PenguinFigure.Closed))
            .Scale("Rig/Body/Face/LidR", Axis.Y, K(0, 1f), K(0.08f, PenguinFigure.Closed), K(End, PenguinFigure.Closed))
            .Position("", Axis.X, Shift(SleeperSpot.X, K(0, 0f), K(0.1f, 0f), Lin(Splash, landX), K(End, landX)))
            .Position("", Axis.Y, Shift(SleeperSpot.Y, K(0, 0f), E(0.1f, 0f, Ease.EaseOutQuad), E(0.5f, 1.5f, Ease.EaseInQuad), K(Splash, landY), Hold(Splash + 0.01f, landY), E(Up, landY - 0.6f, Ease.EaseOutBack), K(Up + 0.4f, landY - 0.15f), K(Up + 0.8f, landY - 0.25f), K(End, landY - 0.2f)))
            .Rotation("Rig", Axis.Z, K(0, 0f), K(0.1f, 8f), Lin(Splash, -400f), Hold(Splash + 0.01f, 0f), K(End, 0f))
            .Active("Rig", (0f, true), (Splash, false), (Up - 0.05f, true))
            .Active("WaterFront", (0f, false), (Up - 0.05f, true))
            .Active("Zs", (0f, true), (0.05f, false))
            .Rotation("Rig/Body/FlipperL", Axis.Z, K(0, -2f), K(0.2f, -120f), K(Splash, -150f), K(Up, -60f), K(Up + 0.3f, -100f), K(Up + 0.6f, -60f), K(End, -90f))
            .Rotation("Rig/Body/FlipperR", Axis.Z, K(0, 2f), K(0.2f, 120f), K(Splash, 150f), K(Up, 60f), K(Up + 0.3f, 100f), K(Up + 0.6f, 60f), K(End, 90f))
            .Position("Rig/Body/Face/BeakLower", Axis.Y, K(0, PenguinFigure.LowerBeakRestY), K(0.1f, PenguinFigure.LowerBeakRestY - PenguinFigure.BeakWideOpen), K(Splash, PenguinFigure.LowerBeakRestY - 0.15f), K(Up + 0.3f, PenguinFigure.LowerBeakRestY - 0.08f), K(End, PenguinFigure.LowerBeakRestY - 0.08f))
            .Scale("Rig/Body/Face/Mouth", Axis.Y, K(0, PenguinFigure.Closed), K(0.1f, 1.35f), K(Splash, 1f), K(Up + 0.3f, 0.6f), K(End, 0.6f))
            .Scale("Rig/Body/Face/EyeL/Pupil", Axis.X, K(0, 1f), K(0.1f, 0.7f), K(End, 0.8f)).Scale("Rig/Body/Face/EyeL/Pupil", Axis.Y, K(0, 1f), K(0.1f, 0.7f), K(End, 0.8f))
            .Scale("Rig/Body/Face/EyeR/Pupil", Axis.X, K(0, 1f), K(0.1f, 0.7f), K(End, 0.8f)).Scale("Rig/Body/Face/EyeR/Pupil", Axis.Y, K(0, 1f), K(0.1f, 0.7f), K(End, 0.8f))
            .Event(0.02f, nameof(PenguinTouch.DeactivateSleepingParticles))
            .Event(0.03f, "JumpScared")
            .Event(0.15f, "Scream2")
            .Event(Splash, "SplashWater2")
            .Event(Splash, nameof(PenguinEffects.Splash))
            .Event(Up + 0.1f, "PenguinNewScream1")
            .Event(End, nameof(PenguinTouch.MinigameControllerEvent));
    }

    static Mesh BuildWaterFront()
    {
        // The sea in front of a penguin bobbing in it: the sea's colour at that height, with a foamy wavy top.
        var art = new FlatArt();
        // Takes the sea's colour at one height, 1.6 below the sleeper's spot (y -2.9), as a share
        // of the way from the horizon to the bottom edge. The patch then blends with the sea where
        // the penguin floats.
        var sea = Color.Lerp(BookPalette.SeaFar, BookPalette.SeaNear, MathUtil.Clamp01((SeaScenery.Horizon - (SleeperSpot.Y - 1.6f)) / (SeaScenery.Horizon + SeaScenery.HalfHeight)));
        var top = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // Seventeen points from x -1.15 to x 1.15, with a small sine wave in the height for
            // the top edge.
            float x = -1.15f + 2.3f * i / 16f;
            top.Add(new Vector2(x, 0.72f + MathF.Sin(i * 1.3f) * 0.04f));
        }
        var outline = new List<Vector2>(top) { new(1.15f, -0.5f), new(-1.15f, -0.5f) };
        outline.Reverse();
        art.Feather = 0.05f;
        // The colour is solid up to 0.8 from the middle and fades to nothing at 1.15, so the sides
        // of the patch do not show. At x 0.975 the alpha is 0.5.
        art.Fill(outline, p => sea with { A = MathUtil.Clamp01(1f - MathF.Max(0f, MathF.Abs(p.X) - 0.8f) / 0.35f) });
        art.Feather = 0.02f;
        // Leaves out two points at each end, so the foam runs from about x -0.86 to 0.86 and stops
        // before the water has faded away.
        art.Line(top.GetRange(2, 13), 0.07f, new Color(1f, 1f, 1f, 0.8f));
        return art.Build("Water in front");
    }

    // ------------------------------------------------------------------ an animated scene: the jumping fish

    /// <summary>
    /// A penguin on a small floe; when the scene starts, rings spread on the water, a fish leaps out in an arc and the
    /// penguin jumps up and catches it, then dances with joy.
    /// </summary>
    public static AnimatedMinigameController FishJump(Transform spread, MinigameKit kit)
    {
        var root = new SceneObject("FishJumpScene", spread);
        var controller = root.AddComponent<AnimatedMinigameController>();
        controller.minigameMusicSource = Music(root, ScenesMusic);
        controller.ambianceWaterSound = kit.Ambiance;
        // The root's animator sends the scene's sound events, so the root needs a sound player
        // besides the penguin's own.
        Sounds(root, kit);
        var effects = root.AddComponent<SceneSplashes>();
        Prop(root.Transform, "Floe", jumpFloe.Value, 10, Vector3.Zero);
        // The clips listed here supply the states that FishJumpController's events start by name:
        // surprised, jump and happy. An event naming a state needs its clip in this list.
        var actorGraph = PenguinAnimations.Controller("Actor penguin", false,
            PenguinAnimations.JumpClip(0.6f), PenguinAnimations.HappyClip(), PenguinAnimations.SurprisedClip(), PenguinAnimations.WaveClip());
        var penguin = Actor(root.Transform, "Penguin", JumperSpot, PenguinOrder, actorGraph, kit);
        // Order 12 places the rings over the floe at 10. They get their own material argument
        // because the clips animate its fade value.
        var rings = BookArt.Part(root.Transform, "Ripple", ripple.Value, 12, FishStart + new Vector3(0f, 0.02f, 0f), GameMaterials.Storybook(0f));
        rings.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        var fish = FishFigure.Build(root.Transform, "Fish", FishStart, FishFigure.Orange, FishOrder, withShadow: false);
        var fishAnimator = fish.GetComponent<Animator>()!;
        fishAnimator.Controller = FishFigure.Controller();
        // Hidden by the scene's animation until it leaps (built active, so the book's first wake reaches it too).
        effects.Prepare(EffectOrder, FishStart + new Vector3(0f, 0.1f, 0.02f));
        var characters = root.AddComponent<CharacterAnimatorController>();
        // The order is a contract with the clip's events: IntParameter 0 means the penguin and 1
        // the fish. The two arrays must stay parallel.
        characters.characterAnimator = new Animator?[] { penguin.GetComponent<Animator>(), fishAnimator };
        characters.character = new SceneObject?[] { penguin, fish };
        var hint = TapHint.Build(root.Transform, "StartButton", new Vector3(1.6f, -2.2f, 0.04f), HintOrder);
        controller.startButtonAnimator = hint.GetComponent<Animator>();
        // Added to the root after the children, since its clips address "Fish" and "Ripple" by
        // their paths below the root.
        var animator = root.AddComponent<Animator>();
        animator.Controller = FishJumpController();
        controller.minigameAnimator = animator;
        root.SetActive(false);
        return controller;
    }

    /// <summary>
    /// Used both to place the objects and to work out the clip, so the leap starts where the fish
    /// was built and ends at the penguin.
    /// </summary>
    static readonly Vector3 JumperSpot = new(-1.75f, -1.2f, PenguinDepth), FishStart = new(3.1f, -2.35f, FishDepth);

    static AnimatorController FishJumpController()
    {
        var start = FishStart;
        // Adds up the penguin's spot, its body base and the height of its face, less a little for
        // the beak. The last 0.55 raises the meeting point above standing height, because the
        // penguin is already in its jump, which starts at 1.62 seconds.
        float beakY = JumperSpot.Y + PenguinFigure.BodyBase + PenguinFigure.FacePivotY - 0.22f + 0.55f;
        var catchAt = new Vector2(JumperSpot.X + 0.12f, beakY);
        const float Leap = 1.0f, Caught = 2.05f, End = 4.6f;
        // Puts back what Play changes: the fish hidden at its start and the rings faded out, so
        // the scene can be played again from the same picture.
        var waiting = new AnimationClip("Waiting", loop: true)
            .Active("Fish", (0f, false))
            .Position("Fish", Axis.X, K(0, start.X), K(2f, start.X))
            .Position("Fish", Axis.Y, K(0, start.Y), K(2f, start.Y))
            .MaterialFloat("Ripple", GameMaterials.Fade, K(0, 0f), K(2f, 0f));
        // Two rings spread, from 0.3 to 1.0 and from 1.3 to 2.2 seconds; the scale snaps back at
        // 1.01, while the fade is 0. The fish travels evenly to the left as its height eases up to
        // 1.75 and down again, which makes the arc. It was drawn facing right, so an x scale of -1
        // turns it the way it flies. It is hidden at the catch, as if eaten.
        var play = new AnimationClip("Play")
            .Scale("Ripple", Axis.X, Lin(0, 0.3f), K(0.3f, 0.3f), K(1.0f, 1.4f), Lin(1.01f, 0.3f), K(1.3f, 0.3f), K(2.2f, 1.6f))
            .Scale("Ripple", Axis.Y, Lin(0, 0.3f), K(0.3f, 0.3f), K(1.0f, 1.4f), Lin(1.01f, 0.3f), K(1.3f, 0.3f), K(2.2f, 1.6f))
            .MaterialFloat("Ripple", GameMaterials.Fade, Lin(0, 0f), Lin(0.3f, 0.9f), Lin(1.0f, 0f), Lin(1.3f, 0.9f), Lin(2.2f, 0f))
            .Active("Fish", (0f, false), (Leap, true), (Caught, false))
            .Position("Fish", Axis.X, K(0, start.X), Lin(Leap, start.X), Lin(Caught, catchAt.X))
            .Position("Fish", Axis.Y, K(0, start.Y), E(Leap, start.Y, Ease.EaseOutQuad), E(1.55f, 1.75f, Ease.EaseInQuad), K(Caught, catchAt.Y))
            .Rotation("Fish", Axis.Z, K(0, 0f), Lin(Leap, -40f), Lin(1.55f, 0f), Lin(Caught, 55f))
            .Scale("Fish", Axis.X, K(0, -1f), K(End, -1f))
            .Event(0.25f, "IceBing")
            .Event(Leap, "FishJumpOutWater")
            .Event(new AnimationEvent(Leap, nameof(SceneSplashes.Splash)) { IntParameter = 0 })
            .Event(new AnimationEvent(Leap, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = 1, StringParameter = FishFigure.Swim, FloatParameter = 0f })
            .Event(new AnimationEvent(0.55f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = 0, StringParameter = PenguinAnimations.Surprised, FloatParameter = 0.1f })
            .Event(new AnimationEvent(1.62f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = 0, StringParameter = PenguinAnimations.Jump, FloatParameter = 0.05f })
            .Event(Caught, "CatchBall")
            .Event(Caught + 0.1f, "EatFish")
            .Event(new AnimationEvent(Caught + 0.45f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = 0, StringParameter = PenguinAnimations.Happy, FloatParameter = 0.1f })
            .Event(Caught + 0.55f, "PenguinHappy1")
            .Event(Caught + 1.4f, "PenguinHappy2")
            .Event(End, nameof(AnimatedMinigameController.EndMinigameSequence));
        var c = new AnimatorController("Fish jump");
        // The names come from the controller class that sets these triggers, so both sides stay in
        // step.
        c.AddParameter(AnimatedMinigameController.ResetTrigger, AnimatorParameterType.Trigger)
            .AddParameter(AnimatedMinigameController.StartTrigger, AnimatorParameterType.Trigger);
        c.AddState("Waiting", waiting);
        c.AddState("Play", play);
        // Reset works from either state. AllowSelf lets it start Waiting over again when the scene
        // is already waiting.
        c.AnyStateTo("Waiting").When(AnimatedMinigameController.ResetTrigger).AllowSelf();
        c.AnyStateTo("Play").When(AnimatedMinigameController.StartTrigger);
        return c;
    }

    static Mesh BuildRipple()
    {
        // Two flat ellipses, one inside the other, centred on the origin so that the clip's
        // scaling spreads them evenly.
        var art = new FlatArt { Feather = 0.04f };
        art.Stroke(FlatArt.EllipseOutline(new Vector2(0.7f, 0.18f)), 0.06f, new Color(1f, 1f, 1f, 0.85f));
        art.Stroke(FlatArt.EllipseOutline(new Vector2(0.4f, 0.1f)), 0.05f, new Color(1f, 1f, 1f, 0.7f));
        return art.Build("Ripple");
    }

    // ------------------------------------------------------------------ the final scene

    /// <summary>
    /// The celebration: an evening sea with a moon and stars, penguins in party hats on icebergs (five in a row on
    /// wide screens, three on narrower ones), fireworks in the game's colours; touched, the penguins jump for joy in a
    /// wave and the fireworks grow grand, then the mode starts again.
    /// </summary>
    public static FinalPenguinsController Final(Transform spread, MinigameKit kit)
    {
        var root = new SceneObject("FinalScene", spread);
        var controller = root.AddComponent<FinalPenguinsController>();
        controller.minigameMusicSource = Music(root, FinalMusic);
        controller.ambianceWaterSound = kit.Ambiance;
        // Gives the controller the shared sea, because this scene brings an evening sea of its own
        // in its place.
        controller.otherWater = kit.SharedSea;
        // A separate object keeps the fireworks loop apart from the music source on the root.
        var fireworksSound = new SceneObject("FireworksSound", root.Transform);
        controller.fireworkAudioSource = Music(fireworksSound, FireworksLoop);
        Sounds(root, kit);
        SeaScenery.Build(root.Transform, SeaScenery.Evening, "EveningSea");
        BookArt.Part(root.Transform, "Stars", stars.Value, 1, new Vector3(0f, 0f, 0.0045f));
        BookArt.Part(root.Transform, "Moon", moon.Value, 4, new Vector3(-4.4f, 2.7f, 0.005f));
        // Sits on the same object as the scene's animator, which calls Grand through an event. Its
        // emitters draw at order 30, over the ice and behind the penguins.
        var show = root.AddComponent<FireworksShow>();
        show.Prepare();

        // One graph is shared by the penguins of both rows; they move apart in time because the
        // scene's events address them one by one.
        var graph = PenguinAnimations.Controller("Party penguin", false,
            PenguinAnimations.JumpClip(0.7f), PenguinAnimations.HappyClip(), PenguinAnimations.WaveClip());
        // The penguins wave while they wait to be touched.
        graph.DefaultState = PenguinAnimations.Wave;
        var hats = new[] { ShapeColor.Red, ShapeColor.Yellow, ShapeColor.Blue, ShapeColor.Green, ShapeColor.Pink };
        // Both calls of Set below append to these two lists, so the wide row takes indices 0 to 4
        // and the small row 5 to 7. FinalController counts on that order.
        var animators = new List<Animator?>();
        var characters = new List<SceneObject?>();
        // Builds one row and returns its icebergs, while adding the penguins and their animators
        // to the lists outside it.
        SceneObject[] Set(string name, float[] xs, Mesh floe)
        {
            var set = new SceneObject[xs.Length];
            for (int i = 0; i < xs.Length; i++)
            {
                var berg = new SceneObject($"{name}{i + 1}", root.Transform);
                // Every second iceberg stands 0.15 higher, at y -0.6 instead of -0.75, to break up
                // the row.
                berg.Transform.LocalPosition = new Vector3(xs[i], (i % 2 == 0 ? 0f : 0.15f) - 0.75f, 0f);
                Prop(berg.Transform, "Ice", floe, 10 + i, Vector3.Zero);
                // Steps of 14 leave room for a penguin's parts and its hat. The hat's order is the
                // first after the span, so it stays below the next penguin's range as long as
                // OrderSpan is less than 14.
                var penguin = Actor(berg.Transform, "Penguin", new Vector3(0f, -1.2f, PenguinDepth), PenguinOrder + 14 * i, graph, kit);
                // The row of three starts one colour later: yellow, blue, green, where the row of
                // five goes red, yellow, blue, green, pink.
                AddHat(penguin, ShapeColorHelper.Colors[hats[(i + (xs.Length == 3 ? 1 : 0)) % hats.Length]], PenguinOrder + 14 * i + PenguinFigure.OrderSpan);
                // Mirrors every second penguin so that neighbours do not look alike.
                if (i % 2 == 1) penguin.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                animators.Add(penguin.GetComponent<Animator>());
                characters.Add(penguin);
                set[i] = berg;
            }
            return set;
        }
        // Both rows are built now and handed over separately. The wide one must come first,
        // because the indices in the celebration depend on it.
        controller.wideScreenIcebergs = Set("WideIceberg", new[] { -4.45f, -2.22f, 0f, 2.22f, 4.45f }, finalFloeWide.Value);
        controller.smallScreenIcebergs = Set("SmallIceberg", new[] { -3.4f, 0f, 3.4f }, finalFloeSmall.Value);
        var cast = root.AddComponent<CharacterAnimatorController>();
        cast.characterAnimator = animators.ToArray();
        cast.character = characters.ToArray();
        // The name "Hint" is the path the two clips of FinalController use to show and hide it.
        TapHint.Build(root.Transform, "Hint", new Vector3(0.9f, -2.75f, 0.04f), HintOrder);
        var animator = root.AddComponent<Animator>();
        // Passes the total of both rows, eight, so that events are made for the penguins of either
        // one.
        animator.Controller = FinalController(animators.Count);
        controller.minigameAnimator = animator;
        root.SetActive(false);
        return controller;
    }

    static AnimatorController FinalController(int penguins)
    {
        // Shows the hint; the steady scale keys at 0 and 2 seconds give the looping clip a length.
        var waiting = new AnimationClip("Waiting", loop: true).Active("Hint", (0f, true)).Scale("Hint", Axis.X, K(0, 1f), K(2f, 1f));
        // Hides the hint, starts the grand fireworks at 0.1 seconds and reports the end to the
        // controller at 7.6.
        var celebrate = new AnimationClip("Celebrate")
            .Active("Hint", (0f, false))
            .Event(0.1f, nameof(FireworksShow.Grand))
            .Event(0.2f, "PenguinHappyLoop")
            .Event(2.8f, "PenguinHappy1")
            .Event(4.6f, "PenguinHappyLoop")
            .Event(5.9f, "PenguinHappy2")
            .Event(7.6f, nameof(FinalPenguinsController.EndMinigameSequence));
        // A wave of jumps along the row, then everyone dances, then a last jump all together.
        for (int i = 0; i < penguins; i++)
        {
            // The remainder restarts the wave for the second row: penguins 0 to 4 jump at 0.25,
            // 0.47, 0.69, 0.91 and 1.13 seconds, and number 5, the first of the small row, again
            // at 0.25. The dance follows 0.9 seconds after each jump.
            float at = 0.25f + 0.22f * (i % 5);
            celebrate.Event(new AnimationEvent(at, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = i, StringParameter = PenguinAnimations.Jump, FloatParameter = 0.05f });
            celebrate.Event(new AnimationEvent(at + 0.9f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = i, StringParameter = PenguinAnimations.Happy, FloatParameter = 0.1f });
            celebrate.Event(new AnimationEvent(5.6f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = i, StringParameter = PenguinAnimations.Jump, FloatParameter = 0.05f });
            celebrate.Event(new AnimationEvent(6.5f, nameof(CharacterAnimatorController.AnimateCharacter)) { IntParameter = i, StringParameter = PenguinAnimations.Wave, FloatParameter = 0.2f });
        }
        var c = new AnimatorController("Final scene");
        c.AddParameter(FinalPenguinsController.StartTrigger, AnimatorParameterType.Trigger);
        c.AddState("Waiting", waiting);
        c.AddState("Celebrate", celebrate);
        // The graph has no way back to Waiting by itself; the clip's last event hands the ending
        // to the controller.
        c.AnyStateTo("Celebrate").When(FinalPenguinsController.StartTrigger);
        return c;
    }

    /// <summary>A party hat on a penguin's head (it tilts with the face).</summary>
    public static void AddHat(SceneObject penguin, Color color, int order)
    {
        // The path depends on the part names in the penguin figure. Without a face the penguin is
        // left as it is, with no hat.
        var face = penguin.Transform.Find("Rig/Body/Face");
        if (face == null) return;
        var part = BookArt.Part(face, "Hat", hat.Value, order, new Vector3(0.12f, 0.5f, 0.004f), GameMaterials.Storybook());
        part.Transform.LocalRotation = PenguinAnimations.Roll(-14f);
        // The shared mesh is nearly white, so the colour set on the material tints it and one mesh
        // serves hats of different colours.
        part.GetComponent<MeshRenderer>()!.Material!.SetColor(GameMaterials.MainColor, color);
    }

    static Mesh BuildHat()
    {
        // White in the mesh, tinted by the material: a cone with stripes and a pompom.
        var art = new FlatArt();
        // Drawn in white and greys so that the tint keeps the shading: the darker rim and the
        // lower part of the cone stay darker in any colour.
        var cone = Polygon2D.Fillet(new List<Vector2> { new(-0.3f, 0f), new(0.3f, 0f), new(0.02f, 0.72f) }, 0.05f, 12f);
        art.Stroke(cone, 0.045f, new Color(0.45f, 0.45f, 0.5f));
        art.Fill(cone, FlatArt.Vertical(0.7f, new Color(1f, 1f, 1f), 0f, new Color(0.8f, 0.8f, 0.82f)));
        art.Line(new[] { new Vector2(-0.12f, 0.4f), new Vector2(0.14f, 0.44f) }, 0.05f, new Color(1f, 1f, 1f, 0.55f));
        art.Line(new[] { new Vector2(-0.22f, 0.16f), new Vector2(0.22f, 0.2f) }, 0.055f, new Color(1f, 1f, 1f, 0.55f));
        // The grey circle is painted first and is 0.02 larger, which leaves a thin rim around the
        // white pompom.
        art.Circle(new Vector2(0.02f, 0.76f), 0.11f, new Color(0.45f, 0.45f, 0.5f));
        art.Circle(new Vector2(0.02f, 0.76f), 0.09f, Color.White);
        return art.Build("Party hat");
    }

    static Mesh BuildMoon()
    {
        // A round, friendly full moon with a soft glow and a few pale craters.
        var art = new FlatArt { Feather = 0.3f };
        // The glow is painted under the disc with a wide feather of 0.3; the next line returns to
        // a narrow edge for the moon and its craters.
        art.Circle(Vector2.Zero, 0.52f, Color.FromBytes(255, 246, 214, 80));
        art.Feather = 0.016f;
        art.Fill(FlatArt.EllipseOutline(new Vector2(0.36f)), FlatArt.Radial(new Vector2(-0.1f, 0.12f), 0.45f, Color.FromBytes(255, 252, 232), Color.FromBytes(246, 226, 180)), new Vector2(-0.1f, 0.12f), 2);
        art.Circle(new Vector2(0.12f, 0.1f), 0.07f, Color.FromBytes(236, 214, 170, 170));
        art.Circle(new Vector2(-0.1f, -0.14f), 0.05f, Color.FromBytes(236, 214, 170, 160));
        art.Circle(new Vector2(0.15f, -0.12f), 0.035f, Color.FromBytes(236, 214, 170, 150));
        return art.Build("Moon");
    }

    static Mesh BuildStars()
    {
        var art = new FlatArt();
        // A fixed seed gives the same sky each time, without drawing on a shared random sequence.
        uint seed = 7;
        // The multiplication wraps around in 32 bits. Shifting right by 8 leaves 24 bits, at most
        // 16777215, so the result is from 0 up to but not including 1.
        float Next() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        for (int i = 0; i < 26; i++)
        {
            // A star takes four numbers in turn: x, y, size and alpha. Changing the order or
            // adding a draw moves the stars that follow. They fall between x -5.3 and 5.3 and
            // between y 1.2 and 3.4.
            var at = new Vector2(-5.3f + 10.6f * Next(), 1.2f + 2.2f * Next());
            float size = 0.04f + 0.05f * Next();
            art.Fill(FlatArt.Offset(PictureCanvasStar(size), at), new Color(1f, 0.97f, 0.85f, 0.55f + 0.4f * Next()));
        }
        return art.Build("Stars");
    }

    static List<Vector2> PictureCanvasStar(float r) => PictureCanvas.Star(0f, 0f, r);
}

/// <summary>Splashes of water at fixed points of a scene, called by its animation events.</summary>
public sealed class SceneSplashes : Behaviour
{
    /// <summary>
    /// A point's place in this list is the index that Splash takes.
    /// </summary>
    readonly List<(ParticleEmitter emitter, Vector3 at)> points = new(2);

    /// <summary>Adds a splash point (one emitter each).</summary>
    public void Prepare(int order, params Vector3[] at)
    {
        // Adds in the order given, so the first position becomes index 0, the one the fish jump
        // uses. Further calls append after it.
        foreach (var p in at) points.Add((PenguinEffects.SplashEmitter(Transform, p, order), p));
    }

    /// <summary>Bursts the splash at point <paramref name="index"/>.</summary>
    public void Splash(int index)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends: -1 becomes 4294967295. An index out of range, or a call before Prepare, does
        // nothing.
        if ((uint)index < (uint)points.Count) points[index].emitter.Emit(28);
    }
}

/// <summary>A penguin's own effects: the splash when it falls into the water.</summary>
public sealed class PenguinEffects : Behaviour
{
    /// <summary>
    /// Null until Prepare has run; Splash then returns without doing anything.
    /// </summary>
    ParticleEmitter? splash;

    /// <summary>
    /// The emitter hangs on the penguin object and not on its "Rig", so it stays active when the
    /// fall clip hides the rig at the moment of the splash.
    /// </summary>
    public void Prepare(int order) => splash = SplashEmitter(Transform, new Vector3(0f, 0.2f, 0.02f), order);

    /// <summary>A splash of drops where the penguin is now.</summary>
    public void Splash()
    {
        if (splash == null) return;
        // Sets the world position anew, so the drops rise 0.2 above the penguin's place on the
        // spread, whatever scale or rotation its object has.
        splash.Transform.Position = Transform.Position + new Vector3(0f, 0.2f, 0.02f);
        splash.Emit(30);
    }

    /// <summary>An emitter of water drops that fly up and fall back.</summary>
    public static ParticleEmitter SplashEmitter(Transform parent, Vector3 at, int order)
    {
        // Shared by both behaviours. The rate over time is 0, so drops come out when Emit is
        // called; the cap of 40 leaves room for one burst of 28 or 30.
        var o = new SceneObject("Splash", parent);
        o.Transform.LocalPosition = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.MaxParticles = 40;
        e.SharedMaterial = GameMaterials.Particles(GameMaterials.SoftDot);
        e.SortingOrder = order;
        e.Shape = ParticleShape.Hemisphere;
        e.ShapeRadius = 0.25f;
        e.EmissionRateOverTime = 0f;
        e.StartSpeedMin = 1.5f; e.StartSpeedMax = 3.2f;
        e.StartLifetimeMin = 0.5f; e.StartLifetimeMax = 0.9f;
        e.StartSizeMin = 0.1f; e.StartSizeMax = 0.2f;
        e.EndSizeFactor = 0.6f;
        e.GravityModifier = 0.7f;
        e.Drag = 0.4f;
        e.StartColor = new Color(0.9f, 0.97f, 1f, 0.95f);
        e.ColorVariation = 0.05f;
        return e;
    }
}
