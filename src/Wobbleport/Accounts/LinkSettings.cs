using System.Text.Json;
using Wobbleport.Engine;

namespace Wobbleport.Accounts;

/// <summary>
/// The outside addresses of the parents' area, from the "links" object of the build settings: the blog and the two
/// social pages, the support e-mail address, the folder of the legal pages on the content host, the store pages (the
/// usual one and the Amazon one, both web addresses) and the page of the maker's other apps. A web address must be
/// https (http only to this computer) and the e-mail address a plain one; anything else is left empty with a warning,
/// and an empty address is never opened.
/// </summary>
public sealed class LinkSettings
{
    public string blogURL = "", facebookURL = "", twitterURL = "";
    public string supportEmail = "";
    /// <summary>The folder of "legal-en.html" and "legal-fr.html" on the content host, with its slashes ("/legal/").</summary>
    public string legalFolder = "/legal/";
    public string storeURL = "", amazonStoreURL = "";
    /// <summary>The page of the maker's other apps: a web address, or a path on the content host ("/apps/").</summary>
    public string moreAppsURL = "";

    /// <summary>The other apps' page: the address as set, or its path on the content host (empty without one).</summary>
    public string MoreAppsPage(string contentHost)
        => moreAppsURL.StartsWith('/') ? (contentHost.Length > 0 ? contentHost + moreAppsURL : "") : moreAppsURL;

    /// <summary>The legal page for a language code: the French page for "fr" in any letter case, else the English one.</summary>
    public string LegalPage(string? languageCode, string contentHost)
    {
        if (contentHost.Length == 0) return "";
        string page = string.Equals(languageCode?.Trim(), "fr", StringComparison.OrdinalIgnoreCase) ? "legal-fr.html" : "legal-en.html";
        return contentHost + legalFolder + page;
    }

    /// <summary>The store page: the Amazon one for an Amazon build, else the usual one.</summary>
    public string StorePage(bool amazonBuild) => amazonBuild ? amazonStoreURL : storeURL;

    internal static LinkSettings Read(JsonElement root)
    {
        var links = new LinkSettings();
        if (!root.TryGetProperty("links", out var o)) return links;
        if (o.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("AppSettings : \"links\" is not an object; ignored");
            return links;
        }
        links.blogURL = Web(o, "blog");
        links.facebookURL = Web(o, "facebook");
        links.twitterURL = Web(o, "twitter");
        links.storeURL = Web(o, "store");
        links.amazonStoreURL = Web(o, "amazonStore");
        if (Text(o, "moreApps") is { } apps)
            links.moreAppsURL = !apps.StartsWith('/') ? Web(apps, "moreApps")
                : IsSafePath(apps) ? apps : Ignored("moreApps", "is neither an https address nor a path such as \"/apps/\"");
        if (Text(o, "supportEmail") is { } mail)
        {
            if (IsPlainMailAddress(mail)) links.supportEmail = mail;
            else Log.Warning("AppSettings : \"links\".\"supportEmail\" is not an e-mail address; ignored");
        }
        if (Text(o, "legalFolder") is { } folder)
        {
            if (folder.Length > 1 && folder[^1] == '/' && IsSafePath(folder))
                links.legalFolder = folder;
            else Log.Warning("AppSettings : \"links\".\"legalFolder\" is not a folder such as \"/legal/\"; ignored");
        }
        return links;
    }

    /// <summary>A path from the content host's root: plain letters, digits, '/', '-', '_' and '.', never "..".</summary>
    static bool IsSafePath(string path)
        => path.Length > 0 && path[0] == '/' && !path.StartsWith("//", StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal)
        && path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.');

    static string Ignored(string name, string why)
    {
        Log.Warning($"AppSettings : \"links\".\"{name}\" {why}; ignored");
        return "";
    }

    static string? Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && AppSettings.ReadableText(v) is { } text) return text.Trim();
        Log.Warning($"AppSettings : \"links\".\"{name}\" is not a text; ignored");
        return null;
    }

    static string Web(JsonElement o, string name) => Text(o, name) is { } text ? Web(text, name) : "";

    static string Web(string text, string name)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.UserInfo.Length == 0 && uri.Host.Length > 0
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            && ExternalLinks.Check(text, out _) == null)
            return text;
        Log.Warning($"AppSettings : \"links\".\"{name}\" is not an https address; ignored");
        return "";
    }

    /// <summary>A bare address (a@b.c): no name part, no parameters, nothing a "mailto:" address would read as more.</summary>
    static bool IsPlainMailAddress(string text)
    {
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' or '+')) return false;
        return text.IndexOf('.', at) > at + 1;
    }
}
