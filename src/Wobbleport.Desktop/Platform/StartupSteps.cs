using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Wobbleport.Desktop.Platform;

/// <summary>
/// The time each step of the start takes, from the program's entry to the first frame on the screen: the bench's
/// start-up section reads the line <see cref="Report"/> prints (with --startup-report) and adds the runtime's own start,
/// which it sees from outside.
/// </summary>
internal static class StartupSteps
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    public static double ElapsedMilliseconds => clock.Elapsed.TotalMilliseconds;
    static readonly List<(string step, double ms)> steps = new(12);
    static double last;
    static bool reported;

    /// <summary>Starts the clock (first thing in the program).</summary>
    public static void Begin() => last = clock.Elapsed.TotalMilliseconds;

    /// <summary>Ends the step running since the last mark and names it.</summary>
    public static void Mark(string step)
    {
        if (reported) return;
        double now = clock.Elapsed.TotalMilliseconds;
        steps.Add((step, now - last));
        last = now;
    }

    /// <summary>"startup: window 120.5 ms; ...; in the program 812.0 ms", once.</summary>
    public static string? Report()
    {
        if (reported) return null;
        reported = true;
        var line = new StringBuilder("startup: ");
        foreach (var (step, ms) in steps) line.Append(CultureInfo.InvariantCulture, $"{step} {ms:0.0} ms; ");
        line.Append(CultureInfo.InvariantCulture, $"in the program {clock.Elapsed.TotalMilliseconds:0.0} ms");
        return line.ToString();
    }
}
