using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Api;

/// <summary>Who a token belongs to.</summary>
public sealed record Caller(string AccountId, string Email);

/// <summary>
/// Session tokens: made at log-in, found again by their SHA-256 (the database never holds a token), ended at
/// log-out or after <see cref="SessionOptions.IdleDays"/> without use.
/// </summary>
public sealed class Sessions(SessionOptions options, TimeProvider clock)
{
    const long Day = 24L * 3600 * 1000;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Starts a session for the account and returns its token (shown once, to the game).</summary>
    public async Task<string> StartAsync(Database.Unit unit, string accountId)
    {
        string token = Secrets.NewToken();
        long now = Now;
        await unit.ExecuteAsync("INSERT INTO sessions (token_hash, account_id, created_at, last_used_at) VALUES (@hash, @accountId, @now, @now)",
            new { hash = Secrets.HashToken(token), accountId, now });
        return token;
    }

    /// <summary>The caller of a live session, or null. Notes the use at most once a day (a write only then).</summary>
    public async Task<Caller?> FindAsync(Database.Unit unit, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        string hash = Secrets.HashToken(token);
        long now = Now;
        var row = await unit.SingleAsync<SessionRow>(
            """
            SELECT s.account_id AS AccountId, a.email AS Email, s.last_used_at AS LastUsedAt
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @hash
            """, new { hash });
        if (row == null || row.LastUsedAt < now - options.IdleDays * Day) return null;
        if (row.LastUsedAt < now - Day)
            await unit.ExecuteAsync("UPDATE sessions SET last_used_at = @now WHERE token_hash = @hash", new { now, hash });
        return new Caller(row.AccountId, row.Email);
    }

    /// <summary>Ends the session of <paramref name="token"/>; false when there was none.</summary>
    public async Task<bool> EndAsync(Database.Unit unit, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return false;
        return await unit.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @hash", new { hash = Secrets.HashToken(token) }) > 0;
    }

    public Task<int> EndAllAsync(Database.Unit unit, string accountId) =>
        unit.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId", new { accountId });

    public Task<int> PurgeAsync(Database.Unit unit) =>
        unit.ExecuteAsync("DELETE FROM sessions WHERE last_used_at < @cutoff", new { cutoff = Now - options.IdleDays * Day });

    sealed class SessionRow
    {
        public string AccountId { get; set; } = "";
        public string Email { get; set; } = "";
        public long LastUsedAt { get; set; }
    }
}
