namespace Wobbleport.Engine;

/// <summary>
/// Measures text for the layout of labels. The desktop backend measures with the fonts it draws with;
/// headless runs use <see cref="HeadlessTextMeasurer"/>. Sizes and results are in the same units (the
/// label's canvas units); a measurer is expected to scale linearly with the size. Called on the main
/// loop only, and only when a label's text, font, size or rectangle changed; must not allocate.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of the characters drawn in the font (resource path such as "Fonts/Roboto-Bold") at the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string font, float size);

    /// <summary>The distance between the tops of two lines in the font at the size.</summary>
    float LineHeight(string font, float size);
}

/// <summary>
/// An approximation of a bold sans-serif face without any font file: per-character widths by class
/// (narrow, wide, capitals, digits, CJK). Good enough for best fit and wrapping to behave as on screen.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        return em * size;
    }

    public float LineHeight(string font, float size) => 1.2f * size;

    static float Advance(char c)
    {
        if (c == ' ') return 0.25f;
        if (c >= 0x2E80) return char.IsLowSurrogate(c) ? 0f : 1f;
        if ("il.,:;'|!Ij".Contains(c)) return 0.27f;
        if ("frt()[]{}-\"".Contains(c)) return 0.36f;
        if ("mwMW@".Contains(c)) return 0.86f;
        if (c >= '0' && c <= '9') return 0.56f;
        if (char.IsUpper(c)) return 0.66f;
        return 0.54f;
    }
}

/// <summary>One laid-out line of a label: a span of its text and its width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Line breaking: at line feeds, and (when wrapping) at spaces, between CJK characters, or inside a word too long for a line.</summary>
internal static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/>; returns the widest line and whether a word had to be cut.</summary>
    public static float Wrap(string text, string font, float size, float maxWidth, bool wrap, ITextMeasurer m, List<TextLine> lines, out bool cutWord)
    {
        lines.Clear();
        cutWord = false;
        float widest = 0;
        int n = text.Length;
        int ps = 0;
        if (maxWidth <= 0) wrap = false;
        while (true)
        {
            int pe = text.IndexOf('\n', ps);
            bool last = pe < 0;
            if (last) pe = n;
            int end = pe > ps && text[pe - 1] == '\r' ? pe - 1 : pe;
            if (!wrap) widest = MathF.Max(widest, Add(text, ps, end - ps, font, size, m, lines));
            else widest = MathF.Max(widest, WrapParagraph(text, ps, end, font, size, maxWidth, m, lines, ref cutWord));
            if (last) break;
            ps = pe + 1;
        }
        return widest;
    }

    static float Add(string text, int start, int length, string font, float size, ITextMeasurer m, List<TextLine> lines)
    {
        float w = length > 0 ? m.MeasureWidth(text.AsSpan(start, length), font, size) : 0;
        lines.Add(new TextLine(start, length, w));
        return w;
    }

    static bool IsCjk(char c) => c >= 0x2E80 && !char.IsSurrogate(c);

    const string CjkNoLineStart = "、。，．・：；？！ー」』）］｝〉》】〕〙〗ゝゞヽヾぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々〻〜～゠";
    const string CjkOpening = "「『（［｛〈《【〔〘〖";

    static bool NeverStartsLine(char c) => c >= 0x2E80 && CjkNoLineStart.Contains(c);

    static bool OpensCjk(char c) => c >= 0x2E80 && CjkOpening.Contains(c);

    static float WrapParagraph(string text, int ps, int pe, string font, float size, float maxWidth, ITextMeasurer m, List<TextLine> lines, ref bool cutWord)
    {
        float widest = 0;
        int lineStart = ps, pos = ps;
        while (pos < pe)
        {
            // The next unit that cannot be split: a run of spaces, one CJK character, or a word.
            int tokenEnd = pos;
            char c = text[pos];
            if (c == ' ') { while (tokenEnd < pe && text[tokenEnd] == ' ') tokenEnd++; pos = tokenEnd; continue; }
            if (IsCjk(c))
            {
                tokenEnd = pos + 1;
                // An opening bracket stays with the character after it.
                while (tokenEnd < pe && OpensCjk(text[tokenEnd - 1]) && text[tokenEnd] != ' ') tokenEnd++;
            }
            else
            {
                while (tokenEnd < pe && text[tokenEnd] != ' ' && !IsCjk(text[tokenEnd])) tokenEnd++;
            }
            // Closing punctuation, the long vowel mark and small kana never start a line: they stay with what is before.
            while (tokenEnd < pe && NeverStartsLine(text[tokenEnd])) tokenEnd++;
            float w = m.MeasureWidth(text.AsSpan(lineStart, tokenEnd - lineStart), font, size);
            if (w <= maxWidth) { pos = tokenEnd; continue; }
            if (pos > lineStart)
            {
                // Break before this token; the spaces at the break are dropped.
                int len = TrimEnd(text, lineStart, pos);
                widest = MathF.Max(widest, Add(text, lineStart, len, font, size, m, lines));
                lineStart = pos;
                continue;
            }
            // A word wider than the line by itself: cut it where it stops fitting (at least one character).
            cutWord = true;
            int k = pos + 1;
            if (k < tokenEnd && char.IsLowSurrogate(text[k])) k++;
            while (k < tokenEnd)
            {
                int next = k + 1;
                if (next < tokenEnd && char.IsLowSurrogate(text[next])) next++;
                if (m.MeasureWidth(text.AsSpan(lineStart, next - lineStart), font, size) > maxWidth) break;
                k = next;
            }
            widest = MathF.Max(widest, Add(text, lineStart, k - lineStart, font, size, m, lines));
            lineStart = pos = k;
        }
        // The paragraph's last line keeps its trailing spaces (a text field shows them).
        if (lineStart < pe || lineStart == ps)
            widest = MathF.Max(widest, Add(text, lineStart, pe - lineStart, font, size, m, lines));
        return widest;
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end - start;
    }
}
