using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// The main menu's start: it asks for 30 frames per second, and when the player comes back from a practice game (the
/// game mode state still says practice) it opens the practice menu at once, on the colours tab after colour practice
/// (after form practice the tab stays as the menu has it). The mode is not reset here: the practice menu opens each
/// time the menu loads until another mode is chosen.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    /// <summary>The slide of the parents' area's shared panel.</summary>
    public UISlide? specifiqueMenuUISlide;
    /// <summary>The progression menu.</summary>
    public ContentMenuShapeAndColor? practiceContentMenu;
    public DashboardController? dashboardController;

    protected override void OnStart()
    {
        Time.TargetFrameRate = ShapeAndColorGameManager.GameFrameRate;
        var state = GameModeStateManager.Instance;
        if (state == null || state.currentGameMode != GameModes.Practice) return;
        if (specifiqueMenuUISlide != null) specifiqueMenuUISlide.closedAtStart = false;
        dashboardController?.OpenPracticeMenuInstant();
        if (state.currentPracticeMode == PracticeMode.Color) practiceContentMenu?.SwitchToColorSection();
    }
}

/// <summary>The main menu's entry points into the game, bound to its buttons.</summary>
public sealed class MainMenuInterface : Behaviour
{
    /// <summary>The progression menu.</summary>
    public ContentMenuShapeAndColor? contentMenuRef;

    public void GoToGameScene(GameModes mode) => CommonSceneManager.LoadGameScene(mode);

    public void GoToShapePractice(ShapeType shape) => CommonSceneManager.LoadPracticeGameScene(shape);

    public void GoToColorPractice(ShapeColor color) => CommonSceneManager.LoadPracticeGameScene(color);

    /// <summary>Clears the current kid's progress (which reloads the menu), then shows the notions' states again.</summary>
    public void ResetProgress()
    {
        GameModeStateManager.GetOrCreate().ResetCurrentUserProgress();
        contentMenuRef?.ReloadNotions();
    }
}
