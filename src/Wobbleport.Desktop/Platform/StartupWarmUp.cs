using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Visuals;

namespace Wobbleport.Desktop.Platform;

/// <summary>
/// The start's work that needs no window, begun on a worker while the window opens (the window, the GL driver and
/// the shaders keep the main thread busy for a good part of a second on a software rasteriser): the translation
/// table and the stored language, the user file with its serializer, and the level lists' reader. The first two are
/// app-wide singletons made under their own lock, so the main thread that asks for them meanwhile simply waits for
/// the worker's copy; the reader's metadata is cached thread-safely by the JSON library.
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin()
    {
        _ = Task.Run(() =>
        {
            try
            {
                _ = TranslationManager.Instance;
                _ = AccountManager.Instance;
                // The level lists' reader learns the level records (by reflection, once a run) on an empty list here,
                // so the scene's reading of the real lists does not wait for it.
                _ = LevelListLoader.Parse("{ \"levelList\": [] }", out _);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The main thread meets the same cause when it asks, and reports it there.
                Log.Debug($"Desktop : the start's warm-up stopped ({e.GetType().Name}: {e.Message})");
            }
        });
    }

    /// <summary>
    /// Once the first frame is shown: paints the pictures the start left unpainted on a worker of low priority, so a
    /// later first use (another flag, a machine's symbols) finds them ready.
    /// </summary>
    public static void PaintTheRest()
    {
        var painter = new Thread(() =>
        {
            try { PictureWarmUp.PaintAll(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Debug($"Desktop : painting the pictures ahead stopped ({e.GetType().Name}: {e.Message}); they are painted on first use");
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Picture painter" };
        painter.Start();
    }
}
