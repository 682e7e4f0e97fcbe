using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Visuals;

/// <summary>
/// Draws small pictures by code into textures: a function gives the colour (with alpha) of each point of the square
/// [−1, 1]² (y up), sampled several times per pixel so edges are smooth. Pictures are made once and shared, and
/// kept in the <see cref="PictureCache"/> for the next start.
/// </summary>
public static class PictureCanvas
{
    /// <summary>
    /// A <paramref name="size"/>² texture painted from <paramref name="paint"/>, with <paramref name="samples"/>²
    /// samples per pixel, when it is first drawn (a picture never shown is never painted); read from the picture cache
    /// when this build painted it before (a picture's name, size and samples identify it).
    /// </summary>
    public static Texture Paint(string name, int size, Func<float, float, Color> paint, int samples = 3)
        => Texture.Deferred(name, size, size, () => PictureCache.GetOrDraw(name, size, samples, () => Draw(size, paint, samples)));

    /// <summary>The RGBA pixels (rows from the bottom) of a picture, painted now.</summary>
    public static byte[] Draw(int size, Func<float, float, Color> paint, int samples = 3)
    {
        var pixels = new byte[size * size * 4];
        float inv = 1f / (samples * samples);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / samples) / size * 2f - 1f;
                        float y = (py + (sy + 0.5f) / samples) / size * 2f - 1f;
                        var c = paint(x, y);
                        // Premultiplied accumulation keeps edges free of dark fringes.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                a *= inv;
                int o = (py * size + px) * 4;
                if (a > 0)
                {
                    float k = inv / a;
                    pixels[o] = ToByte(r * k);
                    pixels[o + 1] = ToByte(g * k);
                    pixels[o + 2] = ToByte(b * k);
                }
                pixels[o + 3] = ToByte(a);
            }
        return pixels;
    }

    public static Sprite Sprite(Texture texture, float pixelsPerUnit = 100f) => new(texture, pixelsPerUnit: pixelsPerUnit, name: texture.Name);

    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    // ------------------------------------------------------------------ small geometry helpers

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>A five-pointed star of outer radius <paramref name="r"/> at (cx, cy), one point toward <paramref name="degrees"/>.</summary>
    public static List<Vector2> Star(float cx, float cy, float r, float degrees = 90f)
    {
        var points = new List<Vector2>(10);
        for (int i = 0; i < 10; i++)
        {
            float a = (degrees + 36f * i) * MathUtil.Deg2Rad;
            float radius = i % 2 == 0 ? r : 0.382f * r;
            points.Add(new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a)));
        }
        return points;
    }

    public static bool Inside(IReadOnlyList<Vector2> polygon, float x, float y) => Polygon2D.Contains(polygon, new Vector2(x, y));

    /// <summary>True inside a rectangle of half-sizes (hw, hh) centred at (cx, cy), turned by <paramref name="degrees"/>.</summary>
    public static bool InBox(float x, float y, float cx, float cy, float hw, float hh, float degrees = 0f)
    {
        float a = -degrees * MathUtil.Deg2Rad;
        float dx = x - cx, dy = y - cy;
        float rx = dx * MathF.Cos(a) - dy * MathF.Sin(a);
        float ry = dx * MathF.Sin(a) + dy * MathF.Cos(a);
        return MathF.Abs(rx) <= hw && MathF.Abs(ry) <= hh;
    }

    public static Color Over(Color under, Color over, float amount)
    {
        amount = MathUtil.Clamp01(amount);
        return new Color(under.R + (over.R - under.R) * amount, under.G + (over.G - under.G) * amount, under.B + (over.B - under.B) * amount, under.A);
    }

    /// <summary>
    /// A round button look around a face picture: the face inside radius 0.8, a cream rim to 0.94 with a soft inner
    /// edge, light from above (a glossy highlight, a little shade at the bottom), transparent outside.
    /// </summary>
    public static Color RoundButton(float x, float y, Func<float, float, Color> face)
    {
        const float faceRadius = 0.8f, outer = 0.94f;
        float d = Length(x, y);
        if (d > outer) return Color.Clear;
        var rim = Color.FromBytes(255, 252, 244);
        Color c;
        if (d <= faceRadius)
        {
            c = face(x / faceRadius, y / faceRadius);
            // A slim darker ring where the face meets the rim, as if it were set in.
            c = Over(c, Color.Black, 0.22f * Smooth(faceRadius - 0.06f, faceRadius, d));
            c = Over(c, Color.Black, 0.10f * MathUtil.Clamp01(-y / faceRadius));
            float gloss = Smooth(0.55f, 0.1f, Length(x * 0.9f, (y - 0.42f) * 1.6f));
            c = Over(c, Color.White, 0.22f * gloss);
        }
        else
        {
            c = Over(rim, Color.FromBytes(214, 206, 192), 0.6f * MathUtil.Clamp01(-y));
        }
        c = c with { A = 1f };
        return c;
    }

    /// <summary>A soft round shadow for a round button (dark, transparent at the edge).</summary>
    public static Color RoundShadow(float x, float y)
    {
        float d = Length(x, y);
        float a = Smooth(0.98f, 0.62f, d);
        return new Color(0.12f, 0.09f, 0.07f, 0.42f * a);
    }
}
