/*
 * Builds an animated touch hint from flat-drawn meshes and a small state machine made in code.
 * Build assembles a root with a "Pulse" child holding two rings and a "Hand" child, then attaches
 * the controller whose clips move those children by path, so the object names and the clip paths
 * have to stay in step. The meshes are drawn once and reused by later hints. Callers steer a hint
 * through its Animator alone.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// A friendly hint to touch: a soft white hand that taps, with rings spreading from its fingertip. Its animator plays
/// "Loop" (tapping) until the trigger "Start" hides it ("Hidden"); cross-fading it to "Loop" shows it again.
/// The fingertip is at the object's origin.
/// </summary>
public static class TapHint
{
    public const string LoopState = AnimatedMinigameController.LoopState;
    public const string HiddenState = "Hidden";

    /// <summary>
    /// Drawn on first access to Value and then kept, so hints share one hand mesh and one ring
    /// mesh; Warm forces that work early, before a hint is needed.
    /// </summary>
    static readonly Lazy<Mesh> hand = new(BuildHand);
    static readonly Lazy<Mesh> ring = new(BuildRing);

    public static void Warm()
    {
        _ = hand.Value;
        _ = ring.Value;
    }

    /// <summary>A hint under <paramref name="parent"/> at <paramref name="position"/>, drawn at sorting order <paramref name="order"/>.</summary>
    public static SceneObject Build(Transform parent, string name, Vector3 position, int order, float scale = 1f)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var pulse = new SceneObject("Pulse", root.Transform);
        for (int i = 0; i < 2; i++)
        {
            var r = BookArt.Part(pulse.Transform, "Ring" + i, ring.Value, order, new Vector3(0f, 0f, 0.001f), GameMaterials.Storybook());
            r.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        }
        // The hand sorts one step above the rings, so a hint takes up two sorting orders, order
        // and order + 1.
        var handObject = BookArt.Part(root.Transform, "Hand", hand.Value, order + 1, new Vector3(0f, 0f, 0.002f));
        // The mesh has its fingertip at the origin, so this tilt turns the hand about the tip and
        // leaves the tip in place.
        handObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 18f * MathUtil.Deg2Rad);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        return root;
    }

    static AnimatorController Controller()
    {
        static Keyframe K(float t, float v) => Keyframe.Smooth(t, v);
        static Keyframe L(float t, float v) => Keyframe.Linear(t, v);
        const float T = 1.2f;
        // The tip reaches the origin at 0.5 s; Ring0 appears from 0.45 s and Ring1, smaller and
        // fainter, from 0.6 s, so both seem to come from the tap. The constant root scale tracks
        // matter too: they bring the root back to full size after Hidden has shrunk it.
        var loop = new AnimationClip(LoopState, loop: true)
            .Scale("", Axis.X, K(0, 1f), K(T, 1f)).Scale("", Axis.Y, K(0, 1f), K(T, 1f))
            .Position("Hand", Axis.Y, K(0, 0.32f), K(0.35f, 0.02f), K(0.5f, 0f), K(0.8f, 0.32f), K(T, 0.32f))
            .Position("Hand", Axis.X, K(0, 0.12f), K(0.35f, 0.01f), K(0.5f, 0f), K(0.8f, 0.12f), K(T, 0.12f))
            .Scale("Hand", Axis.Y, K(0, 1f), K(0.45f, 1f), K(0.52f, 0.92f), K(0.65f, 1f), K(T, 1f))
            .Scale("Pulse/Ring0", Axis.X, L(0, 0.2f), L(0.45f, 0.2f), K(1.15f, 1.1f)).Scale("Pulse/Ring0", Axis.Y, L(0, 0.2f), L(0.45f, 0.2f), K(1.15f, 1.1f))
            .MaterialFloat("Pulse/Ring0", GameMaterials.Fade, L(0, 0f), L(0.45f, 0f), L(0.5f, 0.9f), L(1.15f, 0f))
            .Scale("Pulse/Ring1", Axis.X, L(0, 0.2f), L(0.6f, 0.2f), K(1.2f, 0.75f)).Scale("Pulse/Ring1", Axis.Y, L(0, 0.2f), L(0.6f, 0.2f), K(1.2f, 0.75f))
            .MaterialFloat("Pulse/Ring1", GameMaterials.Fade, L(0, 0f), L(0.6f, 0f), L(0.65f, 0.7f), L(1.2f, 0f));
        // Holds full size for 0.05 s, as long as the transition's fade, then shrinks the whole
        // hint to 0.001 by 0.3 s.
        var hidden = new AnimationClip(HiddenState)
            .Scale("", Axis.X, K(0, 1f), Keyframe.Eased(0.05f, 1f, Ease.EaseInBack), K(0.3f, 0.001f))
            .Scale("", Axis.Y, K(0, 1f), Keyframe.Eased(0.05f, 1f, Ease.EaseInBack), K(0.3f, 0.001f));
        var c = new AnimatorController("Tap hint");
        c.AddParameter(AnimatedMinigameController.StartTrigger, AnimatorParameterType.Trigger);
        c.AddState(LoopState, loop);
        c.AddState(HiddenState, hidden);
        // Reachable from any state, but no transition leads back out of Hidden, which is why
        // showing the hint again takes an explicit cross-fade.
        c.AnyStateTo(HiddenState).When(AnimatedMinigameController.StartTrigger).Fade(0.05f);
        return c;
    }

    static Mesh BuildHand()
    {
        var art = new FlatArt();
        var outlineColor = Color.FromBytes(150, 110, 90);
        var skin = Color.FromBytes(255, 252, 246);
        var shade = Color.FromBytes(236, 226, 214);
        // The pointing finger, from its tip at the origin up to the hand.
        var finger = new List<Vector2> { new(0f, 0.09f), new(0.03f, 0.52f) };
        // Drawn wider than the skin line below: (0.21 - 0.16) / 2 leaves a 0.025 border on each
        // side.
        art.Line(finger, 0.21f, outlineColor);
        // The fist with the thumb and the folded fingers.
        var fist = FlatArt.SmoothClosed(new Vector2[]
        {
            new(-0.08f, 0.48f), new(-0.2f, 0.62f), new(-0.18f, 0.86f), new(0.02f, 1.02f), new(0.3f, 1.0f), new(0.42f, 0.82f), new(0.38f, 0.52f), new(0.2f, 0.42f),
        }, 6);
        art.Stroke(fist, 0.05f, outlineColor);
        art.Fill(fist, FlatArt.Radial(new Vector2(0.05f, 0.85f), 0.6f, skin, shade), new Vector2(0.1f, 0.72f), 2);
        // Comes after the fist so that the skin covers the outline where finger and fist meet.
        art.Line(finger, 0.16f, skin);
        // Knuckle lines and a sheen on the fingertip.
        art.Line(FlatArt.SmoothOpen(new Vector2[] { new(0.16f, 0.54f), new(0.3f, 0.58f), new(0.38f, 0.66f) }, 4), 0.03f, outlineColor with { A = 0.6f });
        art.Line(FlatArt.SmoothOpen(new Vector2[] { new(0.18f, 0.7f), new(0.32f, 0.74f), new(0.4f, 0.8f) }, 4), 0.03f, outlineColor with { A = 0.6f });
        art.Circle(new Vector2(-0.02f, 0.16f), 0.03f, new Color(1f, 1f, 1f, 0.8f));
        return art.Build("Tap hand");
    }

    static Mesh BuildRing()
    {
        var art = new FlatArt { Feather = 0.03f };
        art.Stroke(FlatArt.EllipseOutline(new Vector2(0.5f)), 0.07f, new Color(1f, 1f, 1f, 0.95f));
        return art.Build("Tap ring");
    }
}
