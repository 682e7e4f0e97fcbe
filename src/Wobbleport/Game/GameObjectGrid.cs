using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Game;

/// <summary>
/// Spreads the shapes, holes and machines of a level over the ground: the ground is a table of
/// <see cref="GameLogicConstants.MaxRow"/> × <see cref="GameLogicConstants.MaxColumn"/> cells (x along the ground's
/// x axis, z along its z axis) and every placed object reserves one cell, chosen at random among the cells that pass
/// the placement rules (free; not in the middle when the middle is kept free; no object sharing an edge, and no
/// machine even at a corner).
/// <para>
/// A candidate is drawn uniformly among the cells that pass, which is what drawing cells until one passes gives, but
/// the search is bounded: when no cell passes, nothing is reserved, an error names the object and the search says so,
/// so the caller can leave the object out instead of waiting forever.
/// </para>
/// </summary>
public sealed class GameObjectGrid : Component
{
    public enum Grid
    {
        FirstGrid = 0,
        SecondGrid = 1,
    }

    public const string MachineTag = "Machine";

    /// <summary>The two middle cells: x 2, z 2 and 3.</summary>
    public const int MiddleX = 2, MiddleZLow = 2, MiddleZHigh = 3;

    /// <summary>Machines stand on x 2 or 3 and z 1 to 4 (draws in [2, 4) and [1, 5)).</summary>
    public const int MachineXMin = 2, MachineXEnd = 4, MachineZMin = 1, MachineZEnd = 5;

    const int Rows = GameLogicConstants.MaxRow, Columns = GameLogicConstants.MaxColumn;

    /// <summary>First cell table, indexed [x][z].</summary>
    public SceneObject?[][] groundGridOne = NewTable();
    /// <summary>Second cell table, indexed [x][z].</summary>
    public SceneObject?[][] groundGridTwo = NewTable();
    public Grid gridToUse = Grid.FirstGrid;
    /// <summary>Keep the middle cells free (set from the second level of a scene run on).</summary>
    public bool o_avoidMiddle;
    /// <summary>Keep objects from touching.</summary>
    public bool o_avoidNeighbour = true;

    // Candidate cells of the search in progress (packed x * Columns + z); no allocation per search.
    readonly int[] candidates = new int[Rows * Columns];

    static SceneObject?[][] NewTable()
    {
        var t = new SceneObject?[Rows][];
        for (int x = 0; x < Rows; x++) t[x] = new SceneObject?[Columns];
        return t;
    }

    // The tables start empty on the first table whenever a scene run begins; done before any start step, so a
    // level built in the game manager's start keeps its cells.
    protected override void OnCreated()
    {
        ClearGrid(groundGridOne);
        ClearGrid(groundGridTwo);
        gridToUse = Grid.FirstGrid;
    }

    /// <summary>The table the operations work on.</summary>
    public SceneObject?[][] GridToUse() => gridToUse == Grid.FirstGrid ? groundGridOne : groundGridTwo;

    /// <summary>Empties every cell of the given table.</summary>
    public void ClearGrid(SceneObject?[][] gridToClear)
    {
        for (int x = 0; x < gridToClear.Length; x++) Array.Clear(gridToClear[x]);
    }

    public void SetGridSpaceFindingOptions(bool avoidMiddle, bool avoidNeighbour)
    {
        o_avoidMiddle = avoidMiddle;
        o_avoidNeighbour = avoidNeighbour;
    }

    /// <summary>Toggles the table in use (nothing in the game calls it: only the first table is used).</summary>
    public void SwitchGridToUse() => gridToUse = gridToUse == Grid.FirstGrid ? Grid.SecondGrid : Grid.FirstGrid;

    public void ClearCurrentGrid() => ClearGrid(GridToUse());

    /// <summary>
    /// Reserves a cell for a shape or a hole: any row (only rows 0 and 4 when the level has both machines, which
    /// take the inner rows), any column. False, with both indexes −1 and an error logged, when no cell passes.
    /// </summary>
    public bool FindGridSpace(SceneObject gameObject, out int xPosition, out int zPosition, bool currentLevelHasTwoMachines)
    {
        int n = 0;
        for (int x = 0; x < Rows; x++)
        {
            if (currentLevelHasTwoMachines && x != 0 && x != Rows - 1) continue;
            for (int z = 0; z < Columns; z++) n = Consider(x, z, n);
        }
        return Reserve(gameObject, n, "shape or hole", out xPosition, out zPosition);
    }

    /// <summary>
    /// Reserves a cell for a machine: x 2 or 3, z 1 to 4, under the same rules; a machine takes one cell whatever
    /// its size (<paramref name="bigMachine"/> does not change the search).
    /// </summary>
    public bool FindGridSpaceForMachines(SceneObject gameObject, out int xPosition, out int zPosition, bool bigMachine)
    {
        int n = 0;
        for (int x = MachineXMin; x < MachineXEnd; x++)
            for (int z = MachineZMin; z < MachineZEnd; z++) n = Consider(x, z, n);
        return Reserve(gameObject, n, "machine", out xPosition, out zPosition);
    }

    /// <summary>
    /// The cell that holds the object (scanning x, then z); (5, 6) with the warning "Object Reference Not Found In
    /// Grid" when no cell holds it.
    /// </summary>
    public void FindObjectReference(SceneObject gameObject, out int xPosition, out int zPosition)
    {
        var grid = GridToUse();
        for (int x = 0; x < Rows; x++)
            for (int z = 0; z < Columns; z++)
                if (ReferenceEquals(grid[x][z], gameObject))
                {
                    xPosition = x;
                    zPosition = z;
                    return;
                }
        Log.Warning("Object Reference Not Found In Grid");
        xPosition = Rows;
        zPosition = Columns;
    }

    /// <summary>True when the cell is one of the middle cells and the middle is kept free.</summary>
    public bool AvoidMiddle(int x, int z) => PlacementRules.InAvoidedMiddle(x, z, o_avoidMiddle);

    /// <summary>True when the cell touches an object along an edge, or a machine at a corner (only when neighbours are avoided).</summary>
    public bool AvoidNeighbour(int x, int z) => o_avoidNeighbour && PlacementRules.TouchesNeighbour(new TableView(GridToUse()), x, z);

    /// <summary>Number of reserved cells in the table in use.</summary>
    public int OccupiedCount()
    {
        var grid = GridToUse();
        int n = 0;
        for (int x = 0; x < Rows; x++)
            for (int z = 0; z < Columns; z++)
                if (grid[x][z] != null) n++;
        return n;
    }

    int Consider(int x, int z, int n)
    {
        var view = new TableView(GridToUse());
        if (PlacementRules.Rejected(view, x, z, o_avoidMiddle, o_avoidNeighbour)) return n;
        candidates[n] = x * Columns + z;
        return n + 1;
    }

    bool Reserve(SceneObject gameObject, int candidateCount, string kind, out int xPosition, out int zPosition)
    {
        xPosition = -1;
        zPosition = -1;
        if (candidateCount == 0)
        {
            Log.Error($"GameObjectGrid : no free cell for the {kind} '{gameObject.Name}' ({OccupiedCount()} cells taken, middle {(o_avoidMiddle ? "kept free" : "open")}); it is left out");
            return false;
        }
        int cell = candidates[Rng.Range(0, candidateCount)];
        xPosition = cell / Columns;
        zPosition = cell % Columns;
        GridToUse()[xPosition][zPosition] = gameObject;
        return true;
    }

    readonly struct TableView(SceneObject?[][] table) : PlacementRules.ICellView
    {
        public bool Occupied(int x, int z) => table[x][z] != null;
        public bool IsMachine(int x, int z) => table[x][z] is { } o && o.CompareTag(MachineTag);
    }
}

/// <summary>
/// The placement rules of the grid, shared by the live grid and the check that authored levels can always be
/// placed (<see cref="LevelPlacementCheck"/>). A candidate cell is rejected when it is occupied, when it is a middle
/// cell while the middle is kept free, or (when neighbours are avoided) when a cell sharing an edge holds any object
/// or a cell touching a corner holds a machine.
/// </summary>
public static class PlacementRules
{
    /// <summary>What the rules read of a cell table.</summary>
    public interface ICellView
    {
        bool Occupied(int x, int z);
        bool IsMachine(int x, int z);
    }

    const int Rows = GameLogicConstants.MaxRow, Columns = GameLogicConstants.MaxColumn;

    public static bool Rejected<T>(in T view, int x, int z, bool avoidMiddle, bool avoidNeighbour) where T : struct, ICellView
        => view.Occupied(x, z) || InAvoidedMiddle(x, z, avoidMiddle) || (avoidNeighbour && TouchesNeighbour(view, x, z));

    public static bool InAvoidedMiddle(int x, int z, bool avoidMiddle)
        => avoidMiddle && x == GameObjectGrid.MiddleX && (z == GameObjectGrid.MiddleZLow || z == GameObjectGrid.MiddleZHigh);

    public static bool TouchesNeighbour<T>(in T view, int x, int z) where T : struct, ICellView
    {
        // Edges: any object.
        if (x > 0 && view.Occupied(x - 1, z)) return true;
        if (x < Rows - 1 && view.Occupied(x + 1, z)) return true;
        if (z > 0 && view.Occupied(x, z - 1)) return true;
        if (z < Columns - 1 && view.Occupied(x, z + 1)) return true;
        // Corners: machines only.
        if (x > 0 && z > 0 && view.IsMachine(x - 1, z - 1)) return true;
        if (x > 0 && z < Columns - 1 && view.IsMachine(x - 1, z + 1)) return true;
        if (x < Rows - 1 && z > 0 && view.IsMachine(x + 1, z - 1)) return true;
        if (x < Rows - 1 && z < Columns - 1 && view.IsMachine(x + 1, z + 1)) return true;
        return false;
    }
}
