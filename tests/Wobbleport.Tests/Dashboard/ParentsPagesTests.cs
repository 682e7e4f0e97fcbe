using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Tests.Shell;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

/// <summary>The parents' pages in the real main menu scene: settings, the main page, the outside links, the kid screens.</summary>
public class ParentsPagesTests
{
    static DashboardController Open(MenuRun run)
    {
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        var area = DashboardController.Current!;
        area.ShowDashboardOnEquationSuccess();
        run.Host.StepSeconds(1.5f);
        return area;
    }

    /// <summary>
    /// On every shape of window the shared panel is whole on screen, centred, and its buttons are hit where they are
    /// drawn: on the main page, the settings and the progress page.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(480, 320)]
    [InlineData(720, 1280)]
    public void The_panel_and_its_pages_fit_the_window_whatever_its_shape(int width, int height)
    {
        using var run = new MenuRun();
        run.Host.SetScreenSize(width, height);
        var area = Open(run);
        var window = new UIRect(0, 0, width, height);
        float scale = MathF.Min(width / 1280f, height / 720f);

        // Every named part, and every button on the window outside a scroll view, is whole on the window (a card
        // waiting out of view, wholly off the window, is left alone).
        void AssertWhole(string page, SceneObject root, params string[] parts)
        {
            var boxes = new List<(RectTransform Box, bool Part)>();
            foreach (var part in parts) boxes.Add((RectTransform.Of(part.Length == 0 ? root : root.Transform.Find(part)!.SceneObject), true));
            var buttons = new List<Selectable>();
            root.GetComponentsInChildren(buttons);
            foreach (var button in buttons)
                if (button.GetComponentInParent<ScrollView>() == null) boxes.Add((RectTransform.Of(button.SceneObject), false));
            int checkedButtons = 0;
            foreach (var (box, part) in boxes)
            {
                Assert.True(box.TryGetScreenRect(out var r), $"{page}: {box.SceneObject.Name} is not laid out");
                if (!part && UIRect.Intersect(r, window).Width <= 0f) continue;
                checkedButtons += part ? 0 : 1;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                    $"{page}: {box.SceneObject.Name} at {r} leaves the window {window}");
            }
            Assert.True(checkedButtons > 2, $"{page}: {checkedButtons} buttons on the window");
        }

        // The shared panel: centred, at the scale that keeps the whole reference screen in the window.
        void AssertPanel(string page)
        {
            var shared = area.specificContentSlider!.SceneObject;
            AssertWhole(page, shared, "");
            Assert.True(RectTransform.Of(shared).TryGetScreenRect(out var panel));
            Assert.Equal(1200f * scale, panel.Width, 0.5f);
            Assert.Equal(width / 2f, panel.Center.X, 0.5f);
        }

        AssertWhole("main page", SceneObject.Find("MainPage")!, "TopPanel", "BottomPanel");
        // The links' bar starts under the top panel's left end, as at 16:9 (on a wider window it kept to the left edge).
        Assert.True(RectTransform.Of(SceneObject.Find("TopPanel")!).TryGetScreenRect(out var top));
        Assert.True(RectTransform.Of(SceneObject.Find("BottomPanel")!).TryGetScreenRect(out var links));
        Assert.Equal(top.X, links.X, 0.5f);
        run.Tap("OpenSettings");
        run.Host.StepSeconds(1.2f);
        Assert.IsType<ContentMenuSettings>(area.currentMenu);
        AssertPanel("settings");
        run.Tap("Close");
        run.Host.StepSeconds(1.2f);
        run.Tap("OpenProgress");
        run.Host.StepSeconds(1.2f);
        Assert.IsType<ContentMenuProgress>(area.currentMenu);
        AssertPanel("progress");
        run.Tap("Close");
        run.Host.StepSeconds(1.2f);
        Assert.IsNotType<ContentMenuProgress>(area.currentMenu);
        run.AssertNoErrors();
    }

    [Fact]
    public void Settings_step_the_minigame_frequency_from_2_to_infinity_keep_sound_apart_from_music_and_change_the_language_at_once()
    {
        using var run = new MenuRun();
        var area = Open(run);
        run.Tap("OpenSettings");
        run.Host.StepSeconds(1.2f);
        var settings = (ContentMenuSettings)area.currentMenu!;
        var user = AccountManager.Instance.user!;

        // Frequency: (start, button, presses) -> value and what the label shows.
        foreach (var (start, up, presses, value, shown) in new[]
        {
            (14, true, 1, 15, "15"), (14, true, 2, 16, "\u221E"), (14, true, 3, 16, "\u221E"), (16, false, 1, 15, "15"),
            (3, false, 1, 2, "2"), (3, false, 3, 2, "2"),
        })
        {
            user.levelsBetweenRewards = start;
            for (int i = 0; i < presses; i++) run.Tap(up ? "FrequencyUp" : "FrequencyDown");
            Assert.Equal((value, shown), (user.levelsBetweenRewards, settings.penguinFrequencyLabel!.Text));
            Assert.Equal(value, SyncedUser().levelsBetweenRewards);
        }

        // The sound has a switch of its own: switching it off leaves the minigame music on.
        run.Tap("SoundSwitch");
        Assert.False(user.sound);
        Assert.True(user.penguinMusic);
        Assert.Equal(0f, AudioListener.Volume);
        run.Tap("MusicSwitch");
        Assert.False(user.penguinMusic);
        Assert.False(SyncedUser().sound);

        // The current language's button changes nothing; another one retranslates every label and moves the mark.
        int calls = 0;
        StatusUpdateLanguageChanged observer = () => calls++;
        TranslationManager.Instance.AddLanguageChangedObserver(observer);
        run.Tap("Language en");
        Assert.Equal(0, calls);
        run.Tap("Language sv");
        Assert.Equal(1, calls);
        Assert.Equal("sv", StoredSettings.GetString(TranslationManager.CountryKey));
        Assert.Equal("se", user.currentLanguage);
        Assert.Equal(TranslationManager.Instance.Translate("sound"), SceneObject.Find("SoundLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal(new[] { "sv" }, settings.tabCountryButtons.Where(b => b.look!.Alpha == 1f).Select(b => b.countryCode));
        TranslationManager.Instance.RemoveLanguageChangedObserver(observer);

        // An accessibility switch stores its setting.
        run.Tap("TapToMoveSwitch");
        Assert.True(AccessibilitySettings.TapToMove);
        run.AssertNoErrors();
    }

    static UserData SyncedUser() => FileManager.DeserializeData<UserData>(ConstantPath.PATH_USER_DATA)!;

    /// <summary>
    /// A logged-in address stays inside its box on the main page and the account page: whole when it fits, otherwise
    /// with the middle of its name (and then of the rest) left out, its start and its end kept.
    /// </summary>
    [Theory]
    [InlineData("parent@example.com", false)]
    [InlineData("walk-93c83e4fa5ed4343af409ce924a5ad8c@example.org", true)]
    [InlineData("p@a-family-domain-with-a-name-much-too-long-for-the-box.example.org", true)]
    [InlineData("no-at-sign-but-still-far-too-long-to-be-shown-in-the-box-whole", true)]
    public void A_long_address_is_shortened_in_its_middle_to_fit_its_box(string address, bool shortened)
    {
        using var run = new MenuRun();
        var area = Open(run);
        var main = (ContentMenuMain)area.mainMenu!;
        AccountManager.Instance.InitializeAccount(address, "a-session-token");
        main.RefreshCurrentConnection();
        var account = (ContentMenuLoginAndKids)main.contentMenuLoginAndKids!;
        account.SetVisibility(true);
        foreach (var (page, label) in new[] { ("main page", main.lblEmailConnected!), ("account page", account.lblEmailConnected!) })
        {
            string shown = label.Text;
            Assert.True(label.PreferredWidth <= label.RectTransform.Size.X + 0.01f, $"{page}: \"{shown}\" is {label.PreferredWidth:0} wide in a box of {label.RectTransform.Size.X:0}");
            // The main page's box is the narrower: the account page's may show whole what the main page shortens.
            if (page == "main page" || !shortened) Assert.True(shortened == (shown != address), $"{page}: \"{shown}\" for \"{address}\"");
            Assert.Equal(address[0], shown[0]);
            Assert.Equal(address[^1], shown[^1]);
            Assert.Equal(shown != address, shown.Contains('\u2026'));
        }
        run.AssertNoErrors();
    }

    [Fact]
    public void The_account_box_and_the_kid_buttons_follow_the_log_in_and_the_number_of_kids()
    {
        using var run = new MenuRun();
        var area = Open(run);
        var main = (ContentMenuMain)area.mainMenu!;
        var accounts = AccountManager.Instance;
        string State() => $"{(main.panOnline!.ActiveSelf ? "online" : "offline")} {(main.btnAddKid!.ActiveSelf ? "add" : "")}{(main.btnSwitchKid!.ActiveSelf ? "switch" : "")}";

        main.RefreshCurrentConnection();
        Assert.Equal("offline add", State());
        accounts.InitializeAccount("parent@example.com", "a-session-token");
        accounts.CreateLocalKid("Anna", null);
        main.RefreshCurrentConnection();
        Assert.Equal("online add", State());
        Assert.Equal("parent@example.com", main.lblEmailConnected!.Text);
        accounts.CreateLocalKid("Leo", null);
        main.RefreshCurrentConnection();
        Assert.Equal("online switch", State());
        run.Host.Step();

        // Logged out, the change button wobbles the account box and brings the tip; logged in it opens the kid list.
        run.Tap("SwitchKidButton");
        run.Host.StepSeconds(1.2f);
        Assert.IsType<ContentMenuLoginAndKids>(area.currentMenu);
        run.AssertNoErrors();
    }

    [Fact]
    public void Outside_links_open_only_after_the_gate_and_only_checked_addresses_of_the_settings()
    {
        using var run = new MenuRun();
        Open(run);
        ExternalLinks.ClearOpened();

        // No address leaves without a right answer; after one, the setting's address does.
        run.Tap("BlogLink");
        Assert.True(MenuEquation.Current!.IsShown());
        Assert.Empty(ExternalLinks.Opened);
        MenuEquation.Current.Hide();
        run.Host.StepSeconds(0.6f);
        run.Tap("ContactUsLink");
        run.PassGate();
        Assert.Equal(new[] { "mailto:" + AppSettings.links.supportEmail + "?subject=Wobbleport&body=" }, ExternalLinks.Opened);

        // The legal page: French for "fr" in any letter case, else English.
        foreach (var (code, page) in new[] { ("fr", "legal-fr.html"), ("FR", "legal-fr.html"), ("en", "legal-en.html"), ("de", "legal-en.html") })
            Assert.EndsWith(AppSettings.links.legalFolder + page, AppSettings.links.LegalPage(code, "https://host.example"), StringComparison.Ordinal);

        // Only absolute http, https and mailto addresses, without a user name, spaces or control characters.
        foreach (var (address, ok) in new[]
        {
            ("https://www.example.org/blog/", true), ("mailto:help@example.org?subject=Hi", true), ("http://127.0.0.1:5080/x", true),
            ("javascript:alert(1)", false), ("file:///etc/passwd", false), ("market://details?id=x", false), ("https://user@evil.example/", false),
            ("https://example.org/a b", false), ("https://example.org/\n", false), ("/relative", false), ("", false), ("--help", false),
        })
            Assert.True((ExternalLinks.Check(address, out _) == null) == ok, address);
        Assert.False(ExternalLinks.Open("javascript:alert(1)"));
        Assert.Single(ExternalLinks.Opened);

        // The settings' other-apps page: an https address as it is, or a path on the content host; anything else is left out.
        foreach (var (value, onHost, offHost) in new[]
        {
            ("\"/apps/\"", "https://host.example/apps/", ""), ("\"https://apps.example.org/\"", "https://apps.example.org/", "https://apps.example.org/"),
            ("\"//evil.example/\"", "", ""), ("\"/../secret\"", "", ""), ("\"/a b\"", "", ""), ("\"http://apps.example.org/\"", "", ""),
            ("\"javascript:alert(1)\"", "", ""), ("42", "", ""),
        })
        {
            using var json = System.Text.Json.JsonDocument.Parse("{\"links\": {\"moreApps\": " + value + "}}");
            var links = LinkSettings.Read(json.RootElement);
            Assert.Equal((onHost, offHost), (links.MoreAppsPage("https://host.example"), links.MoreAppsPage("")));
        }
    }

    [Fact]
    public void Kid_list_searches_creates_renames_and_deletes_each_change_flagged_saved_and_synchronised()
    {
        using var run = new MenuRun();
        var accounts = AccountManager.Instance;
        accounts.InitializeAccount("parent@example.com", "a-session-token");
        foreach (var name in new[] { "Leo", "Jonathan", "Anna" }) accounts.CreateLocalKid(name, null);
        accounts.CurrentKid = accounts.ListKids(false)!.Find(k => k.firstname == "Jonathan");
        int chains = 0;
        Action counted = () => chains++;
        AccountManager.ChainAndFetchRequested += counted;
        try
        {
            var area = Open(run);
            run.Tap("OpenAccount");
            run.Host.StepSeconds(1.5f);
            var panel = SceneObject.Find("KidManagement")!.GetComponent<KidManagement>()!;
            Assert.Equal(new[] { "Anna", "Jonathan", "Leo" }, panel.lstKidItems.Select(i => i.Kid!.firstname));
            Assert.Equal(new[] { true }, panel.lstKidItems.Where(i => i.IsSelected).Select(i => i.Kid!.firstname == "Jonathan"));
            Assert.Equal(KidNameItem.BackgroundOn, panel.lstKidItems[1].imgBackground!.Color);
            Assert.Equal(KidNameItem.NameOff, panel.lstKidItems[0].lblKidName!.Color);
            Assert.Equal(1, chains);

            // Search "AN": Anna and Jonathan, not Leo.
            panel.txtSearchField!.Text = "AN";
            Assert.Equal(new[] { "Anna", "Jonathan" }, panel.lstKidItems.Where(i => i.SceneObject.ActiveSelf).Select(i => i.Kid!.firstname));

            // Created from the panel: at the top, not selected, not current; flagged, on disk, synchronised.
            run.Tap("CreateKid");
            var editor = SceneObject.Find("KidNameEditor")!.GetComponent<KidNameEditor>()!;
            foreach (var (typed, accepted) in new[] { ("M", false), ("Mia-Rose-Marie-Louise", false), ("   M  ", false), ("Mi\u0007a", false), ("Mi", true) })
            {
                editor.txtKidName!.Text = typed;
                Assert.Equal(accepted, KidNameEditor.AcceptedName(typed) != null);
            }
            editor.txtKidName!.Text = "  Mia ";
            editor.ChosenAvatar = 4;
            run.Tap("SaveKid");
            run.Host.StepSeconds(0.5f);
            Assert.Equal("", panel.txtSearchField.Text);
            Assert.Equal(4, panel.lstKidItems.Count(i => i.SceneObject.ActiveSelf));
            Assert.Equal("Mia", panel.lstKidItems[0].Kid!.firstname);
            Assert.False(panel.lstKidItems[0].IsSelected);
            Assert.Equal("Jonathan", accounts.CurrentKid!.firstname);
            var onDisk = SyncedUser().kids!.Single(k => k.firstname == "Mia");
            Assert.Equal((KidFlagUpdate.STATE_CREATE, 4), (onDisk.FlagUpdate, onDisk.state.avatar));
            Assert.Equal(2, chains);

            // Deleting the current kid makes the first kid not deleted current and selects its row.
            panel.lstKidItems.Single(i => i.Kid!.firstname == "Jonathan").EditKid();
            Assert.True(editor.btnDelete!.ActiveSelf);
            editor.Delete();
            Assert.Equal("Delete the profile of Jonathan?", editor.lblDelete!.Text);
            run.Host.StepSeconds(0.4f);
            run.Tap("DeleteConfirmed");
            // One request for the deletion, one for the kid it made current.
            Assert.Equal(4, chains);
            Assert.Equal("Mia", accounts.CurrentKid!.firstname);
            Assert.True(panel.lstKidItems[0].IsSelected);
            Assert.Equal(KidFlagUpdate.STATE_DELETE, SyncedUser().kids!.Single(k => k.firstname == "Jonathan").FlagUpdate);

            // The last kid cannot be deleted, and the editor offers no delete button while one kid is listed.
            foreach (var name in new[] { "Anna", "Leo" })
            {
                var row = panel.lstKidItems.Single(i => i.Kid!.firstname == name);
                row.OnEditEnded(name, true, true);
            }
            Assert.Single(panel.lstKidItems);
            panel.DeleteItem(panel.lstKidItems[0]);
            Assert.Single(accounts.ListKids(false)!);
            panel.lstKidItems[0].EditKid();
            Assert.False(editor.btnDelete.ActiveSelf);
            editor.Hide();

            // A row tapped: current, and back to the main page 0.4 s later.
            run.Host.StepSeconds(0.5f);
            run.Tap("Kid Mia");
            run.Host.StepSeconds(0.3f);
            Assert.IsType<ContentMenuLoginAndKids>(area.currentMenu);
            run.Host.StepSeconds(0.2f);
            Assert.Same(area.mainMenu, area.currentMenu);
            run.AssertNoErrors();
        }
        finally
        {
            AccountManager.ChainAndFetchRequested -= counted;
        }
    }

    [Theory]
    [InlineData("parent@example.com", true)]
    [InlineData("PARENT@EXAMPLE.COM", true)]
    [InlineData("a.b-c+d@mail.example.co", true)]
    [InlineData("\"quoted name\"@example.org", true)]
    [InlineData("kid@[192.168.1.20]", true)]
    [InlineData("parent.@example.com", false)]
    [InlineData("par..ent@example.com", false)]
    [InlineData("parent@example.c", false)]
    [InlineData("parent@example.abcdefghijklmnopqr", false)]
    [InlineData("parent@example.abcdefghijklmnopq", true)]
    [InlineData("parent example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("", false)]
    public void The_e_mail_rule(string address, bool valid) => Assert.Equal(valid, MailRule.IsMailValid(address));

    [Fact]
    public void The_e_mail_rule_gives_up_on_a_hostile_text_instead_of_keeping_the_main_loop_busy()
    {
        string hostile = "a@" + string.Concat(Enumerable.Repeat("a-", 120)) + "!";
        Assert.False(MailRule.IsMailValid(hostile));
        Assert.False(MailRule.IsMailValid(new string('a', 300) + "@example.com"));
    }
}
