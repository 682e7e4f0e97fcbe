using System.Data;
using System.Data.Common;
using System.Text;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace Wobbleport.Server.Storage;

/// <summary>A backup or restore that cannot go ahead, with a sentence saying why.</summary>
public sealed class BackupException(string message) : Exception(message);

/// <summary>
/// Backups of the server's database, and their restore. A backup is one SQLite file with the server's own schema
/// and every row, whichever database it was taken from, so a backup of either engine restores into either (a
/// family's SQLite server can move to PostgreSQL), and `sqlite3` can open one to look inside.
/// A backup is a consistent copy taken while the server runs: SQLite's VACUUM INTO reads one snapshot, and
/// PostgreSQL is read in one repeatable-read transaction. It is written beside its final name and renamed into
/// place when complete, readable by its owner only (it holds e-mail addresses and password hashes).
/// A restore replaces everything in the configured database with the backup's rows in one transaction (a failure
/// leaves the database as it was), and is refused while a server runs on that database.
/// </summary>
public static partial class Backups
{
    public sealed record Summary(string File, int SchemaVersion, IReadOnlyList<(string Table, long Rows)> Tables)
    {
        public long Rows(string table) => Tables.FirstOrDefault(t => t.Table == table).Rows;

        public override string ToString()
        {
            var b = new StringBuilder().Append(File).Append(" (schema version ").Append(SchemaVersion).Append("): ");
            b.AppendJoin(", ", Tables.Select(t => $"{t.Table} {t.Rows}"));
            return b.ToString();
        }
    }

    /// <summary>Writes a backup of <paramref name="source"/> to <paramref name="file"/> (a folder: a dated file in it).</summary>
    public static async Task<Summary> BackupAsync(Database source, string file, CancellationToken ct = default)
    {
        string target = Path.GetFullPath(file);
        if (Directory.Exists(target)) target = Path.Combine(target, $"wobbleport-{DateTime.UtcNow:yyyyMMdd-HHmmss}.db");
        if (source.SqlitePath is { } live && IsDatabaseFile(live, target))
            throw new BackupException($"{target} is the server's own database; write the backup to another file");
        string folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder)) throw new BackupException($"there is no folder {folder}");

        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            CreatePrivateFile(temp);
            if (source.Provider == DbProvider.Sqlite)
            {
                await using var c = await source.OpenAsync(ct);
                if (await Database.SchemaVersionAsync(c) == 0)
                    throw new BackupException("the database has no tables yet: start the server once first");
                await c.ExecuteAsync("VACUUM INTO @temp", new { temp });
            }
            else
            {
                await CopyPostgresToFileAsync(source, temp, ct);
            }
            var summary = await CheckFileAsync(temp, ct);
            await using (var c = await Database.SqliteFile(temp).OpenAsync(ct))
                await c.ExecuteAsync("PRAGMA journal_mode = DELETE"); // one self-contained file
            using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) stream.Flush(flushToDisk: true);
            File.Move(temp, target, overwrite: true);
            return summary with { File = target };
        }
        catch (SqliteException e)
        {
            throw new BackupException($"the backup could not be written ({e.Message})");
        }
        finally
        {
            foreach (string leftover in new[] { temp, temp + "-journal", temp + "-wal", temp + "-shm" })
                File.Delete(leftover);
        }
    }

    /// <summary>
    /// Replaces the contents of <paramref name="target"/> with the backup in <paramref name="file"/>, after bringing
    /// both to this program's schema. Refused while a server runs on <paramref name="target"/>.
    /// </summary>
    public static async Task<Summary> RestoreAsync(Database target, string file, ILogger? log = null, CancellationToken ct = default)
    {
        log ??= NullLogger.Instance;
        string source = Path.GetFullPath(file);
        if (!File.Exists(source)) throw new BackupException($"there is no file {source}");
        if (target.SqlitePath is { } live && IsDatabaseFile(live, source))
            throw new BackupException($"{source} is the server's own database, not a backup of it");

        // Work on a private copy: the backup itself is never changed, even when it has an older schema to bring up.
        string copy = Path.Combine(Path.GetTempPath(), $"wobbleport-restore-{Guid.NewGuid():N}.db");
        try
        {
            CreatePrivateFile(copy);
            await using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            await using (var to = new FileStream(copy, FileMode.Open, FileAccess.Write))
                await from.CopyToAsync(to, ct);
            var backup = Database.SqliteFile(copy);
            await CheckFileAsync(copy, ct);
            await backup.MigrateAsync(NullLogger.Instance, ct);

            await using var held = await DatabaseLock.TryTakeAsync(target, alone: true, ct)
                ?? throw new BackupException($"a server is running on this database ({target.Description}): stop it first, then restore");
            await target.MigrateAsync(log, ct);

            await using var reader = await backup.OpenAsync(ct);
            await using var writer = await target.OpenAsync(ct);
            var tables = await TablesAsync(reader, writer);
            await using var transaction = await writer.BeginTransactionAsync(ct);
            var counts = new List<(string, long)>();
            if (writer is NpgsqlConnection pg)
            {
                await writer.ExecuteAsync("TRUNCATE " + string.Join(", ", tables.Select(t => Quote(t.Name))), transaction: transaction);
                foreach (var table in tables)
                {
                    await using var rows = await reader.ExecuteReaderAsync(table.Select);
                    counts.Add((table.Name, await CopyIntoPostgresAsync(rows, pg, table, ct)));
                }
            }
            else
            {
                foreach (var table in Enumerable.Reverse(tables))
                    await writer.ExecuteAsync("DELETE FROM " + Quote(table.Name), transaction: transaction);
                foreach (var table in tables)
                {
                    await using var rows = await reader.ExecuteReaderAsync(table.Select);
                    counts.Add((table.Name, await CopyIntoSqliteAsync(rows, (SqliteConnection)writer, (SqliteTransaction)transaction, table, ct)));
                }
            }
            foreach (var (name, rows) in counts)
                if (await writer.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM " + Quote(name), transaction: transaction) != rows)
                    throw new BackupException($"table {name} did not receive every row of the backup; nothing was changed");
            await transaction.CommitAsync(ct);
            return new Summary(source, Database.LatestVersion, counts);
        }
        catch (SqliteException e)
        {
            throw new BackupException(e.SqliteErrorCode switch
            {
                11 => $"{source} is damaged ({e.Message})",
                26 => $"{source} is not a backup (not a SQLite database)",
                _ => $"{source} could not be read as a backup ({e.Message})",
            });
        }
        finally
        {
            foreach (string leftover in new[] { copy, copy + "-journal", copy + "-wal", copy + "-shm" })
                File.Delete(leftover);
        }
    }

    /// <summary>Copies a PostgreSQL database, from one snapshot, into a new SQLite file with the same schema version.</summary>
    static async Task CopyPostgresToFileAsync(Database source, string file, CancellationToken ct)
    {
        await using var pg = await source.OpenAsync(ct);
        await using var snapshot = await pg.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        await pg.ExecuteAsync("SET TRANSACTION READ ONLY", transaction: snapshot);
        int version = await Database.SchemaVersionAsync(pg, snapshot);
        if (version == 0) throw new BackupException("the database has no tables yet: start the server once first");
        if (version > Database.LatestVersion)
            throw new BackupException($"the database is at schema version {version}, newer than this program knows; back it up with the newer server");

        var copy = Database.SqliteFile(file);
        await copy.MigrateAsync(NullLogger.Instance, ct, upTo: version);
        await using var sqlite = (SqliteConnection)await copy.OpenAsync(ct);
        var tables = await TablesAsync(sqlite, pg, snapshot);
        await using var transaction = (SqliteTransaction)await sqlite.BeginTransactionAsync(ct);
        foreach (var table in tables)
        {
            await using var rows = await pg.ExecuteReaderAsync(table.Select, transaction: snapshot);
            await CopyIntoSqliteAsync(rows, sqlite, transaction, table, ct);
        }
        await transaction.CommitAsync(ct);
    }

    /// <summary>Checks that a file is a sound backup this program can read, and counts its rows.</summary>
    static async Task<Summary> CheckFileAsync(string file, CancellationToken ct)
    {
        await using var c = (SqliteConnection)await Database.SqliteFile(file).OpenAsync(ct);
        string check = string.Join("; ", await c.QueryAsync<string>("PRAGMA quick_check"));
        if (check != "ok") throw new BackupException($"{file} is damaged ({check[..Math.Min(check.Length, 200)]})");
        if ((await c.QueryAsync("PRAGMA foreign_key_check")).Any())
            throw new BackupException($"{file} is damaged (rows refer to rows that are not there)");
        int version = await Database.SchemaVersionAsync(c);
        if (version == 0) throw new BackupException($"{file} is a SQLite file but not a backup of this server (no schema_migrations table)");
        if (version > Database.LatestVersion)
            throw new BackupException($"{file} was made by a newer server (schema version {version}; this program knows {Database.LatestVersion}); restore it with that server");
        var counts = new List<(string, long)>();
        foreach (var table in await TablesAsync(c, c))
            counts.Add((table.Name, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM " + Quote(table.Name))));
        return new Summary(file, version, counts);
    }

    /// <summary>A table to copy: its name, its columns in the writer's order, the column types on PostgreSQL.</summary>
    sealed record Table(string Name, IReadOnlyList<string> Columns, IReadOnlyList<string> Types)
    {
        public string ColumnList => string.Join(", ", Columns.Select(Quote));
        public string Select => $"SELECT {ColumnList} FROM {Quote(Name)}";
    }

    /// <summary>
    /// The tables of the <paramref name="writer"/>'s schema (the journal of migrations excepted), parents before the
    /// tables that refer to them, each checked to have the same columns in the SQLite file <paramref name="file"/>.
    /// Names come from our own schema and are checked again before they are quoted into a statement.
    /// </summary>
    static async Task<List<Table>> TablesAsync(DbConnection file, DbConnection writer, DbTransaction? transaction = null)
    {
        var columns = new Dictionary<string, List<(string Column, string Type)>>();
        var rows = writer is NpgsqlConnection
            ? await writer.QueryAsync<(string, string, string)>(
                "SELECT table_name, column_name, data_type FROM information_schema.columns WHERE table_schema = current_schema() ORDER BY table_name, ordinal_position",
                transaction: transaction)
            : await writer.QueryAsync<(string, string, string)>(
                "SELECT m.name, c.name, c.type FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%' ORDER BY m.name, c.cid",
                transaction: transaction);
        foreach (var (table, column, type) in rows)
        {
            if (table == "schema_migrations") continue;
            if (!Identifier().IsMatch(table) || !Identifier().IsMatch(column)) throw new BackupException($"unexpected name {table}.{column} in the schema");
            if (!columns.TryGetValue(table, out var list)) columns[table] = list = [];
            list.Add((column, type.ToLowerInvariant()));
        }

        // Parents first: a table comes after every table its foreign keys name.
        var parents = new Dictionary<string, HashSet<string>>();
        foreach (string table in columns.Keys)
        {
            var fileColumns = (await file.QueryAsync<string>("SELECT name FROM pragma_table_info(@table)", new { table })).ToHashSet();
            var missing = columns[table].Select(c => c.Column).Where(c => !fileColumns.Contains(c)).ToList();
            if (missing.Count > 0)
                throw new BackupException($"the backup's table {table} lacks {string.Join(", ", missing)}: it does not match this server's schema");
            parents[table] = (await file.QueryAsync<string>("SELECT \"table\" FROM pragma_foreign_key_list(@table)", new { table }))
                .Where(p => p != table && columns.ContainsKey(p)).ToHashSet();
        }
        var ordered = new List<Table>();
        var placed = new HashSet<string>();
        while (ordered.Count < columns.Count)
        {
            var next = columns.Keys.Where(t => !placed.Contains(t) && parents[t].All(placed.Contains)).Order(StringComparer.Ordinal).FirstOrDefault()
                ?? throw new BackupException("the schema's foreign keys go round in a circle");
            placed.Add(next);
            ordered.Add(new Table(next, columns[next].Select(c => c.Column).ToList(), columns[next].Select(c => c.Type).ToList()));
        }
        return ordered;
    }

    static async Task<long> CopyIntoSqliteAsync(DbDataReader rows, SqliteConnection to, SqliteTransaction transaction, Table table, CancellationToken ct)
    {
        await using var insert = to.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO {Quote(table.Name)} ({table.ColumnList}) VALUES ({string.Join(", ", table.Columns.Select((_, i) => "$p" + i))})";
        var parameters = table.Columns.Select((_, i) => insert.Parameters.Add(new SqliteParameter("$p" + i, null))).ToArray();
        long count = 0;
        while (await rows.ReadAsync(ct))
        {
            for (int i = 0; i < parameters.Length; i++) parameters[i].Value = rows.IsDBNull(i) ? DBNull.Value : rows.GetValue(i);
            await insert.ExecuteNonQueryAsync(ct);
            count++;
        }
        return count;
    }

    static async Task<long> CopyIntoPostgresAsync(DbDataReader rows, NpgsqlConnection to, Table table, CancellationToken ct)
    {
        var types = table.Types.Select(t => t switch
        {
            "text" => NpgsqlDbType.Text,
            "bigint" => NpgsqlDbType.Bigint,
            "integer" => NpgsqlDbType.Integer,
            _ => throw new BackupException($"column type {t} of table {table.Name} is not one a backup carries"),
        }).ToArray();
        await using var import = await to.BeginBinaryImportAsync($"COPY {Quote(table.Name)} ({table.ColumnList}) FROM STDIN (FORMAT BINARY)", ct);
        long count = 0;
        while (await rows.ReadAsync(ct))
        {
            await import.StartRowAsync(ct);
            for (int i = 0; i < types.Length; i++)
            {
                if (rows.IsDBNull(i)) await import.WriteNullAsync(ct);
                else if (types[i] == NpgsqlDbType.Text) await import.WriteAsync(rows.GetValue(i).ToString(), types[i], ct);
                else if (types[i] == NpgsqlDbType.Bigint) await import.WriteAsync(Convert.ToInt64(rows.GetValue(i), System.Globalization.CultureInfo.InvariantCulture), types[i], ct);
                else await import.WriteAsync(Convert.ToInt32(rows.GetValue(i), System.Globalization.CultureInfo.InvariantCulture), types[i], ct);
            }
            count++;
        }
        await import.CompleteAsync(ct);
        return count;
    }

    /// <summary>Whether <paramref name="path"/> is the live SQLite file or one of its companions (-wal, -shm, lock).</summary>
    static bool IsDatabaseFile(string live, string path) =>
        new[] { live, live + "-wal", live + "-shm", live + "-journal", DatabaseLock.LockFile(live) }
            .Any(p => string.Equals(Path.GetFullPath(p), path, StringComparison.Ordinal));

    /// <summary>An empty file that only its owner may read (where the system has such modes).</summary>
    static void CreatePrivateFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        new FileStream(path, options).Dispose();
    }

    static string Quote(string name) => Identifier().IsMatch(name) ? "\"" + name + "\"" : throw new BackupException($"unexpected name {name}");

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex Identifier();
}
