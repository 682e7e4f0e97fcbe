namespace Wobbleport.Engine;

/// <summary>
/// A text in a font (a resource path such as "Fonts/Roboto-Bold", handed to the renderer as it is) at a
/// size in canvas units, laid out in the element's rectangle: split at line feeds, wrapped at spaces when
/// <see cref="Wrap"/> is on, aligned by <see cref="Alignment"/>. With <see cref="BestFit"/> the size is the
/// largest of <see cref="MinSize"/>..<see cref="MaxSize"/> at which the text fits the rectangle without
/// cutting a word (<see cref="FontSize"/> is then not used). The layout is measured with
/// <see cref="UISystem.TextMeasurer"/> and redone only when something it depends on changed. Text that
/// does not fit overflows the rectangle. Labels are not raycast targets unless asked. Callers do upper case.
/// </summary>
public sealed class Label : Graphic
{
    public const string DefaultFont = "Fonts/Roboto-Bold";

    string text = "";
    string font = DefaultFont;
    int fontSize = 32, minSize = 10, maxSize = 40;
    bool bestFit, wrap = true;
    float lineSpacing = 1f;
    TextAnchor alignment = TextAnchor.MiddleCenter;

    readonly List<TextLine> lines = new(4);
    bool dirty = true;
    float laidWidth = float.NaN, laidHeight = float.NaN;
    ITextMeasurer? laidWith;
    int resolvedSize;
    float lineHeight, widest;

    /// <summary>Horizontal scroll of the text to the left, set by a text field to keep its caret in view.</summary>
    internal float scrollX;

    /// <summary>The text field that shows its text (and caret) through this label.</summary>
    internal TextInput? owner;

    public Label()
    {
        RaycastTarget = false;
        Color = new Color(0.2f, 0.2f, 0.2f);
    }

    public string Text
    {
        get => text;
        set { value ??= ""; if (ReferenceEquals(text, value) || text == value) return; text = value; dirty = true; }
    }

    public string Font
    {
        get => font;
        set { value = string.IsNullOrEmpty(value) ? DefaultFont : value; if (font == value) return; font = value; dirty = true; }
    }

    public int FontSize
    {
        get => fontSize;
        set { value = Math.Max(1, value); if (fontSize == value) return; fontSize = value; dirty = true; }
    }

    public bool BestFit
    {
        get => bestFit;
        set { if (bestFit == value) return; bestFit = value; dirty = true; }
    }

    public int MinSize
    {
        get => minSize;
        set { value = Math.Max(1, value); if (minSize == value) return; minSize = value; dirty = true; }
    }

    public int MaxSize
    {
        get => maxSize;
        set { value = Math.Max(1, value); if (maxSize == value) return; maxSize = value; dirty = true; }
    }

    public bool Wrap
    {
        get => wrap;
        set { if (wrap == value) return; wrap = value; dirty = true; }
    }

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set { if (lineSpacing == value) return; lineSpacing = value; dirty = true; }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>The size the text is drawn at (after best fit).</summary>
    public int ResolvedFontSize { get { EnsureLayout(); return resolvedSize; } }

    /// <summary>The laid-out lines (spans of <see cref="Text"/>).</summary>
    public IReadOnlyList<TextLine> Lines { get { EnsureLayout(); return lines; } }

    /// <summary>Width of the widest line, in canvas units.</summary>
    public float PreferredWidth { get { EnsureLayout(); return widest; } }

    /// <summary>Height of all lines, in canvas units.</summary>
    public float PreferredHeight { get { EnsureLayout(); return BlockHeight(lines.Count); } }

    internal float LineHeight => lineHeight;

    internal float BlockHeight(int count) => count <= 0 ? 0 : lineHeight * (1 + (count - 1) * lineSpacing);

    void EnsureLayout()
    {
        var size = RectTransform.Size;
        EnsureLayout(size.X, size.Y);
    }

    /// <summary>Lays the text out for a rectangle of the given size, unless nothing changed since the last time.</summary>
    internal void EnsureLayout(float width, float height)
    {
        var m = UISystem.TextMeasurer;
        if (!dirty && width == laidWidth && height == laidHeight && ReferenceEquals(m, laidWith)) return;
        dirty = false;
        laidWidth = width;
        laidHeight = height;
        laidWith = m;

        int size = fontSize;
        if (bestFit)
        {
            int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize);
            size = lo;
            // The largest size that fits; sizes that fit form a prefix, so search by halves.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, width, height, m)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        resolvedSize = size;
        lineHeight = m.LineHeight(font, size);
        widest = TextLayout.Wrap(text, font, size, width, wrap, m, lines, out _);
    }

    bool Fits(int size, float width, float height, ITextMeasurer m)
    {
        float w = TextLayout.Wrap(text, font, size, width, wrap, m, lines, out bool cut);
        if (cut) return false;
        if (!wrap && w > width + 0.01f) return false;
        float lh = m.LineHeight(font, size);
        return lh * (1 + (lines.Count - 1) * lineSpacing) <= height + 0.01f;
    }

    /// <summary>The x where a line of the given width starts, in local units (a scrolled text field's line starts left of the rectangle).</summary>
    internal float LineX(UIRect rect, float lineWidth)
        => owner != null && lineWidth > rect.Width ? rect.X - scrollX : rect.X + (rect.Width - lineWidth) * AnchorMath.Horizontal(alignment);

    /// <summary>The top of the first line, in local units.</summary>
    internal float BlockTop(UIRect rect)
    {
        float block = BlockHeight(lines.Count);
        float v = AnchorMath.Vertical(alignment);
        // v = 1: top edge; 0.5: centred; 0: block bottom on the bottom edge.
        return rect.Y + block + (rect.Height - block) * v;
    }

    internal float LineStep => lineHeight * lineSpacing;

    internal List<TextLine> LaidLines => lines;
}
