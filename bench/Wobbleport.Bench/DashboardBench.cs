using System.Diagnostics;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;

namespace Wobbleport.Bench;

/// <summary>
/// The parents' area in the real menu scene, headless at 60 frames per second: the main page with its balloons
/// floating, then the settings page's panel sliding in and out again and again by taps of the real pointer. The UI
/// work of a frame is the engine frame (behaviours, tweens, sequences, layout) and the collection of the draw list
/// the renderer would draw. Figures once warm: median, p99 and max per frame, and bytes allocated per frame, for the
/// resting main page and for the frames of the panel sliding (the tap's own frame apart).
/// </summary>
public static class DashboardBench
{
    const float FrameTime = 1f / 60f;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            TranslationManager.Reset();
            // Nobody listens there: the start-up's probe and the promotion feed fail at once, as off-line.
            Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, "http://127.0.0.1:9");
            AppSettings.Reload();
            using var host = new HeadlessHost(1280, 720, FrameTime);
            SceneCatalog.RegisterAll();
            TranslationManager.Instance.SetLanguage("en", false);
            host.LoadScene(SceneCatalog.MainMenu);
            host.StepUntil(() => DashboardController.Current != null, 600);
            var area = DashboardController.Current!;
            area.ShowDashboardOnEquationSuccess();
            host.StepSeconds(2f);

            var items = new List<UIDrawItem>(4096);
            // Warm: a few slides in and out, then the resting page.
            for (int i = 0; i < 3; i++) Slide(host, items, null, null);
            Frames(host, items, 120, null);

            var rest = new List<double>();
            long restBytes = Frames(host, items, 1200, rest);
            var slide = new List<double>();
            var taps = new List<double>();
            long slideBytes = 0;
            for (int i = 0; i < 10; i++) slideBytes += Slide(host, items, slide, taps);

            Report("main page, balloons floating", rest, restBytes);
            Report("settings panel sliding in and out", slide, slideBytes);
            Console.WriteLine($"the tap's frame (the page opens or closes): median {Measure.Median(taps.ToArray()):0.000} ms, max {taps.Max():0.000} ms");
            Console.WriteLine($"draw items on the main page: {Count(items)}");
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, null);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static int Count(List<UIDrawItem> items)
    {
        items.Clear();
        UISystem.CollectDrawList(items);
        return items.Count;
    }

    static void Report(string what, List<double> ms, long bytes)
    {
        var a = ms.ToArray();
        Console.WriteLine($"{what}: UI work median {Measure.Median(a):0.000} ms, p99 {Measure.Percentile(a, 0.99):0.000} ms, max {a.Max():0.000} ms over {a.Length} frames; {bytes / (double)a.Length:0.0} B allocated per frame");
    }

    /// <summary>Opens the settings by a tap on its balloon, lets the panel slide in, closes it and lets it slide out.</summary>
    static long Slide(HeadlessHost host, List<UIDrawItem> items, List<double>? times, List<double>? taps)
    {
        long bytes = 0;
        Tap(host, items, "OpenSettings", taps);
        bytes += Frames(host, items, (int)(1.2f / FrameTime), times);
        Tap(host, items, "Close", taps);
        bytes += Frames(host, items, (int)(1.2f / FrameTime), times);
        return bytes;
    }

    static void Tap(HeadlessHost host, List<UIDrawItem> items, string name, List<double>? taps)
    {
        var rt = SceneObject.Find(name)?.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"no {name} on screen");
        if (!rt.TryGetScreenRect(out var r)) throw new InvalidOperationException($"{name} is not laid out");
        host.MouseDown(r.Center);
        Frames(host, items, 1, taps);
        host.MouseUp(r.Center);
        Frames(host, items, 1, taps);
    }

    /// <summary>Steps <paramref name="count"/> frames, each timed into <paramref name="times"/>; the bytes they allocated.</summary>
    static long Frames(HeadlessHost host, List<UIDrawItem> items, int count, List<double>? times)
    {
        long bytes = 0;
        for (int i = 0; i < count; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.UpdateFrame(host.FrameTime);
            EngineLoop.FinishFrame();
            items.Clear();
            UISystem.CollectDrawList(items);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            times?.Add(ms);
        }
        return bytes;
    }
}
