using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Mail;

/// <summary>A message to send: subject and plain text.</summary>
public sealed record MailMessageText(string Subject, string Body);

/// <summary>
/// Messages wait in the outbox table, written in the same transaction as what caused them; the mail sender (when
/// mail is on) delivers them and then blanks their text. Instances share the table: a sender claims rows before
/// sending them.
/// </summary>
public sealed class Outbox(TimeProvider clock)
{
    public Task EnqueueAsync(Database.Unit unit, string recipient, MailMessageText message, string? replyTo = null) =>
        unit.ExecuteAsync(
            "INSERT INTO outbox (id, recipient, reply_to, subject, body_text, created_at, claim_id, claimed_at, sent_at, attempts, last_error) " +
            "VALUES (@id, @recipient, @replyTo, @subject, @body, @now, NULL, NULL, NULL, 0, NULL)",
            new { id = Secrets.NewId(), recipient, replyTo, subject = message.Subject, body = message.Body, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
}
