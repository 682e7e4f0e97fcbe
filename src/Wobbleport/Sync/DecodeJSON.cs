using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;
using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>A fetch answer as read, before it is applied to the account.</summary>
public sealed class FetchReading
{
    public bool Success;
    /// <summary>The answer had a kid list (an answer without one applies nothing).</summary>
    public bool HasKids;
    /// <summary>"user" → "email", or null.</summary>
    public string? Email;
    /// <summary>The fetched kids in order, flags cleared.</summary>
    public List<KidData> Kids = new();
    /// <summary>Per kid: its "state" text was there but could not be read (the local kid's progress is kept then).</summary>
    public List<bool> StateUnreadable = new();
    /// <summary>
    /// Per kid: the progress text the chain carrying this fetch sent for it, when the answer gave that very text (it
    /// is then not read again: the account's copy of it is taken when the fetch is applied); else null.
    /// </summary>
    internal List<string?> StateAsSent = new();

    internal static FetchReading Failed => new() { Success = false };
}

/// <summary>A chain answer as read, before it is applied.</summary>
public sealed class ChainReading
{
    public bool Success;
    /// <summary>The last fetch answer read among the results, when there was one.</summary>
    public FetchReading? Fetch;
    /// <summary>The id the server gave each created kid, by the index of its sub-request.</summary>
    public Dictionary<int, string> CreatedIds = new();
}

/// <summary>
/// Reads the server's answers. A member is used only when it has the expected JSON type (a string where a string is
/// expected); any other value counts as absent. Answers may carry more members than those read here. Reading
/// touches nothing: the request manager applies what was read on the main loop.
/// </summary>
public static class DecodeJSON
{
    static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// The log-in answer, on the main loop: a transport error is a failure; otherwise a user who was not logged in
    /// keeps a copy of the user file for the merge of its kid, and the account is initialised with the e-mail sent
    /// and the answer's token (the kid list stays empty until the fetch). An answer without a token is a failure that
    /// changes nothing (it would leave the user logged out with the local kids gone).
    /// </summary>
    public static bool DecodeJSON_requestEnter(string? error, string? text, string? json)
    {
        if (error != null)
        {
            Log.Debug("ScriptDecodeJSON => Enter : Error " + error);
            return false;
        }
        string? token = null;
        if (Parse(text) is { } answer)
        {
            using (answer)
                token = Str(answer.RootElement, "token");
        }
        if (string.IsNullOrEmpty(token))
        {
            Log.Warning("ScriptDecodeJSON => Enter : the answer holds no session token; the account is unchanged");
            return false;
        }
        string? email = null;
        if (Parse(json) is { } sent)
        {
            using (sent)
                if (Obj(sent.RootElement, "user") is { } user) email = Str(user, "email");
        }
        var accounts = AccountManager.Instance;
        if (!accounts.IsConnected() && !File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN) && File.Exists(ConstantPath.PATH_USER_DATA))
            FileManager.CopyFile(ConstantPath.PATH_USER_DATA, ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN);
        accounts.InitializeAccount(email, token);
        return true;
    }

    /// <summary>A fetch answer: the e-mail and the kid list; an empty answer succeeds with nothing to apply.</summary>
    public static FetchReading DecodeJSON_requestFetch(string? error, string? text) => DecodeJSON_requestFetch(error, text, default);

    /// <summary><see cref="DecodeJSON_requestFetch(string?, string?)"/> reading the answer's UTF-8 bytes as they arrived, when given.</summary>
    internal static FetchReading DecodeJSON_requestFetch(string? error, string? text, ReadOnlyMemory<byte> utf8)
    {
        if (error != null)
        {
            Log.Debug("ScriptDecodeJSON => Fetch : Error " + error);
            return FetchReading.Failed;
        }
        if (string.IsNullOrEmpty(text)) return new FetchReading { Success = true };
        using var doc = Parse(text, utf8);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("ScriptDecodeJSON => Fetch : the answer is not a JSON object");
            return FetchReading.Failed;
        }
        return ReadFetch(doc.RootElement);
    }

    /// <summary>
    /// A chain answer: a transport error, an empty or unreadable answer, or "results" that is not a list of objects is
    /// a failure; an answer without "results" succeeds. Every result whose "body" holds "user" and "kids" is read as
    /// a fetch answer, and the chain succeeds when the last of them was read (or when there was none).
    /// </summary>
    public static ChainReading DecodeJSON_requestChain(string? error, string? text) => DecodeJSON_requestChain(error, text, default);

    /// <summary><see cref="DecodeJSON_requestChain(string?, string?)"/> reading the answer's UTF-8 bytes as they arrived, when given.</summary>
    internal static ChainReading DecodeJSON_requestChain(string? error, string? text, ReadOnlyMemory<byte> utf8,
        IReadOnlyDictionary<string, string>? sentStates = null)
    {
        var reading = new ChainReading();
        if (error != null)
        {
            Log.Debug("ScriptDecodeJSON => Chain : Error " + error);
            return reading;
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Debug("ScriptDecodeJSON => Chain : empty answer");
            return reading;
        }
        using var doc = Parse(text, utf8);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Log.Warning("ScriptDecodeJSON => Chain : the answer is not a JSON object");
            return reading;
        }
        if (!doc.RootElement.TryGetProperty("results", out var results))
        {
            reading.Success = true;
            return reading;
        }
        if (results.ValueKind != JsonValueKind.Array || !AllObjects(results))
        {
            Log.Warning("DecodeJSON_requestChain :: null ret[\"results\"]");
            return reading;
        }
        bool success = true;
        int index = 0;
        foreach (var result in results.EnumerateArray())
        {
            if (Obj(result, "body") is { } body)
            {
                if (body.TryGetProperty("user", out _) && body.TryGetProperty("kids", out _))
                {
                    var fetch = ReadFetch(body, sentStates);
                    success = fetch.Success;
                    if (fetch.Success) reading.Fetch = fetch;
                }
                else if (Created(result) && Obj(body, "kid") is { } kid && Str(kid, "id") is { Length: > 0 } id)
                {
                    reading.CreatedIds[index] = id;
                }
            }
            index++;
        }
        reading.Success = success;
        return reading;
    }

    static bool Created(JsonElement result) =>
        result.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int status) && status is >= 200 and < 300;

    static bool AllObjects(JsonElement array)
    {
        foreach (var e in array.EnumerateArray())
            if (e.ValueKind != JsonValueKind.Object) return false;
        return true;
    }

    // Steps of a fetch answer: the e-mail, then one kid per element of "kids" (a list that is not a list of objects
    // cannot be read, and nothing of it is applied).
    static FetchReading ReadFetch(JsonElement answer, IReadOnlyDictionary<string, string>? sentStates = null)
    {
        var reading = new FetchReading { Success = true, Email = Obj(answer, "user") is { } user ? Str(user, "email") : null };
        if (!answer.TryGetProperty("kids", out var kids)) return reading;
        if (kids.ValueKind != JsonValueKind.Array || !AllObjects(kids))
        {
            Log.Warning("ScriptDecodeJSON => Fetch : \"kids\" is not a list of kids; nothing applied");
            return FetchReading.Failed;
        }
        reading.HasKids = true;
        foreach (var k in kids.EnumerateArray())
        {
            var kid = new KidData
            {
                firstname = Str(k, "firstName"),
                id = Str(k, "id"),
                gender = Str(k, "gender"),
                pictureUrl = Str(k, "picture"),
            };
            if (!string.IsNullOrEmpty(kid.pictureUrl)) kid.pictureName = MD5Hasher.Hash(kid.pictureUrl) + ".png";
            bool unreadable = false;
            string? asSent = null;
            if (sentStates != null && kid.id != null && sentStates.TryGetValue(kid.id, out string? sent)
                && k.TryGetProperty("state", out var stateValue) && stateValue.ValueKind == JsonValueKind.String && stateValue.ValueEquals(sent))
            {
                asSent = sent;
            }
            else if (Str(k, "state") is { } stateText)
            {
                var state = FileManager.DeserializeDataFromString<KidState>(stateText);
                if (state != null)
                {
                    state.CompleteShortTrackers();
                    kid.state = state;
                }
                else
                {
                    unreadable = true;
                    Log.Warning("ScriptDecodeJSON => Fetch : a kid's progress could not be read; the progress on this device is kept");
                }
            }
            reading.Kids.Add(kid);
            reading.StateUnreadable.Add(unreadable);
            reading.StateAsSent.Add(asSent);
        }
        return reading;
    }

    /// <summary>Whether <paramref name="text"/> is a JSON object.</summary>
    public static bool IsJsonObject(string? text)
    {
        using var doc = Parse(text);
        return doc?.RootElement.ValueKind == JsonValueKind.Object;
    }

    // The answer's own bytes are parsed when they are the text (valid UTF-8 without a byte order mark), which saves
    // turning the text back into UTF-8; otherwise the text, whose undecodable bytes have become U+FFFD.
    static JsonDocument? Parse(string? text, ReadOnlyMemory<byte> utf8 = default)
    {
        if (string.IsNullOrEmpty(text)) return null;
        JsonDocument? doc = null;
        try
        {
            var bytes = utf8.Span;
            doc = bytes.Length > 0 && Utf8.IsValid(bytes) && !bytes.StartsWith("\uFEFF"u8)
                ? JsonDocument.Parse(utf8, readOptions)
                : JsonDocument.Parse(text, readOptions);
            // Escapes that are not UTF-16 ("\uDE00" alone) parse, then throw when the name or text is read: such an
            // answer is unreadable as a whole.
            CheckTexts(doc.RootElement);
            return doc;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            doc?.Dispose();
            return null;
        }
    }

    static void CheckTexts(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (MayHoldSurrogateEscape(JsonMarshal.GetRawUtf8PropertyName(p))) _ = p.Name;
                    CheckTexts(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckTexts(item);
                break;
            case JsonValueKind.String:
                if (MayHoldSurrogateEscape(JsonMarshal.GetRawUtf8Value(e))) _ = e.GetString();
                break;
        }
    }

    // Only an escape of a surrogate ("\uD800" to "\uDFFF") can make a parsed text unreadable; a text without one is
    // not turned into a string just to see that it reads.
    static bool MayHoldSurrogateEscape(ReadOnlySpan<byte> raw)
    {
        int at;
        while ((at = raw.IndexOf("\\u"u8)) >= 0)
        {
            raw = raw[(at + 2)..];
            if (raw.Length >= 2 && (raw[0] | 0x20) == 'd' && raw[1] is (>= (byte)'8' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F'))
                return true;
        }
        return false;
    }

    /// <summary>The member's text (without characters the user file cannot hold), or null when it is absent or not a string.</summary>
    internal static string? Str(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? FileManager.XmlSafe(v.GetString()) : null;

    /// <summary>The member's object, or null when it is absent or not an object.</summary>
    internal static JsonElement? Obj(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;
}
