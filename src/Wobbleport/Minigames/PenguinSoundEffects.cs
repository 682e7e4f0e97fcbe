using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Minigames;

/// <summary>
/// The sound effects of the penguin scenes and of the reward book, one operation per entry of the list, called by
/// animation events. The list ("SFXSoundLists/PenguinSoundEffects") holds at least 40 clips in the order of
/// <see cref="Entries"/>; each operation plays its entry through the scene's sound manager.
/// </summary>
public sealed class PenguinSoundEffects : Behaviour
{
    public const string ListResource = "SFXSoundLists/PenguinSoundEffects";

    /// <summary>The entries of the list, in order: an operation of this name plays the clip at that index.</summary>
    public static readonly string[] Entries =
    {
        "AmbianceLoop", "CloseBook", "FireworksLoop", "FishJumpOutWater", "HatFallOnPenguin", "OpenBook",
        "CatchBall", "EatFish", "FallBody", "JumpScared", "Jump", "PopOutOfSnowman",
        "PickSnowball", "Scream1", "Scream2", "Scream3", "Scream4", "Scream5",
        "Scream6", "Scream7", "SlideLoop", "SpinAroundLoop", "SplashWater1", "SplashWater2",
        "SplashWater3", "Strike", "ThrowBall", "ThrowSnowball", "WalkLoop", "SnoringLoop",
        "IceBing", "PenguinHappy1", "PenguinHappy2", "PenguinHappyLoop", "PenguinOpenMouth1", "PenguinOpenMouth2",
        "PenguinOpenMouth3", "PenguinNewScream1", "PenguinNewScream2", "PenguinNewScream3",
    };

    public AudioList? _penguinSoundEffects;

    /// <summary>Plays entry <paramref name="index"/> of the list; false when there is no clip or no sound manager.</summary>
    public bool PlayEntry(int index)
    {
        var clip = _penguinSoundEffects?.Get(index);
        if (clip == null) return false;
        var manager = SoundManager.Instance;
        if (manager == null) return false;
        manager.PlaySound(clip);
        return true;
    }

    public void AmbianceLoop() => PlayEntry(0);
    public void CloseBook() => PlayEntry(1);
    public void FireworksLoop() => PlayEntry(2);
    public void FishJumpOutWater() => PlayEntry(3);
    public void HatFallOnPenguin() => PlayEntry(4);
    public void OpenBook() => PlayEntry(5);
    public void CatchBall() => PlayEntry(6);
    public void EatFish() => PlayEntry(7);
    public void FallBody() => PlayEntry(8);
    public void JumpScared() => PlayEntry(9);
    public void Jump() => PlayEntry(10);
    public void PopOutOfSnowman() => PlayEntry(11);
    public void PickSnowball() => PlayEntry(12);
    public void Scream1() => PlayEntry(13);
    public void Scream2() => PlayEntry(14);
    public void Scream3() => PlayEntry(15);
    public void Scream4() => PlayEntry(16);
    public void Scream5() => PlayEntry(17);
    public void Scream6() => PlayEntry(18);
    public void Scream7() => PlayEntry(19);
    public void SlideLoop() => PlayEntry(20);
    public void SpinAroundLoop() => PlayEntry(21);
    public void SplashWater1() => PlayEntry(22);
    public void SplashWater2() => PlayEntry(23);
    public void SplashWater3() => PlayEntry(24);
    public void Strike() => PlayEntry(25);
    public void ThrowBall() => PlayEntry(26);
    public void ThrowSnowball() => PlayEntry(27);
    public void WalkLoop() => PlayEntry(28);
    public void SnoringLoop() => PlayEntry(29);
    public void IceBing() => PlayEntry(30);
    public void PenguinHappy1() => PlayEntry(31);
    public void PenguinHappy2() => PlayEntry(32);
    public void PenguinHappyLoop() => PlayEntry(33);
    public void PenguinOpenMouth1() => PlayEntry(34);
    public void PenguinOpenMouth2() => PlayEntry(35);
    public void PenguinOpenMouth3() => PlayEntry(36);
    public void PenguinNewScream1() => PlayEntry(37);
    public void PenguinNewScream2() => PlayEntry(38);
    public void PenguinNewScream3() => PlayEntry(39);
}
