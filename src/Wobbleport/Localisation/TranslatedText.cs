using System.Globalization;
using Wobbleport.Engine;

namespace Wobbleport.Localisation;

/// <summary>
/// Fills the <see cref="Label"/> on its object with the text of <see cref="textId"/> in the current language, when
/// created and after every language change: the table's two characters backslash-n become line breaks, and with
/// <see cref="toUpper"/> the text is in capitals (by the rules of the current language). The font follows the
/// language: scripts the Latin font lacks (Japanese, Korean, Chinese, Russian, Greek, Thai, Vietnamese) use the
/// CJK-capable font, Japanese and Chinese at 80 % of the designed size when <see cref="reduceSize"/> is set; Latin
/// scripts use "Fonts/Roboto-Bold" (a label already in a Roboto font is left as designed).
/// </summary>
public sealed class TranslatedText : Component
{
    public const string LatinFont = "Fonts/Roboto-Bold";

    /// <summary>
    /// The font for the scripts the Latin font lacks. It stands where the engine's built-in font ("Arial.ttf")
    /// would be used; the desktop renderer also draws any glyph this font lacks from the other shipped fonts.
    /// </summary>
    public const string WideScriptFont = "Fonts/NotoSansCJK-Bold";

    public const float ReducedSizeFactor = 0.8f;

    /// <summary>The text ID; empty leaves the label as it is.</summary>
    public string textId = "";
    public bool toUpper;
    /// <summary>Allow the smaller size for Japanese and Chinese.</summary>
    public bool reduceSize = true;
    public int originalTextSize;
    public int reducedTextSize;

    Label? text;
    bool sizesTaken, reportedNoLabel;
    StatusUpdateLanguageChanged? observer;

    // The last text shown, kept so that translating again with nothing changed allocates nothing.
    string? lastSource, lastCode;
    bool lastUpper;
    string lastShown = "";

    /// <summary>The label on the same object, looked up on first use and kept.</summary>
    public Label? LblText
    {
        get
        {
            if (text.IsAlive()) return text;
            text = GetComponent<Label>();
            if (text != null && !sizesTaken)
            {
                sizesTaken = true;
                originalTextSize = text.FontSize;
                reducedTextSize = (int)(originalTextSize * ReducedSizeFactor);
            }
            return text;
        }
    }

    protected override void OnCreated()
    {
        _ = LblText;
        if (!string.IsNullOrEmpty(textId)) Translate();
        observer = OnLanguageChanged;
        TranslationManager.Instance.AddLanguageChangedObserver(observer);
        RefreshFontToUse();
    }

    protected override void OnDestroyed() => StopObserving();

    void StopObserving()
    {
        if (observer == null) return;
        TranslationManager.Instance.RemoveLanguageChangedObserver(observer);
        observer = null;
    }

    void OnLanguageChanged()
    {
        // A label left over from an engine reset (tests) forgets the manager instead of translating.
        if (IsDestroyed || SceneObject.Scene is not { IsLoaded: true }) { StopObserving(); return; }
        Translate();
    }

    /// <summary>Refreshes the font, then shows the text of <see cref="textId"/> (nothing when it is empty).</summary>
    public void Translate()
    {
        RefreshFontToUse();
        if (string.IsNullOrEmpty(textId)) return;
        var label = Label();
        if (label == null) return;
        var tm = TranslationManager.Instance;
        string source = tm.Translate(textId);
        string code = tm.GetLanguageCode();
        if (!ReferenceEquals(source, lastSource) || toUpper != lastUpper || (toUpper && !ReferenceEquals(code, lastCode)))
        {
            lastSource = source;
            lastUpper = toUpper;
            lastCode = code;
            string shown = source.Replace("\\n", "\n", StringComparison.Ordinal);
            if (toUpper) shown = shown.ToUpper(CultureOf(code));
            lastShown = shown;
        }
        label.Text = lastShown;
    }

    /// <summary>Chooses font, size and best fit for the current language.</summary>
    public void RefreshFontToUse()
    {
        var label = Label();
        if (label == null) return;
        string code = TranslationManager.Instance.GetLanguageCode();
        if (code is "ja" or "ko" or "zh" or "ru" or "gr" or "th" or "vn")
        {
            label.Font = WideScriptFont;
            if (reduceSize && code is "ja" or "zh")
            {
                label.FontSize = reducedTextSize;
                label.BestFit = false;
            }
            else
            {
                label.FontSize = originalTextSize;
                label.BestFit = true;
            }
            return;
        }
        if (label.Font.Contains("roboto", StringComparison.OrdinalIgnoreCase)) return;
        label.Font = LatinFont;
        label.FontSize = originalTextSize;
        label.BestFit = true;
    }

    /// <summary>Empties the label.</summary>
    public void ClearText()
    {
        var label = Label();
        if (label != null) label.Text = "";
    }

    Label? Label()
    {
        var label = LblText;
        if (label == null && !reportedNoLabel)
        {
            reportedNoLabel = true;
            Log.Warning($"TranslatedText : '{SceneObject.Name}' has no Label to fill");
        }
        return label;
    }

    static readonly Dictionary<string, CultureInfo> cultures = new(StringComparer.Ordinal);

    /// <summary>The culture whose capitals a language uses (Turkish dotted İ); invariant for codes without one.</summary>
    static CultureInfo CultureOf(string code)
    {
        if (cultures.TryGetValue(code, out var culture)) return culture;
        try { culture = code.Length == 2 ? CultureInfo.GetCultureInfo(code) : CultureInfo.InvariantCulture; }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        cultures[code] = culture;
        return culture;
    }
}
