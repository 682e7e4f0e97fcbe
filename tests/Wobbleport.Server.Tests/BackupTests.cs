/*
 * These tests check that a backup taken from a live server can be restored with its data intact,
 * and that unusable files and unsafe moments are refused with a readable reason. The first test
 * fills a store through a running server, records what clients see, takes a backup, changes the
 * data, stops the server, restores, then starts a second server on the same store and compares.
 * The second test works on SQLite only and feeds the restore one bad file after another. Order
 * matters in both: a restore is refused while a server runs, so each server block must end before
 * a restore that should succeed.
 */
using System.Text.Json;
using Dapper;
using Wobbleport.Server.Api;
using Wobbleport.Server.Content;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;
using static Wobbleport.Server.Tests.ClientBodies;

namespace Wobbleport.Server.Tests;

/// <summary>Backups taken from a running server, and their restore, on SQLite and on PostgreSQL.</summary>
public sealed class BackupTests
{
    /// <summary>
    /// Keep this a multiple of ten: a picture goes to each i with i % 10 == 0, and the expected
    /// count is Accounts / 10. With 1005 accounts there would be 101 pictures against an expected
    /// 100. It must also stay above 10, because families[10] is read by index.
    /// </summary>
    const int Accounts = 1000;
    // Every log-in of the test comes from 127.0.0.1.
    static readonly string[] Settings = ["--Wobbleport:RateLimits:EnterPerAddress=100000"];

    /// <summary>
    /// Kids holds the KidsOf text seen before the backup, the value which the restored server is
    /// compared with. It starts empty and is filled by replacing the whole record.
    /// </summary>
    sealed record Family(string Email, string Password, string Token, string Kids);

    /// <summary>A fetch answer's kids as one comparable text; picture addresses without the server's own origin.</summary>
    static string KidsOf(JsonElement fetch) => string.Join("\n", fetch.GetProperty("kids").EnumerateArray().Select(k =>
        string.Join("|", k.GetProperty("firstName").GetString(), k.GetProperty("id").GetString(), k.GetProperty("gender").GetString(),
            k.GetProperty("picture").GetString() is { } p ? new Uri(p).PathAndQuery : "-", k.GetProperty("state").GetString())));

    static async Task<JsonElement> FetchAsync(TestServer server, string token)
    {
        // The token goes into the query unescaped. Checking the status here makes a refused fetch
        // fail at once, not later as a missing "kids" member.
        var (status, body) = await server.GetAsync(Routes.Fetch + "?token=" + token);
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// Runs at most 16 items at a time, so a thousand requests neither run one by one nor all start
    /// together. The lambda only adapts a Task-returning function to the ValueTask that
    /// Parallel.ForEachAsync expects.
    /// </summary>
    static Task ForEachAsync<T>(IEnumerable<T> items, Func<T, Task> work) =>
        Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (item, _) => await work(item));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_thousand_accounts_come_back_from_a_backup_taken_while_the_server_runs(string provider)
    {
        await using var store = provider == "sqlite" ? TestStore.Sqlite() : await TestStore.PostgresAsync();
        // A null store means that PostgreSQL is not available to the test. The skip throws, so it
        // has to stand before the folder is created and before the store is used.
        Skip.If(store == null, Postgres.Missing);
        // The GUID gives each run its own folder, so the SQLite and PostgreSQL cases can't meet
        // each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "wobbleport-backup-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // 64 bytes of value 90 for a 4 by 4 picture, four bytes to a pixel. The base64 text is
            // kept because the served bytes are compared with it at the end.
            string png = Convert.ToBase64String(Png.Encode(Enumerable.Repeat((byte)90, 4 * 4 * 4).ToArray(), 4, 4));
            var families = new Family[Accounts];
            string backup;
            await using (var server = await TestServer.StartAsync(store, Settings))
            {
                // The accounts through the storage layer in one transaction (the password hashed as a log-in checks it),
                // then their kids (a picture on every tenth) and an event each in one chain, as the game sends them.
                static string Password(int i) => $"garden-{i * 7919 % 10007}";
                // Password gives a different text for each account, since 10007 is prime and
                // larger than the number of accounts: i = 1 gives garden-7919, and i = 2 gives
                // garden-5831 (15838 - 10007). A restore that mixed up hashes would therefore fail
                // at log-in.
                var hasher = server.Service<PasswordHasher>();
                string[] hashes = await Task.WhenAll(Enumerable.Range(0, Accounts).Select(i => hasher.HashAsync(Password(i))));
                await using (var unit = await server.Database.BeginAsync())
                {
                    for (int i = 0; i < Accounts; i++)
                    {
                        string email = $"family-{i:D4}@mail.test", password = Password(i), id = Guid.NewGuid().ToString("N");
                        await unit.ExecuteAsync(
                            "INSERT INTO accounts (id, email, password_hash, locale, created_at, password_changed_at) VALUES (@id, @email, @hash, 'en', 0, 0)",
                            new { id, email, hash = hashes[i] });
                        // The session is started through the same unit as the account's INSERT,
                        // before the commit. The returned token is what the chain and the fetches
                        // below send.
                        families[i] = new Family(email, password, await server.Service<Sessions>().StartAsync(unit, id), "");
                    }
                    await unit.CommitAsync();
                }
                // Two requests for each account, 2000 in one body. The chain as a whole answers
                // 200 even though its parts have their own statuses, so each result is checked for
                // 201 as well.
                var (chained, chain) = await server.PostAsync(Routes.Chain, Chain(families.SelectMany((f, i) => new[]
                {
                    Sub("POST", "/kids", CreateKid(f.Token, $"Kid {i}", KidState(i % 11, i % 5, (uint)i), i % 10 == 0 ? png : null, i % 3 == 0 ? "girl" : null)),
                    Sub("POST", "/events", EndLevelEvent(f.Token, null, "Circle", i % 24, i % 2 == 0)),
                }).ToArray()));
                Assert.Equal(200, chained);
                Assert.All(chain.GetProperty("results").EnumerateArray(), r => Assert.Equal(201, r.GetProperty("status").GetInt32()));
                // The parallel work needs no lock, because each i writes only its own array
                // element.
                await ForEachAsync(Enumerable.Range(0, Accounts), async i =>
                    families[i] = families[i] with { Kids = KidsOf(await FetchAsync(server, families[i].Token)) });
                // A family without kids gives an empty text, which would match another empty text
                // after the restore. The separator proves that there is something to compare.
                Assert.All(families, f => Assert.Contains("|", f.Kids));
                var taken = await Backups.BackupAsync(server.Database, folder);
                backup = taken.File;
                // One kid and one event for each account, and a picture for every tenth: 1000,
                // 1000, 100 and 1000 rows.
                Assert.Equal((Accounts, Accounts, Accounts / 10, Accounts), (taken.Rows("accounts"), taken.Rows("kids"), taken.Rows("kid_pictures"), taken.Rows("events")));
                // Only the owner may read or write the backup file. Windows has no such mode, and
                // the call throws there.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));

                // Over a running server a restore is refused, and changes nothing.
                var refused = await Assert.ThrowsAsync<BackupException>(() => Backups.RestoreAsync(server.Database, backup));
                Assert.Contains("a server is running on this database", refused.Message);
                Assert.Equal(families[1].Kids, KidsOf(await FetchAsync(server, families[1].Token)));

                // Changes after the backup, which the restore must undo.
                Assert.Equal(201, (await server.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "after@mail.test", "garden-after"))).Status);
                string kidId = (await FetchAsync(server, families[0].Token)).GetProperty("kids")[0].GetProperty("id").GetString()!;
                // The chain's answer is not looked at; the comparison below proves that the rename
                // and the new state arrived.
                await server.PostAsync(Routes.Chain, Chain(Sub("PUT", "/kids/" + kidId, UpdateKid(families[0].Token, "Renamed", KidState(10, 4, 9999)))));
                Assert.NotEqual(families[0].Kids, KidsOf(await FetchAsync(server, families[0].Token)));
            }
            // The server has been disposed by now, so its hold on the database is gone. The
            // restore works through a new Database built from the same options.
            var restored = await Backups.RestoreAsync(new Database(store.Options), backup);
            Assert.Equal(Accounts, restored.Rows("accounts"));

            await using (var server = await TestServer.StartAsync(store, Settings))
            {
                await ForEachAsync(families, async family =>
                {
                    // Status 200 means that a known account logged in; an unknown e-mail would be
                    // registered and answer 201. The fetch then uses the new token, which ties the
                    // restored password, account and kids together.
                    var (status, entered) = await server.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, family.Email, family.Password));
                    Assert.Equal(200, status);
                    Assert.Equal(family.Kids, KidsOf(await FetchAsync(server, entered.GetProperty("token").GetString()!)));
                });
                // Sessions come back too: the game's saved token still works; pictures are served again.
                Assert.Equal(families[10].Kids, KidsOf(await FetchAsync(server, families[10].Token)));
                // Family 10 has a picture because 10 % 10 is 0. Only path and query are requested,
                // so the client's own base address decides which server answers.
                string picture = (await FetchAsync(server, families[10].Token)).GetProperty("kids")[0].GetProperty("picture").GetString()!;
                using (var answer = await server.Http.GetAsync(new Uri(picture).PathAndQuery))
                    Assert.Equal(png, Convert.ToBase64String(await answer.Content.ReadAsByteArrayAsync()));
                // What came after the backup is gone: that e-mail is a new account again.
                Assert.Equal(201, (await server.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "after@mail.test", "garden-after"))).Status);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task Backups_and_restores_that_would_lose_data_are_refused_with_the_reason()
    {
        await using var store = TestStore.Sqlite();
        var database = new Database(store.Options);
        string folder = Path.Combine(Path.GetTempPath(), "wobbleport-backup-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // This has to come before the first server start, since starting a server is what
            // creates the tables.
            Assert.Contains("no tables yet", (await Assert.ThrowsAsync<BackupException>(() => Backups.BackupAsync(database, folder))).Message);
            string good;
            await using (var server = await TestServer.StartAsync(store))
            {
                Assert.Equal(201, (await server.PostAsync(Routes.Enter, Enter(TestServer.ApiKey, "one@mail.test", "garden-42"))).Status);
                // Here the target is a file path, while the other test passes a folder; the
                // result's File names the backup in both cases.
                good = (await Backups.BackupAsync(server.Database, Path.Combine(folder, "good.db"))).File;
            }

            string notSqlite = Path.Combine(folder, "notes.txt");
            await File.WriteAllTextAsync(notSqlite, "not a database at all\n");
            // A valid SQLite file without this server's tables, so it gets past the format check
            // and must be refused for its content.
            string otherSqlite = Path.Combine(folder, "other.db");
            await using (var c = await Database.SqliteFile(otherSqlite).OpenAsync())
                await c.ExecuteAsync("CREATE TABLE notes (text TEXT)");
            // The version is raised in a copy, because good.db must stay as it was for the restore
            // at the end.
            string newer = Path.Combine(folder, "newer.db");
            File.Copy(good, newer);
            await using (var c = await Database.SqliteFile(newer).OpenAsync())
                await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (999, '999_future', 0)");
            string truncated = Path.Combine(folder, "truncated.db");
            // The first half keeps the SQLite header, so the file still looks like a database and
            // only a deeper check finds the damage.
            byte[] bytes = await File.ReadAllBytesAsync(good);
            await File.WriteAllBytesAsync(truncated, bytes[..(bytes.Length / 2)]);

            foreach (var (file, reason) in new[]
            {
                (Path.Combine(folder, "missing.db"), "there is no file"),
                (notSqlite, "is not a backup (not a SQLite database)"),
                (otherSqlite, "not a backup of this server"),
                (newer, "was made by a newer server"),
                (truncated, "damaged"),
                (database.SqlitePath!, "is the server's own database"),
            })
            {
                // No server is running here, so each refusal comes from the file itself and not
                // from the lock. The file name in the failure text shows which case broke.
                var e = await Assert.ThrowsAnyAsync<BackupException>(() => Backups.RestoreAsync(database, file));
                Assert.True(e.Message.Contains(reason), $"{Path.GetFileName(file)}: {e.Message}");
            }
            // SQLite keeps its write-ahead log in a file with this suffix next to the database, so
            // a backup written there would hit live data.
            Assert.Contains("is the server's own database",
                (await Assert.ThrowsAsync<BackupException>(() => Backups.BackupAsync(database, database.SqlitePath! + "-wal"))).Message);

            // A restore in progress holds the lock alone: a server does not start under it.
            await using (await DatabaseLock.TryTakeAsync(database, alone: true))
            {
                // The lock is held until the end of the block, and it must be released before the
                // restore below can take it.
                var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(store));
                Assert.Contains("a restore is running", e.Message);
            }

            // None of the refusals touched the database; the good backup restores (the backup itself unchanged).
            byte[] before = await File.ReadAllBytesAsync(good);
            Assert.Equal(1, (await Backups.RestoreAsync(database, good)).Rows("accounts"));
            Assert.Equal(before, await File.ReadAllBytesAsync(good));
            // The exact list shows that the refused restores left no temporary files and that the
            // try on missing.db did not create it. Ordinal order keeps the result the same in
            // every culture.
            Assert.Equal(new[] { "good.db", "newer.db", "notes.txt", "other.db", "truncated.db" },
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
