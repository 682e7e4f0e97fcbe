using System.Text;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// The kids' play history files: written whole through the atomic writer, bounded, named by the kid's identity, and
/// read defensively (whatever is in a file's place, the kid keeps its profile and plays with an empty history).
/// </summary>
public class PlayHistoryStoreTests
{
    static readonly DateTime Monday = new(2025, 3, 3, 16, 0, 0);

    /// <summary>A little play: two sessions on one day, a level completed, drops of both kinds.</summary>
    internal static void Play(PlayHistory h, DateTime start)
    {
        h.BeginSession(start);
        h.LevelStarted(GameModes.Colors, 3, start);
        h.Drop(ShapeType.Circle, ShapeColor.Red, correct: false, start.AddSeconds(10));
        h.Drop(ShapeType.Circle, ShapeColor.Red, correct: true, start.AddSeconds(20));
        h.Drop(ShapeType.Circle, ShapeColor.Blue, correct: true, start.AddSeconds(30));
        h.LevelCompleted(start.AddSeconds(31));
        h.LevelStarted(GameModes.Colors, 4, start.AddSeconds(40));
        h.EndSession(start.AddSeconds(45));
        h.BeginSession(start.AddHours(2));
        h.LevelStarted(GameModes.Shapes, 0, start.AddHours(2));
        h.Drop(ShapeType.Star, ShapeColor.Green, correct: true, start.AddHours(2).AddSeconds(15));
        h.EndSession(start.AddHours(2).AddSeconds(20));
    }

    static string Json(PlayHistory h) => Encoding.UTF8.GetString(PlayHistoryStore.Serialize(h));

    [Fact]
    public void A_history_is_written_whole_through_the_atomic_writer_and_reads_back_the_same()
    {
        using var folder = new TempDataFolder();
        var kid = AccountManager.Instance.CurrentKid!;
        var h = PlayHistoryStore.For(kid);
        Play(h, Monday);
        Assert.True(PlayHistoryStore.Save(h));
        PlayHistoryStore.Flush();

        string path = PlayHistoryStore.PathOf(kid);
        Assert.Equal(Path.Combine(folder.Data, "History"), Path.GetDirectoryName(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        string written = Json(h);
        Assert.Equal(written, File.ReadAllText(path));

        PlayHistoryStore.Reset();
        var back = PlayHistoryStore.For(kid);
        Assert.NotSame(h, back);
        Assert.Equal(written, Json(back));
        Assert.Null(PlayHistoryStore.ProblemOf(back));

        // A write that cannot go through keeps the previous file whole and says so once, naming the file.
        Directory.CreateDirectory(path + AtomicFile.TempSuffix);
        Log.Clear();
        Play(back, Monday.AddDays(1));
        PlayHistoryStore.Save(back);
        PlayHistoryStore.Save(back);
        PlayHistoryStore.Flush();
        Assert.Equal(written, File.ReadAllText(path));
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains($"could not write the play history History/{Path.GetFileName(path)}; the previous file is kept", StringComparison.Ordinal));
        Assert.NotNull(PlayHistoryStore.LastWriteProblem);

        Directory.Delete(path + AtomicFile.TempSuffix);
        PlayHistoryStore.Save(back);
        PlayHistoryStore.Flush();
        Assert.Null(PlayHistoryStore.LastWriteProblem);
        Assert.Equal(Json(back), File.ReadAllText(path));
        Assert.Equal(2, back.Days.Count);
    }

    [Fact]
    public void Sessions_levels_and_days_follow_the_play()
    {
        var h = new PlayHistory();
        Play(h, Monday);
        // Back within five minutes of the last session's end: the same session goes on.
        var back = Monday.AddHours(2).AddSeconds(20).AddMinutes(4);
        h.BeginSession(back);
        h.LevelStarted(GameModes.Shapes, 1, back);
        h.Drop(ShapeType.Star, ShapeColor.Green, correct: true, back.AddSeconds(5));
        // A pause of the app in the middle of a level: the level goes on after it and its completion counts.
        h.EndSession(back.AddSeconds(6), levelEnds: false);
        h.BeginSession(back.AddSeconds(60));
        h.LevelCompleted(back.AddSeconds(70));
        h.EndSession(back.AddSeconds(70));
        // Play after midnight is the next day's; a clock put back (to the evening before) starts a session of its own.
        var tuesday = Monday.Date.AddDays(1).AddMinutes(10);
        h.BeginSession(tuesday);
        h.EndSession(tuesday.AddMinutes(1));
        h.BeginSession(tuesday.AddHours(-1));
        h.EndSession(tuesday.AddHours(-1).AddSeconds(30));

        Assert.Equal(4, h.Sessions.Count);
        var first = h.Sessions[0];
        Assert.Equal((Monday, Monday.AddSeconds(45)), (first.Start, first.End));
        Assert.Equal((1, 1, 2, 1), (first.LevelsPlayed, first.LevelsCompleted, first.CorrectDrops, first.WrongDrops));
        var second = h.Sessions[1];
        Assert.Equal((Monday.AddHours(2), back.AddSeconds(70)), (second.Start, second.End));
        Assert.Equal((2, 1, 2), (second.LevelsPlayed, second.LevelsCompleted, second.CorrectDrops));

        // The level left without a drop is not kept; the one left with a drop is, unfinished; the one completed after the pause counts.
        Assert.Equal(new[] { (GameModes.Colors, 3, true), (GameModes.Shapes, 0, false), (GameModes.Shapes, 1, true) },
            h.Levels.Select(l => (l.Mode, l.Level, l.Completed)).ToArray());
        Assert.Equal((1, 1, 3), (h.Mode(GameModes.Colors).LevelsPlayed, h.Mode(GameModes.Colors).LevelsCompleted, h.Mode(GameModes.Colors).HighestCompleted));
        Assert.Equal((2, 1, 1), (h.Mode(GameModes.Shapes).LevelsPlayed, h.Mode(GameModes.Shapes).LevelsCompleted, h.Mode(GameModes.Shapes).HighestCompleted));

        var monday = h.Day(DateOnly.FromDateTime(Monday))!;
        Assert.Equal(3, monday.Sessions);
        Assert.Equal(first.Seconds + second.Seconds + 30, monday.PlaySeconds);
        // The session of the clock put back goes in at its place in time, as a read of the file would put it.
        Assert.Equal(new[] { tuesday.AddHours(-1), tuesday }, h.Sessions.Skip(2).Select(s => s.Start).ToArray());
        Assert.Equal((3, 2, 4, 1), (monday.LevelsPlayed, monday.LevelsCompleted, monday.CorrectDrops, monday.WrongDrops));
        Assert.Equal(new[] { DateOnly.FromDateTime(Monday), DateOnly.FromDateTime(tuesday) }, h.Days.Select(d => d.Date).ToArray());
        Assert.Equal((1, 60), (h.Day(DateOnly.FromDateTime(tuesday))!.Sessions, h.Day(DateOnly.FromDateTime(tuesday))!.PlaySeconds));

        Assert.Equal(1, h.Correct(ShapeType.Circle, ShapeColor.Red));
        Assert.Equal(1, h.Wrong(ShapeType.Circle, ShapeColor.Red));
        Assert.Equal(2, h.Correct(ShapeType.Star, ShapeColor.Green));
        Assert.Equal(0, h.Correct(ShapeType.Star, ShapeColor.Red));
    }

    [Fact]
    public void The_history_is_bounded_and_its_file_stays_under_its_limit()
    {
        var h = new PlayHistory { KidName = new string('é', PlayHistory.MaxTextLength), KidId = new string('9', PlayHistory.MaxTextLength) };
        var t = new DateTime(2020, 1, 1, 8, 0, 0);
        int drops = 0;
        // One session a day, with levels, for longer than every bound.
        int days = Math.Max(PlayHistory.MaxDays, PlayHistory.MaxSessions) + 50;
        for (int day = 0; day < days; day++)
        {
            var start = t.AddDays(day);
            h.BeginSession(start);
            for (int level = 0; level < 6; level++)
            {
                var at = start.AddMinutes(level);
                h.LevelStarted((GameModes)(level % 4), 100_000 + level, at);
                h.Drop((ShapeType)(level % 11), (ShapeColor)(day % 11), correct: true, at.AddSeconds(20));
                h.LevelCompleted(at.AddSeconds(21));
                drops++;
            }
            h.EndSession(start.AddMinutes(7));
        }
        Assert.Equal(PlayHistory.MaxDays, h.Days.Count);
        Assert.Equal(PlayHistory.MaxSessions, h.Sessions.Count);
        Assert.Equal(PlayHistory.MaxLevels, h.Levels.Count);
        // The oldest went first; the grid and the modes' totals kept counting.
        Assert.Equal(DateOnly.FromDateTime(t.AddDays(days - 1)), h.Days[^1].Date);
        Assert.Equal(DateOnly.FromDateTime(t.AddDays(days - PlayHistory.MaxDays)), h.Days[0].Date);
        Assert.Equal(t.AddDays(days - PlayHistory.MaxSessions), h.Sessions[0].Start);
        Assert.Equal(drops, h.CorrectDrops.Sum(row => row.Sum()));
        Assert.Equal(drops, h.Modes.Sum(m => m.LevelsCompleted));

        // The largest file the bounds allow: every count at its largest.
        foreach (var d in h.Days) d.Sessions = d.PlaySeconds = d.LevelsPlayed = d.LevelsCompleted = d.CorrectDrops = d.WrongDrops = int.MaxValue;
        foreach (var s in h.Sessions) s.LevelsPlayed = s.LevelsCompleted = s.CorrectDrops = s.WrongDrops = int.MaxValue;
        foreach (var l in h.Levels) { l.Level = int.MaxValue; l.CorrectDrops = l.WrongDrops = int.MaxValue; }
        foreach (var row in h.CorrectDrops.Concat(h.WrongDrops)) Array.Fill(row, int.MaxValue);
        long size = PlayHistoryStore.Serialize(h).Length;
        Assert.True(size < PlayHistory.MaxFileBytes * 3 / 4, $"a full history is {size} bytes");
    }

    [Fact]
    public void A_file_is_named_by_the_kids_identity_and_follows_it()
    {
        using var folder = new TempDataFolder();
        var accounts = AccountManager.Instance;
        var kid = accounts.CreateLocalKid("Zoé/../x", null)!;
        string byName = PlayHistoryStore.PathOf(kid);
        Assert.Matches("^kid-[0-9a-f]{32}\\.json$", Path.GetFileName(byName));
        var h = PlayHistoryStore.For(kid);
        Play(h, Monday);
        PlayHistoryStore.Save(h);

        // Renamed without a server id: the history follows the name.
        accounts.RenameKid("Zoé/../x", "Zoé");
        string renamed = PlayHistoryStore.PathOf(kid);
        Assert.NotEqual(byName, renamed);
        Assert.True(File.Exists(renamed));
        Assert.False(File.Exists(byName));
        Assert.Same(h, PlayHistoryStore.For(kid));

        // Given its server id, the kid takes over the file kept under its name.
        PlayHistoryStore.Reset();
        kid.id = "4711";
        var byId = PlayHistoryStore.For(kid);
        Assert.True(File.Exists(PlayHistoryStore.PathOf(kid)));
        Assert.False(File.Exists(renamed));
        Assert.Equal(2, byId.Sessions.Count);
        Assert.Equal("4711", byId.KidId);

        // Given its id while its history is being recorded (a synchronisation during play): the same history goes on, saved under the id.
        var other = accounts.CreateLocalKid("Noé", null)!;
        var playing = PlayHistoryStore.For(other);
        Play(playing, Monday);
        other.id = "4712";
        Assert.Same(playing, PlayHistoryStore.For(other));
        PlayHistoryStore.Save(playing);
        PlayHistoryStore.Flush();
        Assert.Equal(Json(playing), File.ReadAllText(PlayHistoryStore.PathOf(other)));
        Assert.Equal(2, Directory.GetFiles(PlayHistoryStore.FolderPath).Length);
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder.Data, "*", SearchOption.AllDirectories), p => p.Contains("Zo", StringComparison.Ordinal) || p.Contains("No", StringComparison.Ordinal));
    }

    // A guard against a hang on a pipe, not a timing check: a working reader takes milliseconds.
    static T WithinAMinute<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "reading the history did not return");
        return task.Result;
    }

    public static TheoryData<string, string, string> HostileFiles() => new()
    {
        // what is in the file's place, what the warning says, what becomes of it
        { "missing", "", "written" },
        { "truncated", "is not a play history", "set aside" },
        { "not JSON", "is not a play history", "set aside" },
        { "nested too deep", "is not a play history", "set aside" },
        { "an unknown mode", "is not a play history", "set aside" },
        { "huge", "more than a play history can be", "set aside" },
        { "values out of place", "value(s) out of place", "written" },
        { "directory", "is a directory, not a file", "left alone" },
        { "named pipe", "is a named pipe, not a file", "left alone" },
        { "unreadable", "could not be read", "left alone" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Whatever_is_in_the_history_files_place_the_kid_keeps_its_profile_and_plays_on(string kind, string warning, string outcome)
    {
        using var folder = new TempDataFolder();
        var accounts = AccountManager.Instance;
        var kid = accounts.CurrentKid!;
        kid.state.IncrementColorMastery(ShapeColor.Red);
        byte[] userFile = File.ReadAllBytes(ConstantPath.PATH_USER_DATA);
        string path = PlayHistoryStore.PathOf(kid);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var good = new PlayHistory();
        Play(good, Monday);
        string goodJson = Json(good);
        byte[]? content = kind switch
        {
            "truncated" => Encoding.UTF8.GetBytes(goodJson[..(goodJson.Length / 2)]),
            "not JSON" => [0xFF, 0xFE, 0x3C, 0x00, 0x00, 0x01, 0x7F],
            "nested too deep" => Encoding.UTF8.GetBytes("{\"days\":" + new string('[', 5000) + new string(']', 5000) + "}"),
            "an unknown mode" => Encoding.UTF8.GetBytes(goodJson.Replace("\"Shapes\"", "\"Juggling\"", StringComparison.Ordinal)),
            "huge" => Encoding.UTF8.GetBytes("{\"kidName\":\"" + new string('a', (int)PlayHistory.MaxFileBytes) + "\"}"),
            "values out of place" => Encoding.UTF8.GetBytes(goodJson
                .Replace("\"correctDrops\":1,", "\"correctDrops\":-40,", StringComparison.Ordinal)
                .Replace("\"days\":[", "\"days\":[null,{\"date\":\"2025-03-03\",\"sessions\":-2},", StringComparison.Ordinal)
                .Replace("[0,0,0,0,0,0,0,0,0,0,0]", "[0,0,-7]", StringComparison.Ordinal)),
            "unreadable" => Encoding.UTF8.GetBytes(goodJson),
            _ => null,
        };
        if (content != null) File.WriteAllBytes(path, content);
        else if (kind != "missing" && !HostileFilesTests.MakeOddThing(kind, path)) return;
        bool fault = kind == "unreadable";
        if (fault) SafeFile.OpenFault = p => p == path ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null;
        Log.Clear();

        PlayHistory h;
        try
        {
            h = WithinAMinute(() => PlayHistoryStore.For(kid));
            Play(h, Monday.AddDays(7));
            PlayHistoryStore.Save(h);
            PlayHistoryStore.Flush();
        }
        finally
        {
            SafeFile.OpenFault = null;
        }

        string lines = string.Join("\n", Log.Lines().Select(l => $"[{l.Level}] {l.Text}"));
        if (warning.Length == 0) Assert.DoesNotContain(Log.Lines(), l => l.Level >= LogLevel.Warning);
        else
        {
            var line = Assert.Single(Log.Lines(), l => l.Level == LogLevel.Warning && l.Text.Contains(warning, StringComparison.Ordinal));
            Assert.Contains($"History/{Path.GetFileName(path)}", line.Text);
            // The page shows why the history is empty; values put right leave nothing to show.
            Assert.Equal(outcome == "written" ? null : line.Text["PlayHistoryStore : ".Length..], PlayHistoryStore.ProblemOf(h));
        }
        var asides = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + PlayHistoryStore.UnreadableSuffix + "-*");
        switch (outcome)
        {
            case "written":
                Assert.Empty(asides);
                Assert.Equal(Json(h), File.ReadAllText(path));
                break;
            case "set aside":
                Assert.Equal(content, File.ReadAllBytes(Assert.Single(asides)));
                Assert.Equal(Json(h), File.ReadAllText(path));
                Assert.Equal(2, h.Sessions.Count); // this run's play only
                break;
            case "left alone":
                Assert.Empty(asides);
                if (content != null) Assert.Equal(content, File.ReadAllBytes(path));
                else Assert.NotEqual(FileKind.Regular, SafeFile.KindOf(path));
                Assert.False(File.Exists(path + AtomicFile.TempSuffix));
                Assert.Equal(2, h.Sessions.Count); // played in memory
                break;
        }
        if (kind == "values out of place")
        {
            Assert.All(h.Days, d => Assert.True(d.Sessions >= 0 && d.CorrectDrops >= 0));
            Assert.Equal(h.Days.OrderBy(d => d.Date).Select(d => d.Date).Distinct(), h.Days.Select(d => d.Date));
            Assert.All(h.CorrectDrops, row => Assert.Equal(PlayHistory.ColourCount, row.Length));
        }

        // The profile is untouched: the user file is as it was and reads back with the kid's progress.
        Assert.Equal(userFile, File.ReadAllBytes(ConstantPath.PATH_USER_DATA));
        var user = FileManager.ReadRecord<UserData>(ConstantPath.PATH_USER_DATA);
        Assert.True(user.Status == RecordReadStatus.Read, lines);
        Assert.Equal(1, user.Record!.currentKid!.state.GetColorMastery(ShapeColor.Red));
    }
}
