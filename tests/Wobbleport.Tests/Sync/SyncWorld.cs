using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Wobbleport.Tests.Accounts;

namespace Wobbleport.Tests.Sync;

/// <summary>
/// A fresh game for a synchronisation test: temporary data and config folders, the engine in the headless host, the
/// build's settings pointing at <paramref name="server"/> (or at a closed loopback port), and no request manager,
/// queue or job left from an earlier test.
/// <para>
/// <see cref="Pump"/> steps frames the way a real run does, except that before each frame it lets the request on
/// the network, the worker jobs and the background saves finish (within a generous limit), so that the frame-time
/// limit of a request measures frames, not the load of the test machine. <see cref="StepFrames"/> steps without
/// waiting (a request that hangs then runs into its limit).
/// </para>
/// </summary>
public sealed class SyncWorld : IDisposable
{
    static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(30);

    public TempDataFolder Folder { get; }
    public HeadlessHost Host { get; }
    public string ServerAddress { get; }

    public SyncWorld(LoopbackServer? server, string? address = null)
    {
        Folder = new TempDataFolder();
        ServerAddress = address ?? server?.BaseAddress.ToString().TrimEnd('/') ?? "http://127.0.0.1:9";
        File.WriteAllText(Path.Combine(Folder.Assets, "AppSettings.json"), $$"""
            {
              "environment": "PROD",
              "appName": "Wobbleport",
              "apiKey": "{{LoopbackServer.ApiKey}}",
              "attachNonLoggedInKid": true,
              "stagingServerHost": "{{ServerAddress}}",
              "productionServerHost": "{{ServerAddress}}"
            }
            """);
        AppSettings.Reload();
        Host = new HeadlessHost();
        ForgetSync();
        Log.Clear();
    }

    public static AccountManager Accounts => AccountManager.Instance;
    public static RequestManager Requests => RequestManager.Instance;

    /// <summary>Steps frames until <paramref name="until"/> holds (checked before each frame); false when it never did.</summary>
    public bool Pump(Func<bool> until, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Settle();
            if (until()) return true;
            Host.Step();
        }
        Settle();
        return until();
    }

    /// <summary>Steps frames until nothing is queued, on the network, being read, or waiting for its completion.</summary>
    public void PumpIdle()
    {
        if (!Pump(Idle)) throw new TimeoutException("the requests did not settle");
    }

    /// <summary>Nothing queued, read or saved, and no completion still to run.</summary>
    public static bool Idle() => RequestQueue.Instance.Count == 0 && ThreadedJob.Running == 0 && UserFileSaver.Running == 0 && UserRecordTurns.Waiting == 0
        && SceneObject.FindObjectsOfType<ThreadChecker>().Count == 0;

    /// <summary>Steps frames without waiting for anything.</summary>
    public void StepFrames(int frames) => Host.Step(frames);

    /// <summary>Waits (without stepping frames) for the request on the network, the jobs and the saves to finish.</summary>
    public static void Settle()
    {
        AsyncHttpRequest.Current?.Wait(SettleLimit);
        SpinWait.SpinUntil(() => ThreadedJob.Running == 0 && UserFileSaver.Running == 0, SettleLimit);
    }

    /// <summary>
    /// Logs in with <paramref name="email"/> (a new account when unknown) and fetches, as the log-in page does; the
    /// result of each step is returned.
    /// </summary>
    public (ResponseRequest Enter, ResponseRequest? Fetch) LogIn(string email, string password = "correct horse battery")
    {
        ResponseRequest? enter = null, fetch = null;
        Requests.RequestEnter(email, password, r =>
        {
            enter = r;
            if (r.SuccessRequest()) Requests.RequestFetch(f => fetch = f);
        });
        PumpIdle();
        return (enter!, fetch);
    }

    /// <summary>The user file as it is on the disk.</summary>
    public static UserData? UserFile() => FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA);

    static void ForgetSync()
    {
        Settle();
        RequestManager.Reset();
    }

    public void Dispose()
    {
        AsyncHttpRequest.Current?.Cancel();
        Settle();
        ForgetSync();
        Host.Dispose();
        Folder.Dispose();
        AppSettings.Reload();
    }
}
