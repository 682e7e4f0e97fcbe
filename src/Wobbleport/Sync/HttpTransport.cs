using System.Net;
using System.Net.Http.Headers;
using Wobbleport.Engine;

namespace Wobbleport.Sync;

/// <summary>
/// The network side of <see cref="AsyncHttpRequest"/>: one shared <see cref="HttpClient"/>, with the system's
/// certificate validation (never switched off), no redirects (a body with a password is never sent anywhere but the
/// address it was made for), no cookies, and a cap on the answer's size. Everything runs on the thread pool, from the
/// first write to the reading of the answer, so the main loop only starts the work and later reads a finished result.
/// Plain http is refused unless the address is this computer (a local server for development or a test).
/// </summary>
public static class HttpTransport
{
    /// <summary>The largest answer read (a fetch of forty kids with their progress is well under one mebibyte).</summary>
    public const int MaxAnswerBytes = 32 * 1024 * 1024;

    /// <summary>A backstop in real time for a request that the frame-time limit never cancels (frames stopped).</summary>
    static readonly TimeSpan hardLimit = TimeSpan.FromMinutes(2);

    static readonly Lazy<HttpClient> client = new(MakeClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A client with the transport's settings (the bench compares a bare POST made with another one).</summary>
    internal static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        var http = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = hardLimit,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue(ConstantRequest.CONTENT_TYPE_JSON));
        return http;
    }

    /// <summary>A request on its way; the main loop polls <see cref="IsCompleted"/> and then reads <see cref="Outcome"/>.</summary>
    public sealed class Pending
    {
        readonly Task<(string? Error, string? Answer, object? Reading)> work;
        readonly CancellationTokenSource cancel;

        internal Pending(Task<(string?, string?, object?)> work, CancellationTokenSource cancel)
        {
            this.work = work;
            this.cancel = cancel;
        }

        public bool IsCompleted => work.IsCompleted;

        /// <summary>The error text (null on success) and the answer text (null on error) of a completed request.</summary>
        public (string? Error, string? Answer) Outcome => work.IsCompletedSuccessfully ? (work.Result.Error, work.Result.Answer) : (ConstantRequest.ANSWER_UNREADABLE, null);

        /// <summary>What the task's reader made of the answer, off the main loop; null when it has none or it failed.</summary>
        public object? Reading => work.IsCompletedSuccessfully ? work.Result.Reading : null;

        /// <summary>Gives the request up: it stops, and its result is never read.</summary>
        public void Cancel()
        {
            try { cancel.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        /// <summary>Blocks until the request has completed (tests only; never on the main loop of the game).</summary>
        internal bool Wait(TimeSpan limit)
        {
            try { return work.Wait(limit); }
            catch (AggregateException) { return true; }
        }
    }

    /// <summary>Starts sending <paramref name="task"/>: a POST of its body, or a GET of its address with its text appended.</summary>
    public static Pending Start(RequestTask task)
    {
        string method = task.typeRequest;
        string address = method == ConstantRequest.GET_REQUEST && task.param.Length > 0
            ? task.url + AsyncHttpRequest.UTF8Encoder.GetString(task.param)
            : task.url;
        byte[] body = task.param;
        var headers = AsyncHttpRequest.PerformHeaderRequest(task);
        var cancel = new CancellationTokenSource();
        var work = Task.Run(() => ReadAsync(SendAsync(method, address, body, headers, cancel.Token), task.reader));
        _ = work.ContinueWith(static (_, c) => ((CancellationTokenSource)c!).Dispose(), cancel, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new Pending(work, cancel);
    }

    /// <summary>Why <paramref name="address"/> may not be requested (null when it may): https, or http to this computer.</summary>
    public static string? CheckAddress(string address, out Uri? uri)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            uri = null;
            return ConstantRequest.BAD_ADDRESS;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback) return ConstantRequest.INSECURE_ADDRESS;
        if (uri.UserInfo.Length > 0) return ConstantRequest.BAD_ADDRESS;
        return null;
    }

    // The answer is read where it arrived, before the main loop looks: a reader that fails leaves the reading to the
    // request manager's worker job, which reports the failure.
    static async Task<(string?, string?, object?)> ReadAsync(Task<(string?, byte[]?)> sending, Func<string?, string?, ReadOnlyMemory<byte>, object?>? reader)
    {
        var (error, bytes) = await sending.ConfigureAwait(false);
        string? answer = bytes == null ? null : AsyncHttpRequest.UTF8Encoder.GetString(bytes);
        object? reading = null;
        if (reader != null)
        {
            try { reading = reader(error, answer, bytes); }
            catch (Exception) { reading = null; }
        }
        return (error, answer, reading);
    }

    static async Task<(string?, byte[]?)> SendAsync(string method, string address, byte[] body, Dictionary<string, string> headers, CancellationToken cancel)
    {
        if (CheckAddress(address, out var uri) is { } refused) return (refused, null);
        try
        {
            using var request = new HttpRequestMessage(method == ConstantRequest.GET_REQUEST ? HttpMethod.Get : HttpMethod.Post, uri);
            if (request.Method == HttpMethod.Post)
            {
                var content = new ByteArrayContent(body);
                foreach (var (name, value) in headers)
                    content.Headers.TryAddWithoutValidation(name, value);
                request.Content = content;
            }
            using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (StatusError(response.StatusCode, response.ReasonPhrase), null);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return (null, bytes);
        }
        catch (OperationCanceledException)
        {
            // Given up by the frame-time limit (the result is not read), or past the real-time backstop.
            return (ConstantRequest.TIME_OUT, null);
        }
        catch (HttpRequestException e)
        {
            return (NetworkError(e), null);
        }
        catch (IOException e)
        {
            return (e.Message, null);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"HttpTransport : the request could not be made ({e.GetType().Name})");
            return (ConstantRequest.BAD_ADDRESS, null);
        }
    }

    /// <summary>"HTTP 401 Unauthorized" (<see cref="CheckErrorResponse.UNAUTHORIZED"/>) for a 401, "HTTP 500 Internal Server Error" and so on.</summary>
    public static string StatusError(HttpStatusCode status, string? reason)
    {
        int code = (int)status;
        if (code == 401) return CheckErrorResponse.UNAUTHORIZED;
        if (string.IsNullOrWhiteSpace(reason)) reason = DefaultReason(code);
        return reason.Length > 0 ? $"HTTP {code} {reason}" : $"HTTP {code}";
    }

    static string DefaultReason(int code) => code switch
    {
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        409 => "Conflict",
        413 => "Content Too Large",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "",
    };

    // The network's own text, with the reason below it when it has one ("The SSL connection could not be
    // established, see inner exception." says nothing alone). Neither ever holds the address's query.
    static string NetworkError(HttpRequestException e) =>
        e.InnerException is { Message: { Length: > 0 } inner } && !e.Message.Contains(inner, StringComparison.Ordinal) ? e.Message + " " + inner : e.Message;
}
