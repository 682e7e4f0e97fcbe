/*
 * Turns the culture of the process into one of a fixed set of languages, by looking up its ISO
 * language code in a table. At first start TranslationManager passes the result to
 * CodeOfSystemLanguage, which picks the table column; a stored language bypasses this.
 */
using System.Globalization;

namespace Wobbleport.Localisation;

/// <summary>The languages a device can be set to that the game deals with; any other is <see cref="Unknown"/>.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Also the answer for a culture outside the table; CodeOfSystemLanguage turns it into "en", as
    /// it does Danish, Greek and others without an arm there.
    /// </summary>
    Unknown = 0,
    Chinese,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Portuguese,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Vietnamese,
}

/// <summary>The device's language, read from the user interface culture of the process.</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Norwegian needs three keys because cultures report Bokmål as "nb" and Nynorsk as "nn",
    /// besides the general "no".
    /// </summary>
    static readonly Dictionary<string, SystemLanguage> byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["zh"] = SystemLanguage.Chinese,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pt"] = SystemLanguage.Portuguese,
        ["ru"] = SystemLanguage.Russian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of <see cref="CultureInfo.CurrentUICulture"/>.</summary>
    public static SystemLanguage Current => FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>
    /// Region and script are dropped: "pt-BR" and "pt-PT" both give "pt", so Portuguese. The
    /// invariant culture gives "iv", which has no entry, so Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
        => byIsoCode.TryGetValue(culture.TwoLetterISOLanguageName, out var language) ? language : SystemLanguage.Unknown;
}
