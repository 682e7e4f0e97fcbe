/*
 * Lets the FakePlayDays bot play three simulated days in the headless host and checks what it
 * leaves behind. The data folder, host, language, scenes and fake clock are all in place before
 * the bot is built, and its run then plays every session in one call. The checks compare the bot's
 * own counters with the kid's stored history, so the two have to agree, and then look at mode
 * progress, the summary line and the history file.
 */
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class FakePlayDaysTests
{
    // The bot plays a level a session over three fake days through the real game scene: the kid's history holds
    // those days and sessions, and its progress moved on in the modes that took turns.
    [Fact]
    public void The_bot_fills_several_days_of_a_kids_history_on_a_fake_clock()
    {
        using var folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        using var host = new HeadlessHost(1280, 720, 1f / ShapeAndColorGameManager.GameFrameRate, seed: 3);
        TranslationManager.Instance.SetLanguage("en", false);
        SceneCatalog.RegisterAll();
        var today = new DateTime(2025, 3, 5, 20, 0, 0);
        // The fake today is the last of the three days expected below, and 20:00 lies after the 9
        // to 19 window in which sessions must start, so even today's sessions are in the past.
        Clock.UseFake(today);
        var lines = new List<string>();

        var days = new FakePlayDays(GameModes.Colors, 3, levelsPerSession: 1, lines.Add);
        int code = days.RunHeadless(host.FrameTime, maxFramesPerSession: 20_000);

        // On a non-zero code the failure message carries the bot's own lines followed by the
        // logged errors.
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.InRange(days.Sessions, 3, 6);
        // Holds because levelsPerSession is 1: each session must complete exactly one level.
        Assert.Equal(days.Sessions, days.LevelsCompleted);
        var kid = AccountManager.Instance.CurrentKid!;
        var history = PlayHistoryStore.For(kid);
        Assert.Equal(new[] { new DateOnly(2025, 3, 3), new DateOnly(2025, 3, 4), new DateOnly(2025, 3, 5) }, history.Days.Select(d => d.Date).ToArray());
        Assert.Equal(days.Sessions, history.Sessions.Count);
        Assert.Equal(days.LevelsCompleted, history.Levels.Count(l => l.Completed));
        Assert.All(history.Sessions, s => Assert.True(s.Seconds > 0 && s.Start.Hour is >= 9 and < 19, $"a session at {s.Start}"));
        // The modes took turns from the colours.
        Assert.Equal(new[] { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel }, history.Levels.Take(3).Select(l => l.Mode).ToArray());
        Assert.True(kid.state.colorModeState!.progress >= 1 && kid.state.shapeModeState!.progress >= 1 && kid.state.tunnelModeState!.progress >= 1);
        Assert.Contains(lines, l => l.StartsWith($"fake days: 3 days, {days.Sessions} sessions", StringComparison.Ordinal));
        Assert.True(File.Exists(PlayHistoryStore.PathOf(kid)));
    }
}
