using System.Collections;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// The start-up scene's controller, on the splash object (a full-screen graphic that takes taps). The splash itself is
/// the <see cref="SplashAnimation"/> drawn by code (about 2 s); its end (<see cref="videoDidStop"/>) or a tap released
/// over the splash (or Space or Enter) starts the after-splash sequence, once: show <see cref="content"/> (the splash
/// object's first child, a loading mark, hidden until then), wait two frames, set the account manager's
/// <c>forceUserUpdate</c>, ask the request manager for the user's data (<see cref="RequestManager.RequestFetch"/>:
/// answered at once for a logged-out user), and when that ends, whatever its result, run the reachability probe on a
/// worker; when the probe ends, with or without an answer, the main menu
/// takes over. The menu is built in the background from the first frame on and only waits to be let in, so it is
/// ready the moment the sequence is done; the splash stays until then. No frame ever waits on the network.
/// </summary>
public sealed class LoadingScreenLumoraVideoController : Behaviour, IPointerHandler
{
    /// <summary>The loading mark shown once the splash has played or was tapped.</summary>
    public SceneObject? content;

    SplashAnimation? splash;
    SceneLoad? menuLoad;
    bool afterVideoStarted;

    /// <summary>True once the after-splash sequence has started.</summary>
    public bool AfterVideoStarted => afterVideoStarted;

    /// <summary>The probe of this start, once it has started.</summary>
    public ReachabilityProbe? Probe { get; private set; }

    protected override void OnStart()
    {
        content = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        content?.SetActive(false);
        splash = GetComponent<SplashAnimation>();
        if (splash != null) splash.Finished += videoDidStop;
        else Log.Warning("LoadingScreenLumoraVideoController : no splash animation; waiting for a tap");
        menuLoad = CommonSceneManager.LoadMainMenuInBackground(allowActivation: false);
    }

    protected override void OnDestroyed()
    {
        if (splash != null) splash.Finished -= videoDidStop;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter)) AfterVideo();
    }

    void IPointerHandler.OnPointerClick(PointerEvent e) => AfterVideo();

    /// <summary>The splash has played to its end.</summary>
    public void videoDidStop() => AfterVideo();

    /// <summary>Starts the after-splash sequence (a second start is ignored: one fetch, one probe, one menu).</summary>
    public void AfterVideo()
    {
        if (afterVideoStarted) return;
        afterVideoStarted = true;
        StartSequence(AfterVideoSequence());
    }

    IEnumerator AfterVideoSequence()
    {
        content?.SetActive(true);
        yield return null;
        yield return null;
        AccountManager.Instance.forceUserUpdate = true;
        RequestManager.Instance.RequestFetch(FetchCallback);
    }

    /// <summary>The fetch ended (its answer is not read): the load sequence starts.</summary>
    public void FetchCallback(ResponseRequest res)
    {
        if (IsDestroyed) return;
        Log.Debug($"LoadingScreen : the fetch of the user's data ended ({(res.SuccessRequest() ? "done" : "not done")})");
        StartSequence(AsyncLoad());
    }

    IEnumerator AsyncLoad()
    {
        var probe = Probe = ReachabilityProbe.Start(AppSettings.ProbeAddress);
        while (!probe.IsDone) yield return null;
        ReachabilityProbe.LastReached = probe.Reached;
        Log.Debug($"LoadingScreen : reachability probe {(probe.Reached ? "answered" : "failed")} ({probe.Outcome})");
        if (menuLoad == null || menuLoad.IsDone) menuLoad = CommonSceneManager.LoadMainMenuInBackground();
        else menuLoad.AllowActivation = true;
    }
}
