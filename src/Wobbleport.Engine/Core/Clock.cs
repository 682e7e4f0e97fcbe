namespace Wobbleport.Engine;

/// <summary>
/// The wall clock: the local date and time of day, for what a person reads (a session's date, a log line's time).
/// The one place that reads it; frame and play times come from <see cref="Time"/>.
/// </summary>
public static class Clock
{
#pragma warning disable RS0030 // the clock itself
    /// <summary>The local date and time now.</summary>
    public static DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
