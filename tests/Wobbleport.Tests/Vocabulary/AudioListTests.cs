/*
 * Checks how AudioList loads a JSON list, looks entries up and reports bad ones in the log. Tests
 * that need their own files write them through TempAssets before the HeadlessHost is created, and
 * only then load the list; the others use shipped lists or build one in code. Return values and
 * log lines are checked together, because a bad entry must give null and also leave a message.
 */
using System.Text;
using Wobbleport.Engine;
using Wobbleport.Tests.Engine;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Vocabulary;

public class AudioListTests
{
    [Fact]
    public void A_shipped_list_loads_its_clips_in_index_order()
    {
        using var host = new HeadlessHost();
        var colors = AudioList.Load("SpokenSoundLists/GermanColors");
        Assert.Equal(11, colors.Count);
        Assert.All(colors.audios, c => Assert.NotNull(c));
        Assert.Equal("Sounds/Spoken/de/color_01_blue", colors.Get((int)ShapeColor.Blue)!.ResourcePath);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_missing_or_unreadable_clip_is_named_with_its_list_and_entry_and_the_others_keep_their_index()
    {
        using var assets = new TempAssets();
        assets.Write("Sounds/A.wav", TempAssets.Wav(0.3f));
        assets.Write("Sounds/C.wav", TempAssets.Wav(0.3f));
        assets.Write("Sounds/Broken.wav", Encoding.UTF8.GetBytes("RIFF, but not a sound"));
        // Entries 0 and 2 are good, 1 has no file, 3 has bytes that are no sound and 4 is a
        // number. Bad entries keep their slot, so Count is 5 and index 2 is still Sounds/C.
        assets.Write("Lists/Mixed.json", Encoding.UTF8.GetBytes("""{ "audios": [ "Sounds/A", "Sounds/Gone", "Sounds/C", "Sounds/Broken", 7 ] }"""));
        using var host = new HeadlessHost();

        var list = AudioList.Load("Lists/Mixed");
        Assert.Equal(5, list.Count);
        Assert.Equal("Sounds/C", list.Get(2)!.ResourcePath);
        Assert.Null(list.Get(1));
        Assert.True(Log.Contains("entry 1 of sound list 'Lists/Mixed', clip 'Sounds/Gone', is missing or unreadable", LogLevel.Warning));
        Assert.True(Log.Contains("entry 3 of sound list 'Lists/Mixed', clip 'Sounds/Broken', is missing or unreadable", LogLevel.Warning));
        Assert.True(Log.Contains("entry 4 of sound list 'Lists/Mixed' is not a clip path", LogLevel.Warning));
        // Three of the five entries are null, so a draw that did not skip them would almost surely
        // hit one in 40 tries and throw on ResourcePath.
        for (int i = 0; i < 40; i++)
            Assert.Contains(list.GetRandomAudio()!.ResourcePath, new[] { "Sounds/A", "Sounds/C" });
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(null)]                             // no list file at all
    [InlineData("""{ "audios": [] }""")]
    [InlineData("""{ "audios": [ "Sounds/Gone" ] }""")]
    [InlineData("""{ "clips": [ "Sounds/A" ] }""")]
    [InlineData("not json")]
    public void A_list_without_a_playable_clip_is_an_error_logged_once_and_never_a_crash(string? json)
    {
        using var assets = new TempAssets();
        if (json != null) assets.Write("Lists/Empty.json", Encoding.UTF8.GetBytes(json));
        using var host = new HeadlessHost();

        var list = AudioList.Load("Lists/Empty");
        // Three rounds of failing calls must still leave a single error line, which the check
        // after the loop counts.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(list.GetRandomAudio());
            Assert.Null(list.Get(4));
        }
        Assert.Single(Log.Lines(), l => l.Level == LogLevel.Error);
        Assert.True(Log.Contains("sound list 'Lists/Empty' holds no playable clip", LogLevel.Error));
    }

    [Fact]
    public void Asking_past_the_end_is_logged_once()
    {
        using var host = new HeadlessHost();
        var list = new AudioList("Short", new AudioClip("one", 0.5f));
        // Index 5 and index -1 lie outside a list of one, so both give null rather than throw.
        Assert.Null(list.Get(5));
        Assert.Null(list.Get(-1));
        Assert.Single(Log.Lines(), l => l.Text.Contains("sound list 'Short' has no entry 5 (it holds 1)"));
    }

    [Fact]
    public void Released_clips_stay_in_the_list_and_play_again()
    {
        using var host = new HeadlessHost();
        var list = AudioList.Load("SFXSoundLists/Explosion");
        var clip = list.Get(0)!;
        // Release drops the sound data but not the AudioClip object, so the same instance can be
        // loaded again by PlayOneShot.
        list.Release();
        Assert.Equal(AudioLoadState.Unloaded, clip.LoadState);
        Assert.Same(clip, list.Get(0));
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.PlayOneShot(clip);
        Assert.True(clip.IsReady);
    }
}
