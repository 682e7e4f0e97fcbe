namespace Wobbleport.Engine;

/// <summary>Hands an address to the system's opener (the browser for a web page, the mail program for "mailto:").</summary>
public interface IExternalLinkOpener
{
    /// <summary>Opens the address; false when the system could not be asked.</summary>
    bool Open(Uri address);
}

/// <summary>
/// Opening an address outside the app: only absolute http, https and mailto addresses without user names, control
/// characters or spaces, at most <see cref="MaxLength"/> characters, are handed on, and the backend gets them as one
/// value (the desktop passes it to the system's opener as a single argument, never through a shell). Without a
/// backend (headless runs, tests) nothing leaves the process: the address is kept in <see cref="Opened"/>.
/// The backend is kept across engine resets, like the clipboard's.
/// </summary>
public static class ExternalLinks
{
    public const int MaxLength = 2048;

    sealed class Recorder : IExternalLinkOpener
    {
        public bool Open(Uri address) => true;
    }

    static IExternalLinkOpener backend = new Recorder();
    static readonly List<string> opened = new();

    /// <summary>Every address handed on in this process, in order (what a test or the menu walk looks at).</summary>
    public static IReadOnlyList<string> Opened => opened;

    /// <summary>Installs the system's opener; null goes back to keeping the addresses in <see cref="Opened"/> only.</summary>
    public static void UseBackend(IExternalLinkOpener? opener) => backend = opener ?? new Recorder();

    /// <summary>Forgets <see cref="Opened"/>.</summary>
    public static void ClearOpened() => opened.Clear();

    /// <summary>Why <paramref name="address"/> may not be opened (null when it may), and the address as a value.</summary>
    public static string? Check(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address)) return "no address";
        if (address.Length > MaxLength) return "the address is too long";
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "the address holds a space or a control character";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return "not an absolute address";
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeMailto)
            return $"the scheme \"{parsed.Scheme}\" is not http, https or mailto";
        if (parsed.Scheme != Uri.UriSchemeMailto && (parsed.UserInfo.Length > 0 || parsed.Host.Length == 0)) return "a web address needs a host and no user name";
        uri = parsed;
        return null;
    }

    /// <summary>
    /// Opens <paramref name="address"/> when it passes <see cref="Check"/>; a refused address or a failing backend
    /// is logged (the scheme and host only) and gives false. The result is not the page's: only whether the system
    /// was asked.
    /// </summary>
    public static bool Open(string? address)
    {
        if (Check(address, out var uri) is { } why)
        {
            Log.Warning($"ExternalLinks : not opened: {why}");
            return false;
        }
        opened.Add(uri!.OriginalString);
        string where = uri.Scheme == Uri.UriSchemeMailto ? "mailto:" : uri.Scheme + "://" + uri.Host;
        try
        {
            bool ok = backend.Open(uri);
            if (ok) Log.Info($"ExternalLinks : opened {where}");
            else Log.Warning($"ExternalLinks : the system could not open {where}");
            return ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"ExternalLinks : the system could not open {where} ({e.GetType().Name})");
            return false;
        }
    }
}
