/*
 * Checks the shipped sound assets against what the dispatcher and the sound manager expect of
 * them. SpokenLists names the spoken lists with their sizes, and ExpectedClip works out each
 * entry's path from the dispatcher's own choice of lists, so a list that is shifted or in the
 * wrong folder fails. Lists and clips are found through AssetFiles, which the other asset and
 * audio tests use too; AudioHeaders then supplies each clip's length and format. Further tests
 * compare in the other direction, from the files on disk back to the lists and SOUNDS.md, and
 * check that the engine's reader agrees with AudioHeaders.
 */
using System.Text.Json;
using Wobbleport.Audio;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Assets;

/// <summary>The sound lists and clips that ship in assets/: counts, files, and that every file is a sound.</summary>
public class ShippedSoundsTests
{
    /// <summary>
    /// These are the prefixes of list names, not language codes: "German" becomes "GermanShapes"
    /// and "GermanColors".
    /// </summary>
    static readonly string[] SpokenLanguages =
        ["English", "French", "ChineseSimplified", "Spanish", "Portuguese", "Italian", "German", "Japanese", "Korean", "Turkish", "Dutch", "Russian", "Swedish"];
    /// <summary>
    /// English, French and ChineseSimplified are left out because they speak form and colour as two
    /// clips and have no composite list.
    /// </summary>
    static readonly string[] CompositeLanguages = ["German", "Spanish", "Italian", "Japanese", "Korean", "Dutch", "Portuguese", "Russian", "Swedish", "Turkish"];

    /// <summary>
    /// Gives 13 * 2 + 10 + 1 = 37 rows. Spoken_lists_are_exactly_those_the_dispatcher_loads
    /// compares these names with the folder, so a new list file needs a row here as well.
    /// </summary>
    public static TheoryData<string, int> SpokenLists()
    {
        var data = new TheoryData<string, int>();
        foreach (var l in SpokenLanguages)
        {
            data.Add(l + "Shapes", 11);
            data.Add(l + "Colors", 11);
        }
        // A composite list needs one phrase for each of the 11 forms in each of the 11 colours,
        // hence 121.
        foreach (var l in CompositeLanguages) data.Add(l + "Composites", 121);
        data.Add("ChineseSimplifiedColorsWithParticle", 11);
        return data;
    }

    /// <summary>
    /// The clip entry i of a list must be, by the dispatcher's choice of lists per language: the form or colour of enum
    /// value i, or for composites form i % 11 in colour i / 11, in the language's folder.
    /// </summary>
    static string ExpectedClip(string list, int i)
    {
        // The value must be defined in the enum: GetName returns null for any other, and the call
        // on it then throws.
        static string Name<T>(int value) where T : struct, Enum => Enum.GetName(typeof(T), value)!.ToLowerInvariant();
        foreach (var code in new[] { "en", "fr", "zh", "de", "es", "it", "ja", "ko", "nl", "pt", "ru", "sv", "tr" })
        {
            // A language without composites has null in that place. The list name is never null
            // here, so such a place matches nothing.
            var (shapes, colors, composites, withParticle) = AudioDispatcher.SpokenLists(code);
            string folder = $"Sounds/Spoken/{code}/";
            if (list == shapes) return folder + $"shape_{i:00}_{Name<ShapeType>(i)}";
            if (list == colors) return folder + $"color_{i:00}_{Name<ShapeColor>(i)}";
            if (list == withParticle) return folder + $"particle_{i:00}_{Name<ShapeColor>(i)}";
            // Forms run fastest: entry 18 is form 18 % 11 = 7 (star) in colour 18 / 11 = 1 (blue),
            // giving composite_018_star_blue.
            if (list == composites) return folder + $"composite_{i:000}_{Name<ShapeType>(i % 11)}_{Name<ShapeColor>(i / 11)}";
        }
        throw new ArgumentException($"the dispatcher loads no list '{list}'");
    }

    [Theory]
    [MemberData(nameof(SpokenLists))]
    public void Spoken_list_holds_its_count_of_clear_short_clips(string list, int count)
    {
        var paths = AssetFiles.ReadList("SpokenSoundLists/" + list);
        // Comparing the count first keeps paths[i] in range below and also catches surplus
        // entries, which the loop would not reach.
        Assert.Equal(count, paths.Count);
        for (int i = 0; i < count; i++) Assert.Equal(ExpectedClip(list, i), paths[i]);
        foreach (var path in paths)
        {
            var info = AudioHeaders.Read(AssetFiles.ClipFile(path));
            Assert.Equal(1, info.Channels);
            Assert.Equal(22050, info.SampleRate);
            Assert.InRange(info.Seconds, 0.3, 3.0);
        }
    }

    [Fact]
    public void Spoken_lists_are_exactly_those_the_dispatcher_loads()
    {
        // Both sides are sorted ordinally because the file system promises no order. Comparing
        // whole sequences reports a missing file as well as an extra one.
        var expected = SpokenLists().Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        var shipped = Directory.GetFiles(Path.Combine(AssetFiles.Root, "SpokenSoundLists"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(expected, shipped);
    }

    [Fact]
    public void German_blue_star_is_composite_entry_18()
    {
        var paths = AssetFiles.ReadList("SpokenSoundLists/GermanComposites");
        // The index is written out as form + colour * 11, the formula that ExpectedClip reverses.
        Assert.Equal("Sounds/Spoken/de/composite_018_star_blue", paths[7 + 1 * 11]);
        Assert.Equal("Sounds/Spoken/de/shape_07_star", AssetFiles.ReadList("SpokenSoundLists/GermanShapes")[7]);
        Assert.Equal("Sounds/Spoken/zh/particle_01_blue", AssetFiles.ReadList("SpokenSoundLists/ChineseSimplifiedColorsWithParticle")[1]);
    }

    /// <summary>
    /// The numbers are minimums, so clips can be added to an effect list freely.
    /// PenguinSoundEffects needs 40 because the highest index checked below is 39.
    /// </summary>
    public static TheoryData<string, int> EffectLists() => new()
    {
        { "BasicShapeCollisionSFX", 2 },
        { "FloorCollisionBathroom", 2 }, { "FloorCollisionChalkboard", 2 }, { "FloorCollisionDirt", 2 },
        { "FloorCollisionGrass", 2 }, { "FloorCollisionWood", 2 },
        { "DragBathroom", 1 }, { "DragChalkboard", 1 }, { "DragDirt", 1 }, { "DragGrass", 1 }, { "DragWood", 1 },
        { "Explosion", 1 }, { "ColorTransformation", 1 }, { "ShapeTransformation", 1 }, { "LetterLanding", 1 },
        { "PenguinSoundEffects", 40 },
    };

    [Theory]
    [MemberData(nameof(EffectLists))]
    public void Effect_list_entries_are_playable_clips(string list, int atLeast)
    {
        var paths = AssetFiles.ReadList("SFXSoundLists/" + list);
        Assert.True(paths.Count >= atLeast, $"{list} has {paths.Count} clips, needs {atLeast}");
        foreach (var path in paths)
        {
            var info = AudioHeaders.Read(AssetFiles.ClipFile(path));
            Assert.InRange(info.Seconds, 0.03, 30.0);
        }
    }

    [Fact]
    public void Penguin_families_follow_the_numbering_of_the_sound_manager()
    {
        // Penguin clips are picked by position, so inserting or removing an entry shifts the
        // families after it. The screams fill 13 to 19, with Scream_01 at 13 and Scream_07 at 13 +
        // 6.
        var paths = AssetFiles.ReadList("SFXSoundLists/PenguinSoundEffects");
        Assert.Equal("SFX/AmbianceLoop_01", paths[0]);
        Assert.Equal("SFX/Scream_01", paths[13]);
        Assert.Equal("SFX/Scream_07", paths[19]);
        Assert.Equal("SFX/SnoringLoop_01", paths[29]);
        Assert.Equal("SFX/PenguinNewScream_03", paths[39]);
        // The number has two digits from 01 to 99; 00 and a single digit are refused.
        Assert.All(paths, p => Assert.Matches(@"^SFX/[A-Za-z]+_(0[1-9]|[1-9][0-9])$", p));
    }

    [Theory]
    [InlineData("Sounds/UI/ButtonClick")]
    [InlineData("Sounds/UI/GeneralSuccess")]
    [InlineData("Sounds/UI/GeneralError")]
    [InlineData("Sounds/Music/MinigameFeeding")]
    [InlineData("Sounds/Music/MinigameSlide")]
    [InlineData("Sounds/Music/MinigameScenes")]
    [InlineData("Sounds/Music/FinalCelebration")]
    public void Single_clip_is_playable(string path)
    {
        var info = AudioHeaders.Read(AssetFiles.ClipFile(path));
        Assert.InRange(info.Seconds, 0.03, 60.0);
    }

    [Fact]
    public void Every_shipped_sound_is_listed_or_documented()
    {
        // Effect, music and interface clips must be named in SOUNDS.md even when an effect list
        // holds them, since only the spoken lists are gathered here.
        string doc = File.ReadAllText(Path.Combine(AssetFiles.Root, "SOUNDS.md"));
        var spoken = SpokenLists().SelectMany(row => AssetFiles.ReadList("SpokenSoundLists/" + (string)row[0])).ToHashSet();
        var files = new[] { "Sounds", "SFX" }.SelectMany(d => Directory.GetFiles(Path.Combine(AssetFiles.Root, d), "*", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            // Brings the file name into the form the lists use: relative to assets, without
            // extension, with forward slashes on Windows too.
            string path = Path.ChangeExtension(Path.GetRelativePath(AssetFiles.Root, file), null).Replace('\\', '/');
            // The backticks are part of the search, so a path that is merely the beginning of a
            // longer documented one does not count.
            Assert.True(spoken.Contains(path) || doc.Contains($"`{path}`"), $"{path} is neither in a spoken list nor in SOUNDS.md");
        }
    }

    [Fact]
    public void Engine_reads_every_listed_clip_with_the_same_length()
    {
        // Turns each list file back into the resource name that ReadList takes, such as
        // SFXSoundLists/DragWood.
        var lists = Directory.GetFiles(Path.Combine(AssetFiles.Root, "SpokenSoundLists"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(AssetFiles.Root, "SFXSoundLists"), "*.json"))
            .Select(f => Path.GetRelativePath(AssetFiles.Root, Path.ChangeExtension(f, null)).Replace('\\', '/'));
        // Distinct keeps a clip that stands in several lists from being read more than once.
        foreach (var path in lists.SelectMany(AssetFiles.ReadList).Distinct())
        {
            string file = AssetFiles.ClipFile(path);
            using var stream = File.OpenRead(file);
            var engine = Wobbleport.Engine.AudioFileInfo.Read(stream, Path.GetExtension(file));
            Assert.True(engine.HasValue, $"the engine cannot read {path}");
            // Two separate readers must agree within 2 ms, so an error in one of them shows up as
            // a difference.
            Assert.Equal(AudioHeaders.Read(file).Seconds, engine.Value.Seconds, 0.002);
        }
    }

    [Fact]
    public void Header_reader_refuses_a_damaged_ogg()
    {
        var bytes = File.ReadAllBytes(AssetFiles.ClipFile("Sounds/Spoken/en/shape_07_star"));
        // The flip is made on a copy, so the truncated case below starts from intact bytes and
        // tests one kind of damage only.
        var flipped = (byte[])bytes.Clone();
        // One changed bit in the middle leaves the length as it was; Ogg pages carry a checksum,
        // which is what can reveal it.
        flipped[bytes.Length / 2] ^= 0x40;
        Assert.Throws<InvalidDataException>(() => AudioHeaders.ReadOgg(flipped));
        Assert.Throws<InvalidDataException>(() => AudioHeaders.ReadOgg(bytes[..(bytes.Length - 10)]));
        Assert.Throws<InvalidDataException>(() => AudioHeaders.ReadWav(bytes));
    }
}

/// <summary>Finds the repository's assets folder and reads list resources from it.</summary>
static class AssetFiles
{
    /// <summary>
    /// Searched once, when the class is first used. If the search fails, that use ends in a
    /// TypeInitializationException with the message inside it.
    /// </summary>
    public static readonly string Root = FindRoot();

    static string FindRoot()
    {
        // Climbs from the test output folder to the drive root. The marker file decides, so
        // another folder that happens to be called assets is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, ".assets-root"))) return candidate;
        }
        throw new DirectoryNotFoundException("assets folder not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Takes a path below assets without ".json" and keeps the order of the entries, on which the
    /// index checks rely. A file without an "audios" property throws.
    /// </summary>
    public static List<string> ReadList(string resource)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, resource + ".json")));
        // ToList must run before the return, because the document is disposed on leaving and a
        // lazy sequence would read it too late.
        return doc.RootElement.GetProperty("audios").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>The file behind a clip resource path: exactly one of .ogg and .wav must exist.</summary>
    public static string ClipFile(string resource)
    {
        var found = new[] { ".ogg", ".wav" }.Select(ext => Path.Combine(Root, resource + ext)).Where(File.Exists).ToList();
        Assert.True(found.Count == 1, $"clip {resource}: {found.Count} files");
        return found[0];
    }
}
