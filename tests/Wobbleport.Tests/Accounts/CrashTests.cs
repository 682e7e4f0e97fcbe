/*
 * Kills a real process in the middle of saving, to show that a save replaces the user file in one
 * step. BenchDll finds the bench built alongside the tests, and each lane starts it again and
 * again on a folder of its own, waits in WaitForReady for the first save, kills it and loads what
 * is left. The lanes share a queue of failures, which stops them all once it holds an entry, and a
 * bag of the loaded saves, whose size is checked at the end.
 */
using System.Diagnostics;
using Wobbleport.Accounts;
using Xunit;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// A child process (the bench's storage section with --save-loop) saves the user file in a loop and is killed at a
/// random moment, 200 times over four folders; after every kill the file must load whole, old or new.
/// </summary>
public class CrashTests
{
    const int Lanes = 4, KillsPerLane = 50;

    static string BenchDll()
    {
        // The last two folders of the test output path are the configuration and the framework.
        // Reusing both names picks the bench built the same way as the tests.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string dll = Path.Combine(StorageTests.RepoRoot, "bench", "Wobbleport.Bench", "bin", configuration, framework, "Wobbleport.Bench.dll");
        Assert.True(File.Exists(dll), $"the bench is built with the tests; missing {dll}");
        return dll;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_user_file_that_loads()
    {
        string dll = BenchDll();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string root = Directory.CreateTempSubdirectory("wobble-crash").FullName;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var loadedStates = new System.Collections.Concurrent.ConcurrentBag<int>();
        try
        {
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
            {
                string folder = Path.Combine(root, $"lane{lane}");
                Directory.CreateDirectory(folder);
                // The seed differs by lane and by run, so the kill moments are not the same from
                // one run to the next.
                var random = new Random(lane * 7919 + Environment.TickCount);
                for (int kill = 0; kill < KillsPerLane && failures.IsEmpty; kill++)
                {
                    var start = new ProcessStartInfo(dotnet) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    start.ArgumentList.Add(dll);
                    start.ArgumentList.Add("storage");
                    start.ArgumentList.Add(StorageBenchOption + folder);
                    using var child = Process.Start(start)!;
                    // Standard error is read and thrown away, because a child that fills an unread
                    // pipe would block on it.
                    child.ErrorDataReceived += (_, _) => { };
                    child.BeginErrorReadLine();
                    if (!WaitForReady(child, TimeSpan.FromSeconds(60), out string seen))
                    {
                        failures.Enqueue($"lane {lane}, run {kill}: the child did not start saving ({seen})");
                        child.Kill(entireProcessTree: true);
                        return;
                    }
                    Thread.Sleep(random.Next(0, 40));
                    child.Kill(entireProcessTree: true);
                    // Kill does not wait for the process to end, so the file is read only once the
                    // child is gone and can no longer change it.
                    child.WaitForExit();

                    string path = Path.Combine(folder, "DataFile.xml");
                    var user = FileManager.DeserializeData<UserData>(path);
                    if (user == null) { failures.Enqueue($"lane {lane}, run {kill}: the user file does not load"); return; }
                    int n = user.nbTimesEnteredDashboard;
                    // Save n is expected to hold 1 + n % 20 kids: save 19 holds 20, save 20 holds
                    // 1 and save 45 holds 6. A counter from one save beside the kids of another is
                    // therefore noticed.
                    if (user.kids == null || user.kids.Count != 1 + n % 20 || user.kids.Exists(k => k.state.shapeMasteryTracker?.Length != 11))
                    {
                        failures.Enqueue($"lane {lane}, run {kill}: save {n} holds {user.kids?.Count} kids");
                        return;
                    }
                    if (Directory.GetFiles(folder, "*.unreadable*").Length > 0)
                    {
                        failures.Enqueue($"lane {lane}, run {kill}: the child found an unreadable file");
                        return;
                    }
                    loadedStates.Add(n);
                }
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures));
            // Each of the 200 kills must have led to a checked load, so a lane that ended early
            // cannot pass unnoticed.
            Assert.Equal(Lanes * KillsPerLane, loadedStates.Count);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    const string StorageBenchOption = "--save-loop=";

    // The bench prints its section title first, then "ready" after the first save.
    static bool WaitForReady(Process child, TimeSpan timeout, out string seen)
    {
        var deadline = DateTime.UtcNow + timeout;
        seen = "";
        while (DateTime.UtcNow < deadline)
        {
            var line = child.StandardOutput.ReadLineAsync();
            if (!line.Wait(deadline - DateTime.UtcNow)) { seen += " (timeout)"; return false; }
            // A null line is the end of the output. The lines read so far stay in seen, for the
            // failure message.
            if (line.Result == null) { seen += " (exited)"; return false; }
            if (line.Result == "ready") return true;
            seen += line.Result + " ";
        }
        return false;
    }
}
