using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Vocabulary;

namespace Wobbleport.History;

/// <summary>How far the kid is with one form or one colour: its correct drops against the requirement.</summary>
public readonly record struct NotionProgress(int CorrectDrops, int Requirement, NotionAcquisition State)
{
    /// <summary>Correct drops over the requirement, at most 1 (for a bar).</summary>
    public float Fraction => Requirement <= 0 ? 1f : Math.Min(1f, CorrectDrops / (float)Requirement);
}

/// <summary>
/// Where the kid is in a mode: the highest level reached and the level it resumes at (indices in the mode's list, as
/// the kid's progress keeps them), how many levels the mode has, and the levels played and completed in the history.
/// </summary>
public readonly record struct ModeProgress(GameModes Mode, int HighestLevel, int CurrentLevel, int LevelCount, int LevelsPlayed, int LevelsCompleted)
{
    /// <summary>Levels reached over the mode's levels, at most 1 (for a bar).</summary>
    public float Fraction => LevelCount <= 0 ? 0f : Math.Min(1f, (HighestLevel + 1) / (float)LevelCount);
}

/// <summary>One day of the chart: its sessions, play time, levels and drops (zeros on a day without play).</summary>
public readonly record struct DayProgress(DateOnly Date, int Sessions, int PlaySeconds, int LevelsPlayed, int LevelsCompleted, int CorrectDrops, int WrongDrops);

/// <summary>One session of the chart.</summary>
public readonly record struct SessionProgress(DateTime Start, int Seconds, int LevelsPlayed, int LevelsCompleted, int CorrectDrops, int WrongDrops);

/// <summary>
/// Everything the progress page of a kid shows, in one call (<see cref="For"/>, or <see cref="Fill"/> to refill the
/// same report): the 11 x 11 grid of correct drops by form and colour, the mastery of each form and colour against
/// the requirement of 5 (from the kid's progress), the levels reached per mode, and the last
/// <see cref="DayCount"/> days of play (sessions, play time and levels per day, and the sessions with their levels).
/// A refill of a report allocates nothing once its session list has grown to the sessions of the period; it is
/// made when the page opens, not per frame.
/// </summary>
public sealed class ProgressReport
{
    /// <summary>Days the charts of play over time cover, today included.</summary>
    public const int DayCount = 30;
    /// <summary>The modes with levels of their own, in the order the page shows them.</summary>
    public static readonly GameModes[] LevelModes = { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel };

    public static int FormCount => EnumHelper.ShapeTypeCount;
    public static int ColourCount => EnumHelper.ShapeColorCount;

    /// <summary>The kid's name as the page shows it.</summary>
    public string KidName { get; private set; } = "";
    /// <summary>The last day of the charts.</summary>
    public DateOnly Today { get; private set; }
    /// <summary>When the history file could not be read: the warning (the figures then come from an empty or partial history).</summary>
    public string? HistoryProblem { get; private set; }

    readonly int[] correctDrops = new int[EnumHelper.ShapeTypeCount * EnumHelper.ShapeColorCount];
    /// <summary>The largest count of the grid (0 when nothing was dropped), to scale its shading.</summary>
    public int MostCorrectDrops { get; private set; }
    /// <summary>Cells of the grid with at least one correct drop.</summary>
    public int PairsDropped { get; private set; }

    /// <summary>Each form's mastery, by <see cref="ShapeType"/> value.</summary>
    public readonly NotionProgress[] Forms = new NotionProgress[EnumHelper.ShapeTypeCount];
    /// <summary>Each colour's mastery, by <see cref="ShapeColor"/> value.</summary>
    public readonly NotionProgress[] Colours = new NotionProgress[EnumHelper.ShapeColorCount];
    public int FormsAcquired { get; private set; }
    public int ColoursAcquired { get; private set; }

    /// <summary>Colors, Shapes, Tunnel (as <see cref="LevelModes"/>).</summary>
    public readonly ModeProgress[] Modes = new ModeProgress[3];

    /// <summary>The last <see cref="DayCount"/> days, oldest first; the last is <see cref="Today"/>.</summary>
    public readonly DayProgress[] Days = new DayProgress[DayCount];
    /// <summary>The sessions that started in those days, oldest first.</summary>
    public readonly List<SessionProgress> Sessions = new(64);
    public int MostSessionsInADay { get; private set; }
    public int MostLevelsInADay { get; private set; }
    public int MostLevelsInASession { get; private set; }
    public int MostPlaySecondsInADay { get; private set; }
    /// <summary>Days with play among the last <see cref="DayCount"/>.</summary>
    public int DaysPlayed { get; private set; }
    public int SessionsInPeriod { get; private set; }
    public int LevelsCompletedInPeriod { get; private set; }
    public int PlaySecondsInPeriod { get; private set; }

    /// <summary>Correct drops of a piece of this form and colour.</summary>
    public int Correct(ShapeType form, ShapeColor colour)
        => (uint)form < (uint)FormCount && (uint)colour < (uint)ColourCount ? correctDrops[(int)form * ColourCount + (int)colour] : 0;

    /// <summary>The report of <paramref name="kid"/> now: its history from the store, the day from the engine's clock.</summary>
    public static ProgressReport For(KidData kid)
    {
        var report = new ProgressReport();
        report.Fill(kid, PlayHistoryStore.For(kid), Clock.Now, LevelCounts());
        return report;
    }

    /// <summary>
    /// Fills the report from the kid's progress and history for the days up to <paramref name="now"/>;
    /// <paramref name="levelCounts"/> holds the number of levels of Colors, Shapes and Tunnel.
    /// </summary>
    public void Fill(KidData kid, PlayHistory history, DateTime now, ReadOnlySpan<int> levelCounts)
    {
        KidName = kid.FirstName;
        Today = DateOnly.FromDateTime(now);
        HistoryProblem = PlayHistoryStore.ProblemOf(history);
        var state = kid.state;

        MostCorrectDrops = 0;
        PairsDropped = 0;
        for (int f = 0; f < FormCount; f++)
            for (int c = 0; c < ColourCount; c++)
            {
                int n = history.Correct((ShapeType)f, (ShapeColor)c);
                correctDrops[f * ColourCount + c] = n;
                if (n > MostCorrectDrops) MostCorrectDrops = n;
                if (n > 0) PairsDropped++;
            }

        FormsAcquired = 0;
        for (int f = 0; f < FormCount; f++)
        {
            var p = Notion(Counter(state?.shapeMasteryTracker, f), GameLogicConstants.ShapeMasteryRequirement);
            Forms[f] = p;
            if (p.State == NotionAcquisition.Acquired) FormsAcquired++;
        }
        ColoursAcquired = 0;
        for (int c = 0; c < ColourCount; c++)
        {
            var p = Notion(Counter(state?.colorMasteryTracker, c), GameLogicConstants.ColorMasteryRequirement);
            Colours[c] = p;
            if (p.State == NotionAcquisition.Acquired) ColoursAcquired++;
        }

        for (int i = 0; i < LevelModes.Length; i++)
        {
            var mode = LevelModes[i];
            var s = mode switch
            {
                GameModes.Colors => state?.colorModeState,
                GameModes.Shapes => state?.shapeModeState,
                _ => state?.tunnelModeState,
            };
            var played = history.Mode(mode);
            Modes[i] = new ModeProgress(mode, Math.Max(0, s?.progress ?? 0), Math.Max(0, s?.currentLevel ?? 0),
                i < levelCounts.Length ? levelCounts[i] : 0, played.LevelsPlayed, played.LevelsCompleted);
        }

        var first = Today.AddDays(-(DayCount - 1));
        MostSessionsInADay = MostLevelsInADay = MostPlaySecondsInADay = DaysPlayed = 0;
        SessionsInPeriod = LevelsCompletedInPeriod = PlaySecondsInPeriod = 0;
        for (int i = 0; i < DayCount; i++)
        {
            var date = first.AddDays(i);
            var d = history.Day(date);
            Days[i] = d == null
                ? new DayProgress(date, 0, 0, 0, 0, 0, 0)
                : new DayProgress(date, d.Sessions, d.PlaySeconds, d.LevelsPlayed, d.LevelsCompleted, d.CorrectDrops, d.WrongDrops);
            if (d == null) continue;
            if (d.Sessions > 0 || d.LevelsPlayed > 0) DaysPlayed++;
            MostSessionsInADay = Math.Max(MostSessionsInADay, d.Sessions);
            MostLevelsInADay = Math.Max(MostLevelsInADay, d.LevelsCompleted);
            MostPlaySecondsInADay = Math.Max(MostPlaySecondsInADay, d.PlaySeconds);
            SessionsInPeriod += d.Sessions;
            LevelsCompletedInPeriod += d.LevelsCompleted;
            PlaySecondsInPeriod += d.PlaySeconds;
        }

        Sessions.Clear();
        MostLevelsInASession = 0;
        var sessions = history.Sessions;
        for (int i = 0; i < sessions.Count; i++)
        {
            var s = sessions[i];
            var date = DateOnly.FromDateTime(s.Start);
            if (date < first || date > Today) continue;
            Sessions.Add(new SessionProgress(s.Start, s.Seconds, s.LevelsPlayed, s.LevelsCompleted, s.CorrectDrops, s.WrongDrops));
            MostLevelsInASession = Math.Max(MostLevelsInASession, s.LevelsCompleted);
        }
    }

    static int Counter(int[]? tracker, int index) => tracker != null && (uint)index < (uint)tracker.Length ? Math.Max(0, tracker[index]) : 0;

    static NotionProgress Notion(int count, int requirement) => new(count, requirement, NotionMastery.StateOf(count, requirement));

    static string? countsFor;
    static readonly int[] counts = new int[3];

    /// <summary>The number of levels of Colors, Shapes and Tunnel, read from the shipped lists once per assets folder.</summary>
    public static ReadOnlySpan<int> LevelCounts()
    {
        string assets = AppPaths.AssetsPath;
        if (countsFor != assets)
        {
            for (int i = 0; i < LevelModes.Length; i++)
            {
                string? resource = LevelListLoader.ResourceOf(LevelModes[i]);
                counts[i] = resource != null ? LevelListLoader.LoadModeList(resource)?.levelList.Count ?? 0 : 0;
            }
            countsFor = assets;
        }
        return counts;
    }
}
