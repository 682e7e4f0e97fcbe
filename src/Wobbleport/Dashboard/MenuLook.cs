using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Vocabulary;

namespace Wobbleport.Dashboard;

/// <summary>
/// The look of the parents' area and the builders that give it: white rounded panels with a soft shadow on a calm
/// background, dark grey text, one calm blue for actions, large buttons. Every page, popup and the gate are built with
/// these, so they look alike: <see cref="Panel"/>, <see cref="Text"/> (a translated label that shrinks to fit, for the
/// long German and Russian texts), <see cref="ActionButton"/>, <see cref="IconButton"/>, <see cref="Dimmer"/>.
/// Sizes are canvas units of a 1280 x 720 reference screen (<see cref="ReferenceResolution"/>).
/// </summary>
public static class MenuLook
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);
    public const float Radius = 28f;

    public static readonly Color PanelWhite = Color.White;
    /// <summary>Soft page background and the fill of fields and unselected controls.</summary>
    public static readonly Color SoftBackground = Color.FromBytes(238, 242, 248);
    public static readonly Color TextGrey = Color.FromBytes(52, 62, 76);
    public static readonly Color SoftText = Color.FromBytes(117, 140, 154);
    public static readonly Color ActionBlue = GUIColorHelper.activeTabButtonBlue;
    public static readonly Color PanelShadow = new(0.1f, 0.16f, 0.28f, 0.22f);
    /// <summary>The dimmed screen behind a popup.</summary>
    public static readonly Color DimmedScreen = new(0.08f, 0.1f, 0.16f, 0.55f);

    /// <summary>
    /// An overlay canvas scaled from the reference screen, drawn above lower sorting orders. By default it blends the
    /// width's and the height's ratios (for a screen of things anchored to its sides and corners); with
    /// <paramref name="wholeReference"/> it scales by the smaller ratio, so the whole 1280 x 720 reference area is on
    /// every window, centred (for large panels such as the parents' area's, which would lose their sides at 4:3, and
    /// for the child's menu, whose practice caption would lose its bottom on 21:9 and its mode buttons their sides on a
    /// portrait window).
    /// </summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder, bool wholeReference = false)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.ScreenMatch = wholeReference ? CanvasScreenMatch.Expand : CanvasScreenMatch.MatchWidthOrHeight;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rounded card (white unless told otherwise) with a soft shadow, anchored at a point of the parent.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null, float radius = Radius)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, size, offset);
        rt.SceneObject.AddComponent<Image>().Rounded(radius, PanelShadow).Color = color ?? PanelWhite;
        return rt;
    }

    /// <summary>
    /// A label showing the text of <paramref name="textId"/> in the current language (empty: a plain label the caller
    /// fills), at most <paramref name="size"/> and shrinking to 55 % of it to fit its rectangle in every language.
    /// </summary>
    public static Label Text(Transform parent, string name, string textId, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = FittedLabel(parent, name, size, color, alignment);
        label.RaycastTarget = false;
        var translated = label.SceneObject.AddComponent<TranslatedText>();
        translated.reduceSize = false;
        translated.textId = textId;
        if (textId.Length > 0) translated.Translate();
        else translated.RefreshFontToUse();
        return label;
    }

    /// <summary>A label filling its parent, at most <paramref name="size"/> and shrinking to 55 % of it to fit.</summary>
    public static Label FittedLabel(Transform parent, string name, int size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = Math.Max(8, (int)(size * 0.55f));
        label.BestFit = true;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>The blue action button: a rounded blue card with a white translated caption.</summary>
    public static Button ActionButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string textId, int textSize = 30)
    {
        var rt = Panel(parent, name, anchor, size, offset, ActionBlue, size.Y / 2f);
        var caption = Text(rt.Transform, "Caption", textId, textSize, Color.White);
        caption.RectTransform.Stretch(new Padding(size.Y * 0.35f, size.Y * 0.35f, 6, 6));
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>A round button showing <paramref name="icon"/> on a disc of <paramref name="background"/> (clear: the icon alone).</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, float size, Vector2 offset, Sprite icon, Color background, float iconFraction = 0.5f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, new Vector2(size), offset);
        var disc = rt.SceneObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = background;
        var iconRt = RectTransform.Create("Icon", rt.Transform);
        iconRt.Place(new Vector2(0.5f), new Vector2(size * iconFraction));
        var image = iconRt.SceneObject.AddComponent<Image>();
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.9f;
        return button;
    }

    /// <summary>
    /// The dimmed screen behind a popup: it fills the parent, starts hidden, fades with its <see cref="UIFade"/>, and a
    /// tap on it runs <paramref name="onTap"/> (a popup closes when the dimmed area is tapped).
    /// </summary>
    public static UIFade Dimmer(Transform parent, string name, Action onTap)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        rt.SceneObject.SetActive(false);
        rt.SceneObject.AddComponent<Image>().Color = DimmedScreen;
        var button = rt.SceneObject.AddComponent<Button>();
        button.PressedScale = 1f;
        button.PressedTint = Color.White;
        button.OnClick += onTap;
        var fade = rt.SceneObject.AddComponent<UIFade>();
        fade.fadeInSpeed = 0.25f;
        fade.fadeOutSpeed = 0.2f;
        return fade;
    }
}
