using System.Runtime.CompilerServices;

// The engine keeps its state in static classes: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Wobbleport.Tests;

static class TestRunSetup
{
    /// <summary>
    /// Whatever a test forgets to isolate lands in a folder of this run, never in the developer's own user data,
    /// settings and cache. A cache folder given from outside is kept: the mutation run shares one between its test
    /// processes, so pictures drawn by code are drawn once.
    /// </summary>
    [ModuleInitializer]
    internal static void KeepAwayFromUserFolders()
    {
        var run = Path.Combine(Path.GetTempPath(), "wobbleport-tests-" + Environment.ProcessId);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WOBBLEPORT_DATA_DIR")))
            Environment.SetEnvironmentVariable("WOBBLEPORT_DATA_DIR", Path.Combine(run, "data"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WOBBLEPORT_CONFIG_DIR")))
            Environment.SetEnvironmentVariable("WOBBLEPORT_CONFIG_DIR", Path.Combine(run, "config"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WOBBLEPORT_CACHE_DIR")))
            Environment.SetEnvironmentVariable("WOBBLEPORT_CACHE_DIR", Path.Combine(run, "cache"));
    }
}
