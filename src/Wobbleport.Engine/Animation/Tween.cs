using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>How a path tween runs through its points.</summary>
public enum PathShape
{
    /// <summary>A smooth Catmull-Rom curve through every point (the default).</summary>
    CatmullRom,
    /// <summary>Straight lines from point to point.</summary>
    Linear,
}

/// <summary>
/// A running tween, to stop it or ask whether it still runs. A handle is a small value; once its tween
/// ended (completed, stopped, or its object destroyed) the handle is dead for good, even when the
/// engine reuses the tween's slot for another tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly int Slot;
    internal readonly int Generation;

    internal TweenHandle(int slot, int generation) { Slot = slot; Generation = generation; }

    /// <summary>A handle of no tween.</summary>
    public static TweenHandle None => default;

    /// <summary>True while the tween waits for its delay or runs.</summary>
    public bool IsRunning => TweenSystem.IsAlive(Slot, Generation);

    /// <summary>Stops the tween where it is, without running its completion callback.</summary>
    public void Stop() => TweenSystem.Stop(Slot, Generation);

    public bool Equals(TweenHandle other) => Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>
/// Tweens: a position, scale, rotation or value moved over a duration with an easing curve, after an
/// optional delay, with an optional completion callback. Tweens advance once per frame on the game clock,
/// after the timed sequences. Rules:
/// <list type="bullet">
/// <item>Start values (the object's position, scale, rotation) are read when the delay is over, not when the tween is created.</item>
/// <item>A tween created during a frame before the tween phase makes its first step in that frame with no elapsed time; it ends on the first frame whose elapsed time reaches delay + duration, with the exact end value.</item>
/// <item>When a position, scale or rotation tween starts running, a running tween of the same object on the same property (world or local position alike; punch and scale alike) stops. Value tweens never stop each other.</item>
/// <item>A tween whose object was destroyed stops silently (no completion).</item>
/// <item>A tween whose object is not active in the hierarchy when the tweens advance (deactivated, or never activated yet) jumps to its end: the end value is written and the completion callback runs. So a fade-out or slide-out cut short by closing its screen still leaves the panel hidden, a slide-in still leaves it open, and a fade-out of a panel that is already closed ends closed.</item>
/// <item><see cref="Stop(SceneObject)"/> stops every tween of an object where it is, without completion.</item>
/// </list>
/// Slots are pooled: once warm, starting a tween allocates nothing but the caller's delegates, and running tweens allocate nothing.
/// </summary>
public static class Tween
{
    /// <summary>The easing used when none is given: easeOutExpo (fast start, long soft landing).</summary>
    public const Ease DefaultEase = Ease.EaseOutExpo;

    /// <summary>Moves the object to <paramref name="position"/> (world, or local to its parent with <paramref name="local"/>).</summary>
    public static TweenHandle MoveTo(SceneObject target, Vector3 position, float duration, Ease ease = DefaultEase,
        float delay = 0f, Action? onComplete = null, bool local = false)
        => TweenSystem.StartTransform(target, TweenSystem.Kind.Move, position, duration, ease, delay, onComplete, local);

    /// <summary>
    /// Moves the object by <paramref name="offset"/> from where it is when the tween starts running
    /// (a world offset, or an offset in the parent's space with <paramref name="local"/>).
    /// </summary>
    public static TweenHandle MoveBy(SceneObject target, Vector3 offset, float duration, Ease ease = DefaultEase,
        float delay = 0f, Action? onComplete = null, bool local = false)
        => TweenSystem.StartTransform(target, TweenSystem.Kind.MoveBy, offset, duration, ease, delay, onComplete, local);

    /// <summary>Scales the object's local scale to <paramref name="scale"/>.</summary>
    public static TweenHandle ScaleTo(SceneObject target, Vector3 scale, float duration, Ease ease = DefaultEase,
        float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartTransform(target, TweenSystem.Kind.Scale, scale, duration, ease, delay, onComplete, true);

    /// <summary>
    /// Turns the object to the Euler angles <paramref name="eulerDegrees"/> (world, or local with
    /// <paramref name="local"/>), along the shortest arc between the two orientations.
    /// </summary>
    public static TweenHandle RotateTo(SceneObject target, Vector3 eulerDegrees, float duration, Ease ease = DefaultEase,
        float delay = 0f, Action? onComplete = null, bool local = false)
        => TweenSystem.StartTransform(target, TweenSystem.Kind.Rotate, eulerDegrees, duration, ease, delay, onComplete, local);

    /// <summary>
    /// Moves the object along a path through <paramref name="points"/> (world, or local with <paramref name="local"/>).
    /// With <paramref name="fromCurrent"/> the path starts at the object's position when the tween starts running
    /// and then passes through every point; otherwise it starts at the first point. Progress along the path is
    /// shared out between the stretches by their straight lengths, so the speed is about even. The points are copied.
    /// </summary>
    public static TweenHandle MoveAlongPath(SceneObject target, ReadOnlySpan<Vector3> points, float duration,
        Ease ease = DefaultEase, float delay = 0f, Action? onComplete = null, bool local = false,
        PathShape shape = PathShape.CatmullRom, bool fromCurrent = true)
        => TweenSystem.StartPath(target, points, duration, ease, delay, onComplete, local, shape, fromCurrent);

    /// <summary>
    /// Punches the object's local scale: it swings by up to <paramref name="amount"/> from its scale at the start
    /// (first towards +amount), wobbles back and forth with shrinking swings and rests at that scale at the end.
    /// </summary>
    public static TweenHandle PunchScale(SceneObject target, Vector3 amount, float duration, float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartTransform(target, TweenSystem.Kind.Punch, amount, duration, Ease.Punch, delay, onComplete, true);

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="onUpdate"/> (the last call gets exactly <paramref name="to"/>). The tween belongs to
    /// <paramref name="owner"/> (stopped with it, ended by its deactivation); with no owner only its handle stops it.
    /// </summary>
    public static TweenHandle ValueTo(SceneObject? owner, float from, float to, float duration, Action<float> onUpdate,
        Ease ease = DefaultEase, float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartValue(owner, TweenSystem.Kind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, onUpdate, ease, delay, onComplete);

    /// <summary>Tweens a 2D value (for example a layout position); see the float form.</summary>
    public static TweenHandle ValueTo(SceneObject? owner, Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate,
        Ease ease = DefaultEase, float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartValue(owner, TweenSystem.Kind.Vector2, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, onUpdate, ease, delay, onComplete);

    /// <summary>Tweens a 3D value; see the float form.</summary>
    public static TweenHandle ValueTo(SceneObject? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate,
        Ease ease = DefaultEase, float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartValue(owner, TweenSystem.Kind.Vector3, new Vector4(from, 0), new Vector4(to, 0), duration, onUpdate, ease, delay, onComplete);

    /// <summary>Tweens a colour channel by channel (alpha too); see the float form.</summary>
    public static TweenHandle ValueTo(SceneObject? owner, Color from, Color to, float duration, Action<Color> onUpdate,
        Ease ease = DefaultEase, float delay = 0f, Action? onComplete = null)
        => TweenSystem.StartValue(owner, TweenSystem.Kind.Color, from.ToVector4(), to.ToVector4(), duration, onUpdate, ease, delay, onComplete);

    /// <summary>Stops every tween of the object where it is, without running completion callbacks.</summary>
    public static void Stop(SceneObject? target) => TweenSystem.StopAll(target);

    /// <summary>True while the object has a tween that runs or waits for its delay.</summary>
    public static bool IsTweening(SceneObject? target) => TweenSystem.HasTweens(target);

    /// <summary>Tweens that run or wait for their delay.</summary>
    public static int RunningCount => TweenSystem.LiveCount;
}
