using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Plays sound for the engine. The engine keeps the voices and their clock (so headless runs and tests see
/// the same playing states as the desktop); a backend makes the actual sound.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }
    /// <summary>Optionally decodes a clip ahead of playing (may stay lazy).</summary>
    void Prepare(AudioClip clip);
    void Release(AudioClip clip);
    void Start(AudioVoice voice);
    /// <summary>Called every frame for each playing voice with its current gain, pan and pitch.</summary>
    void Update(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Called once per frame after all voices were updated.</summary>
    void EndFrame();
}

/// <summary>The backend without a sound device: voices only advance in time.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public string Name => "headless";
    public void Prepare(AudioClip clip) => clip.LoadState = AudioLoadState.Loaded;
    public void Release(AudioClip clip) { }
    public void Start(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void EndFrame() { }
}

public static class AudioSystem
{
    /// <summary>The voices made up front: a sound started in play takes one, and a voice made then would allocate.</summary>
    const int PooledVoices = 32;
    static readonly List<AudioVoice> voices = new(PooledVoices);
    static readonly Stack<AudioVoice> freeVoices = NewVoicePool();

    static Stack<AudioVoice> NewVoicePool()
    {
        var pool = new Stack<AudioVoice>(PooledVoices);
        for (int i = 0; i < PooledVoices; i++) pool.Push(new AudioVoice());
        return pool;
    }

    public static IAudioBackend Backend { get; private set; } = new HeadlessAudioBackend();

    /// <summary>Voices sounding now (for tests and diagnostics).</summary>
    public static IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Every clip started, in order, with the game time; tests read it. Bounded to the last 256.</summary>
    public static IReadOnlyList<(float time, string clip)> History => history;
    static readonly List<(float time, string clip)> history = new(256);

    public static void UseBackend(IAudioBackend backend) => Backend = backend;

    internal static void Reset()
    {
        // The voices sounding are dropped (the sources of the run may still hold them); the free ones are kept.
        foreach (var v in voices) Backend.Stop(v);
        voices.Clear();
        history.Clear();
        AudioListener.Reset();
        Resources.Reset();
    }

    internal static AudioVoice? StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (clip.LoadState == AudioLoadState.Unloaded) Backend.Prepare(clip);
        var v = freeVoices.Count > 0 ? freeVoices.Pop() : new AudioVoice();
        v.Source = source;
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        v.Time = 0;
        v.Playing = true;
        v.BackendData = null;
        Compute(v);
        voices.Add(v);
        if (history.Count == 256) history.RemoveAt(0);
        history.Add((Time.Now, clip.ResourcePath));
        Backend.Start(v);
        return v;
    }

    internal static void StopVoice(AudioVoice v)
    {
        if (!v.Playing) return;
        v.Playing = false;
        Backend.Stop(v);
        voices.Remove(v);
        // A free voice holds nothing of the scene it sounded in (the pool outlives scenes and engine resets).
        v.Source = null!;
        v.Clip = null!;
        v.BackendData = null;
        freeVoices.Push(v);
    }

    internal static void Update(float dt)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            if (src.IsDestroyed || !src.IsActiveAndEnabled) { Finish(v); continue; }
            v.Time += dt * Math.Max(0f, src.Pitch);
            if (v.Time >= v.Clip.Length)
            {
                if (!v.OneShot && src.Loop && v.Clip.Length > 0) v.Time %= v.Clip.Length;
                else { Finish(v); continue; }
            }
            Compute(v);
            Backend.Update(v);
        }
        Backend.EndFrame();
    }

    static void Finish(AudioVoice v)
    {
        var src = v.Source;
        if (v.OneShot) src.oneShots.Remove(v);
        else if (src.main == v) src.main = null;
        StopVoice(v);
    }

    static void Compute(AudioVoice v)
    {
        var src = v.Source;
        float gain = src.Mute ? 0f : src.Volume * v.VolumeScale * AudioListener.Volume * (src.OutputGroup?.Volume ?? 1f);
        float pan = 0f;
        float blend = MathUtil.Clamp01(src.SpatialBlend);
        if (blend > 0f)
        {
            var listener = AudioListener.Position;
            var offset = src.WorldPosition - listener;
            float dist = offset.Length();
            float min = Math.Max(0.01f, src.MinDistance);
            float att = dist <= min ? 1f : min / dist; // inverse-distance roll-off beyond the minimum distance
            if (dist >= src.MaxDistance) att = 0f;
            gain *= 1f - blend + blend * att;
            if (dist > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / dist, AudioListener.Right), -1f, 1f) * blend;
        }
        v.Gain = MathUtil.Clamp01(gain);
        v.Pan = pan;
    }
}
