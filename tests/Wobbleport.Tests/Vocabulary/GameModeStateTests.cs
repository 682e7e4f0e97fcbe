/*
 * Checks that one GameModeStateManager outlives scene changes and carries the chosen mode, shape
 * and colour with it. Both registered scenes build a holder of their own, so each load brings a
 * rival to the one already there. Scenes must be registered before the first load, and the host is
 * stepped after a load before any state is read.
 */
using Wobbleport.Engine;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Vocabulary;

public class GameModeStateTests
{
    static void RegisterScenesWithHolders()
    {
        void Build(Scene _) => new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        SceneManager.Register(CommonSceneManager.MainMenuScene, Build);
        SceneManager.Register(CommonSceneManager.GameScene, Build);
    }

    [Fact]
    public void A_scene_bringing_a_second_holder_keeps_the_first_and_its_values()
    {
        using var host = new HeadlessHost();
        RegisterScenesWithHolders();
        host.LoadScene(CommonSceneManager.MainMenuScene);
        host.Step();
        var first = GameModeStateManager.Instance;
        Assert.NotNull(first);
        // Set before the second scene loads, so the value would be lost if the new holder replaced
        // the first.
        first!.currentGameMode = GameModes.Tunnel;

        host.LoadScene(CommonSceneManager.GameScene);
        host.Step(2);
        Assert.Same(first, GameModeStateManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<GameModeStateManager>());
        Assert.Equal(GameModes.Tunnel, GameModeStateManager.Instance!.currentGameMode);
        Assert.Equal(GameModeStateManager.StartFrameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void Shape_practice_then_colour_practice_keeps_the_practised_form()
    {
        using var host = new HeadlessHost();
        RegisterScenesWithHolders();
        host.LoadScene(CommonSceneManager.MainMenuScene);
        host.Step();
        CommonSceneManager.LoadPracticeGameScene(ShapeType.Star);
        host.Step();
        CommonSceneManager.LoadMainMenu();
        host.Step();
        CommonSceneManager.LoadPracticeGameScene(ShapeColor.Blue);
        host.Step();
        var state = GameModeStateManager.Instance!;
        Assert.Equal(CommonSceneManager.GameScene, SceneManager.ActiveScene!.Name);
        Assert.Equal(GameModes.Practice, state.currentGameMode);
        Assert.Equal(PracticeMode.Color, state.currentPracticeMode);
        // Star was chosen in the earlier practice round; starting colour practice must set the
        // mode and colour without resetting it.
        Assert.Equal(ShapeType.Star, state.practiceModeShape);
        Assert.Equal(ShapeColor.Blue, state.practiceModeColor);

        // The state reference was taken before this load, so the check also shows that the old
        // holder is the one updated.
        CommonSceneManager.LoadGameScene(GameModes.Shapes);
        host.Step();
        Assert.Equal(GameModes.Shapes, state.currentGameMode);
    }
}
