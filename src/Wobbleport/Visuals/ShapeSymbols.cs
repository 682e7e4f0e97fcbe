using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Vocabulary;

namespace Wobbleport.Visuals;

/// <summary>
/// The form symbols shown on shape machine sections: a calm navy picture of each form and a lit golden
/// one with a soft glow, drawn from the forms' outlines into small textures when first shown (and kept in the
/// picture cache). Sprites are one world unit across at scale 1 (<see cref="SymbolWorldSize"/>), pivot in the
/// middle, and point up (+Y of the sprite).
/// </summary>
public static class ShapeSymbols
{
    public const int TextureSize = 96;
    public const float SymbolWorldSize = 1f;

    static readonly Sprite?[] normal = new Sprite?[ShapeMeshes.FormCount];
    static readonly Sprite?[] lit = new Sprite?[ShapeMeshes.FormCount];
    static readonly object gate = new();

    public static readonly Color NormalColor = Color.FromBytes(44, 72, 140);
    public static readonly Color LitColor = Color.FromBytes(255, 206, 48);

    /// <summary>The normal symbols, indexed by form.</summary>
    public static Sprite Normal(ShapeType type)
    {
        lock (gate) return normal[(int)type] ??= Make(type, false);
    }

    /// <summary>The highlighted symbols, indexed by form.</summary>
    public static Sprite Lit(ShapeType type)
    {
        lock (gate) return lit[(int)type] ??= Make(type, true);
    }

    /// <summary>The symbol's sprite over a texture painted when it is first drawn (or read from the picture cache).</summary>
    static Sprite Make(ShapeType type, bool highlighted)
    {
        string name = $"{type} symbol{(highlighted ? " lit" : "")}";
        var tex = Texture.Deferred(name, TextureSize, TextureSize, () => PictureCache.GetOrDraw(name, TextureSize, 1, () => Paint(type, highlighted)));
        return new Sprite(tex, pixelsPerUnit: TextureSize / SymbolWorldSize, name: tex.Name);
    }

    static byte[] Paint(ShapeType type, bool highlighted)
    {
        var outline = ShapeMeshes.Outline(type);
        var (min, max) = Polygon2D.Bounds(outline);
        var center = (min + max) * 0.5f;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float unitsPerPixel = extent / (TextureSize * 0.74f);
        var pixels = new byte[TextureSize * TextureSize * 4];
        var fill = highlighted ? LitColor : NormalColor;
        var edge = highlighted ? Color.FromBytes(255, 150, 20) : Color.FromBytes(28, 46, 98);
        for (int py = 0; py < TextureSize; py++)
            for (int px = 0; px < TextureSize; px++)
            {
                var q = center + new Vector2(px + 0.5f - TextureSize / 2f, py + 0.5f - TextureSize / 2f) * unitsPerPixel;
                bool inside = Polygon2D.Contains(outline, q);
                float d = Polygon2D.EdgeDistance(outline, q) / unitsPerPixel; // pixels from the edge
                float sd = inside ? d : -d;
                Color c;
                float a;
                if (sd >= 0)
                {
                    // Inside: a darker band along the edge gives the symbol a printed look.
                    float band = MathUtil.Clamp01((sd - 2.5f) / 1.5f);
                    c = Color.Lerp(edge, fill, band);
                    a = MathUtil.Clamp01(sd + 0.5f);
                }
                else if (highlighted)
                {
                    float glow = MathUtil.Clamp01(1f + sd / 9f);
                    c = new Color(1f, 0.93f, 0.55f);
                    a = glow * glow * 0.8f;
                    float aa = MathUtil.Clamp01(sd + 0.5f);
                    if (aa > 0) { c = Color.Lerp(c, edge, aa); a = MathF.Max(a, aa); }
                }
                else
                {
                    c = edge;
                    a = MathUtil.Clamp01(sd + 0.5f);
                }
                var (r, g, b, _) = c.ToBytes();
                int o = (py * TextureSize + px) * 4;
                pixels[o] = r; pixels[o + 1] = g; pixels[o + 2] = b; pixels[o + 3] = (byte)MathF.Round(MathUtil.Clamp01(a) * 255);
            }
        return pixels;
    }
}
