using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Sync;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The account page: the log-in form for a logged-out user, the kid management panel for a logged-in one.
/// <para>
/// Confirming checks, in order: a network (else "internetError"), the e-mail rule (else the e-mail's error mark), a
/// password of at least 6 characters (else its mark and "shortPassword"); each failure plays the error jingle. Then
/// the form shows its loading indicator in place of the confirm button and sends the one log-in request that also
/// creates an unknown account (creation mode only changes the title and hides the forgotten-password button). A
/// refusal or a failure stops the loading and shows "errorPassword". A log-in is followed by a fetch; the kid played
/// before logging in is then attached to the account and the requests made before logging in are replayed (each
/// chain answering through the same callback until neither file is left), the form fades into the kid panel, and the
/// current-kid widget of the child's menu appears. The password is never kept after it was sent, and never logged.
/// </para>
/// </summary>
public sealed class ContentMenuLoginAndKids : AbstractSpecificContentMenu
{
    public const string TitleTextId = "account";
    public const int MinPasswordLength = 6;
    public const float ErrorGrow = 0.4f, ErrorShown = 2f, ErrorShrink = 1f, ErrorGone = 1f;

    public TranslatedText? lblAccount;
    public TextInput? txtEmail, txtPassword;
    public SceneObject? imgEmailError, imgPasswordError;
    public SceneObject? panLoading;
    public SceneObject? btnValidate;
    public TranslatedText? lblError;
    public UIFade? panLogin, panKidManagement;
    public SceneObject? btnForgotPassword, lblForgotPasswordSent;
    /// <summary>The current-kid widget of the child's menu.</summary>
    public SceneObject? homeScreenCurrentKidPanel;
    public bool inCreationMode;
    /// <summary>The kid panel's own parts: the account's e-mail and the switch between log-in and creation.</summary>
    public Label? lblEmailConnected;
    public TranslatedText? lblSwitchMode;
    public KidManagement? kidManagement;

    Sequence? connecting;

    public bool InLoading
    {
        get => panLoading != null && panLoading.ActiveSelf;
        set
        {
            if (value)
            {
                lblError?.ClearText();
                btnValidate?.SetActive(false);
                lblForgotPasswordSent?.SetActive(false);
            }
            panLoading?.SetActive(value);
        }
    }

    public bool InCreationMode
    {
        get => inCreationMode;
        set
        {
            inCreationMode = value;
            if (lblAccount != null)
            {
                lblAccount.textId = value ? "newaccount" : "existingaccount";
                lblAccount.Translate();
            }
            if (lblSwitchMode != null)
            {
                lblSwitchMode.textId = value ? "switchToLogin" : "switchToCreate";
                lblSwitchMode.Translate();
            }
            btnForgotPassword?.SetActive(!value);
            lblForgotPasswordSent?.SetActive(false);
        }
    }

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        bool connected = AccountManager.Instance.IsConnected();
        if (connected)
        {
            panKidManagement?.Activate(true);
            panLogin?.SceneObject.SetActive(false);
            if (lblEmailConnected != null) PageLook.ShowAddress(lblEmailConnected, AccountManager.Instance.GetEmailAccount() ?? "");
        }
        else
        {
            panLogin?.Activate(true);
            panKidManagement?.SceneObject.SetActive(false);
        }
        btnValidate?.SetActive(true);
        if (!pIsShown) txtPassword?.SetTextWithoutNotify("");
    }

    /// <summary>The confirm button.</summary>
    public void Submit()
    {
        string email = (txtEmail?.Text ?? "").Trim();
        string password = txtPassword?.Text ?? "";
        if (!Reachability.IsReachable()) ShowError("internetError");
        else if (!MailRule.IsMailValid(email)) StartSequence(Error(imgEmailError));
        else if (password.Length < MinPasswordLength)
        {
            StartSequence(Error(imgPasswordError));
            ShowError("shortPassword");
        }
        else
        {
            AccountManager.Instance.kidsUpdated = false;
            InLoading = true;
            RequestManager.Instance.RequestEnter(email, password, RequestComplete);
            txtPassword?.SetTextWithoutNotify("");
            return;
        }
        SoundManager.Instance?.PlaySoundSuccess(false);
    }

    /// <summary>The forgotten-password button: a reset message for the typed e-mail.</summary>
    public void ForgotPasswordClicked()
    {
        if (!Reachability.IsReachable())
        {
            ShowError("internetError");
            return;
        }
        string email = (txtEmail?.Text ?? "").Trim();
        if (MailRule.IsMailValid(email))
        {
            RequestManager.Instance.RequestForgotPassword(email, null);
            btnForgotPassword?.SetActive(false);
            if (lblForgotPasswordSent != null)
            {
                lblForgotPasswordSent.SetActive(true);
                lblForgotPasswordSent.Transform.LocalScale = Vector3.One;
                Tween.PunchScale(lblForgotPasswordSent, new Vector3(0.5f, 0.5f, 0f), 1.5f);
            }
            return;
        }
        StartSequence(Error(imgEmailError));
        SoundManager.Instance?.PlaySoundSuccess(false);
    }

    /// <summary>A last synchronisation and the server's log-out, then the local one; the form is shown again.</summary>
    public void Logout()
    {
        RequestManager.Instance.RequestChain(null, RequestChainType.ChainAndLogOut);
        AccountManager.Instance.LogOut();
        homeScreenCurrentKidPanel?.SetActive(false);
        panKidManagement?.SceneObject.SetActive(false);
        panLogin?.Activate(true);
        btnValidate?.SetActive(true);
        InLoading = false;
    }

    public void ShowError(string pErrorTextCode)
    {
        btnValidate?.SetActive(true);
        if (lblError == null) return;
        lblError.textId = pErrorTextCode;
        lblError.Translate();
        lblError.Transform.LocalScale = Vector3.One;
        Tween.PunchScale(lblError.SceneObject, new Vector3(0.5f, 0.5f, 0f), 1f);
    }

    /// <summary>An error mark: grows in, stays 2 s, shrinks away, and is gone after 1 s more.</summary>
    public IEnumerator Error(SceneObject? pErrorObject)
    {
        if (pErrorObject == null) yield break;
        Tween.Stop(pErrorObject);
        pErrorObject.SetActive(true);
        pErrorObject.Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(pErrorObject, Vector3.One, ErrorGrow);
        yield return Yielders.Get(ErrorGrow + ErrorShown);
        Tween.ScaleTo(pErrorObject, Vector3.Zero, ErrorShrink);
        yield return Yielders.Get(ErrorShrink + ErrorGone);
        pErrorObject.SetActive(false);
    }

    /// <summary>Waits for the fetch's answer to be applied, then fades from the form to the kid panel.</summary>
    public IEnumerator Connect()
    {
        var accounts = AccountManager.Instance;
        while (!accounts.kidsUpdated) yield return null;
        panLoading?.SetActive(false);
        panLogin?.FadeOut(0.5f, 1f);
        yield return Yielders.Get(0.5f);
        if (lblEmailConnected != null) PageLook.ShowAddress(lblEmailConnected, accounts.GetEmailAccount() ?? "");
        panKidManagement?.FadeIn(0.5f, 1f);
        homeScreenCurrentKidPanel?.SetActive(true);
        connecting = null;
    }

    /// <summary>Where every request of the page answers.</summary>
    public void RequestComplete(ResponseRequest response)
    {
        panLoading?.SetActive(false);
        if (!response.SuccessRequest())
        {
            if (response.TypeTask() is TypeTask.TASK_ENTER or TypeTask.TASK_FETCH)
            {
                try { CheckErrorResponse.CheckUnauthorizedException(response.Error()); }
                catch (ServerUnauthorizedException) { Log.Debug("ContentMenuLoginAndKids : the server refused the log-in"); }
                if (connecting != null) { StopSequence(connecting); connecting = null; }
                ShowError("errorPassword");
            }
            return;
        }
        var accounts = AccountManager.Instance;
        switch (response.TypeTask())
        {
            case TypeTask.TASK_ENTER:
                panLoading?.SetActive(true);
                RequestManager.Instance.RequestFetch(RequestComplete);
                accounts.forceUserUpdate = true;
                if (connecting != null) StopSequence(connecting);
                connecting = StartSequence(Connect());
                break;
            case TypeTask.TASK_FETCH:
            case TypeTask.TASK_CHAIN:
                if (!AppSettings.attachNonLoggedInKid || !accounts.IsConnected()) return;
                if (File.Exists(ConstantPath.PATH_USER_DATA_NOT_LOGGED_IN))
                {
                    bool hadKids = (accounts.ListKids(true)?.Count ?? 0) > 0;
                    var attached = accounts.AttachNonLoggedInKid("");
                    if (attached == null) return;
                    if (hadKids) accounts.CurrentKid = attached;
                    RequestManager.Instance.RequestChain(RequestComplete, RequestChainType.ChainAndFetch);
                }
                else if (File.Exists(ConstantPath.PATH_REQUESTS_NOT_LOGGED_IN))
                {
                    RequestManager.Instance.RequestChain(RequestComplete, RequestChainType.ChainAndNonLogged);
                }
                break;
        }
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the page in <paramref name="pages"/> with its kid panel; it starts hidden.</summary>
    public static ContentMenuLoginAndKids Create(Transform pages, KidNameEditor editor, DashboardController dashboard)
    {
        var root = RectTransform.Create("AccountMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuLoginAndKids>();
        menu.titleCode = TitleTextId;
        var topLeft = new Vector2(0f, 1f);

        // The form.
        var form = RectTransform.Create("LoginForm", root.Transform);
        form.Stretch();
        menu.panLogin = form.SceneObject.AddComponent<UIFade>();
        var f = form.Transform;
        var title = MenuLook.Text(f, "FormTitle", "existingaccount", 32, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        title.RectTransform.Place(topLeft, new Vector2(580, 50), new Vector2(80, -6), topLeft);
        menu.lblAccount = title.SceneObject.GetComponent<TranslatedText>();
        menu.txtEmail = PageLook.Field(f, "EmailField", topLeft, new Vector2(560, 76), new Vector2(80, -72), "email", ContentType.Email, topLeft);
        menu.txtEmail.CharacterLimit = MailRule.MaxLength;
        menu.imgEmailError = PageLook.ErrorMark(f, "EmailError", topLeft, new Vector2(646, -88));
        menu.txtPassword = PageLook.Field(f, "PasswordField", topLeft, new Vector2(560, 76), new Vector2(80, -164), "password", ContentType.Password, topLeft);
        menu.txtPassword.CharacterLimit = 128;
        menu.txtPassword.OnSubmit += _ => menu.Submit();
        menu.imgPasswordError = PageLook.ErrorMark(f, "PasswordError", topLeft, new Vector2(646, -180));
        var error = MenuLook.Text(f, "ErrorLine", "", 21, PageLook.ErrorRed, TextAnchor.MiddleLeft);
        error.RectTransform.Place(topLeft, new Vector2(560, 50), new Vector2(80, -246), topLeft);
        menu.lblError = error.SceneObject.GetComponent<TranslatedText>();
        var confirm = MenuLook.ActionButton(f, "Confirm", topLeft, new Vector2(560, 74), new Vector2(80, -300), "confirm", 30);
        confirm.RectTransform.Pivot = topLeft;
        confirm.OnClick += menu.Submit;
        menu.btnValidate = confirm.SceneObject;
        menu.panLoading = PageLook.Spinner(f, "Loading", topLeft, new Vector2(360, -337), 64);
        var forgot = PageLook.SoftButton(f, "ForgotPassword", topLeft, new Vector2(360, 54), new Vector2(80, -396), "forgotPassword", 20, pivot: topLeft);
        forgot.OnClick += menu.ForgotPasswordClicked;
        menu.btnForgotPassword = forgot.SceneObject;
        var sent = MenuLook.Text(f, "ForgotPasswordSent", "forgotPasswordSent", 20, MenuLook.SoftText, TextAnchor.MiddleLeft);
        sent.RectTransform.Place(topLeft, new Vector2(560, 54), new Vector2(80, -396), topLeft);
        sent.SceneObject.SetActive(false);
        menu.lblForgotPasswordSent = sent.SceneObject;
        var mode = PageLook.SoftButton(f, "SwitchMode", topLeft, new Vector2(560, 54), new Vector2(80, -462), "switchToCreate", 20, pivot: topLeft);
        mode.OnClick += () => menu.InCreationMode = !menu.InCreationMode;
        menu.lblSwitchMode = mode.Transform.Find("Caption")!.SceneObject.GetComponent<TranslatedText>();

        var why = MenuLook.Panel(f, "WhyLogin", topLeft, new Vector2(430, 440), new Vector2(700, -40), MenuLook.SoftBackground with { A = 0.6f }, 28f);
        why.Pivot = topLeft;
        why.SceneObject.GetComponent<Image>()!.ShadowColor = Color.Clear;
        PageLook.Icon(why.Transform, "Cloud", DashboardIcon.Cloud, new Vector2(0.5f, 1f), DashboardPictures.IconSize, new Vector2(0, -56), MenuLook.ActionBlue with { A = 0.8f });
        var whyTitle = MenuLook.Text(why.Transform, "Title", "whyLoginTitle", 28, MenuLook.TextGrey);
        whyTitle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(380, 44), new Vector2(0, -170), new Vector2(0.5f, 1f));
        var whyText = MenuLook.Text(why.Transform, "Text", "whyLoginText", 22, MenuLook.SoftText);
        whyText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(370, 190), new Vector2(0, -222), new Vector2(0.5f, 1f));

        // The kid panel.
        var kids = RectTransform.Create("KidPanel", root.Transform);
        kids.Stretch();
        kids.SceneObject.SetActive(false);
        menu.panKidManagement = kids.SceneObject.AddComponent<UIFade>();
        var k = kids.Transform;
        var logged = MenuLook.Text(k, "LoggedInAs", "loggedInAs", 20, MenuLook.SoftText, TextAnchor.LowerLeft);
        logged.RectTransform.Place(topLeft, new Vector2(300, 28), new Vector2(60, -2), topLeft);
        var email = PageLook.PlainText(k, "AccountEmail", "", 24, MenuLook.TextGrey, TextAnchor.UpperLeft);
        email.RectTransform.Place(topLeft, new Vector2(560, 34), new Vector2(60, -32), topLeft);
        email.Wrap = false;
        menu.lblEmailConnected = email;
        var logout = PageLook.SoftButton(k, "LogOutButton", new Vector2(1f, 1f), new Vector2(190, 58), new Vector2(-60, -6), "logout", 22, DashboardIcon.Back, new Vector2(1f, 1f));
        logout.OnClick += menu.Logout;
        menu.kidManagement = KidManagement.Create(k, editor, dashboard);

        menu.InCreationMode = false;
        return menu;
    }
}
