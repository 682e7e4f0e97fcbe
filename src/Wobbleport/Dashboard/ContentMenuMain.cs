using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Sync;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The parents' area's main page: a top panel (a back button, the title, the account box and the current kid), the
/// floating balloon buttons of the pages, a bottom panel with the outside links, the tip that says why to log in, and
/// the rate-us popup. Shown, the panels slide in and the balloons drop in; hidden, they slide and lift away.
/// <para>
/// The account box shows the account's e-mail and a log-out button for a logged-in user, else "not logged in" and a
/// log-in button. The current kid's name is shown with one button: "add a profile" while the account has fewer than two
/// kids (always, logged out), else "change profile". Both go to the account page when logged in; logged out they wobble
/// the account box and slide in the log-in tip. Every outside link (blog, social pages, the legal page in the browser,
/// the mail program, the store) opens only after the parental gate, and only an address from the settings.
/// </para>
/// </summary>
public sealed class ContentMenuMain : AbstractContentMenu, IDashboardMainPage
{
    public const string TitleTextId = "dashboardTitle";
    /// <summary>Visits of the parents' area after which the rate-us popup is offered once.</summary>
    public const int VisitsBeforeRateUs = 3;

    public static string facebookURL => AppSettings.links.facebookURL;
    public static string twitterURL => AppSettings.links.twitterURL;
    public static string blogURL => AppSettings.links.blogURL;

    public UISlide? panTop, panBottom, panWhyLoginPopup;
    public SceneObject? panOnline, panOffline;
    public Label? lblEmailConnected, lblCurrentKid;
    public SceneObject? btnSwitchKid, btnAddKid;
    public AbstractContentMenu? contentMenuLoginAndKids;
    public RateUsPopup? rateUsPopup;
    public Ballon[] tabBallons = Array.Empty<Ballon>();
    public SceneObject? androidBallons;
    /// <summary>The current kid's picture in the top panel.</summary>
    public KidPicture? imgCurrentKid;
    /// <summary>The parental gate in front of the outside links.</summary>
    public MenuEquation? menuEquation;
    /// <summary>The legal page and the other apps' page, shown in the panel (the bottom panel's links).</summary>
    public AbstractContentMenu? privacyPolicyMenu, moreAppsMenu;

    bool ballonsCollected;
    TweenHandle wobble;

    DashboardController? Controller => GetComponentInParent<DashboardController>(includeInactive: true) ?? DashboardController.Current;

    public override void SetVisibility(bool pIsShown)
    {
        if (pIsShown)
        {
            panTop?.SlideIn();
            panBottom?.SlideIn();
            if (!ballonsCollected && androidBallons != null)
            {
                ballonsCollected = true;
                tabBallons = androidBallons.GetComponentsInChildren<Ballon>(includeInactive: true);
            }
            foreach (var b in tabBallons) b.Show();
            RefreshCurrentConnection();
            var user = AccountManager.Instance.user;
            if (user != null && user.nbTimesEnteredDashboard >= VisitsBeforeRateUs && !AccountManager.Instance.HasSeenRateUsPopup && rateUsPopup != null)
                ShowRateUsPopupAfterDelay();
        }
        else
        {
            panTop?.SlideOut();
            panBottom?.SlideOut();
            if (panWhyLoginPopup != null && panWhyLoginPopup.SceneObject.ActiveSelf) panWhyLoginPopup.SlideOut();
            foreach (var b in tabBallons) b.Hide();
        }
    }

    /// <summary>Updates the account box, the kid buttons and the current kid's name and picture.</summary>
    public void RefreshCurrentConnection()
    {
        var accounts = AccountManager.Instance;
        bool connected = accounts.IsConnected();
        bool showAdd;
        if (connected)
        {
            panOnline?.SetActive(true);
            panOffline?.SetActive(false);
            if (lblEmailConnected != null) PageLook.ShowAddress(lblEmailConnected, accounts.GetEmailAccount() ?? "");
            showAdd = (accounts.ListKids(false)?.Count ?? 0) < 2;
        }
        else
        {
            panOnline?.SetActive(false);
            panOffline?.SetActive(true);
            showAdd = true;
        }
        btnAddKid?.SetActive(showAdd);
        btnSwitchKid?.SetActive(!showAdd);
        var kid = accounts.CurrentKid;
        if (lblCurrentKid != null) lblCurrentKid.Text = kid?.FirstName ?? "";
        imgCurrentKid?.Show(kid?.FirstName ?? "", kid?.state?.avatar ?? 0);
    }

    public void ChangeKid() => ChangeKidAfterDelay(0f);

    public void ChangeKidAfterDelay(float pDelay)
    {
        if (AccountManager.Instance.IsConnected())
        {
            ShowLoginMenu();
            return;
        }
        StartSequence(OfferLogIn(pDelay));
    }

    IEnumerator OfferLogIn(float delay)
    {
        if (delay > 0f) yield return Yielders.Get(delay);
        if (panOffline != null)
        {
            wobble.Stop();
            panOffline.Transform.LocalScale = Vector3.One;
            wobble = Tween.PunchScale(panOffline, new Vector3(0.5f, 0.5f, 0f), 1.5f);
        }
        if (panWhyLoginPopup != null)
        {
            panWhyLoginPopup.delayIn = 0f;
            if (!panWhyLoginPopup.SceneObject.ActiveSelf) panWhyLoginPopup.SlideIn();
        }
    }

    /// <summary>Opens the account page.</summary>
    public void ShowLoginMenu() => Controller?.SetCurrentMenu(contentMenuLoginAndKids);

    /// <summary>A last synchronisation followed by the server's log-out, then the local log-out.</summary>
    public void Logout()
    {
        RequestManager.Instance.RequestChain(null, RequestChainType.ChainAndLogOut);
        AccountManager.Instance.LogOut();
        if (contentMenuLoginAndKids is ContentMenuLoginAndKids page) page.homeScreenCurrentKidPanel?.SetActive(false);
        RefreshCurrentConnection();
    }

    public void ShowCreateAccountTipAfterDelay()
    {
        if (panWhyLoginPopup == null) return;
        panWhyLoginPopup.delayIn = 1f;
        panWhyLoginPopup.SlideIn();
    }

    public void HideCreateAccountTip()
    {
        if (panWhyLoginPopup != null && panWhyLoginPopup.SceneObject.ActiveSelf) panWhyLoginPopup.SlideOut();
    }

    public void ShowRateUsPopup()
    {
        if (rateUsPopup != null) rateUsPopup.IsVisible = true;
    }

    public void ShowRateUsPopupAfterDelay() => StartSequence(RateUsLater());

    IEnumerator RateUsLater()
    {
        yield return Yielders.Get(1.5f);
        // Not over another page: the parent has moved on.
        if (Controller?.currentMenu == this) ShowRateUsPopup();
    }

    public void GoFacebook() => OpenAfterGate(facebookURL);

    public void GoTwitter() => OpenAfterGate(twitterURL);

    public void GoBlog() => OpenAfterGate(blogURL);

    /// <summary>The legal page in the browser: French for the language code "fr" in any case, else English.</summary>
    public void GoPrivacyPolicy() => OpenAfterGate(LegalPageAddress);

    public static string LegalPageAddress => AppSettings.links.LegalPage(TranslationManager.Instance.GetLanguageCode(), AppSettings.contentHost);

    /// <summary>The mail program, with the support address and the game's name as the subject.</summary>
    public void GoMail() => OpenAfterGate(MailAddress);

    public static string MailAddress => AppSettings.links.supportEmail.Length == 0 ? ""
        : "mailto:" + AppSettings.links.supportEmail + "?subject=" + Uri.EscapeDataString(AppSettings.appName) + "&body=";

    /// <summary>The app's page in the store (the Amazon one for an Amazon build).</summary>
    public void GoRateUs() => OpenAfterGate(AppSettings.links.StorePage(AppSettings.isAmazonBuild));

    void OpenAfterGate(string address) => OutsideLink.OpenAfterGate(menuEquation ?? MenuEquation.Current, address);

    // ------------------------------------------------------------------ building

    /// <summary>A page button of the main page: its name, icon, caption, the colour of its balloon, and what a tap does.</summary>
    public readonly record struct Page(string Name, DashboardIcon Icon, string TextId, Color Color, Action Open);

    /// <summary>
    /// Builds the main page over <paramref name="canvas"/> (stretched over it) with a balloon per page of
    /// <paramref name="pages"/>, in a row. It starts hidden (panels out of the screen, balloons inactive).
    /// </summary>
    public static ContentMenuMain Create(Transform canvas, IReadOnlyList<Page> pages, Action back)
    {
        var root = RectTransform.Create("MainPage", canvas);
        root.Stretch();
        var page = root.SceneObject.AddComponent<ContentMenuMain>();
        page.titleCode = TitleTextId;
        var centre = new Vector2(0.5f);

        // The top panel: back, title, account box, current kid.
        var top = MenuLook.Panel(root.Transform, "TopPanel", new Vector2(0.5f, 1f), new Vector2(1248, 124), new Vector2(0, -12), radius: 30f);
        page.panTop = Slide(top, new Vector2(0f, 1.3f));
        var t = top.Transform;
        var close = MenuLook.IconButton(t, "CloseDashboard", new Vector2(0f, 0.5f), 72, new Vector2(24, 0), DashboardPictures.Icon(DashboardIcon.Back), MenuLook.SoftBackground, 0.5f);
        close.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Color = MenuLook.TextGrey;
        close.OnClick += back;
        var title = MenuLook.Text(t, "Title", TitleTextId, 34, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(270, 80), new Vector2(114, 0), new Vector2(0f, 0.5f));
        Divider(t, 398);
        Divider(t, 842);

        // The account box, logged out and logged in (each a group that the wobble scales about its middle).
        page.panOffline = AccountBox(t, "Offline", out var offline);
        PageLook.Icon(offline, "Cloud", DashboardIcon.Cloud, new Vector2(0f, 0.5f), 54, new Vector2(8, 0), MenuLook.SoftText);
        var notLogged = MenuLook.Text(offline, "NotLoggedIn", "notLoggedIn", 24, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        notLogged.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(150, 70), new Vector2(72, 0), new Vector2(0f, 0.5f));
        var login = MenuLook.ActionButton(offline, "LogIn", new Vector2(1f, 0.5f), new Vector2(176, 62), new Vector2(-8, 0), "login", 24);
        login.OnClick += page.ShowLoginMenu;

        page.panOnline = AccountBox(t, "Online", out var online);
        var loggedAs = MenuLook.Text(online, "LoggedInAs", "loggedInAs", 20, MenuLook.SoftText, TextAnchor.LowerLeft);
        loggedAs.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(240, 30), new Vector2(12, 4), new Vector2(0f, 0f));
        var email = PageLook.PlainText(online, "Email", "", 24, MenuLook.TextGrey, TextAnchor.UpperLeft);
        email.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(226, 34), new Vector2(12, -2), new Vector2(0f, 1f));
        email.Wrap = false;
        page.lblEmailConnected = email;
        var logout = PageLook.SoftButton(online, "LogOut", new Vector2(1f, 0.5f), new Vector2(160, 58), new Vector2(-8, 0), "logout", 22);
        logout.OnClick += page.Logout;
        page.panOnline.SetActive(false);

        // The current kid.
        page.imgCurrentKid = PageLook.KidPicture(t, "CurrentKidPicture", new Vector2(0f, 0.5f), 76, new Vector2(862, 0));
        var kidTitle = MenuLook.Text(t, "CurrentKidTitle", "currentKid", 18, MenuLook.SoftText, TextAnchor.LowerLeft);
        kidTitle.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(134, 26), new Vector2(950, 6), new Vector2(0f, 0f));
        var kidName = PageLook.PlainText(t, "CurrentKidName", "", 28, MenuLook.TextGrey, TextAnchor.UpperLeft);
        kidName.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(134, 36), new Vector2(950, 0), new Vector2(0f, 1f));
        kidName.Wrap = false;
        page.lblCurrentKid = kidName;
        var add = PageLook.SoftButton(t, "AddKidButton", new Vector2(1f, 0.5f), new Vector2(136, 58), new Vector2(-20, 0), "addKid", 18, pivot: new Vector2(1f, 0.5f));
        add.OnClick += page.ChangeKid;
        page.btnAddKid = add.SceneObject;
        var change = PageLook.SoftButton(t, "SwitchKidButton", new Vector2(1f, 0.5f), new Vector2(136, 58), new Vector2(-20, 0), "switchKid", 18, pivot: new Vector2(1f, 0.5f));
        change.OnClick += page.ChangeKid;
        page.btnSwitchKid = change.SceneObject;

        // The balloons, in a row across the middle.
        var ballons = RectTransform.Create("Ballons", root.Transform);
        ballons.Stretch();
        page.androidBallons = ballons.SceneObject;
        float spacing = 184f, start = -(pages.Count - 1) * spacing / 2f;
        for (int i = 0; i < pages.Count; i++) BallonButton(ballons.Transform, pages[i], new Vector2(start + i * spacing, 22f));

        // The bottom panel: the outside links, with the other-apps card beside it; the two line up with the top
        // panel's sides, from the bottom centre, so a window wider than 16:9 keeps them under it.
        var bottom = MenuLook.Panel(root.Transform, "BottomPanel", new Vector2(0.5f, 0f), new Vector2(1046, 92), new Vector2(-624, 14), radius: 30f);
        bottom.Pivot = new Vector2(0f, 0f);
        page.panBottom = Slide(bottom, new Vector2(0f, -1.4f));
        var b = bottom.Transform;
        float x = 16f;
        Link(b, "PrivacyPolicyLink", "privacyPolicy", DashboardIcon.Privacy, ref x, 200, () => page.OpenPage(page.privacyPolicyMenu));
        Link(b, "MoreAppsLink", "moreApps", DashboardIcon.MoreApps, ref x, 206, () => page.OpenPage(page.moreAppsMenu));
        Link(b, "ContactUsLink", "contactUs", DashboardIcon.Mail, ref x, 180, page.GoMail);
        Link(b, "RateUsLink", "rateUs", DashboardIcon.Rate, ref x, 196, page.GoRateUs);
        foreach (var (name, icon, open) in new (string, DashboardIcon, Action)[]
        {
            ("BlogLink", DashboardIcon.Blog, page.GoBlog), ("FacebookLink", DashboardIcon.Social, page.GoFacebook), ("TwitterLink", DashboardIcon.News, page.GoTwitter),
        })
        {
            var button = MenuLook.IconButton(b, name, new Vector2(0f, 0.5f), 60, new Vector2(x, 0), DashboardPictures.Icon(icon), MenuLook.SoftBackground, 0.5f);
            button.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Color = MenuLook.ActionBlue;
            button.OnClick += open;
            x += 68;
        }

        // The log-in tip under the account box.
        var tip = MenuLook.Panel(root.Transform, "WhyLoginPopup", new Vector2(0.5f, 1f), new Vector2(520, 200), new Vector2(-20, -150), radius: 26f);
        tip.Pivot = new Vector2(0.5f, 1f);
        page.panWhyLoginPopup = Slide(tip, new Vector2(0f, 2.2f));
        var tipTitle = MenuLook.Text(tip.Transform, "Title", "whyLoginTitle", 28, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        tipTitle.RectTransform.Place(new Vector2(0f, 1f), new Vector2(400, 44), new Vector2(28, -18), new Vector2(0f, 1f));
        var tipText = MenuLook.Text(tip.Transform, "Text", "whyLoginText", 21, MenuLook.SoftText, TextAnchor.UpperLeft);
        tipText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(300, 110), new Vector2(28, -70), new Vector2(0f, 1f));
        var tipLogin = MenuLook.ActionButton(tip.Transform, "TipLogIn", new Vector2(1f, 0f), new Vector2(150, 58), new Vector2(-24, 28), "login", 22);
        tipLogin.RectTransform.Pivot = new Vector2(1f, 0f);
        tipLogin.OnClick += page.ShowLoginMenu;
        var tipClose = MenuLook.IconButton(tip.Transform, "TipClose", new Vector2(1f, 1f), 48, new Vector2(-14, -14), MenuPictures.Close, MenuLook.SoftBackground, 0.4f);
        tipClose.RectTransform.Pivot = new Vector2(1f, 1f);
        tipClose.OnClick += page.HideCreateAccountTip;

        page.rateUsPopup = RateUsPopup.Create(root.Transform, page.GoRateUs);
        return page;
    }

    /// <summary>The page buttons (and links to web pages) open their page through the parents' area.</summary>
    public void OpenPage(AbstractContentMenu? menu)
    {
        if (menu != null) Controller?.SetCurrentMenu(menu);
    }

    internal static UISlide Slide(RectTransform panel, Vector2 direction, float durationIn = 0.55f, float durationOut = 0.35f, Ease easeIn = Ease.EaseOutCubic)
    {
        var slide = panel.SceneObject.AddComponent<UISlide>();
        slide.slideCloseDirection = direction;
        slide.closedAtStart = true;
        slide.isLocal = true;
        slide.animationDurationIn = durationIn;
        slide.animationDurationOut = durationOut;
        slide.easeTypeIn = easeIn;
        slide.easeTypeOut = Ease.EaseInCubic;
        return slide;
    }

    static void Divider(Transform parent, float x)
    {
        var rt = RectTransform.Create("Divider", parent);
        rt.Place(new Vector2(0f, 0.5f), new Vector2(2, 76), new Vector2(x, 0));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = MenuLook.SoftBackground;
        image.RaycastTarget = false;
    }

    static SceneObject AccountBox(Transform parent, string name, out Transform content)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0f, 0.5f), new Vector2(424, 110), new Vector2(410, 0));
        content = rt.Transform;
        return rt.SceneObject;
    }

    static void Link(Transform parent, string name, string textId, DashboardIcon icon, ref float x, float width, Action open)
    {
        var button = PageLook.SoftButton(parent, name, new Vector2(0f, 0.5f), new Vector2(width, 60), new Vector2(x, 0), textId, 20, icon, new Vector2(0f, 0.5f));
        button.OnClick += open;
        x += width + 10;
    }

    /// <summary>A balloon: a coloured disc with a white icon and a caption below, floating gently; a tap opens its page.</summary>
    static void BallonButton(Transform parent, Page page, Vector2 at)
    {
        var rt = RectTransform.Create(page.Name + "Ballon", parent);
        rt.Place(new Vector2(0.5f), new Vector2(170, 200), at);
        rt.SceneObject.AddComponent<Ballon>();
        var content = RectTransform.Create("Content", rt.Transform);
        content.Place(new Vector2(0.5f), new Vector2(170, 200));
        content.SceneObject.AddComponent<BallonFlotteAnimation>();

        var disc = RectTransform.Create("Open" + page.Name, content.Transform);
        disc.Place(new Vector2(0.5f, 1f), new Vector2(138), new Vector2(0, -6), new Vector2(0.5f, 1f));
        var image = disc.SceneObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = page.Color;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        image.OutlineWidth = 5f;
        PageLook.Icon(disc.Transform, "Icon", page.Icon, new Vector2(0.5f), 70, Vector2.Zero, Color.White);
        var button = disc.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.92f;
        button.OnClick += page.Open;

        var caption = MenuLook.Panel(content.Transform, "Caption", new Vector2(0.5f, 0f), new Vector2(166, 44), new Vector2(0, 4), Color.White, 22f);
        caption.Pivot = new Vector2(0.5f, 0f);
        var captionImage = caption.SceneObject.GetComponent<Image>()!;
        captionImage.RaycastTarget = false;
        captionImage.ShadowColor = Color.Clear;
        captionImage.OutlineColor = Color.FromBytes(214, 223, 236);
        captionImage.OutlineWidth = 2f;
        var label = MenuLook.Text(caption.Transform, "Text", page.TextId, 21, MenuLook.TextGrey);
        label.RectTransform.Stretch(new Padding(12, 12, 2, 2));
    }
}

/// <summary>
/// The rate-us popup: a card over a dimmed screen asking for a few stars. Showing it records that it has been seen;
/// "rate now" opens the store (after the gate), "later", a tap beside it and the back key close it.
/// </summary>
public sealed class RateUsPopup : Behaviour
{
    public UIFade? panClickOut;
    public UISlide? panRateUs;

    bool visible;

    public bool IsVisible
    {
        get => visible;
        set
        {
            visible = value;
            if (value)
            {
                SceneObject.SetActive(true);
                panRateUs?.SlideIn();
                panClickOut?.FadeIn(panClickOut.fadeInSpeed, panClickOut.fadeInScale);
                AccountManager.Instance.HasSeenRateUsPopup = true;
            }
            else
            {
                panRateUs?.SlideOut();
                panClickOut?.FadeOut(panClickOut.fadeOutSpeed, panClickOut.fadeOutScale);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Input.BackPressed && IsVisible && DashboardController.TakeBackKey()) IsVisible = false;
    }

    public static RateUsPopup Create(Transform parent, Action rateNow)
    {
        var root = RectTransform.Create("RateUsPopup", parent);
        root.Stretch();
        var popup = root.SceneObject.AddComponent<RateUsPopup>();
        popup.panClickOut = MenuLook.Dimmer(root.Transform, "ClickOut", () => popup.IsVisible = false);
        var card = MenuLook.Panel(root.Transform, "Card", new Vector2(0.5f), new Vector2(620, 350), radius: 32f);
        popup.panRateUs = ContentMenuMain.Slide(card, new Vector2(0f, -2.4f), 0.5f, 0.3f, Ease.EaseOutBack);
        for (int i = 0; i < 5; i++)
            PageLook.Icon(card.Transform, $"Star{i}", DashboardIcon.Rate, new Vector2(0.5f, 1f), 46, new Vector2((i - 2) * 54, -48), Color.FromBytes(255, 196, 54));
        var title = MenuLook.Text(card.Transform, "Title", "rateUsTitle", 32, MenuLook.TextGrey);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 48), new Vector2(0, -106), new Vector2(0.5f, 1f));
        var text = MenuLook.Text(card.Transform, "Text", "rateUsText", 22, MenuLook.SoftText);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(564, 70), new Vector2(0, -158), new Vector2(0.5f, 1f));
        var later = PageLook.SoftButton(card.Transform, "RateLater", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(-122, 34), "rateUsLater", 24);
        later.RectTransform.Pivot = new Vector2(0.5f, 0f);
        later.OnClick += () => popup.IsVisible = false;
        var now = MenuLook.ActionButton(card.Transform, "RateNow", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(122, 34), "rateUsNow", 24);
        now.RectTransform.Pivot = new Vector2(0.5f, 0f);
        now.OnClick += () =>
        {
            popup.IsVisible = false;
            rateNow();
        };
        return popup;
    }
}
