using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Server;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;

namespace Wobbleport.Bench;

/// <summary>
/// The game's side of synchronisation against the real server in this process (loopback, SQLite in a temporary
/// folder), the engine headless, frames stepped back to back, each advancing the clock by the wall time it took (as the
/// desktop loop does, without its wait for the display), so the transport's 20 s limit is 20 s of real time:
/// (1) a chain round trip (a kid change with its progress, then a fetch; from the request to its callback, through
/// the queue, the transport, the worker job and the completion frame) against a raw HttpClient POST of the same body
/// to the same server, alternated; (2) main-loop time per frame while 100 chains are queued and answered; (3) the time
/// the main thread spends off the processor per frame (wall time minus the thread's processor time), which is where
/// any wait on the network would show, against frames with nothing on the network.
/// </summary>
public static class SyncBench
{
    const int WarmUp = 30, RoundTrips = 300, Burst = 100;

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        string serverFolder = Directory.CreateTempSubdirectory("wobble-sync-bench-server").FullName;
        string gameFolder = Directory.CreateTempSubdirectory("wobble-sync-bench-game").FullName;
        AppPaths.ResetAssetsDirectory();
        AppSettings.Reload();
        string key = AppSettings.APIKey;
        var app = ServerApp.Build(["--Wobbleport:Urls=http://127.0.0.1:0", "--Wobbleport:ApiKeys=" + key,
            "--Wobbleport:Database:Provider=sqlite", "--Wobbleport:Database:DataFolder=" + serverFolder,
            "--Wobbleport:PasswordHash:MemoryKiB=64", "--Wobbleport:PasswordHash:Iterations=1"],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        string address = app.Urls.First();
        Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, address);
        try
        {
            AppPaths.UseDataDirectory(gameFolder);
            AppSettings.Reload();
            TranslationManager.Reset();
            AccountManager.Reset();
            RequestManager.Reset();
            using var host = new HeadlessHost(1280, 720, 1f / 30f);
            lastFrame = Stopwatch.GetTimestamp();
            var requests = RequestManager.Instance;
            var accounts = AccountManager.Instance;

            bool done = false;
            requests.RequestEnter("bench@mail.test", "bench-password", r => { done = true; if (!r.SuccessRequest()) throw new InvalidOperationException("log-in failed: " + r.Error()); });
            StepUntil(host, () => done);
            var kid = accounts.CreateLocalKid("Bench", null)!;
            accounts.CurrentKid = kid;
            for (int i = 0; i < 11; i++) { kid.state.IncrementColorMastery((ShapeColor)i); kid.state.IncrementShapeMastery((ShapeType)i); }
            StepUntil(host, Idle);
            if (string.IsNullOrEmpty(accounts.CurrentKid!.id)) throw new InvalidOperationException("the kid was not created:\n" + string.Join("\n", Log.Lines().Select(l => l.Text)));

            {
                accounts.CurrentKid!.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                string? b = null;
                ChainSnapshot? snap = null;
                var (buildMs, _) = Measure.Repeat(500, () => b = Chain.Build(RequestChainType.ChainAndFetch, out snap));
                var (stateMs, _) = Measure.Repeat(500, () => FileManager.SerializeDataToString(accounts.CurrentKid!.state));
                Console.WriteLine($"scratch: build {Measure.Median(buildMs):0.000} ms, state text {Measure.Median(stateMs):0.000} ms");
                done = false;
                string? answer = null;
                requests.RequestChain(r => { answer = r.Response(); done = true; }, RequestChainType.ChainAndFetch);
                StepUntil(host, () => done && Idle());
                var (readMs, _) = Measure.Repeat(500, () => DecodeJSON.DecodeJSON_requestChain(null, answer));
                var reading = DecodeJSON.DecodeJSON_requestChain(null, answer);
                var (applyMs, _) = Measure.Repeat(500, () => { Chain.Build(RequestChainType.ChainAndFetch, out var sn); Chain.Apply(sn, reading); });
                Console.WriteLine($"scratch: read {Measure.Median(readMs):0.000} ms, build+apply {Measure.Median(applyMs):0.000} ms, answer {answer!.Length} chars");
                StepUntil(host, Idle);
            }
            // (1) Round trips, alternated with raw POSTs of the same body.
            using var raw = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { BaseAddress = new Uri(address) };
            var chain = new List<double>();
            var post = new List<double>();
            var parts = new[] { new List<double>(), new List<double>(), new List<double>() };
            for (int i = 0; i < WarmUp + RoundTrips; i++)
            {
                accounts.CurrentKid!.state.totalTime = (uint)i;
                accounts.CurrentKid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                bool answered = false;
                long t0 = Stopwatch.GetTimestamp();
                requests.RequestChain(r => answered = r.SuccessRequest() ? true : throw new InvalidOperationException("chain failed: " + r.Error()), RequestChainType.ChainAndFetch);
                byte[] body = RequestQueue.Instance.GetFirstTask().param;
                double buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                StepUntil(host, () => RequestQueue.Instance.Count == 0);
                double transportMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                StepUntil(host, () => ThreadedJob.Running == 0);
                double jobMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                StepUntil(host, () => answered);
                double chainMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i >= WarmUp) { parts[0].Add(buildMs); parts[1].Add(transportMs); parts[2].Add(jobMs); }
                StepUntil(host, Idle);

                long t1 = Stopwatch.GetTimestamp();
                var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                using (var response = await raw.PostAsync("/api/chain", content))
                {
                    string text = await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode || text.Length == 0) throw new InvalidOperationException("raw POST failed");
                }
                double postMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                if (i >= WarmUp) { chain.Add(chainMs); post.Add(postMs); }
            }
            double chainMedian = Measure.Median(chain.ToArray()), postMedian = Measure.Median(post.ToArray());
            Console.WriteLine($"chain round trip (request to callback): median {chainMedian:0.00} ms, p90 {Measure.Percentile(chain.ToArray(), 0.9):0.00} ms; " +
                              $"raw POST of the same body: median {postMedian:0.00} ms, p90 {Measure.Percentile(post.ToArray(), 0.9):0.00} ms; ratio {chainMedian / postMedian:0.00} ({RoundTrips} each, alternated)");

            Console.WriteLine($"parts: built {Measure.Median(parts[0].ToArray()):0.00}, answered {Measure.Median(parts[1].ToArray()):0.00}, read {Measure.Median(parts[2].ToArray()):0.00} ms");
            // (3, baseline) Frames with nothing on the network.
            var idle = Frames(host, 300, () => false);

            // (2) 100 chains asked in one frame (each after a change of the kid), then the frames until all are answered.
            int answers = 0;
            long b0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Burst; i++)
            {
                accounts.CurrentKid!.state.totalTime = (uint)(10_000 + i);
                accounts.CurrentKid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                requests.RequestChain(r => { if (r.SuccessRequest()) answers++; }, RequestChainType.ChainAndFetch);
            }
            double burstMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
            var busy = Frames(host, 100_000, () => answers == Burst && Idle());
            if (answers != Burst) throw new InvalidOperationException($"{answers} of {Burst} chains succeeded");
            Console.WriteLine($"{Burst} chains asked in one frame: {burstMs:0.00} ms to build and queue them ({burstMs / Burst:0.000} ms each)");
            Console.WriteLine($"main loop while {Burst} chains run: {busy.Main.Length} frames, median {Measure.Median(busy.Main):0.000} ms, " +
                              $"p99 {Measure.Percentile(busy.Main, 0.99):0.000} ms, max {busy.Main.Max():0.000} ms per frame " +
                              $"(idle frames: median {Measure.Median(idle.Main):0.000} ms, max {idle.Main.Max():0.000} ms)");
            Console.WriteLine($"main thread off the processor per frame (waiting or preempted): with chains median {Measure.Median(busy.Off):0.000} ms, " +
                              $"p99 {Measure.Percentile(busy.Off, 0.99):0.000} ms, total {busy.Off.Sum():0.0} ms over {busy.Off.Length} frames; " +
                              $"idle median {Measure.Median(idle.Off):0.000} ms, p99 {Measure.Percentile(idle.Off, 0.99):0.000} ms" +
                              (ThreadClock.Available ? "" : " (no thread clock on this system: not measured)"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, null);
            RequestManager.Reset();
            AccountManager.Reset();
            AppSettings.Reload();
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in new[] { serverFolder, gameFolder })
            {
                try { Directory.Delete(f, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    static bool Idle() => RequestQueue.Instance.Count == 0 && ThreadedJob.Running == 0 && SceneObject.FindObjectsOfType<ThreadChecker>().Count == 0;

    static long lastFrame = Stopwatch.GetTimestamp();

    /// <summary>One frame whose time is the wall time since the previous one.</summary>
    static void Step(HeadlessHost host)
    {
        long now = Stopwatch.GetTimestamp();
        host.FrameTime = (float)Stopwatch.GetElapsedTime(lastFrame, now).TotalSeconds;
        lastFrame = now;
        host.Step();
        // A game waits for its next frame; a loop that never lets go of its processor would slow the threads that do
        // the network work (and the server's, in this process) on a busy machine.
        Thread.Yield();
    }

    static void StepUntil(HeadlessHost host, Func<bool> until)
    {
        var limit = Stopwatch.StartNew();
        while (!until())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the requests did not settle");
            Step(host);
        }
    }

    /// <summary>Per frame: main-loop milliseconds, and milliseconds of wall time the thread was not on a processor.</summary>
    static (double[] Main, double[] Off) Frames(HeadlessHost host, int max, Func<bool> until)
    {
        var main = new List<double>();
        var off = new List<double>();
        for (int i = 0; i < max && !until(); i++)
        {
            double cpu0 = ThreadClock.Milliseconds();
            long t0 = Stopwatch.GetTimestamp();
            Step(host);
            double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = ThreadClock.Milliseconds() - cpu0;
            main.Add(wall);
            off.Add(ThreadClock.Available ? Math.Max(0, wall - cpu) : 0);
        }
        return (main.ToArray(), off.ToArray());
    }

    /// <summary>The calling thread's processor time (Linux and other POSIX systems).</summary>
    static class ThreadClock
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;

        [StructLayout(LayoutKind.Sequential)]
        struct TimeSpec { public long Seconds; public long Nanoseconds; }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        static extern int ClockGetTime(int clock, out TimeSpec time);

        public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

        static bool Probe()
        {
            try { return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out _) == 0; }
            catch (DllNotFoundException) { return false; }
            catch (EntryPointNotFoundException) { return false; }
        }

        public static double Milliseconds()
        {
            if (!Available || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return 0;
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
    }
}
