using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Shell;

/// <summary>
/// The app's real scenes in the headless host at the menu's 30 frames per second, with the account in a temp folder,
/// the shipped assets and English texts; <see cref="Tap"/> presses a control through the real UI hit-testing.
/// The content host (and so the start-up's probe) is <paramref name="contentHost"/>: by default a loopback port where
/// nothing listens, so the probe fails at once, as it does without a network.
/// </summary>
sealed class MenuRun : IDisposable
{
    public const string NobodyListens = "http://127.0.0.1:9";

    readonly TempDataFolder folder = new();
    public readonly HeadlessHost Host;
    public string DataFolder => folder.Data;

    public MenuRun(string? contentHost = NobodyListens, string language = "en")
    {
        Wobbleport.Sync.RequestManager.Reset();
        Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, contentHost);
        AppPaths.ResetAssetsDirectory();
        AppSettings.Reload();
        Host = new HeadlessHost(1280, 720, 1f / 30f);
        TranslationManager.Instance.SetLanguage(language, false);
        SceneCatalog.RegisterAll();
    }

    public bool InScene(string name) => SceneManager.ActiveScene?.Name == name;

    /// <summary>Steps until the scene is active (false when it did not come within the frames).</summary>
    public bool StepUntilScene(string name, int maxFrames = 300) => Host.StepUntil(() => InScene(name), maxFrames);

    /// <summary>
    /// Steps until the child's menu is active; while the start-up's probe is out on its worker, the test waits for it
    /// between frames (real time, up to <paramref name="seconds"/>), so a busy machine cannot make it miss the menu.
    /// </summary>
    public bool StepUntilMenu(float seconds = 20f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!InScene(Wobbleport.Vocabulary.CommonSceneManager.MainMenuScene))
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            var probe = SceneObject.Find("Splash")?.GetComponent<Wobbleport.Shell.LoadingScreenLumoraVideoController>()?.Probe;
            if (probe is { IsDone: false }) Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, for work the page hands to a worker (a file written, a picture
    /// encoded): headless frames take next to no time, so any count of them can pass before a worker of a busy
    /// machine is even scheduled. It waits in real time between frames instead, up to <paramref name="seconds"/>.
    /// </summary>
    public bool StepUntilWorkerDone(Func<bool> condition, float seconds = 20f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Taps the middle of the named control, after checking that the hit-testing finds it there.</summary>
    public void Tap(string name)
    {
        var obj = SceneObject.Find(name);
        Assert.True(obj != null, $"no {name} on screen");
        Assert.True(obj!.GetComponent<RectTransform>()!.TryGetScreenRect(out var r), $"{name} is not laid out");
        var hit = UISystem.HitTest(r.Center);
        Assert.True(hit != null && Within(hit, obj), $"a tap on {name} would land on {hit?.Name ?? "nothing"}");
        Host.MouseDown(r.Center); Host.Step();
        Host.MouseUp(r.Center); Host.Step();
    }

    /// <summary>Answers the open parental gate rightly, by its digit buttons, and waits for it to close.</summary>
    public void PassGate()
    {
        var gate = Wobbleport.Dashboard.MenuEquation.Current!;
        Host.StepSeconds(0.6f);
        Tap($"Digit{gate.answer[0]}");
        Tap($"Digit{gate.answer[1]}");
        Host.StepSeconds(1.4f);
    }

    static bool Within(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }

    public void AssertNoErrors()
        => Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));

    public void Dispose()
    {
        Wobbleport.Sync.RequestManager.Reset();
        Host.Dispose();
        folder.Dispose();
        Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, null);
        AppSettings.Reload();
    }
}
