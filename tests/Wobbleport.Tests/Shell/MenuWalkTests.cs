using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class MenuWalkTests
{
    [Fact]
    public void The_walk_goes_from_the_splash_through_the_gate_and_the_progression_menu_to_a_practice_game_and_back()
    {
        using var run = new MenuRun();
        var walk = new MenuWalk();
        run.Host.LoadScene(SceneCatalog.DefaultScene);
        walk.Start();
        // The probe runs on a worker: give it real time while the walk waits for the menu.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!walk.Finished && DateTime.UtcNow < deadline)
        {
            walk.BeforeFrame();
            EngineLoop.UpdateFrame(run.Host.FrameTime);
            EngineLoop.FinishFrame();
            walk.AfterFrame(0, 0);
            if (SceneObject.Find("Splash")?.GetComponent<LoadingScreenLumoraVideoController>()?.Probe is { IsDone: false }) Thread.Sleep(2);
        }
        Assert.True(walk.ExitCode == 0, string.Join("\n", walk.Lines) + "\n" + string.Join("\n", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
        Assert.Contains(walk.Lines, l => l.StartsWith("gate: ", StringComparison.Ordinal) && l.Contains("refused"));
        Assert.Contains(walk.Lines, l => l.Contains("let through"));
        Assert.Equal(5, walk.Lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        Assert.Contains(walk.Lines, l => l.StartsWith("back in the menu on the colours tab", StringComparison.Ordinal));
        Assert.Null(DashboardController.Current!.currentMenu);
    }
}
