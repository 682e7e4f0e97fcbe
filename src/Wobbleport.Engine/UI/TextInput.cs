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
/// A text field. A press focuses it (and any press elsewhere takes the focus away) and puts the caret where
/// it landed; a drag, or a press with Shift held, selects from there; a double press selects the word. While
/// focused it takes the characters typed this frame (<see cref="Input.TypedText"/>: any script, as the keyboard
/// and the system's input method give it) and the editing keys: Backspace and Delete (a whole character even
/// where it is several code units, Control for a whole word), Left and Right (Control: by word), Home and End,
/// each with Shift to select; Control+A selects everything, Control+C and Control+X copy and cut the selection
/// and Control+V pastes the <see cref="Clipboard"/> (line breaks become spaces in a single-line field; a
/// password is never copied). Typing or pasting replaces the selection. Held keys repeat. Enter submits a
/// single-line field and ends the focus (a multi-line field gets a line break). Its text shows through
/// <see cref="TextLabel"/> (masked for passwords) with the selection highlighted behind it, and
/// <see cref="Placeholder"/> shows while it is empty. A single-line text wider than the field scrolls to keep
/// the caret in view; the field clips what it shows to its rectangle. Whether the characters can be drawn is
/// the fonts' matter: the desktop renderer draws each character from the first shipped font that has it.
/// </summary>
public sealed class TextInput : Selectable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.05f, BlinkPeriod = 1.06f, DoublePressTime = 0.4f, DoublePressDistance = 12f;

    string text = "";
    string display = "";
    string maskCache = "";
    Label? textLabel, placeholder;
    int caret, anchor;
    float caretSince;
    Key repeatKey;
    float repeatAt;
    ContentType contentType;
    char maskChar = '*';
    float lastPressAt = float.NegativeInfinity;
    System.Numerics.Vector2 lastPressAtPoint;

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnSubmit;

    /// <summary>A field keeps its size while pressed, so a drag that selects stays on the text it started on.</summary>
    public TextInput() => PressedScale = 1f;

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

    /// <summary>The most characters (UTF-16 code units) the field takes (0 = no limit).</summary>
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

    /// <summary>Colour of the highlight behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.24f, 0.48f, 0.98f, 0.28f);

    public bool IsFocused { get; private set; }

    /// <summary>The caret, as an index into <see cref="Text"/>; setting it ends any selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Snap(Math.Clamp(value, 0, text.Length)); caretSince = Time.Now; }
    }

    /// <summary>Start (inclusive) of the selected text; equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>End (exclusive) of the selected text.</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText => HasSelection ? text.Substring(SelectionStart, SelectionEnd - SelectionStart) : "";

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/> (the caret goes to the end).</summary>
    public void Select(int start, int end)
    {
        anchor = Snap(Math.Clamp(start, 0, text.Length));
        caret = Snap(Math.Clamp(end, 0, text.Length));
        caretSince = Time.Now;
    }

    public void SelectAll() => Select(0, text.Length);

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
        if (!IsFocused) caret = anchor = text.Length;
        else
        {
            caret = Snap(Math.Clamp(caret, 0, text.Length));
            anchor = Snap(Math.Clamp(anchor, 0, text.Length));
        }
        RefreshDisplay();
    }

    /// <summary>Gives the field the focus (as if it had been tapped), with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        UISystem.SetFocus(this);
        IsFocused = true;
        caret = anchor = text.Length;
        caretSince = Time.Now;
    }

    /// <summary>Takes the focus away (the selection goes with it).</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        repeatKey = Key.None;
        anchor = caret;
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
        bool twice = Time.Now - lastPressAt <= DoublePressTime && System.Numerics.Vector2.Distance(e.Position, lastPressAtPoint) <= DoublePressDistance;
        lastPressAt = Time.Now;
        lastPressAtPoint = e.Position;
        if (textLabel != null && UISystem.ScreenToLocalPoint(textLabel.RectTransform, e.Position, out var local))
        {
            int at = CaretFromPoint(local);
            if (twice) { SelectWordAt(at); return; }
            if (was && Input.GetKey(Key.Shift)) { caret = at; caretSince = Time.Now; }
            else CaretPosition = at;
        }
        else if (!was) CaretPosition = text.Length;
    }

    private protected override void PointerDrag(PointerEvent e)
    {
        // Dragging from the press selects; the anchor stays where the press landed.
        if (!IsFocused || textLabel == null) return;
        if (!UISystem.ScreenToLocalPoint(textLabel.RectTransform, e.Position, out var local)) return;
        int at = CaretFromPoint(local);
        if (at == caret) return;
        caret = at;
        caretSince = Time.Now;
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
        return TrimBrokenPair(sb.ToString());
    }

    bool Accepts(char c)
    {
        if (c == '\n') return MultiLine && contentType == ContentType.Standard;
        if (char.IsControl(c)) return false;
        if (contentType == ContentType.Email && char.IsWhiteSpace(c)) return false;
        return true;
    }

    /// <summary>A text cut after the first half of a surrogate pair loses that half.</summary>
    static string TrimBrokenPair(string s) => s.Length > 0 && char.IsHighSurrogate(s[^1]) ? s[..^1] : s;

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
        bool shift = Input.GetKey(Key.Shift), control = Input.GetKey(Key.Control);

        var typed = Input.TypedText;
        if (typed.Length > 0 && !control) InsertTyped(typed);

        if (control)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.C)) Copy();
            if (Input.GetKeyDown(Key.X)) { if (Copy()) DeleteSelection(); }
            if (Input.GetKeyDown(Key.V)) Paste();
        }
        if (Pressed(Key.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (caret > 0) DeleteRange(control ? PreviousWord(caret) : PreviousBoundary(caret), caret);
        }
        if (Pressed(Key.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (caret < text.Length) DeleteRange(caret, control ? NextWord(caret) : NextBoundary(caret));
        }
        if (Pressed(Key.Left))
        {
            if (HasSelection && !shift) CaretPosition = SelectionStart;
            else MoveCaret(control ? PreviousWord(caret) : PreviousBoundary(caret), shift);
        }
        if (Pressed(Key.Right))
        {
            if (HasSelection && !shift) CaretPosition = SelectionEnd;
            else MoveCaret(control ? NextWord(caret) : NextBoundary(caret), shift);
        }
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(text.Length, shift);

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
                ReplaceSelection("\n");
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

    void InsertTyped(ReadOnlySpan<char> typed)
    {
        // Most frames bring one character; only accepted ones count.
        int accepted = 0;
        for (int i = 0; i < typed.Length; i++) if (Accepts(typed[i])) accepted++;
        if (accepted == 0) return;
        var chars = accepted == typed.Length ? typed.ToString() : FilterSpan(typed);
        ReplaceSelection(chars);
    }

    string FilterSpan(ReadOnlySpan<char> typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed) if (Accepts(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Puts <paramref name="insert"/> (already filtered) in place of the selection, within the character limit.</summary>
    void ReplaceSelection(string insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - (text.Length - (end - start));
            if (room <= 0) return;
            if (insert.Length > room) insert = TrimBrokenPair(insert[..room]);
        }
        if (insert.Length == 0 && start == end) return;
        text = text[..start] + insert + text[end..];
        caret = anchor = start + insert.Length;
        caretSince = Time.Now;
    }

    void DeleteSelection() => DeleteRange(SelectionStart, SelectionEnd);

    void DeleteRange(int start, int end)
    {
        if (end <= start) return;
        text = text.Remove(start, end - start);
        caret = anchor = start;
        caretSince = Time.Now;
    }

    /// <summary>Copies the selection to the clipboard; false (nothing copied) without a selection and in a password field.</summary>
    bool Copy()
    {
        if (!HasSelection || contentType == ContentType.Password) return false;
        Clipboard.SetText(SelectedText);
        return true;
    }

    void Paste()
    {
        string pasted = Clipboard.GetText();
        if (pasted.Length == 0) return;
        bool lines = MultiLine && contentType == ContentType.Standard;
        pasted = pasted.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace('\t', ' ');
        if (!lines) pasted = pasted.Replace('\n', ' ');
        var sb = new System.Text.StringBuilder(pasted.Length);
        foreach (char c in pasted) if (Accepts(c)) sb.Append(c);
        ReplaceSelection(TrimBrokenPair(sb.ToString()));
    }

    void MoveCaret(int to, bool select)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!select) anchor = caret;
        caretSince = Time.Now;
    }

    void SelectWordAt(int at)
    {
        if (contentType == ContentType.Password || text.Length == 0) { SelectAll(); return; }
        int start = at, end = at;
        if (start > 0 && (start == text.Length || !IsWordChar(text[start])) && IsWordChar(text[start - 1])) start--;
        if (start < text.Length && IsWordChar(text[start]))
        {
            while (start > 0 && IsWordChar(text[start - 1])) start--;
            end = start;
            while (end < text.Length && IsWordChar(text[end])) end++;
        }
        Select(start, end);
    }

    // ------------------------------------------------------------------ character and word boundaries

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    /// <summary>The start of the character (text element: a letter with its marks, a surrogate pair) that ends at or spans <paramref name="i"/>.</summary>
    int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        int pos = 0;
        while (pos < text.Length)
        {
            int n = System.Globalization.StringInfo.GetNextTextElementLength(text, pos);
            if (n <= 0 || pos + n >= i) return pos;
            pos += n;
        }
        return Math.Max(0, i - 1);
    }

    int NextBoundary(int i)
    {
        if (i >= text.Length) return text.Length;
        int n = System.Globalization.StringInfo.GetNextTextElementLength(text, i);
        return Math.Min(text.Length, i + Math.Max(1, n));
    }

    int PreviousWord(int i)
    {
        while (i > 0 && !IsWordChar(text[i - 1])) i--;
        while (i > 0 && IsWordChar(text[i - 1])) i--;
        return i;
    }

    int NextWord(int i)
    {
        while (i < text.Length && !IsWordChar(text[i])) i++;
        while (i < text.Length && IsWordChar(text[i])) i++;
        return i;
    }

    /// <summary>An index that does not fall between the two halves of a surrogate pair.</summary>
    int Snap(int i) => i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;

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
        return Snap(Math.Min(best, text.Length));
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

    /// <summary>
    /// The selected part of laid line <paramref name="lineIndex"/>, from <paramref name="x0"/> to
    /// <paramref name="x1"/> in the label's local space; false when the line holds none of the selection.
    /// </summary>
    internal bool SelectionOnLine(int lineIndex, out float x0, out float x1)
    {
        x0 = x1 = 0;
        var label = textLabel;
        if (label == null || !IsFocused || !HasSelection) return false;
        var lines = label.LaidLines;
        if ((uint)lineIndex >= (uint)lines.Count) return false;
        var line = lines[lineIndex];
        int a = Math.Min(SelectionStart, display.Length), b = Math.Min(SelectionEnd, display.Length);
        int lineEnd = line.Start + line.Length;
        // A selection that runs over a line break shows to the line's end.
        bool runsOn = b > lineEnd && lineIndex + 1 < lines.Count;
        int from = Math.Max(a, line.Start), to = Math.Min(b, lineEnd);
        if (to < from || (to == from && !runsOn)) return false;
        var rect = label.RectTransform.Rect;
        float start = label.LineX(rect, line.Width);
        var m = UISystem.TextMeasurer;
        x0 = start + (from > line.Start ? m.MeasureWidth(display.AsSpan(line.Start, from - line.Start), label.Font, label.ResolvedFontSize) : 0);
        x1 = start + (to > line.Start ? m.MeasureWidth(display.AsSpan(line.Start, to - line.Start), label.Font, label.ResolvedFontSize) : 0);
        if (runsOn) x1 += label.ResolvedFontSize * 0.3f;
        return x1 > x0;
    }
}
