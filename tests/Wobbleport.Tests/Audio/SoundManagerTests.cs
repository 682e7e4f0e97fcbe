/*
 * Drives SoundManager inside a headless scene and checks the results in static engine state:
 * AudioSystem.History and AudioSystem.Voices for what started and with which settings, Log for
 * what was reported. A typical test builds a SoundScene, requests sounds, moves game time on with
 * Host.StepSeconds, and then reads that state or the manager's two pools, audioSourceInUsePool and
 * unusedAudioSourcePool. Expected counts are absolute, so they hold only if the history is empty
 * when a scene has just been built. Timing checks sit a little before and a little after each
 * limit, which ties them to the scene's frame time.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Tests.Accounts;
using Wobbleport.Tests.Engine;
using Xunit;

namespace Wobbleport.Tests.Audio;

/// <summary>A headless scene with a main camera and a sound manager that has started.</summary>
sealed class SoundScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SoundManager Manager;
    public readonly Camera Camera;

    /// <summary>
    /// The order matters: the camera exists, or is already gone, before the manager is added, and
    /// the frame stepped at the end lets the manager start, so a test can request sounds as soon as
    /// the constructor returns. The default frame of 0.05 s makes StepSeconds(0.3f) about six
    /// frames.
    /// </summary>
    public SoundScene(float frameTime = 0.05f, bool withCamera = true)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        var cam = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        // The camera is built first and then destroyed so that the readonly field is assigned
        // either way. With withCamera false it refers to a destroyed component, so such a test
        // must not use it.
        if (!withCamera) SceneObject.DestroyImmediate(cam);
        Manager = new SceneObject("SoundManager").AddComponent<SoundManager>();
        Host.Step();
    }

    /// <summary>How many times the clip at this resource path started.</summary>
    public static int Starts(string resourcePath) => AudioSystem.History.Count(h => h.clip == resourcePath);

    /// <summary>
    /// Throws on a missing clip, so a wrong path fails while the test is being set up and not later
    /// as a puzzling start count.
    /// </summary>
    public static AudioClip Clip(string path) => Resources.LoadClip(path) ?? throw new InvalidOperationException("no clip " + path);

    public void Dispose() => Host.Dispose();
}

public class SoundManagerTests
{
    /// <summary>
    /// These paths serve twice: they load the clip, and they are the text that Starts compares with
    /// the entries in the history.
    /// </summary>
    const string Click = "Sounds/UI/ButtonClick";
    const string Whoosh = "Sounds/UI/Whoosh";
    /// <summary>
    /// Pool timings below are worked out from this clip's length of about 2 s; a clip of another
    /// length would break them.
    /// </summary>
    const string TwoSecondLoop = "Sounds/SFX/Drag/WoodDrag_01";

    /// <summary>
    /// The repeat window ends somewhere between 0.3 s and 0.45 s after a start. The swallowed
    /// request still returns the clip's length, so a caller that waits for that long behaves the
    /// same either way. It also does not renew the window: if it did, the request at 0.45 s would
    /// come only 0.15 s after it and be swallowed too.
    /// </summary>
    [Fact]
    public void Same_clip_twice_within_the_window_plays_once_and_both_calls_return_its_length()
    {
        using var s = new SoundScene();
        var click = SoundScene.Clip(Click);

        Assert.Equal(click.Length, s.Manager.PlaySound(click));
        s.Host.StepSeconds(0.3f);
        Assert.Equal(click.Length, s.Manager.PlaySound(click));
        Assert.Equal(1, SoundScene.Starts(Click));

        s.Host.StepSeconds(0.15f); // 0.45 s after the first
        s.Manager.PlaySound(click);
        Assert.Equal(2, SoundScene.Starts(Click));
    }

    /// <summary>
    /// The repeat guard works per clip, not per frame, and each sounding clip holds a source of its
    /// own, hence two in use.
    /// </summary>
    [Fact]
    public void Two_different_clips_in_the_same_frame_both_play()
    {
        using var s = new SoundScene();
        s.Manager.PlaySound(SoundScene.Clip(Click));
        s.Manager.PlaySound(SoundScene.Clip(Whoosh));
        Assert.Equal(1, SoundScene.Starts(Click));
        Assert.Equal(1, SoundScene.Starts(Whoosh));
        Assert.Equal(2, s.Manager.SourcesInUse);
    }

    [Fact]
    public void Bypass_plays_a_clip_just_played_and_records_it()
    {
        using var s = new SoundScene();
        var click = SoundScene.Clip(Click);
        s.Manager.PlaySound(click);
        // No time has passed since the ordinary play, so a second start here can only come from
        // skipping the guard.
        s.Manager.PlaySoundBypassTimeException(click);
        Assert.Equal(2, SoundScene.Starts(Click));

        s.Host.Step(); // the bypass recorded the clip again, so a request right after is swallowed
        s.Manager.PlaySound(click);
        Assert.Equal(2, SoundScene.Starts(Click));
    }

    /// <summary>
    /// All three requests fall in one frame. The second start shows that a sound with a group is
    /// not checked against the window, and the third that it is not recorded either, since an
    /// ordinary request would otherwise be swallowed.
    /// </summary>
    [Fact]
    public void A_sound_through_a_mixer_group_neither_is_guarded_nor_blocks_the_next()
    {
        using var s = new SoundScene();
        var click = SoundScene.Clip(Click);
        var voice = new AudioMixerGroup("Voice");
        s.Manager.PlaySound(click, 0.5f, voice);
        s.Manager.PlaySound(click, 0.5f, voice);
        s.Manager.PlaySound(click);
        Assert.Equal(3, SoundScene.Starts(Click));
        // Voices are in start order here: 0 is the first request with the group, 2 the ordinary
        // one, which must have no group.
        Assert.Same(voice, AudioSystem.Voices[0].Source.OutputGroup);
        Assert.Null(AudioSystem.Voices[2].Source.OutputGroup);
    }

    [Fact]
    public void Random_variants_neither_are_guarded_nor_block_an_ordinary_request()
    {
        using var s = new SoundScene();
        // A family of one can only give index 0, which is the file SFX/Jump_01. The -1 says that
        // no member was played before.
        Assert.Equal(0, s.Manager.PlayAudioWithRandomVariance("Jump", 1, -1, true, SoundManager.NoPosition, 1f));
        // Here the last played member is 0, the only one there is, so the rule against repeats
        // gives way and 0 is played again.
        Assert.Equal(0, s.Manager.PlayAudioWithRandomVariance("Jump", 1, 0, true, SoundManager.NoPosition, 1f));
        // This is the very clip the two variants just started, in the same frame; it plays because
        // variants leave no record for the repeat guard.
        s.Manager.PlaySound(SoundScene.Clip("SFX/Jump_01"));
        Assert.Equal(3, SoundScene.Starts("SFX/Jump_01"));
    }

    [Fact]
    public void A_mixed_case_path_is_found_under_its_lower_case_name_and_a_missing_one_is_reported()
    {
        using var assets = new TempAssets();
        assets.Write("sounds/ui/knock.wav", TempAssets.Wav(0.25f));
        using var s = new SoundScene();

        // The length comes from the written wave file, so it is compared to three decimals. The
        // history then holds the lower-case name, not the requested one.
        Assert.Equal(0.25f, s.Manager.PlaySound("Sounds/UI/Knock"), 3);
        Assert.Equal(1, SoundScene.Starts("sounds/ui/knock"));
        // Checked before the missing paths are requested, because they log this same text. Finding
        // a clip under its lower-case name must not leave a warning behind.
        Assert.False(Log.Contains("Loading AudioClip failed"));

        // A missing clip gives a length of 0 and no exception, so a caller that waits for the
        // returned time goes straight on.
        Assert.Equal(0f, s.Manager.PlaySound("Sounds/UI/Missing"));
        Assert.Equal(0f, s.Manager.PlaySoundAt("Sounds/UI/Missing", Vector3.One));
        Assert.True(Log.Contains("Loading AudioClip failed : Sounds/UI/Missing", LogLevel.Warning));
        Assert.True(Log.Contains("SoundManager : Couldn't find audio resource (Sounds/UI/Missing)", LogLevel.Error));
        // A path that climbs out with ".." loads nothing and gives null.
        Assert.Null(SoundManager.Load("../outside"));
    }

    /// <summary>
    /// Indexes count from 0 and file numbers from 1: index 8 becomes 9 and is padded to 09, while
    /// index 9 becomes 10 and needs no padding. The cases sit on both sides of that change. The
    /// method is static, so no scene is needed.
    /// </summary>
    [Theory]
    [InlineData(0, "SFX/Scream_01")]
    [InlineData(8, "SFX/Scream_09")]
    [InlineData(9, "SFX/Scream_10")]
    [InlineData(10, "SFX/Scream_11")]
    public void Family_member_paths_count_from_01_with_two_digits_up_to_9(int index, string path)
    {
        Assert.Equal(path, SoundManager.GetRandomAudioFileName(index, "Scream"));
    }

    [Fact]
    public void A_family_of_three_never_repeats_the_member_passed_as_last_played()
    {
        using var s = new SoundScene();
        int last = 1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Each result is fed back as the last played member, so every draw has two candidates
            // left. The position given as a single number ends up as x, with y and z at 0.
            int played = s.Manager.PlayAudioWithRandomVariance("SplashWater", 3, last, true, 2f, 0.5f);
            Assert.NotEqual(last, played);
            Assert.InRange(played, 0, 2);
            // Ties the returned index to the clip that really started; a wrong index would defeat
            // the rule against repeats on the next call.
            Assert.Equal(SoundManager.GetRandomAudioFileName(played, "SplashWater"), AudioSystem.History[^1].clip);
            seen.Add(played);
            last = played;
        }
        // With three members and no repeats, one could stay unseen only if the draws alternated
        // strictly between the other two for all 60 rounds.
        Assert.Equal(3, seen.Count);
        var voice = AudioSystem.Voices[^1];
        Assert.Equal(new Vector3(2f, 0f, 0f), voice.Source.Transform.Position);
        Assert.Equal(1f, voice.Source.SpatialBlend);
        Assert.Equal(0.5f, voice.Source.Volume);
        Assert.Equal(10f, voice.Source.MinDistance);
    }

    [Fact]
    public void Without_overlap_a_family_is_blocked_for_a_quarter_second()
    {
        using var s = new SoundScene();
        Assert.InRange(s.Manager.PlayAudioWithRandomVariance("Scream", 7, -1, false, SoundManager.NoPosition, 1f), 0, 6);
        s.Host.StepSeconds(0.2f);
        // A blocked request returns -1, the same value as a failed one. At 0.2 s the quarter
        // second is not over.
        Assert.Equal(-1, s.Manager.PlayAudioWithRandomVariance("Scream", 7, -1, false, SoundManager.NoPosition, 1f));
        // Counted by prefix, because which of the seven members was drawn is random.
        Assert.Equal(1, AudioSystem.History.Count(h => h.clip.StartsWith("SFX/Scream_")));
        // With overlap allowed the same family plays even while blocked.
        Assert.NotEqual(-1, s.Manager.PlayAudioWithRandomVariance("Scream", 7, -1, true, SoundManager.NoPosition, 1f));

        s.Host.StepSeconds(0.1f); // 0.3 s after the first
        // The overlapping play at 0.2 s must not have renewed the block: this request comes only
        // 0.1 s after it, yet 0.3 s after the first, and it plays.
        Assert.NotEqual(-1, s.Manager.PlayAudioWithRandomVariance("Scream", 7, -1, false, SoundManager.NoPosition, 1f));
        Assert.Equal(3, AudioSystem.History.Count(h => h.clip.StartsWith("SFX/Scream_")));
    }

    [Fact]
    public void A_family_whose_clip_is_missing_plays_nothing_and_takes_no_source()
    {
        using var s = new SoundScene();
        Assert.Equal(-1, s.Manager.PlayAudioWithRandomVariance("NoSuchFamily", 2, -1, false, 0f, 1f));
        // The text stops at _0 because either member, _01 or _02, may have been drawn.
        Assert.True(Log.Contains("Loading AudioClip failed : SFX/NoSuchFamily_0", LogLevel.Warning));
        Assert.Equal(0, s.Manager.SourcesInUse);
        // Both counts are 0, so no source was made and then put back: the clip is looked up before
        // a source is taken.
        Assert.Equal(0, s.Manager.FreeSources);
        // An empty family gives -1 although clips of that name exist. Overlap is allowed here, so
        // a block cannot be the cause.
        Assert.Equal(-1, s.Manager.PlayAudioWithRandomVariance("Scream", 0, -1, true, 0f, 1f));
    }

    [Fact]
    public void A_new_pooled_source_is_made_when_none_is_free_and_is_free_again_3_5_s_after_a_2_s_clip()
    {
        using var s = new SoundScene();
        var loop = SoundScene.Clip(TwoSecondLoop);
        Assert.Equal(2f, loop.Length, 2);

        s.Manager.PlaySound(loop);
        // The pools hold scene objects, not AudioSource components, so the object is kept for the
        // checks below.
        var source = AudioSystem.Voices[^1].Source.SceneObject;
        Assert.Equal(SoundManager.PooledSourceName, source.Name);
        Assert.Same(s.Camera.Transform, source.Transform.Parent); // non-positional: at the listener
        Assert.Equal(Vector3.Zero, source.Transform.LocalPosition);

        s.Manager.PlaySound(SoundScene.Clip(Click)); // the first source is busy: a second one is made
        Assert.Equal(2, s.Manager.SourcesInUse);
        Assert.Equal(0, s.Manager.FreeSources);

        // The source is held longer than the clip sounds: still in use at 3.4 s, free at 3.6 s.
        // The click's source has come back by then as well, which makes two free.
        s.Host.StepSeconds(3.4f);
        Assert.Contains(source, s.Manager.audioSourceInUsePool);
        s.Host.StepSeconds(0.2f);
        Assert.Contains(source, s.Manager.unusedAudioSourcePool);
        Assert.Equal(0, s.Manager.SourcesInUse);
        Assert.Equal(2, s.Manager.FreeSources);

        // The free list is a stack: the source freed last is handed out first, and nothing new is made.
        var lastFreed = s.Manager.unusedAudioSourcePool[^1];
        s.Manager.PlaySound(loop);
        Assert.Same(lastFreed, AudioSystem.Voices[^1].Source.SceneObject);
        Assert.Equal(2, SceneObject.FindObjectsOfType<AudioSource>().Count);
    }

    [Fact]
    public void Reserved_sources_wait_at_the_listener_count_those_in_use_and_are_handed_out_before_a_new_one_is_made()
    {
        using var s = new SoundScene();
        s.Manager.PlaySound(SoundScene.Clip(Click));
        // The number is a total that includes sources in use: with one playing, reserving 3 makes
        // only two more.
        s.Manager.ReserveSources(3);
        Assert.Equal((1, 2), (s.Manager.SourcesInUse, s.Manager.FreeSources));
        Assert.All(s.Manager.unusedAudioSourcePool, o =>
        {
            Assert.Equal(SoundManager.PooledSourceName, o.Name);
            Assert.Same(s.Camera.Transform, o.Transform.Parent);
            Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        });
        // Three already exist, so a smaller request neither makes nor removes any.
        s.Manager.ReserveSources(2);
        Assert.Equal(3, SceneObject.FindObjectsOfType<AudioSource>().Count);

        // Copied, because the pool itself shrinks as the next two plays take sources out of it.
        var reserved = s.Manager.unusedAudioSourcePool.ToList();
        var at = new Vector3(3, 1, -2);
        s.Manager.PlaySoundAt(SoundScene.Clip(Whoosh), at);
        s.Manager.PlaySound(SoundScene.Clip(TwoSecondLoop), 0.5f);
        Assert.Contains(AudioSystem.Voices[^2].Source.SceneObject, reserved);
        Assert.Contains(AudioSystem.Voices[^1].Source.SceneObject, reserved);
        Assert.Equal(at, AudioSystem.Voices[^2].Source.Transform.Position);
        Assert.Equal(0.5f, AudioSystem.Voices[^1].Source.Volume);
        Assert.Equal(3, SceneObject.FindObjectsOfType<AudioSource>().Count);
        Assert.Equal((3, 0), (s.Manager.SourcesInUse, s.Manager.FreeSources));
    }

    [Theory]
    [InlineData(0.5f)] // slowed down: the 2 s clip lasts 4 s, and its source must not be reused before
    [InlineData(2f)]   // sped up: 1 s
    public void A_pitched_clip_keeps_its_source_until_it_has_played_at_its_speed(float pitch)
    {
        // The finer frame of 0.02 s leaves about five frames within each 0.1 s margin around the
        // end of the clip.
        using var s = new SoundScene(frameTime: 0.02f);
        var loop = SoundScene.Clip(TwoSecondLoop);
        s.Manager.PlaySoundWithPitch(loop, pitch);
        var voice = AudioSystem.Voices[^1];
        var source = voice.Source.SceneObject;
        // At pitch 0.5 this is 2 / 0.5 = 4 s, so the source is checked at about 3.9 s and 4.1 s;
        // at pitch 2 it is 1 s, checked at 0.9 s and 1.1 s.
        float lasts = loop.Length / pitch;

        s.Host.StepSeconds(lasts - 0.1f);
        Assert.Contains(source, s.Manager.audioSourceInUsePool);
        Assert.Contains(voice, AudioSystem.Voices); // still sounding
        s.Host.StepSeconds(0.2f);
        Assert.Contains(source, s.Manager.unusedAudioSourcePool);
    }

    [Fact]
    public void A_clip_claiming_more_than_a_minute_is_waited_on_and_pooled_for_a_minute_at_most()
    {
        using var s = new SoundScene();
        var endless = new AudioClip("Endless", 49_000_000f);
        // The returned length is capped as well, so a caller waiting on it is not held for the
        // claimed 49,000,000 s.
        Assert.Equal(AudioClip.MaxTrustedSeconds, s.Manager.PlaySound(endless));
        s.Host.StepSeconds(AudioClip.MaxTrustedSeconds + 2f);
        Assert.Equal(0, s.Manager.SourcesInUse);
        // A length that is not a number is taken as 0, which keeps it out of later time sums.
        Assert.Equal(0f, new AudioClip("Broken", float.NaN).TrustedLength);
    }

    [Fact]
    public void Each_play_sets_its_own_settings_on_a_reused_source_and_nothing_carries_over()
    {
        using var s = new SoundScene();
        var knock = SoundScene.Clip("Sounds/SFX/Shapes/WoodKnock_03");
        s.Manager.PlaySound(knock, 0.2f);      // quiet collision
        s.Host.StepSeconds(0.5f); // back in the pool, and past the repeat window
        s.Manager.PlaySoundWithPitch(knock, 1.5f); // pitched, on the same source
        var src = AudioSystem.Voices[^1].Source;
        // A total of one proves the knock's source was reused; had it still been busy, a second
        // would have been made. The quiet 0.2 volume must now be back at 1.
        Assert.Equal(1, s.Manager.SourcesInUse + s.Manager.FreeSources);
        Assert.Equal((1.5f, 1f, 1f, 10f), (src.Pitch, src.Volume, src.SpatialBlend, src.MinDistance));
        s.Host.StepSeconds(0.5f);

        s.Manager.PlaySoundEliminateSpatialBlend(SoundScene.Clip("Sounds/Spoken/en/shape_07_star"));
        Assert.Same(src, AudioSystem.Voices[^1].Source);
        // The pitch of 1.5 from the play before is gone, and the spatial blend is 0 for this play
        // only.
        Assert.Equal((1f, 1f, 0f), (src.Pitch, src.Volume, src.SpatialBlend));
        Assert.Same(s.Camera.Transform, src.Transform.Parent);

        // Long enough for the spoken clip to release its source; otherwise the next play would get
        // a new one and the Same check would fail.
        s.Host.StepSeconds(3f);
        var at = new Vector3(3, 1, -2);
        s.Manager.PlaySoundAt(SoundScene.Clip(Whoosh), at);
        Assert.Same(src, AudioSystem.Voices[^1].Source);
        Assert.Equal(at, src.Transform.Position);
        // The blend of 0 did not stay on the source: a positional play sets it back to 1.
        Assert.Equal((1f, 10f), (src.SpatialBlend, src.MinDistance));
    }

    [Fact]
    public void Success_and_error_jingles_default_to_the_shipped_ones()
    {
        using var s = new SoundScene();
        s.Manager.PlaySoundSuccess(true);
        s.Manager.PlaySoundSuccess(false);
        Assert.Equal(1, SoundScene.Starts(SoundManager.GeneralSuccessPath));
        Assert.Equal(1, SoundScene.Starts(SoundManager.GeneralErrorPath));

        var own = new AudioClip("Chime", 0.5f);
        // A clip set in this field replaces the default. A clip built in code appears in the
        // history under its own name.
        s.Manager.generalSuccessAudio = own;
        s.Manager.PlaySoundSuccess(true);
        Assert.Equal(1, SoundScene.Starts("Chime"));
    }

    [Fact]
    public void Delayed_forms_wait_their_delay_on_the_game_clock()
    {
        using var s = new SoundScene();
        var click = SoundScene.Clip(Click);
        // The returned time is the clip's length alone, without the 0.5 s delay; a caller that
        // needs the end of the sound has to add it.
        Assert.Equal(click.Length, s.Manager.PlaySoundWithDelay(click, 0.5f));
        s.Host.StepSeconds(0.45f);
        Assert.Equal(0, SoundScene.Starts(Click));
        s.Host.StepSeconds(0.1f);
        Assert.Equal(1, SoundScene.Starts(Click));

        s.Manager.StartSequence(s.Manager.PlaySoundWithDelayAtStart(Whoosh, 0.3f));
        s.Manager.StartSequence(s.Manager.PlaySoundWithDelayAtStart("Sounds/UI/NotThere", 0.3f));
        // No frame has been stepped since the sequence started, so the path is looked up before
        // the wait and a missing clip is reported at once, not 0.3 s later.
        Assert.True(Log.Contains("SoundManager : Couldn't find audio resource (Sounds/UI/NotThere)", LogLevel.Error));
        s.Host.StepSeconds(0.25f);
        Assert.Equal(0, SoundScene.Starts(Whoosh));
        s.Host.StepSeconds(0.1f);
        Assert.Equal(1, SoundScene.Starts(Whoosh));
    }

    [Fact]
    public void A_clip_whose_data_is_not_ready_plays_once_it_is()
    {
        using var s = new SoundScene();
        var clip = new AudioClip("Streamed", 0.5f) { LoadState = AudioLoadState.Loading };
        // The length is returned at once although nothing has started yet.
        Assert.Equal(0.5f, s.Manager.PlayLoadedAudioWhenReady(clip));
        s.Host.StepSeconds(0.3f);
        Assert.Equal(0, SoundScene.Starts("Streamed"));
        clip.LoadState = AudioLoadState.Loaded;
        // Slightly more than one 0.05 s frame, so the manager must notice the changed state on a
        // following frame.
        s.Host.StepSeconds(0.06f);
        Assert.Equal(1, SoundScene.Starts("Streamed"));

        var broken = new AudioClip("Broken", 0.5f) { LoadState = AudioLoadState.Loading };
        s.Manager.PlayLoadedAudioWhenReady(broken);
        // A failed load ends the wait with a warning and no start.
        broken.LoadState = AudioLoadState.Failed;
        s.Host.StepSeconds(0.1f);
        Assert.Equal(0, SoundScene.Starts("Broken"));
        Assert.True(Log.Contains("could not be decoded", LogLevel.Warning));
    }

    [Fact]
    public void Translated_sound_paths_take_the_users_language_code()
    {
        using var folder = new TempDataFolder();
        // The file is in place before the scene starts, and {l} in the requested path becomes the
        // account's language code, so Hello_{l} is looked up as Hello_fr.
        File.WriteAllBytes(Path.Combine(folder.Assets, "Hello_fr.wav"), TempAssets.Wav(0.4f));
        using var s = new SoundScene();
        AccountManager.Instance.SetLanguage("fr");

        Assert.Equal(0.4f, s.Manager.PlayTranslatedSound("Hello_{l}"), 3);
        Assert.Equal(1, SoundScene.Starts("Hello_fr"));
        Assert.Equal(0f, s.Manager.PlayTranslatedSound("Bye_{l}"));
        // The error names the path after the code was put in, which tells which translation is
        // missing.
        Assert.True(Log.Contains("SoundManager : Couldn't find audio resource (Bye_fr)", LogLevel.Error));
    }

    [Fact]
    public void Without_a_main_camera_the_error_is_logged_and_sounds_still_play()
    {
        using var s = new SoundScene(withCamera: false);
        Assert.True(Log.Contains("There is no main camera in the scene!", LogLevel.Error));
        s.Manager.PlaySound(SoundScene.Clip(Click));
        Assert.Equal(1, SoundScene.Starts(Click));
        // Sources normally hang on the camera; without one they have no parent, and playing must
        // not depend on it.
        Assert.Null(AudioSystem.Voices[0].Source.Transform.Parent);
    }

    [Fact]
    public void Stop_sound_mutes_the_listener_at_once()
    {
        using var s = new SoundScene();
        s.Manager.StopSoundFadingVolume();
        // Read without stepping a frame: whatever the method's name says about fading, the volume
        // is 0 as soon as the call returns.
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Instance_is_the_manager_of_the_loaded_scene()
    {
        using var host = new HeadlessHost();
        SoundManager? built = null;
        // The builder runs at each load, so built always refers to the manager of the scene loaded
        // last.
        SceneManager.Register("A", _ => built = new SceneObject("Sound").AddComponent<SoundManager>());
        host.LoadScene("A");
        Assert.Same(built, SoundManager.Instance);
        // Kept before the reload, which overwrites built, to show that Instance moves on to the
        // new manager.
        var first = built;
        host.LoadScene("A");
        Assert.NotSame(first, built);
        Assert.Same(built, SoundManager.Instance);

        SceneManager.Register("Silent", _ => { });
        host.LoadScene("Silent");
        Assert.Null(SoundManager.Instance);
        // Read twice on purpose: the log must hold a single line about the absent manager, however
        // often Instance is asked for.
        Assert.Null(SoundManager.Instance);
        Assert.Single(Log.Lines(), l => l.Text.Contains("holds no SoundManager"));
    }
}
