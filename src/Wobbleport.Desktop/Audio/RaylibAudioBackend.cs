using Raylib_cs;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Short clips are decoded once and played through aliases (one per
/// sounding voice, pooled); long clips (music) stream, one stream per voice. The engine keeps the voices'
/// clocks and gains; this backend follows them.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const float StreamAbove = 12f;

    /// <summary>The voices of one clip sounding at once that its alias lists are sized for when it is decoded.</summary>
    const int AliasesPerClip = 4;

    sealed class ClipData
    {
        public Sound Sound;
        public bool Streamed;
        public readonly Stack<Sound> FreeAliases = new(AliasesPerClip);
        public readonly List<Sound> AllAliases = new(AliasesPerClip);
    }

    sealed class VoiceData
    {
        public Sound Alias;
        public Music Music;
        public bool Streamed;
        public float Gain, Pitch, Pan;

        /// <summary>Ready for a new voice: nothing applied yet.</summary>
        public void Reset(bool streamed)
        {
            Alias = default;
            Music = default;
            Streamed = streamed;
            Gain = -1; Pitch = -1; Pan = -2;
        }
    }

    // The backend's side of the voices, reused: a sound started in play takes one (the engine pools its voices too).
    readonly Stack<VoiceData> freeVoiceData = NewVoiceDataPool();

    static Stack<VoiceData> NewVoiceDataPool()
    {
        var pool = new Stack<VoiceData>(32);
        for (int i = 0; i < 32; i++) pool.Push(new VoiceData());
        return pool;
    }

    readonly List<AudioClip> prepared = new();

    public string Name => "raylib";

    public void Prepare(AudioClip clip)
    {
        if (clip.BackendData is ClipData) { clip.LoadState = AudioLoadState.Loaded; return; }
        if (clip.FilePath == null) { clip.LoadState = AudioLoadState.Loaded; return; }
        var data = new ClipData();
        if (clip.Length > StreamAbove) data.Streamed = true;
        else
        {
            data.Sound = Raylib.LoadSound(clip.FilePath);
            if (data.Sound.FrameCount == 0)
            {
                Log.Warning($"Audio : cannot decode '{clip.ResourcePath}'");
                clip.LoadState = AudioLoadState.Failed;
                return;
            }
        }
        clip.BackendData = data;
        clip.LoadState = AudioLoadState.Loaded;
        prepared.Add(clip);
    }

    public void Release(AudioClip clip)
    {
        if (clip.BackendData is not ClipData data) return;
        foreach (var a in data.AllAliases) Raylib.UnloadSoundAlias(a);
        data.AllAliases.Clear();
        data.FreeAliases.Clear();
        if (!data.Streamed && data.Sound.FrameCount > 0) Raylib.UnloadSound(data.Sound);
        clip.BackendData = null;
        prepared.Remove(clip);
    }

    public void Start(AudioVoice voice)
    {
        var clip = voice.Clip;
        if (clip.BackendData is not ClipData data)
        {
            Prepare(clip);
            if (clip.BackendData is not ClipData d2) return;
            data = d2;
        }
        var v = freeVoiceData.Count > 0 ? freeVoiceData.Pop() : new VoiceData();
        v.Reset(data.Streamed);
        if (data.Streamed)
        {
            v.Music = Raylib.LoadMusicStream(clip.FilePath!);
            if (v.Music.FrameCount == 0)
            {
                Log.Warning($"Audio : cannot stream '{clip.ResourcePath}'");
                freeVoiceData.Push(v);
                return;
            }
            v.Music.Looping = voice.Source.Loop && !voice.OneShot;
            Raylib.PlayMusicStream(v.Music);
            if (voice.Time > 0) Raylib.SeekMusicStream(v.Music, voice.Time);
        }
        else
        {
            if (data.FreeAliases.Count > 0) v.Alias = data.FreeAliases.Pop();
            else { v.Alias = Raylib.LoadSoundAlias(data.Sound); data.AllAliases.Add(v.Alias); }
            Apply(voice, v);
            Raylib.PlaySound(v.Alias);
        }
        voice.BackendData = v;
        Apply(voice, v);
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendData is not VoiceData v) return;
        Apply(voice, v);
        if (v.Streamed) Raylib.UpdateMusicStream(v.Music);
        else if (!Raylib.IsSoundPlaying(v.Alias) && voice.Source.Loop && !voice.OneShot)
            Raylib.PlaySound(v.Alias); // a short looping clip starts over when it ends
    }

    static void Apply(AudioVoice voice, VoiceData v)
    {
        float pitch = Math.Max(0.01f, voice.Source.Pitch);
        // Raylib pans from 1 (left) to 0 (right); the engine from -1 (left) to 1 (right).
        float pan = 0.5f - 0.5f * voice.Pan;
        if (v.Gain == voice.Gain && v.Pitch == pitch && v.Pan == pan) return;
        v.Gain = voice.Gain; v.Pitch = pitch; v.Pan = pan;
        if (v.Streamed)
        {
            Raylib.SetMusicVolume(v.Music, voice.Gain);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, voice.Gain);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not VoiceData v) return;
        voice.BackendData = null;
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            if (voice.Clip.BackendData is ClipData data) data.FreeAliases.Push(v.Alias);
        }
        freeVoiceData.Push(v);
    }

    public void EndFrame() { }

    public void Shutdown()
    {
        foreach (var clip in prepared.ToArray()) Release(clip);
    }
}
