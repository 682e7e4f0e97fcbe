using Xunit;

namespace Wobbleport.Tests.Assets;

/// <summary>The shipped translation table: its layout, its language columns and that every text is there.</summary>
public class TranslationTableTests
{
    static readonly string[] Languages = ["en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv"];

    static string Text => File.ReadAllText(Path.Combine(AssetFiles.Root, "Translations.tsv"));
    static string[] Rows => Text.Split('\n');
    static IEnumerable<string[]> Items => Rows.Skip(3).Select(r => r.Split('\t'));

    [Fact]
    public void Rows_end_with_a_line_feed_only_and_none_is_empty()
    {
        Assert.DoesNotContain('\r', Text);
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
        Assert.NotEmpty(Items);
        foreach (var fields in Items)
        {
            Assert.True(fields.Length == 1 + Languages.Length, $"row {fields[0]} has {fields.Length - 1} texts");
            for (int i = 0; i < fields.Length; i++)
                Assert.False(string.IsNullOrWhiteSpace(fields[i]), $"row {fields[0]}: empty field {i}");
        }
    }

    [Fact]
    public void Ids_are_unique()
    {
        var ids = Items.Select(f => f[0]).ToList();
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
        var row = Items.Single(f => f[0] == "deleteKid");
        Assert.All(row.Skip(1), text => Assert.Contains("[KID]", text));
    }

    [Fact]
    public void Line_breaks_are_written_as_backslash_n_in_every_language_alike()
    {
        foreach (var fields in Items)
        {
            var breaks = fields.Skip(1).Select(t => t.Split("\\n").Length - 1).Distinct().ToList();
            Assert.True(breaks.Count == 1, $"row {fields[0]}: languages differ in their number of lines");
        }
    }
}
