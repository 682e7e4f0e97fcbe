using System.Collections;
using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// The child's menu, on the wooden toy table with a few pieces lying about: three big round buttons, one per mode
/// (paint drops for Colors, three forms for Shapes, a star over its hole for Tunnel), the practice button below them
/// (it opens the progression menu), the current kid at the top left (for a logged-in parent) and the parents' button
/// at the top right (the parental gate, then the parents' area). Above them, on a canvas of its own, the parents'
/// area: its shared sliding panel with the progression menu, and the gate on top of everything.
/// It is built over a few frames (<see cref="BuildOverFrames"/>), so it can be made in the background while the
/// start-up scene plays; nothing of it reads the account until it starts.
/// </summary>
public static class MainMenuScene
{
    public const string Name = CommonSceneManager.MainMenuScene;
    public const float ButtonSize = 230f;
    public const float ButtonSpacing = 300f;
    public const float ButtonsY = 58f;
    public const string ClickSound = "Sounds/UI/ButtonClick";
    /// <summary>Sorting order of the parents' area's canvas (above the child's menu).</summary>
    public const int DashboardOrder = 10;

    public static readonly GameModes[] Modes = { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel };
    /// <summary>The caption under a mode's button.</summary>
    public static string ModeTextId(GameModes mode) => mode switch
    {
        GameModes.Colors => "modeColors",
        GameModes.Shapes => "modeShapes",
        GameModes.Tunnel => "modeTunnel",
        _ => "modePractice",
    };

    static readonly Color LabelText = Color.FromBytes(92, 64, 40);
    static readonly Color LabelPill = new(1f, 0.98f, 0.94f, 0.92f);

    /// <summary>Builds the whole menu at once.</summary>
    public static void Build(Scene scene)
    {
        MenuPictures.WarmUp().Wait();
        var steps = BuildOverFrames(scene);
        while (steps.MoveNext()) { }
    }

    /// <summary>Builds the menu in a few steps (a background load spreads them over frames).</summary>
    public static IEnumerator BuildOverFrames(Scene scene)
    {
        // The pictures are painted on workers meanwhile; no frame waits for them.
        var pictures = MenuPictures.WarmUp();
        GameLayers.Setup();
        new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        Table();
        yield return null;
        while (!pictures.IsCompleted) yield return null;
        if (pictures.IsFaulted) Log.Error($"MainMenuScene : painting the menu's pictures failed: {pictures.Exception?.GetBaseException().Message}");

        // The whole reference screen on every window: the practice caption sits near its bottom, the mode buttons
        // near its sides.
        var menu = MenuLook.OverlayCanvas("MenuInterface", 0, wholeReference: true);
        var menuInterface = menu.SceneObject.AddComponent<MainMenuInterface>();
        for (int i = 0; i < Modes.Length; i++)
        {
            var mode = Modes[i];
            var offset = new Vector2((i - 1) * ButtonSpacing, ButtonsY);
            var button = GameScene.RoundButton(menu.Transform, $"{mode}Button", new Vector2(0.5f, 0.5f), offset, InterfacePictures.Mode(mode), out _, ButtonSize);
            button.OnClick += () =>
            {
                SoundManager.Instance?.PlaySound(ClickSound);
                menuInterface.GoToGameScene(mode);
            };
            button.SceneObject.AddComponent<IdleBob>().phase = i * 0.9f;
            Caption(menu.Transform, $"{mode}Label", ModeTextId(mode), new Vector2(0.5f, 0.5f), offset + new Vector2(0, -ButtonSize / 2f - 34f), new Vector2(190, 48), 28);
        }
        var practice = GameScene.RoundButton(menu.Transform, "PracticeButton", new Vector2(0.5f, 0.5f), new Vector2(0, -196), MenuPictures.Practice, out _, 132);
        practice.SceneObject.AddComponent<IdleBob>().phase = 2.4f;
        Caption(menu.Transform, "PracticeLabel", textId: "modePractice", new Vector2(0.5f, 0.5f), new Vector2(0, -292), new Vector2(190, 44), 26);
        var parents = GameScene.RoundButton(menu.Transform, "ParentsButton", new Vector2(1f, 1f), new Vector2(-78, -70), MenuPictures.Padlock, out _, 100);
        Caption(menu.Transform, "ParentsLabel", textId: "parents", new Vector2(1f, 1f), new Vector2(-78, -152), new Vector2(150, 36), 20);
        var widget = CurrentKidWidget.Create(menu.Transform, new Vector2(0f, 1f), new Vector2(18, -14));
        yield return null;

        // The parents' area: the shared panel with the progression menu, then the gate over everything.
        var area = MenuLook.OverlayCanvas("ParentsArea", DashboardOrder, wholeReference: true);
        var dashboard = area.SceneObject.AddComponent<DashboardController>();
        var panel = SpecificContentMenuController.Create(area.Transform, dashboard.Back);
        var progression = ContentMenuShapeAndColor.Create(panel.pages!);
        dashboard.practiceMenu = progression;
        dashboard.specificContentSlider = panel.uiSlide;
        dashboard.currentKidWidget = widget;
        yield return null;

        var gate = MenuEquation.Create(area.Transform);
        ParentsArea.Build(area.Transform, dashboard, panel, widget, gate);
        dashboard.menuEquation = gate;
        widget.menuEquation = gate;
        widget.dashboardController = dashboard;
        menuInterface.contentMenuRef = progression;

        practice.OnClick += () =>
        {
            SoundManager.Instance?.PlaySound(ClickSound);
            dashboard.OpenPracticeMenu();
        };
        parents.OnClick += () =>
        {
            SoundManager.Instance?.PlaySound(ClickSound);
            dashboard.RequestToOpenDashboard();
        };

        var start = new SceneObject("MenuStart").AddComponent<MainMenuController>();
        start.specifiqueMenuUISlide = panel.uiSlide;
        start.practiceContentMenu = progression;
        start.dashboardController = dashboard;
        // The parents' area's pictures are painted ahead on a worker; nothing waits for them.
        _ = DashboardPictures.WarmUp();
    }

    /// <summary>The camera looking down at the wooden table, and the table (the menu's and the splash's).</summary>
    internal static void CameraAndTable()
    {
        var camObj = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, GameScene.CameraHeight, 0f);
        camObj.Transform.Rotation = GameScene.CameraRotation;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = GameScene.FieldOfView;
        camera.FarClip = 60f;
        camera.Background = Color.FromBytes(24, 21, 30);

        var table = new SceneObject("Table");
        table.AddComponent<MeshFilter>().Mesh = GameTemplates.GroundMesh(GroundTypes.Wood, GameScene.GroundSize);
        table.AddComponent<MeshRenderer>().SharedMaterial = GameMaterials.Ground(GroundTypes.Wood, 1);
        new SceneObject("Fog").AddComponent<Fog>();
    }

    static void Table()
    {
        CameraAndTable();
        // A few pieces left lying on the table, clear of the buttons (screen up is +x, screen right is +z).
        foreach (var (form, color, at, turn) in LyingPieces) Piece(form, color, at, turn);
    }

    /// <summary>The pieces lying on the menu's table (and falling onto the splash's).</summary>
    public static readonly (ShapeType form, ShapeColor color, Vector3 at, float turn)[] LyingPieces =
    {
        (ShapeType.Star, ShapeColor.Yellow, new Vector3(2.95f, 0f, -0.9f), 18f),
        (ShapeType.Heart, ShapeColor.Red, new Vector3(2.8f, 0f, 2.4f), -14f),
        (ShapeType.Triangle, ShapeColor.Green, new Vector3(0.4f, 0f, -6.1f), 30f),
        (ShapeType.Circle, ShapeColor.Blue, new Vector3(-0.3f, 0f, 6.1f), 0f),
        (ShapeType.Square, ShapeColor.Orange, new Vector3(-2.9f, 0f, -4.9f), 12f),
        (ShapeType.Diamond, ShapeColor.Purple, new Vector3(-2.8f, 0f, 4.8f), -8f),
    };

    internal static SceneObject Piece(ShapeType form, ShapeColor color, Vector3 position, float turn)
    {
        var o = new SceneObject($"{color} {form}");
        o.Transform.Position = position + new Vector3(0f, ShapeMeshes.Thickness / 2f, 0f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        o.AddComponent<MeshFilter>().Mesh = ShapeMeshes.Visible(form);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = GameMaterials.Shape(color);
        r.CastsContactShadow = true;
        return o;
    }

    /// <summary>A small cream label under a button, for the grown-ups who read it.</summary>
    static void Caption(Transform parent, string name, string textId, Vector2 anchor, Vector2 offset, Vector2 size, int textSize)
    {
        var pill = MenuLook.Panel(parent, name, anchor, size, offset, LabelPill, size.Y / 2f);
        var image = pill.SceneObject.GetComponent<Image>()!;
        image.ShadowColor = new Color(0.2f, 0.12f, 0.05f, 0.18f);
        image.RaycastTarget = false;
        var label = MenuLook.Text(pill.Transform, "Text", textId, textSize, LabelText);
        label.RectTransform.Stretch(new Padding(14, 14, 2, 2));
    }

    /// <summary>A gentle breathing of a button, so the menu feels alive.</summary>
    sealed class IdleBob : Behaviour
    {
        public float phase;

        protected override void OnUpdate()
        {
            float s = 1f + 0.025f * MathF.Sin(Time.Now * 2.2f + phase);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
