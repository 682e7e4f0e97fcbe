using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>
/// The scene requests, the one way the game changes scenes: into the game scene (a mode, or practice of a form or a
/// colour, written to the game mode state first), back to the main menu (at once, or built in the background while the
/// start-up scene stays on screen), or the game scene again. A load asked for during a frame
/// happens at the start of the next one; the game mode state and the other surviving objects live on.
/// </summary>
public static class CommonSceneManager
{
    public const string MainMenuScene = "MainMenu";
    public const string GameScene = "GameScene";

    public static void LoadGameScene(GameModes gameMode)
    {
        GameModeStateManager.GetOrCreate().currentGameMode = gameMode;
        SceneManager.Load(GameScene);
    }

    public static void LoadPracticeGameScene(ShapeType practiceShape)
    {
        var state = GameModeStateManager.GetOrCreate();
        state.currentGameMode = GameModes.Practice;
        state.currentPracticeMode = PracticeMode.Shape;
        state.practiceModeShape = practiceShape;
        SceneManager.Load(GameScene);
    }

    public static void LoadPracticeGameScene(ShapeColor practiceColor)
    {
        var state = GameModeStateManager.GetOrCreate();
        state.currentGameMode = GameModes.Practice;
        state.currentPracticeMode = PracticeMode.Color;
        state.practiceModeColor = practiceColor;
        SceneManager.Load(GameScene);
    }

    /// <summary>Loads the game scene again; the mode state is unchanged.</summary>
    public static void ReloadGameScene() => SceneManager.Load(GameScene);

    public static void LoadMainMenu() => SceneManager.Load(MainMenuScene);

    /// <summary>
    /// Starts building the main menu over the coming frames; it replaces the start-up scene once built and once the
    /// returned load's <see cref="SceneLoad.AllowActivation"/> is true (null when the menu is not registered).
    /// </summary>
    public static SceneLoad? LoadMainMenuInBackground(bool allowActivation = true)
    {
        var load = SceneManager.LoadInBackground(MainMenuScene);
        if (load != null) load.AllowActivation = allowActivation;
        return load;
    }
}
