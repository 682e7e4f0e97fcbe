using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// The menu the game leaves to and starts from: a wooden toy table seen from above with a few pieces lying about,
/// and three big round buttons, one per mode (paint drops for Colors, three forms for Shapes, a star over its hole
/// for Tunnel), that open the game scene in that mode. It stands in for the children's menu with the parents' area.
/// </summary>
public static class MainMenuScene
{
    public const string Name = CommonSceneManager.MainMenuScene;
    public const float ButtonSize = 230f;
    public const float ButtonSpacing = 300f;
    public const string ClickSound = "Sounds/UI/ButtonClick";

    public static readonly GameModes[] Modes = { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel };

    public static void Build(Scene scene)
    {
        GameLayers.Setup();
        new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        new SceneObject("MenuStart").AddComponent<MainMenuStart>();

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

        // A few pieces left lying on the table, out of the buttons' way.
        Piece(ShapeType.Star, ShapeColor.Yellow, new Vector3(2.9f, 0f, -5.6f), 18f);
        Piece(ShapeType.Heart, ShapeColor.Red, new Vector3(-3.0f, 0f, -4.6f), -14f);
        Piece(ShapeType.Triangle, ShapeColor.Green, new Vector3(-2.7f, 0f, 5.3f), 30f);
        Piece(ShapeType.Circle, ShapeColor.Blue, new Vector3(3.0f, 0f, 4.4f), 0f);
        Piece(ShapeType.Square, ShapeColor.Orange, new Vector3(-3.1f, 0f, 0.4f), 12f);
        Piece(ShapeType.Diamond, ShapeColor.Purple, new Vector3(3.1f, 0f, -0.9f), -8f);

        var canvasObject = new SceneObject("MenuInterface");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        for (int i = 0; i < Modes.Length; i++)
        {
            var mode = Modes[i];
            var offset = new Vector2((i - 1) * ButtonSpacing, -10f);
            var button = GameScene.RoundButton(canvasObject.Transform, $"{mode}Button", new Vector2(0.5f, 0.5f), offset, InterfacePictures.Mode(mode), out _, ButtonSize);
            button.OnClick += () =>
            {
                SoundManager.Instance?.PlaySound(ClickSound);
                CommonSceneManager.LoadGameScene(mode);
            };
            button.SceneObject.AddComponent<IdleBob>().phase = i * 0.9f;
        }
    }

    static void Piece(ShapeType form, ShapeColor color, Vector3 position, float turn)
    {
        var o = new SceneObject($"{color} {form}");
        o.Transform.Position = position + new Vector3(0f, ShapeMeshes.Thickness / 2f, 0f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad);
        o.AddComponent<MeshFilter>().Mesh = ShapeMeshes.Visible(form);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = GameMaterials.Shape(color);
        r.CastsContactShadow = true;
    }

    /// <summary>The menu asks for 30 frames per second when it starts.</summary>
    sealed class MainMenuStart : Behaviour
    {
        protected override void OnStart() => Time.TargetFrameRate = ShapeAndColorGameManager.GameFrameRate;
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
