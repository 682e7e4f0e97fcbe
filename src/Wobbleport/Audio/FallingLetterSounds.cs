using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Audio;

/// <summary>Plays a landing sound for the falling letters of a title.</summary>
public sealed class FallingLetterSounds : Behaviour
{
    public const string DefaultList = "SFXSoundLists/LetterLanding";

    /// <summary>Scene setting; the shipped letter landings when left unset.</summary>
    public AudioList? letterToFloorCollisionSounds;

    protected override void OnCreated() => letterToFloorCollisionSounds ??= AudioList.Load(DefaultList);

    /// <summary>A random clip of <see cref="letterToFloorCollisionSounds"/>.</summary>
    public void PlayCollisionSound()
    {
        letterToFloorCollisionSounds ??= AudioList.Load(DefaultList);
        var clip = letterToFloorCollisionSounds.GetRandomAudio();
        if (clip != null) SoundManager.Instance?.PlaySound(clip);
    }
}
