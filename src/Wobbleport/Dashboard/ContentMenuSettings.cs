using System.Globalization;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The settings page: sound, the minigames' music, how many levels come between two minigames (2 to 15, then "∞":
/// none), the interface language (a flag button per language of the table, the current one marked), and the four
/// accessibility switches with their explanations. Every change is saved at once. The language buttons are collected
/// when the page first starts; a language change translates every label at once.
/// </summary>
public sealed class ContentMenuSettings : AbstractSpecificContentMenu
{
    public const string TitleTextId = "settings";
    public const string Infinity = "\u221E";

    /// <summary>The minigame music switch.</summary>
    public Checkbox? chkMusic;
    /// <summary>The sound switch (a switch of its own: the sound is not read from the music's switch).</summary>
    public Checkbox? chkSound;
    public Label? penguinFrequencyLabel;
    public CountryButton[] tabCountryButtons = Array.Empty<CountryButton>();
    /// <summary>The accessibility switches, in the order of <see cref="AccessibilitySettings.Options"/>.</summary>
    public Checkbox[] accessibilitySwitches = Array.Empty<Checkbox>();

    protected override void OnStart()
    {
        tabCountryButtons = SceneObject.GetComponentsInChildren<CountryButton>(includeInactive: true);
        string code = TranslationManager.Instance.GetLanguageCode();
        foreach (var b in tabCountryButtons) b.SetSelected(b.countryCode == code);
        Refresh();
    }

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (pIsShown) Refresh();
    }

    /// <summary>Shows the stored values (the page may be shown after a change made elsewhere, a log-out for one).</summary>
    void Refresh()
    {
        var user = AccountManager.Instance.user;
        if (user == null) return;
        ShowFrequency(user.levelsBetweenRewards);
        chkMusic?.SetIsOnWithoutNotify(user.penguinMusic);
        chkSound?.SetIsOnWithoutNotify(user.sound);
        var options = AccessibilitySettings.Options;
        for (int i = 0; i < accessibilitySwitches.Length && i < options.Count; i++)
            accessibilitySwitches[i].SetIsOnWithoutNotify(AccessibilitySettings.Get(options[i].Setting));
    }

    /// <summary>The number of levels between two minigames as shown: the number, or "∞" above 15.</summary>
    public static string FrequencyText(int value) => value > 15 ? Infinity : value.ToString(CultureInfo.InvariantCulture);

    void ShowFrequency(int value)
    {
        if (penguinFrequencyLabel != null) penguinFrequencyLabel.Text = FrequencyText(value);
    }

    /// <summary>Makes <paramref name="pNewLanguageCode"/> the interface language (nothing when it already is) and marks its button.</summary>
    public void SetCurrentLanguage(string pNewLanguageCode)
    {
        var tm = TranslationManager.Instance;
        if (pNewLanguageCode == tm.GetLanguageCode()) return;
        tm.SetLanguage(pNewLanguageCode, true);
        AccountManager.Instance.SetLanguage(RecordLanguageCode(pNewLanguageCode));
        foreach (var b in tabCountryButtons) b.SetSelected(b.countryCode == pNewLanguageCode);
    }

    /// <summary>The user record's code for an interface language ("sv" is kept as "se", "nl" as "du").</summary>
    public static string RecordLanguageCode(string interfaceCode)
    {
        foreach (var language in Enum.GetValues<SystemLanguage>())
            if (TranslationManager.CodeOfSystemLanguage(language) == interfaceCode) return AppSettings.LanguageSystemToString(language);
        return interfaceCode;
    }

    /// <summary>The minigame music follows its switch; saved.</summary>
    public void OnPenguinMusicSettingPressed(bool isOn)
    {
        var accounts = AccountManager.Instance;
        if (accounts.user == null) return;
        accounts.user.penguinMusic = isOn;
        accounts.SaveUserData();
    }

    /// <summary>The sound follows its switch: the listener's volume at once, and saved.</summary>
    public void OnMusicSettingPressed(bool isOn)
    {
        var accounts = AccountManager.Instance;
        if (accounts.user == null) return;
        accounts.user.sound = isOn;
        AudioListener.Volume = isOn ? 1f : 0f;
        accounts.SaveUserData();
    }

    public void IncrementPenguinFrequency()
    {
        var accounts = AccountManager.Instance;
        var user = accounts.user;
        if (user == null) return;
        if (user.levelsBetweenRewards < 15) user.levelsBetweenRewards++;
        else if (user.levelsBetweenRewards == 15) user.levelsBetweenRewards = 16;
        else return;
        accounts.SaveUserData();
        ShowFrequency(user.levelsBetweenRewards);
    }

    public void DecrementPenguinFrequency()
    {
        var accounts = AccountManager.Instance;
        var user = accounts.user;
        if (user == null || user.levelsBetweenRewards < 3) return;
        user.levelsBetweenRewards--;
        accounts.SaveUserData();
        ShowFrequency(user.levelsBetweenRewards);
    }

    // ------------------------------------------------------------------ building

    /// <summary>The flag picture of each table language (an index of <see cref="FlagPictures"/>).</summary>
    public static int FlagOf(string code) => code switch
    {
        "en" => 0,
        "fr" => 1,
        "es" => 2,
        "pt" => 4,
        "it" => 6,
        "de" => 7,
        "ru" => 8,
        "tr" => 9,
        "nl" => 10,
        "sv" => 15,
        "zh" => 17,
        "ko" => 19,
        "ja" => 20,
        _ => 0,
    };

    /// <summary>Builds the page in <paramref name="pages"/> (the shared panel's content holder); it starts hidden.</summary>
    public static ContentMenuSettings Create(Transform pages)
    {
        var root = RectTransform.Create("SettingsMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuSettings>();
        menu.titleCode = TitleTextId;
        var topLeft = new Vector2(0f, 1f);

        // Left: sound, music, minigame frequency, then the languages.
        var left = Card(root.Transform, "General", new Vector2(40, -8), new Vector2(540, 548));
        var sound = SwitchRow(left, "Sound", "sound", DashboardIcon.Sound, 0);
        sound.OnValueChanged += menu.OnMusicSettingPressed;
        menu.chkSound = sound;
        var music = SwitchRow(left, "Music", "penguinMusic", DashboardIcon.Music, 1);
        music.OnValueChanged += menu.OnPenguinMusicSettingPressed;
        menu.chkMusic = music;

        var frequencyTitle = MenuLook.Text(left, "FrequencyTitle", "penguinFrequency", 22, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        frequencyTitle.RectTransform.Place(topLeft, new Vector2(250, 62), new Vector2(24, -150), topLeft);
        var noMinigames = MenuLook.Text(left, "NoMinigames", "noMinigames", 16, MenuLook.SoftText, TextAnchor.MiddleLeft);
        noMinigames.RectTransform.Place(topLeft, new Vector2(250, 26), new Vector2(24, -210), topLeft);
        var minus = Stepper(left, "FrequencyDown", "\u2212", new Vector2(290, -158));
        minus.OnClick += menu.DecrementPenguinFrequency;
        var value = MenuLook.Text(left, "PenguinFrequency", "", 36, MenuLook.TextGrey);
        value.RectTransform.Place(topLeft, new Vector2(86, 64), new Vector2(358, -158));
        menu.penguinFrequencyLabel = value;
        var plus = Stepper(left, "FrequencyUp", "+", new Vector2(450, -158));
        plus.OnClick += menu.IncrementPenguinFrequency;

        var languageTitle = MenuLook.Text(left, "LanguageTitle", "language", 24, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        languageTitle.RectTransform.Place(topLeft, new Vector2(400, 40), new Vector2(24, -238), topLeft);
        var codes = TranslationManager.TableLanguages;
        for (int i = 0; i < codes.Count; i++)
        {
            int col = i % 5, row = i / 5;
            CountryButton.Create(left, menu, codes[i], new Vector2(18 + col * 102, -280 - row * 88));
        }

        // Right: the accessibility switches, each with its explanation.
        var right = Card(root.Transform, "Accessibility", new Vector2(600, -8), new Vector2(560, 548));
        var options = AccessibilitySettings.Options;
        menu.accessibilitySwitches = new Checkbox[options.Count];
        for (int i = 0; i < options.Count; i++)
        {
            var option = options[i];
            float y = -22 - i * 132;
            var label = MenuLook.Text(right, option.Setting + "Label", option.LabelId, 24, MenuLook.TextGrey, TextAnchor.MiddleLeft);
            label.RectTransform.Place(topLeft, new Vector2(400, 40), new Vector2(24, y), topLeft);
            var info = MenuLook.Text(right, option.Setting + "Info", option.ExplanationId, 18, MenuLook.SoftText, TextAnchor.UpperLeft);
            info.RectTransform.Place(topLeft, new Vector2(400, 70), new Vector2(24, y - 44), topLeft);
            var toggle = PageLook.Switch(right, option.Setting + "Switch", topLeft, new Vector2(534, y - 50), new Vector2(1f, 0.5f));
            var setting = option.Setting;
            toggle.OnValueChanged += on => AccessibilitySettings.Set(setting, on);
            menu.accessibilitySwitches[i] = toggle;
        }
        return menu;
    }

    static Transform Card(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var card = MenuLook.Panel(parent, name, new Vector2(0f, 1f), size, at, MenuLook.SoftBackground with { A = 0.55f }, 24f);
        card.Pivot = new Vector2(0f, 1f);
        card.SceneObject.GetComponent<Image>()!.ShadowColor = Color.Clear;
        return card.Transform;
    }

    static Checkbox SwitchRow(Transform parent, string name, string textId, DashboardIcon icon, int row)
    {
        var topLeft = new Vector2(0f, 1f);
        float y = -20 - row * 64;
        PageLook.Icon(parent, name + "Icon", icon, topLeft, 36, new Vector2(26, y - 8), MenuLook.ActionBlue, topLeft);
        var label = MenuLook.Text(parent, name + "Label", textId, 24, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        label.RectTransform.Place(topLeft, new Vector2(360, 52), new Vector2(76, y), topLeft);
        return PageLook.Switch(parent, name + "Switch", topLeft, new Vector2(516, y - 26), new Vector2(1f, 0.5f));
    }

    static Button Stepper(Transform parent, string name, string glyph, Vector2 at)
    {
        var rt = MenuLook.Panel(parent, name, new Vector2(0f, 1f), new Vector2(64), at, Color.White, 32f);
        rt.SceneObject.GetComponent<Image>()!.ShadowColor = new Color(0.1f, 0.16f, 0.28f, 0.12f);
        var label = MenuLook.Text(rt.Transform, "Glyph", "", 40, MenuLook.ActionBlue);
        label.Text = glyph;
        var button = rt.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.9f;
        return button;
    }
}

/// <summary>
/// A language button of the settings page: the language's round flag and its own name. A tap stores the language
/// under "Country", saves the stored settings, and makes it the interface language. The selected button is at full
/// opacity, the others faded (alpha 0.4).
/// </summary>
public sealed class CountryButton : Behaviour
{
    public const float UnselectedAlpha = 0.4f;

    public ContentMenuSettings? menuSettings;
    public string countryCode = "";
    public Button? btnCountry;
    /// <summary>What takes the selection's opacity (the flag and the name).</summary>
    public CanvasGroup? look;

    protected override void OnCreated() => btnCountry ??= GetComponent<Button>();

    public void SelectCountry()
    {
        StoredSettings.SetString(TranslationManager.CountryKey, countryCode);
        StoredSettings.Save();
        menuSettings?.SetCurrentLanguage(countryCode);
    }

    public void SetSelected(bool pIsSelected)
    {
        var button = btnCountry ?? GetComponent<Button>();
        if (button != null) button.NormalTint = Color.White with { A = pIsSelected ? 1f : UnselectedAlpha };
        if (look != null) look.Alpha = pIsSelected ? 1f : UnselectedAlpha;
    }

    /// <summary>The language's name in its own language (the table's "languageName" row, in that language's column).</summary>
    public static string OwnName(string code)
    {
        var tm = TranslationManager.Instance;
        int column = Array.IndexOf(tm.tabLanguages, code);
        foreach (var item in tm.lstTranslationItems)
            if (item.textId == "languageName" && column >= 0 && column < item.tabTraductions.Length) return item.tabTraductions[column];
        return code;
    }

    internal static CountryButton Create(Transform parent, ContentMenuSettings menu, string code, Vector2 at)
    {
        var rt = RectTransform.Create($"Language {code}", parent);
        rt.Place(new Vector2(0f, 1f), new Vector2(100, 88), at);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var flag = RectTransform.Create("Flag", rt.Transform);
        flag.Place(new Vector2(0.5f, 1f), new Vector2(58), new Vector2(0, -2), new Vector2(0.5f, 1f));
        var flagImage = flag.SceneObject.AddComponent<Image>();
        flagImage.Sprite = FlagPictures.Flag(ContentMenuSettings.FlagOf(code));
        flagImage.PreserveAspect = true;
        flagImage.RaycastTarget = false;
        // The name is in its own script whatever the interface language.
        var name = PageLook.PlainText(rt.Transform, "Name", OwnName(code), 17, MenuLook.TextGrey);
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(100, 26), new Vector2(0, 0), new Vector2(0.5f, 0f));
        name.Font = code is "zh" or "ja" or "ko" ? TranslatedText.WideScriptFont : TranslatedText.LatinFont;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = flagImage;
        button.PressedScale = 0.92f;
        var country = rt.SceneObject.AddComponent<CountryButton>();
        country.menuSettings = menu;
        country.countryCode = code;
        country.btnCountry = button;
        country.look = group;
        button.OnClick += country.SelectCountry;
        return country;
    }
}
