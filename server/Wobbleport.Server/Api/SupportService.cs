/*
 * Takes one support ticket from the feedback form through rate limit, checks, storage and an
 * optional mail copy. The limiter is asked first and the fields are checked next, so a malformed
 * ticket is answered before a database unit is opened. Session lookup, ticket row and queued mail
 * then share that one unit, which is committed last.
 */
using System.Text.Json;
using Wobbleport.Server.Mail;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Api;

/// <summary>
/// Support tickets from the feedback form: {"token" (optional), "ticket": {"email", "phone" (optional), "message",
/// "context"}} → 201 {"id"}. A ticket is kept even when its token has ended (it is then not tied to an account).
/// </summary>
public sealed class SupportService(Database database, Sessions sessions, RateLimiter limiter, Outbox outbox, ServerOptions options, TimeProvider clock)
{
    public const int MaxMessageChars = 10_000, MaxContextChars = 2_000, MaxPhoneChars = 40;

    public async Task<ApiResult> TicketAsync(JsonElement body, string clientAddress)
    {
        // A number from the limiter is the wait passed to the 429 answer; null lets the ticket
        // through. Malformed tickets count too, as the hit precedes the checks.
        if (await limiter.HitAsync((RateLimiter.Bucket("support:addr", clientAddress), options.RateLimits.SupportPerAddress)) is int wait)
            return ApiResult.TooMany(wait);
        if (body.Obj("ticket") is not { } ticket) return ApiResult.BadRequest("bad_ticket", "The body needs a \"ticket\" object.");
        string? email = Checks.NormaliseEmail(ticket.Str("email"));
        if (email == null) return ApiResult.BadRequest("bad_email", "\"ticket\".\"email\" must be an e-mail address.");
        string? message = ticket.Str("message");
        if (string.IsNullOrWhiteSpace(message) || message.Length > MaxMessageChars)
            return ApiResult.BadRequest("bad_message", $"\"message\" must be 1 to {MaxMessageChars} characters.");
        // An empty phone is stored as null, so "" and a missing phone end up alike.
        string? phone = ticket.Str("phone") is { Length: > 0 } p ? p : null;
        if (phone is { Length: > MaxPhoneChars }) return ApiResult.BadRequest("bad_phone", $"\"phone\" is at most {MaxPhoneChars} characters.");
        string? context = ticket.Str("context");
        if (context is { Length: > MaxContextChars }) return ApiResult.BadRequest("bad_context", $"\"context\" is at most {MaxContextChars} characters.");

        await using var unit = await database.BeginAsync();
        // A null caller is not refused: the ticket gets a null account_id and the mail copy is
        // told so.
        var caller = await sessions.FindAsync(unit, body.Str("token"));
        string id = Secrets.NewId();
        await unit.ExecuteAsync(
            "INSERT INTO support_tickets (id, account_id, email, phone, message, context, received_at) VALUES (@id, @accountId, @email, @phone, @message, @context, @now)",
            new { id, accountId = caller?.AccountId, email, phone, message, context, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        // An empty SupportTo means no mail copy. The enqueue gets the ticket's unit and must stay
        // before the commit.
        if (options.Mail.SupportTo.Length > 0)
            await outbox.EnqueueAsync(unit, options.Mail.SupportTo, Messages.SupportCopy(id, email, phone, message, context, caller != null), replyTo: email);
        await unit.CommitAsync();
        return ApiResult.Created(new IdAnswer(id));
    }
}
