/*
 * Parses the fuzzer's command line and carries out one command. The options are read into
 * top-level variables before the command is looked at, so a bad option stops any command. The run
 * and replay commands pass inputs to Runner and sum up what it found, while afl hands control to
 * SharpFuzz, which calls back with an input. The exit code is 0 for success, 1 when run or replay
 * found a broken invariant and 2 for wrong usage.
 */
using System.Globalization;
using Wobbleport.Fuzz;

const string Usage = """
    Usage: Wobbleport.Fuzz COMMAND [options]
      run       fuzz: the seeds, then mutated inputs
        --target NAME    one target (repeatable; default: all)
        --seed N         the mutation seed (default 1)
        --inputs N       inputs per target (default 2000)
        --minutes M      stop each target after M minutes (with --inputs, whichever comes first)
        --save DIR       keep inputs that broke an invariant in DIR/TARGET/ (default: none)
        --last FILE      write each input to FILE before running it (to find what killed a run)
      replay    run every input of the corpus (tests/Wobbleport.Fuzz/Corpus/TARGET/) once, with the log lines it gave
      list      name the targets
      seeds DIR write the seeds of the --target to DIR (one file each), for afl++
      afl       run one --target under afl++ (tools/fuzz/afl.sh instruments the game and starts afl-fuzz); an input
                that breaks an invariant is a crash
    The exit code is 1 when any invariant broke: an exception escaping a reader, an input over 1 s, the managed heap
    over 200 MB (an input making a reader allocate over 180 MB), an accepted record that does not read back as written, a refusal that names no file.
    """;

// Must come first, since args[0] is read below. Asking for help succeeds; giving no command prints
// the same text but returns 2.
if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
var targets = new List<Target>();
// The seeds command has its folder at index 1, so its options start one place later.
int first = args[0] == "seeds" ? 2 : 1;
int seed = 1;
long inputs = 2000;
double? minutes = null;
string? save = null;
string? last = null;
for (int i = first; i < args.Length; i++)
{
    // Advances the loop's own i, so the loop continues after the value. For "run --seed 7 --inputs
    // 10", i goes from 1 to 2 here and the loop then moves to 3.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--target":
            string name = Value();
            // Naming a target twice adds it twice, and it then runs twice.
            targets.Add(Target.Named(name) ?? throw new ArgumentException($"no target '{name}'; targets: {string.Join(", ", Target.All.Select(t => t.Name))}"));
            break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--inputs": inputs = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        // The invariant culture makes 0.5 mean half a minute whatever the machine's locale.
        case "--minutes": minutes = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--save": save = Path.GetFullPath(Value()); break;
        case "--last": last = Path.GetFullPath(Value()); break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'\n{Usage}"); return 2;
    }
}
// With no --target the list holds all targets, so the commands that need exactly one check the
// count, not whether the option was given.
if (targets.Count == 0) targets.AddRange(Target.All);

switch (args[0])
{
    case "list":
        foreach (var t in Target.All) Console.WriteLine($"{t.Name,-18} {t.Kind,-5} {t.FileLabel ?? "(a string)"}");
        return 0;
    case "seeds":
    {
        if (targets.Count != 1 || args.Length < 2) { Console.Error.WriteLine("seeds needs DIR and one --target"); return 2; }
        string dir = Path.GetFullPath(args[1]);
        Directory.CreateDirectory(dir);
        using var sandbox = new Sandbox();
        int n = 0;
        // The counter is shared by both loops, so numbering continues: after three seeds the first
        // corpus file is corpus-003.
        foreach (var (_, bytes) in targets[0].Seeds(sandbox)) File.WriteAllBytes(Path.Combine(dir, $"seed-{n++:000}"), bytes);
        foreach (var file in Runner.CorpusInputs(targets[0])) File.WriteAllBytes(Path.Combine(dir, $"corpus-{n++:000}"), File.ReadAllBytes(file));
        Console.WriteLine($"{n} seeds in {dir}");
        return 0;
    }
    case "afl":
    {
        if (targets.Count != 1) { Console.Error.WriteLine("afl needs one --target"); return 2; }
        var target = targets[0];
        Sandbox? sandbox = null;
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            // Created by the first callback and reused by later ones; Runner.Check resets it
            // before each input.
            sandbox ??= new Sandbox();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            // With timed off, a slow input is not a finding here; the other invariants are still
            // checked.
            var findings = Runner.Check(target, buffer.ToArray(), sandbox, out _, out _, timed: false);
            // An exception leaving the callback is how SharpFuzz reports a crash, so findings have
            // to be turned into one to reach afl++.
            if (findings.Count > 0) throw new InvalidOperationException(string.Join("; ", findings.Select(f => $"{f.Kind}: {f.Detail}")));
        });
        return 0;
    }
    case "replay":
    {
        int broken = 0, count = 0;
        using var sandbox = new Sandbox();
        foreach (var t in targets)
        {
            foreach (var file in Runner.CorpusInputs(t))
            {
                count++;
                var findings = Runner.Check(t, File.ReadAllBytes(file), sandbox, out var verdict, out double seconds);
                // The verdict is null when the target threw. Only the first line of a detail is
                // shown, because an exception's detail carries its stack trace.
                Console.WriteLine($"{t.Name}/{Path.GetFileName(file)}: {verdict?.ToString() ?? "no verdict"}, {seconds * 1000:0} ms{(findings.Count == 0 ? "" : ": " + string.Join("; ", findings.Select(f => $"{f.Kind}: {f.Detail.Split('\n')[0]}")))}");
                foreach (var line in Wobbleport.Engine.Log.Lines().Where(l => l.Level != Wobbleport.Engine.LogLevel.Debug).Take(5))
                    Console.WriteLine($"    [{Wobbleport.Engine.Log.Tag(line.Level)}] {(line.Text.Length > 240 ? line.Text[..240] + "…" : line.Text)}");
                // Counts inputs, not findings: one input that breaks two invariants adds one.
                if (findings.Count > 0) broken++;
            }
        }
        Console.WriteLine($"replay: {count} corpus inputs, {broken} broke an invariant");
        return broken == 0 ? 0 : 1;
    }
    case "run":
    {
        long all = 0;
        var started = DateTime.UtcNow;
        foreach (var t in targets)
        {
            // The deadline is set as each target starts, so three targets with --minutes 2 may
            // take six minutes.
            DateTime? until = minutes is double m ? DateTime.UtcNow.AddMinutes(m) : null;
            // With --minutes alone the default of 2000 inputs could end the run early, so the
            // count is lifted. The arguments are searched because the variable cannot tell a
            // default from a typed 2000.
            long count = minutes != null && !args.Contains("--inputs") ? long.MaxValue : inputs;
            // Each target starts again from the same seed, so its mutations do not depend on which
            // targets ran before. Progress goes to the error stream, leaving the result lines
            // alone on standard output.
            var tally = Runner.Fuzz(t, seed, count, until, save, line => Console.Error.WriteLine(line), last);
            Console.WriteLine(tally.Line(t.Name));
            // Sums findings, so an input with two of them counts twice, unlike in replay.
            all += tally.FindingCount;
        }
        Console.WriteLine($"fuzz: seed {seed}, {targets.Count} targets, {(DateTime.UtcNow - started).TotalSeconds:0.0} s, {all} broken invariants");
        return all == 0 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}
