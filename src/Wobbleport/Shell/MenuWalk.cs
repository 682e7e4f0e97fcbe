using System.Collections;
using System.Diagnostics;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;

namespace Wobbleport.Shell;

/// <summary>
/// A scripted walk through the menus by the real pointer and the real UI hit-testing, as a parent and a child would go:
/// the splash (tapped to skip it), the child's menu, the parental gate (a wrong answer, then a right one), the parents'
/// main page and its log-in tip, the settings (the language to German and back, the minigame frequency to 3 and to
/// "∞"), the account page (a too-short password refused, then a new account made on the server of the build's
/// settings), the kids (create "Mia", rename her "Mia-Rose" with a picture, create "Leo", switch to him, delete
/// Mia-Rose), the guide, the legal page fetched from the content host, the other apps' page and its outside link behind
/// the gate, the progression menu, a practice game of one colour played by the <see cref="AutoplayBot"/> and back to
/// the colours tab, a message sent through the feedback page, then the rate-us card of the third visit; the back key
/// closes what is open. Each tap checks that the control it aims at is what the hit-testing finds there; text is typed
/// through the keyboard's input. It prints a line per step; <see cref="ExitCode"/> is 0 only when every step passed
/// with no error logged. It needs the account server of the build's settings (a local one: see the README). Named
/// moments (<see cref="PendingShot"/>) are where the desktop saves its screenshots. The host steps the frames:
/// <see cref="BeforeFrame"/>, the engine frame, then <see cref="AfterFrame"/>; headless, <see cref="RunHeadless"/> does.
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

    /// <summary>Walks only to the progress page and saves its three exports (no account server needed).</summary>
    public bool ProgressOnly { get; init; }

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
            // Headless frames take no real time: what is on the network gets a little of it, so that a step's
            // limit in game time does not run out while the server is still answering.
            SpinWait.SpinUntil(() => !NetworkPending(), NetworkWait);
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

    static readonly TimeSpan NetworkWait = TimeSpan.FromMilliseconds(50);

    /// <summary>The start-up's probe, a request of the account server or a fetch of a web page is on its way.</summary>
    public static bool NetworkPending()
        => RequestManager.Busy || WebFetch.Running > 0
        || SceneObject.Find("Splash")?.GetComponent<LoadingScreenLumoraVideoController>()?.Probe is { IsDone: false };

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
        startLanguage = TranslationManager.Instance.GetLanguageCode();

        yield return Gate(wrongFirst: true);
        yield return MainPage();
        yield return Progress();
        if (ProgressOnly) yield break;
        yield return Settings();
        yield return Account();
        yield return Kids();
        yield return Pages();
        yield return Practice();
        yield return Feedback();
        yield return RateUs();
    }

    string startLanguage = "en";

    /// <summary>The gate in front of the parents' area: a wrong answer closes it, a right one opens the main page.</summary>
    IEnumerator Gate(bool wrongFirst)
    {
        int entered = AccountManager.Instance.user?.nbTimesEnteredDashboard ?? 0;
        yield return Tap("ParentsButton");
        var gate = MenuEquation.Current;
        if (gate == null) { Fail("the parents' button opened no gate"); yield break; }
        yield return Seconds(0.6f);
        string right = gate.answer;
        if (wrongFirst)
        {
            yield return Shot("gate");
            string wrong = WrongAnswer(right);
            yield return Tap($"Digit{wrong[0]}");
            yield return Tap($"Digit{wrong[1]}");
            if (!gate.imgError!.ActiveSelf) { Fail($"the wrong answer {wrong} to {gate.number1} x {gate.number2} shows no error mark"); yield break; }
            yield return Until(() => !gate.IsShown(), "the gate to close after the wrong answer");
            Say($"gate: {gate.number1} x {gate.number2}, {wrong} refused");
            yield return Seconds(0.6f);
            if (DashboardController.Current?.currentMenu != null) { Fail("a wrong answer opened the parents' area"); yield break; }
            yield return Tap("ParentsButton");
            yield return Seconds(0.6f);
            right = gate.answer;
        }
        yield return Tap($"Digit{right[0]}");
        yield return Tap($"Digit{right[1]}");
        if (!gate.imgSuccess!.ActiveSelf) { Fail($"the right answer {right} shows no success mark"); yield break; }
        yield return Until(() => !gate.IsShown(), "the gate to close after the right answer");
        int now = AccountManager.Instance.user?.nbTimesEnteredDashboard ?? 0;
        if (now != entered + 1) { Fail($"passing the gate counted {now - entered} visits to the parents' area, not 1"); yield break; }
        Say($"gate: {gate.number1} x {gate.number2} = {right} let through");
    }

    /// <summary>The main page: its balloons dropped in, the account box, the current kid.</summary>
    IEnumerator MainPage()
    {
        var dashboard = DashboardController.Current;
        if (dashboard?.mainMenu is not ContentMenuMain main || dashboard.currentMenu != main) { Fail("the gate did not open the parents' main page"); yield break; }
        yield return Seconds(1.8f);
        if (main.tabBallons.Length == 0 || main.tabBallons.Any(b => !b.SceneObject.ActiveSelf)) { Fail("the main page's balloons are not all shown"); yield break; }
        Say($"parents' main page: {main.tabBallons.Length} balloons, {(AccountManager.Instance.IsConnected() ? "logged in" : "not logged in")}, current kid {main.lblCurrentKid?.Text}");
        yield return Shot("dashboard");

        // Logged out, adding a kid offers the log-in first: the account box wobbles and the tip slides in.
        yield return Tap("AddKidButton");
        yield return Seconds(2f);
        if (main.panWhyLoginPopup is not { } tip || !tip.SceneObject.ActiveSelf || !tip.IsOpen) { Fail("adding a kid while logged out did not bring the log-in tip"); yield break; }
        Say("log-in tip shown");
        yield return Shot("login-tip");
        yield return Tap("TipClose");
        yield return Seconds(1f);
        if (tip.SceneObject.ActiveSelf && tip.IsOpen) { Fail("the tip's close button did not close it"); yield break; }
    }

    /// <summary>Opens a page of the main page by its balloon and waits for the panel to slide in.</summary>
    IEnumerator OpenPage(string ballon, Func<AbstractContentMenu?> page, string what)
    {
        var dashboard = DashboardController.Current!;
        if (dashboard.currentMenu != dashboard.mainMenu)
        {
            yield return Tap("Close");
            yield return Seconds(0.8f);
        }
        yield return Seconds(0.6f);
        yield return Tap("Open" + ballon);
        var menu = page();
        if (menu == null || dashboard.currentMenu != menu) { Fail($"the {what} balloon did not open the {what} page"); yield break; }
        yield return Seconds(1.2f);
    }

    /// <summary>
    /// The current kid's progress report: its figures are the report's; in the progress-only walk, its three exports
    /// are saved and their paths shown.
    /// </summary>
    IEnumerator Progress()
    {
        var dashboard = DashboardController.Current!;
        ContentMenuProgress? progress = null;
        yield return OpenPage("Progress", () => progress = dashboard.currentMenu as ContentMenuProgress, "progress");
        if (progress == null) yield break;
        var report = progress.Report;
        if (progress.Kid != AccountManager.Instance.CurrentKid) { Fail("the progress page does not show the current kid"); yield break; }
        bool empty = ContentMenuProgress.IsEmpty(report);
        if (progress.emptyState!.ActiveSelf != empty) { Fail($"the progress page {(empty ? "does not show" : "shows")} its empty state"); yield break; }
        Say($"progress of {report.KidName}: {report.DaysPlayed} days, {report.SessionsInPeriod} sessions, {report.LevelsCompletedInPeriod} levels, {report.PairsDropped} pairs dropped, {report.FormsAcquired} forms and {report.ColoursAcquired} colours learned{(empty ? " (empty)" : "")}");
        yield return Shot("progress");
        if (!ProgressOnly) yield break;
        foreach (var button in new[] { "ExportCsv", "ExportJson", "ExportPng" })
        {
            yield return Tap(button);
            yield return Until(() => progress.LastExport != null, $"the {button} export to finish");
            if (button == "ExportPng" && !ScreenCapture.Available && progress.LastExport?.Problem == ScreenCapture.NoWindow)
            {
                Say($"{button}: no window to take the picture from (headless)");
                continue;
            }
            if (progress.LastExport is not { Saved: true } saved) { Fail($"{button} saved nothing: {progress.LastExport?.Problem}"); yield break; }
            Say($"{button}: {saved.Path}");
        }
        yield return Seconds(0.3f);
        yield return Shot("progress-exported");
    }

    IEnumerator Settings()
    {
        var dashboard = DashboardController.Current!;
        ContentMenuSettings? settings = null;
        yield return OpenPage("Settings", () => settings = dashboard.currentMenu as ContentMenuSettings, "settings");
        if (settings == null) yield break;
        yield return Shot("settings");
        var user = AccountManager.Instance.user!;

        // To German and back; a walk that starts in German goes to English and back.
        string other = startLanguage == "de" ? "en" : "de", otherName = other == "de" ? "German" : "English";
        yield return Tap($"Language {other}");
        if (TranslationManager.Instance.GetLanguageCode() != other || user.currentLanguage != ContentMenuSettings.RecordLanguageCode(other))
        { Fail($"the {otherName} button did not make {otherName} the language"); yield break; }
        string title = dashboard.specificContentSlider!.GetComponent<SpecificContentMenuController>()!.lblTitle!.LblText!.Text;
        if (title != TranslationManager.Instance.Translate(ContentMenuSettings.TitleTextId)) { Fail($"the page's title did not change to {otherName} (\"{title}\")"); yield break; }
        Say($"language: {otherName} (\"{title}\")");
        yield return Seconds(0.3f);
        yield return Shot("settings-" + other);
        yield return Tap($"Language {startLanguage}");
        if (TranslationManager.Instance.GetLanguageCode() != startLanguage) { Fail($"the language did not come back to {startLanguage}"); yield break; }
        Say($"language: back to {startLanguage}");

        while (user.levelsBetweenRewards > 3) yield return Tap("FrequencyDown");
        if (settings.penguinFrequencyLabel!.Text != "3") { Fail($"the minigame frequency shows \"{settings.penguinFrequencyLabel.Text}\", not 3"); yield break; }
        Say("reward frequency: 3");
        for (int i = 0; i < 13; i++) yield return Tap("FrequencyUp");
        if (user.levelsBetweenRewards != 16 || settings.penguinFrequencyLabel.Text != ContentMenuSettings.Infinity) { Fail($"thirteen steps up from 3 gave {user.levelsBetweenRewards} (\"{settings.penguinFrequencyLabel.Text}\"), not 16 shown as the infinity sign"); yield break; }
        Say("reward frequency: \u221E (no minigames)");
        yield return Tap("FrequencyDown");
        if (user.levelsBetweenRewards != 15) { Fail("one step down from the infinity sign did not give 15"); yield break; }
        for (int i = 0; i < 8; i++) yield return Tap("FrequencyDown");
        Say($"reward frequency: back to {user.levelsBetweenRewards}");
    }

    /// <summary>Logs in with a new account of the local server through the form.</summary>
    IEnumerator Account()
    {
        var dashboard = DashboardController.Current!;
        ContentMenuLoginAndKids? account = null;
        yield return OpenPage("Account", () => account = dashboard.currentMenu as ContentMenuLoginAndKids, "account");
        if (account == null) yield break;
        if (AccountManager.Instance.IsConnected()) { Fail("the walk starts logged in"); yield break; }
        yield return Shot("account-login");
        yield return Tap("SwitchMode");
        if (!account.InCreationMode) { Fail("the switch did not put the form in creation mode"); yield break; }
        yield return TypeInto("EmailField", Email);
        yield return TypeInto("PasswordField", "short");
        yield return Tap("Confirm");
        if (account.lblError?.textId != "shortPassword" || !account.imgPasswordError!.ActiveSelf) { Fail("a 5-character password was not refused with \"shortPassword\""); yield break; }
        Say("log-in: a 5-character password is refused");
        yield return Seconds(0.4f);
        yield return Shot("account-create-error");
        yield return TypeInto("PasswordField", Password);
        yield return Tap("Confirm");
        if (!account.InLoading) { Fail("the form shows no loading after confirming"); yield break; }
        yield return Until(() => AccountManager.Instance.IsConnected() && account.panKidManagement!.SceneObject.ActiveSelf && account.panKidManagement.GetAlpha() >= 1f && !account.InLoading,
            "the log-in, the fetch and the kid panel", 60f);
        if (AccountManager.Instance.GetEmailAccount() != Email) { Fail($"logged in as {AccountManager.Instance.GetEmailAccount()}, not {Email}"); yield break; }
        Say($"logged in as {Email}; {KidNames()}");
        yield return Seconds(0.5f);
        yield return Shot("account-kids");
    }

    /// <summary>The kid screens: create Mia, rename her Mia-Rose, create Leo, switch to Leo, delete Mia-Rose.</summary>
    IEnumerator Kids()
    {
        var accounts = AccountManager.Instance;
        yield return Tap("CreateKid");
        yield return Seconds(0.4f);
        yield return TypeInto("KidNameField", "M");
        yield return Tap("SaveKid");
        if (!KidEditorShown()) { Fail("a one-letter name closed the editor"); yield break; }
        yield return TypeInto("KidNameField", "Mia");
        yield return Shot("kid-editor");
        yield return Tap("SaveKid");
        // The new row wobbles for 1.4 s: a parent taps its edit button once it is still.
        yield return Seconds(1.6f);
        var mia = Kid("Mia");
        if (mia == null) { Fail($"no new kid Mia ({KidNames()})"); yield break; }
        Say($"kid created: Mia; {KidNames()}");

        yield return Tap("Kid Mia/EditKid");
        yield return Seconds(0.4f);
        yield return TypeInto("KidNameField", "Mia-Rose");
        yield return Tap("Avatar3");
        yield return Tap("SaveKid");
        yield return Seconds(0.5f);
        if (Kid("Mia-Rose") is not { } rose || Kid("Mia") != null || rose.state.avatar != 3) { Fail($"Mia was not renamed Mia-Rose with avatar 3 ({KidNames()})"); yield break; }
        Say($"kid renamed: Mia-Rose, avatar 3; {KidNames()}");

        yield return Tap("CreateKid");
        yield return Seconds(0.4f);
        yield return TypeInto("KidNameField", "Leo");
        yield return Tap("Avatar6");
        yield return Tap("SaveKid");
        yield return Seconds(1.6f);
        if (Kid("Leo") == null) { Fail($"no new kid Leo ({KidNames()})"); yield break; }
        Say($"kid created: Leo; {KidNames()}");
        yield return Shot("account-kids-three");

        yield return Tap("Kid Leo");
        yield return Until(() => DashboardController.Current?.currentMenu is ContentMenuMain, "the main page after the kid was chosen");
        if (accounts.CurrentKid?.firstname != "Leo") { Fail($"choosing Leo made {accounts.CurrentKid?.firstname} current"); yield break; }
        yield return Seconds(1.6f);
        var main = (ContentMenuMain)DashboardController.Current!.currentMenu!;
        if (main.lblCurrentKid?.Text != "Leo") { Fail($"the main page shows the kid \"{main.lblCurrentKid?.Text}\", not Leo"); yield break; }
        Say("kid switched: Leo is current");

        yield return Tap("SwitchKidButton");
        yield return Seconds(1.2f);
        if (DashboardController.Current!.currentMenu is not ContentMenuLoginAndKids) { Fail("the change-profile button did not open the kid list"); yield break; }
        yield return Tap("Kid Mia-Rose/EditKid");
        yield return Seconds(0.4f);
        yield return Tap("DeleteKid");
        yield return Seconds(0.5f);
        yield return Shot("kid-delete");
        yield return Tap("DeleteConfirmed");
        yield return Seconds(0.6f);
        if (Kid("Mia-Rose") != null) { Fail($"Mia-Rose was not deleted ({KidNames()})"); yield break; }
        if (accounts.CurrentKid?.firstname != "Leo") { Fail("deleting another kid changed the current kid"); yield break; }
        Say($"kid deleted: Mia-Rose; {KidNames()}");
    }

    /// <summary>The guide, the legal page (fetched from the content host) and the other apps' page.</summary>
    IEnumerator Pages()
    {
        var dashboard = DashboardController.Current!;
        yield return OpenPage("Guide", () => dashboard.currentMenu as ContentMenuGuide, "guide");
        Say("guide shown");
        yield return Shot("guide");
        yield return Tap("Close");
        yield return Seconds(1.2f);
        yield return Tap("PrivacyPolicyLink");
        if (dashboard.currentMenu is not ContentMenuPrivacyPolicy privacy) { Fail("the legal link did not open the legal page"); yield break; }
        yield return Until(() => !privacy.IsLoading && (privacy.webView != null || privacy.lblError!.SceneObject.ActiveSelf), "the legal page to load", 60f);
        if (privacy.webView == null) { Fail($"the legal page did not load: {privacy.errorMessage}"); yield break; }
        Say($"legal page: {privacy.webView.Transform.ChildCount} blocks of text");
        yield return Seconds(0.3f);
        yield return Shot("privacy");
        yield return Tap("Close");
        yield return Seconds(1.2f);
        yield return Tap("MoreAppsLink");
        if (dashboard.currentMenu is not ContentMenuMoreApps more) { Fail("the other-apps link did not open its page"); yield break; }
        yield return Until(() => !more.IsLoading, "the other apps' page to load or fail", 60f);
        if (more.webView == null) { Fail($"the other apps' page did not load: {more.errorMessage}"); yield break; }
        Say($"other apps' page: {more.webView.Transform.ChildCount} blocks of text");
        yield return Shot("more-apps");
        int opened = ExternalLinks.Opened.Count;
        yield return Tap("SeeOurApps");
        yield return Seconds(0.6f);
        var gate = MenuEquation.Current!;
        yield return Tap($"Digit{gate.answer[0]}");
        yield return Tap($"Digit{gate.answer[1]}");
        yield return Until(() => ExternalLinks.Opened.Count > opened, "the other apps' address to be opened after the gate");
        Say($"outside link opened after the gate: {ExternalLinks.Opened[^1]}");
        yield return Seconds(0.4f);
        yield return Tap("Close");
        yield return Seconds(1.2f);
    }

    /// <summary>The progression menu from the main page, then a practice game of one colour and back to the colours tab.</summary>
    IEnumerator Practice()
    {
        var dashboard = DashboardController.Current!;
        yield return OpenPage("Practice", () => dashboard.currentMenu as ContentMenuShapeAndColor, "practice");
        if (dashboard.currentMenu is not ContentMenuShapeAndColor progression) yield break;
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
        dashboard = DashboardController.Current!;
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

    /// <summary>Back in the parents' area: a message sent to the local server through the feedback page.</summary>
    IEnumerator Feedback()
    {
        yield return Seconds(0.6f);
        yield return Gate(wrongFirst: false);
        yield return Seconds(1.8f);
        var dashboard = DashboardController.Current!;
        ContentMenuSendFeedback? feedback = null;
        yield return OpenPage("Feedback", () => feedback = dashboard.currentMenu as ContentMenuSendFeedback, "feedback");
        if (feedback == null) yield break;
        if (feedback.txtEmail!.Text != Email) { Fail($"the feedback page's e-mail is \"{feedback.txtEmail.Text}\", not the account's"); yield break; }
        yield return Tap("SendFeedback");
        if (!feedback.imgFeedbackError!.ActiveSelf) { Fail("an empty message shows no error mark"); yield break; }
        yield return TypeInto("FeedbackMessage", FeedbackMessage);
        yield return Shot("feedback");
        yield return Tap("SendFeedback");
        yield return Until(() => feedback.panSent!.SceneObject.ActiveSelf && feedback.panSent.GetAlpha() >= 1f, "the thank-you panel after sending", 60f);
        Say("feedback sent");
        yield return Shot("feedback-sent");
        InputFeed.KeyPressed(Key.Escape);
        InputFeed.KeyReleased(Key.Escape);
        yield return Seconds(1f);
        InputFeed.KeyPressed(Key.Escape);
        InputFeed.KeyReleased(Key.Escape);
        yield return Seconds(1f);
        if (dashboard.currentMenu != null) { Fail("two presses of the back key did not close the parents' area"); yield break; }
        Say("the back key closed the parents' area");
    }

    /// <summary>
    /// The third visit to the parents' area asks, once, for a rating; "later" closes the card. (Logging in started the
    /// new account's count of visits again: the walk comes in as often as it takes.)
    /// </summary>
    IEnumerator RateUs()
    {
        while ((AccountManager.Instance.user?.nbTimesEnteredDashboard ?? 0) < ContentMenuMain.VisitsBeforeRateUs - 1)
        {
            yield return Seconds(0.6f);
            yield return Gate(wrongFirst: false);
            yield return Seconds(0.6f);
            InputFeed.KeyPressed(Key.Escape);
            InputFeed.KeyReleased(Key.Escape);
            yield return Seconds(1f);
        }
        yield return Seconds(0.6f);
        yield return Gate(wrongFirst: false);
        var main = (ContentMenuMain)DashboardController.Current!.mainMenu!;
        yield return Until(() => main.rateUsPopup is { IsVisible: true }, "the rate-us card on the third visit");
        yield return Seconds(1.2f);
        Say("rate-us card shown on the third visit");
        yield return Shot("rate-us");
        yield return Tap("RateLater");
        yield return Seconds(0.8f);
        if (main.rateUsPopup!.IsVisible) { Fail("\"later\" did not close the rate-us card"); yield break; }
        if (!AccountManager.Instance.HasSeenRateUsPopup) { Fail("the rate-us card is not remembered as seen"); yield break; }
        InputFeed.KeyPressed(Key.Escape);
        InputFeed.KeyReleased(Key.Escape);
        yield return Seconds(1f);
        if (DashboardController.Current!.currentMenu != null) { Fail("the back key did not close the parents' area"); yield break; }
        Say("rate-us card closed for later");
    }

    /// <summary>The account the walk makes on the server (a new one each walk) and its password.</summary>
    public readonly string Email = $"walk-{Guid.NewGuid():N}@example.org";
    public const string Password = "walk-password-1";
    public const string FeedbackMessage = "Hello from the menu walk: the pieces are lovely.";

    static KidData? Kid(string name) => AccountManager.Instance.ListKids(false)?.Find(k => k.firstname == name);

    static string KidNames() => "kids: " + string.Join(", ", AccountManager.Instance.ListKids(false)?.Select(k => k.FirstName) ?? Array.Empty<string>());

    static bool KidEditorShown() => SceneObject.Find("KidNameEditor")?.GetComponent<KidNameEditor>() is { IsShown: true };

    /// <summary>Taps a text field, selects what it holds and types <paramref name="text"/> over it, as a keyboard would.</summary>
    IEnumerator TypeInto(string field, string text)
    {
        yield return Tap(field);
        var input = SceneObject.Find(field)?.GetComponent<TextInput>();
        if (input == null || !input.IsFocused) { Fail($"a tap on {field} did not give it the focus"); yield break; }
        InputFeed.KeyPressed(Key.Control);
        InputFeed.KeyPressed(Key.A);
        yield return null;
        InputFeed.KeyReleased(Key.A);
        InputFeed.KeyReleased(Key.Control);
        yield return null;
        foreach (char c in text) InputFeed.Text(c);
        yield return null;
        yield return null;
        if (input.Text != text)
        {
            Fail(input.ContentType == ContentType.Password ? $"typing into {field} did not give the typed text" : $"typing \"{text}\" into {field} gave \"{input.Text}\"");
            yield break;
        }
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
        var obj = Resolve(name);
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

    /// <summary>An active object by name, or by a path from an object found by name ("Kid Leo/EditKid").</summary>
    static SceneObject? Resolve(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return SceneObject.Find(name);
        var t = SceneObject.Find(name[..slash])?.Transform.Find(name[(slash + 1)..]);
        return t != null && t.SceneObject.ActiveInHierarchy ? t.SceneObject : null;
    }

    static bool IsWithin(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.SceneObject == target) return true;
        return false;
    }
}
