using System.Text.Json;
using System.Text.RegularExpressions;
using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Accounts;

/// <summary>The server environments a build can talk to.</summary>
public enum Environments
{
    STAGING = 0,
    BETA = 1,
    PROD = 2,
}

/// <summary>
/// The build's fixed configuration, read once from the shipped resource "AppSettings" (assets/AppSettings.json).
/// A developer can point a build elsewhere without editing it: WOBBLEPORT_ENVIRONMENT ("STAGING", "BETA", "PROD"),
/// WOBBLEPORT_SERVER_HOST (the host of every environment, e.g. a local server "http://localhost:5080";
/// plain http only for a loopback host), WOBBLEPORT_CONTENT_HOST (the content host) and WOBBLEPORT_API_KEY. Bad values are logged and ignored; the key
/// is never logged. Also holds the device-language code table of the user record.
/// </summary>
public static class AppSettings
{
    public const string ResourceName = "AppSettings";
    public const string UnknownEnvironmentHost = "Unknow environnement";
    public const string ServerHostVariable = "WOBBLEPORT_SERVER_HOST";
    public const string EnvironmentVariable = "WOBBLEPORT_ENVIRONMENT";
    public const string ApiKeyVariable = "WOBBLEPORT_API_KEY";
    /// <summary>Larger build settings are not read (the shipped file is a few hundred bytes).</summary>
    public const long MaxSettingsBytes = 64 * 1024;
    public const string ContentHostVariable = "WOBBLEPORT_CONTENT_HOST";
    /// <summary>The path of the reachability probe on the content host.</summary>
    public const string ProbePath = "/probe";

    /// <summary>Selects the server host.</summary>
    public static Environments Environment;
    /// <summary>The product identifier (feedback context, more-apps addresses).</summary>
    public static string appName = "Wobbleport";
    /// <summary>Sent as "apiKey" in the login body. A setting of the build, never a literal in code.</summary>
    public static string APIKey = "";
    /// <summary>Chooses which store page the rate-us action opens.</summary>
    public static bool isAmazonBuild;
    /// <summary>The language used when the device's language is not offered.</summary>
    public static readonly SystemLanguage defaultLanguage = SystemLanguage.English;
    /// <summary>The languages the app offers, in this order.</summary>
    public static readonly IReadOnlyList<SystemLanguage> availableLanguage = new[]
    {
        SystemLanguage.French, SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.Italian,
        SystemLanguage.Portuguese, SystemLanguage.German, SystemLanguage.Greek, SystemLanguage.Russian,
        SystemLanguage.Chinese, SystemLanguage.Korean, SystemLanguage.Japanese, SystemLanguage.Dutch,
        SystemLanguage.Norwegian, SystemLanguage.Finnish, SystemLanguage.Turkish, SystemLanguage.Swedish,
        SystemLanguage.Thai, SystemLanguage.Vietnamese, SystemLanguage.Indonesian, SystemLanguage.Danish,
    };
    /// <summary>The kid played before log-in is merged into the account at log-in; events made before log-in are kept.</summary>
    public static bool attachNonLoggedInKid = true;

    static string stagingHost = "", productionHost = "";

    /// <summary>
    /// The maker's content host (scheme and host, no path): the legal pages, the promotion feed and the reachability
    /// probe. From the build settings' "contentHost"; WOBBLEPORT_CONTENT_HOST overrides it, and a
    /// WOBBLEPORT_SERVER_HOST given alone points it at that server too (our server is also the content host).
    /// Empty when unset.
    /// </summary>
    public static string contentHost = "";

    /// <summary>The outside addresses of the parents' area (the build settings' "links").</summary>
    public static LinkSettings links = new();

    /// <summary>The address the start-up sequence probes (a GET that any answer over TLS satisfies); empty without a content host.</summary>
    public static string ProbeAddress => contentHost.Length > 0 ? contentHost + ProbePath : "";

    static AppSettings() => Load();

    /// <summary>
    /// The base address of the selected environment (scheme and host, no path, no trailing "/");
    /// "Unknow environnement" for <see cref="Environments.BETA"/> and any other value.
    /// </summary>
    public static string serverHost => Environment switch
    {
        Environments.STAGING => stagingHost,
        Environments.PROD => productionHost,
        _ => UnknownEnvironmentHost,
    };

    /// <summary>The device kind sent as the login body's "platform".</summary>
    public static string CurrentDevice() => "android";

    /// <summary>The two-letter code the user record stores for a device language.</summary>
    public static string LanguageSystemToString(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Chinese => "zh",
        SystemLanguage.Danish => "dk",
        SystemLanguage.Dutch => "du",
        SystemLanguage.Finnish => "fi",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Greek => "gr",
        SystemLanguage.Indonesian => "id",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Norwegian => "no",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Swedish => "se",
        SystemLanguage.Thai => "th",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Vietnamese => "vn",
        _ => "en",
    };

    /// <summary>Reads the settings again (the resource and the environment variables).</summary>
    internal static void Reload() => Load();

    static void Load()
    {
        Environment = Environments.PROD;
        appName = "Wobbleport";
        APIKey = "";
        isAmazonBuild = false;
        attachNonLoggedInKid = true;
        stagingHost = productionHost = contentHost = "";
        links = new LinkSettings();

        var asset = Resources.LoadText(ResourceName, MaxSettingsBytes);
        if (asset == null) Log.Error($"AppSettings : no readable build settings \"{ResourceName}\" in the assets; the server cannot be reached");
        else ReadJson(asset.Text);

        if (System.Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env)
        {
            if (Enum.TryParse(env, ignoreCase: false, out Environments parsed) && Enum.IsDefined(parsed)) Environment = parsed;
            else Log.Warning($"AppSettings : {EnvironmentVariable} is not STAGING, BETA or PROD; ignored");
        }
        if (System.Environment.GetEnvironmentVariable(ServerHostVariable) is { Length: > 0 } host)
        {
            if (NormaliseHost(host) is { } h) stagingHost = productionHost = contentHost = h;
            else Log.Warning($"AppSettings : {ServerHostVariable} is not an https address without a path (http only for localhost); ignored");
        }
        if (System.Environment.GetEnvironmentVariable(ContentHostVariable) is { Length: > 0 } content)
        {
            if (NormaliseHost(content) is { } h) contentHost = h;
            else Log.Warning($"AppSettings : {ContentHostVariable} is not an https address without a path (http only for localhost); ignored");
        }
        if (System.Environment.GetEnvironmentVariable(ApiKeyVariable) is { Length: > 0 } key) APIKey = key;
        if (!Regex.IsMatch(APIKey, "^[0-9a-f]{32}$"))
            Log.Warning("AppSettings : the API key is not 32 lower-case hexadecimal characters; the server will refuse log-ins");
    }

    static void ReadJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            var root = doc.RootElement;
            if (String(root, "environment") is { } env)
            {
                if (Enum.TryParse(env, ignoreCase: false, out Environments parsed) && Enum.IsDefined(parsed)) Environment = parsed;
                else Log.Warning("AppSettings : \"environment\" is not STAGING, BETA or PROD; using PROD");
            }
            if (String(root, "appName") is { Length: > 0 } name) appName = name;
            if (String(root, "apiKey") is { } key) APIKey = key;
            if (Bool(root, "isAmazonBuild") is { } amazon) isAmazonBuild = amazon;
            if (Bool(root, "attachNonLoggedInKid") is { } attach) attachNonLoggedInKid = attach;
            stagingHost = Host(root, "stagingServerHost");
            productionHost = Host(root, "productionServerHost");
            contentHost = Host(root, "contentHost");
            links = LinkSettings.Read(root);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error($"AppSettings : unreadable build settings ({e.Message}); the server cannot be reached");
        }
    }

    static string? String(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && ReadableText(v) is { } text) return text;
        Log.Warning($"AppSettings : \"{name}\" is not a text; ignored");
        return null;
    }

    /// <summary>A string value's text; null when an escape in it names half a character (a lone surrogate).</summary>
    internal static string? ReadableText(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    static bool? Bool(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Log.Warning($"AppSettings : \"{name}\" is not true or false; ignored");
        return null;
    }

    static string Host(JsonElement root, string name)
    {
        string? text = String(root, name);
        if (text == null) { Log.Warning($"AppSettings : no \"{name}\" in the build settings"); return ""; }
        if (NormaliseHost(text) is { } host) return host;
        Log.Warning($"AppSettings : \"{name}\" is not an https address without a path; ignored");
        return "";
    }

    /// <summary>"scheme://host[:port]" from an absolute address with no path, query or credentials; https, or http to a loopback host.</summary>
    internal static string? NormaliseHost(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        bool secure = uri.Scheme == Uri.UriSchemeHttps;
        bool local = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !local) return null;
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
