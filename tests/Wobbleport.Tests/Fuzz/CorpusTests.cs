using Wobbleport.Fuzz;
using Xunit;

namespace Wobbleport.Tests.Fuzz;

/// <summary>
/// Every input that once broke a reader (tests/Wobbleport.Fuzz/Corpus) and every seed of the fuzz targets, run through
/// the fuzz runner's invariants: no exception escapes, the heap stays bounded, what is accepted reads back as written,
/// a refusal names the file. Time is the fuzz run's business (CI runs it bounded), not this test's.
/// </summary>
public class CorpusTests
{
    public static TheoryData<string, string> CorpusInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in Target.All)
            foreach (var file in Runner.CorpusInputs(target))
                data.Add(target.Name, Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(CorpusInputs))]
    public void Corpus_input_keeps_every_invariant(string target, string file)
    {
        var t = Target.Named(target)!;
        using var sandbox = new Sandbox();
        byte[] input = File.ReadAllBytes(Path.Combine(Runner.CorpusFolder(), target, file));
        var findings = Runner.Check(t, input, sandbox, out var verdict, out _, timed: false);
        Assert.True(findings.Count == 0, string.Join("\n", findings.Select(f => $"{f.Kind}: {f.Detail}")));
        Assert.NotNull(verdict);
    }

    [Fact]
    public void Corpus_holds_an_input_for_each_fault_the_fuzz_run_found()
    {
        var names = CorpusInputs().Select(row => $"{row[0]}/{row[1]}").ToHashSet();
        foreach (var expected in new[]
        {
            "stored-settings/invalid-utf8-in-a-string.json", "practice-list/null-shape-list.json", "mode-list/40-random-entries.json",
            "mode-list/100-random-entries.json", "user-file/kid-without-a-flag-element.xml", "clip-ogg/49-million-seconds.ogg",
            "clip-wav/chunk-of-2-gigabytes.wav", "sound-list/over-the-size-limit.json",
        })
            Assert.Contains(expected, names);
    }

    [Fact]
    public void Seeds_of_every_target_keep_every_invariant_and_most_are_accepted()
    {
        using var sandbox = new Sandbox();
        var problems = new List<string>();
        foreach (var target in Target.All)
        {
            int accepted = 0, seeds = 0;
            foreach (var (name, bytes) in target.Seeds(sandbox).ToList())
            {
                seeds++;
                var findings = Runner.Check(target, bytes, sandbox, out var verdict, out _, timed: false);
                problems.AddRange(findings.Select(f => $"{target.Name} seed \"{name}\": {f.Kind}: {f.Detail}"));
                if (verdict == Verdict.Accepted) accepted++;
            }
            if (seeds == 0 || accepted * 2 < seeds) problems.Add($"{target.Name}: {accepted} of {seeds} seeds accepted");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
