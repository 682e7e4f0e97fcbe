using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Shapes;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

/// <summary>
/// The blocks that keep pieces from under the corner buttons hold however fast a piece comes at them: thrown at the
/// drag's top speed along a wall or straight into the corner, dragged there by a quick finger or sent there by a tap,
/// a piece comes to rest outside the block, where a finger can take it again.
/// </summary>
public class CornerGuardTests
{
    // The drag's pull aims at up to this speed when its target is far: the fastest a piece is driven (or shoved by one).
    const float TopSpeed = DraggableObject.PULL_SPEED * DraggableObject.MAX_PULL;

    // Seed 3008 lays the first Tunnel level out with its piece near the middle; the holes are switched off so that
    // nothing swallows the piece on its way.
    static GameSceneRun Run(bool tapToMove = false)
    {
        var run = new GameSceneRun(GameModes.Tunnel, startLevel: 0, seed: 3008,
            beforeLoad: () =>
            {
                AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, tapToMove);
                AccessibilitySettings.SetForRun(AccessibilitySetting.LargeTargets, true);
            });
        run.Settle();
        foreach (var hole in run.Manager.currentLevelHoles) hole.SceneObject.SetActive(false);
        return run;
    }

    static BoxCollider Block(GameSceneRun run, int corner) => run.Manager.currentGround!.GetComponent<InterfaceCornerGuards>()!.blocks[corner]!;

    static void AssertOutside(GameSceneRun run, Shape piece, BoxCollider block, string how)
    {
        var b = piece.shapeCollider!.Bounds;
        var g = block.Bounds;
        float intoX = MathF.Min(b.Max.X - g.Min.X, g.Max.X - b.Min.X);
        float intoZ = MathF.Min(b.Max.Z - g.Min.Z, g.Max.Z - b.Min.Z);
        Assert.False(intoX > 0.05f && intoZ > 0.05f, $"{how}: the piece rests {MathF.Min(intoX, intoZ):0.00} inside the corner block, at {piece.Transform.Position}");
        Assert.False(UISystem.IsPointerOverUI(run.Screen(piece.Transform.Position)), $"{how}: the piece rests under a corner button at {piece.Transform.Position}");
        Assert.True(piece.OnGround, $"{how}: the piece is still on the ground");
        // Neither through the block nor through the wall behind it (a piece found past a wall is put back at its place).
        Assert.False(Log.Contains("left the ground"), $"{how}: the piece went through");
    }

    // Where a piece starts, relative to its corner block, and the way it is thrown: along the top wall, along the
    // side wall, and diagonally into the corner.
    public static TheoryData<int, string> Throws() => new()
    {
        { 0, "along the top" }, { 0, "along the side" }, { 0, "into the corner" },
        { 1, "along the top" }, { 1, "along the side" }, { 1, "into the corner" },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_piece_thrown_at_a_corner_block_at_top_speed_stops_outside_it(int corner, string way)
    {
        using var run = Run();
        var piece = run.Manager.currentLevelShapes[0];
        var block = Block(run, corner).Bounds;
        var half = piece.shapeCollider!.Bounds.Extents;
        // The block stands in the top corner: x toward the screen's top, z outward for the right corner.
        float outward = corner == 0 ? -1f : 1f;
        float innerZ = corner == 0 ? block.Max.Z : block.Min.Z;
        float y = piece.Transform.Position.Y;
        var (from, direction) = way switch
        {
            "along the top" => (new Vector3(block.Max.X - 0.5f - half.X, y, innerZ - outward * (half.Z + 2.5f)), new Vector3(0f, 0f, outward)),
            "along the side" => (new Vector3(block.Min.X - half.X - 2.5f, y, block.Center.Z), Vector3.UnitX),
            _ => (new Vector3(block.Min.X - half.X - 2f, y, innerZ - outward * (half.Z + 2f)), Vector3.Normalize(new Vector3(1f, 0f, outward))),
        };
        piece.Transform.Position = from;
        run.Host.Step();
        piece.Body!.Velocity = direction * TopSpeed;
        run.Host.StepSeconds(1.5f);
        AssertOutside(run, piece, Block(run, corner), $"corner {corner}, {way}");
    }

    [Fact]
    public void A_piece_dragged_or_sent_by_a_tap_into_a_corner_stops_outside_its_block()
    {
        using (var run = Run())
        {
            var piece = run.Manager.currentLevelShapes[0];
            var block = Block(run, 0).Bounds;
            // Into the block, beside the button: a quick finger, four frames from the piece to the corner.
            var into = new Vector3(block.Min.X + 0.3f, piece.Transform.Position.Y, block.Max.Z - 0.3f);
            Assert.False(UISystem.IsPointerOverUI(run.Screen(into)));
            var from = piece.Transform.Position;
            run.Host.MouseDown(run.Screen(from));
            run.Host.Step();
            Assert.True(piece.IsPressed);
            for (int i = 1; i <= 4; i++)
            {
                run.Host.MouseMove(run.Screen(Vector3.Lerp(from, into, i / 4f)));
                run.Host.Step();
            }
            run.Host.StepSeconds(1f);
            run.Host.MouseUp(run.Screen(into));
            run.Host.StepSeconds(1f);
            AssertOutside(run, piece, Block(run, 0), "dragged");
        }

        using (var run = Run(tapToMove: true))
        {
            var piece = run.Manager.currentLevelShapes[0];
            var block = Block(run, 1).Bounds;
            var into = new Vector3(block.Min.X + 0.3f, piece.Transform.Position.Y, block.Min.Z + 0.3f);
            Assert.False(UISystem.IsPointerOverUI(run.Screen(into)));
            run.Host.MouseDown(run.Screen(piece.Transform.Position));
            run.Host.Step();
            run.Host.MouseUp(run.Screen(piece.Transform.Position));
            run.Host.Step(2);
            Assert.True(piece.TapHeld);
            run.Host.MouseDown(run.Screen(into));
            run.Host.Step();
            run.Host.MouseUp(run.Screen(into));
            Assert.True(run.Host.StepUntil(() => !piece.TapHeld, 150), "the piece sent into the corner never stopped");
            run.Host.StepSeconds(0.5f);
            AssertOutside(run, piece, Block(run, 1), "sent by a tap");
        }
    }

    /// <summary>
    /// A place chosen for a piece in a top corner (a cell of the next level, a respawn) is moved clear of the corner's
    /// block on every window shape: wider than 2:1 the blocks stand in from the screen's sides with the walls, and a
    /// place cleared of the screen's corners alone lay under a block, where a piece dropped onto the ground came to rest
    /// on the block's top and the level could not be finished.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2160, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(3440, 1080)]
    public void A_place_in_a_top_corner_is_moved_clear_of_the_corner_block_whatever_the_window(int width, int height)
    {
        using var run = Run();
        run.Host.SetScreenSize(width, height);
        run.Host.Step(2);
        var half = run.Manager.currentLevelShapes[0].shapeCollider!.Bounds.Extents;
        for (int corner = 0; corner < 2; corner++)
        {
            var block = Block(run, corner).Bounds;
            var kept = run.Manager.KeepInPlayField(new Vector3(block.Center.X, 0f, block.Center.Z), half);
            float intoX = MathF.Min(kept.X + half.X - block.Min.X, block.Max.X - (kept.X - half.X));
            float intoZ = MathF.Min(kept.Z + half.Z - block.Min.Z, block.Max.Z - (kept.Z - half.Z));
            Assert.False(intoX > 0.01f && intoZ > 0.01f, $"corner {corner} at {width} x {height}: the place {kept} lies {MathF.Min(intoX, intoZ):0.00} under the block {block.Min}..{block.Max}");
        }
        Assert.Equal(0, Log.ErrorCount);
    }
}
