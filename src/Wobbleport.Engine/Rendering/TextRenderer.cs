using System.Numerics;

namespace Wobbleport.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text label in the world, laid out in the object's local XY plane (reading along +X, lines going down
/// -Y), like a sprite. <see cref="FontPath"/> is a font resource ("Fonts/Roboto-Bold") or the built-in font
/// name "Arial.ttf"; the desktop renderer falls back glyph by glyph to the other shipped fonts for any
/// character the chosen font lacks, so no text shows missing-glyph boxes. Drawn with the transparent
/// objects, by sorting layer and order.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public const string BuiltinFont = "Arial.ttf";

    public string Text { get; set; } = "";
    public string FontPath { get; set; } = "Fonts/Roboto-Bold";
    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.Black;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    /// <summary>Extra space between lines as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    public override Bounds Bounds
    {
        get
        {
            // A rough box: the renderer measures the real glyphs.
            int lines = 1, longest = 0, current = 0;
            foreach (char c in Text)
            {
                if (c == '\n') { lines++; current = 0; continue; }
                if (++current > longest) longest = current;
            }
            var size = new Vector3(longest * FontSize * 0.6f, lines * FontSize * (1f + LineSpacing), 0.01f);
            float x = Alignment switch { TextAlignment.Left => size.X * 0.5f, TextAlignment.Right => -size.X * 0.5f, _ => 0f };
            return new Bounds(new Vector3(x, -size.Y * 0.5f, 0), size).Transformed(Transform.LocalToWorld);
        }
    }
}
