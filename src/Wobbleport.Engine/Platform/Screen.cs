namespace Wobbleport.Engine;

/// <summary>The size of the drawing surface in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi { get; set; } = 96f;

    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset()
    {
        SetSize(1280, 720);
        Dpi = 96f;
        App.Reset();
    }
}

/// <summary>The platform the game runs on, and requests to the host.</summary>
public static class App
{
    public enum PlatformKind { Desktop, Android, IOS, Web }

    public static PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Set by the game to ask the host to close the app.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        QuitRequested = false;
        Platform = PlatformKind.Desktop;
    }
}
