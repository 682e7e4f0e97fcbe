using System.Diagnostics;
using System.Security.Cryptography;
using Wobbleport.Engine;

namespace Wobbleport.Fuzz;

/// <summary>A broken invariant: what kind, and the details.</summary>
public sealed record Finding(string Kind, string Detail);

/// <summary>
/// Runs inputs through a target and checks the invariants on each: no exception escapes the reader, no input takes
/// over a second, none drives the managed heap over 200 MB (an input may make the reader allocate at most 180 MB in
/// all, which bounds what it can keep; the process also has a hard heap limit of 1 GB, so a runaway stops with an
/// <see cref="OutOfMemoryException"/> instead of taking the machine), what is accepted reads back as written, and a
/// refusal has a warning or error naming the file.
/// </summary>
public static class Runner
{
    public const double SlowSeconds = 1.0;
    /// <summary>The most one input may make a reader allocate (so the managed heap stays under 200 MB whatever it keeps).</summary>
    public const long MaxAllocatedBytes = 180L * 1024 * 1024;

    public static readonly string[] Kinds = ["exception", "slow", "memory", "round-trip", "unnamed", "broken"];

    /// <summary>Runs one input; the broken invariants (none when it is all right) and the verdict.</summary>
    public static List<Finding> Check(Target target, byte[] input, Sandbox sandbox, out Verdict? verdict, out double seconds, bool timed = true)
        => Check(target, input, sandbox, out verdict, out seconds, out _, timed);

    /// <summary>As <see cref="Check(Target, byte[], Sandbox, out Verdict?, out double, bool)"/>, with the bytes the input made the reader allocate.</summary>
    public static List<Finding> Check(Target target, byte[] input, Sandbox sandbox, out Verdict? verdict, out double seconds, out long allocated, bool timed = true)
    {
        var findings = new List<Finding>();
        verdict = null;
        sandbox.Reset();
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        Result? result = null;
        try
        {
            result = target.Run(input, sandbox);
        }
        catch (OutOfMemoryException e)
        {
            findings.Add(new Finding("memory", e.Message));
        }
        catch (InsufficientExecutionStackException e)
        {
            findings.Add(new Finding("exception", $"{e.GetType().Name}: {e.Message}"));
        }
        catch (Exception e)
        {
            findings.Add(new Finding("exception", $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"));
        }
        seconds = clock.Elapsed.TotalSeconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        if (timed && seconds > SlowSeconds) findings.Add(new Finding("slow", $"{seconds:0.000} s"));
        // What an input makes live can be no more than what it allocates: under this bound it cannot have driven the
        // heap over 200 MB (the run's own baseline is a few megabytes).
        if (allocated > MaxAllocatedBytes) findings.Add(new Finding("memory", $"{allocated / (1024 * 1024)} MB allocated for one input"));
        if (result == null) return findings;
        verdict = result.Verdict;
        if (result.RoundTrip != null) findings.Add(new Finding("round-trip", result.RoundTrip));
        if (result.Broken != null) findings.Add(new Finding("broken", result.Broken));
        if (result.Verdict == Verdict.Refused && target.FileLabel is { } label)
        {
            var lines = Log.Lines().Where(l => l.Level != LogLevel.Debug).ToList();
            if (!lines.Exists(l => l.Text.Contains(label, StringComparison.Ordinal)))
                findings.Add(new Finding("unnamed", lines.Count == 0 ? "refused without a warning" : $"no warning names {label}: {string.Join(" | ", lines.Take(3).Select(l => l.Text))}"));
        }
        return findings;
    }

    /// <summary>The counts of a run of one target.</summary>
    public sealed class Tally
    {
        public long Inputs, Accepted, Refused, MostAllocated;
        public double Seconds, Slowest;
        public readonly Dictionary<string, long> Findings = Kinds.ToDictionary(k => k, _ => 0L);
        public long FindingCount => Findings.Values.Sum();

        public string Line(string name) =>
            $"{name,-18} {Inputs,8} inputs ({Accepted} accepted, {Refused} refused) in {Seconds,7:0.0} s, slowest {Slowest * 1000:0} ms, " +
            $"most allocated {MostAllocated / (1024 * 1024)} MB: " +
            string.Join(", ", Findings.Select(p => $"{p.Value} {p.Key}"));
    }

    /// <summary>
    /// The seeds, then mutated inputs until <paramref name="inputs"/> ran or <paramref name="until"/> passed. Each input
    /// with a finding is saved under <paramref name="saveTo"/>/target name/ (the first few of each kind).
    /// </summary>
    public static Tally Fuzz(Target target, int seed, long inputs, DateTime? until, string? saveTo, Action<string>? progress = null, string? lastInput = null)
    {
        var tally = new Tally();
        using var sandbox = new Sandbox();
        var seeds = target.Seeds(sandbox).Select(s => s.Bytes).ToList();
        var pool = new List<byte[]>(seeds);
        var mutator = new Mutator(seed);
        var clock = Stopwatch.StartNew();
        var saved = Kinds.ToDictionary(k => k, _ => 0);
        long next = 0;
        while (tally.Inputs < inputs && (until == null || DateTime.UtcNow < until))
        {
            byte[] input = next < seeds.Count ? seeds[(int)next] : mutator.Mutate(pool[(int)(next % pool.Count)], target.Kind, pool);
            next++;
            // A run that dies (the process itself out of memory) leaves the input that killed it here.
            if (lastInput != null) File.WriteAllBytes(lastInput, input);
            var findings = Check(target, input, sandbox, out var verdict, out double seconds, out long allocated);
            tally.Inputs++;
            tally.MostAllocated = Math.Max(tally.MostAllocated, allocated);
            tally.Slowest = Math.Max(tally.Slowest, seconds);
            if (verdict == Verdict.Accepted) tally.Accepted++;
            else if (verdict == Verdict.Refused) tally.Refused++;
            // Accepted inputs feed later mutations (a small, bounded pool: the seeds and the latest accepted inputs).
            if (verdict == Verdict.Accepted && input.Length < 512 * 1024)
            {
                if (pool.Count < seeds.Count + 64) pool.Add(input);
                else pool[seeds.Count + (int)(tally.Accepted % 64)] = input;
            }
            foreach (var f in findings)
            {
                tally.Findings[f.Kind]++;
                if (saveTo != null && saved[f.Kind]++ < 5) Save(saveTo, target, f, input);
                progress?.Invoke($"{target.Name}: {f.Kind}: {First(f.Detail)}");
            }
            if (progress != null && tally.Inputs % (Environment.GetEnvironmentVariable("WOBBLEPORT_FUZZ_PROGRESS") is { } every ? int.Parse(every, System.Globalization.CultureInfo.InvariantCulture) : 10_000) == 0)
                progress($"{target.Name}: {tally.Inputs} inputs, {clock.Elapsed.TotalSeconds:0} s, heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB");
        }
        tally.Seconds = clock.Elapsed.TotalSeconds;
        return tally;
    }

    static string First(string text) => text.Split('\n')[0] is { Length: > 300 } l ? l[..300] + "…" : text.Split('\n')[0];

    static void Save(string folder, Target target, Finding finding, byte[] input)
    {
        string dir = Path.Combine(folder, target.Name);
        Directory.CreateDirectory(dir);
        string name = $"{finding.Kind}-{Convert.ToHexStringLower(SHA256.HashData(input))[..12]}";
        File.WriteAllBytes(Path.Combine(dir, name + ".input"), input);
        File.WriteAllText(Path.Combine(dir, name + ".txt"), finding.Detail + "\n");
    }

    /// <summary>The corpus folder beside this project's sources (found from the program's folder upward).</summary>
    public static string CorpusFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Wobbleport.Fuzz", "Corpus");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("the fuzz corpus folder tests/Wobbleport.Fuzz/Corpus was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The corpus inputs of a target: every file of Corpus/&lt;target&gt;/ but the notes beside them.</summary>
    public static IEnumerable<string> CorpusInputs(Target target, string? corpus = null)
    {
        string dir = Path.Combine(corpus ?? CorpusFolder(), target.Name);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir).Where(f => !f.EndsWith(".txt", StringComparison.Ordinal) && !f.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
    }
}
