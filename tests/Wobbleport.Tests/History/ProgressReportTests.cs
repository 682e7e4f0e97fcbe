/*
 * Checks how ProgressReport.Fill turns a kid's mastery counters, mode states and play history into
 * the figures of a report. KidWithPlay builds the kid and the history, with the dates hanging off
 * the fixed Monday, and the test passes both to Fill together with a fixed clock. The expected
 * numbers are worked out by hand from that setup, so a change to the counters, to the sessions or
 * to Monday has to be carried into the assertions.
 */
using Wobbleport.Accounts;
using Wobbleport.Game;
using Wobbleport.History;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.History;

public class ProgressReportTests
{
    /// <summary>
    /// 3 March 2025 at 16:00. The test also spells out dates that follow from it, such as 3
    /// February and 4 March, so moving it breaks them.
    /// </summary>
    internal static readonly DateTime Monday = new(2025, 3, 3, 16, 0, 0);

    /// <summary>A kid with mastery counters and levels reached, and a history of play on two days a month apart.</summary>
    internal static (KidData Kid, PlayHistory History) KidWithPlay(string name = "Zoé", bool stored = false)
    {
        var kid = new KidData { firstname = name };
        var state = kid.state;
        // The trackers are indexed by the enum value cast to int, so each needs a slot per enum
        // member.
        state.shapeMasteryTracker = new int[EnumHelper.ShapeTypeCount];
        state.colorMasteryTracker = new int[EnumHelper.ShapeColorCount];
        state.shapeMasteryTracker[(int)ShapeType.Circle] = 7;
        state.shapeMasteryTracker[(int)ShapeType.Star] = 2;
        state.colorMasteryTracker[(int)ShapeColor.Red] = 5;
        state.colorMasteryTracker[(int)ShapeColor.Blue] = 4;
        state.colorModeState = new GameModeState { currentLevel = 4, progress = 6 };
        state.shapeModeState = new GameModeState { currentLevel = 1, progress = 1 };
        var history = stored ? PlayHistoryStore.For(kid) : new PlayHistory();
        // Forty days back is 22 January, before the 30-day window that opens on 3 February. This
        // session therefore feeds the drop grid but none of the period totals.
        history.BeginSession(Monday.AddDays(-40));
        history.Drop(ShapeType.Square, ShapeColor.Black, correct: true, Monday.AddDays(-40));
        history.EndSession(Monday.AddDays(-40).AddMinutes(2));
        PlayHistoryStoreTests.Play(history, Monday);
        PlayHistoryStoreTests.Play(history, Monday.AddDays(1));
        return (kid, history);
    }

    [Fact]
    public void The_report_holds_what_the_page_shows()
    {
        using var folder = new TempDataFolder();
        var (kid, history) = KidWithPlay();
        var report = new ProgressReport();
        // The clock reads Tuesday 4 March, 21:00. The three numbers come back as the fourth value
        // of Modes[0], [1] and [2].
        report.Fill(kid, history, Monday.AddDays(1).AddHours(5), [40, 30, 20]);

        Assert.Equal("Zoé", report.KidName);
        Assert.Equal(new DateOnly(2025, 3, 4), report.Today);
        // The grid counts every correct drop, the one outside the 30 days too.
        Assert.Equal(2, report.Correct(ShapeType.Circle, ShapeColor.Red));
        Assert.Equal(1, report.Correct(ShapeType.Square, ShapeColor.Black));
        Assert.Equal(0, report.Correct(ShapeType.Circle, ShapeColor.Green));
        Assert.Equal((4, 2), (report.PairsDropped, report.MostCorrectDrops));

        // Mastery against the requirement of 5, from the kid's counters.
        Assert.Equal(new NotionProgress(7, 5, NotionAcquisition.Acquired), report.Forms[(int)ShapeType.Circle]);
        Assert.Equal(new NotionProgress(2, 5, NotionAcquisition.InProgress), report.Forms[(int)ShapeType.Star]);
        // KidWithPlay leaves Heart at the array's default 0, which reads as not acquired.
        Assert.Equal(NotionAcquisition.NotAcquired, report.Forms[(int)ShapeType.Heart].State);
        // Red stands at exactly 5, so meeting the requirement is enough; Blue at 4 gives 4 / 5 =
        // 0.8.
        Assert.Equal(new NotionProgress(5, 5, NotionAcquisition.Acquired), report.Colours[(int)ShapeColor.Red]);
        Assert.Equal(0.8f, report.Colours[(int)ShapeColor.Blue].Fraction);
        Assert.Equal((1, 1), (report.FormsAcquired, report.ColoursAcquired));

        Assert.Equal(new ModeProgress(GameModes.Colors, 6, 4, 40, 2, 2), report.Modes[0]);
        Assert.Equal(new ModeProgress(GameModes.Shapes, 1, 1, 30, 2, 0), report.Modes[1]);
        Assert.Equal(new ModeProgress(GameModes.Tunnel, 0, 0, 20, 0, 0), report.Modes[2]);

        // The last 30 days, oldest first, zeros on days without play; the sessions of those days.
        Assert.Equal(ProgressReport.DayCount, report.Days.Length);
        // Today counts as one of the 30 days, so the first is 4 March minus 29 days.
        Assert.Equal(new DateOnly(2025, 2, 3), report.Days[0].Date);
        // Today, the 4th, is the last element, which puts Monday at ^2 and the Sunday without play
        // at ^3.
        var monday = report.Days[^2];
        Assert.Equal((new DateOnly(2025, 3, 3), 2, 2, 1, 3, 1), (monday.Date, monday.Sessions, monday.LevelsPlayed, monday.LevelsCompleted, monday.CorrectDrops, monday.WrongDrops));
        Assert.Equal(history.Day(new DateOnly(2025, 3, 3))!.PlaySeconds, monday.PlaySeconds);
        Assert.Equal(0, report.Days[^3].Sessions);
        Assert.Equal((2, 4, 2, 1), (report.DaysPlayed, report.SessionsInPeriod, report.MostSessionsInADay, report.MostLevelsInASession));
        Assert.Equal(4, report.Sessions.Count);
        Assert.Equal(Monday, report.Sessions[0].Start);
        // Skip(1) leaves out the session from 40 days earlier, which was recorded first.
        Assert.Equal(history.Sessions.Skip(1).Sum(s => s.Seconds), report.PlaySecondsInPeriod);
        Assert.Null(report.HistoryProblem);

        // Filled again for the same kid and day, it reads the same.
        var again = new ProgressReport();
        again.Fill(kid, history, Monday.AddDays(1).AddHours(5), [40, 30, 20]);
        // This is the second Fill on the same object, compared with one filled once. Were sessions
        // added to the old ones rather than replacing them, there would be 8 instead of 4.
        report.Fill(kid, history, Monday.AddDays(1).AddHours(5), [40, 30, 20]);
        Assert.Equal(again.Days, report.Days);
        Assert.Equal(again.Sessions, report.Sessions);
    }
}
