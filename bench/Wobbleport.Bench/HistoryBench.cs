/*
 * Builds a play history larger than its bounds in a temporary data folder, then times the store
 * and the report on it. The order matters: the history is saved and flushed before its size is
 * read or it is loaded again, and the loads replace the object that the later drops and report
 * use. The last save puts those drops on disk before the progress page is measured with the same
 * date.
 */
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.History;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// A kid's play history at its bounds (400 days, 500 sessions, 2,000 levels): the file's size, a save's main-loop
/// part (turning it into bytes), a load (read, parse, put right), a drop recorded, and the progress report filled
/// for the page (a refill of the same report); then the progress page itself (<see cref="ProgressPageBench"/>).
/// </summary>
public static class HistoryBench
{
    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-bench").FullName;
        try
        {
            // Set before the accounts and the history are first used here, so that what they store
            // goes to the temporary folder.
            AppPaths.UseDataDirectory(folder);
            var kid = AccountManager.Instance.CurrentKid!;
            var history = PlayHistoryStore.For(kid);
            var t = new DateTime(2024, 1, 1, 9, 0, 0);
            // 520 days with one session and five levels each give 520 sessions and 2,600 levels,
            // past all three bounds of 400, 500 and 2,000.
            for (int day = 0; day < 520; day++)
            {
                var start = t.AddDays(day);
                history.BeginSession(start);
                for (int level = 0; level < 5; level++)
                {
                    var at = start.AddMinutes(level);
                    history.LevelStarted((GameModes)(level % 3), day % 40, at);
                    // Levels 0 and 4 of each day get a wrong drop and 1 to 3 a right one, so the
                    // history holds both kinds.
                    history.Drop((ShapeType)(level % 11), (ShapeColor)(day % 11), correct: level % 4 != 0, at.AddSeconds(20));
                    history.LevelCompleted(at.AddSeconds(30));
                }
                history.EndSession(start.AddMinutes(6));
            }
            PlayHistoryStore.Save(history);
            // The write happens on a worker, so it has to be finished before the file's length is
            // read.
            PlayHistoryStore.Flush();
            long size = new FileInfo(PlayHistoryStore.PathOf(kid)).Length;
            Console.WriteLine($"history at its bounds ({history.Days.Count} days, {history.Sessions.Count} sessions, {history.Levels.Count} levels): {size / 1024.0:0.0} KiB (limit {PlayHistory.MaxFileBytes / 1024} KiB)");

            var (serializeMs, serializeBytes) = Measure.Repeat(200, () => PlayHistoryStore.Serialize(history));
            Measure.Report("save, main-loop part (to JSON bytes; the write is on a worker)", serializeMs, serializeBytes);
            // The reset makes the store forget the loaded history, otherwise the next call would
            // not have to read the file.
            var (loadMs, loadBytes) = Measure.Repeat(200, () => { PlayHistoryStore.Reset(); PlayHistoryStore.For(kid); });
            Measure.Report("load (read, parse, put right)", loadMs, loadBytes);

            // The resets left the old variable behind the store, so the current object is fetched
            // again.
            history = PlayHistoryStore.For(kid);
            var now = t.AddDays(521);
            history.BeginSession(now);
            history.LevelStarted(GameModes.Colors, 3, now);
            history.Drop(ShapeType.Circle, ShapeColor.Red, true, now);
            var (dropMs, dropBytes) = Measure.Repeat(10_000, () => history.Drop(ShapeType.Circle, ShapeColor.Red, true, now));
            Measure.Report("a drop recorded", dropMs, dropBytes);

            var report = new ProgressReport();
            var counts = ProgressReport.LevelCounts().ToArray();
            // A first fill outside the timing, so that only refills of the same report are
            // measured.
            report.Fill(kid, history, now, counts);
            var (fillMs, fillBytes) = Measure.Repeat(1000, () => report.Fill(kid, history, now, counts));
            Measure.Report("progress report refilled for the page", fillMs, fillBytes);

            PlayHistoryStore.Save(history);
            PlayHistoryStore.Flush();
            ProgressPageBench.Run(now);
        }
        finally
        {
            AccountManager.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
