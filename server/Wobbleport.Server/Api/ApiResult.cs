using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wobbleport.Server.Api;

/// <summary>The outcome of one operation: an HTTP status and a JSON body (the same for a request and a chain's sub-request).</summary>
public readonly record struct ApiResult(int Status, object Body, int? RetryAfterSeconds = null)
{
    public static ApiResult Ok(object body) => new(StatusCodes.Status200OK, body);
    public static ApiResult Created(object body) => new(StatusCodes.Status201Created, body);

    public static ApiResult Error(int status, string code, string message) => new(status, new ErrorAnswer(code, message));
    public static ApiResult BadRequest(string code, string message) => Error(StatusCodes.Status400BadRequest, code, message);
    public static ApiResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "unauthorized", "The session token is missing, unknown or expired: log in again.");
    public static ApiResult NotFound(string message) => Error(StatusCodes.Status404NotFound, "not_found", message);
    public static ApiResult TooMany(int seconds) =>
        new(StatusCodes.Status429TooManyRequests, new ErrorAnswer("too_many_requests", $"Too many attempts; try again in {seconds} s."), seconds);

    public IResult ToHttp() => new JsonAnswer(this);

    sealed class JsonAnswer(ApiResult result) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = result.Status;
            if (result.RetryAfterSeconds is int s) context.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsJsonAsync(result.Body, result.Body.GetType(), Wire.Options, "application/json; charset=utf-8");
        }
    }
}

/// <summary>Every error answer: a stable code for programs and a sentence for people.</summary>
public sealed record ErrorAnswer(string Error, string Message);

/// <summary>The JSON settings of every answer: camelCase members, nulls written as null, in declaration order.</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
    };
}

/// <summary>Reads members of a request body; a member counts only when it has the expected JSON type.</summary>
public static class Read
{
    public static string? Str(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static JsonElement? Obj(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    public static bool? Bool(this JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    public static bool Has(this JsonElement obj, string name) => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _);
}
