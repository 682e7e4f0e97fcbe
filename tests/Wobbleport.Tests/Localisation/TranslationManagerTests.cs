/*
 * Checks how TranslationManager picks a language, looks up texts, stores settings, tells observers
 * and reports broken tables. A TempDataFolder comes first in each test, supplying the table text
 * and, where given, the system culture; the manager's single Instance then works from them.
 * Settings that should influence the start must be saved before Instance is used, or be followed
 * by Reset. The first class uses a small two-language table with odd rows, while the second
 * generates thirteen-language tables, damages one aspect and looks for the message in the log.
 */
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Localisation;

public class TranslationManagerTests
{
    // Rows 1 and 2 are ignored, row 3 is the header; the row "short" has no French text, "blank" an empty one,
    // "both" has empty texts in both columns, "dup" appears twice, "late" first without texts and then with them,
    // and an empty row sits in the middle.
    const string Table =
        "comment line\tignored\n" +
        "second line\n" +
        "ID\ten\tfr\n" +
        "hello\tHello\tBonjour\n" +
        "short\tOnly English\n" +
        "blank\tEnglish\t\n" +
        "both\t\t\n" +
        "\n" +
        "dup\tFirst\tPremier\n" +
        "dup\tSecond\tSecond\n" +
        "late\n" +
        "late\tLater\tPlus tard\n" +
        "lines\tone\\ntwo\tun\\ndeux";

    [Fact]
    public void French_column_answers_and_falls_back_to_the_first_language()
    {
        using var folder = new TempDataFolder(translations: Table);
        var tm = TranslationManager.Instance;
        // The languages are the header cells after "ID", and their positions are the indexes: en
        // is 0, fr is 1.
        Assert.Equal(new[] { "en", "fr" }, tm.tabLanguages);
        Assert.Equal("Hello", tm.Translate("hello"));

        tm.SetLanguage("fr", true);
        Assert.Equal(1, tm.GetLanguageIndex());
        Assert.Equal("fr", tm.GetLanguageCode());
        Assert.Equal("Bonjour", tm.Translate("hello"));
        // A row that ends early and a row with an empty cell both fall back to the first language.
        // When that is empty too, the answer is an empty string, not the not-found text, because
        // the id does exist.
        Assert.Equal("Only English", tm.Translate("short"));
        Assert.Equal("English", tm.Translate("blank"));
        Assert.Equal("", tm.Translate("both"));
        // Of two rows with the same id the first wins, unless it has no texts: "late" is answered
        // from its second row.
        Assert.Equal("Premier", tm.Translate("dup"));
        Assert.Equal("Plus tard", tm.Translate("late"));
        Assert.Equal("un\\ndeux", tm.Translate("lines")); // line breaks are the label's business
        Assert.Equal(TranslationManager.NotFoundText, tm.Translate("missing"));
        // Ids are case-sensitive.
        Assert.Equal(TranslationManager.NotFoundText, tm.Translate("HELLO"));
    }

    [Fact]
    public void Empty_row_becomes_an_item_without_id_or_texts()
    {
        using var folder = new TempDataFolder(translations: Table);
        var items = TranslationManager.Instance.lstTranslationItems;
        // The table has 13 lines, and the three before the data don't count. Duplicates and the
        // empty row remain as items, which leaves 10.
        Assert.Equal(10, items.Count);
        Assert.Contains(items, i => i.textId == "" && i.tabTraductions.Length == 0);
        // The empty row does have an empty id, but looking that id up must still answer not found.
        Assert.Equal(TranslationManager.NotFoundText, TranslationManager.Instance.Translate(""));
    }

    [Fact]
    public void Unknown_code_is_stored_keeps_the_column_and_notifies_in_order()
    {
        using var folder = new TempDataFolder(translations: Table);
        var tm = TranslationManager.Instance;
        tm.SetLanguage("fr", false);
        var calls = new List<string>();
        StatusUpdateLanguageChanged first = () => calls.Add("first"), second = () => calls.Add("second");
        tm.AddLanguageChangedObserver(first);
        tm.AddLanguageChangedObserver(second);

        // "xx" has no column, so index 1 stays and texts remain French, while the code itself is
        // taken over, saved and announced.
        tm.SetLanguage("xx", true);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal("xx", tm.GetLanguageCode());
        Assert.Equal(1, tm.GetLanguageIndex());
        Assert.Equal("Bonjour", tm.Translate("hello"));
        // Reloading first makes the check read what SetLanguage saved, not just a value held in
        // memory.
        StoredSettings.Reload();
        Assert.Equal("xx", StoredSettings.GetString("language"));

        tm.RemoveLanguageChangedObserver(first);
        tm.SetLanguage("en", true);
        tm.SetLanguage("fr", false);
        // After the removal only the second observer hears the switch to "en", and the last call,
        // made with false, adds nothing.
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }

    [Theory]
    [InlineData("sv-SE", "sv")]
    [InlineData("el-GR", "en")]
    [InlineData("fr-CA", "fr")]
    [InlineData("zh-TW", "zh")]
    [InlineData("da-DK", "en")]
    public void First_start_takes_the_system_language(string culture, string expected)
    {
        using var folder = new TempDataFolder(culture, Table);
        // Only the language part of the culture counts, and Greek and Danish end up as English.
        // "sv" and "zh" are accepted although this table has just en and fr, so the choice doesn't
        // depend on the table's columns.
        Assert.Equal(expected, TranslationManager.Instance.GetLanguageCode());
        StoredSettings.Reload();
        Assert.Equal(expected, StoredSettings.GetString("language"));
        Assert.Equal(expected, StoredSettings.GetString("Country"));
    }

    [Fact]
    public void Stored_language_wins_and_a_missing_country_takes_it()
    {
        using var folder = new TempDataFolder("sv-SE", Table);
        StoredSettings.SetString("language", "de");
        StoredSettings.Save();
        // Makes the next use of Instance start again from the stored settings, where "de" beats
        // the Swedish system culture.
        TranslationManager.Reset();

        Assert.Equal("de", TranslationManager.Instance.GetLanguageCode());
        Assert.Equal(0, TranslationManager.Instance.GetLanguageIndex()); // "de" is not a column of this table
        StoredSettings.Reload();
        Assert.Equal("de", StoredSettings.GetString("Country"));
    }

    [Fact]
    public void Stored_country_is_kept()
    {
        using var folder = new TempDataFolder("sv-SE", Table);
        StoredSettings.SetString("language", "fr");
        StoredSettings.SetString("Country", "en");
        // Saved before this test first touches Instance, since the language is settled when the
        // manager starts. The country differs from the language here to show that it isn't
        // overwritten.
        StoredSettings.Save();
        Assert.Equal("fr", TranslationManager.Instance.GetLanguageCode());
        Assert.Equal("Bonjour", TranslationManager.Instance.Translate("hello"));
        StoredSettings.Reload();
        Assert.Equal("en", StoredSettings.GetString("Country"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("one row only")]
    [InlineData("a\nb")]
    [InlineData("a\nb\nID")]
    public void Tables_without_a_usable_header_or_rows_answer_not_found(string text)
    {
        // The cases are an empty text, one line, two lines without a header, and a header with an
        // id column but no language. Asking for French afterwards leaves the index at 0.
        using var folder = new TempDataFolder(translations: text);
        var tm = TranslationManager.Instance;
        Assert.Empty(tm.tabLanguages);
        Assert.Equal(TranslationManager.NotFoundText, tm.Translate("hello"));
        tm.SetLanguage("fr", false);
        Assert.Equal(0, tm.GetLanguageIndex());
    }

    [Fact]
    public void Missing_table_logs_an_error_and_answers_not_found()
    {
        using var folder = new TempDataFolder();
        Assert.Equal(TranslationManager.NotFoundText, TranslationManager.Instance.Translate("hello"));
        Assert.True(Log.Contains("no translation table", LogLevel.Error));
    }

    [Fact]
    public void Instance_is_created_once()
    {
        using var folder = new TempDataFolder(translations: Table);
        var instances = new TranslationManager[8];
        // Eight parallel reads race for the first creation; each must get the same object, or
        // observers and language could be split between two managers.
        Parallel.For(0, instances.Length, i => instances[i] = TranslationManager.Instance);
        Assert.All(instances, i => Assert.Same(instances[0], i));
    }

    [Fact]
    public void Shipped_table_answers_the_ids_the_accounts_and_notions_ask_for()
    {
        using var folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        var tm = TranslationManager.Instance;
        Assert.Equal("en", tm.GetLanguageCode());
        Assert.Equal("Kid", tm.Translate("kidName"));
        tm.SetLanguage("fr", false);
        Assert.Equal("Enfant", tm.Translate("kidName"));
        foreach (var id in new[] { "acquired", "ongoing", "notAcquired", "half_circle", "star", "red" })
            Assert.NotEqual(TranslationManager.NotFoundText, tm.Translate(id));
        tm.SetLanguage("sv", false);
        // Swedish is the thirteenth language column, so this index moves if a column is added
        // before it.
        Assert.Equal(12, tm.GetLanguageIndex());
    }
}

/// <summary>The table is checked as it is read: broken tables say what is wrong, naming it, and bad cells read as English.</summary>
public class TranslationTableCheckTests
{
    /// <summary>
    /// The order matters as well as the content: a table with the same codes in another order is
    /// reported as an error.
    /// </summary>
    static readonly string[] Codes = ["en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv"];

    /// <summary>
    /// Builds two ignored lines, a header and the data rows. A cell defaults to code and row
    /// number, such as "fr-2", so an assertion shows which column and row answered. Cells follow
    /// the header given, so dropping or moving a code shifts whole columns and not just their
    /// titles.
    /// </summary>
    static string Table(Func<string, int, string>? cell = null, string[]? header = null, int rows = 6)
    {
        var codes = header ?? Codes;
        var lines = new List<string> { "# comment", "# comment", "id\t" + string.Join('\t', codes) };
        for (int r = 0; r < rows; r++)
            lines.Add($"row{r}\t" + string.Join('\t', codes.Select(c => cell?.Invoke(c, r) ?? $"{c}-{r}")));
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// Each entry holds a description for the failure message, the table, and a fragment of the
    /// expected error. In the mostly empty case Japanese keeps rows 0 and 1 and loses the other 4
    /// of 6; in the English case just row 3 is empty, and the error must name it.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "a language column is missing", Table(header: Codes.Where(c => c != "de").ToArray()), "has no column for de" },
        { "the columns are out of order", Table(header: ["fr", .. Codes.Where(c => c != "fr")]), "in this order" },
        { "a language column is mostly empty", Table((c, r) => c == "ja" && r > 1 ? "" : $"{c}-{r}"), "the column \"ja\"" },
        { "an English cell is empty", Table((c, r) => c == "en" && r == 3 ? "" : $"{c}-{r}"), "have no English text: \"row3\"" },
        { "no English column", Table(header: Codes.Where(c => c != "en").ToArray()), "has no column for en; the first column stands in for English" },
        { "no rows", Table(rows: 0), "has no texts" },
        { "binary", "\u0000\u0001\u0002PK\u0003\u0004", "is not a text table" },
        { "empty", "", "has no header row" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_table_is_an_error_that_names_what_is_wrong(string what, string table, string expected)
    {
        using var folder = new TempDataFolder(translations: table);
        // The answer is thrown away; the call is there to have the table read, and thereby
        // checked, before the log is searched.
        _ = TranslationManager.Instance.Translate("row0");
        Assert.True(Log.Contains(expected, LogLevel.Error), $"{what}: {string.Join(" | ", Log.Lines().Select(l => l.Text))}");
    }

    [Fact]
    public void Bad_cells_read_as_English_with_one_warning()
    {
        // Row 0 is empty in French, row 1 holds a control character, row 2 the Unicode replacement
        // character, and row 3 is sound.
        using var folder = new TempDataFolder(translations: Table((c, r) => (c, r) switch
        {
            ("fr", 0) => "",
            ("fr", 1) => "bad\u0001cell",
            ("fr", 2) => "undecoded \uFFFD",
            _ => $"{c}-{r}",
        }));
        var tm = TranslationManager.Instance;
        tm.SetLanguage("fr", false);
        Assert.Equal(["en-0", "en-1", "en-2", "fr-3"], new[] { "row0", "row1", "row2", "row3" }.Select(tm.Translate));
        // Three cells fall back to English but the warning counts 2: an empty cell is a missing
        // translation, not damaged text. None of this counts as an error.
        Assert.True(Log.Contains("2 cell(s) of the translation table \"Translations\" are not text", LogLevel.Warning));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_shipped_table_passes_the_check()
    {
        using var folder = new TempDataFolder();
        AppPaths.ResetAssetsDirectory();
        _ = TranslationManager.Instance.Translate("kidName");
        // Warnings fail this test too, so a single damaged cell in the shipped table is enough;
        // the failure message prints the whole log.
        Assert.True(Log.ErrorCount + Log.WarningCount == 0, string.Join("\n", Log.Lines().Select(l => l.Text)));
    }
}
