namespace Wobbleport.Shell;

/// <summary>
/// The reachability probe of the start-up sequence: one GET of a settings address (the content host's probe) over
/// HTTPS, the server's certificate validated the normal way, on a worker so that no frame ever waits for it. The main
/// loop polls <see cref="IsDone"/>; the outcome (reached, or why not) is only logged and kept in <see cref="Reached"/>:
/// whatever it is, the app goes on. An address that is not https (or http to a loopback host, for a local server) is
/// not fetched. The request gives up after <see cref="TimeOut"/>.
/// </summary>
public sealed class ReachabilityProbe
{
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(5);

    static readonly HttpClient client = new(new SocketsHttpHandler { ConnectTimeout = TimeOut }) { Timeout = TimeOut };

    volatile bool done;
    volatile bool reached;
    volatile string outcome = "";

    /// <summary>The answer of the start-up's probe (set on the main loop when it is done): true when the host answered; null before.</summary>
    public static bool? LastReached { get; internal set; }

    public bool IsDone => done;
    public bool Reached => reached;

    /// <summary>What happened, for the log ("200", "timed out", the error's message).</summary>
    public string Outcome => outcome;

    /// <summary>Starts the probe of <paramref name="address"/>; it ends at once for an address that cannot be probed.</summary>
    public static ReachabilityProbe Start(string address)
    {
        var probe = new ReachabilityProbe();
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            probe.Finish(false, address.Length == 0 ? "no address to probe" : "not an https address");
            return probe;
        }
        _ = System.Threading.Tasks.Task.Run(() => probe.Run(uri));
        return probe;
    }

    async System.Threading.Tasks.Task Run(Uri uri)
    {
        try
        {
            using var answer = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            Finish(true, ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (TaskCanceledException)
        {
            Finish(false, "timed out");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or IOException)
        {
            Finish(false, e.GetBaseException().Message);
        }
    }

    void Finish(bool ok, string what)
    {
        reached = ok;
        outcome = what;
        done = true;
    }
}
