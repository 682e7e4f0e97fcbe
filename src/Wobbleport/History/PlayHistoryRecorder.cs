using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Shapes;

namespace Wobbleport.History;

/// <summary>
/// Keeps the current kid's play history while the game scene runs (a component beside the level loop): a session from
/// the scene's start to its end or the app's pause, each level started and completed with its mode and index, and
/// every drop into a hole of the piece's form, correct or not, by the piece's form and colour. Times come from the
/// engine's <see cref="Clock"/>. The history is saved when a level is completed, when the session ends, when the app
/// pauses, and <see cref="SaveDelay"/> seconds after a drop that is not saved yet; never in between, so steady play
/// writes nothing.
/// </summary>
public sealed class PlayHistoryRecorder : Behaviour
{
    /// <summary>Seconds of game time a recorded drop waits at most before it is saved.</summary>
    public const float SaveDelay = 20f;

    ShapeAndColorGameManager? manager;
    PlayHistory? history;
    float unsavedSince = -1f;

    /// <summary>The history being recorded (the current kid's, opened with the first event); null before.</summary>
    public PlayHistory? Recording => history;

    protected override void OnCreated()
    {
        manager = GetComponent<ShapeAndColorGameManager>() ?? ShapeAndColorGameManager.Instance;
        if (manager == null)
        {
            Log.Warning("PlayHistoryRecorder : no level loop beside it; nothing is recorded");
            return;
        }
        manager.LevelStarted += OnLevelStarted;
        manager.LevelCompleted += OnLevelCompleted;
        manager.ShapeDropped += OnShapeDropped;
    }

    protected override void OnStart() => Open();

    protected override void OnUpdate()
    {
        if (unsavedSince >= 0f && Time.Now - unsavedSince >= SaveDelay) Save();
    }

    protected override void OnAppPause(bool paused)
    {
        var h = Open();
        if (h == null) return;
        if (paused)
        {
            h.EndSession(Clock.Now, levelEnds: false);
            Save();
            // The app may not come back: what was recorded is on the disk before the pause returns.
            PlayHistoryStore.Flush();
        }
        else h.BeginSession(Clock.Now);
    }

    protected override void OnDestroyed()
    {
        if (manager != null)
        {
            manager.LevelStarted -= OnLevelStarted;
            manager.LevelCompleted -= OnLevelCompleted;
            manager.ShapeDropped -= OnShapeDropped;
        }
        if (history == null) return;
        history.EndSession(Clock.Now);
        Save();
    }

    // The current kid's history, its session begun (first call of the scene run).
    PlayHistory? Open()
    {
        if (history != null) return history;
        var kid = AccountManager.Instance.CurrentKid;
        if (kid == null) return null;
        history = PlayHistoryStore.For(kid);
        history.BeginSession(Clock.Now);
        return history;
    }

    void OnLevelStarted(int level)
    {
        if (manager == null) return;
        Open()?.LevelStarted(manager.currentGameMode, level, Clock.Now);
    }

    void OnLevelCompleted(int level)
    {
        var h = Open();
        if (h == null) return;
        h.LevelCompleted(Clock.Now);
        Save();
    }

    void OnShapeDropped(Shape shape, ObjectiveHole hole, bool correct)
    {
        var h = Open();
        if (h == null) return;
        h.Drop(shape.shape, shape.color, correct, Clock.Now);
        if (unsavedSince < 0f) unsavedSince = Time.Now;
    }

    void Save()
    {
        unsavedSince = -1f;
        if (history != null) PlayHistoryStore.Save(history);
    }
}
