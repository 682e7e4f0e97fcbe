using System.Data;
using System.Data.Common;
using System.Reflection;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Wobbleport.Server.Storage;

public enum DbProvider { Sqlite, Postgres }

/// <summary>
/// Opens connections to the one database the server keeps everything in (accounts, sessions, kids, events,
/// tickets, rate-limit counters, outbox): a SQLite file by default, or PostgreSQL by connection string, so that
/// several instances can share it. Every statement is parameterised; the SQL is the subset both understand.
/// </summary>
public sealed class Database
{
    public DbProvider Provider { get; }
    readonly string connectionString;

    /// <summary>The SQLite file's full path; null on PostgreSQL.</summary>
    public string? SqlitePath { get; }

    /// <summary>A text naming the database without any credential (for the log).</summary>
    public string Description { get; }

    public Database(DatabaseOptions options) : this(options, pooled: true) { }

    Database(DatabaseOptions options, bool pooled)
    {
        switch (options.Provider.Trim().ToLowerInvariant())
        {
            case "sqlite" or "":
                Provider = DbProvider.Sqlite;
                var sqlite = new SqliteConnectionStringBuilder(options.ConnectionString);
                if (string.IsNullOrEmpty(sqlite.DataSource))
                {
                    string folder = options.DataFolder.Length > 0 ? options.DataFolder : DefaultDataFolder();
                    // A new data folder is its owner's alone: the database holds e-mail addresses and password hashes.
                    if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
                    else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    sqlite.DataSource = Path.Combine(folder, DatabaseOptions.SqliteFileName);
                }
                sqlite.ForeignKeys = true;
                sqlite.Pooling = pooled;
                sqlite.DefaultTimeout = 30;
                connectionString = sqlite.ToString();
                SqlitePath = Path.GetFullPath(sqlite.DataSource);
                Description = "SQLite " + SqlitePath;
                break;
            case "postgres" or "postgresql" or "npgsql":
                Provider = DbProvider.Postgres;
                if (options.ConnectionString.Length == 0)
                    throw new InvalidOperationException("Wobbleport:Database:ConnectionString is needed for PostgreSQL");
                var pg = new NpgsqlConnectionStringBuilder(options.ConnectionString);
                connectionString = pg.ConnectionString;
                Description = $"PostgreSQL {pg.Host}:{pg.Port}/{pg.Database}" + (pg.SearchPath is { Length: > 0 } sp ? $" (schema {sp})" : "");
                break;
            default:
                throw new InvalidOperationException($"Wobbleport:Database:Provider is \"{options.Provider}\"; use sqlite or postgres");
        }
    }

    /// <summary>A SQLite file of its own (a backup being written or read), not pooled so the file is let go at once.</summary>
    public static Database SqliteFile(string path) => new(new DatabaseOptions
    {
        Provider = "sqlite",
        ConnectionString = new SqliteConnectionStringBuilder { DataSource = path }.ToString(),
    }, pooled: false);

    /// <summary>The per-user data folder of the server: ~/.local/share/wobbleport-server on Linux.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "wobbleport-server");

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        DbConnection connection = Provider == DbProvider.Sqlite ? new SqliteConnection(connectionString) : new NpgsqlConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Opens a connection, with a transaction when <paramref name="write"/> (on SQLite BEGIN IMMEDIATE, so writers
    /// queue at the start instead of failing halfway); reads run without one.
    /// </summary>
    public async Task<Unit> BeginAsync(bool write = true, CancellationToken ct = default)
    {
        // SQLite takes one writer at a time; queueing this process's writers here is much cheaper than letting
        // them poll the file lock. (Other processes on the same file still wait on the lock itself.)
        SemaphoreSlim? gate = write && Provider == DbProvider.Sqlite ? sqliteWriters : null;
        if (gate != null) await gate.WaitAsync(ct);
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct);
            DbTransaction? transaction = write ? await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct) : null;
            return new Unit(connection, transaction, gate);
        }
        catch
        {
            if (connection != null) await connection.DisposeAsync();
            gate?.Release();
            throw;
        }
    }

    readonly SemaphoreSlim sqliteWriters = new(1, 1);

    /// <summary>Whether <paramref name="e"/> says a unique key was already taken.</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>One connection, maybe with a transaction; disposing without <see cref="CommitAsync"/> rolls it back.</summary>
    public sealed class Unit(DbConnection connection, DbTransaction? transaction, SemaphoreSlim? gate = null) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;
        public DbTransaction? Transaction { get; } = transaction;
        public bool InTransaction => Transaction != null;

        public Task<int> ExecuteAsync(string sql, object? args = null) => Connection.ExecuteAsync(sql, args, Transaction);
        public Task<T?> SingleAsync<T>(string sql, object? args = null) => Connection.QuerySingleOrDefaultAsync<T>(sql, args, Transaction);
        public Task<IEnumerable<T>> QueryAsync<T>(string sql, object? args = null) => Connection.QueryAsync<T>(sql, args, Transaction);
        public Task CommitAsync() => Transaction?.CommitAsync() ?? Task.CompletedTask;

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (Transaction != null) await Transaction.DisposeAsync();
                await Connection.DisposeAsync();
            }
            finally { gate?.Release(); }
        }
    }

    /// <summary>The newest schema version this program knows.</summary>
    public static int LatestVersion => LoadScripts()[^1].Version;

    /// <summary>The schema version of this database (0 when it has none yet).</summary>
    public static async Task<int> SchemaVersionAsync(DbConnection connection, DbTransaction? transaction = null)
    {
        string exists = connection is SqliteConnection
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'"
            : "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'schema_migrations'";
        if (await connection.ExecuteScalarAsync<long>(exists, transaction: transaction) == 0) return 0;
        return await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_migrations", transaction: transaction) ?? 0;
    }

    /// <summary>
    /// Brings the schema up to date with the ordered scripts embedded in the program ("Migrations.NNN_name.sql"),
    /// each applied once, in its own transaction, under a lock so that instances starting together take turns.
    /// With <paramref name="upTo"/>, stops after that version (a backup keeps the schema of the database it copies).
    /// </summary>
    public async Task MigrateAsync(ILogger logger, CancellationToken ct = default, int? upTo = null)
    {
        var scripts = LoadScripts();
        if (Provider == DbProvider.Sqlite)
        {
            await using var c = await OpenAsync(ct);
            await c.ExecuteAsync("PRAGMA journal_mode = WAL");
        }
        foreach (var (version, name, sql) in scripts)
        {
            if (version > upTo) break;
            await using var unit = await BeginAsync(true, ct);
            if (Provider == DbProvider.Postgres)
                await unit.ExecuteAsync("SELECT pg_advisory_xact_lock(7347120001)");
            await unit.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
            int newest = await unit.SingleAsync<int?>("SELECT MAX(version) FROM schema_migrations") ?? 0;
            if (newest > scripts[^1].Version)
                throw new InvalidOperationException($"the database is at schema version {newest}, newer than this server knows ({scripts[^1].Version}); update the server");
            if (await unit.SingleAsync<int?>("SELECT version FROM schema_migrations WHERE version = @version", new { version }) != null)
                continue;
            await unit.ExecuteAsync(sql);
            await unit.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @now)",
                new { version, name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            await unit.CommitAsync();
            logger.LogInformation("Database: applied migration {Version} {Name}", version, name);
        }
    }

    static List<(int Version, string Name, string Sql)> LoadScripts()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var list = new List<(int, string, string)>();
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Migrations.", StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal)) continue;
            string name = resource["Migrations.".Length..^".sql".Length];
            int underscore = name.IndexOf('_');
            if (underscore <= 0 || !int.TryParse(name[..underscore], out int version))
                throw new InvalidOperationException($"migration script {resource} is not named NNN_name.sql");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add((version, name, reader.ReadToEnd()));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (int i = 1; i < list.Count; i++)
            if (list[i].Item1 == list[i - 1].Item1) throw new InvalidOperationException($"two migration scripts have version {list[i].Item1}");
        if (list.Count == 0) throw new InvalidOperationException("no migration script in the program");
        return list;
    }
}
