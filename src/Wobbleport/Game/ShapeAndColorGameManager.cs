using Wobbleport.Content;
using Wobbleport.Engine;
using Wobbleport.Shapes;

namespace Wobbleport.Game;

/// <summary>
/// The level-loop coordinator of the game scene. NOT FINISHED: this first version holds only what shapes and
/// machines ask of the coordinator, each answer being what is true of a scene without a level loop (no
/// holes listed, no trails attached, no reward book, no tutorial). The level loop replaces these bodies.
/// </summary>
public sealed class ShapeAndColorGameManager : Behaviour
{
    static ShapeAndColorGameManager? instance;

    public GameModes currentGameMode = GameModes.Colors;
    /// <summary>Holes of the level being played.</summary>
    public readonly List<ObjectiveHole> currentLevelHoles = new();
    Shape? lastCorrectFallenShape;
    SceneObject? ground;

    /// <summary>The manager of the loaded scene, looked up the first time it is asked for (and again after a scene change).</summary>
    public static ShapeAndColorGameManager? Instance
    {
        get
        {
            if (!instance.IsAlive() || instance!.SceneObject.Scene is not { IsLoaded: true })
                instance = SceneObject.FindObjectOfType<ShapeAndColorGameManager>();
            return instance;
        }
    }

    /// <summary>The shape that last fell into a hole of its colour.</summary>
    public Shape? LastCorrectFallenShape
    {
        get => lastCorrectFallenShape;
        set => lastCorrectFallenShape = value;
    }

    /// <summary>True when every hole of the level being played is completed.</summary>
    public bool CheckForLevelCompletion(ObjectiveHole completionHole)
    {
        for (int i = 0; i < currentLevelHoles.Count; i++)
            if (!currentLevelHoles[i].holeCompleted) return false;
        return true;
    }

    /// <summary>Called by every respawning shape; without a level loop no ground theme hands out trails.</summary>
    public void ShapeRespawning(SceneObject shape) { }

    /// <summary>The theme of the ground being played: the first ground of the scene.</summary>
    public GroundTypes GetGroundType()
    {
        if (!ground.IsAlive()) ground = SceneObject.FindWithTag(GroundColliderManager.GroundTag);
        return GroundLook.TypeOf(ground);
    }

    /// <summary>The theme of a ground object; <see cref="GroundTypes.Bathroom"/> for anything that is not a ground.</summary>
    public GroundTypes GetGroundType(SceneObject ground)
        => ground.IsAlive() && ground.CompareTag(GroundColliderManager.GroundTag) ? GroundLook.TypeOf(ground) : GroundTypes.Bathroom;

    /// <summary>Whether a minigame of the reward book is being played; there is no reward book yet.</summary>
    public bool GetMinigameStatus() => false;

    /// <summary>Stops the machine tutorial; there is no tutorial yet.</summary>
    public void StopTutorial() { }
}
