/*
 * Builds request bodies as JSON text by joining small pieces, each of which is already finished
 * JSON. Str, Int and Bool make the single values, Obj and Arr put them together, and the methods
 * above them fix the member names and their order for each request. Bodies that are posted
 * directly come back as a string, while those meant for a chain come back as J, so that Sub and
 * Chain can nest them without escaping them a second time.
 */
using System.Text;
using System.Text.Json;

namespace Wobbleport.Server.Tests;

/// <summary>
/// Request bodies exactly as the game builds them: the same members in the same order, optional members left out,
/// null written as null, compact JSON, kid progress as the KidState XML text with its utf-16 declaration.
/// </summary>
public static class ClientBodies
{
    // A tiny writer that keeps the member order it is given.
    public readonly record struct J(string Text)
    {
        /// <summary>
        /// Without this, the record would print its type and member names around the text.
        /// </summary>
        public override string ToString() => Text;
    }

    /// <summary>
    /// A null string becomes the JSON word null, not an absent member. Other text is quoted and
    /// escaped by the serializer, so the angle brackets and line ends of a KidState survive inside
    /// the body.
    /// </summary>
    public static J Str(string? s) => new(s == null ? "null" : JsonSerializer.Serialize(s));
    public static J Int(int i) => new(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static J Bool(bool b) => new(b ? "true" : "false");
    /// <summary>
    /// Writes a member with the value null. A C# null passed to Obj leaves the member out instead.
    /// </summary>
    public static readonly J Null = new("null");

    /// <summary>
    /// Members appear in argument order. For example, a = Int(1), b = C# null and c = Null give
    /// {"a":1,"c":null}.
    /// </summary>
    public static J Obj(params (string Name, J? Value)[] members)
    {
        var b = new StringBuilder("{");
        bool first = true;
        foreach (var (name, value) in members)
        {
            if (value is not { } v) continue; // an optional member whose condition failed
            // The comma depends on what has been written, not on the position, so a skipped first
            // member leaves no stray comma.
            if (!first) b.Append(',');
            first = false;
            b.Append(JsonSerializer.Serialize(name)).Append(':').Append(v.Text);
        }
        return new J(b.Append('}').ToString());
    }

    /// <summary>
    /// Items are joined as they are, and no items give [].
    /// </summary>
    public static J Arr(params J[] items) => new("[" + string.Join(",", items.Select(i => i.Text)) + "]");

    /// <summary>
    /// The device part is the same for every caller; only the key, the user's data and the locale
    /// vary.
    /// </summary>
    public static string Enter(string apiKey, string email, string password, string locale = "en") =>
        Obj(("apiKey", Str(apiKey)),
            ("user", Obj(("email", Str(email)), ("locale", Str(locale)), ("password", Str(password)))),
            ("device", Obj(("vendorId", Str("5b0c3e8e-2f4d-4c1e-9a57-1f5d7c2b9e01")), ("platform", Str("android")),
                ("version", Str("Debian GNU/Linux 12")), ("product", Str("Desktop"))))).Text;

    public static string ForgotPassword(string email) => Obj(("user", Obj(("email", Str(email))))).Text;

    /// <summary>
    /// A null token or phone is left out here, unlike in the event bodies, where a null token is
    /// written as null.
    /// </summary>
    public static string Support(string? token, string email, string? phone, string message, string context) =>
        Obj(("token", token == null ? null : Str(token)),
            ("ticket", Obj(("email", Str(email)), ("phone", phone == null ? null : Str(phone)), ("message", Str(message)), ("context", Str(context))))).Text;

    public static J LaunchEvent(string? token, string? kidId, string start) =>
        Obj(("token", Str(token)), ("event", Obj(("type", Str("launch")), ("data", Obj(("kidId", Str(kidId)), ("start", Str(start)), ("at", Str("")))))));

    /// <summary>
    /// A null kidId is sent as null, a null label is left out, and extra is never written because
    /// its value is a C# null. The times and counts are fixed, so callers vary only the word,
    /// level, success and label.
    /// </summary>
    public static J EndLevelEvent(string? token, string? kidId, string word, int level, bool success, string? label = null) =>
        Obj(("token", Str(token)), ("event", Obj(("type", Str("endLevel")), ("data", Obj(
            ("kidId", Str(kidId)), ("word", Str(word)), ("start", Str("2024-03-01T14:05:09+01:00:00")), ("end", Str("2024-03-01T14:06:30+01:00:00")),
            ("exercice", Str("Colors")), ("level", Int(level)), ("success", Bool(success)), ("abort", Bool(false)),
            ("tryCount", Int(2)), ("clueCount", Int(0)), ("label", label == null ? null : Str(label)), ("extra", null))))));

    /// <summary>
    /// Gender is left out when null or empty, but a picture only when null: an empty picture text
    /// would be sent.
    /// </summary>
    public static J CreateKid(string? token, string firstName, string state, string? pictureData = null, string? gender = null) =>
        Obj(("token", Str(token)), ("kid", Obj(("firstName", Str(firstName)), ("pictureData", pictureData == null ? null : Str(pictureData)),
            ("gender", string.IsNullOrEmpty(gender) ? null : Str(gender)), ("at", Str("")), ("state", Str(state)))));

    /// <summary>
    /// Gender comes before pictureData here, the reverse of CreateKid. The active member is written
    /// only for a deletion, as false; an ordinary update does not mention it.
    /// </summary>
    public static J UpdateKid(string? token, string firstName, string state, bool delete = false, string? pictureData = null, string? gender = null) =>
        Obj(("token", Str(token)), ("kid", Obj(("firstName", Str(firstName)), ("gender", string.IsNullOrEmpty(gender) ? null : Str(gender)),
            ("pictureData", pictureData == null ? null : Str(pictureData)), ("active", delete ? Bool(false) : null), ("state", Str(state)))));

    public static J Logout(string? token) => Obj(("token", Str(token)));

    /// <summary>
    /// The body is nested as a JSON object, not as quoted text, and a null body leaves the member
    /// out.
    /// </summary>
    public static J Sub(string method, string resource, J? body) => Obj(("method", Str(method)), ("resource", Str(resource)), ("body", body));

    /// <summary>
    /// The token is put into the address unescaped, so it must consist of characters that are valid
    /// in a query.
    /// </summary>
    public static J FetchSub(string token) => Obj(("method", Str("GET")), ("resource", Str("/fetch?token=" + token)));

    public static string Chain(params J[] requests) => Obj(("requests", Arr(requests))).Text;

    /// <summary>A kid's progress as the game's file storage writes it to a string.</summary>
    public static string KidState(int colourLevel, int colourProgress, uint totalTime, params int[] colourMastery)
    {
        var b = new StringBuilder();
        // Line ends are written as \n by hand, because AppendLine would give a different text on
        // Windows. The declaration says utf-16 although the text later travels inside a JSON body.
        b.Append("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n");
        b.Append("<KidState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n");
        b.Append("  <lastUpdate>2024-03-05T14:30:00Z</lastUpdate>\n");
        b.Append($"  <totalTime>{totalTime}</totalTime>\n");
        b.Append("  <lastSessionTime>95</lastSessionTime>\n");
        b.Append("  <lastSessionDate>2024-03-05T15:30:00.1234567+01:00</lastSessionDate>\n");
        b.Append("  <colorModeState>\n");
        b.Append($"    <currentLevel>{colourLevel}</currentLevel>\n");
        b.Append($"    <progress>{colourProgress}</progress>\n");
        b.Append("  </colorModeState>\n");
        // One element for each value, directly under the root: 3 and 5 give two lines, and no
        // values give none.
        foreach (int m in colourMastery) b.Append($"  <ColorMasteryTracker>{m}</ColorMasteryTracker>\n");
        b.Append("</KidState>");
        return b.ToString();
    }
}
