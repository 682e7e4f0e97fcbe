/*
 * Handles entering with an e-mail and password, and replacing a forgotten password through a
 * mailed link. EnterAsync checks the request, looks the account up and either hands over to
 * LogInAsync or inserts a new account; both ways end with a session token. ForgotPasswordAsync
 * stores a hashed reset token and queues the mail, ResetLinkAsync tells whether a link is still
 * usable, and ResetPasswordAsync uses it up. Related writes share one database unit and take
 * effect together at CommitAsync, and slow password hashing is done before such a unit is opened.
 */
using System.Text.Json;
using Wobbleport.Server.Mail;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Api;

public sealed record EnterAnswer(string Token, UserAnswer User, bool Created);

/// <summary>
/// Log-in and account creation (an e-mail the server does not know becomes a new account with that password), and
/// the forgotten-password path: a reset link written to the outbox, and the page it leads to.
/// </summary>
public sealed class AccountService(
    Database database, Sessions sessions, PasswordHasher hasher, RateLimiter limiter, Outbox outbox,
    ServerOptions options, TimeProvider clock, ILogger<AccountService> log)
{
    readonly RateLimitOptions limits = options.RateLimits;
    /// <summary>
    /// Milliseconds since the Unix epoch, the unit of the time columns written here; anything
    /// compared with them or added to them must use it too.
    /// </summary>
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// {"apiKey", "user": {"email", "locale", "password"}, "device": {...}} → 200 (log-in) or 201 (new account) with
    /// {"token", "user": {"email"}, "created"}; 403 for a wrong API key, 401 for a wrong password, 429 when rate-limited.
    /// </summary>
    public async Task<ApiResult> EnterAsync(JsonElement body, string clientAddress)
    {
        // HitAsync gives null when the request may go on, or the seconds to wait. It runs before
        // the API key check, so requests with a wrong key count against the address as well.
        if (await limiter.HitAsync((RateLimiter.Bucket("enter:addr", clientAddress), limits.EnterPerAddress)) is int wait)
            return ApiResult.TooMany(wait);
        if (!Secrets.MatchesAny(body.Str("apiKey"), options.ApiKeyList))
            return ApiResult.Error(StatusCodes.Status403Forbidden, "bad_api_key", "This application is not allowed to log in here.");
        // A missing or mistyped "user" gives null, which carries through to a null e-mail and the
        // bad_email answer.
        var user = body.Obj("user");
        string? email = Checks.NormaliseEmail(user?.Str("email"));
        if (email == null) return ApiResult.BadRequest("bad_email", "\"user\".\"email\" must be an e-mail address.");
        string? password = user?.Str("password");
        // Only the upper limit and emptiness are checked here. The minimum length applies to new
        // accounts alone, so an existing account with a shorter password can still log in.
        if (string.IsNullOrEmpty(password) || password.Length > Checks.MaxPasswordChars)
            return ApiResult.BadRequest("bad_password", $"\"user\".\"password\" must be 1 to {Checks.MaxPasswordChars} characters.");
        // An empty or overlong locale is treated as not sent; it does not fail the request.
        string? locale = user?.Str("locale") is { Length: > 0 and <= Checks.MaxLocaleChars } l ? l : null;
        // Keyed by the normalised address, so spellings that normalise alike share one allowance,
        // whichever client address they come from.
        if (await limiter.HitAsync((RateLimiter.Bucket("enter:account", email), limits.EnterPerAccount)) is int wait2)
            return ApiResult.TooMany(wait2);

        // The second round serves a race: if another request inserts the same e-mail between the
        // lookup and the INSERT, the unique violation is swallowed, and the next lookup finds that
        // account and logs in to it with the given password. The conflict answer is reached only
        // when both rounds end in a violation.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var account = await FindAccountAsync(email);
            if (account != null) return await LogInAsync(account, password, locale);

            if (password.Length < Checks.MinPasswordChars)
                return ApiResult.BadRequest("password_too_short", $"A new account's password has at least {Checks.MinPasswordChars} characters.");
            string hash = await hasher.HashAsync(password);
            try
            {
                await using var unit = await database.BeginAsync();
                string accountId = Secrets.NewId();
                long now = Now;
                await unit.ExecuteAsync(
                    "INSERT INTO accounts (id, email, password_hash, locale, created_at, password_changed_at) VALUES (@accountId, @email, @hash, @locale, @now, @now)",
                    new { accountId, email, hash, locale, now });
                // Started in the same unit as the INSERT, so the account and its first session are
                // committed together.
                string token = await sessions.StartAsync(unit, accountId);
                await unit.CommitAsync();
                log.LogInformation("Account created");
                return ApiResult.Created(new EnterAnswer(token, new UserAnswer(email), true));
            }
            catch (Exception e) when (Database.IsUniqueViolation(e))
            {
                // Created at the same moment by another request: log in to it instead.
            }
        }
        return ApiResult.Error(StatusCodes.Status409Conflict, "conflict", "The account changed during the log-in; try again.");
    }

    async Task<ApiResult> LogInAsync(AccountRow account, string password, string? locale)
    {
        if (!await hasher.VerifyAsync(password, account.PasswordHash))
            return ApiResult.Error(StatusCodes.Status401Unauthorized, "wrong_password", "The e-mail or the password is wrong.");
        // A log-in is the moment when the plain password is at hand, so an outdated hash is
        // renewed here, after the password has been verified.
        string? newHash = hasher.NeedsRehash(account.PasswordHash) ? await hasher.HashAsync(password) : null;
        await using var unit = await database.BeginAsync();
        // The condition on the old hash protects a password changed since the account was read:
        // the UPDATE then matches no row and the newer password stays.
        if (newHash != null)
            await unit.ExecuteAsync("UPDATE accounts SET password_hash = @newHash WHERE id = @Id AND password_hash = @PasswordHash",
                new { newHash, account.Id, account.PasswordHash });
        // A log-in without a locale keeps the stored one.
        if (locale != null && locale != account.Locale)
            await unit.ExecuteAsync("UPDATE accounts SET locale = @locale WHERE id = @Id", new { locale, account.Id });
        string token = await sessions.StartAsync(unit, account.Id);
        await unit.CommitAsync();
        return ApiResult.Ok(new EnterAnswer(token, new UserAnswer(account.Email), false));
    }

    /// <summary>
    /// {"user": {"email"}} → always 202 {"ok": true}, whether or not the address has an account (nothing tells
    /// them apart); for an account, a reset link valid <see cref="SessionOptions.ResetLinkMinutes"/> minutes goes to the outbox.
    /// </summary>
    public async Task<ApiResult> ForgotPasswordAsync(JsonElement body, string clientAddress, string baseUrl)
    {
        if (await limiter.HitAsync((RateLimiter.Bucket("forgot:addr", clientAddress), limits.ForgotPerAddress)) is int wait)
            return ApiResult.TooMany(wait);
        string? email = Checks.NormaliseEmail(body.Obj("user")?.Str("email"));
        if (email == null) return ApiResult.BadRequest("bad_email", "\"user\".\"email\" must be an e-mail address.");
        // Counted before the account lookup, so an unknown address runs into the limit just as a
        // known one does.
        if (await limiter.HitAsync((RateLimiter.Bucket("forgot:account", email), limits.ForgotPerAccount)) is int wait2)
            return ApiResult.TooMany(wait2);

        if (await FindAccountAsync(email) is { } account)
        {
            // The plain token appears only in the mailed link; the table gets its hash, and later
            // lookups hash the incoming token to compare.
            string token = Secrets.NewToken();
            long now = Now;
            await using var unit = await database.BeginAsync();
            // A link lifetime of 30 minutes, for instance, adds 30 * 60,000 = 1,800,000 ms to now.
            // The long factor keeps the multiplication in 64 bits.
            await unit.ExecuteAsync("INSERT INTO password_resets (token_hash, account_id, created_at, expires_at, used_at) VALUES (@hash, @Id, @now, @expires, NULL)",
                new { hash = Secrets.HashToken(token), account.Id, now, expires = now + options.Sessions.ResetLinkMinutes * 60_000L });
            var message = Messages.PasswordReset(account.Locale, baseUrl + Routes.ResetPassword + "?token=" + token, options.Sessions.ResetLinkMinutes);
            // Queued in the same unit as the reset row, so a mail is not committed without its
            // link, nor a link without its mail.
            await outbox.EnqueueAsync(unit, account.Email, message);
            await unit.CommitAsync();
        }
        return new ApiResult(StatusCodes.Status202Accepted, new OkAnswer(true));
    }

    /// <summary>
    /// TooShort also covers a missing password and one above the maximum length.
    /// </summary>
    public enum ResetOutcome { Done, BadLink, TooShort, Mismatch, TooMany }

    /// <summary>The account locale of a live reset link (to show its page in the right language), or null when the link is dead.</summary>
    public async Task<(bool Live, string? Locale)> ResetLinkAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return (false, null);
        // Only reads, so opening the page does not use the link up.
        await using var unit = await database.BeginAsync(write: false);
        var row = await unit.SingleAsync<LinkRow>(
            "SELECT a.id AS AccountId, a.locale AS Locale FROM password_resets r JOIN accounts a ON a.id = r.account_id " +
            "WHERE r.token_hash = @hash AND r.used_at IS NULL AND r.expires_at > @now",
            new { hash = Secrets.HashToken(token), now = Now });
        // Live is separate from Locale because a live link may belong to an account that has no
        // locale.
        return (row != null, row?.Locale);
    }

    /// <summary>Sets a new password through a reset link (used once); optionally ends every session of the account.</summary>
    public async Task<ResetOutcome> ResetPasswordAsync(string? token, string? password, string? confirm, bool endSessions, string clientAddress)
    {
        if (await limiter.HitAsync((RateLimiter.Bucket("reset:addr", clientAddress), limits.ResetPerAddress)) != null) return ResetOutcome.TooMany;
        // The token and password checks come before the link is marked as used, so a typing
        // mistake leaves it valid for another try.
        if (string.IsNullOrEmpty(token) || token.Length > 256) return ResetOutcome.BadLink;
        if (password == null || password.Length < Checks.MinPasswordChars || password.Length > Checks.MaxPasswordChars) return ResetOutcome.TooShort;
        if (password != confirm) return ResetOutcome.Mismatch;
        string hash = await hasher.HashAsync(password);
        await using var unit = await database.BeginAsync();
        long now = Now;
        // Checks and marks the link in one statement, so of two simultaneous requests with the
        // same token only one gets an account id. Null means unknown, already used or expired; a
        // link is dead from the very millisecond of expires_at.
        string? accountId = await unit.SingleAsync<string>(
            "UPDATE password_resets SET used_at = @now WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now RETURNING account_id",
            new { now, tokenHash = Secrets.HashToken(token) });
        if (accountId == null) return ResetOutcome.BadLink;
        await unit.ExecuteAsync("UPDATE accounts SET password_hash = @hash, password_changed_at = @now WHERE id = @accountId", new { hash, now, accountId });
        // Withdraws the account's other open links, such as those from repeated requests. The link
        // just used is kept, as its used_at is now set.
        await unit.ExecuteAsync("DELETE FROM password_resets WHERE account_id = @accountId AND used_at IS NULL", new { accountId });
        // In the same unit as the new password, so the sessions end only if the change is
        // committed.
        if (endSessions) await sessions.EndAllAsync(unit, accountId);
        await unit.CommitAsync();
        log.LogInformation("Password reset through a reset link{Sessions}", endSessions ? "; every session ended" : "");
        return ResetOutcome.Done;
    }

    /// <summary>
    /// Reads in a short unit of its own that is closed before the caller hashes or writes. The row
    /// is therefore a snapshot that may be outdated by the time it is used.
    /// </summary>
    async Task<AccountRow?> FindAccountAsync(string email)
    {
        await using var unit = await database.BeginAsync(write: false);
        return await unit.SingleAsync<AccountRow>(
            "SELECT id AS Id, email AS Email, password_hash AS PasswordHash, locale AS Locale FROM accounts WHERE email = @email", new { email });
    }

    /// <summary>
    /// The property names repeat the column aliases in ResetLinkAsync's query; rename them
    /// together. AccountRow and FindAccountAsync are paired in the same way.
    /// </summary>
    sealed class LinkRow
    {
        public string AccountId { get; set; } = "";
        public string? Locale { get; set; }
    }

    sealed class AccountRow
    {
        public string Id { get; set; } = "";
        public string Email { get; set; } = "";
        public string PasswordHash { get; set; } = "";
        public string? Locale { get; set; }
    }
}
