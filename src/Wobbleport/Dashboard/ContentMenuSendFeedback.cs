/*
 * Builds the feedback page in code and carries one ticket at a time from the form to the server.
 * Create wires the button to SendFeedback, which checks the texts and then either calls
 * SendRequest or starts the Error animation. The request manager calls back RequestCompleted,
 * which ends in SuccessRoutine or in the not-sent line. Two fields hold state between these calls:
 * sending, from the request until its callback, and currentErrorObject, from a refused press until
 * the mark's animation is over.
 */
using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;
using Wobbleport.Sync;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The feedback page: an e-mail address (the account's when logged in and the field is empty), an optional phone
/// number and a message, sent as a support ticket through the request manager with a context line (the game, the
/// device kind and system, the current kid's name and id). An invalid e-mail or an empty message shows its error
/// mark and plays the error jingle (a press during that animation does nothing more). Sent, the form empties and a
/// thank-you panel fades in; a failure keeps the texts, shows a line saying the message was not sent, and the parent
/// can press send again. The ticket, which holds the session's token, is never logged.
/// </summary>
public sealed class ContentMenuSendFeedback : AbstractSpecificContentMenu
{
    public const string TitleTextId = "feedback";

    public UIFade? panSend, panSent;
    public UISlide? btnSend;
    public TextInput? txtEmail, txtPhone, txtFeedback;
    public SceneObject? imgCoordError, imgFeedbackError;
    /// <summary>
    /// The mark being animated, or null when none is. SendFeedback sets it and Error clears it at
    /// its end, so it also works as the lock that keeps a second error animation from starting.
    /// </summary>
    public SceneObject? currentErrorObject;
    /// <summary>The line shown when the ticket could not be sent, and the indicator while it is on its way.</summary>
    public SceneObject? lblNotSent, panSending;

    /// <summary>
    /// True from SendRequest until RequestCompleted; SendFeedback ignores presses meanwhile, so a
    /// double tap doesn't make two tickets.
    /// </summary>
    bool sending;

    protected override void OnStart()
    {
        imgCoordError?.SetActive(false);
        imgFeedbackError?.SetActive(false);
    }

    /// <summary>
    /// Showing the page puts it back in its form state, because an earlier success leaves the
    /// button slid out, the form faded and the thank-you panel up. Hiding it does only what the
    /// base class does.
    /// </summary>
    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (!pIsShown) return;
        if (btnSend != null)
        {
            btnSend.SceneObject.SetActive(true);
            btnSend.SlideIn();
        }
        panSend?.Activate(true);
        imgCoordError?.SetActive(false);
        imgFeedbackError?.SetActive(false);
        lblNotSent?.SetActive(false);
        var accounts = AccountManager.Instance;
        // Only an empty field is filled, so an address typed earlier survives leaving the page and
        // coming back. After a success the field is empty, and the next showing fills it again.
        if (txtEmail != null && txtEmail.Text.Length == 0 && accounts.IsConnected()) txtEmail.Text = accounts.GetEmailAccount() ?? "";
        panSent?.SceneObject.SetActive(false);
    }

    public void SendFeedback()
    {
        if (sending) return;
        // The trimmed address is both checked and sent. The message is trimmed only for the
        // emptiness test: three spaces count as empty, while " hello " is sent with its spaces.
        string email = (txtEmail?.Text ?? "").Trim();
        string message = txtFeedback?.Text ?? "";
        bool mailValid = IsMailValid(email);
        if (mailValid && message.Trim().Length > 0)
        {
            SendRequest(email, message);
            return;
        }
        // The address is judged first: when both entries are wrong, only the e-mail mark appears,
        // and the message mark needs a later press with a valid address.
        var mark = mailValid ? imgFeedbackError : imgCoordError;
        if (currentErrorObject != null || mark == null) return;
        currentErrorObject = mark;
        StartSequence(Error());
    }

    public static bool IsMailValid(string pEmailAdress) => MailRule.IsMailValid(pEmailAdress);

    /// <summary>
    /// Checks neither the texts nor the sending flag itself; SendFeedback does both before calling
    /// it.
    /// </summary>
    public void SendRequest(string email, string message)
    {
        // Set before the request is made: if the callback ran at once, setting the flag afterwards
        // would leave it true and block the button.
        sending = true;
        lblNotSent?.SetActive(false);
        panSending?.SetActive(true);
        RequestManager.Instance.RequestFeedback(CreateFeedbackJSON(email, message), RequestCompleted);
    }

    /// <summary>The context line of a ticket: the game, the device kind and system, and the current kid's name and id.</summary>
    public static string Context()
    {
        string context = "Game: " + AppSettings.appName + "\nDevice: " + DeviceIdentity.Model + " " + DeviceIdentity.OperatingSystem;
        var kid = AccountManager.Instance.CurrentKid;
        // Without a current kid the context has two lines. A kid with no id still gets a line,
        // ending after the first name and a space.
        if (kid != null) context += "\nKid: " + kid.firstname + " " + (kid.id ?? "");
        return context;
    }

    /// <summary>
    /// Reads the token and the phone number at the moment of the call, so a second try after a
    /// failure uses their current values. A blank phone number is passed as null, not as an empty
    /// text.
    /// </summary>
    public string CreateFeedbackJSON(string email, string message)
    {
        var accounts = AccountManager.Instance;
        string phone = (txtPhone?.Text ?? "").Trim();
        return EncodeJSON.CreateParam_FeedBackJSON(accounts.TokenAccount(), email, phone.Length == 0 ? null : phone, message, Context());
    }

    public void RequestCompleted(ResponseRequest response)
    {
        // Cleared before the outcome is looked at, so the button works again after a failure as
        // well as a success.
        sending = false;
        panSending?.SetActive(false);
        if (response.SuccessRequest())
        {
            StartSequence(SuccessRoutine());
            return;
        }
        // A refused session is caught here so that the warning and the not-sent line below still
        // follow.
        try { CheckErrorResponse.CheckUnauthorizedException(response.Error()); }
        catch (ServerUnauthorizedException) { Log.Debug("ContentMenuSendFeedback : the session was refused"); }
        Log.Warning("ContentMenuSendFeedback : the message was not sent (" + response.Error() + ")");
        lblNotSent?.SetActive(true);
    }

    /// <summary>
    /// The first wait, 0.3 s, equals the button's animationDurationOut set in Create, so the form
    /// starts fading once the button has gone; change the two together. The thank-you panel starts
    /// to appear 0.3 + 0.6 = 0.9 s after the start.
    /// </summary>
    public IEnumerator SuccessRoutine()
    {
        txtEmail?.SetTextWithoutNotify("");
        txtPhone?.SetTextWithoutNotify("");
        txtFeedback?.SetTextWithoutNotify("");
        btnSend?.SlideOut();
        yield return Yielders.Get(0.3f);
        panSend?.FadeOut(0.4f, 1f);
        yield return Yielders.Get(0.6f);
        panSent?.FadeIn(0.4f, 1f);
    }

    /// <summary>
    /// Holds the lock for 2.4 + 2 = 4.4 s: the mark grows for 0.4 s, stays about 2 s, shrinks for 1
    /// s, and is switched off a second later.
    /// </summary>
    public IEnumerator Error()
    {
        var mark = currentErrorObject;
        if (mark == null) yield break;
        SoundManager.Instance?.PlaySoundSuccess(false);
        mark.SetActive(true);
        // Starts from nothing, otherwise a mark already at full size would show no growth.
        mark.Transform.LocalScale = Vector3.Zero;
        Tween.ScaleTo(mark, Vector3.One, 0.4f);
        yield return Yielders.Get(2.4f);
        Tween.ScaleTo(mark, Vector3.Zero, 1f);
        yield return Yielders.Get(2f);
        mark.SetActive(false);
        currentErrorObject = null;
    }

    // ------------------------------------------------------------------ building

    public static ContentMenuSendFeedback Create(Transform pages)
    {
        var root = RectTransform.Create("FeedbackMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuSendFeedback>();
        menu.titleCode = TitleTextId;
        // Offsets run from the upper left corner, so going down is negative. The e-mail field
        // spans 80 to 580 and the phone field 620 to 1120, which is also the message field's right
        // edge (80 + 1040).
        var topLeft = new Vector2(0f, 1f);

        var form = RectTransform.Create("FeedbackForm", root.Transform);
        form.Stretch();
        menu.panSend = form.SceneObject.AddComponent<UIFade>();
        var f = form.Transform;
        var intro = MenuLook.Text(f, "Intro", "feedbackIntro", 26, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        intro.RectTransform.Place(topLeft, new Vector2(1040, 46), new Vector2(80, -4), topLeft);
        menu.txtEmail = PageLook.Field(f, "FeedbackEmail", topLeft, new Vector2(500, 72), new Vector2(80, -64), "email", ContentType.Email, topLeft, 26);
        menu.txtEmail.CharacterLimit = MailRule.MaxLength;
        menu.txtPhone = PageLook.Field(f, "FeedbackPhone", topLeft, new Vector2(500, 72), new Vector2(620, -64), "phoneOptional", ContentType.Standard, topLeft, 26);
        menu.txtPhone.CharacterLimit = 32;
        menu.imgCoordError = PageLook.ErrorMark(f, "EmailError", topLeft, new Vector2(544, -100));
        menu.txtFeedback = PageLook.MessageField(f, "FeedbackMessage", topLeft, new Vector2(1040, 250), new Vector2(80, -154), "message", topLeft);
        menu.txtFeedback.CharacterLimit = 4000;
        menu.imgFeedbackError = PageLook.ErrorMark(f, "MessageError", topLeft, new Vector2(1084, -190));
        var notSent = MenuLook.Text(f, "NotSent", "feedbackNotSent", 21, PageLook.ErrorRed, TextAnchor.MiddleLeft);
        notSent.RectTransform.Place(topLeft, new Vector2(700, 60), new Vector2(80, -430), topLeft);
        notSent.SceneObject.SetActive(false);
        menu.lblNotSent = notSent.SceneObject;
        menu.panSending = PageLook.Spinner(f, "Sending", new Vector2(1f, 1f), new Vector2(-340, -460), 56);

        // A child of the root and not of the form, so it slides by itself while the form's fade is
        // separate.
        var send = MenuLook.ActionButton(root.Transform, "SendFeedback", new Vector2(1f, 1f), new Vector2(260, 72), new Vector2(-80, -424), "send", 28);
        send.RectTransform.Pivot = new Vector2(1f, 1f);
        send.OnClick += menu.SendFeedback;
        var slide = send.SceneObject.AddComponent<UISlide>();
        slide.slideCloseDirection = new Vector2(2.2f, 0f);
        slide.isLocal = true;
        slide.animationDurationIn = 0.35f;
        slide.animationDurationOut = 0.3f;
        slide.easeTypeIn = Ease.EaseOutCubic;
        slide.easeTypeOut = Ease.EaseInCubic;
        menu.btnSend = slide;

        // A sibling of the form, so it can appear while the form is faded out.
        var sent = RectTransform.Create("FeedbackSent", root.Transform);
        sent.Stretch();
        sent.SceneObject.SetActive(false);
        menu.panSent = sent.SceneObject.AddComponent<UIFade>();
        var check = RectTransform.Create("Check", sent.Transform);
        check.Place(new Vector2(0.5f, 0.5f), new Vector2(150), new Vector2(0, 80));
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Sprite = MenuPictures.Check;
        checkImage.PreserveAspect = true;
        checkImage.RaycastTarget = false;
        var thanks = MenuLook.Text(sent.Transform, "Thanks", "feedbackSent", 32, MenuLook.TextGrey);
        thanks.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, -60));
        return menu;
    }
}
