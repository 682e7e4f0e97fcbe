/*
 * Tests how level lists are read from JSON and which levels are refused as unplayable. Parse turns
 * text into a list or an error; LoadModeList also drops bad levels and gives null when fewer than
 * two remain; LoadPracticeList instead repairs what it finds and gives five levels. Most tests
 * write a small file into a temporary assets folder, load it, and compare both the returned list
 * and the logged line. The log is shared static state, so a test that counts errors depends on
 * what was logged before its load.
 */
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

/// <summary>
/// Three capacities recur in the expected messages: 8 objects fit beside no machine, 6 beside one
/// and 2 beside two, and a conveyor belt counts as one machine. An ordinary entry yields two
/// objects, a shape and its hole. A fakeShape entry, called a distractor in the messages, yields
/// only a shape, and a justTheHole entry only a hole. Level and entry numbers in the messages start
/// at 0.
/// </summary>
public class LevelListTests
{
    [Theory]
    [InlineData("levels/Colors")]
    [InlineData("levels/Shapes")]
    [InlineData("levels/Tunnel")]
    public void Every_shipped_level_is_playable(string list)
    {
        // Log and asset directory are static, so both are reset before the load; the error count
        // below then belongs to this list alone.
        Log.Clear();
        AppPaths.ResetAssetsDirectory();
        var levels = LevelListLoader.LoadModeList(list);
        Assert.NotNull(levels);
        Assert.True(levels!.levelList.Count >= 24);
        // A refused level is dropped with an error, so zero errors means that the whole file was
        // accepted, not just the levels that remain.
        Assert.Equal(0, Log.ErrorCount);
        // The lists grow: the first level is one shape and its hole, and both machines come only later.
        Assert.Single(levels.levelList[0].shapeList);
        Assert.False(levels.levelList[0].hasColorMachine || levels.levelList[0].hasShapeMachine);
        Assert.Contains(levels.levelList, l => l.hasColorMachine && l.hasShapeMachine);
        // One level with the feature is enough, but all three lists need it, so removing the last
        // moving, exploding or fake shape from a list fails here.
        Assert.Contains(levels.levelList, l => l.shapeList.Any(e => e.movingShape));
        Assert.Contains(levels.levelList, l => l.shapeList.Any(e => e.explodingShape));
        Assert.Contains(levels.levelList, l => l.shapeList.Any(e => e.fakeShape));
    }

    // The reading code is generated at build time; it keeps the rules of the hand-set options.
    [Theory]
    [InlineData(@"{ ""levelList"": [ { ""levelName"": ""A"", ""shapeList"": [ { ""shape"": ""Star"", ""colors"": [""Blue""] } ] }, ] /* c */ }", null)]
    [InlineData(@"{ ""levelList"": [ { ""levelName"": ""A"", ""shapeList"": [ { ""shape"": 7, ""colors"": [""Blue""] } ] } ] }", "could not be converted")]
    [InlineData(@"{ ""levelList"": [ { ""levelName"": ""A"", ""speed"": 3 } ] }", "speed")]
    [InlineData(@"{ ""levels"": [] }", "levels")]
    [InlineData(@"{ ""LevelList"": [] }", "LevelList")]
    public void A_list_is_read_by_names_with_comments_and_trailing_commas_and_nothing_unknown(string json, string? refusal)
    {
        // Parse gives either a list and a null error, or a null list and an error text. The cases
        // show that an enum must be written by name and not as a number, that an unknown property
        // is refused, and that property names are case-sensitive: "LevelList" is not "levelList".
        var list = LevelListLoader.Parse(json, out string? error);
        if (refusal == null)
        {
            Assert.Null(error);
            Assert.Equal(ShapeType.Star, list!.levelList[0].shapeList[0].shape);
            Assert.Equal(ShapeColor.Blue, list.levelList[0].shapeList[0].colors[0]);
        }
        else
        {
            Assert.Null(list);
            // Only the telling part of the message is compared, the unknown name or the kind of
            // failure, because the rest is the JSON reader's own wording.
            Assert.Contains(refusal, error);
        }
    }

    [Fact]
    public void The_shipped_practice_list_has_five_levels_that_take_what_practice_generates()
    {
        Log.Clear();
        AppPaths.ResetAssetsDirectory();
        var practice = LevelListLoader.LoadPracticeList();
        Assert.Equal(5, practice.levelList.Count);
        // Warnings count too, because practice reports some of its repairs, such as a wrong number
        // of levels or shapes it ignores, only as warnings.
        Assert.Equal(0, Log.ErrorCount + Log.WarningCount);
        // Reads the same file without the practice rules. Equal names prove that the levels come
        // from the file and were not replaced by generated ones named "Practice 1" and so on.
        var authored = LevelListLoader.Parse(File.ReadAllText(Path.Combine(Wobbleport.Tests.Assets.AssetFiles.Root, "levels", "Practice.json")), out _)!;
        Assert.Equal(authored.levelList.Select(l => l.levelName), practice.levelList.Select(l => l.levelName));
    }

    /// <summary>
    /// Practice places its own shapes, so a level of its file contributes a name and machines. A
    /// level whose machines leave too few cells is kept and loses the machines, whereas a mode
    /// would drop the whole level.
    /// </summary>
    [Fact]
    public void Practice_levels_keep_their_names_and_machines_unless_the_machines_leave_too_little_room()
    {
        using var folder = new TempDataFolder();
        Directory.CreateDirectory(Path.Combine(folder.Assets, "levels"));
        File.WriteAllText(Path.Combine(folder.Assets, "levels", "Practice.json"), """
            { "levelList": [
              { "levelName": "One", "hasColorMachine": true, "colorMachineData": { "firstColor": "Blue" } },
              { "levelName": "Two", "hasShapeMachine": true, "shapeMachineData": { "secondButtonShape": "Star" } },
              { "levelName": "Three" },
              { "levelName": "Four", "hasColorMachine": true },
              { "levelName": "Five", "hasColorMachine": true, "hasShapeMachine": true } ] }
            """);
        var levels = LevelListLoader.LoadPracticeList().levelList;
        Assert.Equal(["One", "Two", "Three", "Four", "Five"], levels.Select(l => l.levelName));
        // Only the last level changes. Practice puts 8 objects there and two machines leave room
        // for 2, so both machines go, not just one of them; even a single machine would leave room
        // for only 6.
        Assert.Equal(
            [(true, false), (false, true), (false, false), (true, false), (false, false)],
            levels.Select(l => (l.hasColorMachine, l.hasShapeMachine)));
        // The button settings must survive the load together with the machine flags.
        Assert.Equal(ShapeColor.Blue, levels[0].colorMachineData.firstColor);
        Assert.Equal(ShapeType.Star, levels[1].shapeMachineData.secondButtonShape);
        // Exactly one error shows that the four other levels passed without complaint.
        Assert.Equal(1, Log.ErrorCount);
        Assert.True(Log.Contains("practice level 4 \"Five\" of 'levels/Practice' is refused: practice places 8 shapes and holes there, and only 2 always fit beside 2 machine(s); it is played without machines", LogLevel.Error));
    }

    /// <summary>
    /// Goes through the repairs one by one: a null level, shapes that practice ignores, a machine
    /// with an impossible form, a belt that takes too much room, one level too many, then too few
    /// levels and no file at all.
    /// </summary>
    [Fact]
    public void An_odd_missing_or_short_practice_file_still_gives_five_levels()
    {
        using var folder = new TempDataFolder();
        string dir = Path.Combine(folder.Assets, "levels"), file = Path.Combine(dir, "Practice.json");
        Directory.CreateDirectory(dir);
        File.WriteAllText(file, """
            { "levelList": [
              null,
              { "hasColorMachine": true, "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] },
              { "levelName": "Odd", "hasShapeMachine": true, "shapeMachineData": { "firstButtonShape": "Pentagon, Diamond" } },
              { "levelName": "Four" },
              { "levelName": "Belt", "hasConveyorBelt": true },
              { "levelName": "Six" } ] }
            """);
        var levels = LevelListLoader.LoadPracticeList().levelList;
        // A level that is null or has no name is called after its position counted from 1, while
        // the log counts from 0; the second level is therefore logged as practice level 1
        // "Practice 2". The sixth level is cut off.
        Assert.Equal(["Practice 1", "Practice 2", "Odd", "Four", "Belt"], levels.Select(l => l.levelName));
        // Listing shapes costs the second level nothing but the shapes: its colour machine stays.
        Assert.Equal([false, true, false, false, false], levels.Select(l => l.hasColorMachine));
        // The JSON reader accepts "Pentagon, Diamond" as two names combined into one value, so the
        // bad form is found only by a later check, which removes the machine.
        Assert.False(levels[2].hasShapeMachine);
        // The belt counts as one machine, and the 8 objects of the fifth level exceed the 6 that
        // fit beside it.
        Assert.False(levels[4].hasConveyorBelt);
        Assert.All(levels, l => Assert.Empty(l.shapeList));
        // The joined log is passed as the failure text, so a changed message shows what was logged
        // instead.
        string all = string.Join("\n", Log.Lines().Select(l => l.Text));
        Assert.True(Log.Contains("'levels/Practice' holds 6 levels; practice plays exactly 5", LogLevel.Warning), all);
        Assert.True(Log.Contains("practice level 1 \"Practice 2\" of 'levels/Practice' lists shapes; practice generates its own", LogLevel.Warning), all);
        Assert.True(Log.Contains("practice level 2 \"Odd\" of 'levels/Practice' is refused: a machine offers a form, colour or orientation that does not exist; it is played without machines", LogLevel.Error), all);
        Assert.True(Log.Contains("practice level 4 \"Belt\" of 'levels/Practice' is refused: practice places 8 shapes and holes there, and only 6 always fit beside 1 machine(s)", LogLevel.Error), all);

        // A short list keeps its own levels at the front and is filled up to five with generated
        // ones.
        File.WriteAllText(file, """{ "levelList": [ { "levelName": "One" }, { "levelName": "Two" } ] }""");
        Assert.Equal(["One", "Two", "Practice 3", "Practice 4", "Practice 5"], LevelListLoader.LoadPracticeList().levelList.Select(l => l.levelName));
        File.Delete(file);
        // Without this, the error looked for below could come from an earlier load.
        Log.Clear();
        Assert.Equal(["Practice 1", "Practice 2", "Practice 3", "Practice 4", "Practice 5"], LevelListLoader.LoadPracticeList().levelList.Select(l => l.levelName));
        Assert.True(Log.Contains("the level list 'levels/Practice' is missing or cannot be read", LogLevel.Error));
    }

    /// <summary>
    /// Writes the text as the list "levels/Test" and loads it as a mode would, so file access,
    /// parsing and level checks are all covered. The result is null when the list as a whole is
    /// refused.
    /// </summary>
    static LevelList? Load(TempDataFolder folder, string json)
    {
        // WriteAllText does not create folders, so this has to come first; it does nothing if the
        // folder is already there.
        Directory.CreateDirectory(Path.Combine(folder.Assets, "levels"));
        File.WriteAllText(Path.Combine(folder.Assets, "levels", "Test.json"), json);
        return LevelListLoader.LoadModeList("levels/Test");
    }

    /// <summary>
    /// A valid level of two objects, used to fill lists up to the two levels a mode needs. It must
    /// stay a constant because attribute arguments below are built from it.
    /// </summary>
    const string Plain = """{ "levelName": "Plain", "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] }""";

    /// <summary>
    /// Each case breaks one rule and expects the reason in the log. Counts follow from the entries:
    /// "Nine" has four pairs and a distractor, 4 * 2 + 1 = 9, above 8. "Crowd of draws" has a fixed
    /// pair and draws four of six random entries; the fullest draw takes the four pairs, 2 + 4 * 2
    /// = 10. A random level is refused if even one possible draw fails: in "Maybe empty", drawing
    /// the second random entry leaves two holes and no shape.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelName": "Odd form", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Pentagon, Diamond", "colors": ["Red"] } ] }""",
        "level 1 \"Odd form\" of 'levels/Test' is refused: entry 1 has a form that does not exist (15)")]
    // Both machines leave rows 0 and 4, where a machine on row 3 can block row 4 entirely: one shape and its hole at most.
    [InlineData("""{ "levelName": "Crowded machines", "hasShapeMachine": true, "hasColorMachine": true, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Blue"] } ] }""",
        "level 1 \"Crowded machines\" of 'levels/Test' is refused: it yields up to 4 shapes and holes, and only 2 always find a cell beside 2 machine(s) (rows 0 and 4 only)")]
    [InlineData("""{ "levelName": "Nine", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Circle", "colors": ["Blue"] }, { "shape": "Circle", "colors": ["Green"] }, { "shape": "Circle", "colors": ["Pink"] }, { "shape": "Star", "colors": ["Pink"], "fakeShape": true } ] }""",
        "level 1 \"Nine\" of 'levels/Test' is refused: it yields up to 9 shapes and holes, and only 8 always find a cell beside 0 machine(s)")]
    [InlineData("""{ "levelName": "Only a distractor", "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true } ] }""",
        "level 1 \"Only a distractor\" of 'levels/Test' is refused: some draw of its random entries yields no hole")]
    [InlineData("""{ "levelName": "Maybe empty", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": ["Red"], "justTheHole": true }, { "shape": "Star", "colors": ["Red"], "randomShape": true }, { "shape": "Star", "colors": ["Red"], "randomShape": true, "justTheHole": true } ] }""",
        "level 1 \"Maybe empty\" of 'levels/Test' is refused: some draw of its random entries yields no shape")]
    [InlineData("""{ "levelName": "Colourless", "shapeList": [ { "shape": "Circle", "colors": [] } ] }""",
        "level 1 \"Colourless\" of 'levels/Test' is refused: entry 0 (Circle) has no colour")]
    [InlineData("""{ "levelName": "No machine for it", "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true } ] }""",
        "level 1 \"No machine for it\" of 'levels/Test' is refused: no distractor can become a Red Star for its hole, even through the machines")]
    [InlineData("""{ "levelName": "Belt and machine", "hasConveyorBelt": true, "hasColorMachine": true, "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] }""",
        "level 1 \"Belt and machine\" of 'levels/Test' is refused: it has a conveyor belt and a machine; a belt takes the machines' place, so a level has one or the other")]
    [InlineData("""{ "levelName": "Crowded belt", "hasConveyorBelt": true, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Circle", "colors": ["Blue"] }, { "shape": "Circle", "colors": ["Green"] }, { "shape": "Star", "colors": ["Pink"] } ] }""",
        "level 1 \"Crowded belt\" of 'levels/Test' is refused: it yields up to 8 shapes and holes, and only 6 always find a cell beside 1 machine(s)")]
    // A draw of one random entry can leave the hole without its distractor; a distractor fills one hole only; a
    // machine's buttons count only on a level that has the machine.
    [InlineData("""{ "levelName": "Lonely hole", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "fakeShape": true, "randomShape": true } ] }""",
        "level 1 \"Lonely hole\" of 'levels/Test' is refused: no distractor can become a Red Star for its hole, even through the machines")]
    [InlineData("""{ "levelName": "One for two", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "justTheHole": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true }, { "shape": "Star", "colors": ["Red"], "fakeShape": true } ] }""",
        "level 1 \"One for two\" of 'levels/Test' is refused: its 2 holes without a shape cannot each be filled by a different distractor, even through the machines")]
    [InlineData("""{ "levelName": "Buttons alone", "shapeMachineData": { "firstButtonShape": "Star" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true } ] }""",
        "level 1 \"Buttons alone\" of 'levels/Test' is refused: no distractor can become a Red Star for its hole, even through the machines")]
    [InlineData("""{ "levelName": "Paint alone", "colorMachineData": { "thirdColor": "Blue" }, "shapeList": [ { "shape": "Star", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Blue"], "justTheHole": true } ] }""",
        "level 1 \"Paint alone\" of 'levels/Test' is refused: no distractor can become a Blue Star for its hole, even through the machines")]
    // Random entries count by their worst draws: the most objects (pairs first here, so the fullest draw is the
    // largest ones whatever their order), the fewest holes.
    [InlineData("""{ "levelName": "Crowd of draws", "randomShapesAmount": 4, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "randomShape": true }, { "shape": "Star", "colors": ["Blue"], "randomShape": true }, { "shape": "Heart", "colors": ["Red"], "randomShape": true }, { "shape": "Heart", "colors": ["Blue"], "randomShape": true }, { "shape": "Oval", "colors": ["Red"], "randomShape": true, "fakeShape": true }, { "shape": "Oval", "colors": ["Blue"], "randomShape": true, "fakeShape": true } ] }""",
        "level 1 \"Crowd of draws\" of 'levels/Test' is refused: it yields up to 10 shapes and holes, and only 8 always find a cell beside 0 machine(s)")]
    [InlineData("""{ "levelName": "Maybe no hole", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red"], "randomShape": true }, { "shape": "Heart", "colors": ["Red"], "randomShape": true, "fakeShape": true } ] }""",
        "level 1 \"Maybe no hole\" of 'levels/Test' is refused: some draw of its random entries yields no hole")]
    // The order of alike entries does not matter (a distractor listed first still leaves the hole lonely in some
    // draw); alike random holes count one by one; a hole of two colours is named with both.
    [InlineData("""{ "levelName": "Distractor first", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "fakeShape": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true } ] }""",
        "level 1 \"Distractor first\" of 'levels/Test' is refused: no distractor can become a Red Star for its hole, even through the machines")]
    [InlineData("""{ "levelName": "Two alike holes", "randomShapesAmount": 2, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "fakeShape": true, "randomShape": true } ] }""",
        "level 1 \"Two alike holes\" of 'levels/Test' is refused: its 2 holes without a shape cannot each be filled by a different distractor, even through the machines")]
    [InlineData("""{ "levelName": "Two colours", "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red", "Blue"], "justTheHole": true } ] }""",
        "level 1 \"Two colours\" of 'levels/Test' is refused: no distractor can become a Red or Blue Star for its hole, even through the machines")]
    // Values a name list can spell but no game knows (flags read together), an empty entry, an entry that yields nothing.
    [InlineData("""{ "levelName": "Odd button", "hasShapeMachine": true, "shapeMachineData": { "firstButtonShape": "Pentagon, Diamond" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] }""",
        "level 1 \"Odd button\" of 'levels/Test' is refused: its shape machine offers a form that does not exist")]
    [InlineData("""{ "levelName": "Odd paint", "hasColorMachine": true, "colorMachineData": { "firstColor": "Black, White" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"] } ] }""",
        "level 1 \"Odd paint\" of 'levels/Test' is refused: its colour machine offers a colour or an orientation that does not exist")]
    [InlineData("""{ "levelName": "Odd colour", "shapeList": [ { "shape": "Circle", "colors": ["Red", "Black, White"] } ] }""",
        "level 1 \"Odd colour\" of 'levels/Test' is refused: entry 0 (Circle) has a colour that does not exist (11)")]
    [InlineData("""{ "levelName": "Empty entry", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, null ] }""",
        "level 1 \"Empty entry\" of 'levels/Test' is refused: entry 1 is empty")]
    [InlineData("""{ "levelName": "Nothing", "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "fakeShape": true, "justTheHole": true } ] }""",
        "level 1 \"Nothing\" of 'levels/Test' is refused: entry 1 (Star) is both a distractor and just a hole, so it yields nothing")]
    public void A_level_that_cannot_be_played_is_refused_with_its_name(string level, string message)
    {
        using var folder = new TempDataFolder();
        // The tested level stands between two valid ones, so it has index 1 in the messages, and
        // the list still has the two levels it needs after the refusal. With two dollar signs only
        // double braces insert a value; the single braces are JSON.
        var list = Load(folder, $$"""{ "levelList": [ {{Plain}}, {{level}}, {{Plain}} ] }""");
        Assert.NotNull(list);
        // Both neighbours remain: a bad level costs the list only itself.
        Assert.Equal(2, list!.levelList.Count);
        Assert.True(Log.Contains(message, LogLevel.Error), string.Join("\n", Log.Lines().Select(l => l.Text)));
    }

    /// <summary>
    /// The loader has two limits on its checking, 200 kinds of random entries and 20000 different
    /// draws. A level beyond a limit is refused even if it might be playable, except when its
    /// random entries can do no harm.
    /// </summary>
    [Fact]
    public void A_level_whose_draws_cannot_be_checked_quickly_is_refused_and_many_random_distractors_are_fine()
    {
        // 201 kinds of random holes (a form and two colours each) beside a fixed pair; and, in another level, 300
        // random distractors of many kinds (draws that only add distractors cannot make a level unplayable).
        var forms = Enum.GetNames<ShapeType>();
        var colours = Enum.GetNames<ShapeColor>();
        // Pairs each colour with the later ones only, so no pair appears twice in reverse. Four
        // colours would give 01, 02, 03, 12, 13 and 23.
        var pairs = (from a in Enumerable.Range(0, colours.Length) from b in Enumerable.Range(a + 1, colours.Length - a - 1) select (a, b)).ToList();
        // Turns a number into an entry of its own kind: the remainder picks the form and the
        // quotient the colour pair. Numbers 0 to forms.Length - 1 use the first pair with each
        // form, and the next number starts again at the first form with the second pair. The
        // number must stay below forms times pairs, or the index runs out of range. The role is
        // the name of the property set to true.
        string Entry(int i, string role) => $$"""{ "shape": "{{forms[i % forms.Length]}}", "colors": ["{{colours[pairs[i / forms.Length].a]}}", "{{colours[pairs[i / forms.Length].b]}}"], "randomShape": true, "{{role}}": true }""";
        // 201 is one more than the limit, the smallest count that is refused.
        string holes = string.Join(", ", Enumerable.Range(0, 201).Select(i => Entry(i, "justTheHole")));
        // More kinds than the limit as well, but distractors leave no hole unfilled, so this level
        // must pass.
        string distractors = string.Join(", ", Enumerable.Range(0, 300).Select(i => Entry(i, "fakeShape")));
        // And 100 kinds of random distractors beside one random hole that a fixed distractor fills, drawn 5 at a time:
        // every draw can be completed, but there are far too many to look at.
        string crowd = string.Join(", ", Enumerable.Range(0, 100).Select(i => Entry(i, "fakeShape")));
        using var folder = new TempDataFolder();
        // The object counts stay within the 8 that fit, so crowding cannot be the reason for a
        // refusal: 2 + 2 in "Many kinds", 2 + 6 in "Many distractors" and 2 + 1 + 5 in "Many
        // draws".
        var list = Load(folder, $$"""{ "levelList": [ {{Plain}}, { "levelName": "Many kinds", "randomShapesAmount": 2, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, {{holes}} ] }, { "levelName": "Many distractors", "randomShapesAmount": 6, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, {{distractors}} ] }, { "levelName": "Many draws", "randomShapesAmount": 5, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, {{crowd}} ] } ] }""");
        // Two levels are left, just enough for the list to be returned instead of null.
        Assert.Equal(["Plain", "Many distractors"], list!.levelList.Select(l => l.levelName));
        Assert.True(Log.Contains("level 1 \"Many kinds\" of 'levels/Test' is refused: its random entries are of 201 different kinds, more than the 200 the loader can check", LogLevel.Error),
            string.Join("\n", Log.Lines().Select(l => l.Text)));
        // The 100 distractors and the one hole make 101 random entries. Choosing 5 of them gives
        // 79,208,745 draws, far above 20000, although the fixed red star would fill the hole in
        // every one.
        Assert.True(Log.Contains("level 3 \"Many draws\" of 'levels/Test' is refused: its 101 random entries drawn 5 at a time give more than 20000 different draws, too many to check that each can be completed", LogLevel.Error),
            string.Join("\n", Log.Lines().Select(l => l.Text)));
    }

    [Theory]
    [InlineData("{ \"levelList\": [ { \"levelName\": \"Typo\", \"shapeLst\": [] } ] }", "'levels/Test' is not a level list:")]
    [InlineData("{ \"levelList\": [ { \"shapeList\": [ { \"shape\": \"Hexagon\", \"colors\": [\"Red\"] } ] } ] }", "'levels/Test' is not a level list:")]
    [InlineData("not json", "'levels/Test' is not a level list:")]
    [InlineData("{ \"levelList\": null }", "'levels/Test' is not a level list: expected an object with a \"levelList\" array")]
    [InlineData("{ \"levelList\": [ " + Plain + " ] }", "'levels/Test' has 1 playable level(s); a mode needs at least 2")]
    [InlineData("{ \"levelList\": [ null, " + Plain + " ] }", "entry 0 of 'levels/Test' is empty and is left out")]
    [InlineData("{\n  \"levelList\": [\n    { \"levelName\": 5 } ] }", "'levels/Test' is not a level list: The JSON value could not be converted to System.String. (line 3)")]
    public void A_broken_or_short_list_is_refused_with_a_clear_line(string json, string message)
    {
        using var folder = new TempDataFolder();
        Assert.Null(Load(folder, json));
        Assert.True(Log.Contains(message, LogLevel.Error), string.Join("\n", Log.Lines().Select(l => l.Text)));
    }

    /// <summary>
    /// The counterpart to the refusals: these levels look doubtful but can be completed. In "Both",
    /// the red circle becomes a star in the shape machine and blue in the colour machine, which
    /// fits the blue star hole; one distractor and one hole also just fit the 2 cells beside two
    /// machines. "Crossing" fills its limit too, with 2 + 2 + 2 = 6 objects beside one machine.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelName": "Both", "hasShapeMachine": true, "hasColorMachine": true, "shapeMachineData": { "firstButtonShape": "Star" }, "colorMachineData": { "thirdColor": "Blue" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Blue"], "justTheHole": true } ] }""")]
    // The only draw of two takes the hole and its distractor together.
    [InlineData("""{ "levelName": "Drawn together", "randomShapesAmount": 2, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "fakeShape": true, "randomShape": true } ] }""")]
    // The first distractor fits both holes, the second only the heart's: each hole gets its own only when the first
    // goes to the star's.
    [InlineData("""{ "levelName": "Crossing", "hasShapeMachine": true, "shapeMachineData": { "firstButtonShape": "Heart" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Heart", "colors": ["Red"], "justTheHole": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true }, { "shape": "Star", "colors": ["Red"], "fakeShape": true }, { "shape": "Heart", "colors": ["Red"], "fakeShape": true } ] }""")]
    // The machine's third button alone offers the hole's form.
    [InlineData("""{ "levelName": "Third button", "hasShapeMachine": true, "shapeMachineData": { "thirdButtonShape": "Star" }, "shapeList": [ { "shape": "Circle", "colors": ["Red"], "fakeShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true } ] }""")]
    // One of three random entries is drawn, so at most one of the two alike holes comes, and the fixed distractor fills it.
    [InlineData("""{ "levelName": "One hole at a time", "randomShapesAmount": 1, "shapeList": [ { "shape": "Circle", "colors": ["Red"] }, { "shape": "Star", "colors": ["Red"], "fakeShape": true }, { "shape": "Heart", "colors": ["Red"], "randomShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true }, { "shape": "Star", "colors": ["Red"], "justTheHole": true, "randomShape": true } ] }""")]
    public void A_level_whose_holes_can_each_be_filled_is_played(string level)
    {
        using var folder = new TempDataFolder();
        // One valid level is added on purpose and no more, so the list reaches the minimum of two
        // only if the tested level is accepted.
        var list = Load(folder, $$"""{ "levelList": [ {{Plain}}, {{level}} ] }""");
        // A refusal would leave one level and make the list null, so the test would fail on this
        // line rather than on the error count.
        Assert.Equal(2, list!.levelList.Count);
        Assert.Equal(0, Log.ErrorCount);
    }
}
