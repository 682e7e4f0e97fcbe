/*
 * Tests the audio dispatcher by driving it in a headless scene and reading what it leaves behind:
 * the history of started clips, the active voices and the log. DispatchScene builds that scene in
 * the order the dispatcher needs, and its helpers pick out the spoken clips and count the loads of
 * the spoken lists. Time moves only when a test steps the host, which lets the tests measure the
 * gap between two words to within a frame. The tests cover word order and timing per language,
 * reloading on a language change, the single surviving instance, collision pairs, default and
 * custom effect lists, and missing assets.
 */
using System.Text;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Tests.Accounts;
using Wobbleport.Tests.Assets;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Audio;

/// <summary>
/// The shipped assets and translation table, a temp settings folder, a scene with a camera and a sound manager,
/// and an audio dispatcher; the interface language is set before the dispatcher loads its lists.
/// </summary>
sealed class DispatchScene : IDisposable
{
    /// <summary>
    /// Owned by this scene: made first in the constructor and disposed last.
    /// </summary>
    readonly TempDataFolder folder;
    public readonly SoundScene Sound;
    public readonly AudioDispatcher Dispatcher;

    public DispatchScene(string language, float frameTime = 0.01f, string? assets = null)
    {
        folder = new TempDataFolder();
        // The directory is set in both cases, so a scene made without an argument does not depend
        // on the one last in use.
        if (assets != null) AppPaths.UseAssetsDirectory(assets);
        else AppPaths.ResetAssetsDirectory();
        // The second argument is false here, before this scene has a dispatcher; tests that change
        // the language under a running one pass true.
        TranslationManager.Instance.SetLanguage(language, false);
        Sound = new SoundScene(frameTime);
        Dispatcher = NewDispatcher();
        Sound.Host.Step();
    }

    /// <summary>
    /// Static and separate from the constructor so that tests can put further dispatchers into a
    /// scene.
    /// </summary>
    public static AudioDispatcher NewDispatcher() => new SceneObject("AudioDispatcher").AddComponent<AudioDispatcher>();

    public HeadlessHost Host => Sound.Host;

    /// <summary>Spoken clips started so far, with their start times.</summary>
    public static List<(float time, string clip)> Spoken() => AudioSystem.History.Where(h => h.clip.StartsWith("Sounds/Spoken/")).ToList();

    /// <summary>
    /// Counts loads by the start of a log line, so rewording that message in the dispatcher breaks
    /// the reload tests.
    /// </summary>
    public static int LoadLines() => Log.Lines().Count(l => l.Text.StartsWith("AudioDispatcher : spoken names loaded for"));

    public void Dispose()
    {
        // Taken down in the reverse order of creation, so the temp folder outlives the sound
        // scene.
        Sound.Dispose();
        folder.Dispose();
    }
}

public class AudioDispatcherTests
{
    [Fact]
    public void German_blue_star_plays_composite_entry_18()
    {
        using var s = new DispatchScene("de");
        s.Dispatcher.DispatchShapeAndColorAudio(ShapeType.Star, ShapeColor.Blue);
        // Checked before time moves on: the phrase must start within the dispatch call itself.
        var voice = Assert.Single(AudioSystem.Voices);
        Assert.Equal((0f, 1f), (voice.Source.SpatialBlend, voice.Source.Volume)); // spoken names are flat
        // Two seconds leave room for a second word, which would then make the Single below fail.
        s.Host.StepSeconds(2f);
        var spoken = Assert.Single(DispatchScene.Spoken());
        Assert.Equal("Sounds/Spoken/de/composite_018_star_blue", spoken.clip);
    }

    /// <summary>
    /// French says the form first, the others here the colour first. The gap is counted from the
    /// end of the first clip: positive is silence, and -0.2 starts the second word 0.2 s before the
    /// first has ended.
    /// </summary>
    [Theory]
    [InlineData("fr", ShapeType.Circle, ShapeColor.Red, "fr/shape_02_circle", "fr/color_00_red", 0.04f)]
    [InlineData("en", ShapeType.Circle, ShapeColor.Red, "en/color_00_red", "en/shape_02_circle", 0.03f)]
    [InlineData("zh", ShapeType.Star, ShapeColor.Blue, "zh/particle_01_blue", "zh/shape_07_star", -0.2f)]
    // A code without spoken lists of its own speaks English, in the English order (never a stale composite).
    [InlineData("gr", ShapeType.Heart, ShapeColor.Green, "en/color_03_green", "en/shape_08_heart", 0.03f)]
    public void Two_part_orders_wait_the_first_spoken_clip_and_their_gap(string code, ShapeType shape, ShapeColor color, string first, string second, float gap)
    {
        using var s = new DispatchScene(code);
        // The due time comes from the real length of the clip, so replacing a recording does not
        // break the test.
        float firstLength = SoundScene.Clip("Sounds/Spoken/" + first).Length;
        s.Dispatcher.DispatchShapeAndColorAudio(shape, color);
        // Stops 0.02 s short of the due time, when only the first word may have started. The next
        // 0.05 s then carry the clock 0.03 s past it.
        s.Host.StepSeconds(firstLength + gap - 0.02f);
        Assert.Single(DispatchScene.Spoken());
        s.Host.StepSeconds(0.05f);

        var spoken = DispatchScene.Spoken();
        Assert.Equal(2, spoken.Count);
        Assert.Equal("Sounds/Spoken/" + first, spoken[0].clip);
        Assert.Equal("Sounds/Spoken/" + second, spoken[1].clip);
        // The second word can start only on a frame, so it may come up to one frame of 0.01 s
        // late; the remaining 0.001 s is for rounding.
        Assert.InRange(spoken[1].time - spoken[0].time, firstLength + gap - 1e-3f, firstLength + gap + 0.011f);
    }

    /// <summary>
    /// Every form-and-colour pair of every language: the two-part languages start the second word only once the
    /// first has ended (French and English, with their small gap), or overlapping it by the intended 0.2 s at most
    /// (Chinese); the others speak exactly one composite phrase, the pair's own.
    /// </summary>
    [Fact]
    public void No_pair_of_any_language_speaks_two_words_at_once()
    {
        const float frame = 0.01f;
        // Failures are collected and asserted once at the end, so one run names each pair that is
        // wrong.
        var problems = new List<string>();
        foreach (var code in Languages)
        {
            using var s = new DispatchScene(code, frameTime: frame);
            var (_, _, composites, _) = AudioDispatcher.SpokenLists(code);
            // A language without a composite list must speak two clips per pair; the others speak
            // one.
            bool twoParts = composites == null;
            int worstOverlapMs = int.MinValue;
            for (int form = 0; form < 11; form++)
                for (int colour = 0; colour < 11; colour++)
                {
                    // The history keeps growing through the 121 pairs of a language, so the clips
                    // of this pair are those after this index.
                    int before = AudioSystem.History.Count;
                    s.Dispatcher.DispatchShapeAndColorAudio((ShapeType)form, (ShapeColor)colour);
                    float waited = 0f;
                    // Steps until the expected number of words has started, or gives up after 3 s
                    // of game time so that a missing word is reported instead of looping forever.
                    while (waited < 3f && SpokenSince(before).Count < (twoParts ? 2 : 1)) { s.Host.Step(); waited += frame; }
                    // The extra time lets a surplus clip appear, which the count checks below
                    // would then catch.
                    s.Host.StepSeconds(0.05f);
                    var spoken = SpokenSince(before);
                    string pair = $"{code} {(ShapeType)form} {(ShapeColor)colour}";
                    if (!twoParts)
                    {
                        // The entry number comes from the pair itself: heart (8) in green (3) is 8
                        // + 3 * 11 = 41, so the clip must begin with composite_041_.
                        if (spoken.Count != 1 || !spoken[0].clip.StartsWith($"Sounds/Spoken/{code}/composite_{form + colour * 11:000}_", StringComparison.Ordinal))
                            problems.Add($"{pair}: {string.Join(", ", spoken.Select(x => x.clip))}");
                        continue;
                    }
                    if (spoken.Count != 2) { problems.Add($"{pair}: {spoken.Count} clip(s)"); continue; }
                    float firstLength = SoundScene.Clip(spoken[0].clip).Length;
                    // Positive when the second word starts before the first has ended. With a
                    // first clip of 0.60 s, a start after 0.63 s gives -0.03 (a gap) and one after
                    // 0.40 s gives 0.20.
                    float overlap = firstLength - (spoken[1].time - spoken[0].time);
                    worstOverlapMs = Math.Max(worstOverlapMs, (int)MathF.Round(overlap * 1000f));
                    // Only Chinese may overlap at all.
                    float allowed = code == "zh" ? AudioDispatcher.ChineseOverlap : 0f;
                    if (overlap > allowed + 1e-3f) problems.Add($"{pair}: the words overlap by {overlap:0.000} s");
                    // ...and the second word does not lag either: at most one frame after its due time.
                    float due = code switch { "fr" => -AudioDispatcher.FrenchGap, "zh" => Math.Min(allowed, firstLength), _ => -AudioDispatcher.EnglishGap };
                    // The due value is an overlap too, so the gaps of French and English enter it
                    // as negative numbers. For Chinese it is capped at the length of the first
                    // clip, since words cannot overlap by more than that. A smaller overlap than
                    // due means a later start.
                    if (overlap < due - frame - 1e-3f) problems.Add($"{pair}: the second word comes {due - overlap:0.000} s late");
                }
            // The starting value int.MinValue would still stand here if no pair had reached the
            // measurement.
            if (twoParts) Assert.True(worstOverlapMs > -1000, code); // the loop measured something
        }
        Assert.Empty(problems);
    }

    static readonly string[] Languages = { "en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv" };

    /// <summary>
    /// The index is applied before the filter, because it counts entries of the whole history and
    /// not only the spoken ones.
    /// </summary>
    static List<(float time, string clip)> SpokenSince(int historyIndex)
        => AudioSystem.History.Skip(historyIndex).Where(h => h.clip.StartsWith("Sounds/Spoken/", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Single_names_and_the_particle_list_speak_their_entry()
    {
        using var s = new DispatchScene("zh");
        s.Dispatcher.DispatchShapeAudio(ShapeType.Diamond);
        s.Dispatcher.DispatchColorAudio(ShapeColor.White);
        s.Dispatcher.DispatchOtherAudioAsColor(ShapeColor.Grey);
        // The three calls are made without stepping the host, so each must start its clip at once,
        // and the history must keep the order of the calls.
        Assert.Equal(
            new[] { "Sounds/Spoken/zh/shape_10_diamond", "Sounds/Spoken/zh/color_10_white", "Sounds/Spoken/zh/particle_07_grey" },
            DispatchScene.Spoken().Select(x => x.clip));
    }

    [Fact]
    public void Changing_the_language_reloads_the_spoken_lists_once_and_the_next_drop_speaks_it()
    {
        using var s = new DispatchScene("fr");
        // The one load so far is that of the new dispatcher itself.
        Assert.Equal(1, DispatchScene.LoadLines());
        // Keeps hold of the French lists, because the dispatcher's fields point to other lists
        // after the change.
        var french = new[] { s.Dispatcher.shapeAudios, s.Dispatcher.colorAudios };

        TranslationManager.Instance.SetLanguage("de", true);
        Assert.Equal(2, DispatchScene.LoadLines());
        Assert.Equal("de", s.Dispatcher.LoadedLanguage);
        Assert.All(french, list => Assert.Equal(AudioLoadState.Unloaded, list.Get(0)!.LoadState)); // the French clips were released
        // Kept for the same reason: the switch to Chinese below must release this list.
        var german = s.Dispatcher.compositeAudios;

        s.Dispatcher.DispatchShapeAndColorAudio(ShapeType.Circle, ShapeColor.Red);
        s.Host.StepSeconds(1f);
        Assert.Equal("Sounds/Spoken/de/composite_002_circle_red", Assert.Single(DispatchScene.Spoken()).clip);

        // Back to Chinese and then English: the particle list is loaded for Chinese only.
        TranslationManager.Instance.SetLanguage("zh", true);
        Assert.Equal(AudioLoadState.Unloaded, german.Get(18)!.LoadState);
        var particles = s.Dispatcher.otherAudios;
        Assert.Equal("Sounds/Spoken/zh/particle_00_red", particles.Get(0)!.ResourcePath);
        TranslationManager.Instance.SetLanguage("en", true);
        // One load each for French, German, Chinese and English; a second observer or a repeated
        // load would raise the count.
        Assert.Equal(4, DispatchScene.LoadLines());
        Assert.Equal(AudioLoadState.Unloaded, particles.Get(0)!.LoadState);
        // Changing between languages with and without composite or particle lists must pass
        // without any complaint in the log.
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_second_dispatcher_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var s = new DispatchScene("en");
        var second = DispatchScene.NewDispatcher();
        // The surplus dispatcher is checked only after a step, which gives its removal time to
        // take effect.
        s.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(s.Dispatcher, AudioDispatcher.Instance);

        // The new scene brings its own camera and sound manager, so the surviving dispatcher has
        // to speak through objects that did not exist when it was made.
        SceneManager.Register("Next", _ =>
        {
            new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag }.AddComponent<Camera>();
            new SceneObject("SoundManager").AddComponent<SoundManager>();
            DispatchScene.NewDispatcher(); // every scene may hold one; only the first lives on
        });
        s.Host.LoadScene("Next");
        s.Host.Step();
        Assert.False(s.Dispatcher.IsDestroyed);
        Assert.Same(s.Dispatcher, AudioDispatcher.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<AudioDispatcher>());

        // One observer only: a language change loads the lists once more, and the new scene's manager speaks.
        TranslationManager.Instance.SetLanguage("fr", true);
        // One load from the start in English and one for French. Neither the discarded dispatchers
        // nor the scene change may add another.
        Assert.Equal(2, DispatchScene.LoadLines());
        s.Dispatcher.DispatchShapeAudio(ShapeType.Oval);
        Assert.Equal("Sounds/Spoken/fr/shape_04_oval", Assert.Single(DispatchScene.Spoken()).clip);
    }

    [Fact]
    public void A_collision_pair_plays_once_until_its_contact_ends()
    {
        using var s = new DispatchScene("en");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var d = s.Dispatcher;

        // A pair has no order: A with B and B with A are the same contact, so only the first
        // report returns true and later ones are refused until the contact ends.
        Assert.True(d.RegisterCollision(a, b));
        Assert.False(d.RegisterCollision(b, a));
        Assert.False(d.RegisterCollision(a, b));
        Assert.True(d.RegisterCollision(a, c));
        d.UnregisterCollision(b, c); // never registered: nothing happens
        // The pairs A-B and A-C are left, which shows that ending the unknown pair B-C removed
        // neither.
        Assert.Equal(2, d.registeredShapeCollision.Count);

        // Ended with the objects the other way round from how they were registered, which must
        // still find the pair.
        d.UnregisterCollision(b, a);
        Assert.Single(d.registeredShapeCollision);
        // Once its contact has ended, the same pair counts as new and may sound again.
        Assert.True(d.RegisterCollision(a, b));
        Assert.True(new CollisionPair(a, b).ComparePair(new CollisionPair(b, a)));
        // Sharing one object is not enough; both must match.
        Assert.False(new CollisionPair(a, b).ComparePair(new CollisionPair(a, c)));
    }

    [Fact]
    public void Shapes_knocking_together_register_and_end_their_pairs_without_allocating()
    {
        using var s = new DispatchScene("en");
        var d = s.Dispatcher;
        var shapes = Enumerable.Range(0, 6).Select(i => new SceneObject($"S{i}")).ToArray();
        // The counter covers everything this thread allocates, so the shapes are made before it is
        // read and the loops below must create no objects of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The second round shows that ended pairs leave room which can be used again without
        // allocating.
        for (int round = 0; round < 2; round++)
        {
            // Every pair of six shapes at once: fifteen knocks going on.
            for (int i = 0; i < shapes.Length; i++)
                for (int j = i + 1; j < shapes.Length; j++)
                    Assert.True(d.RegisterCollision(shapes[i], shapes[j]));
            // Ends the pairs with their objects swapped, so the comparison in both directions is
            // part of what is measured.
            for (int i = 0; i < shapes.Length; i++)
                for (int j = i + 1; j < shapes.Length; j++)
                    d.UnregisterCollision(shapes[j], shapes[i]);
        }
        // Must come before any other work on this thread, whose allocations would be counted too.
        // Zero bytes means that storage for fifteen pairs was ready before the measurement began.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(d.registeredShapeCollision);
    }

    [Fact]
    public void Effect_lists_default_to_the_shipped_ones_when_the_scene_sets_none()
    {
        using var s = new DispatchScene("en");
        var d = s.Dispatcher;
        // Runs over the enum, so a ground type added later needs shipped drag and landing clips
        // named after it.
        foreach (var ground in Enum.GetValues<GroundTypes>())
        {
            // The drag clip is handed back to the caller and not played by this call, so its path
            // is checked and not the history.
            Assert.StartsWith($"Sounds/SFX/Drag/{ground}Drag_", d.GetDragAudioClip(ground, ShapeMaterial.Wood)!.ResourcePath);
            d.DispatchShapeToFloorCollision(ShapeMaterial.Wood, ground);
            Assert.StartsWith($"Sounds/SFX/Floor/{ground}Landing_", AudioSystem.History[^1].clip);
        }
        d.DispatchExplosionSound();
        Assert.StartsWith("Sounds/SFX/Shapes/Explosion_", AudioSystem.History[^1].clip);
        d.DispatchColorTransformationSound();
        Assert.StartsWith("Sounds/SFX/Machines/Paint_", AudioSystem.History[^1].clip);
        d.DispatchShapeTransformationSound();
        Assert.StartsWith("Sounds/SFX/Machines/Morph_", AudioSystem.History[^1].clip);

        d.DispatchShapeToShapeCollision(0.3f, ShapeMaterial.Wood, ShapeMaterial.Metal);
        Assert.StartsWith("Sounds/SFX/Shapes/WoodKnock_", AudioSystem.History[^1].clip);
        // The first argument of the collision call must arrive unchanged as the volume of the
        // newest voice.
        Assert.Equal(0.3f, AudioSystem.Voices[^1].Source.Volume);
    }

    [Fact]
    public void Every_list_set_by_the_scene_is_kept()
    {
        using var folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        using var sound = new SoundScene();
        // The clip bears the name of its list, so the history shows which list a sound came from.
        static AudioList Own(string name) => new(name, new AudioClip(name, 0.3f));
        // The object starts inactive so that the lists can be set before the dispatcher starts up.
        // DispatchScene would be too late for this, as its dispatcher is already running.
        var o = new SceneObject("AudioDispatcher", active: false);
        var d = o.AddComponent<AudioDispatcher>();
        var grounds = Enum.GetValues<GroundTypes>();
        foreach (var g in grounds)
        {
            d.floorCollisionSFXAudioLists[(int)g] = Own($"Landing {g}");
            d.dragSFXAudioListByFloorTypes[(int)g] = Own($"Drag {g}");
        }
        // Lists for fewer grounds than there are (a scene made before a ground was added) are kept and completed.
        d.floorCollisionSFXAudioLists = d.floorCollisionSFXAudioLists[..2];
        // The two arrays are cut to different lengths, 2 and 3, so each must be completed by
        // itself: ground 2 lands with a shipped sound but drags with the scene's own.
        d.dragSFXAudioListByFloorTypes = d.dragSFXAudioListByFloorTypes[..3];
        d.explosionClips = Own("Boom");
        d.colorTransformationClips = Own("Paint");
        d.shapeTransformationClips = Own("Morph");
        // Activating the object lets the dispatcher start and fill in what is missing, now that
        // the scene's lists are in place.
        o.SetActive(true);

        foreach (var g in grounds)
        {
            d.DispatchShapeToFloorCollision(ShapeMaterial.Wood, g);
            if ((int)g < 2) Assert.Equal($"Landing {g}", AudioSystem.History[^1].clip);
            else Assert.StartsWith($"Sounds/SFX/Floor/{g}Landing_", AudioSystem.History[^1].clip);
            if ((int)g < 3) Assert.Equal($"Drag {g}", d.GetDragAudioClip(g, ShapeMaterial.Wood)!.ResourcePath);
            else Assert.StartsWith($"Sounds/SFX/Drag/{g}Drag_", d.GetDragAudioClip(g, ShapeMaterial.Wood)!.ResourcePath);
        }
        d.DispatchExplosionSound();
        Assert.Equal("Boom", AudioSystem.History[^1].clip);
        d.DispatchColorTransformationSound();
        Assert.Equal("Paint", AudioSystem.History[^1].clip);
        d.DispatchShapeTransformationSound();
        Assert.Equal("Morph", AudioSystem.History[^1].clip);
    }

    /// <summary>
    /// Thirteen languages with a folder of their own, and one code that must end up in the English
    /// folder.
    /// </summary>
    public static TheoryData<string, string> SpokenFolders()
    {
        var rows = new TheoryData<string, string>();
        foreach (var code in Languages) rows.Add(code, code);
        rows.Add("gr", "en"); // a language without lists of its own
        return rows;
    }

    [Theory]
    [MemberData(nameof(SpokenFolders))]
    public void Each_language_speaks_the_form_and_colour_names_of_its_own_lists(string code, string folder)
    {
        using var s = new DispatchScene(code);
        s.Dispatcher.DispatchShapeAudio(ShapeType.Star);
        s.Dispatcher.DispatchColorAudio(ShapeColor.Blue);
        Assert.Equal(new[] { $"Sounds/Spoken/{folder}/shape_07_star", $"Sounds/Spoken/{folder}/color_01_blue" }, DispatchScene.Spoken().Select(x => x.clip));
        // Also holds for "gr": falling back to English is normal and is not logged as a problem.
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_ground_type_without_lists_is_silent_and_said_once_and_a_scene_without_a_dispatcher_says_so_once()
    {
        using var s = new DispatchScene("en");
        int before = AudioSystem.History.Count;
        // The enum's values index the lists from 0, so their count is the first number without a
        // list.
        var unknown = (GroundTypes)Enum.GetValues<GroundTypes>().Length;
        s.Dispatcher.DispatchShapeToFloorCollision(ShapeMaterial.Wood, unknown);
        Assert.Null(s.Dispatcher.GetDragAudioClip(unknown, ShapeMaterial.Wood));
        Assert.Equal(before, AudioSystem.History.Count);
        // The landing and the drag request both ask for the unknown ground, yet together they may
        // log one error only.
        Assert.Equal(1, Log.ErrorCount);
        Assert.True(Log.Contains($"floorCollisionSFXAudioLists has no list for ground type {(int)unknown}", LogLevel.Error));

        SceneObject.Destroy(s.Dispatcher.SceneObject);
        s.Host.Step();
        Assert.Null(AudioDispatcher.Instance);
        // Asked for a second time on purpose: the total of 2 below is the ground error plus a
        // single message about the missing dispatcher.
        Assert.Null(AudioDispatcher.Instance);
        Assert.Equal(2, Log.ErrorCount);
        Assert.True(Log.Contains("AudioDispatcher : no AudioDispatcher is loaded", LogLevel.Error));
    }

    [Fact]
    public void Falling_letters_land_with_the_shipped_letter_sounds()
    {
        using var s = new DispatchScene("en");
        // The test gives the component no list, so the sound has to come from the shipped
        // LetterLanding list.
        var letters = new SceneObject("Title").AddComponent<FallingLetterSounds>();
        letters.PlayCollisionSound();
        Assert.StartsWith("Sounds/SFX/Letters/LetterLanding_", AudioSystem.History[^1].clip);
    }

    [Fact]
    public void A_missing_spoken_list_or_clip_is_logged_and_the_game_goes_on()
    {
        // A copy of the German lists where the form list is missing and one composite entry points nowhere.
        using var assets = new Wobbleport.Tests.Engine.TempAssets();
        // AssetFiles.Root stays on the shipped folder, so originals can still be copied from it
        // while the game uses the temporary one.
        string shipped = AssetFiles.Root;
        foreach (var list in new[] { "GermanColors", "GermanComposites" })
        {
            var paths = AssetFiles.ReadList("SpokenSoundLists/" + list);
            // Entry 18 is star in blue, the pair dispatched below.
            if (list == "GermanComposites") paths[18] = "Sounds/Spoken/de/composite_018_gone";
            // The invented path has no file behind it, and ClipFile would fail the test on it, so
            // it is left out of the copying but stays in the list.
            foreach (var p in paths.Where(p => !p.EndsWith("_gone")))
                assets.Write(p + ".ogg", File.ReadAllBytes(AssetFiles.ClipFile(p)));
            // Writes the same shape that ReadList reads, an object with an "audios" array; the
            // paths need no escaping.
            var json = "{ \"audios\": [ " + string.Join(", ", paths.Select(p => "\"" + p + "\"")) + " ] }";
            assets.Write($"SpokenSoundLists/{list}.json", Encoding.UTF8.GetBytes(json));
        }
        File.WriteAllText(Path.Combine(assets.Root, "Translations.tsv"), File.ReadAllText(Path.Combine(shipped, "Translations.tsv")));

        // Declared after the temporary assets, so the scene is disposed first, while its files
        // still exist.
        using var s = new DispatchScene("de", assets: assets.Root);
        Assert.True(Log.Contains("sound list 'SpokenSoundLists/GermanShapes' is missing or cannot be read", LogLevel.Warning));
        Assert.True(Log.Contains("entry 18 of sound list 'SpokenSoundLists/GermanComposites', clip 'Sounds/Spoken/de/composite_018_gone'", LogLevel.Warning));

        s.Dispatcher.DispatchShapeAndColorAudio(ShapeType.Star, ShapeColor.Blue); // the missing entry: silent
        s.Dispatcher.DispatchShapeAudio(ShapeType.Star);                          // the missing list: silent
        s.Dispatcher.DispatchShapeAudio(ShapeType.Heart);
        s.Dispatcher.DispatchShapeAndColorAudio(ShapeType.Heart, ShapeColor.Blue);
        s.Host.StepSeconds(1f);
        // Heart in blue is 8 + 1 * 11 = 19, the neighbour of the broken entry: a missing clip must
        // keep its place so that the later ones do not move up.
        Assert.Equal("Sounds/Spoken/de/composite_019_heart_blue", Assert.Single(DispatchScene.Spoken()).clip);
        // Two names were asked of the missing list, but the message may appear only once.
        Assert.Single(Log.Lines(), l => l.Text.Contains("'SpokenSoundLists/GermanShapes' holds no playable clip"));
    }
}
