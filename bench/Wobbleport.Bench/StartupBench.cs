using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Wobbleport.Bench;

/// <summary>
/// Cold starts of the program (a new process each time) to its first frame on the screen: to the start-up scene, to the
/// children's menu and to a level,
/// beside a bare Raylib window that opens and shows one frame, in the same run, alternating so a busy machine slows all
/// alike. Each start prints its own steps (--startup-report); the runtime's start is the rest of the time seen from here.
/// Runs the published ReadyToRun build (tools/publish.sh) when there is one, else the Release build. Needs a display:
/// run it under xvfb-run -a.
/// </summary>
public static class StartupBench
{
    const int Runs = 10;
    public const string BareWindowSection = "startup-bare-window";

    public static void Run()
    {
        if (Wobbleport.Desktop.Platform.DisplayProbe.WhyNoDisplay() is string why)
        {
            Console.WriteLine($"startup: skipped, {why} (run it under xvfb-run -a)");
            return;
        }
        var game = FindGame();
        if (game == null)
        {
            Console.WriteLine("startup: skipped, no build of the program (dotnet build src/Wobbleport.Desktop -c Release, or tools/publish.sh)");
            return;
        }
        Console.WriteLine($"startup: the program: {game.Value.description}");
        // The bare window is this bench in a process of its own, started the way the program is (through dotnet).
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var bench = (dotnet, new[] { typeof(StartupBench).Assembly.Location, BareWindowSection }, "");

        var root = Directory.CreateTempSubdirectory("wobbleport-startup").FullName;
        try
        {
            // The first start ever: no user file, nothing cached yet.
            var first = Start(game.Value, root, "first", "--mode", "Colors", "--level", "0");
            var bare = new List<double>();
            var splash = new List<Sample>();
            var menu = new List<Sample>();
            var level = new List<Sample>();
            for (int i = 0; i < Runs; i++)
            {
                bare.Add(Start(bench, root, "bare").Total);
                splash.Add(Start(game.Value, root, "player"));
                menu.Add(Start(game.Value, root, "player", "--scene", "MainMenu"));
                level.Add(Start(game.Value, root, "player", "--mode", "Colors", "--level", "0"));
            }
            double bareMedian = Median(bare);
            Console.WriteLine($"startup: median of {Runs} cold starts (a new process each; the user file and the cache folder kept from the first start)");
            Console.WriteLine($"startup:   bare Raylib window, one frame shown: {bareMedian:0.000} s");
            Report("to the first screen (the start-up scene)", splash, bareMedian);
            Report("to the children's menu (opened directly)", menu, bareMedian);
            Report("to a level (Colors, level 0)", level, bareMedian);
            Console.WriteLine($"startup: the first start ever (no user file, nothing cached): to a level {first.Total:0.000} s");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The bare window: opens, clears, shows one frame, says so and closes (run in a process of its own).</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.DrawRectangle(100, 100, 200, 120, Raylib_cs.Color.Orange);
        Raylib.EndDrawing();
        Console.WriteLine("startup: shown");
        Raylib.CloseWindow();
    }

    sealed record Sample(double Total, List<(string step, double ms)> Steps);

    static void Report(string what, List<Sample> samples, double bare)
    {
        double total = Median(samples.Select(s => s.Total).ToList());
        double inProgram = Median(samples.Select(s => s.Steps.Sum(x => x.ms) / 1000.0).ToList());
        var names = samples[0].Steps.Select(s => s.step).ToList();
        var parts = new List<string> { $"runtime and program load {total - inProgram:0.000} s" };
        foreach (var name in names)
        {
            var values = samples.Select(s => s.Steps.FirstOrDefault(x => x.step == name).ms / 1000.0).ToList();
            parts.Add($"{name} {Median(values):0.000}");
        }
        Console.WriteLine($"startup:   {what}: {total:0.000} s, {total / bare:0.0}x the bare window ({string.Join("; ", parts)})");
    }

    /// <summary>Starts the program and times it from the start to the line its first frame prints.</summary>
    static Sample Start((string file, string[] args, string description) program, string root, string profile, params string[] extra)
    {
        var info = new ProcessStartInfo(program.file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in program.args) info.ArgumentList.Add(a);
        bool game = program.args.Length == 0 || !program.args.Contains(BareWindowSection);
        if (game)
        {
            foreach (var a in extra) info.ArgumentList.Add(a);
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add("1");
            info.ArgumentList.Add("--startup-report");
        }
        info.Environment["WOBBLEPORT_DATA_DIR"] = Path.Combine(root, profile, "data");
        info.Environment["WOBBLEPORT_CONFIG_DIR"] = Path.Combine(root, profile, "config");
        info.Environment["WOBBLEPORT_CACHE_DIR"] = Path.Combine(root, profile, "cache");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double total = -1;
        string? report = null;
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (!line.StartsWith("startup: ", StringComparison.Ordinal) || total >= 0) continue;
            total = clock.Elapsed.TotalSeconds;
            report = line;
        }
        p.WaitForExit();
        if (total < 0) throw new InvalidOperationException($"the start printed no start-up line (exit code {p.ExitCode})");
        return new Sample(total, Steps(report!));
    }

    static List<(string, double)> Steps(string line)
    {
        var steps = new List<(string, double)>();
        foreach (var part in line["startup: ".Length..].Split("; "))
        {
            int at = part.LastIndexOf(' ', part.Length - 4);
            if (!part.EndsWith(" ms", StringComparison.Ordinal) || at < 0 || part.StartsWith("in the program", StringComparison.Ordinal)) continue;
            if (double.TryParse(part[(at + 1)..^3], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) steps.Add((part[..at], ms));
        }
        return steps;
    }

    static (string file, string[] args, string description)? FindGame()
    {
        var repo = FindRepository();
        if (repo == null) return null;
        var published = Path.Combine(repo, "artifacts", "publish", "Wobbleport.Desktop");
        if (File.Exists(published)) return (published, Array.Empty<string>(), $"the published ReadyToRun build ({published})");
        var release = Path.Combine(repo, "src", "Wobbleport.Desktop", "bin", "Release", "net10.0", "Wobbleport.Desktop.dll");
        if (File.Exists(release)) return ("dotnet", new[] { release }, $"the Release build, compiled as it runs (tools/publish.sh makes the ReadyToRun one) ({release})");
        return null;
    }

    static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wobbleport.slnx"))) return dir.FullName;
        return null;
    }

    static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
