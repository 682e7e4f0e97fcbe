/*
 * Starts, advances and ends tweens held in pooled slots, which three index collections tie
 * together: slots owns the objects, live lists the used indexes and free the reusable ones. A
 * Start method rents a slot and fills in what its kind needs. Update then advances each live
 * tween: it waits out the delay, Begin captures the start values, Apply writes the eased value and
 * Finish ends it. Ending a tween through Kill only marks the slot, and its index stays in live
 * until Compact returns it to free. Callbacks may therefore start or stop tweens in the middle of
 * a pass.
 */
using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Runs the tweens of <see cref="Tween"/>, once per frame. Tweens live in pooled slots that are reused;
/// the live ones are kept in creation order, so when two tweens write the same thing the newer one wins.
/// </summary>
internal static class TweenSystem
{
    internal enum Kind { Move, MoveBy, Scale, Rotate, Punch, Path, Float, Vector2, Vector3, Color }

    /// <summary>
    /// What a tween writes on its object. Two begun tweens of one object on the same channel
    /// conflict; None is exempt.
    /// </summary>
    enum Channel { None, Position, Scale, Rotation }

    sealed class Slot
    {
        /// <summary>
        /// Starts at 1 and skips 0, so a default handle, whose generation is 0, matches no slot.
        /// </summary>
        public int Generation = 1;
        public bool Live;
        /// <summary>
        /// Set once the start values are captured; a tween still in its delay has it false.
        /// </summary>
        public bool Begun;
        public Kind Kind;
        public Channel Channel;
        public SceneObject? Target;
        /// <summary>
        /// False only for a value tween without an owner, which then runs without the destroyed and
        /// active checks.
        /// </summary>
        public bool HasTarget;
        public bool Local;
        public Ease Ease;
        /// <summary>
        /// Elapsed counts from creation and so includes the delay.
        /// </summary>
        public float Delay, Duration, Elapsed;
        public long CreatedFrame;
        /// <summary>
        /// The meaning of To depends on the kind: an end value for most, the swing for Punch, Euler
        /// degrees for Rotate, and for MoveBy an offset until Begin turns it into an end position.
        /// </summary>
        public Vector4 From, To;
        public Quaternion QFrom, QTo;
        public Action? OnComplete;
        public Delegate? OnUpdate;

        // Path: points[first..count) are the path; points[0] is kept free for the start position.
        public Vector3[] Points = Array.Empty<Vector3>();
        public float[] Ends = Array.Empty<float>();
        public int PointCount, First;
        public PathShape Shape;
        public bool FromCurrent;
    }

    /// <summary>
    /// Tolerance for rounding in the summed frame times: with no delay and a duration of 1, the
    /// tween ends once Elapsed reaches about 0.99999 instead of needing one more frame.
    /// </summary>
    const float EndSlack = 1e-5f;

    /// <summary>The slots made up front: tweens start in play (a piece lifted or put down), where a new slot would allocate.</summary>
    const int PooledSlots = 64;
    static readonly List<Slot> slots = new(PooledSlots);
    /// <summary>
    /// Indexes into slots in creation order. Killed tweens stay listed until Compact, so readers
    /// must check Live.
    /// </summary>
    static readonly List<int> live = new(PooledSlots);
    static readonly Stack<int> free = new(PooledSlots);
    /// <summary>
    /// Kept apart from live.Count, which still includes killed entries.
    /// </summary>
    static int liveCount;

    static TweenSystem()
    {
        for (int i = 0; i < PooledSlots; i++) slots.Add(new Slot());
        // Pushed from high to low so that the first Pop gives index 0.
        for (int i = PooledSlots - 1; i >= 0; i--) free.Push(i);
    }

    internal static int LiveCount => liveCount;

    /// <summary>Pooled slots, live or free (for tests and the bench).</summary>
    internal static int PoolSize => slots.Count;

    internal static void Reset()
    {
        // Kill raises the generation, so handles from before the reset stay dead when their slots
        // are rented again.
        for (int i = 0; i < live.Count; i++) Kill(slots[live[i]]);
        live.Clear();
        // The free stack is rebuilt from nothing; pushing onto the old content would list an index
        // twice and hand one slot to two tweens.
        free.Clear();
        for (int i = slots.Count - 1; i >= 0; i--) free.Push(i);
        liveCount = 0;
    }

    // ------------------------------------------------------------------ starting

    internal static TweenHandle StartTransform(SceneObject target, Kind kind, Vector3 value, float duration, Ease ease,
        float delay, Action? onComplete, bool local)
    {
        if (!CheckTarget(target, kind)) return TweenHandle.None;
        var (index, s) = Rent(target, kind, duration, ease, delay, onComplete);
        s.Local = local;
        s.To = new Vector4(value, 0);
        s.Channel = kind switch
        {
            Kind.Move or Kind.MoveBy => Channel.Position,
            Kind.Rotate => Channel.Rotation,
            _ => Channel.Scale,
        };
        return new TweenHandle(index, s.Generation);
    }

    internal static TweenHandle StartPath(SceneObject target, ReadOnlySpan<Vector3> points, float duration, Ease ease,
        float delay, Action? onComplete, bool local, PathShape shape, bool fromCurrent)
    {
        if (!CheckTarget(target, Kind.Path)) return TweenHandle.None;
        if (points.Length == 0)
        {
            Log.Error($"Tween : a path tween of '{target.Name}' needs at least one point");
            return TweenHandle.None;
        }
        var (index, s) = Rent(target, Kind.Path, duration, ease, delay, onComplete);
        s.Local = local;
        s.Channel = Channel.Position;
        s.Shape = shape;
        s.FromCurrent = fromCurrent;
        int needed = points.Length + 1;
        // The arrays only grow and are kept with the slot, so they can be longer than the current
        // path. Use PointCount, not Length, to find its end.
        if (s.Points.Length < needed)
        {
            s.Points = new Vector3[Math.Max(needed, 4)];
            s.Ends = new float[s.Points.Length];
        }
        // Three points land at indexes 1 to 3 and PointCount becomes 4; index 0 waits for the
        // start position read in BeginPath.
        points.CopyTo(s.Points.AsSpan(1));
        s.PointCount = needed;
        s.First = 1;
        return new TweenHandle(index, s.Generation);
    }

    internal static TweenHandle StartValue(SceneObject? owner, Kind kind, Vector4 from, Vector4 to, float duration,
        Delegate onUpdate, Ease ease, float delay, Action? onComplete)
    {
        if (onUpdate == null) { Log.Error("Tween : a value tween needs an update callback"); return TweenHandle.None; }
        if (owner != null && owner.IsDestroyed) { Log.Warning($"Tween : '{owner.Name}' was destroyed and is used again (ValueTo)"); return TweenHandle.None; }
        var (index, s) = Rent(owner, kind, duration, ease, delay, onComplete);
        s.From = from;
        s.To = to;
        s.OnUpdate = onUpdate;
        s.Channel = Channel.None;
        return new TweenHandle(index, s.Generation);
    }

    static bool CheckTarget(SceneObject? target, Kind kind)
    {
        if (target == null) { Log.Error($"Tween : {kind} tween without an object"); return false; }
        if (target.IsDestroyed) { Log.Warning($"Tween : '{target.Name}' was destroyed and is used again ({kind} tween)"); return false; }
        return true;
    }

    /// <summary>
    /// Takes a free slot, or adds one when none is left, and resets the state shared by all kinds.
    /// Local, Channel, From, To and the path fields keep values of the previous tween until the
    /// caller or Begin sets those its kind uses.
    /// </summary>
    static (int index, Slot slot) Rent(SceneObject? target, Kind kind, float duration, Ease ease, float delay, Action? onComplete)
    {
        int index;
        if (free.Count > 0) index = free.Pop();
        else { index = slots.Count; slots.Add(new Slot()); }
        var s = slots[index];
        s.Live = true;
        s.Begun = false;
        s.Kind = kind;
        s.Target = target;
        s.HasTarget = target != null;
        s.Ease = Easing.IsDefined(ease) ? ease : Tween.DefaultEase;
        // Zero, negative, infinite and NaN durations all become 0, which makes the tween finish on
        // its first step after the delay.
        s.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        s.Delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        s.Elapsed = 0f;
        s.CreatedFrame = Time.FrameCount;
        s.OnComplete = onComplete;
        s.OnUpdate = null;
        live.Add(index);
        liveCount++;
        return (index, s);
    }

    // ------------------------------------------------------------------ stopping and queries

    internal static bool IsAlive(int slot, int generation)
        => generation != 0 && (uint)slot < (uint)slots.Count && slots[slot].Live && slots[slot].Generation == generation;

    internal static void Stop(int slot, int generation)
    {
        if (IsAlive(slot, generation)) Kill(slots[slot]);
    }

    internal static void StopAll(SceneObject? target)
    {
        if (target == null) return;
        // Kill leaves the live list untouched, so this loop can also run from a callback inside
        // Update.
        for (int i = 0; i < live.Count; i++)
        {
            var s = slots[live[i]];
            if (s.Live && s.Target == target) Kill(s);
        }
    }

    internal static bool HasTweens(SceneObject? target)
    {
        if (target == null) return false;
        for (int i = 0; i < live.Count; i++)
        {
            var s = slots[live[i]];
            if (s.Live && s.Target == target) return true;
        }
        return false;
    }

    /// <summary>
    /// Ends a tween without writing a value or calling back. The slot is not pushed to free here:
    /// its index is still in live, and renting it again before Compact would list it twice.
    /// </summary>
    static void Kill(Slot s)
    {
        if (!s.Live) return;
        s.Live = false;
        s.Generation++;
        // After overflow the counter runs through the negative numbers back to 0, which IsAlive
        // rejects.
        if (s.Generation == 0) s.Generation = 1;
        // A pooled slot must not keep the object or the delegates reachable.
        s.Target = null;
        s.OnComplete = null;
        s.OnUpdate = null;
        liveCount--;
    }

    // ------------------------------------------------------------------ per frame

    internal static void Update(float dt)
    {
        long frame = Time.FrameCount;
        // Tweens started by callbacks during this pass make their first step next frame.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var s = slots[live[i]];
            if (!s.Live) continue;
            // A tween created earlier in this frame gets a step of 0, since dt covers time before
            // it existed.
            Advance(s, s.CreatedFrame == frame ? 0f : dt);
        }
        Compact();
    }

    /// <summary>
    /// Keeps live indexes in creation order and frees the rest: with 4, 7, 2 listed and 7 dead,
    /// live becomes 4, 2 and 7 goes to free.
    /// </summary>
    static void Compact()
    {
        int write = 0;
        for (int read = 0; read < live.Count; read++)
        {
            int index = live[read];
            if (slots[index].Live) live[write++] = index;
            else free.Push(index);
        }
        if (write < live.Count) live.RemoveRange(write, live.Count - write);
    }

    static void Advance(Slot s, float step)
    {
        if (s.HasTarget)
        {
            var target = s.Target!;
            if (target.IsDestroyed) { Kill(s); return; }
            // This comes before the delay check, so an inactive object's tween finishes at once
            // even while it is still waiting.
            if (!target.ActiveInHierarchy) { Finish(s); return; }
        }
        s.Elapsed += step;
        if (!s.Begun)
        {
            if (s.Elapsed < s.Delay - EndSlack) return;
            Begin(s);
            if (!s.Live) return;
        }
        // Time past the delay counts towards the run: a delay of 0.1 and Elapsed at 0.116 give a
        // run of 0.016.
        float run = s.Elapsed - s.Delay;
        // The zero test also keeps the division below from dividing by 0.
        if (s.Duration <= 0f || run >= s.Duration - EndSlack) { Finish(s); return; }
        Apply(s, Easing.Evaluate(s.Ease, run / s.Duration), false);
    }

    /// <summary>Writes the end value, ends the tween and runs its completion callback.</summary>
    static void Finish(Slot s)
    {
        // A tween cut short during its delay has no start values yet, and MoveBy, Punch and Rotate
        // need them for their end value.
        if (!s.Begun) Begin(s);
        if (!s.Live) return;
        // A failed update callback has already killed the tween, and an update callback may stop
        // it too; neither case runs the completion.
        if (!Apply(s, s.Ease == Ease.Punch ? 0f : 1f, true) || !s.Live) return;
        var done = s.OnComplete;
        var target = s.Target;
        // Killing first means the handle already reads as ended inside the callback. Callback and
        // target are copied above because Kill clears them.
        Kill(s);
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Error($"Tween : completion callback of a tween of '{target?.Name}' failed: {e}"); }
    }

    static void Begin(Slot s)
    {
        s.Begun = true;
        var t = s.Target;
        if (t != null)
        {
            var tf = t.Transform;
            switch (s.Kind)
            {
                case Kind.Move:
                    s.From = new Vector4(s.Local ? tf.LocalPosition : tf.Position, 0);
                    break;
                case Kind.MoveBy:
                    s.From = new Vector4(s.Local ? tf.LocalPosition : tf.Position, 0);
                    // From here on To is absolute: an object at x = 3 with an offset of 2 ends at
                    // x = 5.
                    s.To = s.From + s.To;
                    break;
                case Kind.Scale:
                case Kind.Punch:
                    s.From = new Vector4(tf.LocalScale, 0);
                    break;
                case Kind.Rotate:
                    s.QFrom = s.Local ? tf.LocalRotation : tf.Rotation;
                    s.QTo = MathUtil.FromEulerDegrees(new Vector3(s.To.X, s.To.Y, s.To.Z));
                    break;
                case Kind.Path:
                    BeginPath(s, s.Local ? tf.LocalPosition : tf.Position);
                    break;
            }
            // The new tween carries on from wherever the stopped one had brought the object,
            // because Kill writes nothing back.
            if (s.Channel != Channel.None) StopConflicts(s, t);
        }
    }

    static void StopConflicts(Slot s, SceneObject target)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var other = slots[live[i]];
            // Tweens still in their delay are spared; each stops this one when it begins itself.
            if (other != s && other.Live && other.Begun && other.Target == target && other.Channel == s.Channel) Kill(other);
        }
    }

    /// <summary>Applies eased progress <paramref name="e"/>; at the end writes the exact end value. False when a callback failed.</summary>
    static bool Apply(Slot s, float e, bool end)
    {
        switch (s.Kind)
        {
            case Kind.Move:
            case Kind.MoveBy:
                // Progress is not clamped here, so overshooting curves go past To: from 0 to 10,
                // an e of 1.1 gives 11. The final write takes To itself and ignores e.
                SetPosition(s, end ? Xyz(s.To) : Xyz(s.From + (s.To - s.From) * e));
                return true;
            case Kind.Scale:
                s.Target!.Transform.LocalScale = end ? Xyz(s.To) : Xyz(s.From + (s.To - s.From) * e);
                return true;
            case Kind.Punch:
                // To is the swing around the captured scale, so the end restores From.
                s.Target!.Transform.LocalScale = end ? Xyz(s.From) : Xyz(s.From + s.To * e);
                return true;
            case Kind.Rotate:
            {
                var q = end ? s.QTo : Quaternion.Slerp(s.QFrom, s.QTo, e);
                var tf = s.Target!.Transform;
                if (s.Local) tf.LocalRotation = q; else tf.Rotation = q;
                return true;
            }
            case Kind.Path:
                SetPosition(s, end ? s.Points[s.PointCount - 1] : PathPoint(s, e));
                return true;
            default:
                return Report(s, end ? s.To : s.From + (s.To - s.From) * e);
        }
    }

    static bool Report(Slot s, Vector4 v)
    {
        try
        {
            switch (s.Kind)
            {
                // The casts rely on each ValueTo overload pairing its delegate type with the
                // matching kind.
                case Kind.Float: ((Action<float>)s.OnUpdate!)(v.X); break;
                case Kind.Vector2: ((Action<Vector2>)s.OnUpdate!)(new Vector2(v.X, v.Y)); break;
                case Kind.Vector3: ((Action<Vector3>)s.OnUpdate!)(Xyz(v)); break;
                case Kind.Color: ((Action<Color>)s.OnUpdate!)(Color.FromVector4(v)); break;
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Tween : update callback of a value tween of '{s.Target?.Name}' failed, tween stopped: {ex}");
            // Stopping the tween keeps a throwing callback from failing again each frame.
            Kill(s);
            return false;
        }
    }

    static void SetPosition(Slot s, Vector3 p)
    {
        var tf = s.Target!.Transform;
        if (s.Local) tf.LocalPosition = p; else tf.Position = p;
    }

    static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    // ------------------------------------------------------------------ paths

    static void BeginPath(Slot s, Vector3 current)
    {
        // An object already within about 0.00001 of the first point starts there, which avoids a
        // stretch of almost no length.
        if (s.FromCurrent && Vector3.DistanceSquared(current, s.Points[1]) > 1e-10f)
        {
            s.Points[0] = current;
            s.First = 0;
        }
        else s.First = 1;
        // Ends[i] = share of the progress reached at the end of the stretch from point i to i + 1.
        float total = 0f;
        for (int i = s.First; i < s.PointCount - 1; i++) total += Vector3.Distance(s.Points[i], s.Points[i + 1]);
        int stretches = s.PointCount - 1 - s.First;
        float run = 0f;
        for (int i = s.First; i < s.PointCount - 1; i++)
        {
            // Shares accumulate by length: stretches of 1 and 3 give Ends of 0.25 and 1. When all
            // points coincide, equal shares avoid dividing by 0.
            run += total > 1e-6f ? Vector3.Distance(s.Points[i], s.Points[i + 1]) / total : 1f / stretches;
            s.Ends[i] = run;
        }
        // Rounding could leave the last sum just off 1, so it is set exactly.
        if (stretches > 0) s.Ends[s.PointCount - 2] = 1f;
    }

    static Vector3 PathPoint(Slot s, float e)
    {
        int first = s.First, last = s.PointCount - 1;
        // A path of one point has no stretch to interpolate.
        if (last <= first) return s.Points[last];
        // The stretch holding progress e; progress outside 0..1 (overshooting curves) extends the end stretches.
        int i = first;
        while (i < last - 1 && e > s.Ends[i]) i++;
        float start = i == first ? 0f : s.Ends[i - 1];
        float length = s.Ends[i] - start;
        // Turns overall progress into progress within the stretch: with Ends of 0.25 and 1, an e
        // of 0.625 gives u = 0.375 / 0.75 = 0.5.
        float u = length > 1e-9f ? (e - start) / length : 1f;
        var p1 = s.Points[i];
        var p2 = s.Points[i + 1];
        if (s.Shape == PathShape.Linear) return p1 + (p2 - p1) * u;
        // At either end of the path the missing neighbour is mirrored: p1 = 0 and p2 = 2 give p0 =
        // -2. With just two points the curve becomes a straight line.
        var p0 = i > first ? s.Points[i - 1] : 2f * p1 - p2;
        var p3 = i + 2 <= last ? s.Points[i + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        // Gives p1 at u = 0 and p2 at u = 1, so neighbouring stretches join at the shared point.
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
