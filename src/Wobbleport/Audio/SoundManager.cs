using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Utilities;

namespace Wobbleport.Audio;

/// <summary>
/// Plays the short sounds of a scene: clips held by the caller or loaded by resource path, on audio sources taken
/// from a pool of reusable "PooledAudioSource" objects. An immediate repeat of the same clip (same name within
/// 0.4 s) is swallowed; numbered families under "SFX/" play random members; sounds can start after a delay.
/// One manager per scene, reached through <see cref="Instance"/>; it does not survive scene loads.
/// The global mute is the account's sound setting (listener volume), not this class's business.
/// </summary>
public sealed class SoundManager : Behaviour, ISceneService
{
    public const string PooledSourceName = "PooledAudioSource";
    public const string GeneralSuccessPath = "Sounds/UI/GeneralSuccess";
    public const string GeneralErrorPath = "Sounds/UI/GeneralError";
    public const string LanguagePlaceholder = "{l}";

    /// <summary>A second request for the clip that started last is swallowed within this many seconds.</summary>
    public const float RepeatWindow = 0.4f;

    /// <summary>How long a family played with canOverlap false stays blocked.</summary>
    public const float FamilyBlockTime = 0.25f;

    /// <summary>The playAt value of a family sound without position (its spatial blend is left alone).</summary>
    public const float NoPosition = 999f;

    const float PositionalMinDistance = 10f;
    const float ReadyPollInterval = 0.05f;

    static Scene? reportedMissingIn;

    /// <summary>The main camera's node, taken at start; non-positional sources are attached to it.</summary>
    public Transform? cameraTransform;
    public float lastTimeAudioPlayed;
    public string? lastAudioPlayed;
    /// <summary>Family prefixes that may not start again yet.</summary>
    public List<string> randomAudioPlayed = new();
    /// <summary>The jingles of <see cref="PlaySoundSuccess"/>; when the scene sets none, the shipped ones are loaded.</summary>
    public AudioClip? generalSuccessAudio, generalErrorAudio;
    /// <summary>Free sources; used as a stack (last freed, first reused).</summary>
    public List<SceneObject> unusedAudioSourcePool = new(16);
    public List<SceneObject> audioSourceInUsePool = new(16);

    // Sources waiting to go back to the pool. A plain list checked every frame instead of one timed sequence per
    // sound: once the pool has grown, playing a sound allocates nothing.
    struct PendingReturn
    {
        public SceneObject Source;
        public float Due;
    }

    readonly List<PendingReturn> pendingReturns = new(32);
    bool started;

    /// <summary>The manager of the loaded scene (a scene service); null, logged once per scene, when the scene has none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var instance = SceneServices.Find<SoundManager>();
            if (instance == null)
            {
                var scene = SceneManager.ActiveScene;
                if (reportedMissingIn != scene)
                {
                    reportedMissingIn = scene;
                    Log.Error($"SoundManager : the scene '{scene?.Name}' holds no SoundManager; its sounds are not played");
                }
            }
            return instance;
        }
    }

    protected override void OnStart()
    {
        started = true;
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Error("There is no main camera in the scene!");
            return;
        }
        cameraTransform = camera.Transform;
    }

    protected override void OnUpdate()
    {
        if (pendingReturns.Count == 0) return;
        float now = Time.Now;
        int write = 0;
        for (int read = 0; read < pendingReturns.Count; read++)
        {
            var p = pendingReturns[read];
            if (now >= p.Due)
            {
                if (audioSourceInUsePool.Remove(p.Source)) unusedAudioSourcePool.Add(p.Source);
            }
            else pendingReturns[write++] = p;
        }
        if (write < pendingReturns.Count) pendingReturns.RemoveRange(write, pendingReturns.Count - write);
    }

    // ------------------------------------------------------------------ play operations

    /// <summary>Non-positional sound, repeat guard. Returns the clip's length (also when swallowed), 0 without a clip.</summary>
    public float PlaySound(AudioClip? pSoundClip) => ExecuteSound(pSoundClip, false, Vector3.Zero);

    /// <summary>Loads the clip by path and plays it as <see cref="PlaySound(AudioClip?)"/>; 0 (logged) when it cannot be found.</summary>
    public float PlaySound(string pResourceName)
    {
        var clip = LoadOrReport(pResourceName);
        return clip == null ? 0f : ExecuteSound(clip, false, Vector3.Zero);
    }

    /// <summary>Loads by path; non-positional at <paramref name="volume"/>, repeat guard.</summary>
    public float PlaySound(string pResourceName, float volume)
    {
        var clip = LoadOrReport(pResourceName);
        return clip == null ? 0f : ExecuteSoundWithVolume(clip, volume);
    }

    /// <summary>Non-positional at <paramref name="volume"/>, repeat guard (shape collisions).</summary>
    public float PlaySound(AudioClip? pSoundClip, float volume) => ExecuteSoundWithVolume(pSoundClip, volume);

    /// <summary>Non-positional at <paramref name="volume"/> through an output group; no repeat guard, not recorded.</summary>
    public float PlaySound(AudioClip? pSoundClip, float volume, AudioMixerGroup? mixerGroup) => ExecuteSoundWithVolume(pSoundClip, volume, mixerGroup);

    /// <summary>Non-positional with the source's pitch set, repeat guard.</summary>
    public float PlaySoundWithPitch(AudioClip? pSoundClip, float fPitch) => ExecuteSoundWithPitch(pSoundClip, fPitch);

    /// <summary>Non-positional, flat (spatial blend 0), volume 1, repeat guard: the spoken names.</summary>
    public float PlaySoundEliminateSpatialBlend(AudioClip? pSoundClip) => ExecuteSoundWithoutSpatialBlend(pSoundClip);

    /// <summary>As <see cref="PlaySound(AudioClip?)"/> without the repeat guard; still recorded.</summary>
    public float PlaySoundBypassTimeException(AudioClip? pSoundClip) => ExecuteSound(pSoundClip, false, Vector3.Zero, bypassRepeatedSoundException: true);

    /// <summary>Loads by path; positional sound at a world position, repeat guard.</summary>
    public float PlaySoundAt(string pResourceName, Vector3 pSoundPosition)
    {
        var clip = LoadOrReport(pResourceName);
        return clip == null ? 0f : ExecuteSound(clip, true, pSoundPosition);
    }

    /// <summary>Positional sound at a world position, repeat guard.</summary>
    public float PlaySoundAt(AudioClip? pSoundClip, Vector3 pSoundPosition) => ExecuteSound(pSoundClip, true, pSoundPosition);

    /// <summary>The general success jingle when true, the error jingle when false.</summary>
    public float PlaySoundSuccess(bool pIsSuccess)
    {
        if (pIsSuccess)
        {
            generalSuccessAudio ??= Load(GeneralSuccessPath);
            return PlaySound(generalSuccessAudio);
        }
        generalErrorAudio ??= Load(GeneralErrorPath);
        return PlaySound(generalErrorAudio);
    }

    /// <summary>
    /// Replaces every "{l}" in the path by the user's language code (the user record's <c>currentLanguage</c>),
    /// loads and plays as <see cref="PlaySound(AudioClip?)"/>; 0 (logged with the replaced path) when missing.
    /// </summary>
    public float PlayTranslatedSound(string pResourceName)
    {
        string path = pResourceName.Contains(LanguagePlaceholder, StringComparison.Ordinal)
            ? pResourceName.Replace(LanguagePlaceholder, AccountManager.Instance.Language(), StringComparison.Ordinal)
            : pResourceName;
        var clip = LoadOrReport(path);
        return clip == null ? 0f : ExecuteSound(clip, false, Vector3.Zero);
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; returns its length at once.</summary>
    public float PlaySoundWithDelay(AudioClip? pSoundClip, float delay)
    {
        if (pSoundClip == null) return 0f;
        StartSequence(WaitBeforePlayingSound(pSoundClip, delay));
        return pSoundClip.TrustedLength;
    }

    IEnumerator WaitBeforePlayingSound(AudioClip clip, float delay)
    {
        yield return Wait.Seconds(delay);
        PlaySound(clip);
    }

    /// <summary>Plays the clip as soon as its sample data is ready (tested every 0.05 s); returns its length.</summary>
    public float PlayLoadedAudioWhenReady(AudioClip? pClip)
    {
        if (pClip == null) return 0f;
        if (pClip.IsReady) return PlaySound(pClip);
        StartSequence(WaitUntilReady(pClip));
        return pClip.TrustedLength;
    }

    IEnumerator WaitUntilReady(AudioClip clip)
    {
        if (clip.LoadState == AudioLoadState.Unloaded) AudioSystem.Backend.Prepare(clip);
        while (!clip.IsReady)
        {
            if (clip.LoadState == AudioLoadState.Failed)
            {
                Log.Warning($"SoundManager : clip '{clip.ResourcePath}' could not be decoded; not played");
                yield break;
            }
            yield return Yielders.Get(ReadyPollInterval);
        }
        PlaySound(clip);
    }

    /// <summary>A timed sequence for the caller to run: loads the clip (logged and ended when missing), waits, plays.</summary>
    public IEnumerator PlaySoundWithDelayAtStart(string pResourceName, float delay)
    {
        var clip = LoadOrReport(pResourceName);
        if (clip == null) yield break;
        yield return Yielders.Get(delay);
        PlaySound(clip);
    }

    /// <summary>A timed sequence for the caller to run: waits, then plays the clip.</summary>
    public IEnumerator PlaySoundWithDelayAtStart(AudioClip? soundClip, float delay)
    {
        yield return Yielders.Get(delay);
        PlaySound(soundClip);
    }

    /// <summary>Sets the global listener volume to 0 at once.</summary>
    public void StopSoundFadingVolume() => AudioListener.Volume = 0f;

    // ------------------------------------------------------------------ random-variant families

    /// <summary>
    /// Plays a random member of the family "SFX/" + prefix + _01, _02, ... other than <paramref name="lastClipPlayed"/>
    /// (unless the family has one clip). Returns the 0-based index played, or -1 when nothing played (the family is
    /// blocked because canOverlap is false and it played less than 0.25 s ago, or its clip cannot be loaded).
    /// <paramref name="playAt"/> is the x of the sound's position; 999 means no position.
    /// </summary>
    public int PlayAudioWithRandomVariance(string clipPrefix, int numberOfClips, int lastClipPlayed, bool canOverlap, float playAt, float volume)
    {
        if (!canOverlap && randomAudioPlayed.Contains(clipPrefix)) return -1;
        if (numberOfClips <= 0)
        {
            Log.Warning($"SoundManager : family '{clipPrefix}' asked for with {numberOfClips} clips");
            return -1;
        }
        int fileToPlay = Rng.Range(0, numberOfClips);
        if (numberOfClips >= 2)
            while (fileToPlay == lastClipPlayed) fileToPlay = Rng.Range(0, numberOfClips);

        var clip = Load(GetRandomAudioFileName(fileToPlay, clipPrefix));
        if (clip == null) return -1;

        var (go, source) = GetAudioSource();
        go.Transform.Position = new Vector3(playAt, 0f, 0f);
        source.Clip = clip;
        source.MinDistance = PositionalMinDistance;
        if (playAt != NoPosition) source.SpatialBlend = 1f;
        if (volume != 1f) source.Volume = volume;
        source.PlayOneShot(clip);
        PoolAudioSource(go, clip.TrustedLength + 1f);

        if (canOverlap) return fileToPlay;
        randomAudioPlayed.Add(clipPrefix);
        StartSequence(RemoveRandomAudio(clipPrefix, FamilyBlockTime));
        return fileToPlay;
    }

    /// <summary>The resource path of member <paramref name="fileToPlay"/> (0-based) of a family: "SFX/Prefix_01" ... "_09", "_10", ...</summary>
    public static string GetRandomAudioFileName(int fileToPlay, string clipPrefix)
    {
        int number = fileToPlay + 1;
        return "SFX/" + clipPrefix + (number > 9 ? "_" : "_0") + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    IEnumerator RemoveRandomAudio(string name, float time)
    {
        yield return Yielders.Get(time);
        randomAudioPlayed.Remove(name);
    }

    // ------------------------------------------------------------------ loading

    /// <summary>The clip at the path, else at the lower-cased path; null (warning logged) when neither exists.</summary>
    public static AudioClip? Load(string content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Log.Warning("Loading AudioClip failed : " + content);
            return null;
        }
        var clip = Resources.LoadClip(content);
        if (clip == null)
        {
            var lower = content.ToLowerInvariant();
            if (!string.Equals(lower, content, StringComparison.Ordinal)) clip = Resources.LoadClip(lower);
        }
        if (clip == null) Log.Warning("Loading AudioClip failed : " + content);
        return clip;
    }

    static AudioClip? LoadOrReport(string path)
    {
        var clip = Load(path);
        if (clip == null) Log.Error("SoundManager : Couldn't find audio resource (" + path + ")");
        return clip;
    }

    // ------------------------------------------------------------------ repeat guard and positional choice

    bool IsImmediateRepeat(AudioClip clip)
        => Time.Now - lastTimeAudioPlayed <= RepeatWindow && string.Equals(clip.Name, lastAudioPlayed, StringComparison.Ordinal);

    float ExecuteSound(AudioClip? pSoundClip, bool pIs3DSound, Vector3 p3DSoundPosition) => ExecuteSound(pSoundClip, pIs3DSound, p3DSoundPosition, false);

    float ExecuteSound(AudioClip? pSoundClip, bool pIs3DSound, Vector3 p3DSoundPosition, bool bypassRepeatedSoundException)
    {
        if (pSoundClip == null) return 0f;
        if (!bypassRepeatedSoundException && IsImmediateRepeat(pSoundClip)) return pSoundClip.TrustedLength;
        if (pIs3DSound) PlayClipAt(pSoundClip, p3DSoundPosition);
        else AttachToListener(PlayClipAt(pSoundClip, Vector3.Zero));
        return pSoundClip.TrustedLength;
    }

    float ExecuteSoundWithoutSpatialBlend(AudioClip? pSoundClip)
    {
        if (pSoundClip == null) return 0f;
        if (IsImmediateRepeat(pSoundClip)) return pSoundClip.TrustedLength;
        AttachToListener(PlayClipWithNoSpatialBlend(pSoundClip, Vector3.Zero));
        return pSoundClip.TrustedLength;
    }

    float ExecuteSoundWithVolume(AudioClip? pSoundClip, float volume)
    {
        if (pSoundClip == null) return 0f;
        if (IsImmediateRepeat(pSoundClip)) return pSoundClip.TrustedLength;
        AttachToListener(PlayClipWithVolumeAt(pSoundClip, Vector3.Zero, volume));
        return pSoundClip.TrustedLength;
    }

    float ExecuteSoundWithVolume(AudioClip? pSoundClip, float volume, AudioMixerGroup? mixerGroup)
    {
        if (pSoundClip == null) return 0f;
        AttachToListener(PlayClipWithVolumeAt(pSoundClip, Vector3.Zero, volume, mixerGroup));
        return pSoundClip.TrustedLength;
    }

    float ExecuteSoundWithPitch(AudioClip? pSoundClip, float fPitch)
    {
        if (pSoundClip == null) return 0f;
        if (IsImmediateRepeat(pSoundClip)) return pSoundClip.TrustedLength;
        AttachToListener(PlayClipWithSpeed(pSoundClip, fPitch));
        return pSoundClip.TrustedLength;
    }

    /// <summary>Puts a source at the listener: under the main camera's node at (0, 0, 0).</summary>
    void AttachToListener(SceneObject source)
    {
        var node = cameraTransform;
        if (node != null && !node.SceneObject.IsAlive()) node = cameraTransform = null;
        // Asked before the first frame of the manager: the camera may already be there.
        if (node == null && !started) node = Camera.Main?.Transform;
        if (node == null) return; // no camera: the sound plays at the origin
        source.Transform.SetParent(node, keepWorld: false);
        source.Transform.LocalPosition = Vector3.Zero;
    }

    // ------------------------------------------------------------------ source steps

    SceneObject PlayClipAt(AudioClip clip, Vector3 pos)
    {
        var (go, source) = GetAudioSource();
        go.Transform.Position = pos;
        source.SpatialBlend = 1f;
        source.MinDistance = PositionalMinDistance;
        Start(source, clip);
        PoolAudioSource(go, clip.TrustedLength + 1.5f);
        return go;
    }

    SceneObject PlayClipWithNoSpatialBlend(AudioClip clip, Vector3 pos)
    {
        var (go, source) = GetAudioSource();
        go.Transform.Position = pos;
        source.Volume = 1f;
        source.SpatialBlend = 0f;
        Start(source, clip);
        PoolAudioSource(go, clip.TrustedLength + 1.5f);
        return go;
    }

    SceneObject PlayClipWithVolumeAt(AudioClip clip, Vector3 pos, float volume)
    {
        var (go, source) = GetAudioSource();
        go.Transform.Position = pos;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = PositionalMinDistance;
        Start(source, clip);
        PoolAudioSource(go, clip.TrustedLength);
        return go;
    }

    SceneObject PlayClipWithSpeed(AudioClip clip, float pPitch)
    {
        var (go, source) = GetAudioSource();
        source.Pitch = pPitch;
        source.SpatialBlend = 1f;
        source.MinDistance = PositionalMinDistance;
        Start(source, clip);
        // Played slower, the clip lasts longer: the source stays out of the pool until it has really ended.
        PoolAudioSource(go, pPitch > 0f ? clip.TrustedLength / Math.Max(pPitch, 0.25f) : clip.TrustedLength);
        return go;
    }

    SceneObject PlayClipWithVolumeAt(AudioClip clip, Vector3 pos, float volume, AudioMixerGroup? mixerGroup)
    {
        var (go, source) = GetAudioSource();
        go.Transform.Position = pos;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = PositionalMinDistance;
        source.OutputGroup = mixerGroup;
        source.Clip = clip;
        source.Play();
        PoolAudioSource(go, clip.TrustedLength);
        return go;
    }

    /// <summary>Sets the clip, starts it from the beginning and records it for the repeat guard.</summary>
    void Start(AudioSource source, AudioClip clip)
    {
        source.Clip = clip;
        source.Play();
        lastAudioPlayed = clip.Name;
        lastTimeAudioPlayed = Time.Now;
    }

    // ------------------------------------------------------------------ pool

    /// <summary>
    /// A free source (the last one freed), or a new "PooledAudioSource" at the scene's root. The source is put back
    /// to neutral sound settings (volume 1, pitch 1, flat, no output group) so that what a previous use set, such as
    /// a quiet collision volume or a penguin's pitch, never carries over into the next sound.
    /// </summary>
    (SceneObject go, AudioSource source) GetAudioSource()
    {
        while (unusedAudioSourcePool.Count > 0)
        {
            int last = unusedAudioSourcePool.Count - 1;
            var go = unusedAudioSourcePool[last];
            unusedAudioSourcePool.RemoveAt(last);
            // A source destroyed with its parent (the camera) is forgotten, never handed out.
            if (!go.IsAlive() || go.GetComponent<AudioSource>() is not { } pooled) continue;
            audioSourceInUsePool.Add(go);
            Neutral(pooled);
            return (go, pooled);
        }
        var made = new SceneObject(PooledSourceName);
        var source = made.AddComponent<AudioSource>();
        audioSourceInUsePool.Add(made);
        Neutral(source);
        return (made, source);
    }

    /// <summary>
    /// Makes free sources until the pool holds at least <paramref name="count"/> (free and in use), so that sounds
    /// started later take one from the pool instead of making a new object while the game plays. They wait at the
    /// listener, where a sound without position puts its source anyway.
    /// </summary>
    public void ReserveSources(int count)
    {
        var node = cameraTransform;
        if (node != null && !node.SceneObject.IsAlive()) node = cameraTransform = null;
        node ??= Camera.Main?.Transform;
        for (int n = unusedAudioSourcePool.Count + audioSourceInUsePool.Count; n < count; n++)
        {
            var made = new SceneObject(PooledSourceName, node);
            Neutral(made.AddComponent<AudioSource>());
            unusedAudioSourcePool.Add(made);
        }
    }

    static void Neutral(AudioSource s)
    {
        s.Volume = 1f;
        s.Pitch = 1f;
        s.SpatialBlend = 0f;
        s.OutputGroup = null;
        s.Loop = false;
        s.Mute = false;
    }

    /// <summary>Gives the source back to the free list after <paramref name="time"/> seconds (it is not stopped).</summary>
    void PoolAudioSource(SceneObject audioSourceGO, float time)
        => pendingReturns.Add(new PendingReturn { Source = audioSourceGO, Due = Time.Now + time });

    /// <summary>Sources handed out and not yet back (tests, diagnostics).</summary>
    public int SourcesInUse => audioSourceInUsePool.Count;

    /// <summary>Free sources (tests, diagnostics).</summary>
    public int FreeSources => unusedAudioSourcePool.Count;
}
