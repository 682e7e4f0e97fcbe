/*
 * Turns the program's argument array into an Options object, or into null and one error message.
 * Parse reads the words once from left to right, and its local function Value takes the word after
 * an option when that option needs one. Once all words are read, a second group of checks refuses
 * combinations that do not go together, so the options may come in any order. Many fields are
 * nullable and stay null when their option is absent, which is what those checks look at. Usage is
 * separate text, kept in step with Parse by hand.
 */
using Wobbleport.Accounts;
using Wobbleport.Desktop.Rendering;
using Wobbleport.Engine;
using Wobbleport.Scenes;
using Wobbleport.Vocabulary;


namespace Wobbleport.Desktop;

/// <summary>The desktop app's command-line options.</summary>
internal sealed class Options
{
    /// <summary>
    /// Null means that --scene was not given. The combination checks in Parse rely on this, so a
    /// default scene name put here would make a plain --walk fail.
    /// </summary>
    public string? Scene;
    /// <summary>
    /// Null without --frames; Parse stores only values of 1 or more.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    /// <summary>
    /// With --size, Parse keeps the width within 320 to 16384 and the height within 240 to 16384.
    /// The defaults are repeated in the Usage text.
    /// </summary>
    public int Width = 1280, Height = 720;
    public string? DataDir;
    public bool Headless;
    /// <summary>
    /// Set by --log when its word is not one of the level names LevelNamed knows.
    /// </summary>
    public string? LogPath;
    /// <summary>Lowest level of the lines written to the console (information unless --log names another level).</summary>
    public LogLevel ConsoleLevel = LogLevel.Info;
    /// <summary>--aa: how the window smooths the scene's edges.</summary>
    public EdgeSmoothingMode Smoothing = EdgeSmoothingMode.Auto;
    public bool Help;
    /// <summary>
    /// --verbose also lowers ConsoleLevel to Debug, so it changes two fields.
    /// </summary>
    public bool Verbose;
    /// <summary>--startup-report: print how long each start step took once the first frame is on the screen.</summary>
    public bool StartupReport;
    /// <summary>--autoplay: the mode the bot plays; --levels: how many levels.</summary>
    public GameModes? Autoplay;
    /// <summary>
    /// Holds 24 whether the option was left out or given as 24; LevelsGiven tells the two apart.
    /// </summary>
    public int Levels = 24;
    /// <summary>True when --levels was given.</summary>
    public bool LevelsGiven => levelsGiven;
    /// <summary>
    /// Set beside Levels in Parse, and needed because a plain int cannot show that it was left at
    /// its default.
    /// </summary>
    bool levelsGiven;
    /// <summary>--mode and --level: open the game scene in a mode at a level.</summary>
    public GameModes? Mode;
    /// <summary>
    /// Counts from 0, so null and 0 differ: null is no --level at all, 0 is the first level.
    /// </summary>
    public int? Level;
    /// <summary>--login: the account's e-mail; the password is read from the standard input.</summary>
    public string? LoginEmail;
    /// <summary>--colour-cue, --tap-to-move, --large-targets, --reduced-motion: accessibility settings turned on for this run only.</summary>
    public readonly List<AccessibilitySetting> AccessibilityForRun = new();
    /// <summary>--seed: seeds the game's random generator, so a run can be played again the same way.</summary>
    public int? Seed;
    /// <summary>--frame-time: the seconds each headless frame advances (a slow machine's frames).</summary>
    public float? FrameTime;
    /// <summary>--fake-days: the bot plays sessions over this many days on a fake clock.</summary>
    public int? FakeDays;
    /// <summary>--walk: the scripted walk through the menus; --shots: where it saves its screenshots.</summary>
    public bool Walk;
    /// <summary>--walk menu: tap the splash at once and stop when the child's menu is shown (the cold start).</summary>
    public bool WalkToMenuOnly;
    /// <summary>--walk progress: only the gate and the progress page, with its three exports.</summary>
    public bool WalkProgress;
    /// <summary>
    /// Non-null only together with Walk in the options Parse returns, as it refuses --shots on its
    /// own.
    /// </summary>
    public string? ShotsDir;
    /// <summary>--language: the interface language to start in.</summary>
    public string? Language;

    /// <summary>
    /// The option names, defaults and allowed values are written out here and again in Parse, so a
    /// change to one needs the same change in the other. The raw string drops the indentation of
    /// its closing quotes from each line, so moving those quotes shifts the whole text.
    /// </summary>
    public const string Usage = """
        Usage: Wobbleport [options]
          --scene NAME       start in the scene NAME (default: the game's first scene)
          --frames N         quit after N frames; the exit code is 1 if errors were logged
          --screenshot PATH  save the last frame as a PNG at PATH
          --size WxH         window size in pixels (default 1280x720)
          --data-dir PATH    keep user data and settings in PATH instead of the user folders
          --headless         run the same frames without a window or sound device (without a display
                             and without this option, the program plays a short demo with the bot and ends)
          --log LEVEL        print log lines from LEVEL up: debug, info (the default), warning or error
          --log PATH         also write the whole log, debug lines included, to PATH
          --aa MODE          edge smoothing of the scene: auto (the default: fxaa on a graphics card, off
                             on a software renderer such as llvmpipe, where it costs half a frame more),
                             fxaa (one filtering pass over the scene; the interface is drawn crisp after
                             it), msaa (4x multisampling: on software GL it about doubles the frame time)
                             or off
          --msaa             the same as --aa msaa
          --mode MODE        open the game in MODE (Colors, Shapes or Tunnel)
          --level N          ... at level N of the mode's list (0 is the first)
          --autoplay MODE    let the bot play MODE through the touch router; it prints a line per level and
                             a summary, and exits 0 only when every level was completed with no error logged;
                             with --screenshot it saves the frame half way through the first dive and stops
          --levels N         how many levels the bot plays (default 24; with --fake-days, in each session)
          --fake-days N      with --autoplay: fill the kid's play history with N days of play, ending today,
                             on a fake clock (one or two sessions a day of 2 to 6 levels, the modes taking
                             turns from MODE); runs without a window
          --login EMAIL      log in to the account server (WOBBLEPORT_SERVER_HOST, or the build's host) as EMAIL,
                             creating the account when it is new; the password is read from the standard input
          --colour-cue       turn on, for this run only (the stored settings are kept), a pattern on each colour,
          --tap-to-move      tapping a piece and then a place to move it (the bot then plays by taps),
          --large-targets    a wider pick-up around each piece and larger corner buttons,
          --reduced-motion   a short fade instead of the dive, steady trails and no large bursts
          --frame-time S     with --headless, advance S seconds per frame (default: the scene's frame rate)
          --seed N           seed the game's random draws (a headless run with the same seed plays the same)
          --startup-report   print how long each step of the start took, once the first frame is shown
          --verbose          log detail lines too, and print debug lines (the bot's plans and steps, among others)
          --walk             walk through the menus by the real pointer (splash, child's menu, parental gate,
                             progression menu, a colour's practice game and back); exits 0 only when every step
                             passed with no error logged; "--walk menu" taps the splash at once and stops when
                             the child's menu is shown, printing how long after the program's start that was
          --walk progress    only the parental gate and the current kid's progress page, with its three exports
                             (into the documents folder; WOBBLEPORT_DOCUMENTS_DIR chooses another)
          --shots DIR        with --walk: save a screenshot of each of its named moments in DIR
          --language CODE    start in the interface language CODE (en, fr, zh, es, pt, it, de, ja, ko, tr, nl, ru, sv)
          --help             show this text
        """;

    /// <summary>
    /// Null means "not a level" and is no error: Parse then takes the word as a log file path. Case
    /// does not matter, so "WARN" gives Warning. A file whose name is a level word needs a path
    /// such as "./debug".
    /// </summary>
    static LogLevel? LevelNamed(string word) => word.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };

    /// <summary>Parses the arguments; null with an error message when they are not understood.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        // Starts from the field defaults; an option given twice overwrites its earlier value,
        // while the accessibility options add to a list.
        var o = new Options();
        error = null;
        // The index also moves inside the body, in Value and in the --walk case, so that a word
        // used as a value is not read again as an option.
        for (int i = 0; i < args.Length; i++)
        {
            // Copied before Value can move the index, so error messages still name the option and
            // not its value.
            string a = args[i];
            string? Value()
            {
                // Only a double dash marks the next word as another option. "--seed -5" therefore
                // yields "-5", while "--scene --headless" yields null and leaves --headless to be
                // read in its turn. The index advances only when a word is taken.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    // Covers both a missing word (null) and a blank one, such as a quoted empty
                    // argument.
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--frames":
                {
                    // The braces give this case a scope of its own: the sections of a switch share
                    // one, and several of them declare v and n. A missing value is null, which
                    // TryParse refuses like any other text that is not a number.
                    var v = Value();
                    if (!int.TryParse(v, out int n) || n < 1) { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    // Must come after the blank check, since EndsWith cannot be called on null.
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes PNG files: the path must end in .png"; return null; }
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // "1280x720" splits into two parts and passes; "1280" gives one and "1x2x3"
                    // three, and both fail. The length test comes first because parts is null
                    // without a value, and the || chain then stops before indexing it.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                    { error = $"--size needs WIDTHxHEIGHT of at least 320x240, not '{v}'"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--log":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--log needs a level (debug, info, warning, error) or a file path"; return null; }
                    // One option serves two purposes, so it can be given twice: "--log debug --log
                    // run.txt" sets the console level and the file.
                    if (LevelNamed(v) is LogLevel level) o.ConsoleLevel = level;
                    else o.LogPath = v;
                    break;
                }
                case "--autoplay":
                case "--mode":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers, even those that match no member, so
                    // IsDefined is needed to turn them away. Practice is a real member but cannot
                    // be chosen from the command line.
                    if (!Enum.TryParse<GameModes>(v, ignoreCase: true, out var mode) || mode == GameModes.Practice || !Enum.IsDefined(mode))
                    { error = $"{a} needs a mode, Colors, Shapes or Tunnel, not '{v}'"; return null; }
                    if (a == "--autoplay") o.Autoplay = mode; else o.Mode = mode;
                    break;
                }
                case "--levels":
                {
                    var v = Value();
                    if (!int.TryParse(v, out int n) || n < 1) { error = $"--levels needs a positive whole number, not '{v}'"; return null; }
                    o.Levels = n;
                    // Lets the check after the loop refuse --levels without --autoplay, even when
                    // the number equals the default.
                    o.levelsGiven = true;
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    // Zero is allowed here, unlike in --frames and --levels, because this is an
                    // index and not a count.
                    if (!int.TryParse(v, out int n) || n < 0) { error = $"--level needs a level index (0 or more), not '{v}'"; return null; }
                    o.Level = n;
                    break;
                }
                case "--login":
                    o.LoginEmail = Value();
                    // Only the presence of an "@" is checked here, not the form of the address.
                    if (string.IsNullOrWhiteSpace(o.LoginEmail) || !o.LoginEmail.Contains('@')) { error = "--login needs an e-mail address"; return null; }
                    break;
                case "--colour-cue": o.AccessibilityForRun.Add(AccessibilitySetting.ColourCue); break;
                case "--tap-to-move": o.AccessibilityForRun.Add(AccessibilitySetting.TapToMove); break;
                case "--large-targets": o.AccessibilityForRun.Add(AccessibilitySetting.LargeTargets); break;
                case "--reduced-motion": o.AccessibilityForRun.Add(AccessibilitySetting.ReducedMotion); break;
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, out int n)) { error = $"--seed needs a whole number, not '{v}'"; return null; }
                    o.Seed = n;
                    break;
                }
                case "--frame-time":
                {
                    var v = Value();
                    // The invariant culture makes "0.05" mean the same on a system that writes
                    // decimals with a comma. The range is written as a negated "inside" test so
                    // that NaN, which the parser accepts, is refused too: each comparison with NaN
                    // is false.
                    if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float t) || !(t >= 0.001f && t <= 1f))
                    { error = $"--frame-time needs seconds between 0.001 and 1, not '{v}'"; return null; }
                    o.FrameTime = t;
                    break;
                }
                case "--fake-days":
                {
                    var v = Value();
                    // The upper limit is read from FakePlayDays, for the test and the message
                    // alike, so they follow a change there.
                    if (!int.TryParse(v, out int n) || n < 1 || n > Wobbleport.Shell.FakePlayDays.MaxDays)
                    { error = $"--fake-days needs a number of days from 1 to {Wobbleport.Shell.FakePlayDays.MaxDays}, not '{v}'"; return null; }
                    o.FakeDays = n;
                    break;
                }
                case "--walk":
                    o.Walk = true;
                    // Looks ahead by hand instead of calling Value because the word is optional.
                    // Only an exact "menu" or "progress" is consumed; another word stays in place
                    // and fails as an unknown option on the next turn.
                    if (i + 1 < args.Length && args[i + 1] == "menu") { o.WalkToMenuOnly = true; i++; }
                    else if (i + 1 < args.Length && args[i + 1] == "progress") { o.WalkProgress = true; i++; }
                    break;
                case "--shots":
                    o.ShotsDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ShotsDir)) { error = "--shots needs a folder"; return null; }
                    break;
                case "--language":
                {
                    var v = Value();
                    // The codes must match exactly, in lower case: "EN" is refused, and so is a
                    // missing value.
                    if (v is not ("en" or "fr" or "zh" or "es" or "pt" or "it" or "de" or "ja" or "ko" or "tr" or "nl" or "ru" or "sv"))
                    { error = $"--language needs one of en, fr, zh, es, pt, it, de, ja, ko, tr, nl, ru, sv, not '{v}'"; return null; }
                    o.Language = v;
                    break;
                }
                case "--headless": o.Headless = true; break;
                // Writes the same field as --aa, so the later of the two wins.
                case "--msaa": o.Smoothing = EdgeSmoothingMode.Multisample; break;
                case "--aa":
                {
                    var v = Value();
                    EdgeSmoothingMode? mode = v?.ToLowerInvariant() switch
                    {
                        "auto" => EdgeSmoothingMode.Auto,
                        "fxaa" => EdgeSmoothingMode.Filter,
                        "msaa" => EdgeSmoothingMode.Multisample,
                        "off" => EdgeSmoothingMode.Off,
                        _ => null,
                    };
                    // Null stands for both an unknown word and a missing one.
                    if (mode == null) { error = $"--aa needs auto, fxaa, msaa or off, not '{v}'"; return null; }
                    o.Smoothing = mode.Value;
                    break;
                }
                case "--startup-report": o.StartupReport = true; break;
                // Shares ConsoleLevel with --log, so order counts: "--verbose --log error" ends at
                // Error with Verbose still true.
                case "--verbose": o.Verbose = true; o.ConsoleLevel = LogLevel.Debug; break;
                // Only sets a flag: parsing goes on, and a mistake elsewhere on the line still
                // returns an error.
                case "--help": case "-h": o.Help = true; break;
                // Also catches a stray word after an option that takes none: "--headless 5" fails
                // on '5'. Option names are case-sensitive.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // These checks wait until the loop is done because a partner option may come later on the
        // line. The first that fails gives the only message.
        if (o.FrameTime != null && !o.Headless) { error = "--frame-time goes with --headless (a window runs at its own pace)"; return null; }
        if (o.ShotsDir != null && !o.Walk) { error = "--shots goes with --walk"; return null; }
        // With --mode and --autoplay ruled out here, --level cannot join --walk either: the check
        // that ties it to those two refuses it.
        if (o.Walk && (o.Autoplay != null || o.Mode != null || o.Scene != null)) { error = "--walk starts at the splash; leave out --scene, --mode and --autoplay"; return null; }
        if (o.levelsGiven && o.Autoplay == null) { error = "--levels goes with --autoplay"; return null; }
        if (o.FakeDays != null && o.Autoplay == null) { error = "--fake-days goes with --autoplay"; return null; }
        // Autoplay is known to be set by now, as the check before this one returned otherwise.
        if (o.FakeDays != null && (o.Level != null || o.Screenshot != null)) { error = "--fake-days plays from the kid's own levels without a window: leave out --level and --screenshot"; return null; }
        if (o.Level != null && o.Mode == null && o.Autoplay == null) { error = "--level goes with --mode or --autoplay"; return null; }
        // Naming the same mode in both is accepted: "--mode Tunnel --autoplay Tunnel" passes.
        if (o.Mode != null && o.Autoplay != null && o.Mode != o.Autoplay) { error = "--mode and --autoplay name different modes"; return null; }
        // A --scene that names the game scene itself agrees with these options and is let through.
        if ((o.Autoplay != null || o.Mode != null) && o.Scene != null && o.Scene != SceneCatalog.Game) { error = "--autoplay and --mode open the game scene; leave out --scene"; return null; }
        return o;
    }
}
