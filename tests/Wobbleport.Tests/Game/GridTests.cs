/*
 * Tests where machines, shapes and holes may land on a table of 5 rows by 6 columns, and how many
 * objects a level can hold beside its machines. Board starts a headless host with a grid on it,
 * and its helpers either ask the grid for a cell or write an object straight into the table. Since
 * cells are drawn at random, the placement rules are checked over hundreds of rounds that start
 * from a cleared table. Machines go in before shapes and holes, because they limit the cells left
 * for the rest.
 */
using Wobbleport.Engine;
using Wobbleport.Game;
using Xunit;

namespace Wobbleport.Tests.Game;

public class GridTests
{
    sealed class Board : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// grid component is added.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly GameObjectGrid Grid;
        int made;

        public Board()
        {
            Grid = new SceneObject("Grid").AddComponent<GameObjectGrid>();
            // Cleared after the setup, so that error counts and text searches see only what the
            // test itself causes.
            Log.Clear();
        }

        /// <summary>
        /// The running number gives the objects of one board different names, Thing0, Thing1 and so
        /// on.
        /// </summary>
        public SceneObject Thing(string tag = "Shape") => new($"Thing{made++}") { Tag = tag };

        public (int x, int z) Place(SceneObject o, bool twoMachines = false)
        {
            // A failed search ends the test here, so callers can use the returned cell without
            // checking it.
            Assert.True(Grid.FindGridSpace(o, out int x, out int z, twoMachines));
            return (x, z);
        }

        public (int x, int z) PlaceMachine(SceneObject o)
        {
            Assert.True(Grid.FindGridSpaceForMachines(o, out int x, out int z, false));
            return (x, z);
        }

        /// <summary>
        /// Bypasses the search and its rules, which lets a test build layouts the grid itself would
        /// refuse. The row x comes first (0 to 4), then the column z (0 to 5).
        /// </summary>
        public void Put(int x, int z, SceneObject o) => Grid.GridToUse()[x][z] = o;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void With_both_machines_shapes_and_holes_land_in_rows_0_and_4_only_and_both_are_drawn()
    {
        using var b = new Board();
        var rows = new HashSet<int>();
        for (int run = 0; run < 300; run++)
        {
            b.Grid.ClearGrid(b.Grid.GridToUse());
            // The first option, keeping the middle free, alternates between rounds, so the rows
            // must hold with it on and off.
            b.Grid.SetGridSpaceFindingOptions(run % 2 == 0, true);
            b.PlaceMachine(b.Thing("Machine"));
            b.PlaceMachine(b.Thing("Machine"));
            rows.Add(b.Place(b.Thing(), twoMachines: true).x);
            rows.Add(b.Place(b.Thing(), twoMachines: true).x);
        }
        // Comparing the whole set proves both halves of the claim: no other row was drawn, and
        // neither 0 nor 4 was left out. It is sorted because a hash set promises no order.
        Assert.Equal(new[] { 0, 4 }, rows.Order());
    }

    [Fact]
    public void Machines_stay_off_rows_0_1_and_4_and_columns_0_and_5_and_the_middle_stays_free_when_asked()
    {
        using var b = new Board();
        b.Grid.SetGridSpaceFindingOptions(true, true);
        for (int run = 0; run < 300; run++)
        {
            b.Grid.ClearGrid(b.Grid.GridToUse());
            var (mx, mz) = b.PlaceMachine(b.Thing("Machine"));
            Assert.InRange(mx, 2, 3);
            Assert.InRange(mz, 1, 4);
            // Five more objects stay below the six that fit beside one machine, so a failed Place
            // would be a real error.
            for (int i = 0; i < 5; i++) b.Place(b.Thing());
            var grid = b.Grid.GridToUse();
            // The middle is the cells (2, 2) and (2, 3). Both lie inside the machine's own range,
            // so this also covers the machine.
            Assert.Null(grid[2][2]);
            Assert.Null(grid[2][3]);
        }
    }

    public static TheoryData<int, int, string, bool> Neighbours()
    {
        var rows = new TheoryData<int, int, string, bool>();
        foreach (var tag in new[] { "Machine", "Hole", "Shape" })
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    bool edge = dx == 0 || dz == 0;
                    // Eight offsets for three tags give 24 cases. Twelve edge cases and the
                    // machine's four corners are refused; the corners of holes and shapes are the
                    // eight allowed ones.
                    rows.Add(dx, dz, tag, edge || tag == "Machine");
                }
        return rows;
    }

    // Beside an object along an edge a cell is refused, and at a corner only beside a machine; the same at the
    // table's own corners, where a neighbour's cell is outside the table.
    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_cell_is_refused_along_an_edge_of_any_object_and_at_a_corner_of_a_machine(int dx, int dz, string tag, bool refused)
    {
        using var b = new Board();
        b.Put(2, 2, b.Thing(tag));
        Assert.Equal(refused, b.Grid.AvoidNeighbour(2 + dx, 2 + dz));
        foreach (var (cx, cz) in new[] { (0, 0), (0, 5), (4, 0), (4, 5) })
        {
            // Turns the offset inward so that the cell stays on the table. For corner (4, 5) with
            // dx = -1 and dz = 1 it gives (3, 4); for (0, 0) it gives (1, 1).
            int x = cx - Math.Sign(cx - 2) * Math.Abs(dx), z = cz - Math.Sign(cz - 2) * Math.Abs(dz);
            // Leaves the corner object as the only possible reason for a refusal.
            b.Grid.ClearCurrentGrid();
            b.Put(cx, cz, b.Thing(tag));
            Assert.True(refused == b.Grid.AvoidNeighbour(x, z), $"{tag} at ({cx}, {cz}), cell ({x}, {z})");
        }
        b.Grid.SetGridSpaceFindingOptions(false, false);
        Assert.False(b.Grid.AvoidNeighbour(2 + dx, 2 + dz));
    }

    [Fact]
    public void An_object_not_in_the_table_is_reported_at_5_6_with_the_warning()
    {
        using var b = new Board();
        var placed = b.Thing();
        var (x, z) = b.Place(placed);
        b.Grid.FindObjectReference(placed, out int fx, out int fz);
        Assert.Equal((x, z), (fx, fz));
        b.Grid.FindObjectReference(b.Thing(), out fx, out fz);
        // One past the last row and the last column, so the answer cannot be mistaken for a real
        // cell; it must not be used as an index.
        Assert.Equal((5, 6), (fx, fz));
        Assert.True(Log.Contains("Object Reference Not Found In Grid", LogLevel.Warning));
    }

    [Fact]
    public void A_search_with_no_passing_cell_ends_reserving_nothing_and_says_which_object()
    {
        using var b = new Board();
        // Shapes on every cell with an even x + z: every other cell touches one along an edge.
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 6; z++)
                if ((x + z) % 2 == 0) b.Put(x, z, b.Thing());
        int before = b.Grid.OccupiedCount();
        Assert.Equal(15, before);
        var late = new SceneObject("Late star") { Tag = "Shape" };
        Assert.False(b.Grid.FindGridSpace(late, out int lx, out int lz, false));
        // A failed search reports (-1, -1), unlike the (5, 6) of a failed lookup.
        Assert.Equal((-1, -1), (lx, lz));
        Assert.False(b.Grid.FindGridSpaceForMachines(b.Thing("Machine"), out _, out _, true));
        Assert.Equal(before, b.Grid.OccupiedCount());
        Assert.True(Log.Contains("no free cell for the shape or hole 'Late star'", LogLevel.Error));
    }

    [Fact]
    public void The_second_table_is_used_only_after_a_switch_and_each_keeps_its_cells()
    {
        using var b = new Board();
        var first = b.Thing();
        var (x, z) = b.Place(first);
        b.Grid.SwitchGridToUse();
        Assert.Same(b.Grid.groundGridTwo, b.Grid.GridToUse());
        Assert.Equal(0, b.Grid.OccupiedCount());
        var second = b.Thing();
        var (x2, z2) = b.Place(second);
        Assert.Same(second, b.Grid.groundGridTwo[x2][z2]);
        // Empties the second table only; the first must still hold its object after switching
        // back.
        b.Grid.ClearCurrentGrid();
        b.Grid.SwitchGridToUse();
        Assert.Same(b.Grid.groundGridOne, b.Grid.GridToUse());
        Assert.Same(first, b.Grid.groundGridOne[x][z]);
        Assert.Equal(1, b.Grid.OccupiedCount());
    }

    [Fact]
    public void Every_passing_cell_can_be_drawn()
    {
        using var b = new Board();
        var seen = new HashSet<(int, int)>();
        for (int run = 0; run < 2000; run++)
        {
            b.Grid.ClearGrid(b.Grid.GridToUse());
            seen.Add(b.Place(b.Thing()));
        }
        // All 30 cells of an empty table pass. With 2000 draws, about 67 for each cell, a missing
        // one means it cannot be drawn rather than bad luck.
        Assert.Equal(30, seen.Count);
    }

    // The capacity table the level check uses is what the exhaustive placement gives, with the middle open or kept free.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_capacity_table_matches_the_exhaustive_placement(int machines)
    {
        Assert.Equal(LevelPlacementCheck.Capacity(machines), LevelPlacementCheck.SearchCapacity(machines, avoidMiddle: false));
        // Keeping the middle free must not lower the number, since one table entry serves both
        // settings.
        Assert.Equal(LevelPlacementCheck.Capacity(machines), LevelPlacementCheck.SearchCapacity(machines, avoidMiddle: true));
    }

    // Nothing to place always fits; a count of machines or objects no level can have never does.
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(0, 26, false)]
    [InlineData(0, 31, false)]
    public void Placeability_at_the_edges(int machines, int objects, bool placeable)
    {
        // Two machines leave room for exactly two objects, hence the change from true at 2 to
        // false at 3.
        Assert.Equal(placeable, LevelPlacementCheck.AlwaysPlaceable(machines, objects, avoidMiddle: false));
        Assert.Equal(placeable, LevelPlacementCheck.AlwaysPlaceable(machines, objects, avoidMiddle: true));
    }

    [Fact]
    public void The_live_grid_never_runs_out_of_cells_for_a_level_at_capacity()
    {
        using var b = new Board();
        for (int machines = 0; machines <= 2; machines++)
            for (int run = 0; run < 400; run++)
            {
                b.Grid.ClearGrid(b.Grid.GridToUse());
                b.Grid.SetGridSpaceFindingOptions(run % 2 == 1, true);
                for (int m = 0; m < machines; m++) b.PlaceMachine(b.Thing("Machine"));
                // Fills the level to exactly its capacity after the machines are in. Place asserts
                // each search, so one unlucky arrangement among the 1200 rounds fails the test.
                for (int k = 0; k < LevelPlacementCheck.Capacity(machines); k++) b.Place(b.Thing(), twoMachines: machines == 2);
            }
        Assert.Equal(0, Log.ErrorCount);
    }
}
