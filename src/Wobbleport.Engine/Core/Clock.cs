namespace Wobbleport.Engine;

/// <summary>
/// The wall clock: the local date and time of day, for what a person reads (a session's date, a log line's time).
/// The one place that reads it; frame and play times come from <see cref="Time"/>. A fake clock
/// (<see cref="UseFake"/>) starts at a chosen moment and advances with game time, so that tests and the bot's
/// week of play see days pass without waiting for them; an engine reset puts the real clock back.
/// </summary>
public static class Clock
{
    static bool fake;
    static DateTime fakeStart;
    static float fakeStartGameTime;
    static double fakeRate = 1.0;

    /// <summary>The local date and time now (the fake clock's when one is in use).</summary>
    public static DateTime Now => fake ? fakeStart.AddSeconds((Time.Now - fakeStartGameTime) * fakeRate) : RealNow;

    /// <summary>True while a fake clock is in use.</summary>
    public static bool IsFake => fake;

    /// <summary>
    /// From now on the clock reads <paramref name="start"/>, then advances with game time (<see cref="Time.Now"/>),
    /// <paramref name="rate"/> seconds for each second of game time.
    /// </summary>
    public static void UseFake(DateTime start, double rate = 1.0)
    {
        fake = true;
        fakeRate = rate > 0 ? rate : 1.0;
        fakeStart = DateTime.SpecifyKind(start, DateTimeKind.Local);
        fakeStartGameTime = Time.Now;
    }

    /// <summary>Back to the real clock.</summary>
    public static void UseReal() => fake = false;

#pragma warning disable RS0030 // the clock itself
    static DateTime RealNow => DateTime.Now;
#pragma warning restore RS0030

    internal static void Reset() => fake = false;
}
