/*
 * Runs the database migrations directly, without a server, on an empty store of each kind. It
 * migrates twice, checks the recorded history and the empty tables, then plants a version from the
 * future and expects the next run to refuse it.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Tests;

/// <summary>The same ordered scripts bring SQLite and PostgreSQL to the same schema, once, and a newer schema is refused.</summary>
public sealed class MigrationTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Migrations_apply_once_and_a_newer_schema_stops_the_server(string provider)
    {
        await using var store = provider == "sqlite" ? TestStore.Sqlite() : await TestStore.PostgresAsync();
        // Skip.If throws when there is no PostgreSQL, so the store is not null below this line.
        Skip.If(store == null, Postgres.Missing);
        var database = new Database(store.Options);
        await database.MigrateAsync(NullLogger.Instance);
        // The second run must change nothing; applying a script again would fail or add to the
        // count checked below.
        await database.MigrateAsync(NullLogger.Instance);
        await using (var c = await database.OpenAsync())
        {
            // One row for the one script applied, so a new migration script means a new number
            // here.
            Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_migrations"));
            foreach (string table in new[] { "accounts", "sessions", "kids", "kid_pictures", "events", "support_tickets", "password_resets", "rate_limits", "outbox" })
                Assert.Equal(0, await c.ExecuteScalarAsync<int>($"SELECT COUNT(*) FROM {table}"));
            await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (999, '999_future', 0)");
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => database.MigrateAsync(NullLogger.Instance));
        Assert.Contains("newer than this server knows", e.Message);
    }
}
