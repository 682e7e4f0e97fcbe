/*
 * Starts the game from the command line and turns the outcome into an exit code: 2 when the
 * request is refused before the run, 1 when the run fails, 0 otherwise. Main parses the options
 * and prepares the folders, then Run sets up logging, engine and scenes and picks one way to play:
 * fake days, a headless run, or the window. The headless helpers step the engine at a chosen frame
 * time, while DesktopApp owns the raylib window, drawing and sound around the same UpdateFrame and
 * FinishFrame pair. Whichever is picked, its code comes back to Run, which saves progress and may
 * still turn a 0 into 1.
 */
using System.Diagnostics;
using Raylib_cs;
using Wobbleport.Accounts;
using Wobbleport.Desktop.Audio;
using Wobbleport.Desktop.Platform;
using Wobbleport.Desktop.Rendering;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Sync;
using Wobbleport.Vocabulary;

namespace Wobbleport.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupSteps.Begin();
        var options = Options.Parse(args, out string? error);
        // A null result means the arguments were refused and error holds the reason. The usage
        // then goes to standard error with code 2, whereas asked-for help goes to standard output
        // with code 0.
        if (options == null)
        {
            Console.Error.WriteLine($"Wobbleport: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // A folder that cannot hold the user's files stops the program before anything starts.
        if (AppPaths.Prepare(options.DataDir) is { } folderProblem)
        {
            Console.Error.WriteLine($"Wobbleport: {folderProblem}");
            return 2;
        }
        StartupSteps.Mark("options and folders");
        return Run(options);
    }

    /// <summary>
    /// The order matters: logging first so later steps can report, checks that can refuse the run
    /// before a window opens, then the run itself, then the saving of what it changed.
    /// </summary>
    static int Run(Options options)
    {
        Log.AddConsoleSink(options.ConsoleLevel);
        StreamWriter? logFile = null;
        if (options.LogPath != null)
        {
            try
            {
                // The path is made absolute first, so a bare file name gives the current
                // directory; a root path gives null, and no folder is created.
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.LogPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
#pragma warning disable RS0030 // the log file asked for on the command line is written as the run goes, line by line
                logFile = new StreamWriter(options.LogPath, append: false) { AutoFlush = true };
#pragma warning restore RS0030
                // The sink captures this non-null local, and the lock on it keeps lines logged
                // from several threads from mixing in the writer.
                var sink = logFile;
                Log.AddSink(l => { lock (sink) sink.WriteLine($"{Clock.Now:HH:mm:ss.fff} [{Log.Tag(l.Level)}] {l.Text}"); });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Wobbleport: cannot write the log file '{options.LogPath}': {e.Message}");
                return 2;
            }
        }
        try
        {
            bool headless = options.Headless;
            // Null covers two cases: headless was asked for, so the display is not probed, or the
            // probe found nothing against opening a window.
            string? noDisplay = headless ? null : DisplayProbe.WhyNoDisplay();
            if (options.Screenshot != null && (headless || noDisplay != null))
            {
                Console.Error.WriteLine($"Wobbleport: --screenshot needs a window, and {(headless ? "--headless opens none" : noDisplay)}");
                return 2;
            }
            if (noDisplay != null)
            {
                // Asked for a bot run or a number of frames: those run headless. Anything else would run silently
                // until stopped, which looks like a hang: a short demo shows the game working instead.
                if (options.Autoplay == null && options.Frames == null) return HeadlessDemo.Run(noDisplay, options);
                Console.Error.WriteLine($"Wobbleport: {noDisplay}; running headless (no window, no sound).");
                headless = true;
            }
            string? password = null;
            // The password is read and tested in one condition. Past this point a login email
            // implies a non-null password, which the later password! relies on.
            if (options.LoginEmail != null && (password = CommandLineLogIn.ReadPassword()) == null)
            {
                Console.Error.WriteLine("Wobbleport: --login reads the password from the standard input, and there was none");
                return 2;
            }
            EngineLoop.Reset(options.Seed);
            Log.Verbose = options.Verbose;
            foreach (var setting in options.AccessibilityForRun) AccessibilitySettings.SetForRun(setting, true);
            // Has to come before the IsRegistered check below, which would otherwise refuse the
            // scene names registered here.
            SceneCatalog.RegisterAll();
            // Synchronisation runs for the whole run: progress changes of a logged-in account go to the server.
            _ = RequestManager.Instance;
            // Without a window frames run as fast as they can: a request is then also given its time-out in real time.
            AsyncHttpRequest.waitInRealTimeToo = headless || options.FakeDays != null;
            if (options.LoginEmail != null) CommandLineLogIn.Start(options.LoginEmail, password!);
            if (options.Language != null) TranslationManager.Instance.SetLanguage(options.Language, false);
            bool inGame = options.Autoplay != null || options.Mode != null;
            // A scene named in the options wins. Without one, a bot or a game mode leads to the
            // game scene and anything else to the default scene.
            string scene = options.Scene ?? (inGame ? SceneCatalog.Game : SceneCatalog.DefaultScene);
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"Wobbleport: no scene '{scene}'; scenes: {string.Join(", ", SceneManager.RegisteredNames)}");
                return 2;
            }
            // A book preview taken as a picture plays its minigame by itself (the window's mouse is then not read).
            BookPreview.SelfPlay = SceneCatalog.IsBookPreview(scene) && (options.Screenshot != null || headless);
            // The start level is handed over here only together with a mode; a bot gets its level
            // through its own Start.
            if (options.Mode is GameModes mode)
            {
                GameModeStateManager.GetOrCreate().currentGameMode = mode;
                ShapeAndColorGameManager.RequestedStartLevel = options.Level;
            }
            // With FakeDays set no bot is made here, because RunFakeDays builds a FakePlayDays
            // from the same Autoplay mode.
            var bot = options.Autoplay is GameModes played && options.FakeDays == null ? new AutoplayBot(played, options.Levels, Console.WriteLine) : null;
            var walk = options.Walk ? new MenuWalk(Console.WriteLine, options.WalkToMenuOnly) { ProgressOnly = options.WalkProgress } : null;
            // The first match wins: fake days come before the headless test, so they open no
            // window even if headless is false. In a headless run the bot comes before the walk,
            // and the plain frame loop is what remains.
            int code = options.FakeDays is int days ? RunFakeDays(options, days)
                : headless
                ? bot != null ? RunAutoplayHeadless(options, bot) : walk != null ? RunWalkHeadless(options, walk, scene) : RunHeadless(options, scene)
                : StartWindow(options, scene, bot, walk);
            // The app goes away: the answer on its way and those received are applied and the user file written, and
            // what its parts keep (the kid's play history) reaches the disk first.
            RequestManager.FinishBeforeExit(RequestManager.ExitWait);
            EngineLoop.NotifyPause(true);
            PlayHistoryStore.Flush();
            // Logged errors fail a run only when it had a frame count. For example, 300 frames
            // with 2 errors give 1, while the same errors in a run without a frame count leave 0.
            if (code == 0 && options.Frames != null && Log.ErrorCount > 0)
            {
                Console.Error.WriteLine($"Wobbleport: {Log.ErrorCount} error(s) logged during the run");
                code = 1;
            }
            // Read after the closing writes above, so their outcome counts. The message is printed
            // in either case, but an earlier non-zero code is kept.
            if (AccountManager.ProgressNotKept is { } notKept)
            {
                Console.Error.WriteLine($"Wobbleport: the progress of this run could not be kept: {notKept}");
                if (code == 0) code = 1;
            }
            return code;
        }
        finally
        {
            // Reached from each return in the try block as well as on an exception, so the file is
            // closed after the last closing step has had its chance to log.
            logFile?.Dispose();
        }
    }

    static int StartWindow(Options options, string scene, AutoplayBot? bot, MenuWalk? walk)
    {
        StartupSteps.Mark("log, engine and scenes");
        // The warm-up begun here is continued by PaintTheRest, which DesktopApp calls once the
        // first frame is on screen.
        StartupWarmUp.Begin();
        return new DesktopApp(options, scene, bot, walk).Run();
    }

    /// <summary>The bot plays without a window, at the game's frame rate, with the headless audio backend.</summary>
    static int RunAutoplayHeadless(Options options, AutoplayBot bot)
    {
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(options.Width, options.Height);
        // No scene is loaded here: the bot's Start stands in for SceneManager.Load, as it does in
        // the window.
        bot.Start(options.Level);
        // Without a Frames option 2,000,000 is passed instead, so the run has a limit even if the
        // bot does not finish.
        return bot.RunHeadless(options.FrameTime ?? 1f / ShapeAndColorGameManager.GameFrameRate, options.Frames ?? 2_000_000);
    }

    /// <summary>The bot plays several days of sessions on a fake clock, without a window.</summary>
    static int RunFakeDays(Options options, int days)
    {
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(options.Width, options.Height);
        // Autoplay must be set whenever FakeDays is, since Value throws on an empty nullable.
        // Levels is passed only when it was given, so null tells FakePlayDays that no count was
        // asked for.
        var week = new FakePlayDays(options.Autoplay!.Value, days, options.LevelsGiven ? options.Levels : null, Console.WriteLine);
        return week.RunHeadless(options.FrameTime ?? 1f / ShapeAndColorGameManager.GameFrameRate, options.Frames ?? 2_000_000);
    }

    /// <summary>The walk through the menus without a window, at the menu's frame rate.</summary>
    static int RunWalkHeadless(Options options, MenuWalk walk, string scene)
    {
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(options.Width, options.Height);
        // A screenshot folder is no reason to refuse the walk: it goes on and takes no pictures.
        if (options.ShotsDir != null) Log.Warning("Desktop : no screenshots without a window");
        SceneManager.Load(scene);
        walk.Start();
        return walk.RunHeadless(options.FrameTime ?? 1f / ShapeAndColorGameManager.GameFrameRate, options.Frames ?? 200_000);
    }

    /// <summary>The same frames as the window, at a fixed frame time, with the headless audio backend.</summary>
    static int RunHeadless(Options options, string scene)
    {
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(options.Width, options.Height);
        SceneManager.Load(scene);
        long frames = 0;
        // With no frame count the loop ends only when the app asks to quit; a count of 0 runs no
        // frame at all.
        while (!App.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            // Worked out again each frame because the target rate can change during the run. A
            // target of 30 gives 1/30 s, and 0 or a negative target gives 1/60 s. Nothing waits
            // between frames, so 600 frames at 1/60 s are 10 s of game time however quickly they
            // run.
            float dt = options.FrameTime ?? (Time.TargetFrameRate > 0 ? 1f / Time.TargetFrameRate : 1f / 60f);
            EngineLoop.UpdateFrame(dt);
            EngineLoop.FinishFrame();
            frames++;
        }
        Log.Debug($"Desktop : ran {frames} frames headless");
        return 0;
    }
}

/// <summary>The window: input in, engine frame, drawing, until closed, asked to quit, or out of frames.</summary>
internal sealed class DesktopApp
{
    readonly Options options;
    readonly string scene;
    readonly AutoplayBot? bot;
    readonly MenuWalk? walk;

    /// <summary>
    /// Only stores its arguments; window, sound and renderer are made in Run and released there.
    /// </summary>
    public DesktopApp(Options options, string scene, AutoplayBot? bot = null, MenuWalk? walk = null)
    {
        this.options = options;
        this.scene = scene;
        this.bot = bot;
        this.walk = walk;
    }

    public int Run()
    {
        // raylib reads these flags when the window is created, so they are set before InitWindow.
        // Multisampling has to be requested here, while the filter mode works inside the renderer
        // and needs no flag.
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (options.Smoothing == EdgeSmoothingMode.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Wobbleport");
        // InitWindow returns nothing, so failure shows only through this check.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Wobbleport: the window could not be opened");
            return 1;
        }
        StartupSteps.Mark("window");
        // By default raylib closes the window on Escape; with no exit key, that key is left to the
        // game.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowButtonEvents.TryInstall();
        Raylib.SetWindowMinSize(480, 320);

        RaylibAudioBackend? audio = null;
        // The probe decides whether opening a device is tried, and the readiness check decides
        // whether it worked. A null audio later means there is no device to close.
        if (SoundDeviceProbe.Likely()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioBackend();
            AudioSystem.UseBackend(audio);
        }
        else
        {
            Log.Warning("Desktop : no sound device; playing silently");
            AudioSystem.UseBackend(new HeadlessAudioBackend());
        }
        StartupSteps.Mark("sound");

        SceneRenderer renderer;
        // Built after the window because it needs its OpenGL context. These two exception types
        // become a message and code 1; others propagate.
        try { renderer = new SceneRenderer(); }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            Console.Error.WriteLine($"Wobbleport: {e.Message}");
            Raylib.CloseWindow();
            return 1;
        }
        // The choice depends on the OpenGL renderer's name, known only once the context exists.
        // For example, Auto on "llvmpipe" gives false, and Multisample gives false too because the
        // window itself does the smoothing.
        var (smooth, why) = EdgeSmoothing.Decide(options.Smoothing, Gl.Renderer());
        renderer.SmoothEdges = smooth;
        if (options.Smoothing == EdgeSmoothingMode.Auto) Log.Info($"Renderer : edge smoothing {why}");
        else Log.Debug($"Renderer : edge smoothing {why}");
        var ui = new UiRenderer(renderer);
        StartupSteps.Mark("shaders and fonts");
        // Layout then measures text with the same fonts that draw it, so this is set before a
        // scene is loaded.
        UISystem.UseTextMeasurer(renderer.Fonts);
        Clipboard.UseBackend(new RaylibClipboard());
        ScreenCapture.UseBackend(new RaylibScreenCapture());
        // A scripted run (the bot, the menu walk) opens no browser: the addresses it reaches are only recorded.
        if (bot == null && walk == null) ExternalLinks.UseBackend(new SystemLinkOpener());
        var input = new RaylibInput { ReadTouchPoints = Input.HasTouchscreen };
        // The window may not have got the size asked for, so its real size is used.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (bot != null) bot.Start(options.Level);
        else SceneManager.Load(scene);
        walk?.Start();

        // A value no ordinary target rate has, so the first pass sets the frame rate. A target of
        // 0 or below is passed to raylib as 0, meaning no limit.
        int targetFps = int.MinValue;
        long frames = 0;
        bool paused = false;
        var clock = Stopwatch.StartNew();
        double last = 0, warm = 0;
        long updateTime = 0, drawTime = 0, swapTime = 0;
        int code = 0;
        while (!Raylib.WindowShouldClose() && !App.QuitRequested)
        {
            if (Time.TargetFrameRate != targetFps)
            {
                targetFps = Time.TargetFrameRate;
                Raylib.SetTargetFPS(targetFps > 0 ? targetFps : 0);
            }
            bool minimized = Raylib.IsWindowMinimized();
            // The engine is told only when the state changes, not on each minimized frame.
            if (minimized != paused) { paused = minimized; EngineLoop.NotifyPause(paused); }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

            double now = clock.Elapsed.TotalSeconds;
            // A screenshot run steps a fixed 1/60 s per frame, so the same frame shows the same moment.
            float dt = frames == 0 || options.Screenshot != null ? 1f / 60f : (float)(now - last);
            // Start time of the second frame, so the slow first frame can be left out of the
            // average logged at the end.
            if (frames == 1) warm = now;
            last = now;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Screen.SetSize(w, h);
            // While the bot plays or the walk walks, it is the pointer; the window's mouse is not read.
            if (bot != null) bot.BeforeFrame();
            else if (walk != null) walk.BeforeFrame();
            else if (!BookPreview.SelfPlay) input.Poll(h);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.UpdateFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            if (frames == 0) StartupSteps.Mark("first frame: scene built and updated");
            long bytesAfterUpdate = GC.GetAllocatedBytesForCurrentThread();

            Raylib.BeginDrawing();
            renderer.DrawFrame(w, h);
            ui.Draw(w, h);
            ScreenCapture.AfterFrameDrawn(w, h);
            long t2 = Stopwatch.GetTimestamp();
            if (frames == 0) StartupSteps.Mark("first frame: drawn");
            // The counter goes up at the end of the loop, hence the + 1: with Frames = 1 the first
            // frame is already the last. Unlike the headless loop, a count of 0 still draws one
            // frame.
            bool lastFrame = options.Frames != null && frames + 1 >= options.Frames;
            // With the bot, the screenshot is the frame half way through the first dive.
            bool shot = bot != null ? options.Screenshot != null && bot.DiveHalfWay : lastFrame;
            if (shot && options.Screenshot != null && !SaveScreenshot(options.Screenshot)) code = 1;
            // Taken before EndDrawing, while the finished picture is still in the back buffer. A
            // failed save sets code 1 without ending the walk.
            if (walk?.PendingShot is string moment && options.ShotsDir != null && !SaveScreenshot(Path.Combine(options.ShotsDir, moment + ".png"))) code = 1;
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            if (frames == 0)
            {
                StartupSteps.Mark("first frame: shown");
                if (options.StartupReport && StartupSteps.Report() is string report) Console.WriteLine(report);
                StartupWarmUp.PaintTheRest();
            }
            long finishBytes = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.FinishFrame();
            long t4 = Stopwatch.GetTimestamp();
            if (bot != null || walk != null)
            {
                // Adds the allocations of UpdateFrame and FinishFrame and leaves out drawing. With
                // counter readings 100 and 140 around the update and 200 and 210 around the
                // finish, the result is 40 + 10 = 50 bytes.
                long engineBytes = bytesAfterUpdate - bytes + GC.GetAllocatedBytesForCurrentThread() - finishBytes;
                double engineMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
                bot?.AfterFrame(engineMs, engineBytes);
                walk?.AfterFrame(engineMs, engineBytes);
            }
            // The first frame is not added, which is why the averages below divide by frames - 1.
            if (frames > 0) { updateTime += t1 - t0; drawTime += t2 - t1; swapTime += t3 - t2; }
            frames++;
            if (lastFrame || (bot != null && (bot.Finished || shot)) || (walk != null && walk.Finished)) break;
        }
        if (bot != null)
        {
            // A bot cut short by a closed window, the frame limit or its screenshot is stopped
            // before its exit code is read. A 1 from a failed screenshot is kept over the bot's
            // code.
            if (!bot.Finished) bot.Stop(shotTaken: options.Screenshot != null && code == 0);
            if (code == 0) code = bot.ExitCode;
        }
        // A walk that did not reach its end counts as failed, even if the user closed the window.
        if (walk != null && code == 0) code = walk.Finished ? walk.ExitCode : 1;
        double total = clock.Elapsed.TotalSeconds;
        if (frames > 1)
            Log.Debug($"Desktop : per frame: update {Stopwatch.GetElapsedTime(0, updateTime).TotalMilliseconds / (frames - 1):0.00} ms, draw {Stopwatch.GetElapsedTime(0, drawTime).TotalMilliseconds / (frames - 1):0.00} ms, present {Stopwatch.GetElapsedTime(0, swapTime).TotalMilliseconds / (frames - 1):0.00} ms");
        // With 3 frames, warm = 0.50 s and total = 0.54 s, this logs 0.04 * 1000 / 2 = 20.0 ms per
        // frame.
        Log.Debug($"Desktop : {frames} frames in {total:0.0} s ({(frames > 1 ? (total - warm) * 1000.0 / (frames - 1) : 0):0.0} ms per frame after the first, peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB)");
        if (renderer.SmoothEdges)
            Log.Debug($"Desktop : edge smoothing {(renderer.Smoothing.Working ? "on" : "off (see the warning above)")}, {renderer.Smoothing.FramesSmoothed} frames drawn through it");
        // The interface renderer was built on the scene renderer, so it goes first. Both must go
        // before CloseWindow, which destroys the OpenGL context their resources belong to.
        ui.Dispose();
        renderer.Dispose();
        if (audio != null)
        {
            // Loops over a copy, so stopping a voice may change the voice list without breaking
            // the loop.
            foreach (var v in AudioSystem.Voices.ToArray()) audio.Stop(v);
            audio.Shutdown();
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>
    /// Returns false after reporting the failure on standard error, and the caller turns that into
    /// exit code 1. Needs the open window, whose pixels it reads.
    /// </summary>
    static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            // ExportImage reports failure through its result instead of an exception. The image is
            // native memory the garbage collector does not free, so it is unloaded before the
            // result is looked at.
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"Wobbleport: could not write the screenshot '{path}'");
            else Log.Debug($"Desktop : screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wobbleport: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
