/*
 * Builds a notion's card as a small object tree and hands back the component that runs it. Both
 * Create overloads go through Build, which lays out the card and calls back once to paint the
 * icon, the part where a form and a colour differ. They then give the finished component its
 * notion and its name. Nothing is kept between calls, so each call makes a new card under the
 * given parent.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Localisation;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Scenes;

/// <summary>
/// Builds the button of one notion for the progression menu: a white rounded card with the form's symbol
/// or a paint blob of the colour, the notion's name, and a round state mark with its state text. The card
/// is a <see cref="ShapeAndColorNotion"/> already set up for the current kid.
/// </summary>
public static class NotionCard
{
    public static readonly Vector2 Size = new(220, 250);
    static readonly Color CardColor = new(1f, 1f, 1f);
    static readonly Color CardShadow = new(0.15f, 0.22f, 0.35f, 0.25f);
    static readonly Color TitleColor = Color.FromBytes(44, 62, 92);
    static readonly Color StateTextColor = Color.FromBytes(110, 124, 140);

    public static ShapeAndColorNotion Create(Transform parent, ShapeType shape)
    {
        var notion = Build(parent, $"Notion {shape}", icon =>
        {
            icon.Sprite = ShapeSymbols.Normal(shape);
            icon.PreserveAspect = true;
        });
        // Set only after Build has returned, when the icon, title, mark and state text are all
        // assigned and the card is active again.
        notion.SetNotion(shape);
        notion.NotionSettings(null, shape.ToString());
        return notion;
    }

    public static ShapeAndColorNotion Create(Transform parent, ShapeColor color)
    {
        var notion = Build(parent, $"Notion {color}", icon =>
        {
            icon.Shape = ImageShape.Circle;
            icon.Color = ShapeColorHelper.Colors[color];
            // The faint dark ring gives a pale colour an edge against the white card.
            icon.OutlineColor = new Color(0, 0, 0, 0.12f);
            icon.OutlineWidth = 3;
        });
        notion.SetNotion(color);
        notion.NotionSettings(null, color.ToString());
        return notion;
    }

    /// <summary>
    /// The callback runs before the notion component exists, so it can rely on nothing but the
    /// image it is given.
    /// </summary>
    static ShapeAndColorNotion Build(Transform parent, string name, Action<Image> paintIcon)
    {
        var card = RectTransform.Create(name, parent);
        // Kept inactive until the end, so the notion component is never active with its four
        // references unassigned.
        card.SceneObject.SetActive(false);
        card.SetSize(Size);
        card.SceneObject.AddComponent<Image>().Rounded(28, CardShadow).Color = CardColor;
        card.SceneObject.AddComponent<Button>();

        var icon = RectTransform.Create("Icon", card.Transform);
        // Measured down from the card's top: the icon takes 24 to 144, the title 150 to 198 and
        // the state text 204 to 236, within the height of 250.
        icon.Place(new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -24), new Vector2(0.5f, 1f));
        var iconImage = icon.SceneObject.AddComponent<Image>();
        // Only the card's own image is left to catch presses, for the button beside it.
        iconImage.RaycastTarget = false;
        paintIcon(iconImage);

        var title = Text(card.Transform, "Title", new Vector2(0, -150), 30, TitleColor);

        var mark = RectTransform.Create("StateMark", card.Transform);
        mark.Place(new Vector2(0.5f, 0f), new Vector2(28, 28), new Vector2(-70, 26), new Vector2(0.5f, 0f));
        var markImage = mark.SceneObject.AddComponent<Image>();
        markImage.Shape = ImageShape.Circle;
        markImage.RaycastTarget = false;

        // Shifted 14 right, away from the mark; at 184 wide its right edge is at 14 + 92 = 106,
        // inside the card's half-width of 110.
        var state = Text(card.Transform, "State", new Vector2(14, -204), 20, StateTextColor);

        var notion = card.SceneObject.AddComponent<ShapeAndColorNotion>();
        notion.notionIcon = iconImage;
        notion.notionTitleText = title;
        notion.notioncAcquisitionIcon = markImage;
        notion.acquisitionText = state;
        card.SceneObject.SetActive(true);
        return notion;
    }

    static TranslatedText Text(Transform parent, string name, Vector2 topOffset, int size, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0.5f, 1f), new Vector2(Size.X - 36, size * 1.6f), topOffset, new Vector2(0.5f, 1f));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = size;
        label.BestFit = true;
        // Integer halves: a title may shrink from 30 to 15, a state text from 20 to 10.
        label.MinSize = size / 2;
        label.MaxSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return rt.SceneObject.AddComponent<TranslatedText>();
    }
}
