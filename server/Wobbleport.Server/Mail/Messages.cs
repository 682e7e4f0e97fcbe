/*
 * Builds subject and plain-text body pairs from the caller's values; Outbox.EnqueueAsync stores
 * such a pair as a row for later sending.
 */
namespace Wobbleport.Server.Mail;

/// <summary>The texts of the messages the server sends, in English or French (the account's language).</summary>
public static class Messages
{
    /// <summary>
    /// Tests only the prefix, so "fr", "FR" and "fr-CA" give French; null and other languages fall
    /// back to English.
    /// </summary>
    public static bool IsFrench(string? locale) => locale != null && locale.StartsWith("fr", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The minutes are only printed, so the caller must pass the link's real lifetime.
    /// </summary>
    public static MailMessageText PasswordReset(string? locale, string link, int minutes) => IsFrench(locale)
        ? new("Wobbleport : choisir un nouveau mot de passe",
            $"""
            Bonjour,

            Quelqu'un (vous, sans doute) a demandé à changer le mot de passe de votre compte Wobbleport.
            Pour en choisir un nouveau, ouvrez ce lien dans les {minutes} minutes :

            {link}

            Si vous n'avez rien demandé, ignorez ce message : votre mot de passe reste le même.

            L'équipe Wobbleport
            """)
        : new("Wobbleport: choose a new password",
            $"""
            Hello,

            Someone (most likely you) asked to change the password of your Wobbleport account.
            To choose a new one, open this link within {minutes} minutes:

            {link}

            If you did not ask for this, ignore this message: your password stays as it is.

            The Wobbleport team
            """);

    /// <summary>
    /// English only, whatever the account's language. A null phone drops its line, while a null
    /// context leaves an empty one. The email is just text here: a reply address has to be given to
    /// EnqueueAsync separately.
    /// </summary>
    public static MailMessageText SupportCopy(string id, string email, string? phone, string message, string? context, bool loggedIn) =>
        new($"Wobbleport support ticket {id}",
            $"""
            From: {email}{(phone == null ? "" : "\nPhone: " + phone)}
            Account: {(loggedIn ? "logged in" : "not logged in")}
            {context}

            {message}
            """);
}
