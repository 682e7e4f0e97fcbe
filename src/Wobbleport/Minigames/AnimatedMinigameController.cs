using Wobbleport.Engine;
using Wobbleport.Game;

namespace Wobbleport.Minigames;

/// <summary>
/// A short animated scene: it waits for the child to touch the screen (from a quarter of a second after it opens) and
/// then plays; without a touch it starts by itself 5.25 s after opening. The scene's animation ends with the event
/// <see cref="EndMinigameSequence"/>, which closes the book.
/// </summary>
public sealed class AnimatedMinigameController : AbstractMinigameController
{
    public const string ResetTrigger = "Reset";
    public const string StartTrigger = "Start";
    public const string LoopState = "Loop";
    /// <summary>Seconds after opening before a touch may start the scene.</summary>
    public const float TouchDelay = 0.25f;
    /// <summary>Seconds after <see cref="TouchDelay"/> at which the scene starts by itself.</summary>
    public const float AutoStartAfter = 5f;

    public Animator? minigameAnimator;
    public float minigameInitializationDelay = 5f;

    bool found;

    protected override void OnCreated() => Find();

    protected override void OnStart()
    {
        // The book initialises a minigame right after switching it on, before it first starts: that wait stands.
        if (!minigameInitialized) minigameInitializationDelay = 5f;
        Find();
    }

    void Find()
    {
        if (found) return;
        found = true;
        minigameAnimator ??= GetComponent<Animator>();
        minigameMusicSource ??= GetComponentInParent<AudioSource>();
    }

    public override void InitializeMinigame()
    {
        Find();
        base.InitializeMinigame();
        minigameMusicSource?.Play();
        minigameInitializationDelay = TouchDelay;
        minigameAnimator?.SetTrigger(ResetTrigger);
        startButtonAnimator?.CrossFade(LoopState, 0f);
    }

    protected override void OnUpdate()
    {
        minigameInitializationDelay -= Time.DeltaTime;
        if (!minigameInitialized) return;
        bool touched = FingerOnScreen && minigameInitializationDelay < 0f;
        if (touched || minigameInitializationDelay < -AutoStartAfter) StartScene();
    }

    /// <summary>Plays the scene's main animation (a touch, or the wait is over).</summary>
    void StartScene()
    {
        minigameAnimator?.SetTrigger(StartTrigger);
        startButtonAnimator?.SetTrigger(StartTrigger);
        minigameInitialized = false;
    }

    /// <summary>The last event of the scene's animation: the book closes.</summary>
    public void EndMinigameSequence() => ShapeAndColorGameManager.Instance?.CompleteMinigameSequence();
}
