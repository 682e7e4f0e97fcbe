using System.Collections;
using System.Diagnostics;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// A scripted walk through the menus by the real pointer and the real UI hit-testing, as a parent and a child would go:
/// the splash (tapped to skip it), the child's menu, the parental gate (a wrong answer, then a right one), the
/// progression menu (forms, then colours), a practice game of one colour played by the <see cref="AutoplayBot"/>, and
/// back to the menu, which must reopen the practice menu on the colours tab with the practised colour no longer "not
/// acquired"; then the back key closes it. Each tap checks that the control it aims at is what the hit-testing finds
/// there. It prints a line per step; <see cref="ExitCode"/> is 0 only when every step passed with no error logged.
/// Named moments (<see cref="PendingShot"/>: "splash", "menu", "gate", "progression-forms", "progression-colours",
/// "back-from-practice") are where the desktop saves its screenshots. The host steps the frames:
/// <see cref="BeforeFrame"/>, the engine frame, then <see cref="AfterFrame"/>; headless, <see cref="RunHeadless"/> does.
/// Extend it with the parents' pages as they come (the steps are plain C#).
/// </summary>
public sealed class MenuWalk
{
    public const ShapeColor PractisedColor = ShapeColor.Red;
    /// <summary>The most game time a step may wait for what it expects.</summary>
    public const float StepTimeLimit = 20f;

    readonly Action<string> output;
    readonly Stack<IEnumerator> script = new();
    int errorsAtStart;
    AutoplayBot? bot;

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public readonly List<string> Lines = new();

    /// <summary>The name of the moment the coming frame shows, when it is one to keep (cleared after the frame).</summary>
    public string? PendingShot { get; private set; }

    public int Errors => Log.ErrorCount - errorsAtStart;
    public int ExitCode => Finished && !Failed && Errors == 0 ? 0 : 1;

    /// <summary>
    /// With <paramref name="toMenuOnly"/> the walk taps the splash the moment it shows and ends when the child's menu
    /// has been shown, printing how long after the program's start that was (the cold start the bench measures).
    /// </summary>
    public MenuWalk(Action<string>? output = null, bool toMenuOnly = false)
    {
        this.output = output ?? (_ => { });
        this.toMenuOnly = toMenuOnly;
    }

    readonly bool toMenuOnly;

    /// <summary>With the menu-only walk: milliseconds from the program's start to the child's menu shown.</summary>
    public double MenuShownAfterMilliseconds { get; private set; }

    /// <summary>The line the menu-only walk prints; the bench reads the number in it.</summary>
    public const string MenuShownLine = "child's menu shown after the program started, ms: ";

    /// <summary>Starts the walk; the host loads the start-up scene.</summary>
    public void Start()
    {
        errorsAtStart = Log.ErrorCount;
        script.Clear();
        script.Push(Script());
    }

    public void BeforeFrame()
    {
        if (Finished) return;
        PendingShot = null;
        bot?.BeforeFrame();
        Advance();
    }

    public void AfterFrame(double engineMilliseconds, long allocatedBytes) => bot?.AfterFrame(engineMilliseconds, allocatedBytes);

    /// <summary>Steps a headless run until the walk is done (or <paramref name="maxFrames"/> ran); the exit status.</summary>
    public int RunHeadless(float frameTime, long maxFrames = 200_000)
    {
        long frames = 0;
        while (!Finished && frames++ < maxFrames && !App.QuitRequested)
        {
            BeforeFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.UpdateFrame(frameTime);
            EngineLoop.FinishFrame();
            AfterFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        if (!Finished) Fail($"stopped after {frames} frames");
        return ExitCode;
    }

    /// <summary>Runs the script until it asks for a frame.</summary>
    void Advance()
    {
        while (script.Count > 0 && !Finished)
        {
            var top = script.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Fail($"a step broke: {e.Message}");
                return;
            }
            if (!more) { script.Pop(); continue; }
            if (top.Current is IEnumerator nested) { script.Push(nested); continue; }
            return; // a frame
        }
        if (script.Count == 0 && !Finished) Finish();
    }

    void Say(string line)
    {
        Lines.Add(line);
        output(line);
    }

    void Fail(string why)
    {
        if (Finished) return;
        Log.Error($"Walk : {why}");
        Failed = true;
        Finish();
    }

    void Finish()
    {
        Finished = true;
        bot = null;
        Say($"walk: {(Failed ? "failed" : "done")}, {Lines.Count} steps, {Errors} errors");
    }

    // ------------------------------------------------------------------ the walk

    IEnumerator Script() => toMenuOnly ? ToMenu() : Walk();

    IEnumerator ToMenu()
    {
        yield return Until(() => SceneObject.Find("Splash")?.GetComponent<LoadingScreenLumoraVideoController>() != null, "the splash to show");
        yield return Tap("Splash");
        yield return UntilInRealTime(() => Scene(CommonSceneManager.MainMenuScene), "the child's menu after the splash was tapped");
        // The menu became active at the start of the frame just run, which drew it: it is on the screen now.
        MenuShownAfterMilliseconds = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        Say(MenuShownLine + MenuShownAfterMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
    }

    IEnumerator Walk()
    {
        yield return Until(() => SceneObject.Find("Splash")?.GetComponent<LoadingScreenLumoraVideoController>() != null, "the splash to show");
        yield return Seconds(1.85f); // the letters and pieces have landed
        yield return Shot("splash");
        yield return Tap("Splash");
        yield return UntilInRealTime(() => Scene(CommonSceneManager.MainMenuScene), "the child's menu after the splash was tapped");
        yield return Seconds(0.5f);
        Say("the child's menu is shown");
        yield return Shot("menu");

        // The gate: a wrong answer closes it, a right one lets the grown-up through.
        int entered = AccountManager.Instance.user?.nbTimesEnteredDashboard ?? 0;
        yield return Tap("ParentsButton");
        var gate = MenuEquation.Current;
        if (gate == null) { Fail("the parents' button opened no gate"); yield break; }
        yield return Seconds(0.6f);
        yield return Shot("gate");
        string right = gate.answer;
        string wrong = WrongAnswer(right);
        yield return Tap($"Digit{wrong[0]}");
        yield return Tap($"Digit{wrong[1]}");
        if (!gate.imgError!.ActiveSelf) { Fail($"the wrong answer {wrong} to {gate.number1} x {gate.number2} shows no error mark"); yield break; }
        yield return Until(() => !gate.IsShown(), "the gate to close after the wrong answer");
        Say($"gate: {gate.number1} x {gate.number2}, {wrong} refused");
        yield return Seconds(0.6f);
        yield return Tap("ParentsButton");
        yield return Seconds(0.6f);
        right = gate.answer;
        yield return Tap($"Digit{right[0]}");
        yield return Tap($"Digit{right[1]}");
        if (!gate.imgSuccess!.ActiveSelf) { Fail($"the right answer {right} shows no success mark"); yield break; }
        yield return Until(() => !gate.IsShown(), "the gate to close after the right answer");
        int now = AccountManager.Instance.user?.nbTimesEnteredDashboard ?? 0;
        if (now != entered + 1) { Fail($"passing the gate counted {now - entered} visits to the parents' area, not 1"); yield break; }
        Say($"gate: {gate.number1} x {gate.number2} = {right} let through");
        yield return Seconds(0.6f);

        // The progression menu, from the child's menu: forms, then colours.
        yield return Tap("PracticeButton");
        yield return Seconds(1.3f);
        var dashboard = DashboardController.Current;
        if (dashboard?.practiceMenu is not ContentMenuShapeAndColor progression || dashboard.currentMenu != progression)
        { Fail("the practice button did not open the progression menu"); yield break; }
        yield return Until(() => MenuPicturesShown(progression), "the notion pictures");
        if (progression.shapeNotions.Count != EnumHelper.ShapeTypeCount || progression.colorNotions.Count != EnumHelper.ShapeColorCount)
        { Fail($"the progression menu holds {progression.shapeNotions.Count} forms and {progression.colorNotions.Count} colours"); yield break; }
        if (progression.ActiveSection != 1) { Fail("the progression menu did not open on the forms"); yield break; }
        Say("progression menu: 11 forms");
        yield return Shot("progression-forms");
        yield return Tap("ColorsTab");
        if (progression.ActiveSection != 0) { Fail("the colours tab did not show the colours"); yield break; }
        yield return Seconds(0.3f);
        Say("progression menu: 11 colours");
        yield return Shot("progression-colours");

        // A practice game of one colour, played through the touch input, then back to the colours tab.
        yield return Tap($"Notion {PractisedColor}");
        yield return Until(() => Scene(CommonSceneManager.GameScene) && ShapeAndColorGameManager.Instance != null, "the practice game");
        var state = GameModeStateManager.Instance!;
        if (state.currentGameMode != GameModes.Practice || state.currentPracticeMode != PracticeMode.Color || state.practiceModeColor != PractisedColor)
        { Fail($"the notion started {state.currentGameMode} {state.currentPracticeMode}, not the practice of {PractisedColor}"); yield break; }
        Say($"practice of {PractisedColor} started");
        bot = new AutoplayBot(GameModes.Practice, PracticeModeManager.PracticeLevelCount, Say);
        yield return Until(() => Scene(CommonSceneManager.MainMenuScene), "the practice game to end in the menu", 600f);
        bot = null;
        yield return Seconds(0.2f);
        dashboard = DashboardController.Current;
        if (dashboard?.practiceMenu is not ContentMenuShapeAndColor back || dashboard.currentMenu != back || !dashboard.practiceOnlyMode)
        { Fail("back from practice, the menu did not reopen the practice menu"); yield break; }
        if (back.ActiveSection != 0) { Fail("back from colour practice, the practice menu is not on the colours tab"); yield break; }
        var practised = back.colorNotions[(int)PractisedColor].GetComponent<ShapeAndColorNotion>()!;
        if (practised.Acquisition == NotionAcquisition.NotAcquired) { Fail($"{PractisedColor} still shows not acquired after its practice"); yield break; }
        yield return Until(() => MenuPicturesShown(back), "the notion pictures");
        Say($"back in the menu on the colours tab; {PractisedColor} is {practised.AcquisitionTextId}");
        yield return Shot("back-from-practice");

        InputFeed.KeyPressed(Key.Escape);
        InputFeed.KeyReleased(Key.Escape);
        yield return Seconds(0.8f);
        if (dashboard.currentMenu != null) { Fail("the back key did not close the practice menu"); yield break; }
        Say("the back key closed the practice menu");
    }

    static bool Scene(string name) => SceneManager.ActiveScene?.Name == name;

    static bool MenuPicturesShown(ContentMenuShapeAndColor menu)
        => menu.shapeNotions.Count > 0 && menu.shapeNotionIcons[0] != null && menu.colorNotionIcons[0] != null;

    /// <summary>Two digits that are not the answer: its digits the other way round (no answer has two equal digits but 99 stands by).</summary>
    static string WrongAnswer(string right)
    {
        string flipped = new(new[] { right[1], right[0] });
        return flipped != right ? flipped : "99";
    }

    IEnumerator Shot(string name)
    {
        PendingShot = name;
        yield return null;
    }

    IEnumerator Seconds(float seconds)
    {
        float until = Time.Now + seconds;
        while (Time.Now < until) yield return null;
    }

    IEnumerator Until(Func<bool> condition, string what, float limit = StepTimeLimit)
    {
        float until = Time.Now + limit;
        while (!condition())
        {
            if (Time.Now > until) { Fail($"waited {limit:0} s of game time for {what}"); yield break; }
            yield return null;
        }
    }

    /// <summary>
    /// Waits for what work off the main loop brings (the fetch, the probe, the menu's pictures): a limit in real time,
    /// since a headless run's frames go by far faster than the workers' seconds.
    /// </summary>
    IEnumerator UntilInRealTime(Func<bool> condition, string what, float seconds = 60f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) { Fail($"waited {seconds:0} s for {what}"); yield break; }
            yield return null;
        }
    }

    /// <summary>Taps the middle of a control by the real pointer, after checking that the hit-testing finds it there.</summary>
    IEnumerator Tap(string name)
    {
        var obj = SceneObject.Find(name);
        if (obj == null) { Fail($"no {name} on screen"); yield break; }
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null || !rt.TryGetScreenRect(out var rect)) { Fail($"{name} is not laid out on screen"); yield break; }
        var point = rect.Center;
        var hit = UISystem.HitTest(point);
        if (hit == null || !IsWithin(hit, obj)) { Fail($"a tap on {name} at {point} would land on {hit?.Name ?? "nothing"}"); yield break; }
        InputFeed.MouseMove(point);
        InputFeed.MouseButton(true);
        yield return null;
        InputFeed.MouseButton(false);
        yield return null;
        Say($"tapped {name}");
    }

    static bool IsWithin(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }
}
