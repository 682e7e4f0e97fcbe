using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// A penguin drawn by code as a picture-book character: a round navy body with a white belly and face, big eyes with
/// glints and lids that blink, a small beak that opens (wide when hungry), flappy flippers and orange feet. About 2.1
/// units tall, its feet at the origin. The parts (paths used by its animations):
/// <list type="bullet">
/// <item>"Shadow"; "Rig" (the whole character: slides, tumbles), "Rig/FootL", "Rig/FootR";</item>
/// <item>"Rig/Body" (breathes and bobs), "Rig/Body/FlipperL", "Rig/Body/FlipperR", "Rig/Body/Torso";</item>
/// <item>"Rig/Body/Face" (tilts), its "EyeL", "EyeR" with "Pupil", "LidL", "LidR" (scale y 0 open, 1 shut),
/// "Mouth" (scale y 0 shut, 1 open), "BeakLower" (moves down to open), "BeakUpper";</item>
/// <item>"Zs": the sleeping "z"s (<see cref="SleepParticles"/>).</item>
/// </list>
/// </summary>
public static class PenguinFigure
{
    public const float Height = 2.1f;
    public const float BodyBase = 0.12f;
    public const float FacePivotY = 1.15f;
    public const float LowerBeakRestY = -0.17f;
    /// <summary>How far the lower beak moves down when the beak is open, and when it is wide open.</summary>
    public const float BeakOpen = 0.13f, BeakWideOpen = 0.3f;
    public const float Closed = 0.001f;
    /// <summary>Sorting orders a penguin takes above its base (its parts draw in this order).</summary>
    public const int OrderSpan = 12;

    static readonly Vector2 EyeLeft = new(-0.28f, 0.09f), EyeRight = new(0.28f, 0.09f);
    const float EyeRadius = 0.2f;

    static readonly Lazy<Mesh> torso = new(BuildTorso);
    static readonly Lazy<Mesh> flipper = new(BuildFlipper);
    static readonly Lazy<Mesh> foot = new(BuildFoot);
    static readonly Lazy<Mesh> eye = new(BuildEye);
    static readonly Lazy<Mesh> pupil = new(BuildPupil);
    static readonly Lazy<Mesh> lid = new(BuildLid);
    static readonly Lazy<Mesh> beakUpper = new(BuildUpperBeak);
    static readonly Lazy<Mesh> beakLower = new(BuildLowerBeak);
    static readonly Lazy<Mesh> mouth = new(BuildMouth);
    static readonly Lazy<Mesh> shadow = new(() => GroundShadow(0.85f));
    static readonly Lazy<Mesh> letterZ = new(BuildZ);

    /// <summary>Makes every mesh of the penguins (they are shared); safe on a worker thread.</summary>
    public static void Warm()
    {
        _ = torso.Value; _ = flipper.Value; _ = foot.Value; _ = eye.Value; _ = pupil.Value; _ = lid.Value;
        _ = beakUpper.Value; _ = beakLower.Value; _ = mouth.Value; _ = shadow.Value; _ = letterZ.Value;
    }

    /// <summary>
    /// A penguin under <paramref name="parent"/> at <paramref name="position"/> (its feet), its parts drawn from
    /// sorting order <paramref name="order"/> on. It has its animator (no controller yet), a <see cref="PenguinTouch"/>
    /// with its sleeping "z"s, a <see cref="PenguinFace"/> for the open-mouth flag and a trigger box over its body (for
    /// touches and fish). <paramref name="touchable"/> false leaves out the touch and the box.
    /// </summary>
    public static SceneObject Build(Transform parent, string name, Vector3 position, int order, bool touchable = true, float scale = 1f)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        BookArt.Part(root.Transform, "Shadow", shadow.Value, order, new Vector3(0f, 0.02f, 0f));
        var rig = new SceneObject("Rig", root.Transform);
        BookArt.Part(rig.Transform, "FootL", foot.Value, order + 1, new Vector3(-0.3f, 0.07f, 0.001f));
        var rightFoot = BookArt.Part(rig.Transform, "FootR", foot.Value, order + 1, new Vector3(0.3f, 0.07f, 0.001f));
        rightFoot.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var body = new SceneObject("Body", rig.Transform);
        body.Transform.LocalPosition = new Vector3(0f, BodyBase, 0.002f);
        var fl = BookArt.Part(body.Transform, "FlipperL", flipper.Value, order + 2, new Vector3(-0.62f, 1.0f, 0f));
        fl.Transform.LocalRotation = Rot(-6f);
        var fr = BookArt.Part(body.Transform, "FlipperR", flipper.Value, order + 2, new Vector3(0.62f, 1.0f, 0f));
        fr.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        fr.Transform.LocalRotation = Rot(6f);
        BookArt.Part(body.Transform, "Torso", torso.Value, order + 3, new Vector3(0f, 0f, 0.001f));
        var face = new SceneObject("Face", body.Transform);
        face.Transform.LocalPosition = new Vector3(0f, FacePivotY, 0.002f);
        foreach (var (side, at) in new[] { ("L", EyeLeft), ("R", EyeRight) })
        {
            var e = BookArt.Part(face.Transform, "Eye" + side, eye.Value, order + 4, new Vector3(at, 0f));
            BookArt.Part(e.Transform, "Pupil", pupil.Value, order + 5, new Vector3(0.02f, -0.02f, 0.0005f));
            var l = BookArt.Part(face.Transform, "Lid" + side, lid.Value, order + 6, new Vector3(at.X, at.Y + EyeRadius + 0.025f, 0.001f));
            l.Transform.LocalScale = new Vector3(1f, Closed, 1f);
        }
        var m = BookArt.Part(face.Transform, "Mouth", mouth.Value, order + 7, new Vector3(0f, -0.2f, 0.001f));
        m.Transform.LocalScale = new Vector3(1f, Closed, 1f);
        BookArt.Part(face.Transform, "BeakLower", beakLower.Value, order + 8, new Vector3(0f, LowerBeakRestY, 0.0015f));
        BookArt.Part(face.Transform, "BeakUpper", beakUpper.Value, order + 9, new Vector3(0f, -0.13f, 0.002f));

        var zs = new SceneObject("Zs", root.Transform);
        zs.Transform.LocalPosition = new Vector3(0.5f, 1.85f, 0.01f);
        for (int i = 0; i < 3; i++)
        {
            var z = BookArt.Part(zs.Transform, "Z" + i, letterZ.Value, order + 10, Vector3.Zero, GameMaterials.Storybook(0f));
            z.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        }
        var particles = zs.AddComponent<SleepParticles>();
        particles.Collect();

        root.AddComponent<Animator>();
        root.AddComponent<PenguinFace>();
        if (touchable)
        {
            var touch = root.AddComponent<PenguinTouch>();
            touch.sleepParticles = particles;
            var box = root.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0f, 1.0f, 0f);
            box.Size = new Vector3(1.6f, 2.0f, 0.6f);
        }
        return root;
    }

    static Quaternion Rot(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    // ------------------------------------------------------------------ the parts

    static Mesh BuildTorso()
    {
        var art = new FlatArt();
        var body = FlatArt.Egg(1.5f, 1.8f, 0.16f, 64);
        art.Stroke(body, 0.05f, BookPalette.PenguinOutline);
        art.Fill(body, FlatArt.Radial(new Vector2(-0.25f, 1.3f), 1.25f, BookPalette.PenguinLight, BookPalette.PenguinDark), new Vector2(-0.25f, 1.3f), 4);
        // The white face and belly: two round patches around the eyes that melt into the belly.
        var white = FlatArt.Radial(new Vector2(-0.1f, 1.0f), 1.1f, BookPalette.Belly, BookPalette.BellyShade);
        var belly = FlatArt.Offset(FlatArt.Egg(1.08f, 1.16f, 0.04f, 56), new Vector2(0f, 0.06f));
        art.Fill(belly, white, new Vector2(-0.1f, 0.75f), 3);
        foreach (var at in new[] { EyeLeft, EyeRight })
        {
            var c = at + new Vector2(0f, FacePivotY);
            art.Fill(FlatArt.Offset(FlatArt.EllipseOutline(new Vector2(0.33f, 0.31f)), c), white, c, 2);
        }
        // Rosy cheeks and a soft sheen on the head.
        art.Ellipse(new Vector2(-0.53f, FacePivotY - 0.17f), new Vector2(0.12f, 0.075f), BookPalette.Cheek);
        art.Ellipse(new Vector2(0.53f, FacePivotY - 0.17f), new Vector2(0.12f, 0.075f), BookPalette.Cheek);
        art.Feather = 0.09f;
        art.Fill(FlatArt.Transform(FlatArt.EllipseOutline(new Vector2(0.26f, 0.12f)), Vector2.One, new Vector2(-0.34f, 1.58f), 28f), new Color(1f, 1f, 1f, 0.16f));
        return art.Build("Penguin torso");
    }

    static Mesh BuildFlipper()
    {
        var art = new FlatArt();
        var outline = FlatArt.SmoothClosed(new Vector2[]
        {
            new(0.06f, 0.1f), new(-0.12f, 0.04f), new(-0.25f, -0.28f), new(-0.24f, -0.6f), new(-0.1f, -0.52f), new(0.07f, -0.18f),
        }, 6);
        art.Stroke(outline, 0.045f, BookPalette.PenguinOutline);
        art.Fill(outline, FlatArt.Vertical(0.1f, BookPalette.PenguinLight, -0.6f, BookPalette.PenguinDark), new Vector2(-0.06f, -0.15f), 2);
        return art.Build("Penguin flipper");
    }

    static Mesh BuildFoot()
    {
        var art = new FlatArt();
        // A rounded foot with three soft toes, pointing out to the left (the right foot is mirrored).
        var outline = FlatArt.SmoothClosed(new Vector2[]
        {
            new(0.14f, 0.08f), new(-0.08f, 0.1f), new(-0.26f, 0.05f), new(-0.3f, -0.04f), new(-0.2f, -0.09f), new(0.0f, -0.1f), new(0.18f, -0.07f),
        }, 6);
        art.Stroke(outline, 0.04f, BookPalette.BeakOutline);
        art.Fill(outline, FlatArt.Vertical(0.1f, BookPalette.Beak, -0.1f, BookPalette.BeakShade), new Vector2(-0.05f, 0f), 2);
        return art.Build("Penguin foot");
    }

    static Mesh BuildEye()
    {
        var art = new FlatArt();
        var circle = FlatArt.EllipseOutline(new Vector2(EyeRadius));
        art.Stroke(circle, 0.035f, BookPalette.PenguinOutline);
        art.Fill(circle, FlatArt.Radial(new Vector2(-0.05f, 0.07f), 0.25f, Color.White, Color.FromBytes(226, 232, 244)), new Vector2(-0.05f, 0.07f), 2);
        return art.Build("Penguin eye");
    }

    static Mesh BuildPupil()
    {
        var art = new FlatArt();
        art.Fill(FlatArt.EllipseOutline(new Vector2(0.13f, 0.135f)), FlatArt.Radial(new Vector2(0.03f, -0.04f), 0.15f, Color.FromBytes(44, 40, 72), Color.FromBytes(14, 14, 28)), new Vector2(0.03f, -0.04f), 2);
        art.Circle(new Vector2(0.045f, 0.05f), 0.048f, Color.White);
        art.Circle(new Vector2(-0.045f, -0.05f), 0.022f, new Color(1f, 1f, 1f, 0.9f));
        return art.Build("Penguin pupil");
    }

    static Mesh BuildLid()
    {
        var art = new FlatArt();
        float r = EyeRadius + 0.03f;
        var centre = new Vector2(0f, -r);
        art.Fill(FlatArt.Offset(FlatArt.EllipseOutline(new Vector2(r)), centre), BookPalette.Belly);
        // The lashes: a happy closed eye when the lid is down.
        var arc = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float a = (200f + 140f * i / 12f) * MathUtil.Deg2Rad;
            arc.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r * 0.78f));
        }
        art.Line(arc, 0.045f, BookPalette.PenguinOutline);
        return art.Build("Penguin lid");
    }

    static Mesh BuildUpperBeak()
    {
        var art = new FlatArt();
        var outline = Polygon2D.Fillet(new List<Vector2> { new(-0.17f, 0.05f), new(0f, -0.13f), new(0.17f, 0.05f) }, 0.05f, 12f);
        art.Stroke(outline, 0.03f, BookPalette.BeakOutline);
        art.Fill(outline, FlatArt.Vertical(0.05f, BookPalette.Beak, -0.13f, BookPalette.BeakShade), new Vector2(0f, -0.01f), 2);
        art.Feather = 0.03f;
        art.Ellipse(new Vector2(-0.05f, 0.0f), new Vector2(0.05f, 0.022f), new Color(1f, 1f, 1f, 0.5f));
        return art.Build("Penguin upper beak");
    }

    static Mesh BuildLowerBeak()
    {
        var art = new FlatArt();
        var outline = Polygon2D.Fillet(new List<Vector2> { new(-0.12f, 0.03f), new(0f, -0.08f), new(0.12f, 0.03f) }, 0.035f, 12f);
        art.Stroke(outline, 0.03f, BookPalette.BeakOutline);
        art.Fill(outline, FlatArt.Vertical(0.03f, BookPalette.BeakShade, -0.08f, BookPalette.BeakOutline), new Vector2(0f, -0.01f), 2);
        return art.Build("Penguin lower beak");
    }

    static Mesh BuildMouth()
    {
        var art = new FlatArt();
        var outline = FlatArt.Offset(FlatArt.EllipseOutline(new Vector2(0.12f, 0.13f)), new Vector2(0f, -0.1f));
        art.Fill(outline, FlatArt.Vertical(0.02f, Color.FromBytes(120, 30, 50), -0.22f, BookPalette.Mouth), new Vector2(0f, -0.1f), 2);
        // A little pink tongue.
        art.Ellipse(new Vector2(0f, -0.18f), new Vector2(0.07f, 0.04f), Color.FromBytes(250, 130, 150));
        return art.Build("Penguin mouth");
    }

    static Mesh BuildZ()
    {
        var art = new FlatArt();
        var z = new List<Vector2> { new(-0.12f, 0.12f), new(0.12f, 0.12f), new(-0.12f, -0.12f), new(0.12f, -0.12f) };
        art.Line(z, 0.13f, Color.FromBytes(72, 104, 168));
        art.Line(z, 0.07f, Color.FromBytes(236, 244, 255));
        return art.Build("Sleep z");
    }

    /// <summary>A soft shadow under a character or an object, <paramref name="radius"/> wide.</summary>
    public static Mesh GroundShadow(float radius)
    {
        var art = new FlatArt { Feather = radius * 0.25f };
        art.Ellipse(Vector2.Zero, new Vector2(radius * 0.8f, radius * 0.13f), new Color(0.08f, 0.16f, 0.32f, 0.22f));
        return art.Build("Shadow");
    }
}

/// <summary>
/// Keeps a penguin's beak open while its animator's "MouthIsOpen" flag is set: after the animations have posed the
/// face each frame, it lowers the lower beak and opens the mouth (at least as far as a short "ah?").
/// </summary>
public sealed class PenguinFace : Behaviour
{
    Animator? animator;
    Transform? lower, mouth;
    float open;

    protected override void OnCreated()
    {
        animator = GetComponent<Animator>();
        lower = Transform.Find("Rig/Body/Face/BeakLower");
        mouth = Transform.Find("Rig/Body/Face/Mouth");
    }

    protected override void OnDisabled() => open = 0f;

    protected override void OnLateUpdate()
    {
        if (animator == null || lower == null || mouth == null) return;
        float target = animator.GetBool(PenguinTouch.MouthOpenFlag) ? 1f : 0f;
        // Snaps open, closes a touch slower.
        open = target > open ? target : MathF.Max(target, open - Time.DeltaTime * 12f);
        if (open <= 0f) return;
        var p = lower.LocalPosition;
        float y = PenguinFigure.LowerBeakRestY - PenguinFigure.BeakOpen * open;
        if (p.Y > y) lower.LocalPosition = p with { Y = y };
        var s = mouth.LocalScale;
        if (s.Y < open) mouth.LocalScale = s with { Y = open };
    }
}
