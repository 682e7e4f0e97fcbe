using System.Numerics;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Shapes;
using Wobbleport.Touch;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// Steady play on one grass ground without a level loop: 12 shapes from the game's template with grass trails
/// (with particles), 4 of them driving themselves into the walls and each other, one dragged by a finger that
/// circles over the ground, holes of other forms in the way (so the hole checks run). Game logic plus physics
/// per frame, and bytes allocated per frame once warm.
/// </summary>
public static class ShapesBench
{
    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            TranslationManager.Reset();
            using var host = new HeadlessHost(1280, 720, 1f / 60f, touchscreen: true);
            GameLayers.Setup();
            var camObj = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 49f;
            camObj.Transform.Position = new Vector3(0, 14, 0);
            camObj.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);
            new SceneObject("SoundManager").AddComponent<SoundManager>();
            new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();
            new SceneObject("Touch").AddComponent<MultiTouchInputManager>();
            GameTemplates.Ground(GroundTypes.Grass, 1).Create();
            host.Step();

            var forms = new[] { ShapeType.Square, ShapeType.Circle, ShapeType.Triangle, ShapeType.Star, ShapeType.Heart, ShapeType.Oval };
            var shapes = new List<Shape>();
            for (int i = 0; i < 12; i++)
            {
                var shape = GameTemplates.Shape.Create().GetComponent<Shape>()!;
                var form = forms[i % forms.Length];
                shape.SetShape(form, (ShapeColor)(i % 11), ShapeMeshes.Visible(form), ShapeMeshes.Collider(form), GameMaterials.Shape());
                shape.moving = i % 3 == 0;
                shape.SetNewInitialPosition(new Vector3(-3.2f + (i / 4) * 3.2f, 0.6f, -6f + (i % 4) * 4f));
                shape.SetTrail(GameTemplates.Trail(GroundTypes.Grass).Create());
                shape.SetTrailOffset(Vector4.Zero);
                shapes.Add(shape);
            }
            for (int i = 0; i < 4; i++)
            {
                var hole = GameTemplates.Hole.Create().GetComponent<ObjectiveHole>()!;
                hole.SetHole(ShapeType.Diamond, ShapeColor.Red, ShapeMeshes.Hole(ShapeType.Diamond), ShapeMeshes.HoleMask(ShapeType.Diamond), GameMaterials.Hole());
                hole.SetPosition(new Vector3(-1.6f + (i % 2) * 3.2f, 0f, -2f + (i / 2) * 4f));
            }

            var dragged = shapes[1];
            host.Step(60);
            var screen = cam.WorldToScreenPoint(dragged.Transform.Position);
            host.TouchDown(1, new Vector2(screen.X, screen.Y));
            host.Step();
            int frame = 0;
            void Frame()
            {
                // Circles around the dragged shape's starting point.
                float a = frame++ * 0.02f;
                var p = cam.WorldToScreenPoint(new Vector3(3f * MathF.Cos(a) - 3f, 0.13f, 5f * MathF.Sin(a) - 2f));
                host.TouchMove(1, new Vector2(p.X, p.Y));
                host.Step();
            }
            for (int i = 0; i < 1200; i++) Frame(); // warm every pool and path
            var (ms, bytes) = Measure.Repeat(3000, Frame);
            int onGround = shapes.Count(s => s.OnGround), inDrag = shapes.Count(s => s.InDrag);
            Measure.Report($"frame, 12 shapes with trails ({onGround} on the ground, 4 self-moving, {inDrag} dragged)", ms, bytes);
        }
        finally
        {
            TranslationManager.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
