namespace Wobbleport.Engine;

/// <summary>
/// Wait instructions a timed sequence yields. They are immutable descriptions, so one instance can be
/// shared by every sequence (cache them); yielding null waits for the next frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume in the end-of-frame phase, after drawing (the next frame's when yielded during that phase).</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitFrames Frames(int frames) => new(frames);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>Resumes once the game clock has advanced by <see cref="Duration"/> seconds.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Resumes after the given number of frames (1 = the next frame).</summary>
public sealed class WaitFrames(int frames) : Wait
{
    public int Count { get; } = Math.Max(1, frames);
}

public sealed class WaitEndOfFrame : Wait
{
    internal WaitEndOfFrame() { }
}

/// <summary>Resumes in the first frame where the condition holds (checked once per frame, after the updates).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
