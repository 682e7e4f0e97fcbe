/*
 * Immutable RGBA colour value that converts to and from bytes, hex text and Vector4. Channels are
 * stored as given, without a range check, so arithmetic can leave 0..1 until ToBytes clamps the
 * result.
 */
using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>A colour with float channels 0..1 (alpha 1 = opaque).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // At least six digits must follow the '#', because the slices below throw on shorter text.
        var h = hex.AsSpan().TrimStart('#');
        int r = Convert.ToInt32(h[..2].ToString(), 16), g = Convert.ToInt32(h[2..4].ToString(), 16), b = Convert.ToInt32(h[4..6].ToString(), 16);
        // Alpha needs both its digits; "#FF8000" has none and gets 255, opaque.
        int a = h.Length >= 8 ? Convert.ToInt32(h[6..8].ToString(), 16) : 255;
        return FromBytes(r, g, b, a);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two colours: t = 1.5 returns b.
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too; use WithAlpha to keep or replace it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Clamps before the cast so that 1.2 gives 255; 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    public (byte r, byte g, byte b, byte a) ToBytes()
        => ((byte)MathF.Round(MathUtil.Clamp01(R) * 255), (byte)MathF.Round(MathUtil.Clamp01(G) * 255),
            (byte)MathF.Round(MathUtil.Clamp01(B) * 255), (byte)MathF.Round(MathUtil.Clamp01(A) * 255));
}
