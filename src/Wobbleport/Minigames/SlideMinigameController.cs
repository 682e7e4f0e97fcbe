using Wobbleport.Engine;
using Wobbleport.Game;

namespace Wobbleport.Minigames;

/// <summary>
/// Two penguins: one ready to slide at the top of a slope, one asleep on a platform below. Touched, the first one
/// slides down and knocks the sleeper off its platform; when that fall is over, the minigame is complete.
/// </summary>
public sealed class SlideMinigameController : AbstractMinigameController
{
    public PenguinTouch? slidingPenguin, sleepingPenguin;

    bool linked;

    protected override void OnCreated() => Link();

    protected override void OnStart() => Link();

    void Link()
    {
        if (linked) return;
        linked = true;
        slidingPenguin?.SetMinigameController(this);
        sleepingPenguin?.SetMinigameController(this);
        minigameMusicSource ??= GetComponentInParent<AudioSource>();
    }

    /// <summary>Both penguins unlocked, one standing ready, one asleep; the music plays.</summary>
    public override void InitializeMinigame()
    {
        Link();
        slidingPenguin?.UnlockPenguin();
        sleepingPenguin?.UnlockPenguin();
        slidingPenguin?.Idle();
        sleepingPenguin?.FallAsleep();
        minigameMusicSource?.Play();
    }

    /// <summary>The ready penguin slides (and takes no more touches); touches on the sleeper do nothing.</summary>
    public override void PenguinTouched(PenguinTouch touchedPenguin)
    {
        if (touchedPenguin != slidingPenguin) return;
        touchedPenguin.IsLock = true;
        touchedPenguin.Slide();
    }

    /// <summary>The slider reached the sleeper: it is knocked off; the sleeper's fall is over: the minigame ends.</summary>
    public override void PenguinEvent(PenguinTouch eventPenguin)
    {
        if (eventPenguin == slidingPenguin) sleepingPenguin?.HitOffPlatform();
        else if (eventPenguin == sleepingPenguin) ShapeAndColorGameManager.Instance?.CompleteMinigameSequence();
    }
}
