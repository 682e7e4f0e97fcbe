using System.Numerics;
using System.Text;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;
using Xunit.Abstractions;
using Color = Wobbleport.Engine.Color;

namespace Wobbleport.Tests.Visuals;

/// <summary>
/// The colour cue against simulated colour-vision deficiencies. Each of the 11 colours is seen as a child with
/// protanopia, deuteranopia or tritanopia sees it (Machado, Oliveira and Fernandes 2009, severity 1, applied to linear
/// sRGB) and compared with CIEDE2000. The closest two colours for normal vision, red and orange, are 16.1 apart: that is
/// the smallest difference the game already asks every child to see. Two colours that a deficiency brings closer than
/// that are taken as ones colour alone does not tell apart, and every such pair must be told apart by its pattern, on
/// a piece's top and on a hole's rim; every pattern must also show on its own paint for every vision.
/// <para>
/// Patterns are compared whatever their place and turn, by the magnitude of their 2D spectra (which does not change
/// when a pattern is moved) as drawn at a 10-inch tablet's 100 pixels per ground unit: on a piece through a round
/// window, turned through every angle in 5° steps, the best match kept; on a rim unrolled into a strip (a turn of the
/// hole only shifts it). Two patterns are told apart when the match stays below <see cref="SamePatternAbove"/>.
/// </para>
/// </summary>
public class ColourCueTests(ITestOutputHelper output)
{
    /// <summary>
    /// The best spectral match of two different patterns must stay below this. The same pattern turned matches at 0.9
    /// and more; patterns of one family (straight and wavy lines seen round a rim) reach 0.86.
    /// </summary>
    const double SamePatternAbove = 0.6;
    /// <summary>The pattern's tone must differ from its paint by at least this much lightness (CIE L*) for every vision.</summary>
    const double VisibleLightness = 15.0;

    const float PixelsPerUnit = 100f;

    static readonly string[] Visions = { "normal", "protanopia", "deuteranopia", "tritanopia" };

    // Machado et al. 2009, severity 1.0, for linear RGB.
    static readonly double[][,] Matrices =
    {
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    [Fact]
    public void Every_pair_of_colours_a_deficiency_confuses_is_told_apart_by_its_pattern_on_pieces_and_rims()
    {
        var colours = Enum.GetValues<ShapeColor>();
        var patterns = colours.Select(ColourPatterns.Of).ToArray();
        Assert.Equal(colours.Length, patterns.Distinct().Count());

        double confusedBelow = NormalVisionClosest(out string closest);
        Assert.Equal("Red/Orange", closest);
        var piece = PieceSpectra();
        var rim = RimSpectra();
        var report = new StringBuilder($"confused below {confusedBelow:0.0} ({closest} for normal vision); pair: lowest CIEDE2000 (vision) | pattern match on a piece, on a rim\n");
        var failures = new List<string>();
        int confused = 0;
        for (int a = 0; a < colours.Length; a++)
            for (int b = a + 1; b < colours.Length; b++)
            {
                var (lowest, vision) = LowestDifference(colours[a], colours[b]);
                double onPiece = BestMatch(piece, (int)patterns[a], (int)patterns[b]);
                double onRim = BestMatch(rim, (int)patterns[a], (int)patterns[b]);
                if (lowest >= confusedBelow) continue;
                confused++;
                string line = $"{colours[a]}/{colours[b]}: {lowest:0.0} ({Visions[vision]}) | {patterns[a]}/{patterns[b]} {onPiece:0.00}, {onRim:0.00}";
                report.AppendLine(line);
                if (onPiece >= SamePatternAbove || onRim >= SamePatternAbove) failures.Add(line);
            }
        output.WriteLine(report.ToString());
        var all = new StringBuilder("all pairs, piece/rim:\n");
        for (int a = 0; a < 11; a++)
            for (int b = a + 1; b < 11; b++)
                all.Append($"{(CuePattern)a}/{(CuePattern)b} {BestMatch(piece, a, b):0.00}/{BestMatch(rim, a, b):0.00}; ");
        output.WriteLine(all.ToString());
        // The method finds what it should: the simulations confuse pairs that normal vision tells apart.
        Assert.True(confused >= 8, $"only {confused} pairs confused:\n{report}");
        Assert.True(failures.Count == 0, "pairs colour does not separate and their patterns do not either:\n" + string.Join("\n", failures));

        // A piece turned by 35° still matches its own pattern (the comparison is fair to turned pieces).
        foreach (var p in patterns)
            Assert.True(BestMatch(piece, (int)p, (int)p, firstTurn: 35) > 0.9, $"{p} does not match itself turned");
    }

    [Fact]
    public void Every_pattern_shows_on_its_own_paint_for_every_vision()
    {
        foreach (var colour in Enum.GetValues<ShapeColor>())
        {
            var paint = ShapeColorHelper.Colors[colour];
            var ink = ColourPatterns.InkOf(paint);
            for (int v = 0; v < Visions.Length; v++)
            {
                double difference = Math.Abs(Lab(Simulate(paint, v)).L - Lab(Simulate(ink, v)).L);
                Assert.True(difference >= VisibleLightness, $"{colour} ({ColourPatterns.Of(colour)}) for {Visions[v]}: lightness differs by {difference:0.0}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cue_follows_the_paint_of_pieces_holes_and_colour_sections_and_widens_the_rims(bool on)
    {
        using var s = new Wobbleport.Tests.Shapes.ShapesScene();
        Wobbleport.Accounts.AccessibilitySettings.SetForRun(Wobbleport.Accounts.AccessibilitySetting.ColourCue, on);
        float Id(ShapeColor c) => on ? (float)ColourPatterns.Of(c) : -1f;
        static Vector4 Cue(Material m) => m.TryGetVector(GameMaterials.Cue, out var v) ? v : new Vector4(float.NaN);

        var piece = s.Shape(ShapeType.Circle, ShapeColor.Red, Vector3.Zero);
        var material = piece.shapeMeshRenderer!.Material!;
        Assert.Equal((Id(ShapeColor.Red), Id(ShapeColor.Red)), (Cue(material).X, Cue(material).Y));
        // A colour change spreads the new paint with its own pattern, then keeps it.
        piece.SetShapeColor(ShapeColor.Green, piece.Transform.Position);
        s.Host.Step(3);
        Assert.Equal((Id(ShapeColor.Red), Id(ShapeColor.Green)), (Cue(material).X, Cue(material).Y));
        Assert.True(s.Host.StepUntil(() => !piece.changingColor, 120));
        Assert.Equal((Id(ShapeColor.Green), Id(ShapeColor.Green)), (Cue(material).X, Cue(material).Y));

        var hole = s.Hole(ShapeType.Star, ShapeColor.Purple, new Vector3(2f, 0f, 2f));
        Assert.Equal(Id(ShapeColor.Purple), Cue(hole.holeMeshFilter!.GetComponent<MeshRenderer>()!.Material!).X);
        Assert.Equal(Id(ShapeColor.Blue), Cue(GameMaterials.ColorMachineSection(ShapeColor.Blue)).X);

        // The rim is wider while the cue is on, so its pattern shows; the opening stays the piece's.
        var rim = ShapeMeshes.Hole(ShapeType.Circle).Bounds.Size.X;
        float expected = 2f * (0.5f + ShapeMeshes.HoleClearance + (on ? ColourPatterns.CueRimWidth : ShapeMeshes.RimWidth));
        Assert.Equal(expected, rim, 2);
    }

    [Fact]
    public void The_simulation_is_the_published_one()
    {
        // Pure red seen with protanopia is a dark olive (the matrix's first column), and white stays white.
        var red = Simulate(new Color(1, 0, 0), 1);
        Assert.Equal(0.152286, Linear(red.R), 2);
        Assert.Equal(0.114503, Linear(red.G), 2);
        for (int v = 1; v < Visions.Length; v++)
        {
            var white = Simulate(Color.White, v);
            Assert.True(Math.Abs(white.R - 1) < 0.01 && Math.Abs(white.G - 1) < 0.01 && Math.Abs(white.B - 1) < 0.01, $"{Visions[v]}: {white}");
        }
        // CIEDE2000 on the pairs of its authors' published table.
        Assert.Equal(2.0425, DeltaE2000(new(50, 2.6772, -79.7751), new(50, 0, -82.7485)), 3);
        Assert.Equal(4.3065, DeltaE2000(new(50, 2.5, 0), new(50, 0, -2.5)), 3);
    }

    static double NormalVisionClosest(out string pair)
    {
        var colours = Enum.GetValues<ShapeColor>();
        double lowest = double.MaxValue;
        pair = "";
        for (int a = 0; a < colours.Length; a++)
            for (int b = a + 1; b < colours.Length; b++)
            {
                double d = DeltaE2000(Lab(ShapeColorHelper.Colors[colours[a]]), Lab(ShapeColorHelper.Colors[colours[b]]));
                if (d < lowest) { lowest = d; pair = $"{colours[a]}/{colours[b]}"; }
            }
        return lowest;
    }

    // ------------------------------------------------------------------ colour

    static (double difference, int vision) LowestDifference(ShapeColor a, ShapeColor b)
    {
        double lowest = double.MaxValue;
        int which = 0;
        for (int v = 1; v < Visions.Length; v++)
        {
            double d = DeltaE2000(Lab(Simulate(ShapeColorHelper.Colors[a], v)), Lab(Simulate(ShapeColorHelper.Colors[b], v)));
            if (d < lowest) { lowest = d; which = v; }
        }
        return (lowest, which);
    }

    static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    static float Encode(double c)
    {
        c = Math.Clamp(c, 0, 1);
        return (float)(c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055);
    }

    static Color Simulate(Color c, int vision)
    {
        var m = Matrices[vision];
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return new Color(
            Encode(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            Encode(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            Encode(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    readonly record struct LabColor(double L, double A, double B);

    static LabColor Lab(Color c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16) / 116;
        return new LabColor(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal's formulation), kL = kC = kH = 1.</summary>
    static double DeltaE2000(LabColor p, LabColor q)
    {
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Rad(double deg) => deg * Math.PI / 180;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.B, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.B, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : Math.Abs(h2 - h1) <= 180 ? h2 - h1 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 + 360;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lm = (p.L + q.L) / 2, cmp = (c1p + c2p) / 2;
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cmp, sh = 1 + 0.015 * cmp * t;
        double cmp7 = Math.Pow(cmp, 7);
        double rt = -2 * Math.Sqrt(cmp7 / (cmp7 + Math.Pow(25, 7))) * Math.Sin(Rad(60 * Math.Exp(-Math.Pow((hm - 275) / 25, 2))));
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    // ------------------------------------------------------------------ patterns

    const int TurnStep = 5;

    /// <summary>[pattern][turn] → the magnitude spectrum of the pattern turned by turn · 5°, through a piece's round window.</summary>
    static double[][][] PieceSpectra()
    {
        int turns = 180 / TurnStep;
        var all = new double[11][][];
        for (int p = 0; p < 11; p++)
        {
            all[p] = new double[turns][];
            for (int t = 0; t < turns; t++) all[p][t] = PieceSpectrum((CuePattern)p, t * TurnStep);
        }
        return all;
    }

    /// <summary>
    /// [pattern][0] → the magnitude spectrum of a hole's rim unrolled: the pattern along the rim's middle line (0.72 from
    /// the centre, the whole way round) and across its 0.3 width. Turning the hole only shifts the unrolled rim along its
    /// length, which the magnitude does not see, so one spectrum serves every turn.
    /// </summary>
    static double[][][] RimSpectra()
    {
        var all = new double[11][][];
        for (int p = 0; p < 11; p++) all[p] = new[] { RimSpectrum((CuePattern)p) };
        return all;
    }

    /// <summary>The best match of pattern a (turned by <paramref name="firstTurn"/> degrees) with pattern b over all of b's turns.</summary>
    static double BestMatch(double[][][] spectra, int a, int b, int firstTurn = 0)
    {
        var first = spectra[a][Math.Min(firstTurn / TurnStep, spectra[a].Length - 1)];
        double best = 0;
        for (int t = 0; t < spectra[b].Length; t++)
        {
            var second = spectra[b][t];
            double dot = 0, na = 0, nb = 0;
            for (int i = 0; i < first.Length; i++)
            {
                dot += first[i] * second[i];
                na += first[i] * first[i];
                nb += second[i] * second[i];
            }
            best = Math.Max(best, dot / Math.Sqrt(na * nb + 1e-30));
        }
        return best;
    }

    /// <summary>
    /// The pattern drawn at 100 pixels per unit (with the shaders' soft edge), turned, through a soft round window the
    /// size of a piece (1.2 units).
    /// </summary>
    static double[] PieceSpectrum(CuePattern pattern, float degrees)
    {
        const int n = 128;
        float angle = degrees * MathF.PI / 180f, cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return Spectrum(pattern, n, n, (x, y) =>
        {
            var p = new Vector2((x - n / 2 + 0.5f) / PixelsPerUnit, (y - n / 2 + 0.5f) / PixelsPerUnit);
            float r = p.Length();
            double w = r < 0.6f ? 0.5 * (1 + Math.Cos(Math.PI * r / 0.6)) : 0;
            return (new Vector2(cos * p.X - sin * p.Y, sin * p.X + cos * p.Y), w);
        }, (fx, fy) => fx * fx + fy * fy <= 16);
    }

    static double[] RimSpectrum(CuePattern pattern)
    {
        const int along = 512, across = 32;
        const float middle = 0.72f, width = 0.3f;
        return Spectrum(pattern, along, across, (x, y) =>
        {
            float angle = x * MathF.Tau / along;
            float t = (y + 0.5f) / across - 0.5f;
            float r = middle + t * width;
            double w = Math.Pow(Math.Cos(Math.PI * t), 2);
            return (new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle)), w);
        }, (fx, fy) => fy == 0 && Math.Abs(fx) <= 4);
    }

    /// <summary>
    /// The magnitude of the 2D spectrum of the pattern's ink sampled at width × height points with weights (its weighted
    /// mean taken away first), without the frequencies (in cycles across each side) that belong to the window: periods
    /// longer than any pattern's.
    /// </summary>
    static double[] Spectrum(CuePattern pattern, int width, int height, Func<int, int, (Vector2 point, double weight)> sample, Func<int, int, bool> window)
    {
        var data = new Complex[width * height];
        var weights = new double[width * height];
        float edge = 0.75f / PixelsPerUnit;
        double sum = 0, weightSum = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (point, w) = sample(x, y);
                double ink = ColourPatterns.Ink(pattern, point, edge);
                data[y * width + x] = ink;
                weights[y * width + x] = w;
                sum += ink * w;
                weightSum += w;
            }
        double mean = sum / weightSum;
        for (int i = 0; i < data.Length; i++) data[i] = (data[i].Real - mean) * weights[i];
        Fft2(data, width, height);
        var magnitude = new double[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int fx = x < width / 2 ? x : x - width, fy = y < height / 2 ? y : y - height;
                magnitude[y * width + x] = window(fx, fy) ? 0 : data[y * width + x].Magnitude;
            }
        return magnitude;
    }

    static void Fft2(Complex[] data, int width, int height)
    {
        for (int y = 0; y < height; y++) FftSharp.FFT.Forward(data.AsSpan(y * width, width));
        var line = new Complex[height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) line[y] = data[y * width + x];
            FftSharp.FFT.Forward(line);
            for (int y = 0; y < height; y++) data[y * width + x] = line[y];
        }
    }
}
