using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Security;

/// <summary>
/// Fixed-window counters kept in the database (so every instance counts the same attempts). A bucket is named by
/// what it limits and a one-way label of who ("enter:addr:3f2a..."), never by an address or an e-mail in clear.
/// </summary>
public sealed class RateLimiter(Database database, RateLimitOptions options, TimeProvider clock)
{
    /// <summary>Counts one attempt in each bucket; the seconds to wait when any bucket is over its limit, else null.</summary>
    public async Task<int?> HitAsync(params (string Bucket, int Limit)[] buckets)
    {
        long window = Math.Max(1, options.WindowSeconds) * 1000L;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long start = now - now % window;
        bool over = false;
        // A write like any other: on SQLite it queues with this process's other writers instead of polling the lock.
        await using var unit = await database.BeginAsync();
        foreach (var (bucket, limit) in buckets)
        {
            // One statement, so two instances counting at once never lose a hit.
            int hits = await unit.SingleAsync<int>(
                """
                INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@bucket, @start, 1)
                ON CONFLICT (bucket) DO UPDATE SET
                    hits = CASE WHEN rate_limits.window_start = excluded.window_start THEN rate_limits.hits + 1 ELSE 1 END,
                    window_start = excluded.window_start
                RETURNING hits
                """, new { bucket, start });
            if (hits > limit) over = true;
        }
        await unit.CommitAsync();
        return over ? (int)Math.Max(1, (start + window - now + 999) / 1000) : null;
    }

    /// <summary>Drops the counters of past windows.</summary>
    public async Task PurgeAsync()
    {
        long window = Math.Max(1, options.WindowSeconds) * 1000L;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var unit = await database.BeginAsync();
        await unit.ExecuteAsync("DELETE FROM rate_limits WHERE window_start < @cutoff", new { cutoff = now - now % window - window });
        await unit.CommitAsync();
    }

    public static string Bucket(string what, string who) => what + ":" + Secrets.Label(who);
}
