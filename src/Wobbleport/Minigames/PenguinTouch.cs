using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Minigames;

/// <summary>
/// A penguin of the minigames that the child can touch. Its behaviour (idle, asleep, hungry, mouth open, sliding,
/// knocked off its platform) lives in its animator: this component fires the triggers and sets the flags, reports the
/// touches (when the finger is lifted) and the animation events to the minigame the penguin belongs to. How long a
/// penguin stays idle or asleep is up to its animations; the penguin itself keeps no timers.
/// </summary>
public sealed class PenguinTouch : MultiTouchObject
{
    public const string IdleTrigger = "Idle";
    public const string SleepTrigger = "Sleep";
    public const string WakeUpTrigger = "WakeUp";
    public const string SlideTrigger = "Slide";
    public const string HitOffPlatformTrigger = "HitOffPlatform";
    public const string StartHungryTrigger = "StartHungryHungry";
    public const string HungryFlag = "HungryHungry";
    public const string MouthOpenFlag = "MouthIsOpen";
    /// <summary>How long <see cref="OpenMouthShortly"/> keeps the beak open.</summary>
    public const float ShortMouthSeconds = 0.1f;

    /// <summary>The penguin has eaten and sleeps it off (feeding minigame).</summary>
    public bool isInFoodComa;
    /// <summary>The floating "z"s of a sleeping penguin.</summary>
    public SleepParticles? sleepParticles;
    public Animator? penguinAnimator;
    public AbstractMinigameController? linkedMinigameController;

    protected override void OnCreated() => penguinAnimator ??= GetComponent<Animator>();

    protected override void OnStart() => penguinAnimator ??= GetComponent<Animator>();

    public void SetMinigameController(AbstractMinigameController controller) => linkedMinigameController = controller;

    /// <summary>A penguin reacts when the finger is lifted, wherever it went meanwhile.</summary>
    public override void OnTouchUp()
    {
        base.OnTouchUp();
        linkedMinigameController?.PenguinTouched(this);
    }

    /// <summary>Called by the penguin's animation events at the moments its minigame cares about (end of a slide, of a fall).</summary>
    public void MinigameControllerEvent() => linkedMinigameController?.PenguinEvent(this);

    /// <summary>Opens the beak and shuts it again 0.1 s later.</summary>
    public void OpenMouthShortly()
    {
        OpenMouth();
        CallLater(nameof(CloseMouth), ShortMouthSeconds);
    }

    /// <summary>Started by the sleeping animations.</summary>
    public void ActivateSleepingParticles() => sleepParticles?.Play();

    public void DeactivateSleepingParticles() => sleepParticles?.Stop();

    /// <summary>Lets the penguin be touched again (the minigames lock it while an animation must not be interrupted).</summary>
    public void UnlockPenguin() => IsLock = false;

    public void Idle() => penguinAnimator?.SetTrigger(IdleTrigger);
    public void FallAsleep() => penguinAnimator?.SetTrigger(SleepTrigger);
    public void WakeUp() => penguinAnimator?.SetTrigger(WakeUpTrigger);
    public void Slide() => penguinAnimator?.SetTrigger(SlideTrigger);
    public void HitOffPlatform() => penguinAnimator?.SetTrigger(HitOffPlatformTrigger);

    public void HungryHungry()
    {
        if (penguinAnimator == null) return;
        penguinAnimator.SetTrigger(StartHungryTrigger);
        penguinAnimator.SetBool(HungryFlag, true);
    }

    public void NotHungryHungry() => penguinAnimator?.SetBool(HungryFlag, false);
    public void OpenMouth() => penguinAnimator?.SetBool(MouthOpenFlag, true);
    public void CloseMouth() => penguinAnimator?.SetBool(MouthOpenFlag, false);
}
