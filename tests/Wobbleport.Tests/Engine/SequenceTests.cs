/*
 * Checks sequences, which are iterators resumed over frames, and calls made later by method name.
 * Make gives each test a host and a Runner behaviour on one object; the test starts something on
 * the Runner, steps the host and reads Marks or Called. Time moves just when the host steps, 0.1 s
 * a frame by default, so the frame in which a wait ends can be worked out exactly. The caller owns
 * the host that Make returns and disposes it through its own using line.
 */
using System.Collections;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class SequenceTests
{
    /// <summary>
    /// Holds the counter and a protected method, so that a call by name can be tested against a
    /// method the Runner merely inherits.
    /// </summary>
    class Base : Behaviour
    {
        public int Called;
        protected void Inherited() => Called++;
    }

    sealed class Runner : Base
    {
        /// <summary>
        /// Steps of a sequence in the order they ran, some with the frame number at that moment.
        /// </summary>
        public readonly List<string> Marks = new();
        public void Ping() => Called++;
        void Private() => Called++;
        /// <summary>
        /// Returns a value, which a delayed call has to accept and ignore.
        /// </summary>
        int Returning() => ++Called;
        void Fail() => throw new InvalidOperationException("boom in a delayed call");
        // Called by one test alone: the method's first calls in the run are the ones it looks at.
        void Tick() => Called++;
    }

    static (HeadlessHost host, Runner runner) Make(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var r = new SceneObject("R").AddComponent<Runner>();
        return (host, r);
    }

    /// <summary>
    /// Start runs in frame 0, inside StartSequence. A null yield resumes in frame 1 and two frames
    /// later is 3. From there 0.25 s needs three frames of 0.1 s, since 0.2 is too short, which
    /// gives 6. The end of the frame is still frame 6.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_waits_resume_when_due()
    {
        var (host, r) = Make();
        using var _ = host;
        IEnumerator Seq()
        {
            r.Marks.Add($"start {Time.FrameCount}");
            yield return null;
            r.Marks.Add($"next {Time.FrameCount}");
            yield return Wait.Frames(2);
            r.Marks.Add($"frames {Time.FrameCount}");
            yield return Wait.Seconds(0.25f);
            r.Marks.Add($"seconds {Time.FrameCount}");
            yield return Wait.EndOfFrame;
            r.Marks.Add($"eof {Time.FrameCount}");
        }
        r.StartSequence(Seq());
        Assert.Equal(new[] { "start 0" }, r.Marks);
        host.Step(8);
        Assert.Equal(new[] { "start 0", "next 1", "frames 3", "seconds 6", "eof 6" }, r.Marks);
    }

    [Fact]
    public void Nested_sequences_and_conditions()
    {
        var (host, r) = Make();
        using var _ = host;
        bool go = false;
        IEnumerator Inner() { r.Marks.Add("inner"); yield return null; r.Marks.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it to its end before the outer one goes on.
            yield return Inner();
            r.Marks.Add("after inner");
            yield return Wait.Until(() => go);
            r.Marks.Add("went");
        }
        r.StartSequence(Outer());
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner" }, r.Marks);
        // The condition is asked again as frames pass, so changing the variable is enough and the
        // next step resumes the sequence.
        go = true;
        host.Step();
        Assert.Equal("went", r.Marks[^1]);
    }

    [Fact]
    public void Stopping_and_deactivating_ends_sequences_but_disabling_does_not()
    {
        var (host, r) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var s = r.StartSequence(Tick());
        host.Step(2);
        r.StopSequence(s);
        Assert.False(s.IsRunning);
        // Taken after the stop, so any later tick would show as a difference.
        int at = ticks;
        host.Step(2);
        Assert.Equal(at, ticks);

        r.StartSequence(Tick());
        r.Enabled = false;
        host.Step(2);
        // Starting runs the first tick at once, which alone gives at + 1. More than that proves
        // that ticks also came in frames while the behaviour was disabled.
        Assert.True(ticks > at + 1);
        r.SceneObject.SetActive(false);
        at = ticks;
        host.Step(2);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Named_calls_after_a_delay_and_cancel()
    {
        var (host, r) = Make();
        using var _ = host;
        r.CallLater(nameof(Runner.Ping), 0.5f);
        Assert.True(r.IsCallPending(nameof(Runner.Ping)));
        // Four frames make 0.4 s, short of the 0.5 s asked for. The two that follow reach 0.6 s,
        // so rounding in the summed time cannot delay the call past the check.
        host.Step(4);
        Assert.Equal(0, r.Called);
        host.Step(2);
        Assert.Equal(1, r.Called);

        r.CallLater(nameof(Runner.Ping), 0.2f);
        r.CancelCalls(nameof(Runner.Ping));
        host.Step(5);
        Assert.Equal(1, r.Called);

        r.CallLater("NoSuchMethod", 0.1f);
        // No step lies between the call and this check: an unknown name is reported when it is
        // asked for, not when it would fall due.
        Assert.True(Log.Contains("no parameterless method 'NoSuchMethod'", LogLevel.Error));
    }

    [Theory]
    [InlineData("Ping")]
    [InlineData("Private")]
    [InlineData("Inherited")]
    [InlineData("Returning")]
    public void A_named_call_reaches_a_parameterless_method_of_the_behaviour_or_of_its_base(string method)
    {
        var (host, r) = Make();
        using var _ = host;
        // Repeated with the same name, so that calls after the first are covered too.
        for (int i = 1; i <= 3; i++)
        {
            r.CallLater(method, 0.1f);
            host.Step(2);
            Assert.Equal(i, r.Called);
        }
    }

    [Fact]
    public void A_failing_named_call_is_logged_with_its_own_exception_and_the_next_call_still_runs()
    {
        var (host, r) = Make();
        using var _ = host;
        r.CallLater("Fail", 0.1f);
        r.CallLater(nameof(Runner.Ping), 0.1f);
        host.Step(2);
        // The text names the exception the method itself threw, not a wrapper that a call through
        // reflection could put around it.
        Assert.True(Log.Contains("Runner : delayed call 'Fail' failed: System.InvalidOperationException: boom in a delayed call", LogLevel.Error));
        Assert.Equal(1, r.Called);
    }

    [Fact]
    public void The_frames_in_which_named_calls_fall_due_allocate_nothing()
    {
        var (host, r) = Make();
        using var _ = host;
        long during = 0;
        // The calls are asked for at an event (a piece touching a machine); they run later, in play, from the first on.
        for (int i = 0; i < 4; i++)
        {
            // Asked for before the counter is read, so what scheduling costs is left out and the
            // sum covers the frames alone.
            r.CallLater("Tick", 0.1f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(2);
            during += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Shows that the calls really ran in the measured frames; without it a sum of 0 would
        // prove nothing.
        Assert.Equal(4, r.Called);
        Assert.Equal(0, during);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_the_game_goes_on()
    {
        var (host, r) = Make();
        using var _ = host;
        // Throws after a yield, so the exception comes out of a host step and not out of
        // StartSequence. It must not leave the step.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        r.StartSequence(Bad());
        host.Step(3);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }
}
