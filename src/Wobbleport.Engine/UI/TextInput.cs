using System.Numerics;

namespace Wobbleport.Engine;

public enum ContentType
{
    Standard,
    /// <summary>No spaces or line breaks.</summary>
    Email,
    /// <summary>Shown as <see cref="TextInput.MaskChar"/> characters; the text itself never reaches the label or the draw list.</summary>
    Password,
}

/// <summary>
/// A text field. A press focuses it (and any press elsewhere takes the focus away); while focused it takes
/// the characters typed this frame (<see cref="Input.TypedText"/>) and the keys Backspace, Delete, Left,
/// Right, Home and End (held keys repeat), and Enter, which submits a single-line field and ends the
/// focus (a multi-line field gets a line break). Its text shows through <see cref="TextLabel"/> (masked for
/// passwords) and <see cref="Placeholder"/> shows while it is empty. A single-line text wider than the
/// field scrolls to keep the caret in view; the field clips what it shows to its rectangle.
/// </summary>
public sealed class TextInput : Selectable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.05f, BlinkPeriod = 1.06f;

    string text = "";
    string display = "";
    string maskCache = "";
    Label? textLabel, placeholder;
    int caret;
    float caretSince;
    Key repeatKey;
    float repeatAt;
    ContentType contentType;
    char maskChar = '*';

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnSubmit;

    public string Text
    {
        get => text;
        set
        {
            value = Filter(value ?? "");
            if (text == value) return;
            SetTextWithoutNotify(value);
            OnValueChanged?.Invoke(text);
        }
    }

    public ContentType ContentType
    {
        get => contentType;
        set { contentType = value; RefreshDisplay(); }
    }

    /// <summary>The most characters the field takes (0 = no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Enter inserts a line break instead of submitting; the text label wraps.</summary>
    public bool MultiLine { get; set; }

    public char MaskChar
    {
        get => maskChar;
        set { maskChar = value; RefreshDisplay(); }
    }

    /// <summary>Colour of the caret; the text label's colour when null.</summary>
    public Color? CaretColor { get; set; }

    /// <summary>Width of the caret in pixels.</summary>
    public float CaretWidth { get; set; } = 2f;

    public bool IsFocused { get; private set; }

    /// <summary>The caret, as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); caretSince = Time.Now; }
    }

    /// <summary>The label the text shows in (it gets the field's text, or the mask).</summary>
    public Label? TextLabel
    {
        get => textLabel;
        set
        {
            if (textLabel != null && textLabel.owner == this) { textLabel.owner = null; textLabel.scrollX = 0; }
            textLabel = value;
            if (value != null) value.owner = this;
            RefreshDisplay();
        }
    }

    /// <summary>The label shown while the field is empty.</summary>
    public Label? Placeholder
    {
        get => placeholder;
        set { placeholder = value; RefreshDisplay(); }
    }

    /// <summary>Caret shown this frame (focused, blinking).</summary>
    internal bool CaretVisible => IsFocused && (Time.Now - caretSince) % BlinkPeriod < BlinkPeriod * 0.5f;

    /// <summary>The caret's index into the label's text (the same index: the mask has one character per character).</summary>
    internal int DisplayCaret => Math.Min(caret, display.Length);

    public void SetTextWithoutNotify(string value)
    {
        text = Filter(value ?? "");
        caret = Math.Clamp(caret, 0, text.Length);
        if (!IsFocused) caret = text.Length;
        RefreshDisplay();
    }

    /// <summary>Gives the field the focus (as if it had been tapped), with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        UISystem.SetFocus(this);
        IsFocused = true;
        caret = text.Length;
        caretSince = Time.Now;
    }

    /// <summary>Takes the focus away.</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        repeatKey = Key.None;
        if (textLabel != null) textLabel.scrollX = 0;
        UISystem.ClearFocus(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Blur();
    }

    private protected override void PointerDown(PointerEvent e)
    {
        bool was = IsFocused;
        if (!was) Focus();
        if (textLabel != null && UISystem.ScreenToLocalPoint(textLabel.RectTransform, e.Position, out var local))
            CaretPosition = CaretFromPoint(local);
        else if (!was) CaretPosition = text.Length;
    }

    string Filter(string value)
    {
        int limit = CharacterLimit > 0 ? CharacterLimit : int.MaxValue;
        bool clean = value.Length <= limit;
        if (clean)
            foreach (char c in value)
                if (!Accepts(c)) { clean = false; break; }
        if (clean) return value;
        var sb = new System.Text.StringBuilder(Math.Min(value.Length, limit));
        foreach (char c in value)
        {
            if (sb.Length >= limit) break;
            if (Accepts(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    bool Accepts(char c)
    {
        if (c == '\n') return MultiLine && contentType == ContentType.Standard;
        if (char.IsControl(c)) return false;
        if (contentType == ContentType.Email && char.IsWhiteSpace(c)) return false;
        return true;
    }

    void RefreshDisplay()
    {
        display = contentType == ContentType.Password ? Mask(text.Length) : text;
        if (textLabel != null)
        {
            textLabel.Text = display;
            if (MultiLine) textLabel.Wrap = true;
        }
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0;
    }

    string Mask(int n)
    {
        if (maskCache.Length != n || (n > 0 && maskCache[0] != maskChar)) maskCache = n == 0 ? "" : new string(maskChar, n);
        return maskCache;
    }

    // ------------------------------------------------------------------ typing

    /// <summary>Applies this frame's typed characters and editing keys (the UI system calls it for the focused field).</summary>
    internal void ProcessKeys()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { Blur(); return; }
        string before = text;
        var typed = Input.TypedText;
        for (int i = 0; i < typed.Length; i++) Insert(typed[i]);

        if (Pressed(Key.Backspace)) DeleteBack();
        if (Pressed(Key.Delete)) DeleteForward();
        if (Pressed(Key.Left)) MoveCaret(-1);
        if (Pressed(Key.Right)) MoveCaret(+1);
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = text.Length;

        if (!ReferenceEquals(before, text))
        {
            RefreshDisplay();
            OnValueChanged?.Invoke(text);
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (MultiLine && contentType == ContentType.Standard)
            {
                string b = text;
                Insert('\n');
                if (!ReferenceEquals(b, text)) { RefreshDisplay(); OnValueChanged?.Invoke(text); }
            }
            else
            {
                Blur();
                OnSubmit?.Invoke(text);
            }
        }
    }

    bool Pressed(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = Time.Now + RepeatDelay;
            return true;
        }
        if (repeatKey == key && Input.GetKey(key) && Time.Now >= repeatAt)
        {
            repeatAt = Time.Now + RepeatInterval;
            return true;
        }
        if (repeatKey == key && !Input.GetKey(key)) repeatKey = Key.None;
        return false;
    }

    void Insert(char c)
    {
        if (!Accepts(c)) return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        text = text.Insert(caret, c.ToString());
        caret++;
        caretSince = Time.Now;
    }

    void DeleteBack()
    {
        if (caret == 0) return;
        int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        text = text.Remove(caret - n, n);
        caret -= n;
        caretSince = Time.Now;
    }

    void DeleteForward()
    {
        if (caret >= text.Length) return;
        int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
        text = text.Remove(caret, n);
        caretSince = Time.Now;
    }

    void MoveCaret(int dir)
    {
        int c = caret + dir;
        if (c > 0 && c < text.Length && char.IsLowSurrogate(text[c])) c += dir;
        CaretPosition = c;
    }

    // ------------------------------------------------------------------ caret geometry

    /// <summary>The text index nearest to a point in the text label's local space.</summary>
    int CaretFromPoint(Vector2 local)
    {
        var label = textLabel!;
        var lines = label.LaidLines;
        if (lines.Count == 0) return 0;
        var rect = label.RectTransform.Rect;
        float top = label.BlockTop(rect);
        int li = label.LineStep > 0 ? (int)MathF.Floor((top - local.Y) / label.LineStep) : 0;
        li = Math.Clamp(li, 0, lines.Count - 1);
        var line = lines[li];
        float x0 = label.LineX(rect, line.Width);
        var m = UISystem.TextMeasurer;
        int best = line.Start;
        float bestDist = MathF.Abs(local.X - x0);
        for (int i = 1; i <= line.Length; i++)
        {
            float w = m.MeasureWidth(display.AsSpan(line.Start, i), label.Font, label.ResolvedFontSize);
            float d = MathF.Abs(local.X - (x0 + w));
            if (d < bestDist) { bestDist = d; best = line.Start + i; }
        }
        return Math.Min(best, text.Length);
    }

    /// <summary>Keeps the caret of a single-line field in view (the layout pass calls it after laying out the label).</summary>
    internal void UpdateScroll()
    {
        var label = textLabel;
        if (label == null) return;
        if (!IsFocused || MultiLine || label.LaidLines.Count != 1) { label.scrollX = 0; return; }
        float width = label.RectTransform.laidSize.X;
        var line = label.LaidLines[0];
        if (line.Width <= width) { label.scrollX = 0; return; }
        float caretX = UISystem.TextMeasurer.MeasureWidth(display.AsSpan(0, DisplayCaret), label.Font, label.ResolvedFontSize);
        float s = label.scrollX;
        if (caretX - s > width) s = caretX - width;
        if (caretX - s < 0) s = caretX;
        label.scrollX = MathUtil.Clamp(s, 0, line.Width - width);
    }

    /// <summary>The caret's line and its x and the top of its line, in the label's local space.</summary>
    internal bool CaretBox(out float x, out float top)
    {
        x = top = 0;
        var label = textLabel;
        if (label == null) return false;
        var lines = label.LaidLines;
        var rect = label.RectTransform.Rect;
        int dc = DisplayCaret;
        int li = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (dc >= lines[i].Start) li = i;
            else break;
        }
        float lineTop = label.BlockTop(rect) - li * label.LineStep;
        if (lines.Count == 0)
        {
            x = label.LineX(rect, 0);
            top = label.BlockTop(rect);
            if (label.LineHeight <= 0) return false;
            return true;
        }
        var line = lines[li];
        float x0 = label.LineX(rect, line.Width);
        int n = Math.Clamp(dc - line.Start, 0, display.Length - line.Start);
        x = x0 + (n > 0 ? UISystem.TextMeasurer.MeasureWidth(display.AsSpan(line.Start, n), label.Font, label.ResolvedFontSize) : 0);
        top = lineTop;
        return true;
    }
}
