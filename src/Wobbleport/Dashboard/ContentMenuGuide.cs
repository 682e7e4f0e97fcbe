using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// The guide page: how the game is played, told to the parent in a few short lines (the lines of "guideText"), each
/// beside a picture of what it tells. The lines are read again when the page is shown and when the language changes.
/// </summary>
public sealed class ContentMenuGuide : AbstractSpecificContentMenu
{
    public const string TitleTextId = "guide";
    public const string GuideTextId = "guideText";

    /// <summary>The guide's lines, one label each.</summary>
    public Label[] lblGuide = Array.Empty<Label>();

    StatusUpdateLanguageChanged? observer;

    protected override void OnCreated()
    {
        observer = ShowLines;
        TranslationManager.Instance.AddLanguageChangedObserver(observer);
    }

    protected override void OnDestroyed()
    {
        if (observer != null) TranslationManager.Instance.RemoveLanguageChangedObserver(observer);
    }

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (pIsShown) ShowLines();
    }

    void ShowLines()
    {
        if (IsDestroyed) return;
        var lines = TranslationManager.Instance.Translate(GuideTextId).Split("\\n");
        for (int i = 0; i < lblGuide.Length; i++) lblGuide[i].Text = i < lines.Length ? lines[i] : "";
    }

    /// <summary>Builds the page in <paramref name="pages"/>; it starts hidden.</summary>
    public static ContentMenuGuide Create(Transform pages)
    {
        var root = RectTransform.Create("GuideMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuGuide>();
        menu.titleCode = TitleTextId;
        var topLeft = new Vector2(0f, 1f);
        var pictures = new[]
        {
            MenuPictures.Notion(Vocabulary.ShapeType.Star), DashboardPictures.Icon(DashboardIcon.Sound),
            DashboardPictures.Icon(DashboardIcon.Settings), DashboardPictures.Icon(DashboardIcon.Social),
        };
        var tints = new[] { Color.White, MenuLook.ActionBlue, Color.FromBytes(96, 180, 100), Color.FromBytes(244, 120, 160) };
        menu.lblGuide = new Label[pictures.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            float y = -14 - i * 134;
            var row = MenuLook.Panel(root.Transform, $"Line{i}", topLeft, new Vector2(1100, 120), new Vector2(50, y), MenuLook.SoftBackground with { A = 0.55f }, 26f);
            row.Pivot = topLeft;
            row.SceneObject.GetComponent<Image>()!.ShadowColor = Color.Clear;
            var rt = RectTransform.Create("Picture", row.Transform);
            rt.Place(new Vector2(0f, 0.5f), new Vector2(92), new Vector2(34, 0));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = pictures[i];
            image.Color = tints[i];
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var line = MenuLook.Text(row.Transform, "Text", "", 27, MenuLook.TextGrey, TextAnchor.MiddleLeft);
            line.RectTransform.Stretch(new Padding(156, 30, 10, 10));
            menu.lblGuide[i] = line;
        }
        return menu;
    }
}
