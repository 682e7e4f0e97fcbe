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
    // The warm-up pauses now and then so that the runtime's background compiler replaces the first, quick code of
    // both paths (the client's and the raw POST's) with optimised code, as in a game that has run for a while; the
    // rounds measured before that would measure the compiler.
    const int WarmUp = 200, WarmUpPauseEvery = 40, RoundTrips = 300, Burst = 100;

    // Everything runs on the calling thread, which plays the main loop: a loop moved to a pool thread after an await
    // would share the pool with the requests it measures.
    public static void Run()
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
        app.StartAsync().GetAwaiter().GetResult();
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

            // (1) Round trips, alternated with raw POSTs of the same body: the raw POST is made with a client of the
            // transport's own settings (its own connection, kept open like the transport's), reads the answer the same
            // way (bytes, then text), and goes first in every other pair; each starts with nothing else running (no
            // request, worker or save of the user file left over from the one before).
            using var raw = HttpTransport.MakeClient();
            raw.BaseAddress = new Uri(address);
            var chain = new List<double>();
            var post = new List<double>();
            var queued = new List<double>();
            var framed = new List<double>();
            string? answer = null;
            for (int i = 0; i < WarmUp + RoundTrips; i++)
            {
                if (i < WarmUp && i % WarmUpPauseEvery == WarmUpPauseEvery - 1) Thread.Sleep(250);
                accounts.CurrentKid!.state.totalTime = (uint)i;
                accounts.CurrentKid.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                // The body the chain is about to send, for the raw POST (built as the chain builds it).
                byte[] body = Chain.BuildBody(RequestChainType.ChainAndFetch, out _)!;
                double chainMs = 0, queuedMs = 0, postMs;
                void RoundTrip()
                {
                    StepUntil(host, Settled);
                    bool answered = false;
                    long t0 = Stopwatch.GetTimestamp();
                    requests.RequestChain(r => { answer = r.Response(); answered = r.SuccessRequest() ? true : throw new InvalidOperationException("chain failed: " + r.Error()); },
                        RequestChainType.ChainAndFetch);
                    queuedMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    StepUntil(host, () => answered);
                    chainMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                if (i % 2 == 0) RoundTrip();
                StepUntil(host, Settled);
                long t1 = Stopwatch.GetTimestamp();
                PostAndRead(raw, body).GetAwaiter().GetResult();
                postMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                if (i % 2 == 1) RoundTrip();

                // The same POST made from the main loop and seen finished by the frames, as a game without the
                // request manager would: the frames' own share of the round trip, apart from the manager's work.
                StepUntil(host, Settled);
                long t2 = Stopwatch.GetTimestamp();
                var polled = PostAndRead(raw, body);
                StepUntil(host, () => polled.IsCompleted);
                polled.GetAwaiter().GetResult();
                double polledMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
                if (i >= WarmUp) { chain.Add(chainMs); post.Add(postMs); queued.Add(queuedMs); framed.Add(polledMs); }
            }
            double chainMedian = Measure.Median(chain.ToArray()), postMedian = Measure.Median(post.ToArray());
            Console.WriteLine($"chain round trip (request to callback): median {chainMedian:0.00} ms, p90 {Measure.Percentile(chain.ToArray(), 0.9):0.00} ms; " +
                              $"raw POST of the same body: median {postMedian:0.00} ms, p90 {Measure.Percentile(post.ToArray(), 0.9):0.00} ms; " +
                              $"ratio {chainMedian / postMedian:0.00} ({RoundTrips} each, alternated)");
            // Neighbouring pairs share the machine's load of the moment, so the median of the pairs' ratios drifts less.
            double pairs = Measure.Median(chain.Select((c, i) => c / post[i]).ToArray());
            Console.WriteLine($"median of the {RoundTrips} pairs' ratios (chain / raw POST next to it): {pairs:0.00}; " +
                              $"of their differences (chain - raw POST): {Measure.Median(chain.Select((c, i) => c - post[i]).ToArray()):0.000} ms");
            double framedMedian = Measure.Median(framed.ToArray());
            Console.WriteLine($"the same POST made on the main loop and seen done by the frames: median {framedMedian:0.00} ms; " +
                              $"chain / that: {chainMedian / framedMedian:0.00}, by pairs {Measure.Median(chain.Select((c, i) => c / framed[i]).ToArray()):0.00}");

            // The client's own work per chain, warm: building it, reading its answer (off the main loop), applying it.
            var reading = DecodeJSON.DecodeJSON_requestChain(null, answer);
            var (buildMs, buildBytes) = Measure.Repeat(500, () =>
            {
                accounts.CurrentKid!.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                Chain.Build(RequestChainType.ChainAndFetch, out _);
            });
            var (readMs, _) = Measure.Repeat(500, () => DecodeJSON.DecodeJSON_requestChain(null, answer));
            // As the transport reads it: from the bytes received, knowing the progress the chain sent (which the answer
            // gives back: the last chain's, taken from the answer itself, as the kid has changed since).
            byte[] answerBytes = AsyncHttpRequest.UTF8Encoder.GetBytes(answer!);
            var sentStates = new Dictionary<string, string>();
            using (var doc = System.Text.Json.JsonDocument.Parse(answer!))
            {
                foreach (var result in doc.RootElement.GetProperty("results").EnumerateArray())
                    if (result.GetProperty("body").TryGetProperty("kids", out var fetchedKids))
                        foreach (var k in fetchedKids.EnumerateArray()) sentStates[k.GetProperty("id").GetString()!] = k.GetProperty("state").GetString()!;
            }
            var (readSentMs, _) = Measure.Repeat(500, () => DecodeJSON.DecodeJSON_requestChain(null, answer, answerBytes, sentStates));
            var applyMs = new double[500];
            for (int i = 0; i < applyMs.Length; i++)
            {
                SpinWait.SpinUntil(() => UserFileSaver.Running == 0); // the save of the previous one is written meanwhile in a game
                accounts.CurrentKid!.FlagUpdate = KidFlagUpdate.STATE_UPDATE;
                Chain.Build(RequestChainType.ChainAndFetch, out var snapshot);
                long a0 = Stopwatch.GetTimestamp();
                Chain.Apply(snapshot, reading);
                applyMs[i] = Stopwatch.GetElapsedTime(a0).TotalMilliseconds;
            }
            StepUntil(host, () => UserFileSaver.Running == 0);
            Console.WriteLine($"client work per chain: asked and sent on the main loop {Measure.Median(queued.ToArray()):0.000} ms in the round trips " +
                              $"(building alone {Measure.Median(buildMs):0.000} ms, {buildBytes / 1024:0.0} KB); answer ({answer!.Length} characters) read off the main loop " +
                              $"{Measure.Median(readMs):0.000} ms ({Measure.Median(readSentMs):0.000} ms from its bytes, its progress the one sent); applied on the main loop {Measure.Median(applyMs):0.000} ms");

            // (3, baseline) Frames with nothing on the network.
            var idle = Frames(host, 300, () => false, () => 0);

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
            var busy = Frames(host, 1_000_000, () => answers == Burst && Idle(), () => answers);
            if (answers != Burst) throw new InvalidOperationException($"{answers} of {Burst} chains succeeded");
            double[] answering = busy.Main.Where((_, i) => busy.Answered[i]).ToArray(), others = busy.Main.Where((_, i) => !busy.Answered[i]).ToArray();
            Console.WriteLine($"{Burst} chains asked in one frame: {burstMs:0.00} ms to build, queue and send the first ({burstMs / Burst:0.000} ms each)");
            Console.WriteLine($"main loop while they run: {busy.Main.Length} frames in {busy.Main.Sum():0} ms; the {answering.Length} frames that applied an answer: " +
                              $"median {Measure.Median(answering):0.000} ms, max {answering.Max():0.000} ms; the others: median {Measure.Median(others):0.000} ms, " +
                              $"p99 {Measure.Percentile(others, 0.99):0.000} ms, max {others.Max():0.000} ms (idle frames: median {Measure.Median(idle.Main):0.000} ms, max {idle.Main.Max():0.000} ms)");
            if (ThreadClock.Available)
                Console.WriteLine($"main thread off the processor per frame (waiting or preempted): with chains median {Measure.Median(busy.Off):0.000} ms, " +
                                  $"p99 {Measure.Percentile(busy.Off, 0.99):0.000} ms, {busy.Off.Count(o => o >= 0.5)} frames over 0.5 ms; " +
                                  $"idle median {Measure.Median(idle.Off):0.000} ms, p99 {Measure.Percentile(idle.Off, 0.99):0.000} ms");
            else
                Console.WriteLine("main thread off the processor: no thread clock on this system, not measured");
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, null);
            RequestManager.Reset();
            AccountManager.Reset();
            AppSettings.Reload();
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var f in new[] { serverFolder, gameFolder })
            {
                try { Directory.Delete(f, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    static async Task PostAndRead(HttpClient http, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", ConstantRequest.CONTENT_TYPE_JSON);
        using var response = await http.PostAsync("/api/chain", content).ConfigureAwait(false);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        string text = AsyncHttpRequest.UTF8Encoder.GetString(bytes);
        if (!response.IsSuccessStatusCode || text.Length == 0) throw new InvalidOperationException("raw POST failed");
    }

    static bool Idle() => RequestQueue.Instance.Count == 0 && ThreadedJob.Running == 0 && UserRecordTurns.Waiting == 0
        && SceneObject.FindObjectsOfType<ThreadChecker>().Count == 0;

    /// <summary>Idle, and the user file written since the last answer.</summary>
    static bool Settled() => Idle() && UserFileSaver.Running == 0;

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

    /// <summary>Per frame: main-loop milliseconds, milliseconds of wall time the thread was not on a processor, and whether the count rose.</summary>
    static (double[] Main, double[] Off, bool[] Answered) Frames(HeadlessHost host, int max, Func<bool> until, Func<int> count)
    {
        var main = new List<double>();
        var off = new List<double>();
        var answered = new List<bool>();
        for (int i = 0; i < max && !until(); i++)
        {
            int before = count();
            double cpu0 = ThreadClock.Milliseconds();
            long t0 = Stopwatch.GetTimestamp();
            Step(host);
            double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = ThreadClock.Milliseconds() - cpu0;
            main.Add(wall);
            off.Add(ThreadClock.Available ? Math.Max(0, wall - cpu) : 0);
            answered.Add(count() != before);
        }
        return (main.ToArray(), off.ToArray(), answered.ToArray());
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
