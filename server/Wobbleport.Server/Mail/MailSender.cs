/*
 * Polls the outbox table and delivers its rows by SMTP, using the table itself as the queue shared
 * between instances. ExecuteAsync repeats SendPendingAsync until the host stops; a round claims a
 * batch under a new id, reads back the rows it won, sends them over one connection and writes each
 * outcome to its row. No pending mail is kept in memory between rounds, so the claim, attempt and
 * sent columns decide what goes next. Validate must run first, at start-up.
 */
using System.Net;
using Dapper;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Wobbleport.Server.Security;
using Wobbleport.Server.Storage;

namespace Wobbleport.Server.Mail;

/// <summary>
/// Delivers the outbox through SMTP (MailKit) when mail is on. Each round claims a few unsent rows (a claim older
/// than five minutes is taken over, so a stopped instance's rows are not lost), sends them, and marks each sent and
/// blanks its text, or notes the failure for a later try (at most ten tries).
/// </summary>
public sealed class MailSender(Database database, ServerOptions options, TimeProvider clock, ILogger<MailSender> log) : BackgroundService
{
    const int Batch = 10, MaxAttempts = 10;
    /// <summary>
    /// In milliseconds, as claimed_at is: a row claimed at 1,000,000 can be claimed again once the
    /// clock passes 1,300,000. A failed row keeps its claim, so this is also the shortest wait
    /// before a retry, however small PollSeconds is.
    /// </summary>
    static readonly long StaleClaim = (long)TimeSpan.FromMinutes(5).TotalMilliseconds;

    readonly MailOptions mail = options.Mail;

    /// <summary>Checks the mail settings at start-up; throws with a clear message when they cannot work.</summary>
    public static void Validate(MailOptions mail)
    {
        if (!mail.Enabled) return;
        if (mail.SmtpHost.Length == 0) throw new InvalidOperationException("Wobbleport:Mail:Enabled needs Wobbleport:Mail:SmtpHost");
        var security = ParseSecurity(mail.Security);
        if (security == SecureSocketOptions.None && !IsLoopback(mail.SmtpHost))
            throw new InvalidOperationException("Wobbleport:Mail:Security None is allowed only for a mail host on this machine");
        if (!MailboxAddress.TryParse(mail.From, out _)) throw new InvalidOperationException("Wobbleport:Mail:From is not a mail address");
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (!mail.Enabled) return;
        log.LogInformation("Mail: sending the outbox through {Host}:{Port}", mail.SmtpHost, mail.SmtpPort);
        // Zero or a negative PollSeconds becomes one second, which keeps the loop from spinning.
        var period = TimeSpan.FromSeconds(Math.Max(1, mail.PollSeconds));
        while (!stop.IsCancellationRequested)
        {
            try { await SendPendingAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e) { log.LogWarning("Mail: a round failed ({Error})", e.GetType().Name); }
            try { await Task.Delay(period, clock, stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>One round: claims and sends what is waiting; the number of messages sent.</summary>
    public async Task<int> SendPendingAsync(CancellationToken stop = default)
    {
        string claim = Secrets.NewId();
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        List<Row> rows;
        await using (var connection = await database.OpenAsync(stop))
        {
            // Attempts go up at the claim, before sending, so a round cut short by a crash still
            // counts; a row at 9 gets its tenth try and is then left alone. The outer WHERE
            // repeats the tests so that a row another instance claimed after the subquery picked
            // it is not taken twice.
            await connection.ExecuteAsync(
                """
                UPDATE outbox SET claim_id = @claim, claimed_at = @now, attempts = attempts + 1
                WHERE id IN (SELECT id FROM outbox WHERE sent_at IS NULL AND attempts < @max AND (claimed_at IS NULL OR claimed_at < @stale) ORDER BY created_at LIMIT @batch)
                  AND sent_at IS NULL AND (claimed_at IS NULL OR claimed_at < @stale)
                """, new { claim, now, stale = now - StaleClaim, max = MaxAttempts, batch = Batch });
            rows = (await connection.QueryAsync<Row>(
                "SELECT id AS Id, recipient AS Recipient, reply_to AS ReplyTo, subject AS Subject, body_text AS Body FROM outbox WHERE claim_id = @claim AND sent_at IS NULL",
                new { claim })).ToList();
        }
        if (rows.Count == 0) return 0;

        int sent = 0;
        using var smtp = new SmtpClient();
        try
        {
            await smtp.ConnectAsync(mail.SmtpHost, mail.SmtpPort, ParseSecurity(mail.Security), stop);
            if (mail.UserName.Length > 0) await smtp.AuthenticateAsync(new NetworkCredential(mail.UserName, mail.Password), stop);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Mail: cannot reach {Host}:{Port} ({Error}); {Count} messages wait", mail.SmtpHost, mail.SmtpPort, e.GetType().Name, rows.Count);
            // Each row already used an attempt when it was claimed, so an unreachable host costs
            // the whole batch one try.
            await NoteFailureAsync(rows.Select(r => r.Id), e.GetType().Name);
            return 0;
        }
        foreach (var row in rows)
        {
            try
            {
                var message = new MimeMessage();
                message.From.Add(MailboxAddress.Parse(mail.From));
                message.To.Add(MailboxAddress.Parse(row.Recipient));
                // An unreadable reply address is dropped and the message still goes, while an
                // unreadable recipient throws above and is noted as a failure.
                if (row.ReplyTo != null && MailboxAddress.TryParse(row.ReplyTo, out var reply)) message.ReplyTo.Add(reply);
                message.Subject = row.Subject;
                message.Body = new TextPart("plain") { Text = row.Body };
                await smtp.SendAsync(message, stop);
                await using var connection = await database.OpenAsync(stop);
                // Marked only after the mail server took the message, so a failure between the two
                // can send it again rather than lose it. Blanking the body also removes a reset
                // link from the table.
                await connection.ExecuteAsync("UPDATE outbox SET sent_at = @now, body_text = '', last_error = NULL WHERE id = @Id",
                    new { now = clock.GetUtcNow().ToUnixTimeMilliseconds(), row.Id });
                sent++;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Mail: a message could not be sent ({Error})", e.GetType().Name);
                await NoteFailureAsync([row.Id], e.GetType().Name);
            }
        }
        try { await smtp.DisconnectAsync(true, stop); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogDebug("Mail: disconnect failed ({Error})", e.GetType().Name); }
        if (sent > 0) log.LogInformation("Mail: {Count} messages sent", sent);
        return sent;
    }

    /// <summary>
    /// Writes only last_error: claim and attempts stay as they are, so the row waits until its
    /// claim is stale. No stop token is used, so a failure can still be recorded during shutdown.
    /// </summary>
    async Task NoteFailureAsync(IEnumerable<string> ids, string error)
    {
        await using var unit = await database.BeginAsync();
        foreach (string id in ids)
            await unit.ExecuteAsync("UPDATE outbox SET last_error = @error WHERE id = @id", new { error, id });
        await unit.CommitAsync();
    }

    /// <summary>
    /// Case and outer spaces do not matter: " TLS " gives SslOnConnect. An unknown word throws,
    /// which Validate turns into a refusal to start.
    /// </summary>
    static SecureSocketOptions ParseSecurity(string text) => text.Trim().ToLowerInvariant() switch
    {
        "starttls" or "" => SecureSocketOptions.StartTls,
        "sslonconnect" or "ssl" or "tls" => SecureSocketOptions.SslOnConnect,
        "auto" => SecureSocketOptions.Auto,
        "none" => SecureSocketOptions.None,
        _ => throw new InvalidOperationException($"Wobbleport:Mail:Security \"{text}\" is not StartTls, SslOnConnect, Auto or None"),
    };

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// Dapper fills these by name, so they must match the aliases in the SELECT.
    /// </summary>
    sealed class Row
    {
        public string Id { get; set; } = "";
        public string Recipient { get; set; } = "";
        public string? ReplyTo { get; set; }
        public string Subject { get; set; } = "";
        public string Body { get; set; } = "";
    }
}
