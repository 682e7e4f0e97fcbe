using Raylib_cs;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Platform;

/// <summary>Reads a part of the frame just drawn from the window's back buffer.</summary>
internal sealed class RaylibScreenCapture : IScreenCaptureBackend
{
    public unsafe byte[] Read(int x, int y, int width, int height)
    {
        // The screen's picture comes with rows from the top, at the window's pixel scale.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
            float sx = image.Width / (float)screenW, sy = image.Height / (float)screenH;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) throw new InvalidOperationException($"the screen's pixels came as {image.Format}");
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var rgba = new byte[width * height * 4];
            // The asked pixels are screen pixels; a high-density window has more of its own: the nearest is taken.
            for (int row = 0; row < height; row++)
            {
                int sourceRow = Math.Clamp((int)((screenH - y - height + row + 0.5f) * sy), 0, image.Height - 1);
                for (int col = 0; col < width; col++)
                {
                    int sourceCol = Math.Clamp((int)((x + col + 0.5f) * sx), 0, image.Width - 1);
                    source.Slice((sourceRow * image.Width + sourceCol) * 4, 4).CopyTo(rgba.AsSpan((row * width + col) * 4, 4));
                }
            }
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
