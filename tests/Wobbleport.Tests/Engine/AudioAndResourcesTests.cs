/*
 * Checks resource loading and audio playback against an engine driven by hand. TempAssets
 * redirects the engine's asset directory to a scratch folder, so the resource test can write real
 * files and load them back through Resources. The audio tests create AudioSources under a
 * HeadlessHost, advance its clock in fixed frames and read the static AudioSystem to see which
 * voices remain. Asset directory, voices and log are static engine state, so hosts and folders are
 * held in using declarations that undo them at the end of a test.
 */
using System.Text;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

/// <summary>
/// The redirect lasts from construction to Dispose and is global, so a second live instance would
/// take over the asset directory from the first.
/// </summary>
public sealed class TempAssets : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("wobble-assets").FullName;

    public TempAssets() => AppPaths.UseAssetsDirectory(Root);

    public string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // The engine is pointed away from the folder before it is deleted. A failed delete with an
        // IOException only leaves a temp folder behind and does not fail the test.
        AppPaths.ResetAssetsDirectory();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A mono 16-bit PCM WAV of the given length.</summary>
    public static byte[] Wav(float seconds, int rate = 22050)
    {
        // The fraction is cut off: 0.5 s at 22050 Hz gives 11025 samples, hence 22050 data bytes.
        int samples = (int)(seconds * rate);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the
        // data header, 36 in total, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}

public class AudioAndResourcesTests
{
    [Fact]
    public void Resources_load_by_path_without_extension_and_refuse_escapes()
    {
        using var assets = new TempAssets();
        using var host = new HeadlessHost();
        assets.Write("Texts/Hello.txt", Encoding.UTF8.GetBytes("hi"));
        assets.Write("Sounds/Knock.wav", TempAssets.Wav(0.5f));
        assets.Write("Sounds/Bad.wav", Encoding.UTF8.GetBytes("not a sound at all"));

        Assert.Equal("hi", Resources.LoadText("Texts/Hello")!.Text);
        Assert.Null(Resources.LoadText("Texts/hello")); // exact case
        Assert.Null(Resources.LoadText("../etc/passwd"));
        Assert.True(Log.Contains("refused resource path", LogLevel.Warning));

        var clip = Resources.LoadClip("Sounds/Knock")!;
        Assert.Equal("Knock", clip.Name);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.True(clip.IsReady);
        Assert.Same(clip, Resources.LoadClip("Sounds/Knock"));
        // A file that exists but cannot be decoded gives null, just like a missing one.
        Assert.Null(Resources.LoadClip("Sounds/Bad"));
        Assert.Null(Resources.LoadClip("Sounds/Missing"));
    }

    [Fact]
    public void Sources_play_on_the_engine_clock_and_stop_at_the_end()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var clip = new AudioClip("beep", 0.35f);
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        Assert.True(src.IsPlaying);
        // Three frames reach 0.3 s of the 0.35 s clip; the fourth reaches 0.4 s and ends it.
        host.Step(3);
        Assert.True(src.IsPlaying);
        host.Step(1);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        host.Step(10);
        Assert.True(src.IsPlaying);
        // The one-shot gets its own voice beside the looping one, and Stop silences both.
        src.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, AudioSystem.Voices.Count);
        src.Stop();
        Assert.Empty(AudioSystem.Voices);
        Assert.Equal("beep", AudioSystem.History[^1].clip);

        AudioListener.Volume = 0;
        src.Play();
        host.Step();
        Assert.Equal(0f, AudioSystem.Voices[0].Gain);
    }

    [Fact]
    public void A_sound_that_ended_leaves_its_object_free_to_be_collected_after_the_engine_resets()
    {
        // Voices are pooled across scenes and resets: a free one must hold nothing of the scene it sounded in.
        var gone = PlayAndEnd();
        using (new HeadlessHost(frameTime: 0.1f)) { }
        // The second collection reclaims objects that were kept only until their finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// Without inlining, the locals die with this frame; inlined into the caller, they could keep
    /// the object reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference PlayAndEnd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject("Knocking");
        var src = o.AddComponent<AudioSource>();
        src.PlayOneShot(new AudioClip("knock", 0.15f), 1f);
        src.Clip = new AudioClip("slide", 0.35f);
        src.Play();
        // 0.5 s outlasts both the 0.15 s one-shot and the 0.35 s clip, so both voices are free
        // again before the object is destroyed.
        host.Step(5);
        Assert.Empty(AudioSystem.Voices);
        SceneObject.Destroy(o);
        host.Step();
        return new WeakReference(o);
    }
}
