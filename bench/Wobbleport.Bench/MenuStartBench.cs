using System.Diagnostics;
using System.Globalization;
using Wobbleport.Shell;

namespace Wobbleport.Bench;

/// <summary>
/// Cold start to the child's menu: the program is started afresh (its own process, a new data and config folder each
/// time), its splash is tapped the moment it shows (<c>--walk menu</c>), and the time from the process's start to
/// the first frame that shows the child's menu is read from its output. The first run starts with an empty picture
/// cache (a first launch); the others find the pictures of the runs before (every later launch). Needs a display
/// (run it under xvfb-run -a). The machine is shared: repeat it to be sure.
/// </summary>
public static class MenuStartBench
{
    const int Runs = 10;

    public static void Run()
    {
        if (Wobbleport.Desktop.Platform.DisplayProbe.WhyNoDisplay() is string why)
        {
            Console.WriteLine($"menu: skipped, {why} (run it under xvfb-run -a)");
            return;
        }
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Wobbleport.Desktop.exe" : "Wobbleport.Desktop");
        string cache = Directory.CreateTempSubdirectory("wobble-bench-cache").FullName;
        var warm = new List<double>();
        double cold = double.NaN;
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                double? ms = StartOnce(program, cache);
                if (ms == null) return;
                if (i == 0) cold = ms.Value; else warm.Add(ms.Value);
            }
        }
        finally { Directory.Delete(cache, recursive: true); }
        warm.Sort();
        Console.WriteLine($"menu: cold start to the child's menu shown, splash tapped at once: first launch (empty picture cache) {cold:0} ms; " +
            $"later launches median {Measure.Median(warm.ToArray()):0} ms (min {warm[0]:0}, max {warm[^1]:0}) over {warm.Count} runs; target 1500 ms");
    }

    static double? StartOnce(string program, string cache)
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench-start").FullName;
        try
        {
            var start = new ProcessStartInfo(program, "--walk menu") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["WOBBLEPORT_DATA_DIR"] = folder;
            start.Environment["WOBBLEPORT_CONFIG_DIR"] = folder;
            start.Environment["WOBBLEPORT_CACHE_DIR"] = cache;
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(MenuWalk.MenuShownLine, StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null)
            {
                Console.WriteLine($"menu: the program exited {p.ExitCode} without showing the menu:\n{output}{errors.Result}");
                return null;
            }
            return double.Parse(line[MenuWalk.MenuShownLine.Length..].Trim(), CultureInfo.InvariantCulture);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
