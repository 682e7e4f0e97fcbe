using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>Every scene of the app, registered by name, and the one the app starts in.</summary>
public static class SceneCatalog
{
    /// <summary>The visual check page: every piece, colour, ground and effect at once.</summary>
    public const string Gallery = "Gallery";

    /// <summary>A play table for the shapes and machines, without a level loop.</summary>
    public const string ShapesPlayground = Scenes.ShapesPlayground.SceneName;

    /// <summary>The start-up scene: the splash, then the main menu built in the background.</summary>
    public const string Startup = SplashScene.Name;

    /// <summary>The child's menu with the parents' area.</summary>
    public const string MainMenu = CommonSceneManager.MainMenuScene;

    /// <summary>The game itself: the level loop on two grounds.</summary>
    public const string Game = CommonSceneManager.GameScene;

    /// <summary>True for the scenes that open the reward book over a level on one of its minigames.</summary>
    public static bool IsBookPreview(string scene) => BookPreview.SceneNames.Contains(scene);

    /// <summary>The scene the app opens when none is asked for.</summary>
    public static string DefaultScene => Startup;

    /// <summary>Registers the scenes and the game's sorting layers (after an engine reset).</summary>
    public static void RegisterAll()
    {
        RenderGlobals.DefineSortingLayers("Front");
        SceneManager.Register(Gallery, GalleryScene.Build);
        SceneManager.Register(ShapesPlayground, Scenes.ShapesPlayground.Build);
        SceneManager.Register(Startup, SplashScene.Build);
        SceneManager.Register(MainMenu, MainMenuScene.BuildOverFrames);
        SceneManager.Register(Game, GameScene.Build);
        // The reward book over a level, on each of its minigames (for looking at them).
        foreach (var name in BookPreview.SceneNames)
        {
            string minigame = name.Length > BookPreview.Prefix.Length ? name[(BookPreview.Prefix.Length + 1)..] : "";
            SceneManager.Register(name, scene =>
            {
                GameScene.Build(scene);
                new SceneObject("BookPreview").AddComponent<BookPreview>().minigame = minigame;
            });
        }
    }
}
