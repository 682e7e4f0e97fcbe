using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wobbleport.Server;

namespace Wobbleport.Tests.Sync;

/// <summary>What the fault switch in front of the server does to the requests it catches.</summary>
public enum Fault
{
    None,
    /// <summary>500 with an error body.</summary>
    ServerError,
    /// <summary>200 with a body that is not JSON (a captive portal's page, half a document).</summary>
    GarbageJson,
    /// <summary>200 with JSON whose members have the wrong types ("results" an object, "kids" a text...).</summary>
    WrongTypes,
    /// <summary>401, as for an ended session.</summary>
    Unauthorized,
    /// <summary>200 with the headers and part of the body, then the connection is cut.</summary>
    DropMidAnswer,
    /// <summary>No answer until the client gives up (nothing is handled).</summary>
    Hang,
    /// <summary>The server handles the request at once; its answer leaves <see cref="LoopbackServer.FaultSwitch.SlowBy"/> later.</summary>
    Slow,
}

/// <summary>
/// The real account server on a loopback port, in this process (SQLite in a temporary folder, cheap password
/// hashing, every log line of every category captured for the secret scan). A fault switch in front of it can make
/// the requests to one path fail in the ways a network and a broken server fail; a caught request never reaches the
/// server. <see cref="StopAsync"/> and <see cref="StartAsync"/> stop and start it on the same port.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public const string ApiKey = "5e1f0c2d3b4a59687766a5b4c3d2e1f0";

    readonly string dataFolder = Directory.CreateTempSubdirectory("wobble-sync-server").FullName;
    readonly string? certificatePath;
    WebApplication? app;
    int port;

    /// <summary>A server on plain http, or on https with the certificate in the PKCS#12 file <paramref name="certificatePath"/>.</summary>
    public LoopbackServer(string? certificatePath = null) => this.certificatePath = certificatePath;

    public ConcurrentQueue<string> ServerLog { get; } = new();
    public FaultSwitch Faults { get; } = new();
    public Uri BaseAddress => new($"{(certificatePath != null ? "https" : "http")}://127.0.0.1:{port}");
    public bool Running => app != null;

    public static async Task<LoopbackServer> StartNewAsync()
    {
        var server = new LoopbackServer();
        await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        if (app != null) return;
        string[] args =
        [
            certificatePath != null ? $"--Wobbleport:Urls=https://127.0.0.1:{port}" : $"--Wobbleport:Urls=http://127.0.0.1:{port}",
            "--Wobbleport:Certificate:Path=" + (certificatePath ?? ""),
            "--Wobbleport:ApiKeys=" + ApiKey,
            "--Wobbleport:PasswordHash:MemoryKiB=64",
            "--Wobbleport:PasswordHash:Iterations=1",
            "--Wobbleport:Database:Provider=sqlite",
            "--Wobbleport:Database:DataFolder=" + dataFolder,
        ];
        var built = ServerApp.Build(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(new CaptureProvider(ServerLog));
            builder.Services.AddSingleton<IStartupFilter>(new FaultFilter(Faults));
        });
        await built.StartAsync();
        port = new Uri(built.Urls.First()).Port;
        app = built;
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        Faults.ReleaseHung();
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The play events the server keeps, oldest first: (kid id, type, data).</summary>
    public List<(string? KidId, string Type, string? Data)> Events()
    {
        return Rows("SELECT kid_id, type, data FROM events ORDER BY received_at, rowid",
            r => (Text(r, 0), r.GetString(1), Text(r, 2)));
    }

    /// <summary>The support tickets the server keeps, oldest first: (e-mail, phone, message, context).</summary>
    public List<(string Email, string? Phone, string Message, string Context)> Tickets()
    {
        return Rows("SELECT email, phone, message, context FROM support_tickets ORDER BY received_at, rowid",
            r => (r.GetString(0), Text(r, 1), r.GetString(2), r.GetString(3)));
    }

    /// <summary>The rows of a query on the server's database, read behind its back (read-only, no pooling).</summary>
    List<T> Rows<T>(string sql, Func<Microsoft.Data.Sqlite.SqliteDataReader, T> row)
    {
        var found = new List<T>();
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataFolder, "wobbleport.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) found.Add(row(reader));
        return found;
    }

    static string? Text(Microsoft.Data.Sqlite.SqliteDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);

    /// <summary>A plain client of the server, for what the test checks behind the game's back.</summary>
    public HttpClient NewClient() => new() { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Arms faults: requests whose path starts with a prefix are caught; every caught request is counted.</summary>
    public sealed class FaultSwitch
    {
        volatile Fault fault;
        volatile string prefix = "/api/";
        int caught;
        CancellationTokenSource release = new();

        public Fault Current => fault;
        public int Caught => Volatile.Read(ref caught);
        /// <summary>How long <see cref="Fault.Slow"/> holds an answer back.</summary>
        public TimeSpan SlowBy { get; set; } = TimeSpan.FromSeconds(1);

        public void Arm(Fault f, string pathPrefix = "/api/")
        {
            prefix = pathPrefix;
            fault = f;
        }

        public void Disarm()
        {
            fault = Fault.None;
            ReleaseHung();
        }

        internal void ReleaseHung()
        {
            var old = Interlocked.Exchange(ref release, new CancellationTokenSource());
            old.Cancel();
            old.Dispose();
        }

        internal CancellationToken HangToken => release.Token;
        internal bool Catches(PathString path) => fault != Fault.None && path.StartsWithSegments(prefix.TrimEnd('/'), StringComparison.Ordinal);
        internal void Count() => Interlocked.Increment(ref caught);
    }

    sealed class FaultFilter(FaultSwitch faults) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, nextStep) =>
            {
                if (!faults.Catches(context.Request.Path))
                {
                    await nextStep(context);
                    return;
                }
                faults.Count();
                if (faults.Current == Fault.Slow)
                {
                    var body = context.Response.Body;
                    using var held = new MemoryStream();
                    context.Response.Body = held;
                    await nextStep(context);
                    await Task.Delay(faults.SlowBy);
                    context.Response.Body = body;
                    held.Position = 0;
                    await held.CopyToAsync(body);
                    return;
                }
                await AnswerWithFault(context, faults);
            });
            next(app);
        };
    }

    static async Task AnswerWithFault(HttpContext context, FaultSwitch faults)
    {
        var response = context.Response;
        switch (faults.Current)
        {
            case Fault.ServerError:
                await Write(response, 500, """{"error": "internal", "message": "Something broke."}""");
                break;
            case Fault.GarbageJson:
                await Write(response, 200, """<html><body>Welcome to the hotel network</body></html> {"results": [""");
                break;
            case Fault.WrongTypes:
                string path = context.Request.Path.Value ?? "";
                await Write(response, 200, path switch
                {
                    _ when path.EndsWith("/chain", StringComparison.Ordinal) => """{"results": {"status": "200", "body": "done"}}""",
                    _ when path.EndsWith("/enter", StringComparison.Ordinal) => """{"token": 42, "user": "ann"}""",
                    _ when path.EndsWith("/events", StringComparison.Ordinal) => """["id", 42]""",
                    _ => """{"user": {"email": 42}, "kids": "none"}""",
                });
                break;
            case Fault.Unauthorized:
                await Write(response, 401, """{"error": "unauthorized", "message": "This session has ended."}""");
                break;
            case Fault.DropMidAnswer:
                response.StatusCode = 200;
                response.ContentType = "application/json; charset=utf-8";
                response.ContentLength = 4000;
                await response.Body.WriteAsync(Encoding.UTF8.GetBytes("""{"results": [{"status": 200, "body": {"user": {"email": "a@b.example"}, "kids": ["""));
                await response.Body.FlushAsync();
                context.Abort();
                break;
            case Fault.Hang:
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, faults.HangToken))
                {
                    try { await Task.Delay(Timeout.Infinite, both.Token); }
                    catch (OperationCanceledException) { }
                }
                context.Abort();
                break;
        }
    }

    static Task Write(HttpResponse response, int status, string body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        return response.WriteAsync(body);
    }

    sealed class CaptureProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Capture(category, lines);
        public void Dispose() { }
    }

    sealed class Capture(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            lines.Enqueue($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = new StringBuilder().Append(level).Append(' ').Append(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (k, v) in values) text.Append(" | ").Append(k).Append('=').Append(v);
            if (exception != null) text.Append('\n').Append(exception);
            lines.Enqueue(text.ToString());
        }
    }
}
