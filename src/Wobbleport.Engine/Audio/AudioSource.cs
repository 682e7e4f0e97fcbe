using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>A named output group with its own volume (music, effects, voice).</summary>
public sealed class AudioMixerGroup(string name)
{
    public string Name { get; } = name;
    public float Volume { get; set; } = 1f;
    public override string ToString() => $"Mixer group '{Name}'";
}

/// <summary>
/// Plays clips at its object's position. Spatial blend 0 is flat (heard the same everywhere), 1 fully
/// positional: full volume within <see cref="MinDistance"/> of the listener, fading with distance beyond it.
/// One main voice (Play/Stop, optionally looping) plus any number of one-shot voices.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly List<AudioVoice> oneShots = new(2);
    internal AudioVoice? main;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioMixerGroup? OutputGroup { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Mute { get; set; }

    /// <summary>The main voice or a one-shot is sounding.</summary>
    public bool IsPlaying => (main != null && main.Playing) || oneShots.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => main?.Time ?? 0f;
        set { if (main != null) main.Time = Math.Clamp(value, 0f, main.Clip.Length); }
    }

    /// <summary>Starts the clip from the beginning on the main voice.</summary>
    public void Play()
    {
        if (Clip == null) { Log.Debug($"AudioSource : '{SceneObject.Name}' has no clip to play"); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource : cannot play on inactive '{SceneObject.Name}'"); return; }
        StopMain();
        main = AudioSystem.StartVoice(this, Clip, 1f, oneShot: false);
    }

    /// <summary>Plays the clip once on top of whatever the source plays, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource : cannot play on inactive '{SceneObject.Name}'"); return; }
        var v = AudioSystem.StartVoice(this, clip, volumeScale, oneShot: true);
        if (v != null) oneShots.Add(v);
    }

    public void Stop()
    {
        StopMain();
        for (int i = oneShots.Count - 1; i >= 0; i--) AudioSystem.StopVoice(oneShots[i]);
        oneShots.Clear();
    }

    void StopMain()
    {
        if (main != null) { AudioSystem.StopVoice(main); main = null; }
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected override void OnDisabled() => Stop();

    internal Vector3 WorldPosition => Transform.Position;
}

/// <summary>One clip sounding on a source.</summary>
public sealed class AudioVoice
{
    public AudioSource Source { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;
    public float VolumeScale { get; internal set; } = 1f;
    public bool OneShot { get; internal set; }
    public bool Playing { get; internal set; }
    /// <summary>Seconds into the clip (advanced by the engine clock times the pitch).</summary>
    public float Time { get; internal set; }
    /// <summary>Gain after source, group, listener and distance (0..1), recomputed every frame.</summary>
    public float Gain { get; internal set; }
    /// <summary>Left-right balance -1..1 for positional sounds.</summary>
    public float Pan { get; internal set; }
    /// <summary>What the backend keeps for this voice.</summary>
    public object? BackendData { get; set; }
}
