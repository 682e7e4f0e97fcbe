using System.Collections;
using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;
using Wobbleport.Touch;
using Wobbleport.Utilities;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// A small play table for the shapes and machines without a level loop: a chalkboard ground with its walls seen by
/// the game camera, a few pieces that drop in with a bounce and a dust puff, a shape machine and a colour
/// machine that a piece is pushed into, a hole that a piece slides into, a self-moving piece, and trails. The
/// pieces can be dragged with the mouse or fingers. Timeline (seconds): 0.4–0.7 landings; 0.9 pushes into the
/// machines (form and colour changes run until about 2.0); 1.2 a piece slides into its hole.
/// </summary>
public static class ShapesPlayground
{
    public const string SceneName = "ShapesPlayground";
    public const float CameraHeight = 14f;
    public const float FieldOfView = 49f;
    public static readonly GroundTypes Theme = GroundTypes.Chalkboard;

    public static void Build(Scene scene)
    {
        GameLayers.Setup();
        var camObj = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, CameraHeight, 0);
        camObj.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.FarClip = 200f;
        cam.Background = Color.FromBytes(36, 32, 40);

        new SceneObject("SoundManager").AddComponent<SoundManager>();
        new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>(); // a copy goes when the run has one
        new SceneObject("Touch").AddComponent<MultiTouchInputManager>();
        // The machine changes forms through the factory, with the game's meshes and symbols.
        new SceneObject("ShapeFactory").AddComponent<ShapeFactory>().UseGameContent();
        GameTemplates.Ground(Theme, 1).Create();
        new SceneObject("Playground").AddComponent<PlaygroundDirector>();
    }
}

/// <summary>Places the playground's pieces and runs its short demonstration.</summary>
public sealed class PlaygroundDirector : Behaviour
{
    Shape? toForm, toColor, toHole;

    protected override void OnStart()
    {
        var shapeMachine = GameTemplates.ShapeMachine.Create().GetComponent<ShapeMachine>()!;
        shapeMachine.Transform.Position = new Vector3(2.2f, 0f, -6.5f);
        shapeMachine.SetButtonShapeTypes(ShapeType.Star, ShapeType.Heart, ShapeType.Circle);
        var colorMachine = GameTemplates.ColorMachine.Create().GetComponent<ColorMachine>()!;
        colorMachine.Transform.Position = new Vector3(2.2f, 0f, 5.5f);
        colorMachine.SetMainColor(ShapeColor.Blue, ColorMachineSections.FirstSection);
        colorMachine.SetMainColor(ShapeColor.Yellow, ColorMachineSections.SecondSection);
        colorMachine.SetMainColor(ShapeColor.Pink, ColorMachineSections.ThirdSection);

        Hole(ShapeType.Square, ShapeColor.Green, new Vector3(-3.2f, 0f, 2.5f));
        Hole(ShapeType.Triangle, ShapeColor.Orange, new Vector3(3.2f, 0f, 0.6f));
        Hole(ShapeType.Heart, ShapeColor.Red, new Vector3(-3.2f, 0f, -2.6f));

        toForm = Piece(ShapeType.Square, ShapeColor.Orange, new Vector3(0.2f, 0f, -6.5f + MachineMeshes.SectionSpacing), 1.4f);
        toColor = Piece(ShapeType.Circle, ShapeColor.Red, new Vector3(0.2f, 0f, 5.5f), 1.2f);
        toHole = Piece(ShapeType.Square, ShapeColor.Green, new Vector3(-3.2f, 0f, -0.6f), 1.0f);
        Piece(ShapeType.Triangle, ShapeColor.Orange, new Vector3(-0.8f, 0f, 1.4f), 2.4f);
        Piece(ShapeType.Star, ShapeColor.Purple, new Vector3(-1.4f, 0f, -1.6f), 3.2f);
        var mover = Piece(ShapeType.Oval, ShapeColor.Blue, new Vector3(0f, 0f, 2.4f), 1.8f);
        mover.moving = true;
        mover.movementDirection = MovingShapeDirection.vertical;
        StartSequence(Demonstration());
    }

    IEnumerator Demonstration()
    {
        yield return Yielders.Get(0.9f);
        toForm?.ForceImpulse(new Vector3(5f, 0f, 0f));
        toColor?.ForceImpulse(new Vector3(5f, 0f, 0.3f));
        yield return Yielders.Get(0.3f);
        toHole?.ForceImpulse(new Vector3(0f, 0f, 6.5f));
    }

    static void Hole(ShapeType form, ShapeColor color, Vector3 at)
    {
        var hole = GameTemplates.Hole.Create().GetComponent<ObjectiveHole>()!;
        hole.SetHole(form, color, ShapeMeshes.Hole(form), ShapeMeshes.HoleMask(form), GameMaterials.Hole());
        hole.SetPosition(at);
    }

    /// <summary>A piece dropped from <paramref name="height"/> onto its place, with the ground's trail and sliding sound.</summary>
    static Shape Piece(ShapeType form, ShapeColor color, Vector3 at, float height)
    {
        var shape = GameTemplates.Shape.Create().GetComponent<Shape>()!;
        shape.SetShape(form, color, ShapeMeshes.Visible(form), ShapeMeshes.Collider(form), GameMaterials.Shape());
        shape.SetNewInitialPosition(at + new Vector3(0f, ShapeMeshes.Thickness / 2f, 0f));
        shape.Transform.Position = at + new Vector3(0f, height, 0f);
        shape.SetTrail(GameTemplates.Trail(ShapesPlayground.Theme).Create());
        shape.SetTrailMaterial(GameMaterials.StencilReference(1));
        shape.SetTrailOffset(Vector4.Zero);
        if (shape.dragAudioSource != null)
            shape.dragAudioSource.Clip = AudioDispatcher.Instance?.GetDragAudioClip(ShapesPlayground.Theme, ShapeMaterial.Wood);
        return shape;
    }
}
