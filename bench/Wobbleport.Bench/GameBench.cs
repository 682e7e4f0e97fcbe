using System.Diagnostics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// The real game scene played headless by the autoplay bot at the game's 30 frames per second, on the heaviest level
/// of the shipped lists with both grounds populated (the level with the most pieces and machines, counted with the level
/// built in advance beside it). The bot first plays the levels before it, so the pools and the code are warm, then the
/// heavy level, its dive and the level after. Figures: game logic plus physics per frame (the engine frame, nothing
/// drawn), bytes allocated per frame in steady play and in the frames of the dive, and the slowest dive frame against
/// the median. The frames where a level is built or a shape drops (saving the kid's progress) are counted apart, and so
/// are those of the reward book (built over frames after the scene starts, or open): they are the book's, not the level's.
/// </summary>
public static class GameBench
{
    const int WarmUpLevels = 8;
    /// <summary>Frames after a level is built that still carry its work (new bodies join the physics world, new sources sound).</summary>
    const int SettleFrames = 2;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            AppPaths.UseDataDirectory(folder);
            TranslationManager.Reset();
            using var host = new HeadlessHost(1280, 720, 1f / ShapeAndColorGameManager.GameFrameRate);
            SceneCatalog.RegisterAll();
            TranslationManager.Instance.SetLanguage("en", false);
            var (mode, heavy, weight) = HeaviestLevel();
            int start = Math.Max(0, heavy - WarmUpLevels);
            Console.WriteLine($"heaviest level: {mode} {heavy} (pieces and machines on both grounds: {weight}); the bot starts at {start}");

            var bot = new AutoplayBot(mode, heavy - start + 2);
            bot.Start(start);
            var play = new List<double>();
            var dive = new List<double>();
            long playBytes = 0, diveBytes = 0, eventBytes = 0, bookBytes = 0, maxPlay = 0, maxDive = 0;
            int events = 0, bookFrames = 0;
            int sinceEvent = SettleFrames;
            long frames = 0;
            while (!bot.Finished && frames++ < 100_000)
            {
                var manager = ShapeAndColorGameManager.Instance;
                int levelBefore = manager?.currentLevel ?? -1;
                bool inDiveBefore = manager is { TransitionRunning: true } && levelBefore == heavy;
                int holesBefore = CompletedHoles(manager);
                int stateBefore = ShapeStates(manager);
                bot.BeforeFrame();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.UpdateFrame(host.FrameTime);
                EngineLoop.FinishFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                int bookBefore = bot.BookFrames.Count;
                bot.AfterFrame(ms, bytes);
                bool book = bot.BookFrames.Count > bookBefore; // the bot tells the book's frames from the level's
                manager = ShapeAndColorGameManager.Instance;
                if (manager == null || levelBefore != heavy) { sinceEvent = 0; continue; }
                if (book) { bookFrames++; bookBytes += bytes; continue; }
                if (manager.currentLevel != levelBefore || manager.TransitionRunning != inDiveBefore) sinceEvent = 0;
                bool eventFrame = manager.currentLevel != levelBefore || CompletedHoles(manager) != holesBefore
                    || manager.TransitionRunning != inDiveBefore || ShapeStates(manager) != stateBefore || sinceEvent++ < SettleFrames;
                if (eventFrame) { events++; eventBytes += bytes; continue; }
                if (manager.TransitionRunning) { dive.Add(ms); diveBytes += bytes; maxDive = Math.Max(maxDive, bytes); }
                else { play.Add(ms); playBytes += bytes; maxPlay = Math.Max(maxPlay, bytes); }
            }
            var all = play.Concat(dive).ToArray();
            double median = Measure.Median(all);
            Console.WriteLine($"level {heavy}: {play.Count} frames of steady play, {dive.Count} frames of the dive, {events} event frames (a shape landed, dropped or changed, the level was built, the dive began or ended), {bookFrames} frames of the reward book ({(bookFrames == 0 ? 0 : bookBytes / bookFrames)} B each)");
            Measure.Report("game logic + physics per frame, steady play", play.ToArray(), play.Count == 0 ? 0 : (double)playBytes / play.Count);
            Measure.Report("game logic + physics per frame, the dive", dive.ToArray(), dive.Count == 0 ? 0 : (double)diveBytes / dive.Count);
            Console.WriteLine($"allocated: {(play.Count == 0 ? 0 : (double)playBytes / play.Count):0} B per play frame (largest {maxPlay} B), {(dive.Count == 0 ? 0 : (double)diveBytes / dive.Count):0} B per dive frame (largest {maxDive} B), {(events == 0 ? 0 : eventBytes / events / 1024.0):0.0} KB per event frame");
            Console.WriteLine($"slowest dive frame {(dive.Count == 0 ? 0 : dive.Max()):0.000} ms = {(median > 0 && dive.Count > 0 ? dive.Max() / median : 0):0.0}x the median of {median:0.000} ms (budget: median under 1 ms, no dive frame over 3x)");
            Console.WriteLine(bot.Summary());
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A code of which shapes rest on the ground and which fall: a landing or a fall is an event, not steady play.</summary>
    static int ShapeStates(ShapeAndColorGameManager? manager)
    {
        if (manager == null) return 0;
        int code = 17;
        foreach (var s in manager.currentLevelShapes) code = code * 31 + (s.OnGround ? 1 : 0) + 2 * s.SceneObject.Layer + (s.changingShape || s.changingColor ? 64 : 0);
        return code;
    }

    static int CompletedHoles(ShapeAndColorGameManager? manager)
    {
        if (manager == null) return 0;
        int n = 0;
        foreach (var h in manager.currentLevelHoles) if (h.holeCompleted) n++;
        return n;
    }

    /// <summary>The level whose pieces and machines, with those of the level built beside it, are the most.</summary>
    internal static (GameModes mode, int level, int weight) HeaviestLevel()
    {
        var best = (GameModes.Colors, 0, -1);
        foreach (var mode in new[] { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel })
        {
            var list = LevelListLoader.LoadModeList(LevelListLoader.ResourceOf(mode)!);
            if (list == null) continue;
            // The last level has nothing built beside it, and the first cannot be reached from a warm start.
            for (int i = WarmUpLevels; i < list.levelList.Count - 2; i++)
            {
                int w = Weight(list.levelList[i]) + Weight(list.levelList[i + 1]);
                if (w > best.Item3) best = (mode, i, w);
            }
        }
        return best;
    }

    static int Weight(LevelData level)
    {
        var y = LevelPlacementCheck.Count(level);
        return y.MaxObjects + 3 * y.Machines;
    }
}
