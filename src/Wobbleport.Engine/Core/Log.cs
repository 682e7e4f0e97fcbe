namespace Wobbleport.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

/// <summary>
/// The engine log. Every line goes to the attached sinks (console, file) and to a bounded in-memory
/// buffer that tests and the autoplay bot read. Writing from worker threads is allowed.
/// </summary>
public static class Log
{
    const int MaxKeptLines = 4096;
    static readonly object gate = new();
    // Sized for the lines it keeps, so logging never grows it once the game runs (steady play allocates nothing).
    static readonly Queue<LogLine> kept = new(MaxKeptLines);
    static readonly List<Action<LogLine>> sinks = new();
    static int errorCount, warningCount;

    /// <summary>Lowest level that reaches the sinks (the in-memory buffer keeps everything).</summary>
    public static LogLevel SinkLevel { get; set; } = LogLevel.Debug;

    /// <summary>When set, code that would log every frame (drag points, per-frame traces) writes its debug lines.</summary>
    public static bool Verbose { get; set; }

    public static int ErrorCount { get { lock (gate) return errorCount; } }
    public static int WarningCount { get { lock (gate) return warningCount; } }

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    /// <summary>A line a person running the program wants to see (what it does, where it keeps things).</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, Time.FrameCount);
        Action<LogLine>[] targets;
        lock (gate)
        {
            if (kept.Count == MaxKeptLines) kept.Dequeue();
            kept.Enqueue(line);
            if (level == LogLevel.Error) errorCount++;
            else if (level == LogLevel.Warning) warningCount++;
            if (sinks.Count == 0 || level < SinkLevel) return;
            targets = sinks.ToArray();
        }
        foreach (var sink in targets)
        {
            try { sink(line); } catch { /* a failing sink must not take the game down */ }
        }
    }

    public static void AddSink(Action<LogLine> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Writes lines of <paramref name="minimum"/> or above to standard error as "[level] text".</summary>
#pragma warning disable RS0030 // the log's console sink is how the engine and the game reach the console
    public static void AddConsoleSink(LogLevel minimum = LogLevel.Debug)
        => AddSink(l => { if (l.Level >= minimum) Console.Error.WriteLine($"[{Tag(l.Level)}] {l.Text}"); });
#pragma warning restore RS0030

    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "debug",
    };

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public static List<LogLine> Lines() { lock (gate) return new List<LogLine>(kept); }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var l in kept)
                if ((level == null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Forgets the kept lines and counters (sinks stay attached).</summary>
    public static void Clear()
    {
        lock (gate) { kept.Clear(); errorCount = 0; warningCount = 0; }
    }
}
