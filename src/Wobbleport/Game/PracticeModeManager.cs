using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>
/// Generates the five practice levels that train one form or one colour into the authored practice list
/// (whose machine settings stay as authored). From the third level on the levels hold distractors: shapes
/// without a hole. The lists are replaced at every practice start and never saved.
/// </summary>
public sealed class PracticeModeManager : Component
{
    public const int PracticeLevelCount = 5;

    static readonly ShapeColor[] GroupA = { ShapeColor.Blue, ShapeColor.Red, ShapeColor.Yellow };
    static readonly ShapeColor[] GroupB = { ShapeColor.Green, ShapeColor.Orange, ShapeColor.Purple };
    static readonly ShapeColor[] GroupW = { ShapeColor.Brown, ShapeColor.White, ShapeColor.Pink };

    /// <summary>The authored practice level list (five levels).</summary>
    public LevelList practiceLevelList = new();

    public LevelList GetPracticeLevels() => practiceLevelList;

    /// <summary>Empties the shape list of every practice level.</summary>
    public void ClearPracticeLevelList()
    {
        foreach (var level in practiceLevelList.levelList) level.shapeList.Clear();
    }

    /// <summary>
    /// Shape practice of <paramref name="shapeType"/>: every hole has that form, in the first six colours (level 4
    /// adds a third shape in brown, white or pink); distractors have other forms drawn one by one.
    /// </summary>
    public void SetPracticeLevelsForShape(ShapeType shapeType)
    {
        var levels = PreparedLevels();
        var six = Concat(GroupA, GroupB);
        levels[0].Add(Entry(shapeType, six));

        levels[1].Add(Entry(shapeType, GroupA));
        levels[1].Add(Entry(shapeType, GroupB));

        levels[2].Add(Entry(shapeType, GroupA));
        levels[2].Add(Entry(shapeType, GroupB));
        levels[2].Add(Distractor(EnumHelper.GetRandomShapeEnum(shapeType), six));

        levels[3].Add(Entry(shapeType, GroupA));
        levels[3].Add(Entry(shapeType, GroupB));
        levels[3].Add(Distractor(EnumHelper.GetRandomShapeEnum(shapeType), six));
        levels[3].Add(Distractor(EnumHelper.GetRandomShapeEnum(shapeType), six));

        var nine = Concat(six, GroupW);
        levels[4].Add(Entry(shapeType, GroupA));
        levels[4].Add(Entry(shapeType, GroupB));
        levels[4].Add(Entry(shapeType, GroupW));
        levels[4].Add(Distractor(EnumHelper.GetRandomShapeEnum(shapeType), nine));
        levels[4].Add(Distractor(EnumHelper.GetRandomShapeEnum(shapeType), nine));
    }

    /// <summary>
    /// Colour practice of <paramref name="shapeColor"/>: every hole has that colour and a random form; distractors
    /// have a random form and one other colour. The draws happen here, one per entry.
    /// </summary>
    public void SetPracticeLevelsForColor(ShapeColor shapeColor)
    {
        var levels = PreparedLevels();
        int[] practiced = { 1, 2, 2, 2, 3 };
        int[] distractors = { 0, 0, 1, 2, 2 };
        for (int i = 0; i < PracticeLevelCount; i++)
        {
            for (int k = 0; k < practiced[i]; k++)
                levels[i].Add(Entry(EnumHelper.GetRandomShapeEnum(), new[] { shapeColor }));
            for (int k = 0; k < distractors[i]; k++)
                levels[i].Add(Distractor(EnumHelper.GetRandomShapeEnum(), new[] { EnumHelper.GetRandomShapeColorEnum(shapeColor) }));
        }
    }

    // Clears the list and hands back the shape lists of levels 0 to 4. A list authored with fewer levels is
    // completed with plain levels (no machines) so practice still plays five.
    List<ShapeData>[] PreparedLevels()
    {
        var list = practiceLevelList.levelList;
        if (list.Count < PracticeLevelCount)
        {
            Log.Warning($"PracticeModeManager : the practice list holds {list.Count} levels instead of {PracticeLevelCount}; plain levels are added");
            while (list.Count < PracticeLevelCount) list.Add(new LevelData { levelName = $"Practice {list.Count + 1}" });
        }
        ClearPracticeLevelList();
        var result = new List<ShapeData>[PracticeLevelCount];
        for (int i = 0; i < PracticeLevelCount; i++) result[i] = list[i].shapeList;
        return result;
    }

    static ShapeData Entry(ShapeType shape, ShapeColor[] colors) => new() { shape = shape, colors = new List<ShapeColor>(colors) };

    static ShapeData Distractor(ShapeType shape, ShapeColor[] colors) => new() { shape = shape, colors = new List<ShapeColor>(colors), fakeShape = true };

    static ShapeColor[] Concat(ShapeColor[] a, ShapeColor[] b) => [.. a, .. b];
}
