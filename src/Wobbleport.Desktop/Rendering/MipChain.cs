using Raylib_cs;

namespace Wobbleport.Desktop.Rendering;

/// <summary>
/// Textures uploaded with their whole mipmap chain made here, by halving the picture until it is one pixel: the GL
/// driver's own mipmap generation costs a tenth of a second the first time a run asks for it on a software rasteriser
/// (it builds a shader for it), more than all the game's pictures take to halve by hand. Colours are averaged by their
/// alpha, so a picture's transparent border does not darken its edge in the smaller levels.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Number of levels of a full chain for the size (down to 1 x 1).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>The levels of a picture of <paramref name="channels"/> bytes a pixel (rows from the top), one after another.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        var chain = new byte[total];
        pixels[..(width * height * channels)].CopyTo(chain);
        int from = 0, fw = width, fh = height;
        int to = width * height * channels;
        for (int l = 1; l < levels; l++)
        {
            int tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            Halve(chain.AsSpan(from, fw * fh * channels), fw, fh, chain.AsSpan(to, tw * th * channels), tw, th, channels);
            from = to;
            to += tw * th * channels;
            fw = tw;
            fh = th;
        }
        return chain;
    }

    static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        int alpha = channels - 1; // RGBA and grey-alpha carry alpha last
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                int p00 = (y0 * sw + x0) * channels, p01 = (y0 * sw + x1) * channels;
                int p10 = (y1 * sw + x0) * channels, p11 = (y1 * sw + x1) * channels;
                int a00 = src[p00 + alpha], a01 = src[p01 + alpha], a10 = src[p10 + alpha], a11 = src[p11 + alpha];
                int aSum = a00 + a01 + a10 + a11;
                int o = (y * dw + x) * channels;
                for (int c = 0; c < alpha; c++)
                {
                    int v = aSum > 0
                        ? (src[p00 + c] * a00 + src[p01 + c] * a01 + src[p10 + c] * a10 + src[p11 + c] * a11 + aSum / 2) / aSum
                        : (src[p00 + c] + src[p01 + c] + src[p10 + c] + src[p11 + c] + 2) / 4;
                    dst[o + c] = (byte)v;
                }
                dst[o + alpha] = (byte)((aSum + 2) / 4);
            }
        }
    }

    /// <summary>Uploads a picture (rows from the top) with its full chain; the texture has every level.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        int channels = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentException($"no mipmap chain for {format}"),
        };
        var chain = Build(pixels, width, height, channels);
        int levels = Levels(width, height);
        uint id;
        fixed (byte* data = chain) id = Rlgl.LoadTexture(data, width, height, format, levels);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = format };
    }
}
