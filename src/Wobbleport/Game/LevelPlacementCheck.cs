using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>
/// Proves that a level can always be placed on the grid, whatever cells the random draws pick: the level's
/// machines are placed first (shape and colour machine, on x 2–3, z 1–4), then every shape and hole it can yield
/// (on rows 0 and 4 only when it has both machines), under the rules of <see cref="PlacementRules"/>. The check
/// plays every order of draws (an adversary picking the worst cell each time), with and without the middle kept
/// free (the first level of a scene run is placed with the middle open, every later one with it kept free), and
/// with the largest number of objects the level's random entries can yield. The search depends only on the number of
/// machines and objects, so its results form a small table (<see cref="Capacity"/>) that levels are checked against.
/// </summary>
public static class LevelPlacementCheck
{
    const int Rows = GameLogicConstants.MaxRow, Columns = GameLogicConstants.MaxColumn;

    /// <summary>What a level yields: machines, and the range of shapes, holes and placed objects over its random draws.</summary>
    public readonly record struct Yield(int Machines, int MinShapes, int MinHoles, int MaxObjects, bool TwoMachines);

    /// <summary>The counts a level yields (random entries: the fewest shapes and holes, and the most objects, they can give).</summary>
    public static Yield Count(LevelData level)
    {
        // A conveyor belt takes a machine's cell and its surroundings.
        int machines = (level.hasColorMachine ? 1 : 0) + (level.hasShapeMachine ? 1 : 0) + (level.hasConveyorBelt ? 1 : 0);
        int shapes = 0, holes = 0;
        var randomShapes = new List<int>();
        var randomHoles = new List<int>();
        var randomObjects = new List<int>();
        foreach (var entry in level.shapeList)
        {
            int s = entry.justTheHole ? 0 : 1;
            int h = entry.fakeShape ? 0 : 1;
            if (entry.randomShape)
            {
                randomShapes.Add(s);
                randomHoles.Add(h);
                randomObjects.Add(s + h);
            }
            else
            {
                shapes += s;
                holes += h;
            }
        }
        int objects = shapes + holes;
        int drawn = Math.Clamp(level.randomShapesAmount, 0, randomObjects.Count);
        randomShapes.Sort();
        randomHoles.Sort();
        randomObjects.Sort();
        int minShapes = shapes, minHoles = holes, maxObjects = objects;
        for (int i = 0; i < drawn; i++)
        {
            minShapes += randomShapes[i];
            minHoles += randomHoles[i];
            maxObjects += randomObjects[randomObjects.Count - 1 - i];
        }
        return new Yield(machines, minShapes, minHoles, maxObjects, level.hasColorMachine && level.hasShapeMachine);
    }

    /// <summary>
    /// The most shapes and holes that always find a cell beside <paramref name="machines"/> machines, whatever the
    /// draws: 8 on a plain level, 6 beside one machine, 2 beside both (rows 0 and 4 only, and a machine on x 3
    /// blocks up to three cells of row 4). The same with the middle kept free or open. These are the results of
    /// <see cref="SearchCapacity"/>, which a test runs to keep the table true.
    /// </summary>
    public static int Capacity(int machines) => machines switch
    {
        0 => 8,
        1 => 6,
        2 => 2,
        _ => 0,
    };

    /// <summary>
    /// True when <paramref name="objects"/> shapes and holes always find a cell after <paramref name="machines"/>
    /// machines, whatever the draws (searched exhaustively; slow for the plain cases, hundreds of milliseconds).
    /// </summary>
    public static bool AlwaysPlaceable(int machines, int objects, bool avoidMiddle)
        => Placeable(new Memo(), machines, objects, avoidMiddle);

    /// <summary>The most shapes and holes that always fit beside the machines, by exhaustive search.</summary>
    public static int SearchCapacity(int machines, bool avoidMiddle)
    {
        // One memo for the whole search: the positions met while checking k objects come back while checking k + 1.
        var memo = new Memo();
        int k = 0;
        while (k < Rows * Columns && Placeable(memo, machines, k + 1, avoidMiddle)) k++;
        return k;
    }

    static bool Placeable(Memo memo, int machines, int objects, bool avoidMiddle)
    {
        if (machines < 0 || machines > 2 || objects < 0) return false;
        if (objects > Rows * Columns) return false;
        return Feasible(memo, 0, 0, machines, objects, avoidMiddle, machines == 2);
    }

    // The answers met during one search, by cells taken and what is left to place. Kept per search, not for the
    // process: an answer kept from an earlier search could hide a fault in this one.
    sealed class Memo : Dictionary<(int occupied, int machineCells, int counts), bool>;

    static bool Feasible(Memo memo, int occupied, int machineCells, int machines, int objects, bool avoidMiddle, bool twoMachines)
    {
        if (machines == 0 && objects == 0) return true;
        var key = (occupied, machineCells, machines | (objects << 2) | (avoidMiddle ? 1 << 10 : 0) | (twoMachines ? 1 << 11 : 0));
        if (memo.TryGetValue(key, out bool known)) return known;

        var view = new MaskView(occupied, machineCells);
        bool any = false, result = true;
        if (machines > 0)
        {
            for (int x = GameObjectGrid.MachineXMin; x < GameObjectGrid.MachineXEnd && result; x++)
                for (int z = GameObjectGrid.MachineZMin; z < GameObjectGrid.MachineZEnd && result; z++)
                {
                    if (PlacementRules.Rejected(view, x, z, avoidMiddle, true)) continue;
                    any = true;
                    int bit = 1 << (x * Columns + z);
                    if (!Feasible(memo, occupied | bit, machineCells | bit, machines - 1, objects, avoidMiddle, twoMachines)) result = false;
                }
        }
        else
        {
            for (int x = 0; x < Rows && result; x++)
            {
                if (twoMachines && x != 0 && x != Rows - 1) continue;
                for (int z = 0; z < Columns && result; z++)
                {
                    if (PlacementRules.Rejected(view, x, z, avoidMiddle, true)) continue;
                    any = true;
                    int bit = 1 << (x * Columns + z);
                    if (!Feasible(memo, occupied | bit, machineCells, 0, objects - 1, avoidMiddle, twoMachines)) result = false;
                }
            }
        }
        result &= any;
        memo[key] = result;
        return result;
    }

    readonly struct MaskView(int occupied, int machines) : PlacementRules.ICellView
    {
        public bool Occupied(int x, int z) => (occupied & (1 << (x * Columns + z))) != 0;
        public bool IsMachine(int x, int z) => (machines & (1 << (x * Columns + z))) != 0;
    }
}
