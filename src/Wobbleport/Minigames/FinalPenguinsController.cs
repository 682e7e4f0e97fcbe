using Wobbleport.Engine;
using Wobbleport.Game;

namespace Wobbleport.Minigames;

/// <summary>
/// The celebration after the last level of a mode: penguins on icebergs under fireworks. It waits for the child to
/// touch the screen (there is no automatic start), plays, and ends with <see cref="EndMinigameSequence"/>, which closes
/// the book and starts the mode again from its first level. Wide screens (aspect above 1.7) show the wide set of
/// icebergs, narrower ones the small-screen set.
/// </summary>
public sealed class FinalPenguinsController : AbstractMinigameController
{
    public const string StartTrigger = AnimatedMinigameController.StartTrigger;
    public const float WideScreenAspect = 1.7f;
    public const float TouchDelay = 0.5f;
    public const float OtherWaterDestroyDelay = 2f;

    public SceneObject[] wideScreenIcebergs = Array.Empty<SceneObject>();
    public SceneObject[] smallScreenIcebergs = Array.Empty<SceneObject>();
    /// <summary>The other minigames' water, which the final scene replaces with its own.</summary>
    public SceneObject? otherWater;
    public AudioSource? fireworkAudioSource;
    public Animator? minigameAnimator;
    public float minigameInitializationDelay = 5f;

    protected override void OnStart()
    {
        // The book initialises a minigame right after switching it on, before it first starts: that wait stands.
        if (!minigameInitialized) minigameInitializationDelay = 5f;
        minigameMusicSource ??= GetComponent<AudioSource>();
        ChooseIcebergs();
    }

    /// <summary>Shows the iceberg set that fits the main camera's shape.</summary>
    public void ChooseIcebergs()
    {
        var camera = Camera.Main;
        bool wide = camera != null && camera.Aspect > WideScreenAspect;
        for (int i = 0; i < wideScreenIcebergs.Length; i++) wideScreenIcebergs[i]?.SetActive(wide);
        for (int i = 0; i < smallScreenIcebergs.Length; i++) smallScreenIcebergs[i]?.SetActive(!wide);
    }

    public override void InitializeMinigame()
    {
        minigameMusicSource ??= GetComponent<AudioSource>();
        // The screen may have changed shape since the scene first started.
        ChooseIcebergs();
        base.InitializeMinigame();
        minigameMusicSource?.Play();
        fireworkAudioSource?.Play();
        minigameInitializationDelay = TouchDelay;
        if (otherWater.IsAlive())
        {
            otherWater!.SetActive(false);
            // Gone from sight at once; destroyed a little later, out of the frame that opens the book.
            SceneObject.Destroy(otherWater, OtherWaterDestroyDelay);
            otherWater = null;
        }
    }

    protected override void OnUpdate()
    {
        minigameInitializationDelay -= Time.DeltaTime;
        if (FingerOnScreen && minigameInitializationDelay < 0f && minigameInitialized)
        {
            minigameAnimator?.SetTrigger(StartTrigger);
            minigameInitialized = false;
        }
    }

    /// <summary>The last event of the celebration: the book closes and the mode starts again from its first level.</summary>
    public void EndMinigameSequence() => ShapeAndColorGameManager.Instance?.CompleteGameCategory();
}
