using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shapes;

/// <summary>
/// What the shapes and machines tell, and ask of, the level loop that plays them (the game manager implements it).
/// A scene without a level loop (the playground, the gallery, a test of a single shape) has none: the shapes then
/// read the mode from the game mode state and the ground theme from the ground's look.
/// </summary>
public interface ILevelLoop : ISceneService
{
    /// <summary>The mode being played.</summary>
    GameModes CurrentGameMode { get; }

    /// <summary>True while a minigame of the reward book runs (the shapes stop reacting).</summary>
    bool GetMinigameStatus();

    /// <summary>A shape is about to respawn at its place.</summary>
    void ShapeRespawning(SceneObject shapeObject);

    /// <summary>
    /// A shape has just fallen into <paramref name="hole"/>, a hole of its form and colour (the hole is marked completed
    /// already): the loop notes the shape and checks whether the level is finished.
    /// </summary>
    void CorrectShapeFell(Shape shape, ObjectiveHole hole);

    /// <summary>A shape has just fallen into <paramref name="hole"/>, a hole of its form but not of its colour; it will come back.</summary>
    void WrongShapeFell(Shape shape, ObjectiveHole hole);

    /// <summary>The holes of the level being played (a piece sent by a tap goes round those it must not drop into).</summary>
    IReadOnlyList<ObjectiveHole> Holes { get; }

    /// <summary>The inner faces of the walls of the ground being played (world x from bottom to top, z from left to right); false without one.</summary>
    bool TryGetPlayField(out float minX, out float maxX, out float minZ, out float maxZ);

    /// <summary>The theme of the ground being played.</summary>
    GroundTypes GetGroundType();

    /// <summary>The theme of a ground object.</summary>
    GroundTypes GetGroundType(SceneObject ground);

    /// <summary>A machine changed a shape: the machine tutorial, if it shows, is over.</summary>
    void StopTutorial();
}

/// <summary>Finds the level loop of the loaded scene for the shapes and machines.</summary>
public static class LevelLoop
{
    /// <summary>The level loop of the loaded scene (a scene service); null when the scene has none.</summary>
    public static ILevelLoop? Current => SceneServices.Find<ILevelLoop>();
}
