using System.Collections;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Utilities;
using Wobbleport.Vocabulary;

namespace Wobbleport.Audio;

/// <summary>
/// Turns the game's shape events into sounds: the spoken form and colour names in the current language (one or both,
/// in the order and with the timing each language needs), shape-on-shape knocks, landings and sliding loops per
/// ground, explosions and the two machines. It keeps the spoken lists of the current language loaded and reloads
/// them when the language changes. One dispatcher lives for the whole run (a second copy destroys itself); put it
/// on a root object of its own, since that root is what survives the scene loads.
/// All sounds go through the scene's <see cref="SoundManager"/>.
/// </summary>
public sealed class AudioDispatcher : Behaviour, ISceneService
{
    public const string SpokenListsFolder = "SpokenSoundLists/";
    public const string EffectListsFolder = "SFXSoundLists/";
    public const string BasicShapeCollisionList = EffectListsFolder + "BasicShapeCollisionSFX";

    // Pauses between the two words of a form-and-colour cue, added to the length of the word spoken first.
    public const float FrenchGap = 0.04f;
    public const float EnglishGap = 0.03f;
    public const float ChineseOverlap = 0.2f;

    static Scene? reportedMissingIn;

    const int CollisionPairCapacity = 16;
    public List<CollisionPair> registeredShapeCollision = new(CollisionPairCapacity);
    /// <summary>Spoken form names by <see cref="ShapeType"/>.</summary>
    public AudioList shapeAudios = new();
    /// <summary>Spoken colour names by <see cref="ShapeColor"/>.</summary>
    public AudioList colorAudios = new();
    /// <summary>Chinese only: colour names with their particle, by <see cref="ShapeColor"/>.</summary>
    public AudioList otherAudios = new();
    /// <summary>Form and colour in one phrase, entry form + colour × 11.</summary>
    public AudioList compositeAudios = new();
    public AudioList basicShapeCollisionSFX = new();

    // Scene settings; an entry left unset is loaded from the shipped list of that name (see ApplyDefaultLists).
    /// <summary>Landing sounds by <see cref="GroundTypes"/>.</summary>
    public AudioList?[] floorCollisionSFXAudioLists = new AudioList?[GroundTypeCount];
    /// <summary>Sliding loops by <see cref="GroundTypes"/>.</summary>
    public AudioList?[] dragSFXAudioListByFloorTypes = new AudioList?[GroundTypeCount];
    public AudioList? explosionClips, colorTransformationClips, shapeTransformationClips;

    const int GroundTypeCount = 5;
    static readonly string[] GroundNames = Enum.GetNames<GroundTypes>();

    // Filled when the dispatcher is made: shapes knock together in play, where a new pair would allocate.
    readonly Stack<CollisionPair> freePairs = NewPairPool();
    StatusUpdateLanguageChanged? languageObserver;
    string loadedLanguage = "";

    static Stack<CollisionPair> NewPairPool()
    {
        var pool = new Stack<CollisionPair>(CollisionPairCapacity);
        for (int i = 0; i < CollisionPairCapacity; i++) pool.Push(new CollisionPair());
        return pool;
    }

    /// <summary>The run's dispatcher (a scene service, kept across scenes); null, logged once per scene, when there is none.</summary>
    public static AudioDispatcher? Instance
    {
        get
        {
            var instance = SceneServices.Find<AudioDispatcher>();
            if (instance == null)
            {
                var scene = SceneManager.ActiveScene;
                if (reportedMissingIn != scene)
                {
                    reportedMissingIn = scene;
                    Log.Error($"AudioDispatcher : no AudioDispatcher is loaded (scene '{scene?.Name}'); shape sounds are not played");
                }
            }
            return instance;
        }
    }

    /// <summary>The language whose spoken lists are loaded.</summary>
    public string LoadedLanguage => loadedLanguage;

    protected override void OnCreated()
    {
        if (SceneServices.Find<AudioDispatcher>() != this)
        {
            // The run's dispatcher was kept from an earlier scene: this scene's copy goes.
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossScenes(SceneObject);

        ApplyDefaultLists();
        LanguageChange();
        basicShapeCollisionSFX = AudioList.Load(BasicShapeCollisionList);
        languageObserver = OnLanguageChanged;
        TranslationManager.Instance.AddLanguageChangedObserver(languageObserver);
    }

    protected override void OnDestroyed() => StopObserving();

    void StopObserving()
    {
        if (languageObserver == null) return;
        TranslationManager.Instance.RemoveLanguageChangedObserver(languageObserver);
        languageObserver = null;
    }

    void OnLanguageChanged()
    {
        // A dispatcher left over from before an engine reset (tests) forgets the manager instead of reloading.
        if (SceneServices.Find<AudioDispatcher>() != this) { StopObserving(); return; }
        LanguageChange();
    }

    // ------------------------------------------------------------------ spoken lists

    /// <summary>The spoken list names of a language code: forms, colours, and the composite or Chinese particle list.</summary>
    public static (string shapes, string colors, string? composites, string? withParticle) SpokenLists(string languageCode) => languageCode switch
    {
        "fr" => ("FrenchShapes", "FrenchColors", null, null),
        "zh" => ("ChineseSimplifiedShapes", "ChineseSimplifiedColors", null, "ChineseSimplifiedColorsWithParticle"),
        "de" => ("GermanShapes", "GermanColors", "GermanComposites", null),
        "es" => ("SpanishShapes", "SpanishColors", "SpanishComposites", null),
        "it" => ("ItalianShapes", "ItalianColors", "ItalianComposites", null),
        "ja" => ("JapaneseShapes", "JapaneseColors", "JapaneseComposites", null),
        "ko" => ("KoreanShapes", "KoreanColors", "KoreanComposites", null),
        "nl" => ("DutchShapes", "DutchColors", "DutchComposites", null),
        "pt" => ("PortugueseShapes", "PortugueseColors", "PortugueseComposites", null),
        "ru" => ("RussianShapes", "RussianColors", "RussianComposites", null),
        "sv" => ("SwedishShapes", "SwedishColors", "SwedishComposites", null),
        "tr" => ("TurkishShapes", "TurkishColors", "TurkishComposites", null),
        _ => ("EnglishShapes", "EnglishColors", null, null),
    };

    /// <summary>
    /// Releases the loaded spoken lists and loads those of the current language. A list the new language does not
    /// use keeps its released reference and is never played for that language.
    /// </summary>
    public void LanguageChange()
    {
        string code = TranslationManager.Instance.GetLanguageCode();
        shapeAudios.Release();
        colorAudios.Release();
        otherAudios.Release();
        compositeAudios.Release();

        var (shapes, colors, composites, withParticle) = SpokenLists(code);
        shapeAudios = AudioList.Load(SpokenListsFolder + shapes);
        colorAudios = AudioList.Load(SpokenListsFolder + colors);
        if (withParticle != null) otherAudios = AudioList.Load(SpokenListsFolder + withParticle);
        if (composites != null) compositeAudios = AudioList.Load(SpokenListsFolder + composites);
        loadedLanguage = code;
        Log.Debug($"AudioDispatcher : spoken names loaded for \"{code}\"");
    }

    /// <summary>Loads the shipped effect list for every scene setting the scene left unset.</summary>
    void ApplyDefaultLists()
    {
        if (floorCollisionSFXAudioLists.Length < GroundTypeCount) Array.Resize(ref floorCollisionSFXAudioLists, GroundTypeCount);
        if (dragSFXAudioListByFloorTypes.Length < GroundTypeCount) Array.Resize(ref dragSFXAudioListByFloorTypes, GroundTypeCount);
        for (int g = 0; g < GroundTypeCount; g++)
        {
            floorCollisionSFXAudioLists[g] ??= AudioList.Load(EffectListsFolder + "FloorCollision" + GroundNames[g]);
            dragSFXAudioListByFloorTypes[g] ??= AudioList.Load(EffectListsFolder + "Drag" + GroundNames[g]);
        }
        explosionClips ??= AudioList.Load(EffectListsFolder + "Explosion");
        colorTransformationClips ??= AudioList.Load(EffectListsFolder + "ColorTransformation");
        shapeTransformationClips ??= AudioList.Load(EffectListsFolder + "ShapeTransformation");
    }

    // ------------------------------------------------------------------ spoken cues

    /// <summary>Speaks a form name.</summary>
    public void DispatchShapeAudio(ShapeType shapeType) => Speak(shapeAudios.Get((int)shapeType));

    /// <summary>Speaks a colour name.</summary>
    public void DispatchColorAudio(ShapeColor shapeColor) => Speak(colorAudios.Get((int)shapeColor));

    /// <summary>Plays entry <paramref name="shapeType"/> of the third list (Chinese particle list).</summary>
    public void DispatchOtherAudioAsShape(ShapeType shapeType) => Speak(otherAudios.Get((int)shapeType));

    /// <summary>Plays the colour with its particle (Chinese).</summary>
    public void DispatchOtherAudioAsColor(ShapeColor shapeColor) => Speak(otherAudios.Get((int)shapeColor));

    /// <summary>
    /// Speaks form and colour together in the loaded language: French form then colour, English colour then form,
    /// Chinese colour with particle then form (overlapping by <see cref="ChineseOverlap"/>), every other language one
    /// composite phrase. The second word waits for the length of the clip spoken first (plus the language's gap), so
    /// that a child never hears two words at once. A language without lists of its own is spoken as English.
    /// </summary>
    public void DispatchShapeAndColorAudio(ShapeType shapeType, ShapeColor shapeColor)
    {
        switch (loadedLanguage)
        {
            case "fr": StartSequence(FormThenColour(shapeType, shapeColor)); break;
            case "zh": StartSequence(ParticleColourThenForm(shapeType, shapeColor)); break;
            case "de" or "es" or "it" or "ja" or "ko" or "nl" or "pt" or "ru" or "sv" or "tr":
                Speak(compositeAudios.Get((int)shapeType + (int)shapeColor * 11));
                break;
            default: StartSequence(ColourThenForm(shapeType, shapeColor)); break;
        }
    }

    static float LengthOf(AudioClip? clip) => clip?.TrustedLength ?? 0f;

    IEnumerator FormThenColour(ShapeType shapeType, ShapeColor shapeColor)
    {
        DispatchShapeAudio(shapeType);
        yield return Yielders.Get(LengthOf(shapeAudios.Get((int)shapeType)) + FrenchGap);
        DispatchColorAudio(shapeColor);
    }

    IEnumerator ColourThenForm(ShapeType shapeType, ShapeColor shapeColor)
    {
        DispatchColorAudio(shapeColor);
        yield return Yielders.Get(LengthOf(colorAudios.Get((int)shapeColor)) + EnglishGap);
        DispatchShapeAudio(shapeType);
    }

    IEnumerator ParticleColourThenForm(ShapeType shapeType, ShapeColor shapeColor)
    {
        DispatchOtherAudioAsColor(shapeColor);
        yield return Yielders.Get(Math.Max(0f, LengthOf(otherAudios.Get((int)shapeColor)) - ChineseOverlap));
        DispatchShapeAudio(shapeType);
    }

    static void Speak(AudioClip? clip)
    {
        if (clip != null) SoundManager.Instance?.PlaySoundEliminateSpatialBlend(clip);
    }

    static void Play(AudioClip? clip)
    {
        if (clip != null) SoundManager.Instance?.PlaySound(clip);
    }

    // ------------------------------------------------------------------ collisions

    /// <summary>Registers the pair (either order); false when it was registered already, so its sound must not play again.</summary>
    public bool RegisterCollision(SceneObject gameObjectOne, SceneObject gameObjectTwo)
    {
        for (int i = 0; i < registeredShapeCollision.Count; i++)
            if (registeredShapeCollision[i].Holds(gameObjectOne, gameObjectTwo)) return false;
        var pair = freePairs.Count > 0 ? freePairs.Pop() : new CollisionPair();
        pair.gameoObjectOne = gameObjectOne;
        pair.gameObjectTwo = gameObjectTwo;
        registeredShapeCollision.Add(pair);
        return true;
    }

    /// <summary>Removes the first registered pair equal to (one, two); nothing when there is none.</summary>
    public void UnregisterCollision(SceneObject gameObjectOne, SceneObject gameObjectTwo)
    {
        for (int i = 0; i < registeredShapeCollision.Count; i++)
        {
            var pair = registeredShapeCollision[i];
            if (!pair.Holds(gameObjectOne, gameObjectTwo)) continue;
            registeredShapeCollision.RemoveAt(i);
            pair.gameoObjectOne = pair.gameObjectTwo = null;
            freePairs.Push(pair);
            return;
        }
    }

    /// <summary>A random shape-on-shape knock at <paramref name="volume"/>; the materials do not change the sound.</summary>
    public void DispatchShapeToShapeCollision(float volume, ShapeMaterial shapeOneMaterial, ShapeMaterial shapeTwoMaterial)
    {
        var clip = basicShapeCollisionSFX.GetRandomAudio();
        if (clip != null) SoundManager.Instance?.PlaySound(clip, volume);
    }

    /// <summary>A random landing sound of the ground type.</summary>
    public void DispatchShapeToFloorCollision(ShapeMaterial shapeOneMaterial, GroundTypes groundType)
        => Play(ListOfGround(floorCollisionSFXAudioLists, groundType, "floorCollisionSFXAudioLists")?.GetRandomAudio());

    /// <summary>A random sliding loop of the ground type, for a shape's sliding sound source.</summary>
    public AudioClip? GetDragAudioClip(GroundTypes groundMaterial, ShapeMaterial shapeMaterial)
        => ListOfGround(dragSFXAudioListByFloorTypes, groundMaterial, "dragSFXAudioListByFloorTypes")?.GetRandomAudio();

    public void DispatchExplosionSound() => Play(explosionClips?.GetRandomAudio());
    public void DispatchColorTransformationSound() => Play(colorTransformationClips?.GetRandomAudio());
    public void DispatchShapeTransformationSound() => Play(shapeTransformationClips?.GetRandomAudio());

    bool reportedGroundOutOfRange;

    AudioList? ListOfGround(AudioList?[] lists, GroundTypes ground, string field)
    {
        int g = (int)ground;
        if ((uint)g < (uint)lists.Length) return lists[g];
        if (!reportedGroundOutOfRange)
        {
            reportedGroundOutOfRange = true;
            Log.Error($"AudioDispatcher : {field} has no list for ground type {g}");
        }
        return null;
    }
}
