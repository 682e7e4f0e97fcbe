using System.Numerics;

namespace Wobbleport.Engine;

public enum UIDrawKind : byte
{
    /// <summary>A filled shape: rectangle, rounded rectangle or ellipse, plain or textured, with optional shadow and outline.</summary>
    Quad,
    /// <summary>One line of text.</summary>
    Text,
}

public enum UIShape : byte
{
    Rectangle,
    /// <summary>A rectangle with rounded corners of <see cref="UIDrawItem.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inscribed in the quad (a circle when the quad is square).</summary>
    Circle,
}

/// <summary>
/// One thing for the renderer to draw, in screen pixels from the <b>bottom-left</b> corner (flip y for a
/// top-left renderer: y' = screen height − y). <see cref="UISystem.CollectDrawList"/> yields items back to
/// front: draw them in order, with alpha blending, after the 3D scene.
/// <para>
/// Every item is a quad given by its four corners, which already include the elements' rotation, scale,
/// the press feedback and, for world-space canvases, the projection through the canvas's camera (so a
/// world-space panel seen at an angle is a general quadrilateral; draw it as two triangles BL-BR-TR and
/// BL-TR-TL). World-space canvases come first in the list and are meant to be drawn over the 3D scene
/// without depth testing; <see cref="Canvas"/> and <see cref="WorldSpace"/> let a renderer treat them
/// otherwise (the canvas's <c>Transform.LocalToWorld</c> is its world matrix).
/// </para>
/// <para>
/// A text item is one line already broken and aligned by the engine's measurer: draw
/// <see cref="TextSpan"/> in <see cref="Font"/> at <see cref="FontSize"/> pixels with its top-left at
/// <see cref="TopLeft"/>, turned by <see cref="RotationDegrees"/>; the quad is the line's box (measured
/// width × line height). The renderer must draw with the same letter spacing its measurer measures with.
/// </para>
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;

    /// <summary>Corners of the quad (the element, the drawn part of an image, or a text line's box).</summary>
    public Vector2 BottomLeft, BottomRight, TopRight, TopLeft;

    /// <summary>Colour of the fill or of the text, straight (not premultiplied) alpha, with the tints and the group opacity applied.</summary>
    public Color Color;

    /// <summary>Texture of a quad, or null for a plain colour.</summary>
    public Texture? Texture;

    /// <summary>Part of the texture mapped onto the quad: x, y, width, height as fractions, from the texture's bottom-left (BottomLeft gets (x, y), TopRight (x + w, y + h)).</summary>
    public Vector4 Uv;

    public UIShape Shape;

    /// <summary>Corner radius in pixels for <see cref="UIShape.RoundedRectangle"/>; keep it within half the shorter side.</summary>
    public float CornerRadius;

    /// <summary>Drop shadow drawn first, under the shape: the same shape moved by <see cref="ShadowOffset"/> pixels (y up), its edge blurred over <see cref="ShadowSoftness"/> pixels. None when the alpha is 0.</summary>
    public Color ShadowColor;
    public Vector2 ShadowOffset;
    public float ShadowSoftness;

    /// <summary>Outline drawn over the fill, <see cref="OutlineWidth"/> pixels wide just inside the shape's edge. None when the width is 0.</summary>
    public Color OutlineColor;
    public float OutlineWidth;

    /// <summary>When set, draw only inside <see cref="ClipRect"/> (x, y, width, height in pixels, axis-aligned: a scissor).</summary>
    public bool HasClip;
    public UIRect ClipRect;

    /// <summary>Text of a text item: the line is <c>Text[TextStart .. TextStart + TextLength]</c>.</summary>
    public string? Text;
    public int TextStart, TextLength;

    /// <summary>Font resource path of a text item, as the label has it ("Fonts/Roboto-Bold").</summary>
    public string? Font;

    /// <summary>Font size of a text item in pixels.</summary>
    public float FontSize;

    /// <summary>The canvas the item belongs to.</summary>
    public Canvas Canvas;

    /// <summary>True for items of a world-space canvas (already projected to the screen).</summary>
    public bool WorldSpace;

    public readonly ReadOnlySpan<char> TextSpan => Text == null ? default : Text.AsSpan(TextStart, TextLength);

    /// <summary>Counter-clockwise turn of the quad's bottom edge from the screen's x axis, in degrees (y up).</summary>
    public readonly float RotationDegrees
    {
        get
        {
            var d = BottomRight - BottomLeft;
            return d.LengthSquared() < 1e-12f ? 0 : MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        }
    }

    public override readonly string ToString()
        => Kind == UIDrawKind.Text ? $"Text '{TextSpan}' {FontSize:0.#}px at {TopLeft}" : $"Quad {Shape} {BottomLeft}..{TopRight} {Color}";
}
