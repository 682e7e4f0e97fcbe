/*
 * Checks the edge smoothing switch at three levels: parsing of the option, the decision made from
 * mode and renderer name, and the pixels of a real run. The window test runs the program twice
 * under xvfb-run with equal settings except --aa, then turns both screenshots into brightness
 * arrays with Luma. LocalRange and HardSteps measure those arrays, so the comparison needs no
 * stored reference picture. The child is found and awaited through CommandLineTests.
 */
using System.Diagnostics;
using Raylib_cs;
using Wobbleport.Desktop;
using Wobbleport.Desktop.Rendering;
using Xunit;

namespace Wobbleport.Tests.Desktop;

/// <summary>
/// The edge smoothing: how --aa is read, when the default turns the pass on, and the pass itself in the real window
/// under a virtual X screen: the gallery drawn with and without it, compared pixel by pixel.
/// </summary>
public class EdgeSmoothingTests
{
    /// <summary>
    /// A null mode goes with an error text. In "--aa off --msaa" the later switch wins, and in
    /// "--aa --headless" the next switch is not taken as the value, so the message quotes ''.
    /// </summary>
    [Theory]
    [InlineData("", EdgeSmoothingMode.Auto, null)]
    [InlineData("--aa auto", EdgeSmoothingMode.Auto, null)]
    [InlineData("--aa fxaa", EdgeSmoothingMode.Filter, null)]
    [InlineData("--aa FXAA", EdgeSmoothingMode.Filter, null)]
    [InlineData("--aa msaa", EdgeSmoothingMode.Multisample, null)]
    [InlineData("--msaa", EdgeSmoothingMode.Multisample, null)]
    [InlineData("--aa off", EdgeSmoothingMode.Off, null)]
    [InlineData("--aa off --msaa", EdgeSmoothingMode.Multisample, null)]
    [InlineData("--aa smooth", null, "--aa needs auto, fxaa, msaa or off, not 'smooth'")]
    [InlineData("--aa", null, "--aa needs auto, fxaa, msaa or off, not ''")]
    [InlineData("--aa --headless", null, "--aa needs auto, fxaa, msaa or off, not ''")]
    public void The_switch_is_read(string line, EdgeSmoothingMode? expected, string? error)
    {
        // Removing empty entries turns the "" row into no arguments at all; a plain Split would
        // pass one empty argument.
        var options = Options.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? problem);
        Assert.Equal(error, problem);
        // For a rejected line options is expected to be null, which makes the left-out mode null
        // as well.
        Assert.Equal(expected, options?.Smoothing);
    }

    [Fact]
    public void The_help_names_every_mode_of_the_switch()
    {
        string help = Options.Usage;
        Assert.Contains("--aa MODE", help);
        foreach (var word in new[] { "auto", "fxaa", "msaa", "off" }) Assert.Contains(word, help);
    }

    /// <summary>
    /// Only Auto depends on the renderer name. The Radeon row contains "LLVM" and still counts as a
    /// card, so a match on that word alone would be too wide; an empty name also turns the pass on.
    /// Filter is on even with llvmpipe, and Multisample leaves this pass off.
    /// </summary>
    [Theory]
    [InlineData(EdgeSmoothingMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(EdgeSmoothingMode.Auto, "softpipe", false)]
    [InlineData(EdgeSmoothingMode.Auto, "GDI Generic", false)]
    [InlineData(EdgeSmoothingMode.Auto, "Microsoft Basic Render Driver", false)]
    [InlineData(EdgeSmoothingMode.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(EdgeSmoothingMode.Auto, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true)]
    [InlineData(EdgeSmoothingMode.Auto, "", true)]
    [InlineData(EdgeSmoothingMode.Filter, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(EdgeSmoothingMode.Multisample, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(EdgeSmoothingMode.Off, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void By_default_the_pass_runs_on_a_graphics_card_and_not_on_a_software_renderer(EdgeSmoothingMode mode, string renderer, bool on)
    {
        Assert.Equal(on, EdgeSmoothing.Decide(mode, renderer).On);
    }

    [SkippableFact]
    public void In_the_window_the_pass_softens_the_steps_of_edges_and_leaves_flat_areas_and_the_interface_alone()
    {
        string? xvfb = OnPath("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed (the window needs a virtual X screen)");
        string folder = Directory.CreateTempSubdirectory("wobble-smooth").FullName;
        try
        {
            string off = Path.Combine(folder, "off.png"), on = Path.Combine(folder, "on.png");
            // Seed, frame count, scene and size are the same in both runs, so differences between
            // the pictures can be put down to the pass.
            var (offCode, offLog) = RunInWindow(xvfb!, folder, off, "off");
            var (onCode, onLog) = RunInWindow(xvfb!, folder, on, "fxaa");
            // Exit 0 with --frames: no error was logged (a shader that did not compile, an incomplete frame).
            Assert.True(offCode == 0, $"--aa off: exit {offCode}\n{offLog}");
            Assert.True(onCode == 0, $"--aa fxaa: exit {onCode}\n{onLog}");
            // The log has to show that the pass really ran for all 30 frames; two unfiltered
            // pictures would otherwise only fail later with a less helpful message.
            Assert.Contains("edge smoothing on, 30 frames drawn through it", onLog);
            Assert.DoesNotContain("edge smoothing is off", onLog);

            var a = Luma(off, out int w, out int h);
            var b = Luma(on, out int w2, out int h2);
            Assert.Equal((1280, 720), (w, h));
            // The loops below use one index for both arrays, which is valid only when the sizes
            // agree.
            Assert.Equal((w, h), (w2, h2));
            // At 1280x720 the limits checked below come to 4608 and 184320 changed pixels.
            int changed = 0, changedFlat = 0;
            // The outermost pixels are left out because LocalRange reads all eight neighbours.
            for (int y = 1; y < h - 1; y++)
                for (int x = 1; x < w - 1; x++)
                {
                    int i = y * w + x;
                    // A difference of one colour level (1/255) is taken as rounding and ignored;
                    // two levels count as a change.
                    if (Math.Abs(a[i] - b[i]) < 1.5f / 255f) continue;
                    changed++;
                    // Flatness is judged in the unfiltered picture, so the pass cannot make its
                    // own surroundings look flat or edged.
                    if (LocalRange(a, w, x, y) < 0.05f) changedFlat++;
                }
            // The gallery is full of edges: the pass changes a few per cent of the pixels, never a flat area.
            Assert.InRange(changed, w * h / 200, w * h / 5);
            Assert.Equal(0, changedFlat);

            // Hard steps (neighbours far apart in brightness) become ramps: fewer of them with the pass (about a fifth fewer
            // in this frame of the gallery).
            int stepsOff = HardSteps(a, w, h), stepsOn = HardSteps(b, w, h);
            // A drop of more than a tenth is required: with 1000 hard steps before, 899 pass and
            // 900 fail.
            Assert.True(stepsOn < stepsOff * 0.9, $"hard steps: {stepsOff} without the pass, {stepsOn} with it");

            // The corner button is interface, drawn after the pass: the same pixels with and without it.
            for (int y = 14; y < 46; y++)
                for (int x = 14; x < 46; x++)
                    Assert.True(a[y * w + x] == b[y * w + x], $"the interface pixel ({x}, {y}) changed");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// xvfb-run takes the first three arguments: -a picks a free display number and -s passes the
    /// screen size and depth to the X server. The rest is the command it runs. Debug logging is on
    /// because the test looks for messages in the output.
    /// </summary>
    static (int Code, string Log) RunInWindow(string xvfb, string folder, string shot, string mode)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet, CommandLineTests.ProgramDll(),
            "--scene", "Gallery", "--frames", "30", "--seed", "1", "--size", "1280x720", "--aa", mode, "--screenshot", shot, "--log", "debug" })
            start.ArgumentList.Add(a);
        // Each mode gets its own data and config folders, so nothing saved by the first run can
        // alter the second.
        start.Environment["WOBBLEPORT_DATA_DIR"] = Path.Combine(folder, "data-" + mode);
        start.Environment["WOBBLEPORT_CONFIG_DIR"] = Path.Combine(folder, "config-" + mode);
        var (code, stdout, stderr) = CommandLineTests.Finish(start, $"the window run with --aa {mode}");
        return (code, stdout + stderr);
    }

    /// <summary>
    /// Tries the PATH folders in order and returns the first hit, or null when PATH is unset or has
    /// no such file.
    /// </summary>
    static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Returns brightness from 0 to 1, row by row, so pixel (x, y) is at y * width + x. The weights
    /// add up to 1: white gives 1, and (255, 128, 0) gives about 0.594.
    /// </summary>
    static float[] Luma(string png, out int width, out int height)
    {
        Assert.True(File.Exists(png), $"no screenshot {png}");
        var image = Raylib.LoadImage(png);
        try
        {
            // LoadImage reports failure through an empty image and not an exception, so the width
            // is checked before any pixel is read.
            Assert.True(image.Width > 0, $"{png} could not be read");
            width = image.Width;
            height = image.Height;
            var luma = new float[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    luma[y * width + x] = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
                }
            return luma;
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Spread of brightness in the 3x3 block around (x, y), which must not lie on the picture's
    /// border. lo and hi start at the opposite ends of the range, so the first pixel read replaces
    /// both.
    /// </summary>
    static float LocalRange(float[] luma, int w, int x, int y)
    {
        float lo = 1, hi = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float v = luma[(y + dy) * w + x + dx];
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        return hi - lo;
    }

    /// <summary>
    /// Compares each pixel with its right and lower neighbour only, so no pair is counted twice,
    /// though one pixel can add two. The limit 0.2 is 51 of 255 levels. The last row and column
    /// serve only as neighbours.
    /// </summary>
    static int HardSteps(float[] luma, int w, int h)
    {
        int n = 0;
        for (int y = 0; y < h - 1; y++)
            for (int x = 0; x < w - 1; x++)
            {
                float v = luma[y * w + x];
                if (Math.Abs(luma[y * w + x + 1] - v) > 0.2f) n++;
                if (Math.Abs(luma[(y + 1) * w + x] - v) > 0.2f) n++;
            }
        return n;
    }
}
