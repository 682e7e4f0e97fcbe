/*
 * Checks the easing curves and the tweens that use them. EasingTests calls the curve functions
 * directly and needs no host. TweenTests starts tweens under a HeadlessHost and steps it, so
 * elapsed time is the number of steps times the frame time and positions can be worked out by
 * hand. A tween goes through its delay, its run and its end; the tests look at what happens when
 * the object is moved, stopped, deactivated or destroyed along the way. The pool of tween slots
 * outlives a host, which the slot test allows for.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class EasingTests
{
    /// <summary>
    /// The place in this list is the number of the curve: easeInQuad is 0, linear 21 and punch 32.
    /// A curve inserted in the middle would shift the numbers after it and fail the test below.
    /// </summary>
    const string ListInOrder =
        "easeInQuad, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic, easeInQuart, easeOutQuart, " +
        "easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint, easeInSine, easeOutSine, easeInOutSine, easeInExpo, " +
        "easeOutExpo, easeInOutExpo, easeInCirc, easeOutCirc, easeInOutCirc, linear, spring, easeInBounce, easeOutBounce, " +
        "easeInOutBounce, easeInBack, easeOutBack, easeInOutBack, easeInElastic, easeOutElastic, easeInOutElastic, punch";

    [Fact]
    public void The_list_keeps_its_order_names_and_indexes()
    {
        var names = ListInOrder.Split(", ");
        Assert.Equal(33, Easing.Count);
        Assert.Equal(names.Length, Enum.GetValues<Ease>().Length);
        for (int i = 0; i < names.Length; i++)
        {
            // Goes from number to name here and from name back to number below, so both directions
            // have to agree with the list.
            Assert.Equal(names[i], Easing.Name(Easing.FromIndex(i)));
            Assert.True(Easing.TryParse(names[i], out var e));
            Assert.Equal(i, (int)e);
        }
        Assert.Equal(21, (int)Ease.Linear);
        Assert.Equal(Ease.EaseOutExpo, Easing.Parse("easeOutExpo"));
        // A capital first letter, as in the enum's own spelling, is accepted as well.
        Assert.Equal(Ease.EaseOutExpo, Easing.Parse("EaseOutExpo"));
        Assert.Equal(Ease.EaseOutExpo, Tween.DefaultEase);
        Assert.False(Easing.TryParse("easeOutWobble", out _));
        // The valid numbers run from 0 to 32, so these are the nearest ones outside on either
        // side.
        Assert.False(Easing.TryFromIndex(33, out _));
        Assert.False(Easing.TryFromIndex(-1, out _));
    }

    /// <summary>
    /// Reads the enum, so a curve added to it is tested without changing this method. xUnit wants
    /// each case as an array of arguments.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1_except_punch_which_rests_at_0(Ease ease)
    {
        // Compared exactly, with no tolerance: a tween that ends has to be able to rest on its
        // target value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(ease == Ease.Punch ? 0f : 1f, Easing.Evaluate(ease, 1f));
        // Close to the ends the curves are continuous with the end values.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), ease == Ease.Punch ? -0.01f : 0.99f, ease == Ease.Punch ? 0.01f : 1.01f);
    }

    /// <summary>
    /// The values follow from the formulas. EaseInQuint is 0.5 to the fifth, 0.03125; EaseOutExpo
    /// is 1 - 2^-5, 0.96875; EaseInOutQuad at 0.25 is 2 x 0.0625. In and out forms mirror one
    /// another: 1 - 0.765625 = 0.234375 for bounce. Back goes below 0 or above 1 by the same
    /// 0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseInOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.EaseOutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.EaseOutElastic, 0.5f, 1.015625f)]
    public void Midpoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Punch_swings_to_plus_one_first_then_wobbles_back_and_forth()
    {
        float max = 0, min = 0, firstPeakAt = -1;
        for (int i = 1; i < 1000; i++)
        {
            float t = i / 1000f, v = Easing.PunchCurve(t);
            // The time is noted just for new highs in the first fifth. A higher swing later on
            // would raise max instead and fail the check that it is 1.
            if (v > max) { max = v; if (t < 0.2f) firstPeakAt = t; }
            min = Math.Min(min, v);
        }
        Assert.Equal(1f, max, 3);
        Assert.InRange(firstPeakAt, 0.05f, 0.1f);
        // The curve has to swing clearly to the other side too, not just fade back to 0.
        Assert.True(min < -0.3f);
        Assert.Equal(Easing.PunchCurve(0.4f), Easing.Evaluate(Ease.Punch, 0.4f));
    }

    [Fact]
    public void Spring_and_elastic_overshoot_then_settle()
    {
        float springMax = 0;
        for (int i = 0; i <= 100; i++) springMax = Math.Max(springMax, Easing.Evaluate(Ease.Spring, i / 100f));
        // The upper limit matters as much as the lower: the curve must pass 1 visibly, but not by
        // more than 0.3.
        Assert.InRange(springMax, 1.1f, 1.3f);
        Assert.Equal(1f, Easing.Evaluate(Ease.Spring, 0.99f), 2);
    }
}

public class TweenTests
{
    /// <summary>
    /// The default of 0.1 s lets the tests count tenths of a second as steps.
    /// </summary>
    static HeadlessHost Host(float frameTime = 0.1f) => new(frameTime: frameTime);

    /// <summary>
    /// For positions in mid-tween, where time summed from floats leaves small errors. End positions
    /// are compared with Assert.Equal instead, since a tween has to land on them exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveTo_with_delay_starts_from_where_the_object_is_after_the_delay_and_lands_exactly_at_the_end()
    {
        using var host = Host();
        var o = new SceneObject("Mover");
        int completed = 0;
        var h = Tween.MoveTo(o, new Vector3(10, 0, 0), 0.5f, Ease.Linear, delay: 0.2f, onComplete: () => completed++);
        Assert.True(h.IsRunning && Tween.IsTweening(o));

        host.Step();                         // 0.1 s: waiting
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // Moves the object during the delay. Had the start been taken when the tween was made, the
        // later positions would count from x = 0.
        o.Transform.Position = new Vector3(5, 0, 0);
        host.Step();                         // 0.2 s: delay over, starts from x = 5
        Near(new Vector3(5, 0, 0), o.Transform.Position);
        // 5 + (10 - 5) x 0.2 / 0.5 = 7.
        host.Step(2);                        // 0.4 s: 0.2 of 0.5 s
        Near(new Vector3(7, 0, 0), o.Transform.Position);
        host.Step(2);                        // 0.6 s
        Assert.NotEqual(10f, o.Transform.Position.X);
        Assert.Equal(0, completed);
        host.Step();                         // 0.7 s: the end
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(h.IsRunning);
        // Steps on after the end, to show that the completion is not called again.
        host.Step(3);
        Assert.Equal(1, completed);
        Assert.False(Tween.IsTweening(o));
    }

    /// <summary>
    /// Both children get the same target under a parent at x = 100. Taken as a world position it
    /// puts A at x = 1; taken as local it puts B at x = 101 in the world.
    /// </summary>
    [Fact]
    public void World_and_local_moves_under_a_moved_parent()
    {
        using var host = Host();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var a = new SceneObject("A", parent.Transform);
        var b = new SceneObject("B", parent.Transform);
        Tween.MoveTo(a, new Vector3(1, 2, 3), 0.3f);
        Tween.MoveTo(b, new Vector3(1, 2, 3), 0.3f, local: true);
        host.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Near(new Vector3(101, 2, 3), b.Transform.Position);
    }

    [Fact]
    public void MoveBy_adds_its_offset_to_the_start_position()
    {
        using var host = Host();
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 1, 1);
        Tween.MoveBy(o, new Vector3(0, 4, 0), 0.2f, Ease.EaseInOutSine);
        host.Step(2);
        Assert.Equal(new Vector3(1, 5, 1), o.Transform.Position);
    }

    [Fact]
    public void Stop_cancels_without_completion_and_a_handle_stops_only_its_tween()
    {
        using var host = Host();
        var o = new SceneObject("O");
        int moved = 0, valued = 0;
        float last = -1;
        var move = Tween.MoveTo(o, new Vector3(0, 10, 0), 1f, Ease.Linear, onComplete: () => moved++);
        var value = Tween.ValueTo(o, 0f, 1f, 0.5f, v => last = v, Ease.Linear, onComplete: () => valued++);
        host.Step(2);
        // Stopped after 0.2 s of 1 s; the object stays where it is, neither going back nor jumping
        // to the target.
        move.Stop();
        float y = o.Transform.Position.Y;
        Assert.False(move.IsRunning);
        Assert.True(value.IsRunning);
        // Brings the value tween to its 0.5 s, which shows that it ran on after the other tween of
        // the same object was stopped.
        host.Step(3);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(1f, last);
        Assert.Equal((0, 1), (moved, valued));

        int scaled = 0;
        Tween.ScaleTo(o, new Vector3(2, 2, 2), 1f, onComplete: () => scaled++);
        Tween.ValueTo(o, 0f, 1f, 1f, _ => { }, onComplete: () => scaled++);
        host.Step(2);
        // Given the object and not a handle, this stops the scale and the value tween together,
        // again without completion.
        Tween.Stop(o);
        Assert.False(Tween.IsTweening(o));
        host.Step(20);
        Assert.Equal(0, scaled);
        // The scale is left part of the way from 1 to 2.
        Assert.True(o.Transform.LocalScale.X is > 1f and < 2f);
    }

    [Fact]
    public void A_path_tween_passes_its_middle_point_and_ends_on_the_last()
    {
        using var host = Host(0.02f);
        var o = new SceneObject("Balloon");
        var mid = new Vector3(5, 5, 0);
        var end = new Vector3(10, 0, 0);
        Tween.MoveAlongPath(o, new[] { mid, end }, 1f, Ease.Linear);
        float closest = float.MaxValue;
        Vector3 atHalf = default;
        // Fifty steps of 0.02 s make up the whole second, and the 25th is exactly half way.
        for (int i = 1; i <= 50; i++)
        {
            host.Step();
            closest = Math.Min(closest, Vector3.Distance(o.Transform.Position, mid));
            if (i == 25) atHalf = o.Transform.Position;
        }
        Near(mid, atHalf, 1e-3f);      // the two stretches are equally long: the middle is reached half way
        Assert.True(closest < 1e-3f);
        Assert.Equal(end, o.Transform.Position);
        Assert.False(Tween.IsTweening(o));
    }

    [Fact]
    public void A_linear_path_through_given_points_starts_at_the_first_point_when_asked()
    {
        using var host = Host(0.1f);
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(50, 50, 50);
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 3, 0) };
        // The object stands far from the path and fromCurrent is false, so a start taken from its
        // position would show at once. The stretches are 1 and 3 long, 4 in all, and linear timing
        // over 0.4 s covers one unit a step.
        Tween.MoveAlongPath(o, pts, 0.4f, Ease.Linear, shape: PathShape.Linear, fromCurrent: false);
        pts[2] = new Vector3(99, 99, 99);   // the tween copied the points
        host.Step();                         // a quarter of the 4 units: on the first stretch
        Near(new Vector3(1, 0, 0), o.Transform.Position);
        host.Step();
        Near(new Vector3(1, 1, 0), o.Transform.Position);
        host.Step(2);
        Assert.Equal(new Vector3(1, 3, 0), o.Transform.Position);
    }

    [Fact]
    public void A_value_tween_from_0_to_1_over_a_quarter_second_linear()
    {
        using var host = Host(0.05f);
        var o = new SceneObject("Panel");
        var seen = new List<float>();
        int done = 0;
        Tween.ValueTo(o, 0f, 1f, 0.25f, seen.Add, Ease.Linear, onComplete: () => done++);
        host.Step(8);
        // 0.25 s in frames of 0.05 s gives five values from 0.2 to 1. The start value 0 is not
        // reported, and the three extra steps add nothing.
        Assert.Equal(5, seen.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(0.2f * (i + 1), seen[i], 4);
        Assert.Equal(1f, seen[4]);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Vector_and_colour_values()
    {
        using var host = Host();
        Vector2 pos = default;
        Color col = default;
        // These tweens belong to no object, which value tweens allow, so null is passed.
        Tween.ValueTo(null, new Vector2(0, 0), new Vector2(100, -50), 0.2f, v => pos = v, Ease.Linear);
        Tween.ValueTo(null, Color.Black, Color.White.WithAlpha(0.5f), 0.2f, c => col = c, Ease.Linear);
        host.Step();
        Assert.Equal(new Vector2(50, -25), pos);
        Assert.Equal(0.5f, col.R, 4);
        // Alpha is eased like the other channels: half way from 1 to 0.5 is 0.75.
        Assert.Equal(0.75f, col.A, 4);
        host.Step();
        Assert.Equal(new Vector2(100, -50), pos);
        Assert.Equal(Color.White.WithAlpha(0.5f), col);
    }

    [Fact]
    public void A_destroyed_objects_tween_stops_silently()
    {
        using var host = Host();
        var o = new SceneObject("Doomed");
        int done = 0, updates = 0;
        var h = Tween.MoveTo(o, Vector3.One, 0.5f, onComplete: () => done++);
        Tween.ValueTo(o, 0f, 1f, 0.5f, _ => updates++, onComplete: () => done++);
        host.Step();
        // Read before the object is destroyed, so a single update after that point would show.
        int before = updates;
        SceneObject.Destroy(o);
        host.Step(10);
        Assert.Equal(0, done);
        Assert.Equal(before, updates);
        Assert.False(h.IsRunning);
        // The tweens have to be gone from the system, not just silent. The log below has to be
        // empty as well, since destroying an object in mid-tween is ordinary use.
        Assert.Equal(0, Tween.RunningCount);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_tween_of_an_object_that_is_deactivated_jumps_to_its_end_and_completes()
    {
        using var host = Host();
        var screen = new SceneObject("Screen");
        var panel = new SceneObject("Panel", screen.Transform);
        float alpha = 1;
        // A fade-out that deactivates its panel at the end, cut short by closing the whole screen.
        Tween.ValueTo(panel, 1f, 0f, 1f, v => alpha = v, Ease.Linear, onComplete: () => panel.SetActive(false));
        Tween.MoveTo(panel, new Vector3(0, -5, 0), 1f, local: true);
        host.Step(3);
        Assert.True(alpha is > 0f and < 1f);
        // Deactivates the parent, so the panel becomes inactive in the scene while its own flag
        // stays true. That flag turns false further down because the tween's completion ran.
        screen.SetActive(false);
        host.Step();
        Assert.Equal(0f, alpha);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new Vector3(0, -5, 0), panel.Transform.LocalPosition);
        Assert.False(Tween.IsTweening(panel));

        // A fade-out asked of a panel that is already closed ends closed at the next frame, delay or not.
        int closed = 0;
        var hidden = new SceneObject("Hidden", active: false);
        // The five seconds of delay do not hold the ending back: one step gives both the end value
        // and the completion.
        Tween.ValueTo(hidden, 1f, 0f, 1f, v => alpha = v, Ease.Linear, delay: 5f, onComplete: () => closed++);
        host.Step();
        Assert.Equal((0f, 1), (alpha, closed));
    }

    [Fact]
    public void A_new_position_tween_takes_over_a_running_one_but_value_tweens_run_side_by_side()
    {
        using var host = Host();
        var o = new SceneObject("Spider");
        int first = 0;
        var a = Tween.MoveTo(o, new Vector3(0, 10, 0), 1f, Ease.Linear, onComplete: () => first++);
        host.Step(2);
        // The takeover waits for the delay. Until then the first tween still moves the object, and
        // the second starts from wherever it has been brought.
        var b = Tween.MoveTo(o, Vector3.Zero, 0.5f, Ease.EaseOutBounce, delay: 0.2f);
        host.Step();
        Assert.True(a.IsRunning);            // b still waits for its delay
        host.Step();
        Assert.False(a.IsRunning);
        host.Step(6);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // Being taken over counts as a stop and not as an end, so the first completion is never
        // called.
        Assert.Equal(0, first);
        Assert.False(b.IsRunning);

        float v1 = 0, v2 = 0;
        Tween.ValueTo(o, 0f, 1f, 0.5f, v => v1 = v);
        // Opposite values on the same object. Each tween feeds its own callback, so neither
        // replaces the other.
        Tween.ValueTo(o, 1f, 0f, 0.5f, v => v2 = v);
        host.Step(5);
        Assert.Equal((1f, 0f), (v1, v2));
    }

    [Fact]
    public void PunchScale_wobbles_and_rests_at_the_start_scale()
    {
        using var host = Host(0.02f);
        var o = new SceneObject("Row");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        Tween.PunchScale(o, new Vector3(0.5f, 0.5f, 0), 1.5f);
        float max = 0, min = 10;
        // The punch lasts 75 frames of 0.02 s. The loop takes 74 of them and the last step below
        // brings the scale back to exactly 2.
        for (int i = 0; i < 74; i++)
        {
            host.Step();
            max = Math.Max(max, o.Transform.LocalScale.X);
            min = Math.Min(min, o.Transform.LocalScale.X);
            // The punch has no z part, so that axis must not move at all.
            Assert.Equal(2f, o.Transform.LocalScale.Z);
        }
        // The curve peaks at 1, so x peaks at 2 + 0.5 = 2.5; sampled once a frame it can miss the
        // very top, hence the lower limit of 2.45. The swing back has to go below 1.9.
        Assert.InRange(max, 2.45f, 2.5001f);
        Assert.True(min < 1.9f);
        host.Step();
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [Fact]
    public void RotateTo_turns_to_the_target_angles()
    {
        using var host = Host();
        var o = new SceneObject("Arrow");
        Tween.RotateTo(o, new Vector3(0, 90, 0), 0.4f, Ease.Linear);
        host.Step(2);
        // Half of the 0.4 s at an even rate is half of the 90 degrees.
        Assert.Equal(45f, o.Transform.EulerAngles.Y, 2);
        host.Step(2);
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 3);
    }

    sealed class Starter : Behaviour
    {
        public SceneObject? Target;
        protected override void OnUpdate()
        {
            // Target is cleared at once, so later updates start no further tween.
            if (Target != null) { Tween.MoveTo(Target, new Vector3(3, 0, 0), 0f); Target = null; }
        }
    }

    /// <summary>
    /// The tween is started during the frame's update and seen after the same step, so tweens have
    /// to be advanced after behaviours update; otherwise the panel would show a frame at its old
    /// place.
    /// </summary>
    [Fact]
    public void A_zero_time_tween_started_in_an_update_is_in_place_in_the_same_frame()
    {
        using var host = Host();
        var o = new SceneObject("Panel");
        o.AddComponent<Starter>().Target = o;
        host.Step();
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void Slots_are_reused_and_old_handles_stay_dead()
    {
        using var host = Host();
        // The pool keeps the slots earlier runs of the engine made (tests before this one): it must not grow beyond them.
        int kept = Math.Max(TweenSystem.PoolSize, 11);
        var o = new SceneObject("O");
        var first = Tween.ValueTo(o, 0f, 1f, 0.1f, _ => { });
        host.Step();
        Assert.False(first.IsRunning);
        // Two hundred tweens in all, but at most ten at a time, since each round ends within its
        // step. Without reuse the pool would pass the limit.
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 10; i++) Tween.ValueTo(o, 0f, 1f, 0.1f, _ => { });
            host.Step();
        }
        Assert.True(TweenSystem.PoolSize <= kept, $"pool grew to {TweenSystem.PoolSize}");
        var again = Tween.ValueTo(o, 0f, 1f, 1f, _ => { });
        Assert.True(again.IsRunning);
        // A new tween may take the slot the first one had; the old handle must not come to life
        // with it.
        Assert.False(first.IsRunning);
        first.Stop();                          // a dead handle stops nothing
        Assert.True(again.IsRunning);
    }

    [Fact]
    public void Bad_calls_log_and_start_nothing()
    {
        using var host = Host();
        var o = new SceneObject("O");
        // Destroyed at once, so the object is already dead when the next line uses it.
        SceneObject.DestroyImmediate(o);
        Assert.Equal(TweenHandle.None, Tween.MoveTo(o, Vector3.One, 1f));
        Assert.Equal(TweenHandle.None, Tween.MoveTo(null!, Vector3.One, 1f));
        // The object is valid here and the path is empty, so the refusal is about the missing
        // points.
        Assert.Equal(TweenHandle.None, Tween.MoveAlongPath(new SceneObject("P"), ReadOnlySpan<Vector3>.Empty, 1f));
        Assert.Equal(0, Tween.RunningCount);
        // A refused call returns the empty handle and throws nothing, so the log is where the
        // caller learns the reason.
        Assert.True(Log.Contains("was destroyed and is used again"));
        Assert.True(Log.Contains("needs at least one point"));
    }
}
