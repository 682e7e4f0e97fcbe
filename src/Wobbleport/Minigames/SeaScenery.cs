using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Minigames;

/// <summary>
/// The picture the penguins live in, printed across the book's open pages: a pale sky with soft clouds and a smiling
/// sun, a calm sea with gentle waves, icebergs on the horizon, and the ice the penguins stand on. Coordinates are the
/// spread's: x from −<see cref="HalfWidth"/> to +<see cref="HalfWidth"/>, y from −<see cref="HalfHeight"/> to
/// +<see cref="HalfHeight"/>, the gutter at x 0.
/// </summary>
public static class SeaScenery
{
    public const float HalfWidth = 5.7f, HalfHeight = 3.6f;
    public const float Horizon = 0.55f;
    public const float CornerRadius = 0.16f;

    /// <summary>A sky and a sea, from top to bottom.</summary>
    public readonly record struct Mood(Color SkyTop, Color SkyHorizon, Color SeaFar, Color SeaNear, Color Wave);

    public static readonly Mood Day = new(BookPalette.SkyTop, BookPalette.SkyHorizon, BookPalette.SeaFar, BookPalette.SeaNear, new Color(1f, 1f, 1f, 0.55f));
    public static readonly Mood Evening = new(Color.FromBytes(96, 92, 170), Color.FromBytes(250, 196, 170), Color.FromBytes(150, 140, 196), Color.FromBytes(58, 74, 140), new Color(1f, 0.86f, 0.8f, 0.5f));

    static readonly Dictionary<Mood, Mesh> backdrops = new();
    static readonly object gate = new();
    static readonly Lazy<Mesh> clouds = new(BuildClouds);
    static readonly Lazy<Mesh> sun = new(BuildSun);
    static readonly Lazy<Mesh> farIcebergs = new(BuildFarIcebergs);
    static readonly Lazy<Mesh> wavesNear = new(() => BuildWaves(Day.Wave, -0.15f, 5, 0.05f));
    static readonly Lazy<Mesh> wavesFar = new(() => BuildWaves(Day.Wave with { A = 0.4f }, 0.3f, 3, 0.035f));
    static readonly Lazy<Mesh> gutter = new(BuildGutter);

    public static void Warm()
    {
        Backdrop(Day);
        Backdrop(Evening);
        _ = clouds.Value; _ = sun.Value; _ = farIcebergs.Value; _ = wavesNear.Value; _ = wavesFar.Value; _ = gutter.Value;
    }

    /// <summary>The rounded rectangle the picture is printed in.</summary>
    public static List<Vector2> PictureOutline(float inset = 0f)
        => FlatArt.RoundedRect(Vector2.Zero, new Vector2(2f * (HalfWidth - inset), 2f * (HalfHeight - inset)), CornerRadius);

    /// <summary>Sky and sea of a mood, as one mesh.</summary>
    public static Mesh Backdrop(Mood mood)
    {
        lock (gate)
        {
            if (backdrops.TryGetValue(mood, out var m)) return m;
            m = BuildBackdrop(mood);
            backdrops[mood] = m;
            return m;
        }
    }

    static Mesh BuildBackdrop(Mood mood)
    {
        var art = new FlatArt { Feather = 0.02f };
        float w = HalfWidth, h = HalfHeight, r = CornerRadius;
        // The sky: from its colour at the top to a pale glow at the horizon.
        var sky = Clip(FlatArt.RoundedRect(new Vector2(0f, (h + Horizon) / 2f + r / 2f), new Vector2(2f * w, h - Horizon + r), r), Horizon);
        art.Fill(Banded(sky, 6), FlatArt.Vertical(h, mood.SkyTop, Horizon, mood.SkyHorizon));
        // The sea: light at the horizon, deeper toward the front.
        var sea = Clip(FlatArt.RoundedRect(new Vector2(0f, (-h + Horizon) / 2f - r / 2f), new Vector2(2f * w, h + Horizon + r), r), Horizon, below: true);
        art.Fill(Banded(sea, 8), FlatArt.Vertical(Horizon, mood.SeaFar, -h, mood.SeaNear));
        // A soft bright line where sky and sea meet.
        art.Feather = 0.06f;
        art.Fill(FlatArt.RoundedRect(new Vector2(0f, Horizon), new Vector2(2f * w - 0.2f, 0.03f), 0.01f), new Color(1f, 1f, 1f, 0.45f));
        return art.Build("Sea and sky");
    }

    // Cuts the outline at a height, keeping what lies above it (or below).
    static List<Vector2> Clip(List<Vector2> outline, float y, bool below = false)
    {
        var result = new List<Vector2>(outline.Count + 2);
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            bool aIn = below ? a.Y <= y : a.Y >= y;
            bool bIn = below ? b.Y <= y : b.Y >= y;
            if (aIn) result.Add(a);
            if (aIn != bIn)
            {
                float t = (y - a.Y) / (b.Y - a.Y);
                result.Add(a + (b - a) * t);
            }
        }
        return result;
    }

    // Adds points along the long straight edges so a vertical gradient has vertices to bend on.
    static List<Vector2> Banded(List<Vector2> outline, int bands)
    {
        var result = new List<Vector2>(outline.Count * 2);
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            result.Add(a);
            if (MathF.Abs(a.Y - b.Y) > 0.5f)
                for (int k = 1; k < bands; k++) result.Add(Vector2.Lerp(a, b, k / (float)bands));
        }
        return result;
    }

    /// <summary>The shared scenery of the penguin scenes: sky and sea, far icebergs, clouds, the sun, waves and the gutter's shade.</summary>
    public static SceneObject Build(Transform parent, Mood mood, string name = "Sea")
    {
        var root = new SceneObject(name, parent);
        BookArt.Part(root.Transform, "SkyAndSea", Backdrop(mood), 0, new Vector3(0f, 0f, 0.004f));
        BookArt.Part(root.Transform, "FarIcebergs", farIcebergs.Value, 2, new Vector3(0f, 0f, 0.005f));
        var c = BookArt.Part(root.Transform, "Clouds", clouds.Value, 3, new Vector3(0f, 0f, 0.005f));
        c.AddComponent<Drift>().Set(new Vector3(0.25f, 0f, 0f), 24f);
        var far = BookArt.Part(root.Transform, "WavesFar", wavesFar.Value, 5, new Vector3(0f, 0f, 0.005f));
        far.AddComponent<Drift>().Set(new Vector3(0.12f, 0.01f, 0f), 5.5f);
        var near = BookArt.Part(root.Transform, "WavesNear", wavesNear.Value, 6, new Vector3(0f, 0f, 0.005f));
        near.AddComponent<Drift>().Set(new Vector3(-0.16f, 0.015f, 0f), 4.2f);
        BookArt.Part(root.Transform, "Gutter", gutter.Value, 8, new Vector3(0f, 0f, 0.006f));
        return root;
    }

    /// <summary>The smiling sun in the sky's top corner, which plays a soft pop when touched.</summary>
    public static SceneObject Sun(Transform parent, Vector3 position) => BookArt.Part(parent, "Sun", sun.Value, 4, position);

    public static Mesh SunMesh => sun.Value;

    static Mesh BuildClouds()
    {
        var art = new FlatArt { Feather = 0.05f };
        void Cloud(Vector2 at, float size)
        {
            var blobs = new (Vector2 c, float r)[] { (new(-0.5f, 0f), 0.32f), (new(-0.12f, 0.18f), 0.42f), (new(0.32f, 0.1f), 0.36f), (new(0.62f, -0.04f), 0.25f) };
            // A flat soft bottom, round puffs on top.
            art.Fill(FlatArt.RoundedRect(at + new Vector2(0.05f, -0.1f) * size, new Vector2(1.5f, 0.34f) * size, 0.16f * size), new Color(1f, 1f, 1f, 0.9f));
            foreach (var (c, r) in blobs) art.Circle(at + c * size, r * size, new Color(1f, 1f, 1f, 0.9f));
        }
        Cloud(new Vector2(-3.6f, 2.55f), 0.9f);
        Cloud(new Vector2(0.9f, 2.95f), 0.65f);
        Cloud(new Vector2(3.2f, 1.9f), 0.5f);
        return art.Build("Clouds");
    }

    static Mesh BuildSun()
    {
        var art = new FlatArt();
        art.Feather = 0.35f;
        art.Circle(Vector2.Zero, 0.5f, Color.FromBytes(255, 240, 170, 110));
        art.Feather = 0.016f;
        // Short soft rays.
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * i / 10f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            art.Line(new[] { d * 0.56f, d * 0.72f }, 0.09f, Color.FromBytes(255, 214, 90));
        }
        art.Fill(FlatArt.EllipseOutline(new Vector2(0.48f)), FlatArt.Radial(new Vector2(-0.12f, 0.14f), 0.55f, Color.FromBytes(255, 246, 170), Color.FromBytes(255, 200, 70)), new Vector2(-0.12f, 0.14f), 3);
        // A sleepy happy face.
        var ink = Color.FromBytes(200, 120, 40);
        Arc(art, new Vector2(-0.16f, 0.08f), 0.08f, 20f, 160f, 0.035f, ink);
        Arc(art, new Vector2(0.16f, 0.08f), 0.08f, 20f, 160f, 0.035f, ink);
        Arc(art, new Vector2(0f, -0.04f), 0.18f, 210f, 330f, 0.04f, ink);
        art.Ellipse(new Vector2(-0.3f, -0.08f), new Vector2(0.08f, 0.05f), Color.FromBytes(255, 150, 110, 150));
        art.Ellipse(new Vector2(0.3f, -0.08f), new Vector2(0.08f, 0.05f), Color.FromBytes(255, 150, 110, 150));
        return art.Build("Sun");
    }

    /// <summary>An arc of a circle drawn as a line (degrees counter-clockwise from +x).</summary>
    public static void Arc(FlatArt art, Vector2 centre, float radius, float fromDegrees, float toDegrees, float width, Color color)
    {
        var points = new List<Vector2>();
        int steps = Math.Max(4, (int)(MathF.Abs(toDegrees - fromDegrees) / 12f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathUtil.Deg2Rad;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        art.Line(points, width, color);
    }

    static Mesh BuildFarIcebergs()
    {
        var art = new FlatArt();
        Iceberg(art, new Vector2(-4.3f, Horizon), 1.5f, 0.75f, 1, 0.85f);
        Iceberg(art, new Vector2(-1.4f, Horizon), 0.9f, 0.45f, 2, 0.8f);
        Iceberg(art, new Vector2(4.1f, Horizon), 1.9f, 0.95f, 3, 0.85f);
        return art.Build("Far icebergs");
    }

    /// <summary>
    /// An iceberg standing in the water at <paramref name="waterline"/>: a soft-peaked silhouette, lit on its left,
    /// shaded blue on its right, with a foam line and a faint reflection. <paramref name="paleness"/> below 1 makes it
    /// hazier (far away).
    /// </summary>
    public static void Iceberg(FlatArt art, Vector2 waterline, float width, float height, int seed, float paleness = 1f)
    {
        var peaks = new List<Vector2> { new(-0.5f, 0f) };
        int count = 3 + seed % 2;
        for (int i = 0; i < count; i++)
        {
            float x = -0.42f + 0.84f * (i + 0.5f) / count;
            float wobble = MathF.Sin(seed * 12.9f + i * 4.1f) * 0.5f + 0.5f;
            peaks.Add(new Vector2(x - 0.06f, 0.55f + 0.45f * wobble));
            peaks.Add(new Vector2(x + 0.08f, 0.45f + 0.4f * (1f - wobble)));
        }
        peaks.Add(new Vector2(0.5f, 0f));
        var outline = FlatArt.Transform(Polygon2D.Fillet(peaks, 0.08f, 15f), new Vector2(width, height), waterline);
        var ice = Color.Lerp(BookPalette.IceShade, BookPalette.Ice, paleness);
        var shade = Color.Lerp(BookPalette.SeaFar, BookPalette.IceDeep, paleness);
        art.Stroke(outline, 0.035f, Color.Lerp(BookPalette.SeaFar, BookPalette.IceOutline, paleness) with { A = 0.8f });
        art.Fill(outline, p => Color.Lerp(ice, shade, MathUtil.Clamp01((p.X - waterline.X) / (width * 0.5f) + 0.35f - (p.Y - waterline.Y) / height * 0.3f)));
        // A bright facet on the lit side.
        var facet = FlatArt.Transform(new List<Vector2> { new(-0.4f, 0.02f), new(-0.18f, 0.7f), new(-0.05f, 0.05f) }, new Vector2(width, height), waterline);
        art.Fill(facet, new Color(1f, 1f, 1f, 0.5f * paleness));
        // Foam at the waterline and a blurred reflection.
        art.Feather = 0.04f;
        art.Fill(FlatArt.RoundedRect(waterline + new Vector2(0f, -0.01f), new Vector2(width * 1.02f, 0.05f), 0.025f), new Color(1f, 1f, 1f, 0.75f));
        art.Feather = 0.1f;
        art.Fill(FlatArt.RoundedRect(waterline + new Vector2(0f, -height * 0.16f), new Vector2(width * 0.8f, height * 0.22f), 0.1f), new Color(1f, 1f, 1f, 0.16f));
        art.Feather = 0.016f;
    }

    static Mesh BuildWaves(Color color, float top, int rows, float width)
    {
        var art = new FlatArt();
        for (int row = 0; row < rows; row++)
        {
            float y = top - row * 0.5f - (row % 2) * 0.08f;
            if (y < -HalfHeight + 0.25f) break;
            // Short gentle arcs scattered along the row.
            for (int k = 0; k < 5; k++)
            {
                float x = -HalfWidth + 0.9f + k * 2.3f + (row % 2) * 1.1f + MathF.Sin(row * 3.1f + k) * 0.3f;
                if (x > HalfWidth - 0.8f) continue;
                float len = 0.45f + 0.2f * MathF.Abs(MathF.Sin(k * 1.7f + row));
                var pts = new List<Vector2>();
                for (int i = 0; i <= 8; i++)
                {
                    float t = i / 8f;
                    pts.Add(new Vector2(x + (t - 0.5f) * len, y + MathF.Sin(t * MathF.PI) * 0.06f));
                }
                art.Line(pts, width * (1f + 0.25f * row), color);
            }
        }
        return art.Build("Waves");
    }

    static Mesh BuildGutter()
    {
        // The fold of the book across the picture: a shade that deepens smoothly toward the middle, and a faint
        // light just right of it where the page curves up.
        var art = new FlatArt();
        float h = HalfHeight - 0.01f;
        var xs = new[] { -0.75f, -0.4f, -0.18f, -0.05f, 0f, 0.05f, 0.12f, 0.3f, 0.55f };
        static float Shade(float x) => x <= 0f ? 0.2f * MathF.Pow(1f - MathUtil.Clamp01(-x / 0.75f), 2.2f) : 0.2f * MathF.Pow(1f - MathUtil.Clamp01(x / 0.3f), 2f);
        var ink = new Color(0.22f, 0.18f, 0.26f);
        for (int i = 0; i + 1 < xs.Length; i++)
        {
            var c0 = ink with { A = Shade(xs[i]) };
            var c1 = ink with { A = Shade(xs[i + 1]) };
            art.Quad(new Vector2(xs[i], -h), new Vector2(xs[i + 1], -h), new Vector2(xs[i + 1], h), new Vector2(xs[i], h), c0, c1, c1, c0);
        }
        var light = new Color(1f, 1f, 1f, 0.1f);
        art.Quad(new Vector2(0.1f, -h), new Vector2(0.35f, -h), new Vector2(0.35f, h), new Vector2(0.1f, h), light with { A = 0f }, light, light, light with { A = 0f });
        art.Quad(new Vector2(0.35f, -h), new Vector2(0.7f, -h), new Vector2(0.7f, h), new Vector2(0.35f, h), light, light with { A = 0f }, light with { A = 0f }, light);
        return art.Build("Gutter shade");
    }

    // ------------------------------------------------------------------ ice to stand on

    /// <summary>
    /// A sheet of ice seen a little from above: its snowy top from <paramref name="back"/> (the far edge, in the water)
    /// down to <paramref name="front"/>, with a front face of <paramref name="faceHeight"/> into the water and a foam
    /// line, between <paramref name="left"/> and <paramref name="right"/>.
    /// </summary>
    public static Mesh IceFloe(float left, float right, float back, float front, float faceHeight, string name = "Ice floe")
    {
        var art = new FlatArt();
        float w = right - left;
        var top = FlatArt.SmoothClosed(new Vector2[]
        {
            new(left + 0.1f, front + 0.05f), new(left, (front + back) / 2f), new(left + 0.25f, back - 0.02f),
            new(left + w * 0.35f, back + 0.05f), new(left + w * 0.7f, back - 0.04f), new(right - 0.2f, back + 0.02f),
            new(right, (front + back) / 2f), new(right - 0.1f, front + 0.05f), new(left + w * 0.5f, front - 0.03f),
        }, 7);
        var face = FlatArt.SmoothClosed(new Vector2[]
        {
            new(left + 0.1f, front + 0.1f), new(left + w * 0.5f, front + 0.02f), new(right - 0.1f, front + 0.1f),
            new(right - 0.18f, front - faceHeight * 0.6f), new(right - 0.35f, front - faceHeight), new(left + w * 0.5f, front - faceHeight - 0.05f),
            new(left + 0.35f, front - faceHeight), new(left + 0.18f, front - faceHeight * 0.6f),
        }, 6);
        // Foam and a soft darker ring in the water around it.
        art.Feather = 0.12f;
        art.Fill(FlatArt.RoundedRect(new Vector2(left + w / 2f, front - faceHeight + 0.02f), new Vector2(w - 0.2f, 0.14f), 0.07f), new Color(1f, 1f, 1f, 0.5f));
        art.Feather = 0.016f;
        art.Stroke(face, 0.045f, BookPalette.IceOutline);
        art.Fill(face, FlatArt.Vertical(front, BookPalette.IceShade, front - faceHeight, BookPalette.IceDeep));
        art.Stroke(top, 0.045f, BookPalette.IceOutline);
        art.Fill(top, p => Color.Lerp(BookPalette.Ice, BookPalette.IceShade, MathUtil.Clamp01((back - p.Y) / (back - front) * 0.6f + (p.X - left) / w * 0.25f)));
        // A few snow bumps and sparkles.
        for (int i = 0; i < 5; i++)
        {
            float x = left + w * (0.12f + 0.19f * i);
            float y = back - (back - front) * (0.25f + 0.35f * ((i * 7) % 3) / 2f);
            art.Ellipse(new Vector2(x, y), new Vector2(0.22f, 0.06f), new Color(0.75f, 0.86f, 0.96f, 0.45f));
        }
        return art.Build(name);
    }

    /// <summary>A little sparkle of light (four soft rays), for ice and water.</summary>
    public static void Sparkle(FlatArt art, Vector2 at, float size, Color color)
    {
        art.Line(new[] { at + new Vector2(-size, 0f), at + new Vector2(size, 0f) }, size * 0.22f, color);
        art.Line(new[] { at + new Vector2(0f, -size), at + new Vector2(0f, size) }, size * 0.22f, color);
    }
}

/// <summary>Sways an object gently back and forth (clouds, waves), around where it was set.</summary>
public sealed class Drift : Behaviour
{
    Vector3 amplitude, origin;
    float period = 5f, phase;

    public Drift Set(Vector3 amplitude, float period)
    {
        this.amplitude = amplitude;
        this.period = MathF.Max(0.1f, period);
        origin = Transform.LocalPosition;
        phase = (origin.X * 1.7f + origin.Y) % 1f;
        return this;
    }

    protected override void OnUpdate()
    {
        float s = MathF.Sin((Time.Now / period + phase) * MathF.Tau);
        Transform.LocalPosition = origin + amplitude * s;
    }
}
