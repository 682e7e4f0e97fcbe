using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shell;
using Wobbleport.Tests.Game;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class AutoplayTests
{
    // A few levels of each mode, from a level that needs a machine, through the real touch router.
    [Theory]
    [InlineData(GameModes.Colors, 9, 3)]
    [InlineData(GameModes.Shapes, 16, 3)]
    [InlineData(GameModes.Tunnel, 12, 3)]
    public void The_bot_plays_levels_of_each_mode_through_the_touch_router(GameModes mode, int start, int levels)
    {
        using var run = new GameSceneRun(mode, startLevel: start);
        var lines = new List<string>();
        var bot = new AutoplayBot(mode, levels, lines.Add);
        bot.Start(start);
        int code = bot.RunHeadless(GameSceneRun.FrameTime, maxFrames: 20_000);
        Assert.True(code == 0, string.Join("\n", lines.Concat(Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text))));
        Assert.Equal(levels, lines.Count(l => l.StartsWith("level ") && l.Contains("s of game time")));
        Assert.StartsWith($"autoplay: {mode} {levels} levels, 0 errors", lines[^1]);
        Assert.Equal(start + levels, ShapeAndColorGameManager.Instance!.currentLevel);
    }
}
