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
/// Lookups fall back to the English column. The table is checked as it is read (see <see cref="Load"/>). The chosen language is kept in the stored settings under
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
        bool changed = false;
        if (StoredSettings.HasKey(LanguageKey) && StoredSettings.GetString(LanguageKey) is { Length: > 0 } stored)
        {
            code = stored;
        }
        else
        {
            if (StoredSettings.HasKey(LanguageKey))
                Log.Warning($"TranslationManager : the stored language in {StoredSettings.FileName} is not a language code; using the system language");
            code = CodeOfSystemLanguage(DeviceLanguage.Current);
            StoredSettings.SetString(CountryKey, code);
            StoredSettings.SetString(LanguageKey, code);
            changed = true;
        }
        if (!StoredSettings.HasKey(CountryKey))
        {
            StoredSettings.SetString(CountryKey, code);
            changed = true;
        }
        // Written only when the first start (or a damaged file) set something: a start reads, it does not rewrite.
        if (changed) StoredSettings.Save();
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

    /// <summary>The language columns a table must have, in this order, after the id column.</summary>
    public static readonly IReadOnlyList<string> TableLanguages = new[] { "en", "fr", "zh", "es", "pt", "it", "de", "ja", "ko", "tr", "nl", "ru", "sv" };
    /// <summary>The column every other language falls back to.</summary>
    public const string FallbackLanguage = "en";
    /// <summary>Larger tables are not read (the shipped one is about 20 KB).</summary>
    public const long MaxTableBytes = 4L * 1024 * 1024;

    // The column of the fallback language (the first column when the table has none).
    int fallbackIndex;

    /// <summary>
    /// Reads the translation table and checks it: the header must name the 13 languages of <see cref="TableLanguages"/>
    /// in order, every row needs its English text, and a language column that is missing or mostly empty is an error
    /// naming it. A cell that is empty or holds what is not text (control characters, undecodable bytes) reads as
    /// English. A missing, binary or oversized table leaves it empty (every lookup then answers "[Translation not found]").
    /// </summary>
    public void Load()
    {
        tabLanguages = Array.Empty<string>();
        lstTranslationItems = new List<TraductionItem>();
        fallbackIndex = 0;
        var asset = Resources.LoadText(TableResource, MaxTableBytes);
        if (asset == null)
        {
            Log.Error($"TranslationManager : no translation table \"{TableResource}\" in the assets");
            return;
        }
        string text = asset.Text;
        if (text.Contains('\0'))
        {
            Log.Error($"TranslationManager : the translation table \"{TableResource}\" is not a text table; every label shows \"{NotFoundText}\"");
            return;
        }
        string[] rows = text.Split('\n');
        if (rows.Length > 2)
        {
            string[] header = rows[2].TrimEnd('\r').Split('\t');
            tabLanguages = header.Length > 1 ? header[1..] : Array.Empty<string>();
        }
        for (int i = 3; i < rows.Length; i++)
        {
            string[] fields = rows[i].TrimEnd('\r').Split('\t');
            lstTranslationItems.Add(new TraductionItem
            {
                textId = fields[0],
                tabTraductions = fields.Length > 1 ? fields[1..] : Array.Empty<string>(),
            });
        }
        int english = Array.IndexOf(tabLanguages, FallbackLanguage);
        fallbackIndex = english >= 0 ? english : 0;
        Check(english);
    }

    // Logs what is wrong with the table just read, and empties its bad cells so they read as English.
    void Check(int english)
    {
        string table = $"the translation table \"{TableResource}\"";
        if (tabLanguages.Length == 0)
        {
            Log.Error($"TranslationManager : {table} has no header row naming its languages; every label shows \"{NotFoundText}\"");
            return;
        }
        var missing = TableLanguages.Where(l => Array.IndexOf(tabLanguages, l) < 0).ToList();
        if (missing.Count > 0)
            Log.Error($"TranslationManager : {table} has no column for {string.Join(", ", missing)}{(english < 0 ? "; the first column stands in for English" : "")}");
        var present = tabLanguages.Where(l => TableLanguages.Contains(l)).ToList();
        var expectedOrder = TableLanguages.Where(present.Contains).ToList();
        if (!present.SequenceEqual(expectedOrder) || tabLanguages.Length != present.Count)
            Log.Error($"TranslationManager : the header of {table} names \"{string.Join(" ", tabLanguages)}\"; expected \"{string.Join(" ", TableLanguages)}\" in this order");

        int rows = 0, badCells = 0;
        var noEnglish = new List<string>();
        var empty = new int[tabLanguages.Length];
        foreach (var item in lstTranslationItems)
        {
            if (item.textId.Length == 0) continue;
            rows++;
            var texts = item.tabTraductions;
            for (int c = 0; c < texts.Length; c++)
            {
                if (texts[c].Length > 0 && !IsText(texts[c]))
                {
                    texts[c] = "";
                    badCells++;
                }
            }
            for (int c = 0; c < tabLanguages.Length; c++)
                if (c >= texts.Length || texts[c].Length == 0) empty[c]++;
            if (fallbackIndex >= texts.Length || texts[fallbackIndex].Length == 0) noEnglish.Add(item.textId);
        }
        if (rows == 0)
        {
            Log.Error($"TranslationManager : {table} has no texts; every label shows \"{NotFoundText}\"");
            return;
        }
        if (noEnglish.Count > 0)
            Log.Error($"TranslationManager : {noEnglish.Count} row(s) of {table} have no English text: {string.Join(", ", noEnglish.Take(5).Select(Quote))}{(noEnglish.Count > 5 ? "…" : "")}");
        for (int c = 0; c < tabLanguages.Length; c++)
            if (c != fallbackIndex && empty[c] * 2 > rows)
                Log.Error($"TranslationManager : the column \"{tabLanguages[c]}\" of {table} is mostly empty ({empty[c]} of {rows} texts); its labels show English");
        if (badCells > 0)
            Log.Warning($"TranslationManager : {badCells} cell(s) of {table} are not text (control characters or undecodable bytes); they read as English");
    }

    static string Quote(string id) => id.Length > 40 ? $"\"{id[..40]}…\"" : $"\"{id}\"";

    // Text a label can show: no control characters (the table writes line breaks as the two characters \n) and no
    // replacement characters left by bytes that were not UTF-8.
    static bool IsText(string cell)
    {
        foreach (char ch in cell)
            if (char.IsControl(ch) || ch == '\uFFFD') return false;
        return true;
    }

    /// <summary>
    /// The text of <paramref name="pTextId"/> (exact, case-sensitive) in the current language; the English text
    /// when the row has none in the current column; "[Translation not found]" when no row answers.
    /// The first row with the id answers; a later row with the same id is read only when the first has no texts at all.
    /// </summary>
    public string Translate(string pTextId)
    {
        foreach (var item in lstTranslationItems)
        {
            if (!string.Equals(item.textId, pTextId, StringComparison.Ordinal)) continue;
            var texts = item.tabTraductions;
            if (currentLangIndex < texts.Length && texts[currentLangIndex].Length > 0) return texts[currentLangIndex];
            if (fallbackIndex < texts.Length && texts[fallbackIndex].Length > 0) return texts[fallbackIndex];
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
