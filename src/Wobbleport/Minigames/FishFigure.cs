/*
 * Draws a cartoon fish as flat meshes and supplies the animation graph that moves it. Build takes
 * the body and tail meshes for a colour look from a locked cache, hangs them under a "Body" object
 * with the tail as its child, and adds an Animator that has no controller yet. The caller assigns
 * the result of Controller, whose clips find the parts by the paths "Body" and "Body/Tail", so
 * those names must match in both places. Warm fills the cache ahead of time, so a later Build with
 * one of the four ready looks draws nothing new.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// A chunky cartoon fish drawn by code (a plump body, a wavy tail, a fin, stripes, a big eye and a smile), about
/// 1.1 units long, centred on its origin and facing right. Its parts: "Body" (wiggles and hangs), "Body/Tail".
/// The animator's "IsHanging" flag switches between lying ("Rest": a flop now and then) and hanging from the finger.
/// </summary>
public static class FishFigure
{
    public const string Rest = "Rest", Hanging = "Hanging", Swim = "Swim";

    /// <summary>The fish's colours: body light and dark, stripes, fins.</summary>
    public readonly record struct Look(Color Light, Color Dark, Color Stripe, Color Fin);

    public static readonly Look Orange = new(Color.FromBytes(255, 190, 90), Color.FromBytes(242, 120, 40), Color.FromBytes(255, 240, 200), Color.FromBytes(232, 96, 52));
    public static readonly Look Blue = new(Color.FromBytes(140, 206, 255), Color.FromBytes(62, 130, 222), Color.FromBytes(230, 246, 255), Color.FromBytes(44, 100, 196));
    public static readonly Look Green = new(Color.FromBytes(170, 230, 130), Color.FromBytes(74, 170, 84), Color.FromBytes(240, 255, 220), Color.FromBytes(50, 140, 80));
    public static readonly Look Pink = new(Color.FromBytes(255, 176, 206), Color.FromBytes(232, 96, 150), Color.FromBytes(255, 236, 244), Color.FromBytes(210, 70, 130));

    /// <summary>
    /// Keyed by value: Look is a record struct, so two looks with the same four colours share one
    /// pair of meshes.
    /// </summary>
    static readonly Dictionary<Look, (Mesh body, Mesh tail)> meshes = new();
    static readonly object gate = new();
    static readonly Lazy<Mesh> shadow = new(() => PenguinFigure.GroundShadow(0.55f));

    public static void Warm()
    {
        foreach (var look in new[] { Orange, Blue, Green, Pink }) MeshesOf(look);
        _ = shadow.Value;
    }

    /// <summary>
    /// Returns the cached pair for a look, or draws and stores it on first request. The lock is
    /// held while drawing, so a second thread asking meanwhile waits and then finds the finished
    /// pair instead of drawing it again.
    /// </summary>
    static (Mesh body, Mesh tail) MeshesOf(Look look)
    {
        lock (gate)
        {
            if (!meshes.TryGetValue(look, out var m))
            {
                m = (BuildBody(look), BuildTail(look));
                meshes[look] = m;
            }
            return m;
        }
    }

    /// <summary>A fish under <paramref name="parent"/>, drawn from sorting order <paramref name="order"/> on (it takes three).</summary>
    public static SceneObject Build(Transform parent, string name, Vector3 position, Look look, int order, bool withShadow = true)
    {
        var (bodyMesh, tailMesh) = MeshesOf(look);
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = position;
        // The three sorting orders run from back to front: shadow at order, tail at order + 1,
        // body at order + 2. The tail stays one step behind without its shadow too.
        if (withShadow) BookArt.Part(root.Transform, "Shadow", shadow.Value, order, new Vector3(0f, -0.3f, -0.001f));
        var body = new SceneObject("Body", root.Transform);
        // The tail's own origin sits near its root, so placing it at x -0.38 makes a rotation of
        // "Body/Tail" swing it from where it joins the body.
        BookArt.Part(body.Transform, "Tail", tailMesh, order + 1, new Vector3(-0.38f, 0f, 0f));
        BookArt.Part(body.Transform, "Drawn", bodyMesh, order + 2, new Vector3(0f, 0f, 0.001f));
        root.AddComponent<Animator>();
        return root;
    }

    /// <summary>
    /// Paints from back to front: later shapes cover earlier ones, so the order of the calls
    /// decides what is visible.
    /// </summary>
    static Mesh BuildBody(Look look)
    {
        var art = new FlatArt();
        // A plump lemon shape, rounder at the head (right).
        var outline = FlatArt.SmoothClosed(new Vector2[]
        {
            new(0.52f, 0.02f), new(0.38f, 0.26f), new(0.05f, 0.32f), new(-0.3f, 0.2f), new(-0.42f, 0.0f),
            new(-0.3f, -0.2f), new(0.05f, -0.3f), new(0.38f, -0.24f),
        }, 7);
        var outlineColor = BookArt.Shade(look.Dark, 0.6f);
        // The top fin, behind the body.
        var fin = FlatArt.SmoothClosed(new Vector2[] { new(-0.2f, 0.18f), new(-0.05f, 0.44f), new(0.16f, 0.42f), new(0.22f, 0.26f) }, 6);
        // The outline is stroked before the fill, so the fill covers its inner half. The body is
        // painted next and hides the foot of the fin.
        art.Stroke(fin, 0.04f, outlineColor);
        art.Fill(fin, look.Fin);
        art.Stroke(outline, 0.045f, outlineColor);
        art.Fill(outline, FlatArt.Radial(new Vector2(0.12f, 0.14f), 0.55f, look.Light, look.Dark), new Vector2(0.12f, 0.12f), 3);
        // Two soft stripes and a belly sheen.
        art.Line(FlatArt.SmoothOpen(new Vector2[] { new(-0.02f, 0.28f), new(0.04f, 0.0f), new(-0.02f, -0.27f) }, 5), 0.07f, look.Stripe with { A = 0.75f });
        art.Line(FlatArt.SmoothOpen(new Vector2[] { new(-0.2f, 0.22f), new(-0.15f, 0.0f), new(-0.2f, -0.21f) }, 5), 0.06f, look.Stripe with { A = 0.6f });
        // Feather stays set on the art until it is changed, so it is widened for the soft sheen
        // and put back before the crisp side fin, eye and smile.
        art.Feather = 0.05f;
        art.Ellipse(new Vector2(0.18f, -0.16f), new Vector2(0.2f, 0.06f), new Color(1f, 1f, 1f, 0.28f));
        art.Feather = 0.016f;
        // A side fin, the eye and a smile.
        var side = FlatArt.SmoothClosed(new Vector2[] { new(0.12f, -0.04f), new(-0.02f, -0.14f), new(0.06f, -0.2f), new(0.18f, -0.1f) }, 5);
        art.Stroke(side, 0.03f, outlineColor);
        art.Fill(side, look.Fin);
        art.Circle(new Vector2(0.3f, 0.08f), 0.105f, outlineColor);
        art.Circle(new Vector2(0.3f, 0.08f), 0.085f, Color.White);
        art.Circle(new Vector2(0.32f, 0.07f), 0.052f, Color.FromBytes(20, 20, 34));
        art.Circle(new Vector2(0.34f, 0.1f), 0.02f, Color.White);
        var smile = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine points on an arc from 200 to 270 degrees with radius 0.09: i = 0 gives about
            // (0.315, -0.051) and i = 8 gives (0.4, -0.11), a curve rising towards the cheek.
            float a = (200f + 70f * i / 8f) * MathUtil.Deg2Rad;
            smile.Add(new Vector2(0.4f, -0.02f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.09f);
        }
        art.Line(smile, 0.028f, outlineColor);
        return art.Build("Fish");
    }

    static Mesh BuildTail(Look look)
    {
        var art = new FlatArt();
        var outline = FlatArt.SmoothClosed(new Vector2[]
        {
            new(0.08f, 0.0f), new(-0.14f, 0.24f), new(-0.3f, 0.28f), new(-0.22f, 0.0f), new(-0.3f, -0.28f), new(-0.14f, -0.24f),
        }, 6);
        art.Stroke(outline, 0.04f, BookArt.Shade(look.Dark, 0.6f));
        art.Fill(outline, FlatArt.Radial(new Vector2(0.05f, 0f), 0.35f, look.Light, look.Fin), new Vector2(-0.05f, 0f), 2);
        return art.Build("Fish tail");
    }

    /// <summary>Lying on the ice (a flop now and then) or hanging from the finger (wriggling), by the "IsHanging" flag.</summary>
    public static AnimatorController Controller()
    {
        static Keyframe K(float t, float v) => Keyframe.Smooth(t, v);
        // A three-second loop: still until about 1.5, a squash, a hop with a tail flick, and still
        // again from 2.05. First and last keys are equal, so the loop has no jump.
        var rest = new AnimationClip(Rest, loop: true)
            .Rotation("Body", Axis.Z, K(0, 0f), K(1.6f, 0f), K(1.75f, 9f), K(1.9f, -4f), K(2.05f, 0f), K(3f, 0f))
            .Position("Body", Axis.Y, K(0, 0f), K(1.6f, 0f), K(1.75f, 0.08f), K(1.95f, 0f), K(3f, 0f))
            .Rotation("Body/Tail", Axis.Z, K(0, 0f), K(1.7f, 0f), K(1.8f, 18f), K(1.9f, -14f), K(2.0f, 0f), K(3f, 0f))
            .Scale("Body", Axis.Y, K(0, 1f), K(1.5f, 1f), K(1.6f, 0.9f), K(1.75f, 1.06f), K(1.95f, 1f), K(3f, 1f));
        // The body hangs nose down, swinging between -62 and -48 degrees and 0.3 below its origin.
        // The flat scale keys hold its height at 1, even when Rest was left in the middle of a
        // squash.
        var hanging = new AnimationClip(Hanging, loop: true)
            .Rotation("Body", Axis.Z, K(0, -62f), K(0.18f, -48f), K(0.36f, -62f), K(0.54f, -48f), K(0.72f, -62f))
            .Position("Body", Axis.Y, K(0, -0.3f), K(0.72f, -0.3f))
            .Rotation("Body/Tail", Axis.Z, K(0, 22f), K(0.12f, -22f), K(0.24f, 22f), K(0.36f, -22f), K(0.48f, 22f), K(0.6f, -22f), K(0.72f, 22f))
            .Scale("Body", Axis.Y, K(0, 1f), K(0.72f, 1f));
        var swim = new AnimationClip(Swim, loop: true)
            .Rotation("Body/Tail", Axis.Z, K(0, 20f), K(0.15f, -20f), K(0.3f, 20f))
            .Rotation("Body", Axis.Z, K(0, 3f), K(0.15f, -3f), K(0.3f, 3f));
        var c = new AnimatorController("Fish");
        c.AddParameter(FeedingFish.HangingFlag, AnimatorParameterType.Bool);
        // Rest and Hanging follow the flag in both directions, with short fades to soften the
        // change of pose.
        c.AddState(Rest, rest).To(Hanging).WhenTrue(FeedingFish.HangingFlag).Fade(0.1f);
        c.AddState(Hanging, hanging).To(Rest).WhenFalse(FeedingFish.HangingFlag).Fade(0.15f);
        // No transition leads into or out of Swim here; it is entered by playing the state by
        // name, as the fish jump scene's event does.
        c.AddState(Swim, swim);
        return c;
    }
}
