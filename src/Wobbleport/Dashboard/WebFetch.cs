using System.Net;

namespace Wobbleport.Dashboard;

/// <summary>
/// One GET of an outside address on the thread pool, for the parents' web pages, the promotion feed and its picture:
/// https only (http only to this computer, for a local server), the server's certificate validated the normal way, no
/// cookies, at most <see cref="MaxRedirects"/> redirects and each to an address of the same kind, at most the given
/// number of bytes, given up after <see cref="TimeOut"/>. The main loop polls <see cref="IsDone"/> and then reads
/// <see cref="Bytes"/> or <see cref="Error"/>; <see cref="Cancel"/> gives it up (its result is then never read).
/// An optional reader turns the bytes into what the caller needs, on the same worker.
/// </summary>
public sealed class WebFetch : IDisposable
{
    public const int MaxRedirects = 3;
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(20);

    static readonly Lazy<HttpClient> client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = TimeOut });

    readonly CancellationTokenSource cancel = new();
    volatile bool done;
    static int running;

    /// <summary>How many fetches are on their way (a scripted run waits for them between frames).</summary>
    public static int Running => Volatile.Read(ref running);

    public bool IsDone => done;
    /// <summary>Why it failed (null on success): "HTTP 404 Not Found", the network's text, "timed out", ...</summary>
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>What the reader made of the bytes (null without a reader or when it refused them; <see cref="Error"/> then says why).</summary>
    public object? Reading { get; private set; }

    /// <summary>Why <paramref name="address"/> may not be fetched (null when it may).</summary>
    public static string? Check(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return "no address";
        if (parsed.UserInfo.Length > 0) return "an address with a user name";
        if (parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback))
        {
            uri = parsed;
            return null;
        }
        return "not an https address";
    }

    /// <summary>
    /// Starts the GET. <paramref name="reader"/> (optional) runs on the worker with the bytes; it returns what it read,
    /// or throws <see cref="InvalidDataException"/> whose message becomes <see cref="Error"/>.
    /// </summary>
    public static WebFetch Start(string? address, long maxBytes, Func<byte[], object>? reader = null)
    {
        var fetch = new WebFetch();
        if (Check(address, out var uri) is { } refused)
        {
            fetch.Error = refused;
            fetch.done = true;
            return fetch;
        }
        Interlocked.Increment(ref running);
        _ = Task.Run(() => fetch.Run(uri!, maxBytes, reader));
        return fetch;
    }

    public void Cancel()
    {
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Gives the fetch up (as <see cref="Cancel"/>); the worker frees what it holds when it ends.</summary>
    public void Dispose() => Cancel();

    async Task Run(Uri uri, long maxBytes, Func<byte[], object>? reader)
    {
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var answer = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                int code = (int)answer.StatusCode;
                if (code is >= 300 and < 400 && answer.Headers.Location is { } next)
                {
                    if (hop >= MaxRedirects) { Error = "too many redirects"; return; }
                    var target = next.IsAbsoluteUri ? next : new Uri(uri, next);
                    if (Check(target.AbsoluteUri, out var checkedTarget) is { } why) { Error = "redirected to " + why; return; }
                    uri = checkedTarget!;
                    continue;
                }
                if (!answer.IsSuccessStatusCode)
                {
                    Error = $"HTTP {code} {answer.ReasonPhrase}".TrimEnd();
                    return;
                }
                if (answer.Content.Headers.ContentLength is long length && length > maxBytes) { Error = "the answer is too large"; return; }
                await using var stream = await answer.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                using var copy = new MemoryStream();
                var buffer = new byte[16384];
                int read;
                while ((read = await stream.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (copy.Length + read > maxBytes) { Error = "the answer is too large"; return; }
                    copy.Write(buffer, 0, read);
                }
                var bytes = copy.ToArray();
                if (reader != null)
                {
                    try { Reading = reader(bytes); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        Error = e is InvalidDataException ? e.Message : "the answer could not be read";
                        return;
                    }
                }
                Bytes = bytes;
                return;
            }
        }
        catch (OperationCanceledException)
        {
            Error = "timed out";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Error = e.GetBaseException().Message;
        }
        finally
        {
            done = true;
            cancel.Dispose();
            Interlocked.Decrement(ref running);
        }
    }
}
