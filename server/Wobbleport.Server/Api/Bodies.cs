using System.Buffers;
using System.Text.Json;

namespace Wobbleport.Server.Api;

/// <summary>Reads a request's JSON body whole, refusing it above a size limit before it is buffered.</summary>
public static class Bodies
{
    static readonly JsonDocumentOptions parse = new() { MaxDepth = 32, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>The body as a JSON object, or the error answer (413 too large, 400 not a JSON object).</summary>
    public static async Task<(JsonDocument? Document, ApiResult? Error)> ReadObjectAsync(HttpContext context, int limit)
    {
        // Kestrel's own limit is the largest of all (the chain's); each address's smaller limit is held here, so
        // that Kestrel can still drain what is left of a refused body and the sender reads the 413 answer.
        if (context.Request.ContentLength > limit) return (null, TooLarge(limit));

        var buffer = new ArrayBufferWriter<byte>(context.Request.ContentLength is > 0 and var n ? (int)Math.Min(n, limit + 1L) : 4096);
        try
        {
            var body = context.Request.Body;
            while (true)
            {
                var memory = buffer.GetMemory(16 * 1024);
                int read = await body.ReadAsync(memory, context.RequestAborted);
                if (read == 0) break;
                buffer.Advance(read);
                if (buffer.WrittenCount > limit) return (null, TooLarge(limit));
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(limit));
        }

        try
        {
            var document = JsonDocument.Parse(buffer.WrittenMemory, parse);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return (document, null);
            document.Dispose();
            return (null, ApiResult.BadRequest("bad_json", "The body must be a JSON object."));
        }
        catch (JsonException)
        {
            return (null, ApiResult.BadRequest("bad_json", "The body is not valid JSON."));
        }
    }

    static ApiResult TooLarge(int limit) =>
        ApiResult.Error(StatusCodes.Status413PayloadTooLarge, "body_too_large", $"The body is larger than {limit} bytes.");
}
