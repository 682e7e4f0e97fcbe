using System.Data.Common;
using Dapper;

namespace Wobbleport.Server.Storage;

/// <summary>
/// Tells a running server from a restore: every running server holds this lock shared for its whole life, and a
/// restore takes it alone, so a restore over a live database is refused and a server does not start in the middle
/// of a restore. On SQLite it is an advisory file lock on "wobbleport.db.lock" beside the database; on PostgreSQL a
/// session advisory lock keyed by the schema, held on a connection of its own. Both go away with the process that
/// holds them, so a crashed server never leaves a stale lock behind.
/// </summary>
public sealed class DatabaseLock : IAsyncDisposable
{
    const int PostgresKey = 734712;

    readonly FileStream? file;
    readonly DbConnection? connection;

    DatabaseLock(FileStream? file, DbConnection? connection)
    {
        this.file = file;
        this.connection = connection;
    }

    /// <summary>The lock file of a SQLite database.</summary>
    public static string LockFile(string sqlitePath) => sqlitePath + ".lock";

    /// <summary>Takes the lock (shared for a server, alone for a restore); null when another holder stands in the way.</summary>
    public static async Task<DatabaseLock?> TryTakeAsync(Database database, bool alone, CancellationToken ct = default)
    {
        if (database.SqlitePath is { } path)
        {
            try
            {
                // On Unix, .NET maps FileShare.None to an exclusive flock and any other share to a shared one.
                var stream = new FileStream(LockFile(path), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                    alone ? FileShare.None : FileShare.ReadWrite | FileShare.Delete);
                return new DatabaseLock(stream, null);
            }
            catch (IOException) when (File.Exists(LockFile(path)))
            {
                return null;
            }
        }
        var c = await database.OpenAsync(ct);
        try
        {
            string sql = alone
                ? "SELECT pg_try_advisory_lock(@key, hashtext(current_schema()))"
                : "SELECT pg_try_advisory_lock_shared(@key, hashtext(current_schema()))";
            if (await c.ExecuteScalarAsync<bool>(sql, new { key = PostgresKey }))
                return new DatabaseLock(null, c);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        await c.DisposeAsync();
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        file?.Dispose();
        if (connection == null) return;
        // The pool resets a connection only when it hands it out again: let go of the lock now.
        try { await connection.ExecuteAsync("SELECT pg_advisory_unlock_all()"); }
        catch (DbException) { } // a broken connection holds nothing any more
        await connection.DisposeAsync();
    }
}
