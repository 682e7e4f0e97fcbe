/*
 * Checks how a TranslatedText component writes text, font, size and best fit into the Label beside
 * it. Each test opens a LabelScene first, because the translation manager is shared static state
 * that needs a settings folder, a table and a language before a label is made. Make then builds a
 * label, and the test changes the language with or without telling observers and reads the label
 * back. Expected texts come from the shipped table, so editing those rows can fail these tests.
 */
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Localisation;

/// <summary>The shipped translation table, a temp settings folder and a headless engine.</summary>
sealed class LabelScene : IDisposable
{
    readonly TempDataFolder folder;
    public readonly HeadlessHost Host;

    public LabelScene(string language)
    {
        folder = new TempDataFolder();
        // Has to follow the temp folder, which on its own offers no translation table; after the
        // reset the shipped one is read.
        AppPaths.ResetAssetsDirectory();
        TranslationManager.Instance.SetLanguage(language, false);
        Host = new HeadlessHost();
    }

    /// <summary>A label designed at <paramref name="size"/> in <paramref name="font"/>, with its translated text set up before it is created.</summary>
    public static (Label label, TranslatedText tt) Make(string textId, int size = 30, string font = "Fonts/Roboto-Bold", bool toUpper = false, bool reduceSize = true, bool bestFit = false)
    {
        // The object starts inactive so that the id, font and size are in place when
        // SetActive(true) brings the components to life. Activated earlier, the label would be
        // translated with an empty id and default options.
        var o = new SceneObject("Label " + textId, active: false);
        var label = o.AddComponent<Label>();
        label.FontSize = size;
        label.Font = font;
        label.BestFit = bestFit;
        // A marker text: a test that still reads "designed" knows that no translation was written.
        label.Text = "designed";
        var tt = o.AddComponent<TranslatedText>();
        tt.textId = textId;
        tt.toUpper = toUpper;
        tt.reduceSize = reduceSize;
        o.SetActive(true);
        return (label, tt);
    }

    /// <summary>
    /// Disposes in the reverse order of construction, so the host ends while its data folder still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

public class TranslatedTextTests
{
    [Fact]
    public void A_label_shows_its_text_when_created_and_again_after_each_language_change()
    {
        using var s = new LabelScene("fr");
        var (label, _) = LabelScene.Make("settings");
        Assert.Equal("Réglages", label.Text);

        TranslationManager.Instance.SetLanguage("de", true);
        Assert.Equal("Einstellungen", label.Text);
        TranslationManager.Instance.SetLanguage("de", false); // no observers told: nothing changes
        // The manager now answers in English, yet the label keeps its German text, since it is
        // rewritten only when observers are told.
        TranslationManager.Instance.SetLanguage("en", false);
        Assert.Equal("Einstellungen", label.Text);
    }

    [Fact]
    public void Backslash_n_breaks_the_line_and_upper_case_follows_the_language()
    {
        using var s = new LabelScene("en");
        // The table holds a backslash followed by the letter n; the label shows a real line break,
        // and the upper-casing below must not turn it into "\N".
        var (lines, _) = LabelScene.Make("penguinFrequency");
        Assert.Equal("Levels between\nminigames", lines.Text);
        var (upper, _) = LabelScene.Make("penguinFrequency", toUpper: true);
        Assert.Equal("LEVELS BETWEEN\nMINIGAMES", upper.Text);

        var (login, _) = LabelScene.Make("login", toUpper: true);
        TranslationManager.Instance.SetLanguage("tr", true);
        Assert.Equal("GİRİŞ YAP", login.Text); // Turkish capitals keep the dot on the i
    }

    [Fact]
    public void An_empty_id_keeps_the_designed_text_and_an_unknown_one_says_so()
    {
        using var s = new LabelScene("en");
        var (plain, tt) = LabelScene.Make("");
        // An empty id is not looked up, otherwise the not-found text would replace the designed
        // one.
        Assert.Equal("designed", plain.Text);
        tt.ClearText();
        Assert.Equal("", plain.Text);

        var (unknown, _) = LabelScene.Make("noSuchText");
        Assert.Equal(TranslationManager.NotFoundText, unknown.Text);

        // Menu code changes the id and translates again.
        tt.textId = "close";
        // Here tt still belongs to the label named plain, which ClearText emptied, so the new text
        // also shows that clearing is not final.
        tt.Translate();
        Assert.Equal("Close", plain.Text);
    }

    [Fact]
    public void Japanese_uses_the_wide_script_font_at_80_percent_without_best_fit_and_English_goes_back()
    {
        using var s = new LabelScene("en");
        var (label, tt) = LabelScene.Make("settings", size: 31);
        // 80 percent of 31 is 24.8, kept as 24: the fraction is dropped, not rounded.
        Assert.Equal((31, 24), (tt.originalTextSize, tt.reducedTextSize));
        Assert.Equal(("Fonts/Roboto-Bold", 31, false), (label.Font, label.FontSize, label.BestFit)); // a Roboto label stays as designed

        TranslationManager.Instance.SetLanguage("ja", true);
        Assert.Equal("設定", label.Text);
        Assert.Equal((TranslatedText.WideScriptFont, 24, false), (label.Font, label.FontSize, label.BestFit));

        TranslationManager.Instance.SetLanguage("en", true);
        // The way back is not an exact undo: font and size return to the design, but best fit is
        // now on although the label started with it off.
        Assert.Equal(("Fonts/Roboto-Bold", 31, true), (label.Font, label.FontSize, label.BestFit));
    }

    [Theory]
    [InlineData("ko", true, 40, true)]
    [InlineData("ru", true, 40, true)]
    [InlineData("zh", true, 32, false)]
    [InlineData("zh", false, 40, true)]
    [InlineData("ja", false, 40, true)]
    public void Wide_scripts_reduce_only_Japanese_and_Chinese_and_only_when_allowed(string code, bool reduceSize, int size, bool bestFit)
    {
        using var s = new LabelScene(code);
        // The language is set before the label exists, so this covers the layout chosen at
        // creation. A reduced label goes from 40 to 32 with best fit off; the others keep 40 and
        // turn it on.
        var (label, _) = LabelScene.Make("settings", size: 40, reduceSize: reduceSize);
        Assert.Equal((TranslatedText.WideScriptFont, size, bestFit), (label.Font, label.FontSize, label.BestFit));
    }

    [Fact]
    public void A_label_in_another_latin_font_gets_roboto_at_its_designed_size_with_best_fit()
    {
        using var s = new LabelScene("sv");
        var (label, _) = LabelScene.Make("settings", size: 28, font: "Fonts/Other");
        // Swedish needs no wide-script font, but a font other than Roboto is still replaced. The
        // size stays 28 and best fit absorbs the difference in width.
        Assert.Equal(("Fonts/Roboto-Bold", 28, true), (label.Font, label.FontSize, label.BestFit));
        Assert.Equal("Inställningar", label.Text);
    }

    [Fact]
    public void A_destroyed_label_stops_listening()
    {
        using var s = new LabelScene("en");
        var (label, tt) = LabelScene.Make("settings");
        SceneObject.DestroyImmediate(label.SceneObject);
        TranslationManager.Instance.SetLanguage("fr", true);
        // The label still holds its English text after the French notification, and the empty log
        // shows that no callback ran and complained about the destroyed object.
        Assert.Equal("Settings", label.Text);
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void A_translated_text_without_a_label_logs_once()
    {
        using var s = new LabelScene("en");
        var tt = new SceneObject("Bare").AddComponent<TranslatedText>();
        tt.textId = "settings";
        tt.Translate();
        tt.Translate();
        // Translate ran twice without a Label to write to, yet the message may appear only once,
        // so repeated language changes don't flood the log.
        Assert.Single(Log.Lines(), l => l.Text.Contains("'Bare' has no Label"));
    }
}
