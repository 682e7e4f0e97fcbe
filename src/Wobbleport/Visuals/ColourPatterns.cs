using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>The carved patterns that tell the colours apart for a child who cannot tell them by their hue.</summary>
public enum CuePattern
{
    Dots = 0,
    Stripes = 1,
    Checks = 2,
    Grid = 3,
    Zigzag = 4,
    Waves = 5,
    Rings = 6,
    Crosses = 7,
    Honeycomb = 8,
    Rays = 9,
    Triangles = 10,
}

/// <summary>
/// The colour cue: every colour has its own pattern, painted in a second tone of the same paint on the top of its
/// pieces and on the rim of its holes (the same pattern on both, in the object's own ground units, so the piece and its
/// hole read as the same fabric). The shaders draw the patterns (common.glsl, <c>wp_cue</c>); this class holds which
/// colour has which pattern, the second tone, and the same drawing in code (<see cref="Ink"/>), which the tests measure.
/// Colours that colour-vision deficiencies confuse (red, green, orange and brown; blue, pink and purple; yellow and
/// green) have patterns of different kinds: dots, rays, squares and rings; waves, triangles and crosses.
/// </summary>
public static class ColourPatterns
{
    /// <summary>The pattern of each colour, by <see cref="ShapeColor"/>.</summary>
    static readonly CuePattern[] ofColour =
    {
        CuePattern.Dots,      // Red
        CuePattern.Waves,     // Blue
        CuePattern.Zigzag,    // Yellow
        CuePattern.Rays,      // Green
        CuePattern.Checks,    // Orange
        CuePattern.Triangles, // Pink
        CuePattern.Crosses,   // Purple
        CuePattern.Honeycomb, // Grey
        CuePattern.Rings,     // Brown
        CuePattern.Grid,      // Black
        CuePattern.Stripes,   // White
    };

    /// <summary>The rim of a hole is this wide while the cue is on (instead of <see cref="ShapeMeshes.RimWidth"/>), so its pattern shows.</summary>
    public const float CueRimWidth = 0.3f;

    /// <summary>The pattern of a colour.</summary>
    public static CuePattern Of(ShapeColor color) => ofColour[(int)color];

    /// <summary>The number the shaders take for a colour's pattern, or −1 while the cue is off.</summary>
    public static float ShaderValue(ShapeColor color) => AccessibilitySettings.ColourCue ? (float)Of(color) : -1f;

    /// <summary>
    /// Puts the patterns of a piece's paint and of the paint spreading over it into its material (the glow and its
    /// pulse are kept).
    /// </summary>
    public static void ApplyToPiece(Material material, ShapeColor paint, ShapeColor next)
    {
        var cue = material.TryGetVector(GameMaterials.Cue, out var v) ? v : new Vector4(-1f, -1f, 0f, 1f);
        material.SetVector(GameMaterials.Cue, cue with { X = ShaderValue(paint), Y = ShaderValue(next) });
    }

    /// <summary>Puts the pattern of a colour into the material of a part painted in that one colour (a hole's rim, a colour machine's section).</summary>
    public static void ApplyToPaint(Material material, ShapeColor color)
        => material.SetVector(GameMaterials.Cue, new Vector4(ShaderValue(color), -1f, 0f, 0f));

    // ------------------------------------------------------------------ the second tone

    /// <summary>
    /// The pattern's tone of a paint: a deeper shade of a light paint (0.6 of it), a lighter one of a dark paint (a
    /// third of the way to white), decided by the paint's luminance as the shaders decide it.
    /// </summary>
    public static Color InkOf(Color paint)
    {
        float luminance = 0.2126f * paint.R + 0.7152f * paint.G + 0.0722f * paint.B;
        return luminance > DarkPaintLuminance
            ? new Color(paint.R * LightPaintInk, paint.G * LightPaintInk, paint.B * LightPaintInk, paint.A)
            : Color.Lerp(paint, Color.White, DarkPaintInk) with { A = paint.A };
    }

    public const float DarkPaintLuminance = 0.2f, LightPaintInk = 0.6f, DarkPaintInk = 0.34f;

    // ------------------------------------------------------------------ the patterns (as common.glsl draws them)

    /// <summary>
    /// How much of the second tone a point of the object's plane (x, z in ground units; the object's centre at 0)
    /// carries: 1 on the pattern, 0 beside it, a soft edge <paramref name="edge"/> wide between.
    /// </summary>
    public static float Ink(CuePattern pattern, Vector2 p, float edge)
    {
        float d = Distance(pattern, p);
        return 1f - SmoothStep(-edge, edge, d);
    }

    /// <summary>The signed distance from a point to the pattern's ink (negative inside), in ground units.</summary>
    public static float Distance(CuePattern pattern, Vector2 p)
    {
        switch (pattern)
        {
            case CuePattern.Dots:
            {
                var s = new Vector2(0.2f, 0.2f * Sqrt3);
                var a = Mod(p, s) - s * 0.5f;
                var b = Mod(p - s * 0.5f, s) - s * 0.5f;
                return MathF.Min(a.Length(), b.Length()) - 0.056f;
            }
            case CuePattern.Stripes:
                return MathF.Abs(Mod(p.X, 0.2f) - 0.1f) - 0.045f;
            case CuePattern.Checks:
            {
                const float c = 0.15f;
                float fx = Mod(p.X, 2f * c) - c, fz = Mod(p.Y, 2f * c) - c;
                float e = MathF.Min(MathF.Min(MathF.Abs(fx), c - MathF.Abs(fx)), MathF.Min(MathF.Abs(fz), c - MathF.Abs(fz)));
                return fx * fz > 0f ? -e : e;
            }
            case CuePattern.Grid:
            {
                const float g = 0.16f;
                return MathF.Min(MathF.Abs(Mod(p.X, g) - g * 0.5f), MathF.Abs(Mod(p.Y, g) - g * 0.5f)) - 0.022f;
            }
            case CuePattern.Zigzag:
            {
                const float rows = 0.2f, tooth = 0.2f, amplitude = 0.06f;
                float t = MathF.Abs(Mod(p.X, tooth) - tooth * 0.5f) / (tooth * 0.5f);
                float y = p.Y - amplitude * (2f * t - 1f);
                float slope = 2f * amplitude / (tooth * 0.5f);
                return (MathF.Abs(Mod(y, rows) - rows * 0.5f) - 0.04f) / MathF.Sqrt(1f + slope * slope);
            }
            case CuePattern.Waves:
            {
                const float rows = 0.22f, length = 0.34f, amplitude = 0.05f;
                float k = MathF.Tau / length;
                float y = p.Y - amplitude * MathF.Sin(k * p.X);
                float slope = amplitude * k * MathF.Cos(k * p.X);
                return (MathF.Abs(Mod(y, rows) - rows * 0.5f) - 0.04f) / MathF.Sqrt(1f + slope * slope);
            }
            case CuePattern.Rings:
                return MathF.Abs(Mod(p.Length(), 0.2f) - 0.1f) - 0.045f;
            case CuePattern.Crosses:
            {
                var s = new Vector2(0.27f, 0.27f);
                var q = Mod(p, s) - s * 0.5f;
                return MathF.Min(Box(q, new Vector2(0.085f, 0.026f)), Box(q, new Vector2(0.026f, 0.085f)));
            }
            case CuePattern.Honeycomb:
            {
                // Hexagonal cells 0.28 across (flat to flat), their walls drawn.
                const float size = 0.28f;
                var q = p / size;
                var s = new Vector2(1f, Sqrt3);
                var a = Mod(q, s) - s * 0.5f;
                var b = Mod(q - s * 0.5f, s) - s * 0.5f;
                var local = a.LengthSquared() < b.LengthSquared() ? a : b;
                local = new Vector2(MathF.Abs(local.X), MathF.Abs(local.Y));
                float hex = MathF.Max(local.X, local.X * 0.5f + local.Y * Sqrt3 * 0.5f);
                return (0.5f - hex) * size - 0.018f;
            }
            case CuePattern.Rays:
            {
                const int count = 18;
                float r = p.Length();
                float u = Mod(MathF.Atan2(p.Y, p.X) * count / MathF.Tau, 1f) - 0.5f;
                return (MathF.Abs(u) - 0.27f) * MathF.Tau * MathF.Max(r, 0.02f) / count;
            }
            case CuePattern.Triangles:
            {
                // Small solid triangles in staggered rows, all pointing the same way.
                var s = new Vector2(0.3f, 0.3f * Sqrt3);
                var a = Mod(p, s) - s * 0.5f;
                var b = Mod(p - s * 0.5f, s) - s * 0.5f;
                return MathF.Min(Triangle(a, 0.1f), Triangle(b, 0.1f));
            }
            default:
                return 1f;
        }
    }

    const float Sqrt3 = 1.7320508f;

    static float Mod(float x, float m) => x - m * MathF.Floor(x / m);

    static Vector2 Mod(Vector2 p, Vector2 m) => new(Mod(p.X, m.X), Mod(p.Y, m.Y));

    static float Box(Vector2 p, Vector2 half)
    {
        var d = new Vector2(MathF.Abs(p.X) - half.X, MathF.Abs(p.Y) - half.Y);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    // An equilateral triangle of circumradius r pointing along +y (the usual exact distance).
    static float Triangle(Vector2 p, float r)
    {
        const float k = Sqrt3;
        float half = r * Sqrt3 * 0.5f;
        p = new Vector2(MathF.Abs(p.X) - half, p.Y + half / k);
        if (p.X + k * p.Y > 0f) p = new Vector2(p.X - k * p.Y, -k * p.X - p.Y) / 2f;
        p.X -= Math.Clamp(p.X, -2f * half, 0f);
        return -p.Length() * MathF.Sign(p.Y);
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = MathUtil.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }
}
