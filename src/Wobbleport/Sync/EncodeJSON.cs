using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// The request bodies, member by member in the order the server reads them. A member marked optional is left out
/// when its condition fails; a null value is written as JSON null. Texts are written as UTF-8 with only what JSON
/// requires escaped (quotes, backslashes, control characters), so a kid's progress XML and non-Latin names travel
/// as they are.
/// </summary>
public static class EncodeJSON
{
    static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The body text that <paramref name="write"/> writes.</summary>
    internal static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, writerOptions)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Log-in: the API key, the user (e-mail, language, password) and the device.</summary>
    public static string CreateParam_RequestEnter(string? apiKey, string? emailUser, string? passwordUser, string? locale,
        string? vendorId, string? platform, string? version, string? product) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("apiKey", apiKey);
        w.WriteStartObject("user");
        w.WriteString("email", emailUser);
        w.WriteString("locale", locale);
        w.WriteString("password", passwordUser);
        w.WriteEndObject();
        w.WriteStartObject("device");
        w.WriteString("vendorId", vendorId);
        w.WriteString("platform", platform);
        w.WriteString("version", version);
        w.WriteString("product", product);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// The text a fetch appends to its address: "?token=" and the token, escaped for a query (a token as the server
    /// makes it is unchanged; an odd one can no longer add to the query). Empty token when not logged in.
    /// </summary>
    public static string CreateParam_RequestFetch(string? token) => "?token=" + Uri.EscapeDataString(token ?? "");

    /// <summary>Forgot password: the e-mail.</summary>
    public static string CreateParam_RequestForgotPassword(string email) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("user");
        w.WriteString("email", email);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>A support ticket (the feedback screen's): "token" only when one is given, "phone" only when given.</summary>
    public static string CreateParam_FeedBackJSON(string? token, string? email, string? phone, string? message, string? context) => Write(w =>
    {
        w.WriteStartObject();
        if (!string.IsNullOrEmpty(token)) w.WriteString("token", token);
        w.WriteStartObject("ticket");
        w.WriteString("email", email);
        if (!string.IsNullOrEmpty(phone)) w.WriteString("phone", phone);
        w.WriteString("message", message);
        w.WriteString("context", context);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>The launch event of a kid, started now.</summary>
    public static string CreateParam_RequestEventsLaunch(string? token, string? kidId) => CreateParam_RequestEventsLaunch(token, kidId, UtcTime());

    internal static string CreateParam_RequestEventsLaunch(string? token, string? kidId, string start) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteStartObject("event");
        w.WriteString("type", "launch");
        w.WriteStartObject("data");
        w.WriteString("kidId", kidId);
        w.WriteString("start", start);
        w.WriteString("at", "");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>The end-of-level event; "label" and "extra" only when not null.</summary>
    public static string CreateParam_RequestEventsEndGame(string? token, string? kidId, string? word, string? startTime, string? endTime,
        string? exercice, int level, bool success, bool abort, int tryCount, int clueCount, string? label, string? extra) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteStartObject("event");
        w.WriteString("type", "endLevel");
        w.WriteStartObject("data");
        w.WriteString("kidId", kidId);
        w.WriteString("word", word);
        w.WriteString("start", startTime);
        w.WriteString("end", endTime);
        w.WriteString("exercice", exercice);
        w.WriteNumber("level", level);
        w.WriteBoolean("success", success);
        w.WriteBoolean("abort", abort);
        w.WriteNumber("tryCount", tryCount);
        w.WriteNumber("clueCount", clueCount);
        if (label != null) w.WriteString("label", label);
        if (extra != null) w.WriteString("extra", extra);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>A kid to create: "pictureData" when set, "gender" when not empty, then "at" and the progress text.</summary>
    public static string CreateParam_RequestCreateKid(string? token, string? firstName, string? pictureData, string? state, string? gender)
        => Write(w => WriteCreateKid(w, token, firstName, pictureData, state, gender));

    internal static void WriteCreateKid(Utf8JsonWriter w, string? token, string? firstName, string? pictureData, string? state, string? gender)
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteStartObject("kid");
        w.WriteString("firstName", firstName);
        if (!string.IsNullOrEmpty(pictureData)) w.WriteString("pictureData", pictureData);
        if (!string.IsNullOrEmpty(gender)) w.WriteString("gender", gender);
        w.WriteString("at", "");
        w.WriteString("state", state);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// A change of a kid: "gender" when not empty, "pictureData" when set, "active": false when deleting, then the
    /// progress text. (The order differs from a creation's, and there is no "at".)
    /// </summary>
    public static string CreateParam_RequestUpdateKid(string? token, string? firstName, string? pictureData, bool isDelete, string? state, string? gender)
        => Write(w => WriteUpdateKid(w, token, firstName, pictureData, isDelete, state, gender));

    internal static void WriteUpdateKid(Utf8JsonWriter w, string? token, string? firstName, string? pictureData, bool isDelete, string? state, string? gender)
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteStartObject("kid");
        w.WriteString("firstName", firstName);
        if (!string.IsNullOrEmpty(gender)) w.WriteString("gender", gender);
        if (!string.IsNullOrEmpty(pictureData)) w.WriteString("pictureData", pictureData);
        if (isDelete) w.WriteBoolean("active", false);
        w.WriteString("state", state);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The end of the session.</summary>
    public static string CreateParam_RequestLogout(string? token) => Write(w => WriteLogout(w, token));

    /// <summary>
    /// The chain body of <paramref name="type"/> built from the account now, null when it would carry nothing, and
    /// what it carries (see <see cref="Chain.Build"/>), so that its answer marks only that as delivered.
    /// </summary>
    internal static string? CreateParam_RequestChain(RequestChainType type, out ChainSnapshot snapshot) => Chain.Build(type, out snapshot);

    internal static void WriteLogout(Utf8JsonWriter w, string? token)
    {
        w.WriteStartObject();
        w.WriteString("token", token);
        w.WriteEndObject();
    }

    /// <summary>The local time now as the events give it: "2024-03-01T14:05:09+01:00:00".</summary>
    public static string UtcTime() => UtcTime(new DateTimeOffset(Clock.Now));

    /// <summary>
    /// Year-month-day "T" hour:minute:second with two-digit fields, then "+" (for a zero or positive offset from UTC)
    /// or "-", then the offset as hours:minutes:seconds.
    /// </summary>
    public static string UtcTime(DateTimeOffset time)
    {
        var offset = time.Offset;
        char sign = offset < TimeSpan.Zero ? '-' : '+';
        var size = offset.Duration();
        return time.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture) + sign
            + ((int)size.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":"
            + size.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":"
            + size.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
