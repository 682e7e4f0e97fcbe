/*
 * Exercises the accessibility settings through the real settings file in a temporary data folder.
 * Tests write or save that file, call StoredSettings.Reload to drop what is in memory, then read
 * the settings back, so a pass shows what is stored and not just what was assigned. The last two
 * tests cover the command-line switches and the translated texts of the options.
 */
using Wobbleport.Accounts;
using Wobbleport.Desktop;
using Wobbleport.Engine;
using Wobbleport.Tests.Assets;
using Xunit;

namespace Wobbleport.Tests.Accounts;

/// <summary>
/// The four accessibility settings live in the config folder's stored settings beside the language: off by default,
/// kept across runs, readable from settings files written before they existed (and from hand-edited ones), never
/// touching the user file; values given for one run (the command-line switches) win and are never written.
/// </summary>
public class AccessibilitySettingsTests
{
    /// <summary>
    /// Enum.GetValues orders by numeric value, so assertions that map over this array depend on the
    /// order of the enum's values.
    /// </summary>
    static readonly AccessibilitySetting[] All = Enum.GetValues<AccessibilitySetting>();

    [Fact]
    public void Settings_start_off_are_kept_in_the_settings_file_and_leave_the_user_file_alone()
    {
        using var folder = new TempDataFolder();
        // A settings file of an earlier version: the language keys only.
        File.WriteAllText(folder.PathOf(StoredSettings.FileName), """{ "Country": "fr", "language": "fr" }""");
        StoredSettings.Reload();
        // Reading the current kid makes the account manager create its user file, which gives the
        // byte comparison at the end something to compare with.
        _ = AccountManager.Instance.CurrentKid;
        byte[] userFile = File.ReadAllBytes(folder.PathOf("DataFile.xml"));
        Assert.All(All, s => Assert.False(AccessibilitySettings.Get(s)));

        var changes = new List<AccessibilitySetting>();
        void Record(AccessibilitySetting s) => changes.Add(s);
        AccessibilitySettings.Changed += Record;
        try
        {
            AccessibilitySettings.ColourCue = true;
            AccessibilitySettings.ReducedMotion = true;
            // Assigning the value a setting already has raises no Changed event. The same goes for
            // TapToMove below, which is off by default, so four assignments give two events.
            AccessibilitySettings.ReducedMotion = true;
            AccessibilitySettings.TapToMove = false;
        }
        finally
        {
            AccessibilitySettings.Changed -= Record;
        }
        Assert.Equal(new[] { AccessibilitySetting.ColourCue, AccessibilitySetting.ReducedMotion }, changes);

        StoredSettings.Reload();
        // The two settings switched on are the first and last values of the enum.
        Assert.Equal(new[] { true, false, false, true }, All.Select(AccessibilitySettings.Get));
        Assert.Equal("fr", StoredSettings.GetString("language"));
        string json = File.ReadAllText(folder.PathOf(StoredSettings.FileName));
        Assert.Contains("\"colourCue\": 1", json);
        // Switching off a setting that was already off still writes it, as 0.
        Assert.Contains("\"tapToMove\": 0", json);
        Assert.Equal(userFile, File.ReadAllBytes(folder.PathOf("DataFile.xml")));
    }

    /// <summary>
    /// Numbers are on when they are not zero, so 2 and -1 count as on. Strings are trimmed and are
    /// on for "true" in any case or for the number 1; other words, such as "yes", and the empty
    /// string are off.
    /// </summary>
    public static TheoryData<string, bool> StoredValues() => new()
    {
        { "1", true }, { "0", false }, { "2", true }, { "-1", true }, { "0.0", false },
        { "\"true\"", true }, { "\"True\"", true }, { "\" 1 \"", true }, { "\"yes\"", false }, { "\"\"", false }, { "\"0\"", false },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_reads_as_on_only_when_it_says_so(string json, bool on)
    {
        using var folder = new TempDataFolder();
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON.
        File.WriteAllText(folder.PathOf(StoredSettings.FileName), $$"""{ "largeTargets": {{json}} }""");
        StoredSettings.Reload();
        Assert.Equal(on, AccessibilitySettings.LargeTargets);
        // A value that is not understood is read as off without any log warning.
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_value_for_the_run_wins_and_is_never_written()
    {
        using var folder = new TempDataFolder();
        // Stores an explicit 0 first, so the file has a value that differs from the one given for
        // the run.
        AccessibilitySettings.TapToMove = false;
        AccessibilitySettings.SetForRun(AccessibilitySetting.TapToMove, true);
        Assert.True(AccessibilitySettings.TapToMove);
        // Another part of the game saves the settings: the run's value stays out of the file.
        StoredSettings.SetString("language", "de");
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.True(AccessibilitySettings.TapToMove);
        Assert.Contains("\"tapToMove\": 0", File.ReadAllText(folder.PathOf(StoredSettings.FileName)));
        // Dropping the run's values uncovers the stored 0 again.
        AccessibilitySettings.ClearRunValues();
        Assert.False(AccessibilitySettings.TapToMove);
    }

    [Fact]
    public void The_command_line_switches_turn_the_settings_on_for_the_run()
    {
        var options = Options.Parse(["--tap-to-move", "--reduced-motion", "--colour-cue", "--large-targets", "--headless"], out string? error);
        Assert.Null(error);
        // The list keeps the order of the switches, and --headless adds nothing to it.
        Assert.Equal(new[] { AccessibilitySetting.TapToMove, AccessibilitySetting.ReducedMotion, AccessibilitySetting.ColourCue, AccessibilitySetting.LargeTargets }, options!.AccessibilityForRun);
        Assert.Empty(Options.Parse([], out _)!.AccessibilityForRun);
    }

    [Fact]
    public void Every_setting_has_a_label_and_an_explanation_translated_in_every_language()
    {
        // Maps each row's id to its texts, skipping comment lines. ToDictionary throws on a
        // repeated id, so duplicate rows fail the test too.
        var rows = File.ReadAllLines(Path.Combine(AssetFiles.Root, "Translations.tsv"))
            .Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToDictionary(r => r[0], r => r[1..]);
        // The header row, whose first cell is "id", gives the number of language columns every
        // other row must match.
        int languages = rows["id"].Length;
        Assert.Equal(13, languages);
        // Options has to list each enum value once and in enum order; a new setting without an
        // entry fails here.
        Assert.Equal(All, AccessibilitySettings.Options.Select(o => o.Setting));
        foreach (var option in AccessibilitySettings.Options)
            foreach (string id in new[] { option.LabelId, option.ExplanationId })
            {
                Assert.True(rows.TryGetValue(id, out var texts), $"no row {id}");
                Assert.Equal(languages, texts.Length);
                Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t), id));
                // Translated, not copied: every other language says it in its own words.
                Assert.True(texts.Skip(1).Count(t => t != texts[0]) == languages - 1, $"{id} has English texts in other columns");
            }
    }
}
