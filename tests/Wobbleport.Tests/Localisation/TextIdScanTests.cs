using System.Text.RegularExpressions;
using Wobbleport.Tests.Assets;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Localisation;

/// <summary>
/// Every text ID the code asks for by name is a row of the shipped translation table with a text in every
/// language, and is listed in tools/translations/ids.md.
/// </summary>
public partial class TextIdScanTests
{
    static readonly string RepoRoot = Path.GetDirectoryName(AssetFiles.Root)!;

    // The call shapes that take a text ID as a literal: a lookup, a label's or a field's text ID (assignment,
    // named argument, or a constant whose name says it is a text ID), an error line of a page, and the arms of a
    // method that maps a value to its text ID.
    [GeneratedRegex(@"\b(?:Translate|ShowError|ShowMessage|ShowInfo|SetTextId)\(\s*""([^""\\]*)""")]
    private static partial Regex CallWithId();

    [GeneratedRegex(@"\b\w*[tT]ext_?[iI][dD]\w*\s*[:=]\s*""([^""\\]*)""")]
    private static partial Regex AssignedId();

    [GeneratedRegex(@"\b\w*TextId\w*\s*\([^)]*\)\s*=>\s*\w+\s+switch\s*\{(?<arms>[^}]*)\}")]
    private static partial Regex IdSwitch();

    [GeneratedRegex(@"""([^""\\]*)""")]
    private static partial Regex Literal();

    /// <summary>Text IDs found in C# source, with where each was found; comment lines are skipped.</summary>
    public static Dictionary<string, string> ScanSource(string code, string where)
    {
        var lines = code.Split('\n').Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal));
        string text = string.Join('\n', lines);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string id)
        {
            if (id.Length > 0) found.TryAdd(id, where);
        }
        foreach (Match m in CallWithId().Matches(text)) Add(m.Groups[1].Value);
        foreach (Match m in AssignedId().Matches(text)) Add(m.Groups[1].Value);
        foreach (Match m in IdSwitch().Matches(text))
            foreach (Match lit in Literal().Matches(m.Groups["arms"].Value)) Add(lit.Groups[1].Value);
        return found;
    }

    /// <summary>Every text ID of the game's code: the literals above, and the form and colour names in lower case.</summary>
    static Dictionary<string, string> IdsOfTheCode()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepoRoot, file).Replace('\\', '/');
            if (relative.Contains("/obj/") || relative.Contains("/bin/")) continue;
            foreach (var (id, where) in ScanSource(File.ReadAllText(file), relative)) found.TryAdd(id, where);
        }
        foreach (var name in Enum.GetNames<ShapeType>().Concat(Enum.GetNames<ShapeColor>()))
            found.TryAdd(name.ToLowerInvariant(), "the ShapeType and ShapeColor names (notion titles)");
        return found;
    }

    static Dictionary<string, string[]> Table()
    {
        var rows = File.ReadAllText(Path.Combine(AssetFiles.Root, "Translations.tsv")).Split('\n');
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var row in rows.Skip(3))
        {
            var fields = row.Split('\t');
            table.TryAdd(fields[0], fields);
        }
        return table;
    }

    [Fact]
    public void Every_text_id_of_the_code_has_a_text_in_every_language()
    {
        int languages = File.ReadAllText(Path.Combine(AssetFiles.Root, "Translations.tsv")).Split('\n')[2].Split('\t').Length - 1;
        var table = Table();
        var problems = new List<string>();
        foreach (var (id, where) in IdsOfTheCode().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!table.TryGetValue(id, out var fields)) { problems.Add($"\"{id}\" ({where}) is not in the table"); continue; }
            if (fields.Length - 1 < languages || fields.Skip(1).Any(string.IsNullOrEmpty))
                problems.Add($"\"{id}\" ({where}) has an empty or missing text");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_id_of_the_code_and_of_the_table_is_listed_in_the_id_list()
    {
        var listed = Regex.Matches(File.ReadAllText(Path.Combine(RepoRoot, "tools", "translations", "ids.md")), "`([^`]+)`")
            .Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        var missing = IdsOfTheCode().Keys.Concat(Table().Keys).Where(id => !listed.Contains(id)).Distinct().ToList();
        Assert.True(missing.Count == 0, "not in tools/translations/ids.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_scan_sees_the_code_ids_it_is_there_for()
    {
        var ids = IdsOfTheCode();
        Assert.Contains("kidName", ids.Keys);     // a constant named as a text id
        Assert.Contains("acquired", ids.Keys);    // a switch that maps a state to its id
        Assert.Contains("half_circle", ids.Keys); // a form name
    }

    [Fact]
    public void Scanner_reads_each_call_shape_and_skips_comments_and_dynamic_ids()
    {
        const string code = """
            label.textId = "settings";
            var t = new TranslatedText { textId = "close" };
            string s = TranslationManager.Instance.Translate("deleteKid");
            page.ShowError("internetError");
            Make(textId: "back");
            public const string TitleTextId = "login";
            public static string StateTextId(State s) => s switch { State.A => "ongoing", _ => "notAcquired" };
            // Translate("onlyInAComment")
            Translate($"dynamic{id}");
            if (textId == "compared") return;
            string textId = "";
            """;
        var ids = ScanSource(code, "snippet").Keys.Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "back", "close", "deleteKid", "internetError", "login", "notAcquired", "ongoing", "settings" }, ids);
    }
}
