using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Something a UI element draws: a colour, and whether the pointer hits it. One graphic per object; it
/// attaches the object's <see cref="RectTransform"/> when missing. A disabled graphic is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer finds this graphic (presses go to the nearest pointer handler on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The button or field whose state tints this graphic, if any.</summary>
    internal Selectable? tinter;

    internal override void OnAttached()
    {
        RectTransform = RectTransform.Of(SceneObject);
        RectTransform.Register(this);
    }
}

public enum ImageShape
{
    /// <summary>A rectangle, with rounded corners when <see cref="Image.CornerRadius"/> is above 0.</summary>
    Rectangle,
    /// <summary>The ellipse inscribed in the rectangle (a circle when it is square): round buttons.</summary>
    Circle,
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A picture (a sprite or a whole texture) or a plain colour, tinted by <see cref="Graphic.Color"/>.
/// Panels get the friendly look from <see cref="CornerRadius"/>, a soft drop shadow and an outline; round
/// buttons use <see cref="ImageShape.Circle"/>. Sizes are in canvas units.
/// </summary>
public sealed class Image : Graphic
{
    Sprite? sprite;
    Texture? texture;

    /// <summary>The picture; null draws the plain colour (or <see cref="Texture"/> when set).</summary>
    public Sprite? Sprite { get => sprite; set => sprite = value; }

    /// <summary>A whole texture, used when no sprite is set.</summary>
    public Texture? Texture { get => sprite?.Texture ?? texture; set => texture = value; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Radius of the rounded corners (0 = square corners); the renderer keeps it within half the shorter side.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of the drop shadow; fully transparent means none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow (y up, so a shadow below has a negative y).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -6);

    /// <summary>Blur width of the shadow's edge (0 = hard).</summary>
    public float ShadowSoftness { get; set; } = 12;

    /// <summary>Colour of the outline, drawn inside the edge; width 0 means none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineWidth { get; set; }

    /// <summary>Keeps the picture's proportions: drawn as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Shows a part of the image (progress bars): none, or a part growing left to right or bottom to top.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0..1: how much of the image a fill shows.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>The fill grows from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>A rounded panel with a soft shadow: the menus' card look.</summary>
    public Image Rounded(float radius, Color? shadow = null)
    {
        CornerRadius = radius;
        if (shadow is Color c) ShadowColor = c;
        return this;
    }

    /// <summary>The part of the local rectangle drawn (aspect and fill applied) and its texture coordinates.</summary>
    internal void DrawnRect(UIRect rect, out UIRect drawn, out Vector4 uv)
    {
        uv = sprite?.Rect ?? new Vector4(0, 0, 1, 1);
        drawn = rect;
        if (PreserveAspect)
        {
            var tex = Texture;
            float pw = tex != null ? tex.Width * uv.Z : 0, ph = tex != null ? tex.Height * uv.W : 0;
            if (pw > 0 && ph > 0 && rect.Width > 0 && rect.Height > 0)
            {
                float aspect = pw / ph;
                float w = rect.Width, h = rect.Height;
                if (w / h > aspect) w = h * aspect; else h = w / aspect;
                drawn = new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
            }
        }
        if (FillMethod == FillMethod.None) return;
        float f = MathUtil.Clamp01(FillAmount);
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = drawn.Width * f;
            if (FillFromEnd)
            {
                drawn = drawn with { X = drawn.XMax - w, Width = w };
                uv = new Vector4(uv.X + uv.Z * (1 - f), uv.Y, uv.Z * f, uv.W);
            }
            else
            {
                drawn = drawn with { Width = w };
                uv = uv with { Z = uv.Z * f };
            }
        }
        else
        {
            float h = drawn.Height * f;
            if (FillFromEnd)
            {
                drawn = drawn with { Y = drawn.YMax - h, Height = h };
                uv = new Vector4(uv.X, uv.Y + uv.W * (1 - f), uv.Z, uv.W * f);
            }
            else
            {
                drawn = drawn with { Height = h };
                uv = uv with { W = uv.W * f };
            }
        }
    }
}

/// <summary>
/// Opacity and pointer rules for a whole subtree: alphas multiply down the hierarchy; a group that is not
/// interactable switches off the buttons and fields below it (they still block the pointer); a group that
/// does not block raycasts lets the pointer through to whatever lies below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal override void OnAttached() => RectTransform.Of(SceneObject).group = this;
}

/// <summary>Clips everything below this element to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component
{
    internal override void OnAttached() => RectTransform.Of(SceneObject).mask = this;
}
