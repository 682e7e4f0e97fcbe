using System.Text.Json.Serialization;
using Wobbleport.Vocabulary;

namespace Wobbleport.Accounts;

/// <summary>
/// What one kid has played, kept beside the user file in a small file of its own (see <see cref="PlayHistoryStore"/>):
/// the correct and wrong drops by the piece's form and colour, what each mode saw, and the days, sessions and
/// levels of play. It is bounded: at most <see cref="MaxDays"/> days, <see cref="MaxSessions"/> sessions and
/// <see cref="MaxLevels"/> levels are kept (the oldest go first; the drop grids and the modes' totals keep counting),
/// so its file stays under <see cref="MaxFileBytes"/>.
/// <para>
/// A session is play without a pause longer than <see cref="SessionGap"/>: leaving for the menu and coming back, or
/// a short pause of the app, continues it. Its day is the local date it started on, and the day's figures are the
/// sums of its sessions'. A level counts as played once a piece was dropped in it (a level left untouched is not
/// kept), as completed when its last hole was filled. Times are local wall-clock times to the second, as the
/// engine's clock gives them. Every method takes the time from its caller (the engine's clock), none reads a clock.
/// </para>
/// </summary>
public sealed class PlayHistory
{
    public const int FormatVersion = 1;
    /// <summary>Days of play kept (more than a year); older days are dropped first.</summary>
    public const int MaxDays = 400;
    /// <summary>Sessions kept (several months of daily play); older sessions are dropped first.</summary>
    public const int MaxSessions = 500;
    /// <summary>Levels kept (weeks of keen play); older levels are dropped first.</summary>
    public const int MaxLevels = 2000;
    /// <summary>Longest kid name or id kept in the file.</summary>
    public const int MaxTextLength = 100;
    /// <summary>The file is never larger: a full history is about a third of it, and the reader refuses more.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>A pause longer than this ends a session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(5);

    public static int FormCount => EnumHelper.ShapeTypeCount;
    public static int ColourCount => EnumHelper.ShapeColorCount;

    /// <summary>The version of the file's layout.</summary>
    public int Format { get; set; } = FormatVersion;
    /// <summary>The kid's id on the server when it has one.</summary>
    public string? KidId { get; set; }
    /// <summary>The kid's name as stored when the history was last saved.</summary>
    public string? KidName { get; set; }
    /// <summary>Correct drops: one row per form (by <see cref="ShapeType"/> value), one count per colour (by <see cref="ShapeColor"/> value).</summary>
    public int[][] CorrectDrops { get; set; } = NewGrid();
    /// <summary>Drops into a hole of the piece's form and another colour, by the piece's form and colour.</summary>
    public int[][] WrongDrops { get; set; } = NewGrid();
    /// <summary>One record per game mode, in the order of <see cref="GameModes"/>.</summary>
    public List<ModePlay> Modes { get; set; } = NewModes();
    /// <summary>Days with play, oldest first.</summary>
    public List<PlayDay> Days { get; set; } = new();
    /// <summary>Sessions, oldest first.</summary>
    public List<PlaySession> Sessions { get; set; } = new();
    /// <summary>Levels played, oldest first.</summary>
    public List<PlayedLevel> Levels { get; set; } = new();

    PlaySession? openSession;
    PlayDay? openDay;
    PlayedLevel? openLevel;
    bool openLevelKept;

    /// <summary>The path of its file (set by the store).</summary>
    [JsonIgnore] public string? FilePath { get; internal set; }

    /// <summary>True while a session is being recorded.</summary>
    [JsonIgnore] public bool SessionOpen => openSession != null;

    /// <summary>Changes not yet handed to the store for saving.</summary>
    [JsonIgnore] public bool HasUnsavedChanges { get; internal set; }

    /// <summary>Correct drops of a piece of this form and colour.</summary>
    public int Correct(ShapeType form, ShapeColor colour) => Cell(CorrectDrops, form, colour);

    /// <summary>Wrong drops of a piece of this form and colour.</summary>
    public int Wrong(ShapeType form, ShapeColor colour) => Cell(WrongDrops, form, colour);

    /// <summary>The mode's record.</summary>
    public ModePlay Mode(GameModes mode) => Modes[(int)mode];

    /// <summary>The day's record, or null when nothing was played on it.</summary>
    public PlayDay? Day(DateOnly date)
    {
        int i = DayIndex(date);
        return i >= 0 ? Days[i] : null;
    }

    // ------------------------------------------------------------------ recording

    /// <summary>Play begins (the game scene starts, the app comes back): continues the last session when it ended less than <see cref="SessionGap"/> ago.</summary>
    public void BeginSession(DateTime now) => Touch(Trim(now));

    /// <summary>
    /// Play stops: the session ends now. When the game scene ends (<paramref name="levelEnds"/>) a level left
    /// unfinished ends with it; when the app only pauses, the level goes on when play comes back.
    /// </summary>
    public void EndSession(DateTime now, bool levelEnds = true)
    {
        now = Trim(now);
        if (openSession != null && now >= openSession.End && now - openSession.End <= SessionGap) Extend(now);
        if (levelEnds) EndLevel(openSession?.End ?? now);
        if (openSession == null) return;
        openSession = null;
        openDay = null;
        HasUnsavedChanges = true;
    }

    /// <summary>A level can be played: <paramref name="level"/> of <paramref name="mode"/> (its index in the mode's list).</summary>
    public void LevelStarted(GameModes mode, int level, DateTime now)
    {
        if (!Enum.IsDefined(mode)) return;
        now = Trim(now);
        Touch(now);
        EndLevel(now);
        openLevel = new PlayedLevel { Mode = mode, Level = Math.Max(0, level), Start = now, End = now };
        openLevelKept = false;
    }

    /// <summary>The level being played was completed (its last hole filled).</summary>
    public void LevelCompleted(DateTime now)
    {
        now = Trim(now);
        var session = Touch(now);
        if (openLevel == null) return;
        KeepOpenLevel(session);
        var level = openLevel;
        level.Completed = true;
        level.End = now;
        session.LevelsCompleted = KidState.SaturatingIncrement(session.LevelsCompleted);
        openDay!.LevelsCompleted = KidState.SaturatingIncrement(openDay.LevelsCompleted);
        var mode = Mode(level.Mode);
        mode.LevelsCompleted = KidState.SaturatingIncrement(mode.LevelsCompleted);
        mode.HighestCompleted = Math.Max(mode.HighestCompleted, level.Level);
        openLevel = null;
    }

    /// <summary>A piece of <paramref name="form"/> and <paramref name="colour"/> fell into a hole of its form: of its colour (correct) or not.</summary>
    public void Drop(ShapeType form, ShapeColor colour, bool correct, DateTime now)
    {
        if ((uint)form >= (uint)FormCount || (uint)colour >= (uint)ColourCount) return;
        now = Trim(now);
        var session = Touch(now);
        var grid = correct ? CorrectDrops : WrongDrops;
        grid[(int)form][(int)colour] = KidState.SaturatingIncrement(grid[(int)form][(int)colour]);
        if (correct)
        {
            session.CorrectDrops = KidState.SaturatingIncrement(session.CorrectDrops);
            openDay!.CorrectDrops = KidState.SaturatingIncrement(openDay.CorrectDrops);
        }
        else
        {
            session.WrongDrops = KidState.SaturatingIncrement(session.WrongDrops);
            openDay!.WrongDrops = KidState.SaturatingIncrement(openDay.WrongDrops);
        }
        if (openLevel == null) return;
        KeepOpenLevel(session);
        openLevel.End = now;
        if (correct) openLevel.CorrectDrops = KidState.SaturatingIncrement(openLevel.CorrectDrops);
        else openLevel.WrongDrops = KidState.SaturatingIncrement(openLevel.WrongDrops);
    }

    // The open session at `now`: extended when it is still going, else a new one (or the last one, when it ended
    // within the gap). A clock that went back starts a new session.
    PlaySession Touch(DateTime now)
    {
        HasUnsavedChanges = true;
        if (openSession != null)
        {
            if (now >= openSession.End && now - openSession.End <= SessionGap)
            {
                Extend(now);
                return openSession;
            }
            // A long pause: a new session begins; a level still being played goes on in it.
            openSession = null;
            openDay = null;
        }
        var last = Sessions.Count > 0 ? Sessions[^1] : null;
        if (last != null && now >= last.End && now - last.End <= SessionGap && Day(DateOnly.FromDateTime(last.Start)) is { } lastDay)
        {
            openSession = last;
            openDay = lastDay;
            Extend(now);
            return last;
        }
        var session = new PlaySession { Start = now, End = now };
        InsertInTimeOrder(Sessions, session, session.Start, static x => x.Start);
        if (Sessions.Count > MaxSessions) Sessions.RemoveRange(0, Sessions.Count - MaxSessions);
        openSession = session;
        openDay = DayFor(DateOnly.FromDateTime(now));
        openDay.Sessions = KidState.SaturatingIncrement(openDay.Sessions);
        return session;
    }

    void Extend(DateTime now)
    {
        long seconds = (long)(now - openSession!.End).TotalSeconds;
        openSession.End = now;
        openDay!.PlaySeconds = (int)Math.Min(int.MaxValue, openDay.PlaySeconds + seconds);
    }

    void KeepOpenLevel(PlaySession session)
    {
        if (openLevelKept || openLevel == null) return;
        openLevelKept = true;
        InsertInTimeOrder(Levels, openLevel, openLevel.Start, static x => x.Start);
        if (Levels.Count > MaxLevels) Levels.RemoveRange(0, Levels.Count - MaxLevels);
        session.LevelsPlayed = KidState.SaturatingIncrement(session.LevelsPlayed);
        openDay!.LevelsPlayed = KidState.SaturatingIncrement(openDay.LevelsPlayed);
        var mode = Mode(openLevel.Mode);
        mode.LevelsPlayed = KidState.SaturatingIncrement(mode.LevelsPlayed);
    }

    void EndLevel(DateTime now)
    {
        if (openLevel == null) return;
        if (openLevelKept && now > openLevel.End) openLevel.End = now;
        openLevel = null;
    }

    PlayDay DayFor(DateOnly date)
    {
        int i = DayIndex(date);
        if (i >= 0) return Days[i];
        var day = new PlayDay { Date = date };
        Days.Insert(~i, day);
        if (Days.Count > MaxDays) Days.RemoveRange(0, Days.Count - MaxDays);
        return day;
    }

    // Binary search of the sorted days: the index, or the complement of where it would go.
    int DayIndex(DateOnly date)
    {
        int lo = 0, hi = Days.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = Days[mid].Date.CompareTo(date);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    // Sessions and levels stay in time order, as a file is read, so that what is written reads back the same even
    // after the clock went back (a new record then goes before those of the later time, after any of its own time).
    static void InsertInTimeOrder<T>(List<T> list, T item, DateTime start, Func<T, DateTime> startOf)
    {
        int at = list.Count;
        while (at > 0 && startOf(list[at - 1]) > start) at--;
        list.Insert(at, item);
    }

    static DateTime Trim(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);

    static int Cell(int[][] grid, ShapeType form, ShapeColor colour)
        => (uint)form < (uint)grid.Length && (uint)colour < (uint)grid[(int)form].Length ? grid[(int)form][(int)colour] : 0;

    static int[][] NewGrid()
    {
        var grid = new int[FormCount][];
        for (int i = 0; i < grid.Length; i++) grid[i] = new int[ColourCount];
        return grid;
    }

    static List<ModePlay> NewModes()
    {
        var modes = new List<ModePlay>(4);
        foreach (var m in Enum.GetValues<GameModes>()) modes.Add(new ModePlay { Mode = m });
        return modes;
    }

    // ------------------------------------------------------------------ after reading

    /// <summary>
    /// Brings a history read from a file into shape: missing parts made, counts below zero made zero, records that
    /// name no mode or day dropped, days sorted and merged, sessions and levels in time order, the bounds applied,
    /// names cut to <see cref="MaxTextLength"/>. Returns how many values had to change (0 for a file this code wrote).
    /// </summary>
    internal int Normalise()
    {
        int changes = 0;
        if (Format != FormatVersion) { Format = FormatVersion; changes++; }
        KidId = Cut(KidId, ref changes);
        KidName = Cut(KidName, ref changes);
        CorrectDrops = NormaliseGrid(CorrectDrops, ref changes);
        WrongDrops = NormaliseGrid(WrongDrops, ref changes);

        var modes = NewModes();
        foreach (var m in Modes ?? new List<ModePlay>())
        {
            if (m == null || !Enum.IsDefined(m.Mode)) { changes++; continue; }
            var into = modes[(int)m.Mode];
            into.LevelsPlayed = Math.Max(into.LevelsPlayed, NonNegative(m.LevelsPlayed, ref changes));
            into.LevelsCompleted = Math.Max(into.LevelsCompleted, NonNegative(m.LevelsCompleted, ref changes));
            into.HighestCompleted = Math.Max(into.HighestCompleted, m.HighestCompleted < -1 ? -1 : m.HighestCompleted);
        }
        Modes = modes;

        var days = new List<PlayDay>();
        foreach (var d in Days ?? new List<PlayDay>())
        {
            if (d == null) { changes++; continue; }
            d.Sessions = NonNegative(d.Sessions, ref changes);
            d.PlaySeconds = NonNegative(d.PlaySeconds, ref changes);
            d.LevelsPlayed = NonNegative(d.LevelsPlayed, ref changes);
            d.LevelsCompleted = NonNegative(d.LevelsCompleted, ref changes);
            d.CorrectDrops = NonNegative(d.CorrectDrops, ref changes);
            d.WrongDrops = NonNegative(d.WrongDrops, ref changes);
            days.Add(d);
        }
        days.Sort((a, b) => a.Date.CompareTo(b.Date));
        Days = new List<PlayDay>(days.Count);
        foreach (var d in days)
        {
            if (Days.Count > 0 && Days[^1].Date == d.Date)
            {
                var into = Days[^1];
                into.Sessions = Sum(into.Sessions, d.Sessions);
                into.PlaySeconds = Sum(into.PlaySeconds, d.PlaySeconds);
                into.LevelsPlayed = Sum(into.LevelsPlayed, d.LevelsPlayed);
                into.LevelsCompleted = Sum(into.LevelsCompleted, d.LevelsCompleted);
                into.CorrectDrops = Sum(into.CorrectDrops, d.CorrectDrops);
                into.WrongDrops = Sum(into.WrongDrops, d.WrongDrops);
                changes++;
            }
            else Days.Add(d);
        }
        if (Days.Count > MaxDays) { changes++; Days.RemoveRange(0, Days.Count - MaxDays); }

        var sessions = new List<PlaySession>();
        foreach (var s in Sessions ?? new List<PlaySession>())
        {
            if (s == null) { changes++; continue; }
            s.Start = Trim(s.Start);
            s.End = Trim(s.End);
            if (s.End < s.Start) { s.End = s.Start; changes++; }
            s.LevelsPlayed = NonNegative(s.LevelsPlayed, ref changes);
            s.LevelsCompleted = NonNegative(s.LevelsCompleted, ref changes);
            s.CorrectDrops = NonNegative(s.CorrectDrops, ref changes);
            s.WrongDrops = NonNegative(s.WrongDrops, ref changes);
            sessions.Add(s);
        }
        Sessions = sessions.OrderBy(s => s.Start).ToList();
        if (Sessions.Count > MaxSessions) { changes++; Sessions.RemoveRange(0, Sessions.Count - MaxSessions); }

        var levels = new List<PlayedLevel>();
        foreach (var l in Levels ?? new List<PlayedLevel>())
        {
            if (l == null || !Enum.IsDefined(l.Mode)) { changes++; continue; }
            l.Start = Trim(l.Start);
            l.End = Trim(l.End);
            if (l.End < l.Start) { l.End = l.Start; changes++; }
            l.Level = NonNegative(l.Level, ref changes);
            l.CorrectDrops = NonNegative(l.CorrectDrops, ref changes);
            l.WrongDrops = NonNegative(l.WrongDrops, ref changes);
            levels.Add(l);
        }
        Levels = levels.OrderBy(l => l.Start).ToList();
        if (Levels.Count > MaxLevels) { changes++; Levels.RemoveRange(0, Levels.Count - MaxLevels); }
        openSession = null;
        openDay = null;
        openLevel = null;
        HasUnsavedChanges = false;
        return changes;
    }

    static int[][] NormaliseGrid(int[][]? grid, ref int changes)
    {
        var result = NewGrid();
        if (grid == null) { changes++; return result; }
        if (grid.Length != FormCount) changes++;
        for (int f = 0; f < Math.Min(grid.Length, FormCount); f++)
        {
            var row = grid[f];
            if (row == null || row.Length != ColourCount) changes++;
            if (row == null) continue;
            for (int c = 0; c < Math.Min(row.Length, ColourCount); c++) result[f][c] = NonNegative(row[c], ref changes);
        }
        return result;
    }

    static int NonNegative(int value, ref int changes)
    {
        if (value >= 0) return value;
        changes++;
        return 0;
    }

    static int Sum(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    static string? Cut(string? text, ref int changes)
    {
        if (text == null || text.Length <= MaxTextLength) return text;
        changes++;
        return text[..MaxTextLength];
    }
}

/// <summary>What one game mode saw.</summary>
public sealed class ModePlay
{
    public GameModes Mode { get; set; }
    public int LevelsPlayed { get; set; }
    public int LevelsCompleted { get; set; }
    /// <summary>The index of the highest level completed, −1 when none was.</summary>
    public int HighestCompleted { get; set; } = -1;
}

/// <summary>One day's play (the sums of the sessions that started on it).</summary>
public sealed class PlayDay
{
    public DateOnly Date { get; set; }
    public int Sessions { get; set; }
    public int PlaySeconds { get; set; }
    public int LevelsPlayed { get; set; }
    public int LevelsCompleted { get; set; }
    public int CorrectDrops { get; set; }
    public int WrongDrops { get; set; }
}

/// <summary>One session: from its first event to its last, local times.</summary>
public sealed class PlaySession
{
    public DateTime Start { get; set; }
    public DateTime End { get; set; }
    public int LevelsPlayed { get; set; }
    public int LevelsCompleted { get; set; }
    public int CorrectDrops { get; set; }
    public int WrongDrops { get; set; }

    [JsonIgnore] public int Seconds => (int)Math.Max(0, (End - Start).TotalSeconds);
}

/// <summary>One level played: its mode and index in the mode's list, when, whether it was completed, and its drops.</summary>
public sealed class PlayedLevel
{
    public GameModes Mode { get; set; }
    public int Level { get; set; }
    public DateTime Start { get; set; }
    public DateTime End { get; set; }
    public bool Completed { get; set; }
    public int CorrectDrops { get; set; }
    public int WrongDrops { get; set; }
}
