namespace Wobbleport.Sync;

/// <summary>
/// The outcome of one server operation, handed to the caller's callback on the main loop. Network problems are
/// values here, never exceptions.
/// </summary>
public sealed class ResponseRequest
{
    readonly string? response;
    readonly TypeTask typeTask;
    readonly string? error;
    readonly byte[]? param;
    readonly bool successReq;

    public ResponseRequest(string? response, TypeTask typeTask, string? error, byte[]? param, bool successReq)
    {
        this.response = response;
        this.typeTask = typeTask;
        this.error = error;
        this.param = param;
        this.successReq = successReq;
    }

    /// <summary>The answer text when the operation succeeded (support requests: always), else null.</summary>
    public string? Response() => response;

    /// <summary>The operation.</summary>
    public TypeTask TypeTask() => typeTask;

    /// <summary>
    /// The transport's error text (<see cref="CheckErrorResponse.UNAUTHORIZED"/> for a 401, "HTTP" and the status for
    /// another refusal, <see cref="ConstantRequest.TIME_OUT"/>, the network's own text), a text of the request manager
    /// (<see cref="ConstantRequest.NOT_CONNECTED"/>, <see cref="ConstantRequest.EMPTY_CHAIN"/>,
    /// <see cref="ConstantRequest.ANSWER_UNREADABLE"/>), or null.
    /// </summary>
    public string? Error() => error;

    /// <summary>The request body as sent (UTF-8), or null.</summary>
    public byte[]? Param() => param;

    /// <summary>Whether the operation succeeded.</summary>
    public bool SuccessRequest() => successReq;

    public override string ToString() => $"{typeTask} {(successReq ? "succeeded" : "failed")}{(error != null ? " (" + error + ")" : "")}";
}

/// <summary>Tells the transport's "401 Unauthorized" apart from other failures.</summary>
public static class CheckErrorResponse
{
    /// <summary>The error text the transport gives for an answer with the status 401.</summary>
    public const string UNAUTHORIZED = "HTTP 401 Unauthorized";

    /// <summary>
    /// Raises <see cref="ServerUnauthorizedException"/> ("401 Unauthorized") when <paramref name="error"/> is exactly
    /// <see cref="UNAUTHORIZED"/>; otherwise returns. The user is not logged out by it.
    /// </summary>
    public static void CheckUnauthorizedException(string? error)
    {
        if (error == UNAUTHORIZED) throw new ServerUnauthorizedException();
    }
}

/// <summary>The server refused the session ("401 Unauthorized"): the token has ended; only a new log-in helps.</summary>
public sealed class ServerUnauthorizedException : UnauthorizedAccessException
{
    public const string UnauthorizedMessage = "401 Unauthorized";

    public ServerUnauthorizedException() : base(UnauthorizedMessage) { }

    public ServerUnauthorizedException(string message) : base(message) { }

    public ServerUnauthorizedException(string message, Exception inner) : base(message, inner) { }
}
