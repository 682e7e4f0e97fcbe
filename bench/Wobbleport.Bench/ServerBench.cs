/*
 * Measures throughput and latency of the account server by running it in this process and sending
 * it HTTP requests from concurrent clients. RunAsync prepares throwaway storage for each database,
 * a temporary folder or a new PostgreSQL schema, and removes it afterwards. BenchAsync starts the
 * server on that storage, creates an account with kids for each client, and hands LoadAsync one
 * request factory per kind of load. The factories use the tokens and kid ids collected during
 * set-up, so set-up has to finish before a load starts.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using Wobbleport.Server;

namespace Wobbleport.Bench;

/// <summary>
/// Account-server throughput: the real server in this process on a loopback port, 16 clients sending for a few
/// seconds each (1) fetches and (2) chains shaped like the game's after a progress change (a kid change with its
/// KidState text, then a fetch). On SQLite in a temporary folder, and on PostgreSQL when WOBBLEPORT_BENCH_POSTGRES
/// (or WOBBLEPORT_TEST_POSTGRES) gives a connection string. The load runs in the same process as the server and
/// shares its processors: the figures are a floor for this machine, not a capacity plan.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Clients also sets the number of accounts and the connection limit, so each client has an
    /// account of its own.
    /// </summary>
    const int Clients = 16, KidsPerAccount = 3;
    /// <summary>
    /// Requests started in the first second are sent but not recorded, so one load takes about 6
    /// seconds.
    /// </summary>
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1), Window = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The section table takes a plain Action, so this blocks until the work is done. GetResult
    /// rethrows the first exception itself, not wrapped in an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        string folder = Directory.CreateTempSubdirectory("wobble-server-bench").FullName;
        try
        {
            await BenchAsync("sqlite", ["--Wobbleport:Database:Provider=sqlite", "--Wobbleport:Database:DataFolder=" + folder]);
        }
        finally
        {
            // Pooled connections can keep the database file open after the server has stopped,
            // which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }

        // The bench variable wins over the test one, and an empty variable counts as not set.
        string? pg = Environment.GetEnvironmentVariable("WOBBLEPORT_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("WOBBLEPORT_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
        if (pg == null)
        {
            Console.WriteLine("postgres: skipped (set WOBBLEPORT_BENCH_POSTGRES to a connection string)");
            return;
        }
        // Gives names such as bench_ plus 12 hexadecimal digits. A schema name cannot be a query
        // parameter, so it goes into the SQL text, and these characters need no quoting.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(pg)) { await c.OpenAsync(); await Exec(c, $"CREATE SCHEMA {schema}"); }
        try
        {
            // With this search path the server's unqualified table names resolve to the new
            // schema, apart from tables already in the database.
            string cs = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
            await BenchAsync("postgres", ["--Wobbleport:Database:Provider=postgres", "--Wobbleport:Database:ConnectionString=" + cs]);
        }
        finally
        {
            // Closes idle connections left from the server's run before the schema is dropped.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(pg);
            await c.OpenAsync();
            // CASCADE is needed because the schema still holds what the server created in it.
            await Exec(c, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    static async Task Exec(NpgsqlConnection c, string sql)
    {
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    static async Task BenchAsync(string name, string[] database)
    {
        // The server is started with this key and each log-in below sends the same one, so the two
        // have to match.
        const string key = "5e11ab1e5e11ab1e5e11ab1e5e11ab1e";
        // Port 0 lets the system choose a free port, so the address is known only after StartAsync
        // and is read from app.Urls below.
        var app = ServerApp.Build(["--Wobbleport:Urls=http://127.0.0.1:0", "--Wobbleport:ApiKeys=" + key, .. database],
            builder => builder.Logging.ClearProviders()); // request lines cost little, but a console would be the bottleneck
        await app.StartAsync();
        try
        {
            // One connection per client means none waits for another's, and a lifetime longer than
            // both loads avoids reconnecting in the middle of a measurement.
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(app.Urls.First()) };

            // One account per client (log-in with the production password cost), each with a few kids.
            var accounts = new (string Token, string KidId)[Clients];
            // Accounts are created one after another and outside the timing, so the cost of
            // hashing passwords stays out of the figures.
            for (int i = 0; i < Clients; i++)
            {
                string enter = $"{{\"apiKey\":\"{key}\",\"user\":{{\"email\":\"bench-{i}@mail.test\",\"locale\":\"en\",\"password\":\"bench-password\"}},\"device\":{{\"vendorId\":\"b{i}\",\"platform\":\"android\",\"version\":\"Debian\",\"product\":\"Bench\"}}}}";
                using var r = await http.PostAsync("/api/enter", Json(enter));
                string token = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
                // One chain creates the three kids, with levels 0, 1 and 2. The state is XML, so
                // it is serialised to a JSON string to escape its quotes and line breaks.
                var creations = string.Join(",", Enumerable.Range(0, KidsPerAccount).Select(k =>
                    $"{{\"method\":\"POST\",\"resource\":\"/kids\",\"body\":{{\"token\":\"{token}\",\"kid\":{{\"firstName\":\"Kid {k + 1}\",\"at\":\"\",\"state\":{JsonSerializer.Serialize(State(k))}}}}}}}"));
                using var c = await http.PostAsync("/api/chain", Json($"{{\"requests\":[{creations}]}}"));
                // Only the first kid's id is kept, as the chain load changes that one. GetProperty
                // throws when a reply lacks the expected field, so a failed set-up ends the bench
                // instead of giving figures.
                string kidId = JsonDocument.Parse(await c.Content.ReadAsStringAsync()).RootElement.GetProperty("results")[0].GetProperty("body").GetProperty("kid").GetProperty("id").GetString()!;
                accounts[i] = (token, kidId);
            }

            await LoadAsync($"{name} fetch", http, i => new HttpRequestMessage(HttpMethod.Get, "/api/fetch?token=" + accounts[i].Token));
            int level = 0;
            await LoadAsync($"{name} chain (kid change + fetch)", http, i =>
            {
                var (token, kidId) = accounts[i];
                // All clients share the counter, hence the interlocked increment. The remainder
                // keeps levels within 0 to 49, and successive requests carry different states, so
                // the server gets changed text to store.
                string state = JsonSerializer.Serialize(State(Interlocked.Increment(ref level) % 50));
                // The change and the fetch travel in one HTTP request and count as one in the
                // requests per second.
                string body = $"{{\"requests\":[{{\"method\":\"PUT\",\"resource\":\"/kids/{kidId}\",\"body\":{{\"token\":\"{token}\",\"kid\":{{\"firstName\":\"Kid 1\",\"state\":{state}}}}}}},{{\"method\":\"GET\",\"resource\":\"/fetch?token={token}\"}}]}}";
                return new HttpRequestMessage(HttpMethod.Post, "/api/chain") { Content = Json(body) };
            });
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Each client sends its next request only after the last reply has arrived, so at most 16 are
    /// in flight. The factory is called for every request because an HttpRequestMessage cannot be
    /// sent twice.
    /// </summary>
    static async Task LoadAsync(string what, HttpClient http, Func<int, HttpRequestMessage> make)
    {
        // A list per client lets each one add its times without a lock.
        var latencies = new List<double>[Clients];
        int failures = 0;
        var start = Stopwatch.GetTimestamp();
        var tasks = Enumerable.Range(0, Clients).Select(async i =>
        {
            latencies[i] = new List<double>(8192);
            while (true)
            {
                // The time before sending decides both questions: a request started at 0.9 s is
                // not recorded, one started at 5.9 s is finished and recorded, and at 6 s the
                // client stops.
                var elapsed = Stopwatch.GetElapsedTime(start);
                if (elapsed >= WarmUp + Window) break;
                long t0 = Stopwatch.GetTimestamp();
                using var request = make(i);
                using var response = await http.SendAsync(request);
                // The body is read before the clock is, so a latency covers the whole reply.
                await response.Content.ReadAsByteArrayAsync();
                // Counted over the whole run, warm-up included.
                if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref failures);
                if (elapsed >= WarmUp) latencies[i].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }).ToArray();
        // ToArray above has already started every client; this waits for the last of them.
        await Task.WhenAll(tasks);
        var all = latencies.SelectMany(l => l).ToArray();
        // The rate is recorded requests over the 5-second window, so 10,000 of them give 2000
        // requests/s.
        Console.WriteLine($"{what}: {all.Length / Window.TotalSeconds:0} requests/s with {Clients} clients, median {Measure.Median(all):0.00} ms, " +
                          $"p99 {Measure.Percentile(all, 0.99):0.00} ms, {failures} not 200");
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Builds a kid's progress text of nearly constant length. State(3) puts 3 in each mode's level
    /// and progress and 3 to 13 in the colour trackers, while the shape trackers stay at 0, 2 and
    /// so on up to 20.
    /// </summary>
    static string State(int level)
    {
        var b = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<KidState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n");
        b.Append("  <lastUpdate>2024-03-05T14:30:00Z</lastUpdate>\n  <totalTime>620</totalTime>\n  <lastSessionTime>95</lastSessionTime>\n  <lastSessionDate>0001-01-01T00:00:00</lastSessionDate>\n");
        foreach (string mode in new[] { "tunnelModeState", "colorModeState", "shapeModeState" })
            b.Append($"  <{mode}>\n    <currentLevel>{level}</currentLevel>\n    <progress>{level}</progress>\n  </{mode}>\n");
        for (int i = 0; i < 11; i++) b.Append($"  <ColorMasteryTracker>{i + level}</ColorMasteryTracker>\n");
        for (int i = 0; i < 11; i++) b.Append($"  <ShapeMasteryTracker>{i * 2}</ShapeMasteryTracker>\n");
        return b.Append("</KidState>").ToString();
    }
}
