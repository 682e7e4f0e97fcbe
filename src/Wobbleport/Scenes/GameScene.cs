using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.History;
using Wobbleport.Minigames;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Touch;
using Wobbleport.Utilities;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// Builds the game scene: the camera 14 above ground one looking straight down (the screen's top along world +x, its
/// right along +z), a field of view that makes a shape about an eighth of the screen's height; two grounds whose
/// parents stand 18 apart; the five ground themes; the game manager with its factory, grid, practice list and machine
/// tutorial; the touch router, the sound manager, the pool and the audio dispatcher; and the interface: a round leave
/// button in the top left corner and the round language flag in the top right.
/// </summary>
public static class GameScene
{
    public const string Name = CommonSceneManager.GameScene;

    public const float CameraHeight = ShapeAndColorGameManager.CameraHeightAboveGround;
    /// <summary>Vertical field of view: 8 units of ground from the bottom of the screen to its top, so a one-unit piece is an eighth of it.</summary>
    public const float FieldOfView = 31.9f;
    public const float DiveSeconds = 1.8f;

    /// <summary>Size of a plain ground (x along the screen's height, z along its width); covers 2.4:1 screens and the dive.</summary>
    public static readonly Vector2 GroundSize = GameTemplates.DefaultGroundSize;
    /// <summary>The chalkboards: a 4:3 board and the wide one, each filling the screen's height, set in a wooden table.</summary>
    public static readonly Vector2 ChalkboardSize = new(8.0f, 10.67f);
    public static readonly Vector2 WideChalkboardSize = new(8.0f, 14.22f);

    public const float InterfaceButtonSize = 116f;
    public const float InterfaceMargin = 26f;
    /// <summary>
    /// With large targets the corner buttons are this much larger. The canvas scales with the geometric mean of the
    /// screen's sides, so a button's size on a screen of diagonal D and aspect r (width over height) is
    /// 116 · D · √r / (960 · √(r² + 1)) at scale 1: 20.8 mm on a 10.1-inch 16:10 tablet, 20.3 mm at 16:9, 19.6 mm at
    /// 2:1; times 1.3, 27.0, 26.3 and 25.5 mm.
    /// </summary>
    public const float LargeTargetButtonScale = 1.3f;

    /// <summary>The corner buttons' side in canvas units, larger with large targets.</summary>
    public static float CornerButtonSize => InterfaceButtonSize * (AccessibilitySettings.LargeTargets ? LargeTargetButtonScale : 1f);

    static readonly Lazy<Mesh> chalkboard = new(() => ChalkboardOnTable(ChalkboardSize));
    static readonly Lazy<Mesh> wideChalkboard = new(() => ChalkboardOnTable(WideChalkboardSize));
    static readonly Mesh?[] plainGrounds = new Mesh?[5];
    static readonly object gate = new();

    /// <summary>The rotation of the game camera: looking down, the top of the screen toward +x.</summary>
    public static readonly Quaternion CameraRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);

    /// <summary>The arrow of the machine tutorial.</summary>
    public static readonly Template TutorialArrow = new("TutorialArrow", BuildArrow);

    /// <summary>Sound sources made with the scene: as many as a level's pieces landing at once sound.</summary>
    const int LevelSoundSources = 12;

    public static void Build(Scene scene)
    {
        GameLayers.Setup();
        BookLayers.Setup();
        // A shape falling through a hole passes the holes of the ground waiting below without dropping into them: the
        // grounds share their cells, so a hole of the next level often lies right under the one it fell through.
        Physics.IgnoreLayerCollision(GameLayers.FreeFall, GameLayers.HoleTrigger);
        new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
        var sounds = new SceneObject("SoundManager").AddComponent<SoundManager>();
        // The first level's knocks and landings take sources from the pool, not new objects made while it plays.
        sounds.ReserveSources(LevelSoundSources);
        new SceneObject("Pool").AddComponent<PoolingManager>();

        var camObj = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, CameraHeight, 0f);
        camObj.Transform.Rotation = CameraRotation;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClip = 0.3f;
        camera.FarClip = 120f;
        camera.Background = Color.FromBytes(24, 21, 30);

        var touch = new SceneObject("TouchManager").AddComponent<MultiTouchInputManager>();
        touch.support3DColliders = true;
        touch.support2DColliders = false;

        var themes = Themes();
        var groundOne = Ground("GroundOne", 1, themes[(int)GroundTypes.Wood], Vector3.Zero);
        var groundTwo = Ground("GroundTwo", 2, themes[(int)GroundTypes.Grass], new Vector3(0f, -ShapeAndColorGameManager.GroundSpacing, 0f));

        var managerObject = new SceneObject("GameManager", active: false);
        var factory = managerObject.AddComponent<ShapeFactory>();
        factory.UseGameContent();
        var grid = managerObject.AddComponent<GameObjectGrid>();
        var practice = managerObject.AddComponent<PracticeModeManager>();
        practice.practiceLevelList = LevelListLoader.LoadPracticeList();
        var tutorial = managerObject.AddComponent<MachineTutorialManager>();
        tutorial.tutorialArrowPrefab = TutorialArrow;
        var book = managerObject.AddComponent<RewardBookManager>();
        book.mainCamera = camera;
        book.sceneMultiTouchManager = touch;
        book.bookBuilder = RewardBook.Build;
        var manager = managerObject.AddComponent<ShapeAndColorGameManager>();
        manager.mainCamera = camera;
        manager.cameraLevelMovementTime = DiveSeconds;
        manager.allGroundInformations = themes;
        manager.blackboard169Mesh = wideChalkboard.Value;
        manager.colorLevelList = LevelListLoader.LoadModeList(LevelListLoader.ColorsList);
        manager.shapeLevelList = LevelListLoader.LoadModeList(LevelListLoader.ShapesList);
        manager.tunnelLevelList = LevelListLoader.LoadModeList(LevelListLoader.TunnelList);
        manager.groundOne = groundOne;
        manager.groundTwo = groundTwo;
        manager.groundOneHoleMaskMaterial = GameMaterials.HoleMask(1);
        manager.groundTwoHoleMaskMaterial = GameMaterials.HoleMask(2);
        manager.gameObjectGrid = grid;
        manager.shapeFactory = factory;
        manager.practiceModeManager = practice;
        manager.machineTutorialManager = tutorial;
        manager.sceneMultiTouchManager = touch;
        manager.rewardBookManager = book;
        manager.interfaceCornerSize = () => InterfaceCornerSize(camera);
        managerObject.AddComponent<PlayHistoryRecorder>();
        managerObject.SetActive(true);

        BuildInterface();
    }

    /// <summary>The five ground themes, index = <see cref="GroundTypes"/> (1 is the chalkboard, replaced by the wide one on wide screens).</summary>
    public static GroundInformation[] Themes()
    {
        var themes = new GroundInformation[5];
        for (int i = 0; i < themes.Length; i++)
        {
            var type = (GroundTypes)i;
            themes[i] = new GroundInformation
            {
                groundType = type,
                groundMaterial = GameMaterials.Ground(type, 1),
                groundMesh = type == GroundTypes.Chalkboard ? chalkboard.Value : PlainGround(type),
                trailType = GameTemplates.Trail(type),
                shadowColor = new Color(0.12f, 0.09f, 0.07f, 0.35f),
            };
        }
        return themes;
    }

    static Mesh PlainGround(GroundTypes type)
    {
        lock (gate) return plainGrounds[(int)type] ??= GameTemplates.GroundMesh(type, GroundSize);
    }

    /// <summary>A ground object from the game's template under its parent at <paramref name="parentPosition"/>.</summary>
    static SceneObject Ground(string name, int number, GroundInformation theme, Vector3 parentPosition)
    {
        var parent = new SceneObject(name + "Parent");
        parent.Transform.Position = parentPosition;
        var ground = GameTemplates.Ground(theme.groundType, number, GroundSize).Create(parent.Transform);
        ground.Name = name;
        var guards = ground.AddComponent<InterfaceCornerGuards>();
        guards.cornerSize = InterfaceCornerSize;
        for (int i = 0; i < 2; i++) guards.blocks[i] = new SceneObject(i == 0 ? "CornerGuardLeft" : "CornerGuardRight", ground.Transform).AddComponent<BoxCollider>();
        return ground;
    }

    /// <summary>
    /// A chalkboard of <paramref name="board"/> (x along the screen's height) in its wooden frame, lying on a wooden
    /// table as large as a plain ground, so that nothing of the ground waiting below shows around the board.
    /// </summary>
    public static Mesh ChalkboardOnTable(Vector2 board)
    {
        var boardMesh = GameTemplates.GroundMesh(GroundTypes.Chalkboard, board);
        var b = new MeshBuilder();
        var wood = new Color(1f, 0f, 0f, 1f);
        // Copy the board.
        for (int i = 0; i < boardMesh.Vertices.Length; i++)
        {
            b.CurrentColor = boardMesh.Colors != null ? boardMesh.Colors[i] : Color.White;
            b.AddVertex(boardMesh.Vertices[i], boardMesh.Normals[i], boardMesh.UV[i]);
        }
        var tris = boardMesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) b.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);
        // The table: four flat bands from under the frame out to the ground's size, in the frame's wood.
        b.CurrentColor = wood;
        float ix = board.X / 2f - 0.2f, iz = board.Y / 2f - 0.2f;
        float ox = GroundSize.X / 2f, oz = GroundSize.Y / 2f;
        const float y = -0.002f;
        int Corner(float x, float z) => b.AddVertex(new Vector3(x, y, z), Vector3.UnitY, new Vector2(z / GroundSize.Y + 0.5f, x / GroundSize.X + 0.5f));
        int i0 = Corner(-ix, -iz), i1 = Corner(-ix, iz), i2 = Corner(ix, iz), i3 = Corner(ix, -iz);
        int o0 = Corner(-ox, -oz), o1 = Corner(-ox, oz), o2 = Corner(ox, oz), o3 = Corner(ox, -oz);
        // Faces up when going +z then +x (as the ground grid does).
        b.AddQuad(o0, o1, i1, i0);
        b.AddQuad(i1, o1, o2, i2);
        b.AddQuad(i3, i2, o2, o3);
        b.AddQuad(o0, i0, i3, o3);
        return b.Build(board.Y > ChalkboardSize.Y + 0.01f ? "Wide chalkboard" : "Chalkboard");
    }

    // ------------------------------------------------------------------ tutorial arrow

    static void BuildArrow(SceneObject root)
    {
        var arrow = root.AddComponent<HelpingArrow>();
        var shadow = new SceneObject("Shadow", root.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.07f, -0.07f, -0.12f);
        shadow.Transform.LocalScale = new Vector3(1.25f);
        var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        shadowRenderer.Sprite = InterfacePictures.ArrowShadow;
        shadowRenderer.SharedMaterial = GameMaterials.Sprite();
        shadowRenderer.Color = new Color(0.1f, 0.07f, 0.05f, 1f);
        shadowRenderer.SortingOrder = 2;

        var picture = new SceneObject("Arrow", root.Transform);
        picture.Transform.LocalScale = new Vector3(1.2f);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = InterfacePictures.Arrow;
        var material = GameMaterials.Sprite();
        material.SetFloat(HelpingArrow.AlphaValue, 0f);
        renderer.Material = material;
        renderer.SortingOrder = 3;
        arrow.arrowRenderer = renderer;
        arrow.arrowMaterial = material;
        arrow.arrowShadowRenderer = shadowRenderer;
    }

    // ------------------------------------------------------------------ interface

    static void BuildInterface()
    {
        var canvasObject = new SceneObject("GameInterface");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;
        var interfaceManager = canvasObject.AddComponent<GameSceneInterfaceManager>();

        float size = CornerButtonSize;
        var leave = RoundButton(canvasObject.Transform, "LeaveButton", new Vector2(0f, 1f), new Vector2(InterfaceMargin, -InterfaceMargin), InterfacePictures.Home, out _, size);
        leave.OnClick += () => SoundManager.Instance?.PlaySound(MainMenuScene.ClickSound);
        leave.OnClick += interfaceManager.LeaveToMainMenu;

        var flags = FlagPictures.All();
        var toggle = RoundButton(canvasObject.Transform, "LanguageToggle", new Vector2(1f, 1f), new Vector2(-InterfaceMargin, -InterfaceMargin), flags[0], out var shadow, size);
        var toggler = toggle.SceneObject.AddComponent<LangueToggler>();
        toggler.currentLanguageImage = toggle.SceneObject.GetComponent<Image>();
        toggler.currentLanguageImageShadow = shadow;
        toggler.flagImage = flags;
        toggler.flagShadowImage = Enumerable.Repeat(FlagPictures.Shadow, LangueToggler.FlagCount).ToArray();
        toggle.OnClick += () => SoundManager.Instance?.PlaySound(MainMenuScene.ClickSound);
        toggle.OnClick += toggler.ToggleLanguage;
    }

    /// <summary>
    /// Side, in ground units 14 below the camera, of the square each top corner button (with its margin and shadow)
    /// covers on the screen, for the canvas scale of the game interface.
    /// </summary>
    public static float InterfaceCornerSize(Camera camera)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float scale = MathF.Sqrt(w / 1280f * (h / 720f));
        float pixels = (InterfaceMargin + CornerButtonSize * 1.05f) * scale + 6f;
        float unitsPerPixel = 2f * CameraHeight * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) / h;
        return pixels * unitsPerPixel;
    }

    /// <summary>A big soft round button in a corner of the canvas: its shadow, then the picture that is pressed.</summary>
    public static Button RoundButton(Transform canvas, string name, Vector2 corner, Vector2 offset, Sprite picture, out Image shadow, float size = InterfaceButtonSize)
    {
        var shadowRect = RectTransform.Create(name + "Shadow", canvas);
        shadowRect.Place(corner, new Vector2(size * 1.1f), offset + new Vector2(size * 0.05f * (corner.X * 2f - 1f), -7f + size * 0.05f * (corner.Y * 2f - 1f)));
        shadow = shadowRect.SceneObject.AddComponent<Image>();
        shadow.Sprite = FlagPictures.Shadow;
        shadow.RaycastTarget = false;
        shadow.PreserveAspect = true;

        var rect = RectTransform.Create(name, canvas);
        rect.Place(corner, new Vector2(size), offset);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = picture;
        image.PreserveAspect = true;
        image.Shape = ImageShape.Circle;
        var button = rect.SceneObject.AddComponent<Button>();
        button.PressedTint = new Color(0.9f, 0.9f, 0.9f, 1f);
        button.PressedScale = 0.92f;
        return button;
    }
}
