using System.Text.Json;
using System.Text.Json.Serialization;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>
/// Reads the authored level lists from "levels/&lt;Name&gt;" (JSON: an object with a "levelList" array of levels whose
/// members are the fields of <see cref="LevelData"/>, forms and colours by name) and checks every level before
/// the game may play it. A level is refused, with an error naming the list, its index and its name, when:
/// <list type="bullet">
/// <item>some draw of its random entries would yield no shape or no hole (the level could never be completed,
/// or would complete at once);</item>
/// <item>it yields more shapes and holes than always fit on the grid beside its machines
/// (<see cref="LevelPlacementCheck.Capacity"/>: the placement played with the worst cells every time);</item>
/// <item>an entry has no colour;</item>
/// <item>it has a conveyor belt and a machine (the belt is placed like a machine, and the grid holds one beside the shapes);</item>
/// <item>a hole without a shape of its own cannot be filled by one of the level's distractor shapes, even through
/// the level's machines.</item>
/// </list>
/// The other levels stay, in order. A mode list needs at least two playable levels; the practice list exactly five
/// (its shapes are generated, so only its machines are checked against the sizes practice generates).
/// </summary>
public static class LevelListLoader
{
    public const string Folder = "levels/";
    public const string ColorsList = Folder + "Colors";
    public const string ShapesList = Folder + "Shapes";
    public const string TunnelList = Folder + "Tunnel";
    public const string PracticeList = Folder + "Practice";

    /// <summary>Larger level lists are not read (a shipped one is about 30 KB).</summary>
    public const long MaxListBytes = 4L * 1024 * 1024;

    /// <summary>Shapes and holes practice generates in its five levels (pairs count twice, distractors once).</summary>
    public static readonly int[] PracticeObjects = { 2, 4, 5, 6, 8 };

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The resource path of a mode's list; null for a mode without an authored list.</summary>
    public static string? ResourceOf(GameModes mode) => mode switch
    {
        GameModes.Colors => ColorsList,
        GameModes.Shapes => ShapesList,
        GameModes.Tunnel => TunnelList,
        GameModes.Practice => PracticeList,
        _ => null,
    };

    /// <summary>Loads and checks a mode list; null (logged) when the file is missing, unreadable or has fewer than two playable levels.</summary>
    public static LevelList? LoadModeList(string resourcePath)
    {
        var list = Read(resourcePath);
        if (list == null) return null;
        var kept = new List<LevelData>(list.levelList.Count);
        for (int i = 0; i < list.levelList.Count; i++)
        {
            var level = list.levelList[i];
            if (level == null) { Log.Error($"Levels : entry {i} of '{resourcePath}' is empty and is left out"); continue; }
            var problem = Check(level);
            if (problem != null)
            {
                Log.Error($"Levels : level {i} \"{level.levelName}\" of '{resourcePath}' is refused: {problem}");
                continue;
            }
            kept.Add(level);
        }
        if (kept.Count < 2)
        {
            Log.Error($"Levels : '{resourcePath}' has {kept.Count} playable level(s); a mode needs at least 2");
            return null;
        }
        list.levelList = kept;
        return list;
    }

    /// <summary>
    /// Loads the practice list: five levels whose machines leave room for what practice generates. A missing or
    /// unreadable file, or a level whose machines leave too little room, gives plain levels in their place (logged).
    /// </summary>
    public static LevelList LoadPracticeList(string resourcePath = PracticeList)
    {
        var list = Read(resourcePath) ?? new LevelList();
        var levels = list.levelList;
        if (levels.Count != PracticeModeManager.PracticeLevelCount)
            Log.Warning($"Levels : '{resourcePath}' holds {levels.Count} levels; practice plays exactly {PracticeModeManager.PracticeLevelCount}");
        if (levels.Count > PracticeModeManager.PracticeLevelCount) levels.RemoveRange(PracticeModeManager.PracticeLevelCount, levels.Count - PracticeModeManager.PracticeLevelCount);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i] ??= new LevelData { levelName = $"Practice {i + 1}" };
            if (string.IsNullOrEmpty(level.levelName)) level.levelName = $"Practice {i + 1}";
            level.shapeList ??= new List<ShapeData>();
            level.shapeMachineData ??= new ShapeMachineData();
            level.colorMachineData ??= new ColorMachineData();
            if (!Enum.IsDefined(level.shapeMachineData.firstButtonShape) || !Enum.IsDefined(level.shapeMachineData.secondButtonShape) || !Enum.IsDefined(level.shapeMachineData.thirdButtonShape)
                || !Enum.IsDefined(level.colorMachineData.firstColor) || !Enum.IsDefined(level.colorMachineData.secondColor) || !Enum.IsDefined(level.colorMachineData.thirdColor) || !Enum.IsDefined(level.colorMachineData.machineOrientation))
            {
                Log.Error($"Levels : practice level {i} \"{level.levelName}\" of '{resourcePath}' is refused: a machine offers a form, colour or orientation that does not exist; it is played without machines");
                levels[i] = new LevelData { levelName = level.levelName };
                continue;
            }
            if (level.shapeList.Count > 0)
            {
                Log.Warning($"Levels : practice level {i} \"{level.levelName}\" of '{resourcePath}' lists shapes; practice generates its own");
                level.shapeList.Clear();
            }
            int machines = (level.hasColorMachine ? 1 : 0) + (level.hasShapeMachine ? 1 : 0) + (level.hasConveyorBelt ? 1 : 0);
            if (PracticeObjects[i] > LevelPlacementCheck.Capacity(machines))
            {
                Log.Error($"Levels : practice level {i} \"{level.levelName}\" of '{resourcePath}' is refused: practice places {PracticeObjects[i]} shapes and holes there, and only {LevelPlacementCheck.Capacity(machines)} always fit beside {machines} machine(s); it is played without machines");
                levels[i] = new LevelData { levelName = level.levelName };
            }
        }
        while (levels.Count < PracticeModeManager.PracticeLevelCount) levels.Add(new LevelData { levelName = $"Practice {levels.Count + 1}" });
        return list;
    }

    /// <summary>Parses a level list text (no checks); null with the reason when it is not one.</summary>
    public static LevelList? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var list = JsonSerializer.Deserialize<LevelList>(json, options);
            if (list?.levelList == null) { error = "expected an object with a \"levelList\" array"; return null; }
            return list;
        }
        catch (JsonException e)
        {
            error = e.LineNumber is long line ? $"{e.Message.Split(" Path:")[0]} (line {line + 1})" : e.Message;
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    static LevelList? Read(string resourcePath)
    {
        var text = Resources.LoadText(resourcePath, MaxListBytes);
        if (text == null)
        {
            Log.Error($"Levels : the level list '{resourcePath}' is missing or cannot be read");
            return null;
        }
        var list = Parse(text.Text, out var error);
        if (list == null) Log.Error($"Levels : '{resourcePath}' is not a level list: {error}");
        return list;
    }

    /// <summary>What makes the level unplayable, or null when it can be played.</summary>
    public static string? Check(LevelData level)
    {
        level.shapeList ??= new List<ShapeData>();
        level.shapeMachineData ??= new ShapeMachineData();
        level.colorMachineData ??= new ColorMachineData();
        level.levelName ??= "";
        if (!Enum.IsDefined(level.shapeMachineData.firstButtonShape) || !Enum.IsDefined(level.shapeMachineData.secondButtonShape) || !Enum.IsDefined(level.shapeMachineData.thirdButtonShape))
            return "its shape machine offers a form that does not exist";
        if (!Enum.IsDefined(level.colorMachineData.firstColor) || !Enum.IsDefined(level.colorMachineData.secondColor) || !Enum.IsDefined(level.colorMachineData.thirdColor) || !Enum.IsDefined(level.colorMachineData.machineOrientation))
            return "its colour machine offers a colour or an orientation that does not exist";
        for (int i = 0; i < level.shapeList.Count; i++)
        {
            var entry = level.shapeList[i];
            if (entry == null) return $"entry {i} is empty";
            entry.colors ??= new List<ShapeColor>();
            if (entry.colors.Count == 0) return $"entry {i} ({entry.shape}) has no colour";
            if (!Enum.IsDefined(entry.shape)) return $"entry {i} has a form that does not exist ({(int)entry.shape})";
            foreach (var c in entry.colors)
                if (!Enum.IsDefined(c)) return $"entry {i} ({entry.shape}) has a colour that does not exist ({(int)c})";
            if (entry.fakeShape && entry.justTheHole) return $"entry {i} ({entry.shape}) is both a distractor and just a hole, so it yields nothing";
        }
        if (level.hasConveyorBelt && (level.hasColorMachine || level.hasShapeMachine))
            return "it has a conveyor belt and a machine; a belt takes the machines' place, so a level has one or the other";
        var y = LevelPlacementCheck.Count(level);
        if (y.MinShapes < 1) return "some draw of its random entries yields no shape";
        if (y.MinHoles < 1) return "some draw of its random entries yields no hole";
        int capacity = LevelPlacementCheck.Capacity(y.Machines);
        if (y.MaxObjects > capacity)
            return $"it yields up to {y.MaxObjects} shapes and holes, and only {capacity} always find a cell beside {y.Machines} machine(s){(y.TwoMachines ? " (rows 0 and 4 only)" : "")}";
        return CheckFillable(level);
    }

    /// <summary>
    /// The most draws of a level's random entries the fill check looks at (draws that differ only in which of two
    /// alike entries they take count once); a level whose draws are more is refused, as it cannot be checked quickly.
    /// </summary>
    public const int MaxDrawsChecked = 20_000;
    /// <summary>The most kinds of random entries (form, colours and role) a level may have.</summary>
    public const int MaxEntryKinds = 200;

    // Every hole without a shape of its own needs a distractor that can become its form and colour (through the
    // level's machines), whatever colours the draws give them; each distractor fills one hole. Random entries that
    // are alike (same form, colours and role) are interchangeable, and entries that are neither such a hole nor a
    // distractor do not matter, so the draws are walked as counts per kind of entry, not as subsets of entries.
    static string? CheckFillable(LevelData level)
    {
        var fixedHoles = new List<ShapeData>();
        var fixedShapes = new List<ShapeData>();
        var kinds = new Dictionary<string, (ShapeData Entry, int Count)>(StringComparer.Ordinal);
        int random = 0;
        foreach (var e in level.shapeList)
        {
            if (!e.randomShape)
            {
                if (e.justTheHole) fixedHoles.Add(e);
                else if (e.fakeShape) fixedShapes.Add(e);
                continue;
            }
            random++;
            string key = e.justTheHole || e.fakeShape ? $"{(e.justTheHole ? 'h' : 'd')}{(int)e.shape}:{string.Join(",", e.colors.Select(c => (int)c).Distinct().Order())}" : "-";
            kinds[key] = kinds.TryGetValue(key, out var k) ? (k.Entry, k.Count + 1) : (e, 1);
        }
        var classes = kinds.Values.ToList();
        // Without random holes, a draw only ever adds distractors, which never hurts: the fixed entries decide.
        if (!classes.Exists(c => c.Entry.justTheHole))
            return FillProblem(level, fixedHoles, fixedShapes, classes, new int[classes.Count]);
        if (classes.Count > MaxEntryKinds)
            return $"its random entries are of {classes.Count} different kinds, more than the {MaxEntryKinds} the loader can check";
        int drawn = Math.Clamp(level.randomShapesAmount, 0, random);
        var counts = new int[classes.Count];
        var after = new int[classes.Count + 1];
        for (int i = classes.Count - 1; i >= 0; i--) after[i] = after[i + 1] + classes[i].Count;
        int visited = 0;
        string? problem = null;
        bool tooMany = false;

        void Walk(int index, int remaining)
        {
            if (problem != null || tooMany) return;
            if (++visited > MaxDrawsChecked) { tooMany = true; return; }
            if (index == classes.Count)
            {
                if (remaining == 0) problem = FillProblem(level, fixedHoles, fixedShapes, classes, counts);
                return;
            }
            int most = Math.Min(classes[index].Count, remaining);
            int least = Math.Max(0, remaining - after[index + 1]);
            for (int c = least; c <= most && problem == null && !tooMany; c++)
            {
                counts[index] = c;
                Walk(index + 1, remaining - c);
            }
            counts[index] = 0;
        }

        Walk(0, drawn);
        if (tooMany)
            return $"its {random} random entries drawn {drawn} at a time give more than {MaxDrawsChecked} different draws, too many to check that each can be completed";
        return problem;
    }

    // Whether the holes of one draw can each be filled by a different distractor (a bipartite matching found by
    // augmenting paths); null when they can, else what is wrong.
    static string? FillProblem(LevelData level, List<ShapeData> fixedHoles, List<ShapeData> fixedShapes, List<(ShapeData Entry, int Count)> classes, int[] counts)
    {
        var holes = new List<ShapeData>(fixedHoles);
        var shapes = new List<ShapeData>(fixedShapes);
        for (int i = 0; i < classes.Count; i++)
        {
            var e = classes[i].Entry;
            for (int n = 0; n < counts[i]; n++)
            {
                if (e.justTheHole) holes.Add(e);
                else if (e.fakeShape) shapes.Add(e);
            }
        }
        if (holes.Count == 0) return null;
        var holeOfShape = new int[shapes.Count];
        Array.Fill(holeOfShape, -1);
        for (int h = 0; h < holes.Count; h++)
        {
            var seen = new bool[shapes.Count];
            if (!Augment(level, holes, shapes, h, seen, holeOfShape))
                return holes.Count == 1
                    ? $"no distractor can become a {string.Join(" or ", holes[0].colors)} {holes[0].shape} for its hole, even through the machines"
                    : $"its {holes.Count} holes without a shape cannot each be filled by a different distractor, even through the machines";
        }
        return null;
    }

    static bool Augment(LevelData level, List<ShapeData> holes, List<ShapeData> shapes, int hole, bool[] seen, int[] holeOfShape)
    {
        for (int s = 0; s < shapes.Count; s++)
        {
            if (seen[s] || !CanBecome(level, shapes[s], holes[hole])) continue;
            seen[s] = true;
            if (holeOfShape[s] < 0 || Augment(level, holes, shapes, holeOfShape[s], seen, holeOfShape))
            {
                holeOfShape[s] = hole;
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the shape of <paramref name="shape"/> can always take the form and colour of <paramref name="hole"/>'s hole.</summary>
    public static bool CanBecome(LevelData level, ShapeData shape, ShapeData hole)
    {
        bool form = shape.shape == hole.shape || (level.hasShapeMachine && OffersForm(level.shapeMachineData, hole.shape));
        if (!form) return false;
        foreach (var c in shape.colors)
            foreach (var d in hole.colors)
                if (c != d && !(level.hasColorMachine && OffersColor(level.colorMachineData, d))) return false;
        return true;
    }

    public static bool OffersForm(ShapeMachineData m, ShapeType t) => m.firstButtonShape == t || m.secondButtonShape == t || m.thirdButtonShape == t;

    public static bool OffersColor(ColorMachineData m, ShapeColor c) => m.firstColor == c || m.secondColor == c || m.thirdColor == c;

}
