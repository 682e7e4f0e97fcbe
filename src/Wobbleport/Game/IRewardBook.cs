using Wobbleport.Engine;

namespace Wobbleport.Game;

/// <summary>
/// The reward book as the level loop sees it (the book itself, above the loop, implements it on the game manager's
/// object, also found as a scene service): the loop switches touches off when a reward screen will follow a level, opens the book at the end of the
/// transition, waits while a minigame runs, and closes it when a minigame or the final scene tells it to.
/// </summary>
public interface IRewardBook : ISceneService
{
    /// <summary>True from the opening of the book until one second after it starts closing.</summary>
    bool MinigameIsActive { get; }

    /// <summary>Switches off new touches of the scene's touch router until the book opens.</summary>
    void PrepareToOpenBook();

    /// <summary>Opens the book on a minigame (never the one played last).</summary>
    void OpenBook();

    /// <summary>Opens the book on the final scene of a mode.</summary>
    void OpenLastScene();

    /// <summary>Closes the book; the level loop resumes one second later.</summary>
    void CloseBook();
}
