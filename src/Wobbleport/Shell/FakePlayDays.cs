using System.Globalization;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.History;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// Gives the current kid several days of play, for the progress page's screenshots and demos: the engine's clock is
/// made a fake one, set to each session's start in turn, from <see cref="Days"/> − 1 days ago to today, and the
/// autoplay bot plays each session through the real input and the real game scene, so the kid's progress and play
/// history fill as a child's would. A day has one or two sessions (one day in seven has none, when there are five or
/// more days); a session plays <see cref="LevelsPerSession"/> levels, or two to six; the modes take turns from the
/// first one. Between sessions the game goes back to the main menu, which ends the session. The bot fills a level in
/// about a second where a child takes half a minute, so the fake clock runs <see cref="ChildPace"/> times faster than
/// game time: the session lengths then look like a child's.
/// </summary>
public sealed class FakePlayDays
{
    public const int MaxDays = 366;
    /// <summary>Seconds of the fake clock for each second of the bot's play.</summary>
    public const double ChildPace = 20.0;

    public GameModes FirstMode { get; }
    public int Days { get; }
    public int? LevelsPerSession { get; }
    public int Sessions { get; private set; }
    public int LevelsCompleted { get; private set; }

    readonly Action<string> output;

    public FakePlayDays(GameModes firstMode, int days, int? levelsPerSession = null, Action<string>? output = null)
    {
        FirstMode = firstMode;
        Days = Math.Clamp(days, 1, MaxDays);
        LevelsPerSession = levelsPerSession is int n ? Math.Max(1, n) : null;
        this.output = output ?? (_ => { });
    }

    /// <summary>The session starts of each day, oldest first (drawn from the engine's random generator).</summary>
    public List<DateTime> Schedule(DateTime today)
    {
        var starts = new List<DateTime>();
        var first = today.Date.AddDays(-(Days - 1));
        for (int d = 0; d < Days; d++)
        {
            var date = first.AddDays(d);
            // A day off in the middle of each week, so the chart shows a gap as real weeks do.
            if (Days >= 5 && d % 7 == 3) continue;
            starts.Add(date.AddHours(9).AddMinutes(Rng.Range(0, 120)));
            if (Rng.Chance(0.5f)) starts.Add(date.AddHours(17).AddMinutes(Rng.Range(0, 90)));
        }
        return starts;
    }

    /// <summary>Plays every session headless at <paramref name="frameTime"/>; 0 when every session's bot run succeeded.</summary>
    public int RunHeadless(float frameTime, long maxFramesPerSession = 2_000_000)
    {
        int errorsAtStart = Log.ErrorCount;
        var schedule = Schedule(Clock.Now);
        for (int i = 0; i < schedule.Count; i++)
        {
            var mode = ProgressReport.LevelModes[(Array.IndexOf(ProgressReport.LevelModes, FirstMode) + i) % ProgressReport.LevelModes.Length];
            int levels = LevelsPerSession ?? Rng.Range(2, 7);
            Clock.UseFake(schedule[i], ChildPace);
            output($"fake day {schedule[i].ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, session at {schedule[i].ToString("HH:mm", CultureInfo.InvariantCulture)}: {mode}, {levels} levels");
            var bot = new AutoplayBot(mode, levels, output);
            bot.Start();
            int code = bot.RunHeadless(frameTime, maxFramesPerSession);
            LevelsCompleted += bot.Completed;
            Sessions++;
            CommonSceneManager.LoadMainMenu();
            for (int f = 0; f < 3; f++)
            {
                EngineLoop.UpdateFrame(frameTime);
                EngineLoop.FinishFrame();
            }
            if (code != 0)
            {
                output($"fake days: stopped after {Sessions} session(s): the bot's run failed");
                return code;
            }
        }
        PlayHistoryStore.Flush();
        var kid = AccountManager.Instance.CurrentKid;
        output($"fake days: {Days} days, {Sessions} sessions, {LevelsCompleted} levels completed; kid \"{kid?.firstname}\"'s history is {(kid != null ? PlayHistoryStore.PathOf(kid) : "-")}");
        return Log.ErrorCount > errorsAtStart ? 1 : 0;
    }
}
