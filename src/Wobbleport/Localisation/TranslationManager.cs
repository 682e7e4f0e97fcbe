using Wobbleport.Engine;

namespace Wobbleport.Localisation;

/// <summary>Called after the current language changed.</summary>
public delegate void StatusUpdateLanguageChanged();

/// <summary>One row of the translation table: a text id and its texts in the table's language order.</summary>
public sealed class TraductionItem
{
    public string textId = "";
    public string[] tabTraductions = Array.Empty<string>();
}

/// <summary>
/// The texts of the app in the current language, from the text resource "Translations": a table with rows split
/// at line feeds and fields at tabs, nothing trimmed or unquoted. Rows 1 and 2 are ignored, row 3 is the header
/// (its fields after the first are the language codes), every later row is a text id followed by its texts.
/// Lookups fall back to the first language column. The chosen language is kept in the stored settings under
/// "language" (and the settings menu's flag under "Country"). Main thread only; created on first use.
/// </summary>
public sealed class TranslationManager
{
    public const string TableResource = "Translations";
    public const string LanguageKey = "language";
    public const string CountryKey = "Country";
    public const string NotFoundText = "[Translation not found]";

    static TranslationManager? _instance;
    static readonly object locker = new();

    /// <summary>The language codes in the table's column order; a code's position is its language index.</summary>
    public string[] tabLanguages = Array.Empty<string>();
    /// <summary>The table's rows in file order.</summary>
    public List<TraductionItem> lstTranslationItems = new();
    int currentLangIndex;
    string currentLangCode = "";

    /// <summary>Observers of language changes, called in the order they were added.</summary>
    public event StatusUpdateLanguageChanged? OnLanguageChanged;

    public static TranslationManager Instance
    {
        get
        {
            var existing = _instance;
            if (existing != null) return existing;
            lock (locker)
            {
                if (_instance == null)
                {
                    var manager = new TranslationManager();
                    manager.Initialise();
                    _instance = manager;
                }
                return _instance;
            }
        }
    }

    TranslationManager() { }

    void Initialise()
    {
        string code;
        if (StoredSettings.HasKey(LanguageKey) && StoredSettings.GetString(LanguageKey) is { Length: > 0 } stored)
        {
            code = stored;
        }
        else
        {
            if (StoredSettings.HasKey(LanguageKey))
                Log.Warning("TranslationManager : the stored language is not a language code; using the system language");
            code = CodeOfSystemLanguage(DeviceLanguage.Current);
            StoredSettings.SetString(CountryKey, code);
            StoredSettings.SetString(LanguageKey, code);
        }
        if (!StoredSettings.HasKey(CountryKey))
            StoredSettings.SetString(CountryKey, code);
        StoredSettings.Save();
        Load();
        SetLanguage(code, false);
    }

    /// <summary>The table code for the device's language at first start; languages without their own column read as English.</summary>
    public static string CodeOfSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.English => "en",
        SystemLanguage.French => "fr",
        SystemLanguage.Chinese => "zh",
        SystemLanguage.Spanish => "es",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Italian => "it",
        SystemLanguage.German => "de",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Turkish => "tr",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Swedish => "sv",
        _ => "en",
    };

    /// <summary>Reads the translation table. A missing table leaves it empty (every lookup then answers "[Translation not found]").</summary>
    public void Load()
    {
        tabLanguages = Array.Empty<string>();
        lstTranslationItems = new List<TraductionItem>();
        var asset = Resources.LoadText(TableResource);
        if (asset == null)
        {
            Log.Error($"TranslationManager : no translation table \"{TableResource}\" in the assets");
            return;
        }
        string[] rows = asset.Text.Split('\n');
        if (rows.Length > 2)
        {
            string[] header = rows[2].Split('\t');
            tabLanguages = header.Length > 1 ? header[1..] : Array.Empty<string>();
        }
        for (int i = 3; i < rows.Length; i++)
        {
            string[] fields = rows[i].Split('\t');
            lstTranslationItems.Add(new TraductionItem
            {
                textId = fields[0],
                tabTraductions = fields.Length > 1 ? fields[1..] : Array.Empty<string>(),
            });
        }
    }

    /// <summary>
    /// The text of <paramref name="pTextId"/> (exact, case-sensitive) in the current language; the first language's
    /// text when the row has none in the current column; "[Translation not found]" when no row answers.
    /// The first row with the id answers; a later row with the same id is read only when the first has no texts at all.
    /// </summary>
    public string Translate(string pTextId)
    {
        foreach (var item in lstTranslationItems)
        {
            if (!string.Equals(item.textId, pTextId, StringComparison.Ordinal)) continue;
            var texts = item.tabTraductions;
            if (currentLangIndex < texts.Length && texts[currentLangIndex].Length > 0) return texts[currentLangIndex];
            if (texts.Length > 0) return texts[0];
        }
        return NotFoundText;
    }

    /// <summary>
    /// Makes <paramref name="pLanguageCode"/> current and stores it under "language". A code missing from the table's
    /// header keeps the previous lookup column. Observers are called before returning when <paramref name="pTriggerListeners"/> is set.
    /// </summary>
    public void SetLanguage(string pLanguageCode, bool pTriggerListeners)
    {
        currentLangCode = pLanguageCode;
        int index = Array.IndexOf(tabLanguages, pLanguageCode);
        if (index >= 0) currentLangIndex = index;
        StoredSettings.SetString(LanguageKey, pLanguageCode);
        StoredSettings.Save();
        if (pTriggerListeners) OnLanguageChanged?.Invoke();
    }

    public string GetLanguageCode() => currentLangCode;
    public int GetLanguageIndex() => currentLangIndex;

    public void AddLanguageChangedObserver(StatusUpdateLanguageChanged methode) => OnLanguageChanged += methode;
    public void RemoveLanguageChangedObserver(StatusUpdateLanguageChanged methode) => OnLanguageChanged -= methode;

    /// <summary>Forgets the manager; the next <see cref="Instance"/> starts again from the stored settings and the table.</summary>
    internal static void Reset()
    {
        lock (locker) _instance = null;
    }
}
