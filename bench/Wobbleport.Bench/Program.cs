namespace Wobbleport.Bench;

/// <summary>
/// Prints speed and allocation figures. `dotnet run --project bench/Wobbleport.Bench -c Release -- [section...]`;
/// with no section every section that needs no window runs.
/// </summary>
public static class Program
{
    static readonly (string name, bool needsWindow, Action run)[] sections =
    {
        ("engine", false, EngineBench.Run),
        ("ui", false, UIBench.Run),
        ("tweens", false, TweenBench.Run),
        ("storage", false, StorageBench.Run),
        ("history", false, HistoryBench.Run),
        ("physics", false, PhysicsBench.Run),
        ("sound", false, SoundBench.Run),
        ("render", true, RenderBench.Run),
        ("menu", true, MenuStartBench.Run),
        ("dashboard", false, DashboardBench.Run),
        ("shapes", false, ShapesBench.Run),
        ("game", false, GameBench.Run),
        ("book", false, BookBench.Run),
        ("server", false, ServerBench.Run),
        ("sync", false, SyncBench.Run),
        ("startup", true, StartupBench.Run),
    };

    public static int Main(string[] args)
    {
        // The startup section starts this bench again as the bare window it compares the program with.
        if (args.Length == 1 && args[0] == StartupBench.BareWindowSection)
        {
            StartupBench.BareWindow();
            return 0;
        }
        var wanted = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.OrdinalIgnoreCase);
        int ran = 0;
        foreach (var (name, needsWindow, run) in sections)
        {
            if (wanted.Count > 0 ? !wanted.Contains(name) : needsWindow) continue;
            Console.WriteLine($"== {name}");
            run();
            ran++;
        }
        if (ran == 0)
        {
            Console.Error.WriteLine($"unknown section; known: {string.Join(", ", sections.Select(s => s.name))}");
            return 2;
        }
        return 0;
    }
}
