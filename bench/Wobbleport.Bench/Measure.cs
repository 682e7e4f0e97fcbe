/*
 * Repeat collects one time per run and an average of the bytes, and Report prints them through
 * Median and Percentile. Allocation is counted for the calling thread only, so work an action
 * hands to another thread is missing from the bytes.
 */
using System.Diagnostics;

namespace Wobbleport.Bench;

/// <summary>Timing and allocation helpers shared by the sections.</summary>
public static class Measure
{
    /// <summary>Runs the action <paramref name="count"/> times; returns per-run times in milliseconds and bytes allocated per run.</summary>
    public static (double[] ms, double bytesPerRun) Repeat(int count, Action action)
    {
        // Allocated before the first byte reading, so the array itself is not counted.
        var times = new double[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (times, (after - before) / (double)count);
    }

    public static double Median(double[] values)
    {
        // Sorts a copy, so the caller's times keep their run order.
        var v = (double[])values.Clone();
        Array.Sort(v);
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    public static double Percentile(double[] values, double p)
    {
        var v = (double[])values.Clone();
        Array.Sort(v);
        // Nearest rank: for 10 values and p = 0.99, 9.9 rounds up to 10, which is index 9, the
        // largest. The clamp keeps p = 0 at index 0.
        return v.Length == 0 ? 0 : v[Math.Clamp((int)Math.Ceiling(p * v.Length) - 1, 0, v.Length - 1)];
    }

    public static void Report(string what, double[] ms, double bytes)
        => Console.WriteLine($"{what}: median {Median(ms):0.000} ms, p99 {Percentile(ms, 0.99):0.000} ms, max {ms.Max():0.000} ms, {bytes:0} B allocated per run");
}
