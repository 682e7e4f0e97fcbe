using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Minigames;

/// <summary>
/// The common base of the reward book's minigames. The book deactivates every controller's object, activates the
/// chosen one, calls <see cref="InitializeMinigame"/> and then <see cref="PlayMinigameMusic"/>; when it closes it
/// calls <see cref="FadeOutMinigameMusic"/> one second after the closing starts. Penguins report their touches
/// (<see cref="PenguinTouched"/>) and their animation events (<see cref="PenguinEvent"/>). The music follows the
/// user's "penguin music" setting; the water ambiance always plays.
/// </summary>
public abstract class AbstractMinigameController : Behaviour
{
    /// <summary>Seconds the music and the water take to fade out when the book closes.</summary>
    public const float MusicFadeSeconds = 1.5f;

    /// <summary>An indicator inviting the child to touch the screen, or none.</summary>
    public Animator? startButtonAnimator;
    /// <summary>Extra sound objects switched on (and played) at initialisation.</summary>
    public SceneObject[] otherAudioSourcesObjectsToActivate = Array.Empty<SceneObject>();
    public AudioSource? ambianceWaterSound;
    public AudioSource? minigameMusicSource;
    /// <summary>Set by initialisation, cleared when the minigame's main animation starts.</summary>
    public bool minigameInitialized;
    /// <summary>Where a first-time player should touch (the book's hint points there); none for scenes with their own indicator.</summary>
    public Transform? touchHintPoint;

    bool fading;
    float fadeElapsed;
    long fadeStartFrame;

    /// <summary>Whether the user wants music during the minigames.</summary>
    protected static bool PenguinMusicOn => AccountManager.Instance.user?.penguinMusic ?? true;

    public virtual void InitializeMinigame()
    {
        minigameInitialized = true;
        for (int i = 0; i < otherAudioSourcesObjectsToActivate.Length; i++)
        {
            var o = otherAudioSourcesObjectsToActivate[i];
            if (!o.IsAlive()) continue;
            o.SetActive(true);
            o.GetComponent<AudioSource>()?.Play();
        }
    }

    /// <summary>A penguin's animation event at a moment the minigame cares about.</summary>
    public virtual void PenguinEvent(PenguinTouch eventPenguin) { }

    /// <summary>A penguin was touched (the finger was lifted).</summary>
    public virtual void PenguinTouched(PenguinTouch touchedPenguin) { }

    /// <summary>With penguin music on: music and water at full volume; with it off: the water only.</summary>
    public virtual void PlayMinigameMusic()
    {
        StopFade();
        if (PenguinMusicOn)
        {
            if (minigameMusicSource != null) { minigameMusicSource.Volume = 1f; PlayIfActive(minigameMusicSource); }
            if (ambianceWaterSound != null) { ambianceWaterSound.Volume = 1f; PlayIfActive(ambianceWaterSound); }
        }
        else
        {
            if (ambianceWaterSound != null) { ambianceWaterSound.Volume = 1f; PlayIfActive(ambianceWaterSound); }
            minigameMusicSource?.Stop();
        }
    }

    public virtual void StopMinigameMusic()
    {
        minigameMusicSource?.Stop();
        ambianceWaterSound?.Stop();
    }

    /// <summary>With penguin music on, music and water fade to silence over 1.5 s, then stop; with it off nothing happens.</summary>
    public virtual void FadeOutMinigameMusic()
    {
        if (!PenguinMusicOn) return;
        StopFade();
        if (!SceneObject.ActiveInHierarchy)
        {
            StopMinigameMusic();
            return;
        }
        fading = true;
        fadeElapsed = 0f;
        fadeStartFrame = Time.FrameCount;
        SetMusicVolume(1f);
    }

    /// <summary>True while the music fades out.</summary>
    public bool MusicFading => fading;

    // The fade steps once a frame from the frame after it began, after the updates and before the audio: a field
    // and a frame count rather than a timed sequence, so closing the book allocates nothing.
    protected override void OnLateUpdate()
    {
        if (!fading || Time.FrameCount == fadeStartFrame) return;
        fadeElapsed += Time.DeltaTime;
        if (fadeElapsed < MusicFadeSeconds)
        {
            SetMusicVolume((MusicFadeSeconds - fadeElapsed) / MusicFadeSeconds);
            return;
        }
        fading = false;
        SetMusicVolume(0f);
        StopMinigameMusic();
    }

    // A minigame switched off while its music fades (the book opened again on another) leaves the fade where it was.
    protected override void OnDisabled() => fading = false;

    void SetMusicVolume(float volume)
    {
        if (minigameMusicSource != null) minigameMusicSource.Volume = volume;
        if (ambianceWaterSound != null) ambianceWaterSound.Volume = volume;
    }

    void StopFade() => fading = false;

    static void PlayIfActive(AudioSource source)
    {
        if (source.IsActiveAndEnabled && source.Clip != null) source.Play();
    }

    /// <summary>True when a finger (or, without a touchscreen, the mouse button) is on the screen.</summary>
    protected static bool FingerOnScreen => Input.TouchCount > 0 || (!Input.HasTouchscreen && Input.MouseHeld);
}
