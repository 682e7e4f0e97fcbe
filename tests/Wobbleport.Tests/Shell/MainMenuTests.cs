using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class MainMenuTests
{
    static DashboardController Dashboard => DashboardController.Current!;
    static ContentMenuShapeAndColor Progression => (ContentMenuShapeAndColor)Dashboard.practiceMenu!;

    /// <summary>The panel's screen rectangle, laid out now.</summary>
    static UIRect PanelRect()
    {
        UISystem.ForceLayout();
        Assert.True(Dashboard.specificContentSlider!.GetComponent<RectTransform>()!.TryGetScreenRect(out var r));
        return r;
    }

    [Theory]
    [InlineData(PracticeMode.Color, 0)]
    [InlineData(PracticeMode.Shape, 1)]
    public void Back_from_practice_the_menu_opens_the_practice_menu_at_once_on_the_practised_tab(PracticeMode practised, int tab)
    {
        using var run = new MenuRun();
        var state = GameModeStateManager.GetOrCreate();
        state.currentGameMode = GameModes.Practice;
        state.currentPracticeMode = practised;
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step();
        // In place in the menu's first frame: no slide from below.
        Assert.Same(Progression, Dashboard.currentMenu);
        Assert.True(Dashboard.practiceOnlyMode);
        Assert.Equal(0f, Dashboard.specificContentSlider!.animationDurationIn);
        Assert.InRange(PanelRect().Center.Y, 340, 380);
        Assert.Equal(tab, Progression.ActiveSection);

        // The back key closes it straight away and gives the panel its slide back; the mode stays practice.
        run.Host.PressKey(Key.Escape); run.Host.Step(2);
        Assert.Null(Dashboard.currentMenu);
        Assert.False(Dashboard.practiceOnlyMode);
        Assert.Equal(1f, Dashboard.specificContentSlider.animationDurationIn);
        run.Host.StepSeconds(1f);
        Assert.False(Progression.SceneObject.ActiveSelf);
        Assert.Equal(GameModes.Practice, state.currentGameMode);
        run.AssertNoErrors();
    }

    /// <summary>
    /// On every shape of window each button and caption of the child's menu is whole on it, no two buttons overlap,
    /// and a tap in a button's middle reaches it: at 21:9 the practice caption lost its bottom, on a portrait window
    /// the outer mode buttons lost their sides.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1080)]
    [InlineData(800, 1280)]
    [InlineData(480, 320)]
    public void The_child_s_menu_is_whole_on_every_window_shape(int width, int height)
    {
        using var run = new MenuRun();
        run.Host.SetScreenSize(width, height);
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(3);
        var canvas = SceneObject.Find("MenuInterface")!.Transform;
        var buttons = new List<(string Name, UIRect Rect)>();
        int parts = 0;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var part = canvas.GetChild(i).SceneObject;
            if (!part.ActiveInHierarchy || RectTransform.Of(part) is not { } box) continue;
            Assert.True(box.TryGetScreenRect(out var r), $"{part.Name} is not laid out");
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{part.Name} at {r} leaves the window {width} x {height}");
            parts++;
            if (part.GetComponent<Selectable>() == null) continue;
            Assert.True(UISystem.HitTest(r.Center) is { } hit && (hit == part || hit.Transform.IsChildOf(part.Transform)), $"a tap on {part.Name} lands on {UISystem.HitTest(r.Center)?.Name ?? "nothing"}");
            foreach (var (other, o) in buttons)
                Assert.True(UIRect.Intersect(r, o).Width <= 0f || UIRect.Intersect(r, o).Height <= 0f, $"{part.Name} at {r} overlaps {other} at {o}");
            buttons.Add((part.Name, r));
        }
        Assert.Equal(5, buttons.Count); // three modes, practice, parents
        Assert.True(parts >= 10, $"{parts} parts on the window");
        run.AssertNoErrors();
    }

    [Fact]
    public void The_child_s_menu_opens_practice_and_the_gate_and_runs_the_modes()
    {
        using var run = new MenuRun();
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(3);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Null(Dashboard.currentMenu);
        Assert.False(SceneObject.Find("Popup")?.ActiveInHierarchy ?? false);

        // Practice slides the progression menu up from below the screen; a second tap on the button changes nothing.
        run.Tap("PracticeButton");
        Assert.Same(Progression, Dashboard.currentMenu);
        Assert.True(PanelRect().YMax < 200);
        run.Host.StepSeconds(1.1f);
        Assert.InRange(PanelRect().Center.Y, 340, 380);
        Dashboard.OpenPracticeMenu();
        Assert.Same(Progression, Dashboard.currentMenu);
        // The dimmed screen around it takes it away again, as the close button and the back key do.
        run.Host.MouseDown(new Vector2(640, 10)); run.Host.Step();
        run.Host.MouseUp(new Vector2(640, 10)); run.Host.Step();
        Assert.Null(Dashboard.currentMenu);
        run.Host.StepSeconds(1f);
        run.Tap("PracticeButton");
        run.Host.StepSeconds(1.1f);
        run.Tap("Close");
        Assert.Null(Dashboard.currentMenu);
        run.Host.StepSeconds(1f);

        // The parents' button asks the gate; the back key closes the gate and nothing more.
        run.Tap("ParentsButton");
        var gate = MenuEquation.Current!;
        Assert.True(gate.IsShown());
        run.Host.StepSeconds(0.6f);
        run.Host.PressKey(Key.Escape); run.Host.Step(2);
        Assert.False(gate.IsShown());
        Assert.Null(Dashboard.currentMenu);

        // A right answer counts the visit and opens the parents' main page.
        int visits = AccountManager.Instance.user!.nbTimesEnteredDashboard;
        run.Tap("ParentsButton");
        run.Host.StepSeconds(0.6f);
        run.Tap($"Digit{gate.answer[0]}");
        run.Tap($"Digit{gate.answer[1]}");
        run.Host.StepSeconds(1.4f);
        Assert.False(gate.IsShown());
        Assert.Equal(visits + 1, AccountManager.Instance.user.nbTimesEnteredDashboard);
        Assert.Same(Dashboard.mainMenu, Dashboard.currentMenu);
        Dashboard.Back();
        run.Host.StepSeconds(1f);

        foreach (var mode in MainMenuScene.Modes)
        {
            run.Tap($"{mode}Button");
            run.Host.Step();
            Assert.True(run.InScene(CommonSceneManager.GameScene));
            Assert.Equal(mode, GameModeStateManager.Instance!.currentGameMode);
            CommonSceneManager.LoadMainMenu();
            run.Host.Step(3);
        }
        run.AssertNoErrors();
    }
}
