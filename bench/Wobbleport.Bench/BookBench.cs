using System.Diagnostics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Minigames;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// The reward book in the real game scene, headless at the game's 30 frames per second: the book is opened on each
/// minigame and on the final scene in turn, and each is played through the real input by the bot's minigame player
/// until it ends (the final scene for a few seconds), then the book closes. Two scene runs: the first warms the code,
/// the second is measured, so its first opening of each minigame is what a later scene run of the game pays (the
/// scene's objects are new, the code is not). Figures: game logic plus physics per frame while a minigame runs
/// (median, p99, max), bytes allocated per frame (and the frame that allocated most), and the frame that opens the
/// book against that median, with what it allocates.
/// </summary>
public static class BookBench
{
    const float FrameTime = 1f / ShapeAndColorGameManager.GameFrameRate;
    const int MaxFramesPerMinigame = 30 * 25;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            TranslationManager.Reset();
            using var host = new HeadlessHost(1280, 720, FrameTime);
            SceneCatalog.RegisterAll();
            TranslationManager.Instance.SetLanguage("en", false);
            Round(host, report: false);
            Round(host, report: true);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Round(HeadlessHost host, bool report)
    {
        var before = ShapeAndColorGameManager.Instance;
        CommonSceneManager.LoadGameScene(GameModes.Colors);
        // The scene may be built over frames in the background: wait for the new one.
        host.StepUntil(() => ShapeAndColorGameManager.Instance is { HasStarted: true } m && m != before, 600);
        var book = SceneServices.Find<RewardBookManager>()!;
        // The book is built over frames a little after the scene starts, as in the game (its meshes on a worker
        // thread, which the fast headless frames may outrun).
        long built = 0;
        while (!book.IsBuilt && built++ < 200_000) host.Step();
        host.StepSeconds(1f);
        var all = new List<double>();
        long bytes = 0, frames = 0, maxBytes = 0, allocating = 0;
        string maxAt = "";
        var opens = new List<(string name, double ms, long bytes)>();
        var scenes = new List<AbstractMinigameController>(book.minigameControllers) { book.evangelionEndingButWithPenguins! };
        foreach (var minigame in scenes)
        {
            var player = new MinigamePlayer(book);
            // The opening frame: the book opens during the frame, as the level loop opens it.
            long ob0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            book.OpenOn(minigame);
            EngineLoop.UpdateFrame(FrameTime);
            EngineLoop.FinishFrame();
            double openMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            opens.Add((minigame.SceneObject.Name, openMs, GC.GetAllocatedBytesForCurrentThread() - ob0));
            var times = new List<double>();
            long mgBytes = 0;
            bool isFinal = minigame == book.evangelionEndingButWithPenguins;
            for (int f = 0; f < MaxFramesPerMinigame && book.MinigameIsActive && !(isFinal && f > 30 * 6); f++)
            {
                player.Step();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t1 = Stopwatch.GetTimestamp();
                EngineLoop.UpdateFrame(FrameTime);
                EngineLoop.FinishFrame();
                double ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (b > 0) allocating++;
                times.Add(ms);
                mgBytes += b;
                if (b > maxBytes) { maxBytes = b; maxAt = $"{minigame.SceneObject.Name} frame {f}"; }
            }
            player.Release();
            if (!isFinal && book.MinigameIsActive) Console.WriteLine($"  {minigame.SceneObject.Name}: did not end within {MaxFramesPerMinigame} frames");
            if (isFinal) book.CloseBook();
            host.StepSeconds(4.5f);
            all.AddRange(times);
            bytes += mgBytes;
            frames += times.Count;
            if (report)
            {
                var t = times.ToArray();
                Console.WriteLine($"  {minigame.SceneObject.Name,-16} {t.Length,4} frames: median {Measure.Median(t):0.000} ms, p99 {Measure.Percentile(t, 0.99):0.000} ms, max {t.Max():0.000} ms, {mgBytes / (double)Math.Max(1, t.Length):0.0} B per frame");
            }
        }
        if (!report) return;
        var every = all.ToArray();
        double median = Measure.Median(every);
        Console.WriteLine($"book open, minigame running: {every.Length} frames, engine frame (logic + physics) median {median:0.000} ms, p99 {Measure.Percentile(every, 0.99):0.000} ms, max {every.Max():0.000} ms; {bytes / (double)Math.Max(1, frames):0.0} B allocated per frame, in {allocating} of them{(allocating > 0 ? $" (the most, {maxBytes} B, in {maxAt})" : "")}");
        foreach (var (name, ms, openBytes) in opens)
            Console.WriteLine($"  opening on {name,-16} {ms:0.000} ms ({(median > 0 ? ms / median : 0):0.0}x the median), {openBytes / 1024.0:0.0} KB allocated");
    }
}
