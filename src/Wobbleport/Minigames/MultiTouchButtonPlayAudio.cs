using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Minigames;

/// <summary>A touch button that plays one of its clips, drawn at random, through the scene's sound manager when clicked.</summary>
public class MultiTouchButtonPlayAudio : MultiTouchButton
{
    public AudioClip?[] tabClips = Array.Empty<AudioClip?>();

    public override void OnClicked()
    {
        if (tabClips.Length == 0) return;
        var clip = tabClips[Rng.Range(0, tabClips.Length)];
        SoundManager.Instance?.PlaySound(clip);
    }
}
