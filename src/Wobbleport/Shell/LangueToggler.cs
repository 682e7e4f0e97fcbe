using Wobbleport.Engine;
using Wobbleport.Localisation;

namespace Wobbleport.Shell;

/// <summary>
/// The game's language button: it switches the written and spoken language between the device's language and
/// English (English and French on an English device) and shows the flag of the language a tap leads to.
/// </summary>
public sealed class LangueToggler : Behaviour
{
    public const int EnglishFlag = 0;
    public const int FlagCount = 21;

    public Image? currentLanguageImage;
    public Image? currentLanguageImageShadow;
    /// <summary>Flags, in this order of indexes: 0 English, 1 French, 2 Spanish, 4 Portuguese, 6 Italian, 7 German, 8 Russian, 9 Turkish, 10 Dutch, 15 Swedish, 17 Chinese, 19 Korean, 20 Japanese.</summary>
    public Sprite?[] flagImage = new Sprite?[FlagCount];
    public Sprite?[] flagShadowImage = new Sprite?[FlagCount];
    public string mainLanguage = "en";
    public string secondaryLanguage = "fr";

    StatusUpdateLanguageChanged? observer;

    /// <summary>Index of the flag shown now.</summary>
    public int ShownFlag { get; private set; } = -1;

    protected override void OnStart()
    {
        observer ??= SetLangueToggleButton;
        TranslationManager.Instance.AddLanguageChangedObserver(observer);
        SetLangueToggleButton();
    }

    protected override void OnDestroyed()
    {
        if (observer != null) TranslationManager.Instance.RemoveLanguageChangedObserver(observer);
    }

    /// <summary>The two languages of the toggle, from the language chosen at first start ("Country").</summary>
    public void SetLangueToggleButton()
    {
        string country = StoredSettings.GetString(TranslationManager.CountryKey, "en");
        if (country == "en")
        {
            mainLanguage = "en";
            secondaryLanguage = "fr";
        }
        else
        {
            mainLanguage = country;
            secondaryLanguage = "en";
        }
        SetFlag();
    }

    /// <summary>Switches to the other language of the toggle (observers are told), then shows the next flag.</summary>
    public void ToggleLanguage()
    {
        var translations = TranslationManager.Instance;
        translations.SetLanguage(translations.GetLanguageCode() == mainLanguage ? secondaryLanguage : mainLanguage, true);
        SetFlag();
    }

    /// <summary>Shows the flag of the language a tap leads to: English while another language is spoken.</summary>
    public void SetFlag()
    {
        int i = FlagIndex(TranslationManager.Instance.GetLanguageCode(), mainLanguage, secondaryLanguage);
        if (i < 0) return;
        ShownFlag = i;
        if (currentLanguageImage != null && i < flagImage.Length) currentLanguageImage.Sprite = flagImage[i];
        if (currentLanguageImageShadow != null && i < flagShadowImage.Length) currentLanguageImageShadow.Sprite = flagShadowImage[i];
    }

    /// <summary>The flag to show, or −1 to leave the flag as it is.</summary>
    public static int FlagIndex(string currentLanguage, string mainLanguage, string secondaryLanguage)
    {
        if (currentLanguage != "en") return EnglishFlag;
        if (mainLanguage == "fr" || secondaryLanguage == "fr") return 1;
        return mainLanguage switch
        {
            "zh" => 17,
            "de" => 7,
            "es" => 2,
            "it" => 6,
            "ja" => 20,
            "ko" => 19,
            "nl" => 10,
            "pt" => 4,
            "ru" => 8,
            "sv" => 15,
            "tr" => 9,
            _ => -1,
        };
    }
}
