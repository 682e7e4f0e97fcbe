using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>
/// Carries the player's choice of game across scene loads: which mode the next game scene runs and, for practice,
/// which form or colour is trained. The scene requests write it just before they load the game scene; the game
/// manager and the shapes read it there. Its object survives scene loads; a second holder (a scene that brings its
/// own) destroys itself and the first one keeps its values. Nothing of it is saved.
/// </summary>
public sealed class GameModeStateManager : Behaviour, ISceneService
{
    /// <summary>The frame rate the holder asks for when it is created; the game scene and the menu ask for 30 when they start.</summary>
    public const int StartFrameRate = 60;

    public GameModes currentGameMode = GameModes.Colors;
    public PracticeMode currentPracticeMode = PracticeMode.Color;
    public ShapeType practiceModeShape = ShapeType.Square;
    public ShapeColor practiceModeColor = ShapeColor.Red;

    /// <summary>The live holder (a scene service, kept across scenes); null when no loaded scene has one.</summary>
    public static GameModeStateManager? Instance => SceneServices.Find<GameModeStateManager>();

    protected override void OnCreated()
    {
        Time.TargetFrameRate = StartFrameRate;
        if (SceneServices.Find<GameModeStateManager>() != this)
        {
            // The holder kept from an earlier scene stays, with its values.
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    /// <summary>The live holder, made on its own surviving object when no scene brought one.</summary>
    public static GameModeStateManager GetOrCreate()
    {
        var holder = Instance;
        if (holder != null) return holder;
        holder = new SceneObject("GameModeState").AddComponent<GameModeStateManager>();
        return holder;
    }
}
