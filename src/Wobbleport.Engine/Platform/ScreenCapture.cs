namespace Wobbleport.Engine;

/// <summary>Reads back pixels of the frame the window has just drawn (the desktop window installs one).</summary>
public interface IScreenCaptureBackend
{
    /// <summary>
    /// The pixels of the rectangle at (<paramref name="x"/>, <paramref name="y"/>) of the given size (screen pixels from
    /// the bottom-left corner, inside the screen):
    /// four bytes a pixel (red, green, blue, alpha), rows from the top.
    /// </summary>
    byte[] Read(int x, int y, int width, int height);
}

/// <summary>
/// A picture of part of the screen asked for with <see cref="ScreenCapture.Request"/>: it is taken once the frame
/// being built is drawn, and is <see cref="Done"/> from the next frame on, with either its pixels or a problem.
/// </summary>
public sealed class ScreenCaptureRequest
{
    internal UIRect Area;

    public bool Done { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>RGBA, rows from the top; null when the picture could not be taken.</summary>
    public byte[]? Rgba { get; internal set; }
    /// <summary>Why there is no picture.</summary>
    public string? Problem { get; internal set; }
}

/// <summary>
/// Pictures of the screen for the game's own use (the progress page saved as a picture). The game asks during its
/// update; the window reads the pixels after drawing that frame and before showing it
/// (<see cref="AfterFrameDrawn"/>). Without a window (headless runs and tests) a request is answered at once with a
/// problem, unless a backend is installed. The backend is kept across engine resets, like the clipboard's.
/// </summary>
public static class ScreenCapture
{
    public const string NoWindow = "there is no window to take the picture from";

    static IScreenCaptureBackend? backend;
    static readonly List<ScreenCaptureRequest> waiting = new();

    public static void UseBackend(IScreenCaptureBackend? capture) => backend = capture;

    public static bool Available => backend != null;

    /// <summary>Asks for the pixels of <paramref name="area"/> (screen pixels from the bottom-left) of this frame.</summary>
    public static ScreenCaptureRequest Request(UIRect area)
    {
        var request = new ScreenCaptureRequest { Area = area };
        if (backend == null) Fail(request, NoWindow);
        else waiting.Add(request);
        return request;
    }

    /// <summary>Called by the window once the frame is drawn and before it is shown: answers the requests of that frame.</summary>
    public static void AfterFrameDrawn(int screenWidth, int screenHeight)
    {
        if (waiting.Count == 0) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            var request = waiting[i];
            var a = UIRect.Intersect(request.Area, new UIRect(0, 0, screenWidth, screenHeight));
            int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
            int w = (int)MathF.Ceiling(a.XMax) - x, h = (int)MathF.Ceiling(a.YMax) - y;
            if (backend == null) { Fail(request, NoWindow); continue; }
            if (w <= 0 || h <= 0) { Fail(request, "the area to take is not on the screen"); continue; }
            try
            {
                var rgba = backend.Read(x, y, w, h);
                if (rgba.Length != w * h * 4) { Fail(request, $"the window gave {rgba.Length} bytes for {w} x {h} pixels"); continue; }
                request.Width = w;
                request.Height = h;
                request.Rgba = rgba;
                request.Done = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(request, $"the screen could not be read ({e.Message})");
            }
        }
        waiting.Clear();
    }

    static void Fail(ScreenCaptureRequest request, string problem)
    {
        Log.Warning($"ScreenCapture : {problem}");
        request.Problem = problem;
        request.Done = true;
    }
}
