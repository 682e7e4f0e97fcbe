using Wobbleport.Engine;

namespace Wobbleport.Utilities;

/// <summary>Cached timed waits shared by every timed sequence, so no wait object is made per use.</summary>
public static class Yielders
{
    static readonly Dictionary<float, WaitSeconds> timeInterval = new();

    /// <summary>The shared end-of-frame wait.</summary>
    public static WaitEndOfFrame EndOfFrame => Wait.EndOfFrame;

    /// <summary>The cached wait of exactly that many seconds (durations compare exactly as floats).</summary>
    public static WaitSeconds Get(float seconds)
    {
        if (!timeInterval.TryGetValue(seconds, out var wait))
        {
            wait = new WaitSeconds(seconds);
            timeInterval[seconds] = wait;
        }
        return wait;
    }

    /// <summary>Number of cached durations.</summary>
    public static int CachedCount => timeInterval.Count;
}
