using System.Net.NetworkInformation;
using System.Text.RegularExpressions;
using Wobbleport.Accounts;

namespace Wobbleport.Dashboard;

/// <summary>
/// The e-mail rule of the log-in and feedback forms, as one .NET regular expression (case-insensitive) with a match
/// time-out, so that no typed or pasted text can keep the main loop busy: a local part that is a quoted text, or a
/// letter or digit followed by dots (never two in a row), the characters - ! # $ % &amp; ' * + / = ? ^ { } | ~ ` and
/// word characters, ending with a letter or digit; then "@" and either an address in brackets (four groups of one to
/// three digits) or labels ending with a dot and a last label of 2 to 17 letters or digits. Texts longer than
/// <see cref="MaxLength"/> characters, and a match that times out, are not valid.
/// </summary>
public static class MailRule
{
    public const int MaxLength = 254;
    public static readonly TimeSpan MatchTimeOut = TimeSpan.FromMilliseconds(200);

    static readonly Regex Rule = new(
        "^(?:\"[^\"]+\"@|[0-9a-z](?:\\.(?!\\.)|[-!#$%&'*+/=?^{}|~`\\w])*(?<=[0-9a-z])@)"
        + "(?:\\[\\d{1,3}\\.\\d{1,3}\\.\\d{1,3}\\.\\d{1,3}\\]|(?:[0-9a-z][-\\w]*[0-9a-z]*\\.)+[0-9a-z]{2,17})$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeOut);

    public static bool IsMailValid(string? emailaddress)
    {
        if (string.IsNullOrEmpty(emailaddress) || emailaddress.Length > MaxLength) return false;
        try { return Rule.IsMatch(emailaddress); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}

/// <summary>
/// Whether the account server can be tried: the device reports a network that is up, or the server is on this
/// computer (a local server needs no network). The forms check it before they send anything.
/// </summary>
public static class Reachability
{
    /// <summary>Replaces the device's answer (tests that need "no network"); null asks the device again.</summary>
    public static bool? Forced { get; set; }

    public static bool IsReachable()
    {
        if (Forced is bool forced) return forced;
        if (Uri.TryCreate(AppSettings.serverHost, UriKind.Absolute, out var server) && server.IsLoopback) return true;
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return true; }
    }
}
