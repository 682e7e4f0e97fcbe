using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Wobbleport.Dashboard;

/// <summary>What a block of a web page is, as the parents' panel shows it.</summary>
public enum WebBlockKind { Heading, Paragraph, ListItem }

/// <summary>A block of a web page's text: a heading (with its level, 1 to 6), a paragraph or an item of a list.</summary>
public readonly record struct WebBlock(WebBlockKind Kind, int Level, string Text);

/// <summary>
/// The readable text of a web page (the parents' panel has no browser): its headings, paragraphs and list items in
/// order, read from the HTML with AngleSharp's HTML5 parser, which never runs the page's scripts. Scripts, styles,
/// forms and navigation are left out; white space is folded; the page's title comes first when it has no heading of
/// its own. At most <see cref="MaxBlocks"/> blocks of at most <see cref="MaxBlockChars"/> characters are kept.
/// </summary>
public static class WebPageText
{
    public const int MaxBlocks = 400, MaxBlockChars = 4000;
    /// <summary>Larger pages are not read.</summary>
    public const long MaxPageBytes = 2 * 1024 * 1024;

    static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    { "script", "style", "template", "noscript", "nav", "form", "button", "select", "textarea", "svg", "iframe", "head" };

    /// <summary>The blocks of an HTML page; throws <see cref="InvalidDataException"/> for a page with no text.</summary>
    public static List<WebBlock> Read(byte[] html)
    {
        var parser = new HtmlParser(new HtmlParserOptions { IsScripting = false });
        using var stream = new MemoryStream(html, writable: false);
        using var document = parser.ParseDocument(stream);
        var blocks = new List<WebBlock>();
        if (document.Body != null) Walk(document.Body, blocks);
        if (!blocks.Exists(b => b.Kind == WebBlockKind.Heading) && Fold(document.Title) is { Length: > 0 } title)
            blocks.Insert(0, new WebBlock(WebBlockKind.Heading, 1, title));
        if (blocks.Count == 0) throw new InvalidDataException("the page has no text");
        if (blocks.Count > MaxBlocks) blocks.RemoveRange(MaxBlocks, blocks.Count - MaxBlocks);
        return blocks;
    }

    static void Walk(IElement element, List<WebBlock> blocks)
    {
        var loose = new StringBuilder();
        foreach (var node in element.ChildNodes)
        {
            if (blocks.Count > MaxBlocks) return;
            if (node is IText text)
            {
                loose.Append(text.Data);
                continue;
            }
            if (node is not IElement child) continue;
            string tag = child.LocalName;
            if (Skipped.Contains(tag)) continue;
            var kind = KindOf(tag, out int level);
            if (kind == null && IsInline(tag))
            {
                loose.Append(child.TextContent);
                continue;
            }
            Flush(loose, blocks);
            if (kind is { } k)
            {
                if (Fold(child.TextContent) is { Length: > 0 } t) blocks.Add(new WebBlock(k, level, t));
            }
            else Walk(child, blocks);
        }
        Flush(loose, blocks);
    }

    static void Flush(StringBuilder loose, List<WebBlock> blocks)
    {
        if (loose.Length == 0) return;
        if (Fold(loose.ToString()) is { Length: > 0 } t) blocks.Add(new WebBlock(WebBlockKind.Paragraph, 0, t));
        loose.Clear();
    }

    static WebBlockKind? KindOf(string tag, out int level)
    {
        level = 0;
        if (tag.Length == 2 && tag[0] == 'h' && tag[1] is >= '1' and <= '6')
        {
            level = tag[1] - '0';
            return WebBlockKind.Heading;
        }
        return tag switch
        {
            "p" or "blockquote" or "pre" or "address" or "dd" or "dt" or "figcaption" or "td" or "th" => WebBlockKind.Paragraph,
            "li" => WebBlockKind.ListItem,
            _ => null,
        };
    }

    static bool IsInline(string tag) => tag is "a" or "b" or "strong" or "i" or "em" or "span" or "small" or "code" or "abbr" or "mark" or "sub" or "sup" or "time" or "u" or "br";

    /// <summary>The text with runs of white space made one space, trimmed, and cut to <see cref="MaxBlockChars"/>.</summary>
    static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxBlockChars));
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { space = sb.Length > 0; continue; }
            if (space) { sb.Append(' '); space = false; }
            if (sb.Length >= MaxBlockChars) break;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
