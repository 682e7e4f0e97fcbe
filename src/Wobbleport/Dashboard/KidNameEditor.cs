/*
 * Collects a kid's name and picture in a popup and hands the outcome to whoever opened it.
 * ShowToCreate or ShowToEdit stores the callback and the starting name, then Show raises the shown
 * flag. Validate and DeleteConfirmed end the popup with a result, while cancel, a tap outside the
 * card and the back key only hide it, with no callback. The picture is not an argument of the
 * callback, so callers set ChosenAvatar before showing and read it again in their callback. Create
 * builds the objects and wires the buttons to these methods.
 */
using System.Globalization;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The popup that names a kid, for a creation and for a rename, with the kid's picture (one of the avatars, or none)
/// and, for a rename while more than one kid is listed, a delete button behind a confirmation. It calls its callback
/// at most once per showing: with the name and success when saved, with the original name, success and delete when
/// the deletion is confirmed. A name is taken without its outer spaces and must then have 2 to 20 characters (letters
/// with their marks count once) and no control characters; otherwise the popup stays open and only its hint turns red.
/// </summary>
public sealed class KidNameEditor : Behaviour, IKidNameEditor
{
    public const int MinNameLength = 2, MaxNameLength = 20;
    public const string DeleteTextId = "deleteKid", KidPlaceholder = "[KID]";

    public TextInput? txtKidName;
    public SceneObject? btnDelete;
    public UISlide? panConfirmDelete;
    public Label? lblDelete;
    public event StatusUpdateResult? OnResult;
    /// <summary>
    /// Fills the delete question and goes back to the caller when a deletion is confirmed; empty
    /// for a creation.
    /// </summary>
    public string originalName = "";
    /// <summary>The popup's own fade (on its object), and its hint line.</summary>
    public UIFade? fade;
    public Label? lblHint;
    /// <summary>The avatar choices: 0 is no picture; each shows a ring while chosen.</summary>
    public Image[] avatarRings = Array.Empty<Image>();

    /// <summary>
    /// Kept from one showing to the next, so a caller that does not set it gets the previous
    /// choice.
    /// </summary>
    int chosenAvatar;

    /// <summary>The picture chosen in the popup (0: none); the caller sets the kid's current one before showing it.</summary>
    public int ChosenAvatar
    {
        get => chosenAvatar;
        set
        {
            // Out-of-range values move to the nearest choice, so -1 becomes 0 and one ring is lit
            // once the rings are built.
            chosenAvatar = Math.Clamp(value, 0, DashboardPictures.AvatarCount);
            for (int i = 0; i < avatarRings.Length; i++) avatarRings[i].Enabled = i == chosenAvatar;
        }
    }

    /// <summary>
    /// False as soon as Hide runs, even while the fade-out is still on screen.
    /// </summary>
    public bool IsShown => SceneObject.ActiveSelf && (fade == null || fade.GetAlpha() > 0f) && shown;

    /// <summary>
    /// Raised by Show and lowered by Hide. It makes a second tap on save or delete during the
    /// fade-out do nothing, which keeps the callback to one call per showing.
    /// </summary>
    bool shown;

    /// <summary>The name as it would be saved (outer spaces removed), or null when it is refused.</summary>
    public static string? AcceptedName(string? typed)
    {
        // Trimming comes first, so outer tabs and line breaks are dropped, while one inside the
        // name refuses it. Null becomes an empty name, which the length test refuses.
        string name = (typed ?? "").Trim();
        foreach (char c in name)
            if (char.IsControl(c)) return null;
        // Counts text elements, not chars: an e followed by a combining accent is two chars but
        // one letter, so alone it is still too short.
        int length = new StringInfo(name).LengthInTextElements;
        return length is >= MinNameLength and <= MaxNameLength ? name : null;
    }

    public void SetResultObserver(StatusUpdateResult methode) => OnResult = methode;

    public void ShowToCreate(StatusUpdateResult pCallBack)
    {
        originalName = "";
        txtKidName?.SetTextWithoutNotify("");
        btnDelete?.SetActive(false);
        // Assignment, not +=, so an earlier caller's callback is dropped and only the latest
        // caller hears the result.
        OnResult = pCallBack;
        Show();
    }

    public void ShowToEdit(string pKidName, StatusUpdateResult pCallBack)
    {
        originalName = pKidName ?? "";
        txtKidName?.SetTextWithoutNotify(originalName);
        OnResult = pCallBack;
        // Two listed kids show the button; one kid, or no list (counted as 0), hides it.
        // KidManagement.DeleteItem likewise refuses to remove the last row.
        btnDelete?.SetActive((AccountManager.Instance.ListKids(false)?.Count ?? 0) > 1);
        Show();
    }

    public void Show()
    {
        // Create leaves the object inactive, so it is activated before the fade and the focus.
        SceneObject.SetActive(true);
        shown = true;
        // The confirmation may still be open from an earlier showing that was closed over it.
        if (panConfirmDelete != null) panConfirmDelete.SceneObject.SetActive(false);
        if (lblHint != null) lblHint.Color = MenuLook.SoftText;
        fade?.FadeIn(fade.fadeInSpeed, fade.fadeInScale);
        txtKidName?.Focus();
        // Assigning the value to itself runs the setter, which redraws the rings.
        ChosenAvatar = chosenAvatar;
    }

    public void Hide()
    {
        shown = false;
        txtKidName?.Blur();
        fade?.FadeOut(fade.fadeOutSpeed, fade.fadeOutScale);
    }

    public void Validate()
    {
        if (!shown) return;
        string? name = AcceptedName(txtKidName?.Text);
        if (name == null)
        {
            if (lblHint != null) lblHint.Color = PageLook.ErrorRed;
            return;
        }
        // The callback is taken and the popup hidden before the call, so a callback that shows the
        // popup again is not undone by a later Hide.
        var callback = OnResult;
        Hide();
        callback?.Invoke(name, true, false);
    }

    /// <summary>
    /// Only asks: nothing is deleted until DeleteConfirmed runs.
    /// </summary>
    public void Delete()
    {
        if (panConfirmDelete != null)
        {
            panConfirmDelete.SceneObject.SetActive(true);
            panConfirmDelete.SlideIn();
        }
        // Written at each press because the name changes between showings. It uses the original
        // name, not what has been typed since.
        if (lblDelete != null)
            lblDelete.Text = TranslationManager.Instance.Translate(DeleteTextId).Replace(KidPlaceholder, originalName, StringComparison.Ordinal);
    }

    public void DeleteConfirmed()
    {
        if (!shown) return;
        var callback = OnResult;
        Hide();
        // Edits in the field are ignored; KidNameItem.OnEditEnded sees the delete flag and removes
        // its row.
        callback?.Invoke(originalName, true, true);
    }

    public void DeleteCanceled() => panConfirmDelete?.SlideOut();

    protected override void OnUpdate()
    {
        // TakeBackKey comes last because it marks the frame's press as used, which must happen
        // only when the popup is shown and back was pressed. DashboardController's late update
        // then finds the press taken and leaves the page alone.
        if (shown && Input.BackPressed && DashboardController.TakeBackKey())
        {
            // With the confirmation open, the first press closes only that and the next one closes
            // the popup.
            if (panConfirmDelete is { IsOpen: true } confirm && confirm.SceneObject.ActiveSelf) DeleteCanceled();
            else Hide();
        }
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the popup over <paramref name="canvas"/> (stretched over it); it starts hidden.</summary>
    public static KidNameEditor Create(Transform canvas)
    {
        var root = RectTransform.Create("KidNameEditor", canvas);
        root.Stretch();
        var editor = root.SceneObject.AddComponent<KidNameEditor>();
        var fade = root.SceneObject.AddComponent<UIFade>();
        fade.fadeInSpeed = 0.25f;
        fade.fadeOutSpeed = 0.2f;
        fade.fadeInScale = 1f;
        editor.fade = fade;

        var dim = RectTransform.Create("ClickOut", root.Transform);
        dim.Stretch();
        dim.SceneObject.AddComponent<Image>().Color = MenuLook.DimmedScreen;
        var dimButton = dim.SceneObject.AddComponent<Button>();
        dimButton.PressedScale = 1f;
        dimButton.PressedTint = Color.White;
        dimButton.OnClick += editor.Hide;

        var card = MenuLook.Panel(root.Transform, "Card", new Vector2(0.5f), new Vector2(760, 490), radius: 34f);
        // Clips the confirmation band while it is slid below the card's edge.
        card.SceneObject.AddComponent<RectMask>();
        // Taps on the card stay on it.
        card.SceneObject.AddComponent<Button>().PressedScale = 1f;
        var c = card.Transform;
        var topLeft = new Vector2(0f, 1f);
        var title = MenuLook.Text(c, "Title", "kidNameTitle", 32, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        title.RectTransform.Place(topLeft, new Vector2(640, 50), new Vector2(50, -30), topLeft);
        editor.txtKidName = PageLook.Field(c, "KidNameField", topLeft, new Vector2(660, 84), new Vector2(50, -92), "kidNameTitle", ContentType.Standard, topLeft, 32);
        // Higher than MaxNameLength because 20 letters with separate combining marks take 40
        // chars; AcceptedName applies the real limit.
        editor.txtKidName.CharacterLimit = 40;
        editor.txtKidName.OnSubmit += _ => editor.Validate();
        // Typing after a refusal clears the red until the next attempt.
        editor.txtKidName.OnValueChanged += _ => { if (editor.lblHint != null) editor.lblHint.Color = MenuLook.SoftText; };
        var hint = MenuLook.Text(c, "Hint", "kidNameHint", 20, MenuLook.SoftText, TextAnchor.MiddleLeft);
        hint.RectTransform.Place(topLeft, new Vector2(640, 30), new Vector2(56, -182), topLeft);
        editor.lblHint = hint;

        var pictureTitle = MenuLook.Text(c, "PictureTitle", "kidPicture", 22, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        pictureTitle.RectTransform.Place(topLeft, new Vector2(640, 34), new Vector2(50, -228), topLeft);
        // One more than the avatars, because index 0 is the choice of no picture.
        editor.avatarRings = new Image[DashboardPictures.AvatarCount + 1];
        for (int i = 0; i <= DashboardPictures.AvatarCount; i++)
        {
            var choice = RectTransform.Create($"Avatar{i}", c);
            // Choices are 70 wide at steps of 74, so they start at 50, 124, 198 and so on, with
            // gaps of 4.
            choice.Place(topLeft, new Vector2(70), new Vector2(50 + i * 74, -270), topLeft);
            var ring = choice.SceneObject.AddComponent<Image>();
            ring.Shape = ImageShape.Circle;
            ring.Color = Color.Clear;
            ring.OutlineColor = MenuLook.ActionBlue;
            ring.OutlineWidth = 4f;
            var hit = RectTransform.Create("Face", choice.Transform);
            // The inset of 7 keeps the face clear of the ring's outline of 4. The face is a
            // separate child, so it stays visible when its ring is disabled.
            hit.Stretch(new Padding(7));
            var face = hit.SceneObject.AddComponent<Image>();
            if (i == 0)
            {
                face.Shape = ImageShape.Circle;
                face.Color = MenuLook.SoftBackground;
                PageLook.Icon(hit.Transform, "None", DashboardIcon.Person, new Vector2(0.5f), 34, Vector2.Zero, MenuLook.SoftText);
            }
            else
            {
                face.Sprite = DashboardPictures.Avatar(i);
                face.PreserveAspect = true;
            }
            var button = choice.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            button.PressedScale = 0.9f;
            // A copy for each pass: the handlers would otherwise share i, and after the loop each
            // button would choose the last avatar through the clamp.
            int n = i;
            button.OnClick += () => editor.ChosenAvatar = n;
            editor.avatarRings[i] = ring;
        }

        var delete = PageLook.SoftButton(c, "DeleteKid", new Vector2(0f, 0f), new Vector2(200, 68), new Vector2(50, 40), "delete", 24, DashboardIcon.Trash, new Vector2(0f, 0f));
        // Caption and Icon are looked up by name among the button's children, so renaming them in
        // PageLook.SoftButton breaks this.
        delete.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.Color = PageLook.ErrorRed;
        delete.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Color = PageLook.ErrorRed;
        delete.OnClick += editor.Delete;
        editor.btnDelete = delete.SceneObject;
        var cancel = PageLook.SoftButton(c, "CancelKid", new Vector2(1f, 0f), new Vector2(200, 68), new Vector2(-280, 40), "cancel", 24, pivot: new Vector2(1f, 0f));
        cancel.OnClick += editor.Hide;
        var save = MenuLook.ActionButton(c, "SaveKid", new Vector2(1f, 0f), new Vector2(210, 68), new Vector2(-50, 40), "save", 26);
        // With the pivot on the right, save spans -260 to -50 from the card's right edge, leaving
        // 20 to cancel, which ends at -280.
        save.RectTransform.Pivot = new Vector2(1f, 0f);
        save.OnClick += editor.Validate;

        // The delete confirmation: a band that slides up over the card's lower part.
        var confirm = MenuLook.Panel(c, "ConfirmDelete", new Vector2(0.5f, 0f), new Vector2(760, 230), Vector2.Zero, Color.FromBytes(255, 244, 242), 34f);
        confirm.Pivot = new Vector2(0.5f, 0f);
        // A button without a handler, so that taps on the band do not reach the card's buttons
        // under it.
        confirm.SceneObject.AddComponent<Button>().PressedScale = 1f;
        var slide = confirm.SceneObject.AddComponent<UISlide>();
        slide.slideCloseDirection = new Vector2(0f, -1.05f);
        slide.isLocal = true;
        slide.animationDurationIn = 0.3f;
        slide.animationDurationOut = 0.25f;
        slide.easeTypeIn = Ease.EaseOutCubic;
        slide.easeTypeOut = Ease.EaseInCubic;
        slide.closedAtStart = true;
        editor.panConfirmDelete = slide;
        var question = PageLook.PlainText(confirm.Transform, "DeleteQuestion", "", 26, MenuLook.TextGrey);
        question.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(660, 80), new Vector2(0, -24), new Vector2(0.5f, 1f));
        editor.lblDelete = question;
        var no = PageLook.SoftButton(confirm.Transform, "DeleteCanceled", new Vector2(0.5f, 0f), new Vector2(240, 68), new Vector2(-132, 40), "cancel", 24, pivot: new Vector2(0.5f, 0f));
        no.OnClick += editor.DeleteCanceled;
        var yes = MenuLook.Panel(confirm.Transform, "DeleteConfirmed", new Vector2(0.5f, 0f), new Vector2(240, 68), new Vector2(132, 40), PageLook.ErrorRed, 34f);
        yes.Pivot = new Vector2(0.5f, 0f);
        var yesText = MenuLook.Text(yes.Transform, "Caption", "delete", 26, Color.White);
        yesText.RectTransform.Stretch(new Padding(20, 20, 4, 4));
        yes.SceneObject.AddComponent<Button>().OnClick += editor.DeleteConfirmed;

        // Comes after the building is done; Show activates the object again.
        root.SceneObject.SetActive(false);
        return editor;
    }
}
