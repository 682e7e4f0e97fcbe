using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Shapes;
using Wobbleport.Tests.Accounts;
using Wobbleport.Tests.Game;
using Wobbleport.Touch;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Tests.Shapes;

/// <summary>
/// A small real game scene without a level loop: the game camera 14 above a wooden ground with its walls, the
/// touch router, a sound manager and the audio dispatcher (English, shipped sounds), a shape factory with the game's
/// meshes and symbols (the machines change forms through it), the account in a temp folder. Shapes, holes and machines
/// come from the game's templates.
/// </summary>
sealed class ShapesScene : IDisposable
{
    readonly TempDataFolder folder;
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly MultiTouchInputManager Touch;
    public readonly SceneObject Ground;
    public readonly ShapeFactory? Factory;

    public ShapesScene(int width = 1280, int height = 720, float frameTime = 1f / 60f, GroundTypes ground = GroundTypes.Wood, bool factory = true)
    {
        folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        // Seeded like the game scene runs, so that a failure replays.
        Host = new HeadlessHost(width, height, frameTime, touchscreen: true, seed: GameSceneRun.DefaultSeed);
        GameLayers.Setup();
        TranslationManager.Instance.SetLanguage("en", false);
        var cam = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 14, 0);
        cam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
        Touch = new SceneObject("Touch").AddComponent<MultiTouchInputManager>();
        if (factory)
        {
            Factory = new SceneObject("ShapeFactory").AddComponent<ShapeFactory>();
            Factory.UseGameContent();
        }
        Ground = GameTemplates.Ground(ground, 1).Create();
        Host.Step();
    }

    /// <summary>A shape from the template, placed for play at <paramref name="at"/> (on the ground unless raised).</summary>
    public Shape Shape(ShapeType form, ShapeColor color, Vector3 at, bool settle = true)
    {
        var o = GameTemplates.Shape.Create();
        var shape = o.GetComponent<Shape>()!;
        shape.SetShape(form, color, ShapeMeshes.Visible(form), ShapeMeshes.Collider(form), GameMaterials.Shape());
        shape.SetNewInitialPosition(at + new Vector3(0, 0.5f, 0));
        if (settle) Host.StepSeconds(0.6f);
        return shape;
    }

    public ObjectiveHole Hole(ShapeType form, ShapeColor color, Vector3 at)
    {
        var o = GameTemplates.Hole.Create();
        var hole = o.GetComponent<ObjectiveHole>()!;
        hole.SetHole(form, color, ShapeMeshes.Hole(form), ShapeMeshes.HoleMask(form), GameMaterials.Hole());
        hole.SetPosition(at);
        return hole;
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Spoken clips started so far.</summary>
    public static List<string> Spoken() => AudioSystem.History.Where(h => h.clip.StartsWith("Sounds/Spoken/")).Select(h => h.clip).ToList();

    public static int Started(string pathPrefix) => AudioSystem.History.Count(h => h.clip.StartsWith(pathPrefix));

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
