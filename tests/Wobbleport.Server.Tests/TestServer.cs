/*
 * Runs the real server in the test process on top of a throwaway store, and gives tests HTTP
 * helpers, access to the server's services and everything it logged. A test first makes a
 * TestStore, then hands it to TestServer.StartAsync, which joins the store's settings with the
 * test's own into command-line arguments. The server does not own the store: dispose the server
 * first and the store after it, because the store's disposal removes the folder or schema the
 * server works in. The capturing loggers and the Log property share one queue.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Tests;

/// <summary>Where a test server keeps its data: a SQLite file in a temporary folder, or a fresh schema of a real PostgreSQL.</summary>
public sealed class TestStore : IAsyncDisposable
{
    /// <summary>The variable that gives the tests a PostgreSQL connection string (set by .ci/run when it started one).</summary>
    public const string PostgresVariable = "WOBBLEPORT_TEST_POSTGRES";

    public DbProvider Provider { get; }
    /// <summary>
    /// Either folder is set, or schema and adminConnection both are; DisposeAsync chooses its
    /// clean-up by which are not null.
    /// </summary>
    readonly string? folder, schema, adminConnection;
    /// <summary>The database settings, as command-line settings of a server and as the options a tool reads.</summary>
    public IReadOnlyList<string> Settings { get; }
    public DatabaseOptions Options { get; }

    TestStore(DbProvider provider, string? folder, string? schema, string? adminConnection, DatabaseOptions options)
    {
        Provider = provider;
        this.folder = folder;
        this.schema = schema;
        this.adminConnection = adminConnection;
        Options = options;
        Settings = folder != null
            ? ["--Wobbleport:Database:Provider=sqlite", "--Wobbleport:Database:DataFolder=" + folder]
            : ["--Wobbleport:Database:Provider=postgres", "--Wobbleport:Database:ConnectionString=" + options.ConnectionString];
    }

    public static TestStore Sqlite()
    {
        // The fresh GUID gives each store its own folder, so test classes running in parallel do
        // not meet in one database file.
        string folder = Path.Combine(Path.GetTempPath(), "wobbleport-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new TestStore(DbProvider.Sqlite, folder, null, null, new DatabaseOptions { Provider = "sqlite", DataFolder = folder });
    }

    /// <summary>
    /// An empty variable counts as unset, since the pattern needs a length above zero.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    /// <summary>A new empty schema on the PostgreSQL of <see cref="PostgresVariable"/>; null when there is none.</summary>
    public static async Task<TestStore?> PostgresAsync()
    {
        if (PostgresConnection is not { } admin) return null;
        // Two characters plus 16 hex digits make an 18-character name of lower-case letters,
        // digits and an underscore. It can therefore stand unquoted in the SQL below, where a
        // schema name cannot be a parameter.
        string schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await c.ExecuteAsync($"CREATE SCHEMA {schema}");
        }
        // With this search path, unqualified table names resolve to the new schema. The admin
        // string is kept unchanged for dropping the schema later.
        string connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        return new TestStore(DbProvider.Postgres, null, schema, admin, new DatabaseOptions { Provider = "postgres", ConnectionString = connection });
    }

    public async ValueTask DisposeAsync()
    {
        if (folder != null)
        {
            // Pooled connections keep the database file open after they are closed, which on
            // Windows would make the delete fail.
            SqliteCleanup();
            // A folder that cannot be removed is left in the temporary directory rather than
            // failing the tests.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        if (schema != null && adminConnection != null)
        {
            // Each schema has its own connection string and so its own pool; clearing closes the
            // idle connections that would otherwise linger on the PostgreSQL server.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(adminConnection);
            await c.OpenAsync();
            // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
            // tables.
            await c.ExecuteAsync($"DROP SCHEMA {schema} CASCADE");
        }
    }

    static void SqliteCleanup() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}

/// <summary>
/// The real server on a free loopback port (Kestrel, plain http), with cheap password hashing, a test API key, and
/// every log line of every category, at every level, captured for the log scan.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ApiKey = "0fabf4db4fc9e28984e52b5d08b5f9df";

    readonly WebApplication app;
    public HttpClient Http { get; }
    public Uri BaseAddress { get; }
    /// <summary>Every address the server listens on, with the ports it was given.</summary>
    public IReadOnlyList<Uri> Addresses => app.Urls.Select(u => new Uri(u)).ToList();
    public ConcurrentQueue<string> Log { get; }
    /// <summary>
    /// Resolved from the running server's own container, so a test reads the same database the
    /// server writes.
    /// </summary>
    public Database Database => app.Services.GetRequiredService<Database>();
    public T Service<T>() where T : notnull => app.Services.GetRequiredService<T>();

    TestServer(WebApplication app, Uri baseAddress, ConcurrentQueue<string> log)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Log = log;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static Task<TestServer> StartAsync(TestStore store, params string[] settings) => StartAsync(store, null, settings);

    /// <summary>Starts a server; with <paramref name="clock"/>, the server's time is the test's to move.</summary>
    public static async Task<TestServer> StartAsync(TestStore store, TimeProvider? clock, params string[] settings)
    {
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so servers can run side by side. The test's
        // settings come last because in .NET's command-line configuration the last value given for
        // a key wins.
        string[] args =
        [
            "--Wobbleport:Urls=http://127.0.0.1:0",
            "--Wobbleport:ApiKeys=" + ApiKey,
            "--Wobbleport:PasswordHash:MemoryKiB=64",
            "--Wobbleport:PasswordHash:Iterations=1",
            .. store.Settings,
            .. settings,
        ];
        var app = ServerApp.Build(args, builder =>
        {
            // Clearing must come before adding, or it would remove the capturing provider too.
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(new CaptureProvider(log));
            if (clock != null) builder.Services.AddSingleton(clock);
        });
        await app.StartAsync();
        // Read only after the start: until Kestrel has bound its socket, the address still carries
        // port 0.
        var address = new Uri(app.Urls.First());
        return new TestServer(app, address, log);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json) =>
        Http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));

    public async Task<(int Status, JsonElement Body)> PostAsync(string path, string json)
    {
        // The response is disposed on return, after the status and body have been read.
        using var response = await PostJsonAsync(path, json);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    public async Task<(int Status, JsonElement Body)> GetAsync(string pathAndQuery)
    {
        using var response = await Http.GetAsync(pathAndQuery);
        return ((int)response.StatusCode, await ReadAsync(response));
    }

    static async Task<JsonElement> ReadAsync(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        // An empty body gives an element of kind Undefined, so a test can still check the status
        // but cannot read properties from it.
        if (text.Length == 0) return default;
        // Any other content type fails the test here, so non-JSON answers have to be fetched
        // through Http. Only the media type is compared; a charset parameter does not matter.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Clone detaches the element from its document, so callers can keep it for as long as they
        // like.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    sealed class CaptureProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to the same queue, from whichever threads log, hence a
        /// concurrent one.
        /// </summary>
        public ILogger CreateLogger(string category) => new Capture(category, lines);
        public void Dispose() { }
    }

    sealed class Capture(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            // A scope is recorded once, when it opens; lines logged inside it do not repeat its
            // state. There is nothing to undo at its end, so null is returned.
            lines.Enqueue($"{category} scope: {state}");
            return null;
        }
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The structured values follow the formatted message, so a value is captured even
            // where the message shortens or omits it. For example, "Hello {Name}" logged with Bob
            // gives "Hello Bob | Name=Bob | {OriginalFormat}=Hello {Name}".
            var text = new StringBuilder().Append(level).Append(' ').Append(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                foreach (var (k, v) in values) text.Append(" | ").Append(k).Append('=').Append(v);
            // The standard formatter leaves the exception out of its text, so it is added here
            // with its stack trace.
            if (exception != null) text.Append('\n').Append(exception);
            lines.Enqueue(text.ToString());
        }
    }
}
