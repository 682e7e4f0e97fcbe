using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The controls of the parents' pages, in the look of <see cref="MenuLook"/>: a quiet pill button (a soft fill with a
/// blue caption, for second actions), a text field (a large soft box with a placeholder), an on/off switch, an icon
/// with a caption, a card, and the small marks and spinner the forms use. Sizes are canvas units.
/// </summary>
public static class PageLook
{
    public static readonly Color FieldFill = Color.FromBytes(244, 247, 251);
    public static readonly Color FieldOutline = Color.FromBytes(212, 221, 233);
    public static readonly Color SwitchOff = Color.FromBytes(204, 213, 225);
    public static readonly Color ErrorRed = Color.FromBytes(226, 82, 72);

    /// <summary>A rounded pill with a soft fill and a blue caption (optionally an icon before it): a second action.</summary>
    public static Button SoftButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string textId, int textSize = 24, DashboardIcon? icon = null, Vector2? pivot = null)
    {
        var rt = MenuLook.Panel(parent, name, anchor, size, offset, MenuLook.SoftBackground, size.Y / 2f);
        if (pivot is { } p) rt.Pivot = p;
        rt.SceneObject.GetComponent<Image>()!.ShadowColor = Color.Clear;
        float left = size.Y * 0.4f;
        if (icon is { } i)
        {
            var iconRt = RectTransform.Create("Icon", rt.Transform);
            float s = size.Y * 0.5f;
            iconRt.Place(new Vector2(0f, 0.5f), new Vector2(s), new Vector2(size.Y * 0.35f, 0f), new Vector2(0f, 0.5f));
            var image = iconRt.SceneObject.AddComponent<Image>();
            image.Sprite = DashboardPictures.Icon(i);
            image.Color = MenuLook.ActionBlue;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            left = size.Y * 0.35f + s + 10f;
        }
        var caption = MenuLook.Text(rt.Transform, "Caption", textId, textSize, MenuLook.ActionBlue);
        caption.RectTransform.Stretch(new Padding(left, size.Y * 0.4f, 4, 4));
        var button = rt.SceneObject.AddComponent<Button>();
        button.PressedTint = new Color(0.86f, 0.9f, 1f, 1f);
        return button;
    }

    /// <summary>
    /// A large text field: a soft rounded box with a thin outline (blue while focused), the text in dark grey and the
    /// translated placeholder in soft grey. The field's object is named <paramref name="name"/>.
    /// </summary>
    public static TextInput Field(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string placeholderId, ContentType type = ContentType.Standard, Vector2? pivot = null, int textSize = 28)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, size, offset, pivot);
        var box = rt.SceneObject.AddComponent<Image>();
        box.CornerRadius = 18f;
        box.Color = FieldFill;
        box.OutlineColor = FieldOutline;
        box.OutlineWidth = 2f;
        rt.SceneObject.AddComponent<RectMask>();
        var input = rt.SceneObject.AddComponent<TextInput>();
        input.ContentType = type;
        input.TargetGraphic = box;
        input.CaretColor = MenuLook.ActionBlue;
        input.CaretWidth = 3f;

        var text = RectTransform.Create("Text", rt.Transform);
        text.Stretch(new Padding(22, 22, 6, 6));
        var label = text.SceneObject.AddComponent<Label>();
        label.FontSize = textSize;
        label.Color = MenuLook.TextGrey;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;

        var hint = MenuLook.Text(rt.Transform, "Placeholder", placeholderId, textSize, MenuLook.SoftText with { A = 0.75f }, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(new Padding(22, 22, 6, 6));
        input.TextLabel = label;
        input.Placeholder = hint;
        rt.SceneObject.AddComponent<FieldFocusLook>().Set(input, box);
        return input;
    }

    /// <summary>A multi-line field (a message): as <see cref="Field"/>, the text from the top left, wrapping.</summary>
    public static TextInput MessageField(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string placeholderId, Vector2? pivot = null)
    {
        var input = Field(parent, name, anchor, size, offset, placeholderId, ContentType.Standard, pivot, 26);
        input.MultiLine = true;
        input.TextLabel!.Wrap = true;
        input.TextLabel.Alignment = TextAnchor.UpperLeft;
        input.TextLabel.RectTransform.Stretch(new Padding(22, 22, 16, 16));
        input.Placeholder!.Alignment = TextAnchor.UpperLeft;
        input.Placeholder.RectTransform.Stretch(new Padding(22, 22, 16, 16));
        return input;
    }

    /// <summary>
    /// A label for a text that is not translated (a name, an e-mail address): the given text in the Latin face (the
    /// renderer takes each character the face lacks from the next shipped font that has it), shrinking to fit.
    /// </summary>
    public static Label PlainText(Transform parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = MenuLook.FittedLabel(parent, name, size, color, alignment);
        label.Font = Localisation.TranslatedText.LatinFont;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Shows an e-mail address on a one-line label: whole when it fits at the label's smallest size, otherwise with
    /// the middle of the part before the at sign left out ("walk-93c8…a5ad8c@example.org"), then, if that is still too
    /// long, the middle of the rest, so it never runs past its rectangle into the buttons beside it.
    /// </summary>
    public static void ShowAddress(Label label, string address)
    {
        label.Text = address;
        float room = label.RectTransform.Size.X;
        if (room <= 0f || label.PreferredWidth <= room + 0.01f) return;
        int at = address.IndexOf('@');
        string local = at > 0 ? address[..at] : "", rest = at > 0 ? address[at..] : address;
        for (int keep = local.Length - 1; keep >= 2; keep--)
        {
            label.Text = Shortened(local, keep) + rest;
            if (label.PreferredWidth <= room + 0.01f) return;
        }
        string text = (local.Length > 2 ? Shortened(local, 2) : local) + rest;
        for (int keep = text.Length - 1; keep >= 2; keep--)
        {
            label.Text = Shortened(text, keep);
            if (label.PreferredWidth <= room + 0.01f) return;
        }
    }

    /// <summary>The text with its middle left out, <paramref name="keep"/> characters kept around an ellipsis.</summary>
    static string Shortened(string text, int keep)
    {
        int front = (keep + 1) / 2;
        return string.Concat(text.AsSpan(0, front), "\u2026", text.AsSpan(text.Length - (keep - front)));
    }

    /// <summary>An on/off switch: a rounded track (blue while on) with a white knob that slides across.</summary>
    public static Checkbox Switch(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2? pivot = null)
    {
        var size = new Vector2(92, 52);
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, size, offset, pivot);
        var track = rt.SceneObject.AddComponent<Image>();
        track.CornerRadius = size.Y / 2f;
        track.Color = SwitchOff;
        var on = RectTransform.Create("On", rt.Transform);
        on.Stretch();
        var onImage = on.SceneObject.AddComponent<Image>();
        onImage.CornerRadius = size.Y / 2f;
        onImage.Color = MenuLook.ActionBlue;
        onImage.RaycastTarget = false;
        var knob = RectTransform.Create("Knob", rt.Transform);
        knob.Place(new Vector2(0f, 0.5f), new Vector2(size.Y - 10f), new Vector2(5f, 0f), new Vector2(0f, 0.5f));
        var knobImage = knob.SceneObject.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = Color.White;
        knobImage.ShadowColor = new Color(0.1f, 0.16f, 0.28f, 0.25f);
        knobImage.ShadowOffset = new Vector2(0, -2);
        knobImage.ShadowSoftness = 4f;
        knobImage.RaycastTarget = false;
        var box = rt.SceneObject.AddComponent<Checkbox>();
        box.TargetGraphic = track;
        box.PressedScale = 0.96f;
        box.Checkmark = onImage;
        rt.SceneObject.AddComponent<SwitchKnob>().Set(box, knob, size.X - size.Y + 5f);
        return box;
    }

    /// <summary>An image of <paramref name="icon"/> in <paramref name="color"/>, centred at <paramref name="offset"/>.</summary>
    public static Image Icon(Transform parent, string name, DashboardIcon icon, Vector2 anchor, float size, Vector2 offset, Color color, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, new Vector2(size), offset, pivot);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = DashboardPictures.Icon(icon);
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An error mark (a soft red disc with a white cross) beside a field; it starts hidden.</summary>
    public static SceneObject ErrorMark(Transform parent, string name, Vector2 anchor, Vector2 offset, float size = 44f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, new Vector2(size), offset);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = MenuPictures.Cross;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>The loading indicator: a blue ring that turns at 180 degrees per second while it is active; it starts hidden.</summary>
    public static SceneObject Spinner(Transform parent, string name, Vector2 anchor, Vector2 offset, float size = 64f)
    {
        var image = Icon(parent, name, DashboardIcon.Spinner, anchor, size, offset, MenuLook.ActionBlue);
        image.SceneObject.AddComponent<Spin>();
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }

    /// <summary>A round picture of a kid: its avatar, or its initial on a colour of its name's own.</summary>
    public static KidPicture KidPicture(Transform parent, string name, Vector2 anchor, float size, Vector2 offset, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, new Vector2(size), offset, pivot);
        var disc = rt.SceneObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.RaycastTarget = false;
        var initial = MenuLook.Text(rt.Transform, "Initial", "", (int)(size * 0.5f), Color.White);
        var avatarRt = RectTransform.Create("Avatar", rt.Transform);
        avatarRt.Stretch(new Padding(-size * 0.08f));
        var avatar = avatarRt.SceneObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var picture = rt.SceneObject.AddComponent<KidPicture>();
        picture.disc = disc;
        picture.initial = initial;
        picture.avatar = avatar;
        return picture;
    }

    /// <summary>Outlines a field in blue while it has the focus.</summary>
    sealed class FieldFocusLook : Behaviour
    {
        TextInput? input;
        Image? box;
        bool shown;

        public void Set(TextInput field, Image image)
        {
            input = field;
            box = image;
        }

        protected override void OnLateUpdate()
        {
            bool focused = input is { IsFocused: true };
            if (focused == shown || box == null) return;
            shown = focused;
            box.OutlineColor = focused ? MenuLook.ActionBlue : FieldOutline;
            box.OutlineWidth = focused ? 3f : 2f;
        }
    }

    /// <summary>Slides a switch's knob to the side of its state.</summary>
    sealed class SwitchKnob : Behaviour
    {
        Checkbox? box;
        RectTransform? knob;
        float travel, at = -1f;

        public void Set(Checkbox checkbox, RectTransform knobRect, float distance)
        {
            box = checkbox;
            knob = knobRect;
            travel = distance;
        }

        protected override void OnLateUpdate()
        {
            if (box == null || knob == null) return;
            float target = box.IsOn ? 1f : 0f;
            if (at < 0f) at = target;
            if (at == target) { Place(); return; }
            at = MathF.Abs(target - at) < 0.02f ? target : at + (target - at) * MathUtil.Clamp01(Time.DeltaTime * 16f);
            Place();
        }

        void Place() => knob!.AnchoredPosition = new Vector2(5f + travel * at - 5f * at, 0f);
    }

    /// <summary>Turns its object in the screen plane at 180 degrees per second.</summary>
    public sealed class Spin : Behaviour
    {
        public const float DegreesPerSecond = 180f;

        protected override void OnUpdate()
            => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
    }
}

/// <summary>A kid's round picture: its avatar when it has one, else its initial on a colour of its name's own.</summary>
public sealed class KidPicture : Behaviour
{
    public Image? disc, avatar;
    public Label? initial;

    /// <summary>Shows <paramref name="name"/>'s picture: avatar <paramref name="avatarNumber"/> (0: none, the initial).</summary>
    public void Show(string name, int avatarNumber)
    {
        var sprite = DashboardPictures.Avatar(avatarNumber);
        if (avatar != null)
        {
            avatar.Sprite = sprite;
            avatar.Enabled = sprite != null;
        }
        if (disc != null)
        {
            disc.Enabled = sprite == null;
            disc.Color = CurrentKidWidget.PictureColor(name);
        }
        if (initial != null)
        {
            initial.Text = sprite == null ? CurrentKidWidget.Initial(name) : "";
        }
    }
}
