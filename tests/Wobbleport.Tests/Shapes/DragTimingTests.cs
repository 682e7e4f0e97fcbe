using System.Numerics;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Shapes;

/// <summary>When a finger's move reaches the piece, and whether a drag still works on a slow machine.</summary>
public class DragTimingTests
{
    // The finger is read and the drag target set before the frame's physics, so the frame that carries the move
    // already shows the piece moving toward it (it used to move one frame later).
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void The_frame_after_a_finger_moves_already_shows_the_piece_moved(float frameTime)
    {
        using var s = new ShapesScene(frameTime: frameTime);
        var shape = s.Shape(ShapeType.Square, ShapeColor.Red, new Vector3(0, 0, 0));
        var start = shape.Transform.Position;
        s.Host.TouchDown(1, s.Screen(start));
        s.Host.StepSeconds(0.3f);
        Assert.True(shape.InDrag);
        var before = shape.Transform.Position;
        Assert.True(Flat(before - start) < 0.05f, $"the held piece drifted to {before}");

        s.Host.TouchMove(1, s.Screen(start + new Vector3(0, 0, 2f)));
        s.Host.Step();
        var moved = shape.Transform.Position - before;
        Assert.True(moved.Z > 0.1f, $"the piece moved {moved} in the frame of the finger's move");
        Assert.True(MathF.Abs(moved.X) < 0.05f);
    }

    // A child's drag across the table onto the hole: the finger moves at a brisk 12 units per second, then rests on the
    // hole. At 10, 15 and 20 frames per second the piece drops in about as soon as at 60 (physics runs on its fixed
    // step whatever the frame time, and the pull is per second, not per frame).
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    [InlineData(1f / 15f)]
    [InlineData(0.1f)]
    public void A_childs_drag_carries_the_piece_into_its_hole_at_low_frame_rates(float frameTime)
    {
        using var s = new ShapesScene(frameTime: frameTime);
        var hole = s.Hole(ShapeType.Star, ShapeColor.Blue, new Vector3(2.5f, 0, 4f));
        var shape = s.Shape(ShapeType.Star, ShapeColor.Blue, new Vector3(-2.5f, 0, -4f));
        var from = shape.Transform.Position;
        var to = hole.Transform.Position with { Y = from.Y };
        s.Host.TouchDown(1, s.Screen(from));
        s.Host.Step();
        Assert.True(shape.InDrag);

        const float fingerSpeed = 12f;
        float travel = Flat(to - from) / fingerSpeed, t = 0f, dropAt = -1f;
        while (t < travel + 2f && dropAt < 0f)
        {
            t += frameTime;
            var finger = Vector3.Lerp(from, to, Math.Min(1f, t / travel));
            s.Host.TouchMove(1, s.Screen(finger));
            s.Host.Step();
            if (hole.holeCompleted) dropAt = t;
        }
        Assert.True(dropAt >= 0f, $"no drop within 2 s of the finger reaching the hole; the piece is at {shape.Transform.Position}");
        Assert.True(shape.placedInCorrectHole);
        // At 60 fps the piece drops about 0.1 s after the finger arrives; a slow machine may add a frame or two.
        Assert.InRange(dropAt - travel, -0.2f, 0.45f);
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
