using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;
using Xunit.Abstractions;

namespace Wobbleport.Tests.Visuals;

/// <summary>
/// Every piece colour against every ground: the top of a piece (and a hole's rim, painted the same way) must stand
/// out from every colour the ground shows around it, by a colour difference a child sees at a glance.
/// </summary>
public class GroundContrastTests
{
    /// <summary>
    /// The least CIE 1976 colour difference (ΔE*ab, in CIELAB) between a lit piece top and any colour of the ground.
    /// About 2.3 is the smallest difference anyone can see side by side; printing tolerates about 5; 20 is the
    /// difference between two clearly different named colours (a red and an orange). Pieces are about 25 mm on a
    /// laptop but only 15 mm on a small tablet, and the child must find them at a glance, so the smallest allowed
    /// difference is 20. (The contact shadow, the bevel's highlight and a hole's dark inside add to this; they are
    /// not counted.)
    /// </summary>
    public const double MinimumDifference = 20;

    // The light of the scene shaders (common.glsl) on a face looking up: sky, key light and their warm colours.
    static readonly (double r, double g, double b) Sky = (0.95, 0.97, 1.0), Key = (1.0, 0.965, 0.9);
    const double KeyUp = 0.8731;

    static (double, double, double) LitTop(Color c)
    {
        // Painted wood (wp_paint): wrapped diffuse of the key light plus a third of the sky.
        double wrap = Math.Clamp((KeyUp + 0.35) / 1.35, 0, 1);
        return (c.R * (Sky.r * 0.35 + wrap * 0.7 * Key.r) * 1.03, c.G * (Sky.g * 0.35 + wrap * 0.7 * Key.g) * 1.03, c.B * (Sky.b * 0.35 + wrap * 0.7 * Key.b) * 1.03);
    }

    static (double, double, double) LitGround(Color c)
    {
        // The ground's light (wp_ground).
        const double k = 0.7 * 0.9345;
        return (c.R * (Sky.r * 0.35 + k * Key.r) * 1.03, c.G * (Sky.g * 0.35 + k * Key.g) * 1.03, c.B * (Sky.b * 0.35 + k * Key.b) * 1.03);
    }

    static (double L, double a, double b) Lab((double r, double g, double b) srgb)
    {
        static double Linear(double v) { v = Math.Clamp(v, 0, 1); return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4); }
        double r = Linear(srgb.r), g = Linear(srgb.g), b = Linear(srgb.b);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    public static double Difference(Color piece, Color ground)
    {
        var p = Lab(LitTop(piece));
        var g = Lab(LitGround(ground));
        return Math.Sqrt((p.L - g.L) * (p.L - g.L) + (p.a - g.a) * (p.a - g.a) + (p.b - g.b) * (p.b - g.b));
    }

    readonly ITestOutputHelper output;
    public GroundContrastTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_piece_colour_stands_out_on_every_ground()
    {
        var failures = new List<string>();
        var table = new System.Text.StringBuilder("colour      " + string.Join("", Enum.GetNames<GroundTypes>().Select(n => n.PadLeft(11))) + "\n");
        foreach (var colour in Enum.GetValues<ShapeColor>())
        {
            table.Append(colour.ToString().PadRight(12));
            foreach (var ground in Enum.GetValues<GroundTypes>())
            {
                double least = GroundPalette.Of(ground).Extremes().Min(g => Difference(ShapeColorHelper.Colors[colour], g));
                table.Append(least.ToString("0.0").PadLeft(11));
                if (least < MinimumDifference) failures.Add($"{colour} on {ground}: {least:0.0}");
            }
            table.Append('\n');
        }
        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, "below " + MinimumDifference + ": " + string.Join(", ", failures) + "\n" + table);
    }
}
