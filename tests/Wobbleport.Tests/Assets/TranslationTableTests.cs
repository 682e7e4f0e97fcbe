/*
 * Reads the shipped Translations.tsv and checks it as plain text, without going through the game's
 * own loader. The table is split at line feeds and tabs: row 2 is the header, the items start at
 * row 3, field 0 is the id and the languages follow in the order of Languages. Layout tests come
 * first, then tests of ids, placeholders, line breaks and scripts, and last a check of each
 * character against the font files. Most of them work on Items, which reads the file again
 * whenever it is enumerated.
 */
using Wobbleport.Desktop.Rendering;
using Xunit;

namespace Wobbleport.Tests.Assets;

/// <summary>The shipped translation table: its layout, its language columns and their scripts, that every text is there and that the shipped fonts draw it.</summary>
public class TranslationTableTests
{
    /// <summary>
    /// The order is that of the columns: the language at index i has its text in field i + 1,
    /// because field 0 holds the id.
    /// </summary>
    static readonly string[] Languages = ["en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv"];

    static string Text => File.ReadAllText(Path.Combine(AssetFiles.Root, "Translations.tsv"));
    static string[] Rows => Text.Split('\n');
    /// <summary>
    /// Skips the two rows before the header and the header itself, row 2.
    /// </summary>
    static IEnumerable<string[]> Items => Rows.Skip(3).Select(r => r.Split('\t'));

    [Fact]
    public void Rows_end_with_a_line_feed_only_and_none_is_empty()
    {
        // Rows are split at the line feed alone, so a carriage return would stay attached to the
        // last column.
        Assert.DoesNotContain('\r', Text);
        // A line feed at the very end of the file would give one more, empty row, so the last row
        // must end without one.
        Assert.All(Rows, row => Assert.NotEqual("", row));
    }

    [Fact]
    public void Header_names_the_thirteen_languages_in_their_fixed_order()
    {
        Assert.Equal(Languages, Rows[2].Split('\t').Skip(1));
    }

    [Fact]
    public void Every_row_has_an_id_and_a_text_in_every_language()
    {
        // Without this check a table with no items would pass the loop below, which would then
        // have nothing to look at.
        Assert.NotEmpty(Items);
        foreach (var fields in Items)
        {
            // One id and thirteen texts make 14 fields. A stray tab inside a text raises the count
            // and is caught here.
            Assert.True(fields.Length == 1 + Languages.Length, $"row {fields[0]} has {fields.Length - 1} texts");
            for (int i = 0; i < fields.Length; i++)
                Assert.False(string.IsNullOrWhiteSpace(fields[i]), $"row {fields[0]}: empty field {i}");
        }
    }

    [Fact]
    public void Ids_are_unique()
    {
        var ids = Items.Select(f => f[0]).ToList();
        // Ordinal comparison treats ids that differ only in case as different ones.
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("circle")]
    [InlineData("rectangle")]
    [InlineData("oval")]
    [InlineData("pentagon")]
    [InlineData("trapeze")]
    [InlineData("star")]
    [InlineData("heart")]
    [InlineData("half_circle")]
    [InlineData("diamond")]
    [InlineData("red")]
    [InlineData("blue")]
    [InlineData("yellow")]
    [InlineData("green")]
    [InlineData("orange")]
    [InlineData("pink")]
    [InlineData("purple")]
    [InlineData("grey")]
    [InlineData("brown")]
    [InlineData("black")]
    [InlineData("white")]
    [InlineData("acquired")]
    [InlineData("ongoing")]
    [InlineData("notAcquired")]
    [InlineData("kidName")]
    [InlineData("deleteKid")]
    [InlineData("newaccount")]
    [InlineData("existingaccount")]
    [InlineData("internetError")]
    [InlineData("shortPassword")]
    [InlineData("errorPassword")]
    public void Id_asked_for_by_the_code_is_present(string id)
    {
        Assert.Contains(Items, f => f[0] == id);
    }

    [Fact]
    public void Delete_confirmation_names_the_kid_in_every_language()
    {
        // Single also fails when the row is missing or there twice.
        var row = Items.Single(f => f[0] == "deleteKid");
        Assert.All(row.Skip(1), text => Assert.Contains("[KID]", text));
    }

    [Fact]
    public void Line_breaks_are_written_as_backslash_n_in_every_language_alike()
    {
        foreach (var fields in Items)
        {
            // The search is for the two characters backslash and n, since a real line feed would
            // end the row. The number of pieces less one is the number of breaks; counts of 1, 1
            // and 2 leave two distinct values and fail the row.
            var breaks = fields.Skip(1).Select(t => t.Split("\\n").Length - 1).Distinct().ToList();
            Assert.True(breaks.Count == 1, $"row {fields[0]}: languages differ in their number of lines");
        }
    }

    /// <summary>
    /// In these patterns "and" binds tighter than "or", so each pair of bounds forms one range. The
    /// test goes by single char, so an ideograph stored as a surrogate pair does not count as Han.
    /// </summary>
    static bool Han(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';
    static bool Kana(char c) => c is >= '\u3040' and <= '\u30FF';
    static bool Hangul(char c) => c is >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';
    static bool Cyrillic(char c) => c is >= '\u0400' and <= '\u04FF';

    // Each cell of these columns has a letter of its script (the Russian for "E-mail" is written so); Chinese has no
    // kana and most Japanese cells have some, so swapping the two, or an English-filled column, fails.
    [Theory]
    [InlineData("zh", "Han", "")]
    [InlineData("ja", "Han or kana", "")]
    [InlineData("ko", "Hangul", "")]
    [InlineData("ru", "Cyrillic", "email")]
    public void Column_is_written_in_its_script(string language, string script, string latinRows)
    {
        // Any script name not listed falls to Cyrillic, so a new script needs its own arm as well
        // as its InlineData.
        Func<char, bool> letter = script switch
        {
            "Han" => Han,
            "Han or kana" => c => Han(c) || Kana(c),
            "Hangul" => Hangul,
            _ => Cyrillic,
        };
        // An unknown language would give -1 + 1 = 0 and test the id column instead.
        int column = Array.IndexOf(Languages, language) + 1;
        var exceptions = latinRows.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var wrong = Items.Where(f => !exceptions.Contains(f[0]) && !f[column].Any(letter)).Select(f => $"{f[0]}: {f[column]}").ToList();
        Assert.True(wrong.Count == 0, $"{language} cells without {script}:\n" + string.Join("\n", wrong));
        var cells = Items.Select(f => f[column]).ToList();
        if (language == "zh") Assert.DoesNotContain(cells, t => t.Any(Kana));
        // Strictly more than half is needed: of 100 cells, 51 with kana pass (102 > 100) and 50 do
        // not.
        if (language == "ja") Assert.True(cells.Count(t => t.Any(Kana)) * 2 > cells.Count, "most Japanese texts have kana");
    }

    // The CJK face is cut to the table's characters (tools/fonts): a text with a new character fails here until the
    // fonts are rebuilt. Characters are looked up in the fonts' character maps as the renderer does.
    [Fact]
    public void Every_character_of_every_text_is_in_a_shipped_font()
    {
        var fonts = Directory.GetFiles(Path.Combine(AssetFiles.Root, "Fonts"))
            .Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal))
            .Select(f => FontFileInfo.Read(f) ?? throw new InvalidDataException($"{f} has no readable character map"))
            .ToList();
        // Files with other extensions are ignored above, so the count notices a font that was
        // lost, added or renamed.
        Assert.Equal(3, fonts.Count);
        var missing = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var fields in Items)
            for (int i = 1; i < fields.Length; i++)
                foreach (var rune in fields[i].EnumerateRunes())
                    if (!fonts.Any(f => f.Has(rune.Value)))
                    {
                        // Cells that lack the same character are gathered under one key, and the
                        // ordinal sorting keeps the report in a steady order.
                        string key = $"U+{rune.Value:X4} '{rune}'";
                        if (!missing.TryGetValue(key, out var where)) missing[key] = where = new List<string>();
                        where.Add($"{fields[0]} ({Languages[i - 1]})");
                    }
        Assert.True(missing.Count == 0, "no shipped font has: " + string.Join("; ", missing.Select(m => $"{m.Key} in {string.Join(", ", m.Value)}")));
    }
}
