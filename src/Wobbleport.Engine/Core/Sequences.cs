/*
 * Drives iterator routines as timed sequences that pause at yielded values and are resumed from
 * two per-frame phases. Start runs a routine straight to its first wait, and Advance turns each
 * yielded value into a wait kind with a due frame, due time, condition or awaited sequence.
 * RunFramePhase polls those waits, and RunEndOfFramePhase handles the end-of-frame ones. Stopping
 * only clears a sequence; it stays in the shared running list until Compact drops it after a
 * phase, so indexes hold while routines start or stop others.
 */
using System.Collections;

namespace Wobbleport.Engine;

/// <summary>A running timed sequence; also a wait: yielding it waits until it has ended.</summary>
public sealed class Sequence
{
    /// <summary>
    /// Innermost routine last: a yielded enumerator is pushed here, and its caller continues once
    /// it is popped.
    /// </summary>
    internal readonly List<IEnumerator> stack = new(2);
    internal Sequences.WaitKind kind;
    /// <summary>
    /// Which wait field counts depends on kind; the others may still hold values of earlier waits.
    /// </summary>
    internal float resumeAt;
    internal long resumeFrame;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Sequence? awaited;

    public Behaviour Owner { get; internal set; } = null!;
    public bool IsRunning { get; internal set; }

    internal void Clear()
    {
        stack.Clear();
        condition = null;
        awaited = null;
        IsRunning = false;
    }
}

/// <summary>Runs the timed sequences of all behaviours, once per frame and at the end of the frame.</summary>
public static class Sequences
{
    internal enum WaitKind { NextFrame, Seconds, Frames, EndOfFrame, Condition, Other }

    static readonly List<Sequence> running = new(256);
    static readonly List<Sequence> endOfFrame = new(64);
    static bool inEndPhase;

    /// <summary>Sequences currently running (for tests and the bench).</summary>
    public static int RunningCount => running.Count;

    internal static void Reset()
    {
        running.Clear();
        endOfFrame.Clear();
        inEndPhase = false;
    }

    internal static Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence { Owner = owner };
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Sequences : cannot start a sequence on inactive or destroyed '{owner.SceneObject?.Name}'");
            return s;
        }
        s.IsRunning = true;
        s.stack.Add(routine);
        // Listed before its first step, so a StopAll called from inside that step finds it.
        running.Add(s);
        Advance(s);
        return s;
    }

    internal static void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.Clear();
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].Clear();
    }

    /// <summary>Resumes the sequences whose wait is over (all but end-of-frame waits).</summary>
    internal static void RunFramePhase()
    {
        long frame = Time.FrameCount;
        float now = Time.Now;
        // Sequences started during the pass land beyond this count; Start has already run them to
        // their first wait.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsRunning) continue;
            bool ready;
            switch (s.kind)
            {
                case WaitKind.NextFrame:
                case WaitKind.Frames: ready = frame >= s.resumeFrame; break;
                case WaitKind.Seconds: ready = now >= s.resumeAt; break;
                case WaitKind.Condition:
                    // Ready on true for WaitUntil and on false for WaitWhile. A condition that
                    // throws ends only its own sequence.
                    try { ready = s.condition!() != s.conditionWhile; }
                    catch (Exception e) { Log.Error($"Sequences : wait condition of '{s.Owner.SceneObject?.Name}' failed: {e}"); s.Clear(); continue; }
                    break;
                // An awaited sequence that ends earlier in this pass releases its waiter at once;
                // one later in the list does so on the next pass.
                case WaitKind.Other: ready = s.awaited == null || !s.awaited.IsRunning; break;
                // End-of-frame waits land here and are left to the other phase.
                default: ready = false; break;
            }
            if (ready) Advance(s);
        }
        Compact();
    }

    /// <summary>Resumes the sequences that wait for the end of the frame.</summary>
    internal static void RunEndOfFramePhase()
    {
        inEndPhase = true;
        long frame = Time.FrameCount;
        endOfFrame.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            // Due sequences are collected first, because advancing them can append to running.
            if (s.IsRunning && s.kind == WaitKind.EndOfFrame && s.resumeFrame <= frame) endOfFrame.Add(s);
        }
        for (int i = 0; i < endOfFrame.Count; i++)
        {
            var s = endOfFrame[i];
            if (s.IsRunning) Advance(s);
        }
        endOfFrame.Clear();
        inEndPhase = false;
        Compact();
    }

    static void Compact()
    {
        // Closes gaps in place and keeps the order: running, stopped, running becomes two entries,
        // and the tail is cut.
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var s = running[read];
            if (s.IsRunning) running[write++] = s;
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }

    static void Advance(Sequence s)
    {
        while (s.IsRunning && s.stack.Count > 0)
        {
            var top = s.stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequences : sequence of '{s.Owner.SceneObject?.Name}' ({s.Owner.GetType().Name}) failed: {e}");
                s.Clear();
                return;
            }
            // The routine may have stopped its own sequence, which leaves the stack empty, so
            // popping it would throw.
            if (!s.IsRunning) return;
            if (!moved)
            {
                s.stack.RemoveAt(s.stack.Count - 1);
                // The calling routine continues in the same frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.kind = WaitKind.NextFrame; s.resumeFrame = Time.FrameCount + 1; return;
                case WaitSeconds w:
                    s.kind = WaitKind.Seconds; s.resumeAt = Time.Now + w.Duration; return;
                case WaitFrames f:
                    // A count of 3 yielded at frame 10 is due at frame 13.
                    s.kind = WaitKind.Frames; s.resumeFrame = Time.FrameCount + f.Count; return;
                case WaitEndOfFrame:
                    // Yielded inside the end phase at frame 10, it is due at frame 11, not again
                    // in this phase.
                    s.kind = WaitKind.EndOfFrame; s.resumeFrame = inEndPhase ? Time.FrameCount + 1 : Time.FrameCount; return;
                case WaitUntil u:
                    s.kind = WaitKind.Condition; s.condition = u.Condition; s.conditionWhile = false; return;
                case WaitWhile ww:
                    s.kind = WaitKind.Condition; s.condition = ww.Condition; s.conditionWhile = true; return;
                case Sequence other:
                    // An ended sequence causes no wait, and waiting for itself would never finish.
                    if (!other.IsRunning || other == s) continue;
                    s.kind = WaitKind.Other; s.awaited = other; return;
                case IEnumerator nested:
                    s.stack.Add(nested); continue;
                default:
                    s.kind = WaitKind.NextFrame; s.resumeFrame = Time.FrameCount + 1; return;
            }
        }
        if (s.stack.Count == 0) s.Clear();
    }
}
