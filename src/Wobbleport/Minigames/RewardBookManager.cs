using System.Collections;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Touch;
using Wobbleport.Utilities;

namespace Wobbleport.Minigames;

/// <summary>
/// Opens and closes the reward book over the game, picks its minigame (never the one played last), moves the touches
/// from the game camera to the book's camera and back, and tells the level loop and the shapes whether a minigame
/// runs. It lives on the game manager's object; the book itself is built a little after the scene starts, over a few
/// frames (or at once, if it is needed before that).
/// <para>
/// Closing: the "Close Book" animation starts and touches go back to the game camera; one second later the minigame's
/// music fades out and the level loop resumes (<see cref="MinigameIsActive"/> turns false) while the book is still
/// visibly closing; three seconds after that the book is put away.
/// </para>
/// </summary>
public sealed class RewardBookManager : Behaviour, IRewardBook
{
    public const string OpenTrigger = "Open Book";
    public const string CloseTrigger = "Close Book";
    /// <summary>Seconds from the start of the closing to the loop resuming, then to the book being put away.</summary>
    public const float ResumeAfter = 1f, PutAwayAfter = 3f;
    public const string OpenedLine = "Book opened", ClosedLine = "Book closed";

    public SceneObject? rewardMinigameBook;
    public Animator? bookAnimator;
    public bool minigameIsActive;
    public Camera? mainCamera;
    public Camera? bookCamera;
    public MultiTouchInputManager? sceneMultiTouchManager;
    public AbstractMinigameController[] minigameControllers = Array.Empty<AbstractMinigameController>();
    public AbstractMinigameController? evangelionEndingButWithPenguins;
    public int lastMinigame = -1;
    public AbstractMinigameController? currentMinigame;
    public SceneObject? firstMinigamePressIndicator;

    /// <summary>Builds the book, a step per frame (the scene sets it; <see cref="RewardBook.Build"/>).</summary>
    public Func<RewardBookManager, IEnumerator>? bookBuilder;
    /// <summary>Seconds after the scene starts before the book is built.</summary>
    public float buildAfter = 1.5f;

    IEnumerator? building;
    bool closing;
    bool hintDismissed;
    // The two steps of the closing, delayed calls made with the manager: closing the book allocates nothing.
    readonly Action resumeStep, putAwayStep;
    const string ClosingCall = "Closing";

    public RewardBookManager()
    {
        resumeStep = ResumeAfterClosing;
        putAwayStep = PutAway;
    }

    public bool MinigameIsActive => minigameIsActive;
    public bool IsBuilt => rewardMinigameBook != null;
    /// <summary>True while the book is built in one go because it is needed now.</summary>
    public bool BuildingUrgently { get; private set; }
    /// <summary>True from the start of a closing until the book is put away.</summary>
    public bool Closing => closing;
    /// <summary>Books opened on a minigame, and on the final scene, in this scene run.</summary>
    public int BooksOpened { get; private set; }
    public int FinalScenesOpened { get; private set; }

    /// <summary>Raised when the book opens on a minigame or the final scene (with that controller).</summary>
    public event Action<AbstractMinigameController>? Opened;

    static bool MinigamesSwitchedOff => (AccountManager.Instance.user?.levelsBetweenRewards ?? 7) > ShapeAndColorGameManager.MaxRewardInterval;

    protected override void OnStart()
    {
        minigameIsActive = false;
        mainCamera ??= Camera.Main;
        sceneMultiTouchManager ??= SceneObject.FindObjectOfType<MultiTouchInputManager>();
        // The game camera never draws the book (it lies far away anyway).
        if (mainCamera != null) mainCamera.CullingMask &= ~(BookLayers.BookMask | BookLayers.PagesMask);
        if (MinigamesSwitchedOff) DismissHint();
        if (!IsBuilt && bookBuilder != null) StartSequence(Prepare());
    }

    IEnumerator Prepare()
    {
        yield return Yielders.Get(buildAfter);
        if (IsBuilt || bookBuilder == null) yield break;
        building ??= bookBuilder(this);
        while (building != null && building.MoveNext()) yield return building.Current;
        building = null;
    }

    /// <summary>Builds what is left of the book now; false (with an error) when the scene cannot make one.</summary>
    public bool EnsureBuilt()
    {
        if (IsBuilt) return true;
        if (bookBuilder == null)
        {
            Log.Error("RewardBookManager : the scene has no reward book");
            return false;
        }
        BuildingUrgently = true;
        try
        {
            building ??= bookBuilder(this);
            while (building.MoveNext()) { }
        }
        finally
        {
            building = null;
            BuildingUrgently = false;
        }
        return IsBuilt;
    }

    /// <summary>Called by the builder when the book is complete.</summary>
    public void BookReady()
    {
        rewardMinigameBook?.SetActive(false);
        if (hintDismissed || MinigamesSwitchedOff) DismissHint();
    }

    // ------------------------------------------------------------------ opening

    /// <summary>Switches off new touches until the book opens (the level's last drop starts the transition).</summary>
    public void PrepareToOpenBook() => sceneMultiTouchManager?.DisableAllTouches();

    /// <summary>Opens the book on a minigame other than the one played last.</summary>
    public void OpenBook()
    {
        Log.Debug(OpenedLine);
        if (!EnsureBuilt()) return;
        int count = minigameControllers.Length;
        if (count == 0)
        {
            Log.Error("RewardBookManager : the book has no minigame to open");
            return;
        }
        int index = 0;
        // With a single minigame there is nothing else to draw: it plays again.
        if (count > 1)
            do index = Rng.Range(0, count);
            while (index == lastMinigame);
        lastMinigame = index;
        BooksOpened++;
        Open(minigameControllers[index]);
    }

    /// <summary>Opens the book on the final scene of the mode.</summary>
    public void OpenLastScene()
    {
        Log.Debug(OpenedLine);
        if (!EnsureBuilt()) return;
        if (evangelionEndingButWithPenguins == null)
        {
            Log.Error("RewardBookManager : the book has no final scene");
            return;
        }
        FinalScenesOpened++;
        Open(evangelionEndingButWithPenguins);
    }

    /// <summary>Opens the book on a given minigame (the preview scenes and tests; the game draws with <see cref="OpenBook"/>).</summary>
    public void OpenOn(AbstractMinigameController minigame)
    {
        if (!EnsureBuilt()) return;
        int index = Array.IndexOf(minigameControllers, minigame);
        if (index >= 0) lastMinigame = index;
        Open(minigame);
    }

    void Open(AbstractMinigameController minigame)
    {
        DeactivateAllMinigameControllers();
        if (closing) CancelCalls(ClosingCall);
        closing = false;
        minigameIsActive = true;
        rewardMinigameBook!.SetActive(true);
        bookAnimator?.SetTrigger(OpenTrigger);
        if (sceneMultiTouchManager != null && bookCamera != null)
        {
            sceneMultiTouchManager.SetCamera(bookCamera);
            sceneMultiTouchManager.EnableAllTouches();
        }
        MinigameControllerInitialization(minigame);
        PlaceHint(minigame);
        Opened?.Invoke(minigame);
    }

    /// <summary>Switches the minigame on, initialises it and starts its music; it becomes the current one.</summary>
    public void MinigameControllerInitialization(AbstractMinigameController minigameController)
    {
        minigameController.SceneObject.SetActive(true);
        minigameController.InitializeMinigame();
        minigameController.PlayMinigameMusic();
        currentMinigame = minigameController;
    }

    public void DeactivateAllMinigameControllers()
    {
        for (int i = 0; i < minigameControllers.Length; i++)
            if (minigameControllers[i].IsAlive()) minigameControllers[i].SceneObject.SetActive(false);
        if (evangelionEndingButWithPenguins.IsAlive()) evangelionEndingButWithPenguins!.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ closing

    /// <summary>Closes the book: touches go back to the game at once, the loop resumes one second later.</summary>
    public void CloseBook()
    {
        if (Closing) return;
        Log.Debug(ClosedLine);
        DismissHint();
        bookAnimator?.SetTrigger(CloseTrigger);
        if (sceneMultiTouchManager != null && mainCamera != null) sceneMultiTouchManager.SetCamera(mainCamera);
        closing = true;
        CallLater(resumeStep, ResumeAfter, ClosingCall);
    }

    void ResumeAfterClosing()
    {
        currentMinigame?.FadeOutMinigameMusic();
        minigameIsActive = false;
        CallLater(putAwayStep, PutAwayAfter, ClosingCall);
    }

    void PutAway()
    {
        rewardMinigameBook?.SetActive(false);
        closing = false;
    }

    /// <summary>The hint has done its work once the child touches the book: it steps aside until the next opening.</summary>
    protected override void OnUpdate()
    {
        if (!minigameIsActive || !firstMinigamePressIndicator.IsAlive() || !firstMinigamePressIndicator!.ActiveSelf) return;
        if (Input.MouseDown || FingerWentDown()) firstMinigamePressIndicator.SetActive(false);
    }

    static bool FingerWentDown()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    // The first-time hint points at what the minigame wants touched; scenes with their own indicator hide it.
    void PlaceHint(AbstractMinigameController minigame)
    {
        if (!firstMinigamePressIndicator.IsAlive()) return;
        var point = minigame.touchHintPoint;
        firstMinigamePressIndicator!.SetActive(point != null);
        var parent = firstMinigamePressIndicator.Transform.Parent;
        if (point != null && parent != null)
        {
            // In the book's own space, whatever pose its opening animation has reached.
            var local = parent.InverseTransformPoint(point.Position);
            firstMinigamePressIndicator.Transform.LocalPosition = local with { Z = 0.2f };
        }
    }

    void DismissHint()
    {
        hintDismissed = true;
        if (firstMinigamePressIndicator.IsAlive()) SceneObject.Destroy(firstMinigamePressIndicator);
        firstMinigamePressIndicator = null;
    }
}
