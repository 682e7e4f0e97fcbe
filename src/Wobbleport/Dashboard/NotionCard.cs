using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;

namespace Wobbleport.Dashboard;

/// <summary>
/// The notion button of the progression menu (<see cref="Template"/>): a white rounded card with the notion's picture,
/// its name, and a round state mark with its state text. The created card is a <see cref="ShapeAndColorNotion"/> with
/// its labels and images wired; the menu makes it a form or a colour and gives it its picture.
/// </summary>
public static class NotionCard
{
    public static readonly Vector2 Size = new(168, 204);
    static readonly Color CardShadow = new(0.15f, 0.22f, 0.35f, 0.2f);
    static readonly Color TitleColor = Color.FromBytes(44, 62, 92);
    static readonly Color StateTextColor = Color.FromBytes(110, 124, 140);

    /// <summary>The card's template.</summary>
    public static readonly Template Template = new("NotionCard", Build);

    static void Build(SceneObject card)
    {
        var rt = RectTransform.Of(card);
        rt.SetSize(Size);
        card.AddComponent<Image>().Rounded(24, CardShadow).Color = Color.White;
        var button = card.AddComponent<Button>();
        button.PressedScale = 0.94f;

        var icon = RectTransform.Create("Icon", card.Transform);
        icon.Place(new Vector2(0.5f, 1f), new Vector2(112, 112), new Vector2(0, -14), new Vector2(0.5f, 1f));
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        iconImage.Color = new Color(1f, 1f, 1f, 0f); // shown once its picture is there

        var title = Text(card.Transform, "Title", new Vector2(0, -128), new Vector2(Size.X - 20, 36), 26, TitleColor);

        var mark = RectTransform.Create("StateMark", card.Transform);
        mark.Place(new Vector2(0f, 0f), new Vector2(18, 18), new Vector2(18, 22), new Vector2(0f, 0.5f));
        var markImage = mark.SceneObject.AddComponent<Image>();
        markImage.Shape = ImageShape.Circle;
        markImage.RaycastTarget = false;

        var state = Text(card.Transform, "State", new Vector2(12, -174), new Vector2(Size.X - 56, 26), 18, StateTextColor);
        state.LblText!.Alignment = TextAnchor.MiddleLeft;

        var notion = card.AddComponent<ShapeAndColorNotion>();
        notion.notionIcon = iconImage;
        notion.notionTitleText = title;
        notion.notioncAcquisitionIcon = markImage;
        notion.acquisitionText = state;
    }

    static TranslatedText Text(Transform parent, string name, Vector2 topOffset, Vector2 size, int fontSize, Color color)
    {
        var label = MenuLook.Text(parent, name, "", fontSize, color);
        label.RectTransform.Place(new Vector2(0.5f, 1f), size, topOffset, new Vector2(0.5f, 1f));
        return label.SceneObject.GetComponent<TranslatedText>()!;
    }
}
