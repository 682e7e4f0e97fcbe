using Wobbleport.Engine;

namespace Wobbleport.Vocabulary;

/// <summary>
/// Carries the player's choice of game across scene loads: which mode the next game scene runs and, for practice,
/// which form or colour is trained. The scene requests write it just before they load the game scene; the game
/// manager and the shapes read it there. Its object survives scene loads; a second holder (a scene that brings its
/// own) destroys itself and the first one keeps its values. Nothing of it is saved.
/// </summary>
public sealed class GameModeStateManager : Behaviour
{
    /// <summary>The frame rate the holder asks for when it is created; the game scene and the menu ask for 30 when they start.</summary>
    public const int StartFrameRate = 60;

    static GameModeStateManager? instance;

    public GameModes currentGameMode = GameModes.Colors;
    public PracticeMode currentPracticeMode = PracticeMode.Color;
    public ShapeType practiceModeShape = ShapeType.Square;
    public ShapeColor practiceModeColor = ShapeColor.Red;

    /// <summary>The live holder, looked up in the loaded scenes when none is known; may be null when no scene has one.</summary>
    public static GameModeStateManager? Instance
    {
        get
        {
            if (!IsLive(instance)) instance = SceneObject.FindObjectOfType<GameModeStateManager>();
            return instance;
        }
    }

    static bool IsLive(GameModeStateManager? holder) => holder.IsAlive() && holder!.SceneObject.Scene is { IsLoaded: true };

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossScenes(SceneObject);
        Time.TargetFrameRate = StartFrameRate;
        if (IsLive(instance) && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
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
