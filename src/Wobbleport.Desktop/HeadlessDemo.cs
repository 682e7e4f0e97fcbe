using System.Diagnostics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Scenes;
using Wobbleport.Shell;
using Wobbleport.Vocabulary;

namespace Wobbleport.Desktop;

/// <summary>
/// What the program does on a machine without a display when it was not asked for a headless run: it says so,
/// lets the bot play the first level of each mode through the real touch input, prints a line per level, and
/// ends (0 when every level was completed without an error). It plays in a folder of its own, so the user's
/// kids and their progress are never touched.
/// </summary>
internal static class HeadlessDemo
{
    static readonly GameModes[] Modes = { GameModes.Colors, GameModes.Shapes, GameModes.Tunnel };
    const long FramesPerLevel = (long)(AutoplayBot.LevelTimeLimit * ShapeAndColorGameManager.GameFrameRate) + 600;

    public static int Run(string whyNoDisplay, Options options)
    {
        Console.WriteLine($"Wobbleport: {whyNoDisplay}, so there is no window to play in.");
        Console.WriteLine("Wobbleport: playing a short demo without a window instead: the bot plays the first level of each mode.");
        string? folder = null;
        if (options.DataDir == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "wobbleport-demo-" + Guid.NewGuid().ToString("N")[..12]);
            AppPaths.UseDataDirectory(folder);
        }
        else AppPaths.UseDataDirectory(options.DataDir);
        var clock = Stopwatch.StartNew();
        int code = 0, played = 0;
        try
        {
            EngineLoop.Reset();
            SceneCatalog.RegisterAll();
            AudioSystem.UseBackend(new HeadlessAudioBackend());
            Screen.SetSize(options.Width, options.Height);
            foreach (var mode in Modes)
            {
                var bot = new AutoplayBot(mode, 1);
                bot.Start(0);
                int result = bot.RunHeadless(1f / ShapeAndColorGameManager.GameFrameRate, FramesPerLevel);
                var level = bot.Lines.FirstOrDefault(l => l.StartsWith("level ", StringComparison.Ordinal));
                if (result == 0 && level != null)
                {
                    played++;
                    Console.WriteLine($"demo: {mode}, {level}");
                }
                else
                {
                    Console.WriteLine($"demo: {mode}: the level was not completed ({bot.Lines.LastOrDefault() ?? "no report"})");
                    code = 1;
                }
            }
        }
        finally
        {
            if (folder != null)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug($"Desktop : the demo's folder {folder} stays: {e.Message}"); }
            }
        }
        Console.WriteLine(code == 0
            ? $"demo: {played} levels played in {clock.Elapsed.TotalSeconds:0.0} s. Run the game on a machine with a display to play it, or with --headless to run it without one."
            : "demo: the game did not play through; see the lines above.");
        return code;
    }
}
