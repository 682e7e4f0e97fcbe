using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Dashboard;

/// <summary>
/// The progression menu: for the current kid, every form and every colour as a notion button with its picture and its
/// state (not acquired, ongoing, acquired), on two tabs. A tap on a notion starts a practice game of it. The 22 buttons
/// are made once, when the page first starts, in the order of the enumerations; their states are read again each time
/// the page is shown (<see cref="ReloadNotions"/>). The tab buttons take the tab colours of the colour table.
/// The pictures are painted off the main loop (<see cref="MenuPictures.PaintNotionPictures"/>); a button shows its
/// picture as soon as it is there.
/// </summary>
public sealed class ContentMenuShapeAndColor : AbstractSpecificContentMenu
{
    /// <summary>The page's title.</summary>
    public const string TitleTextId = "progression";

    /// <summary>The tab buttons: 0 the colours tab, 1 the forms tab; each with a background image and a label in a child.</summary>
    public SceneObject[] sectionButtons = Array.Empty<SceneObject>();
    public Template? notionPrefab;
    /// <summary>Pictures of the forms and of the colours, indexed by their enumerations (filled when painted).</summary>
    public Texture?[] shapeNotionIcons = new Texture?[EnumHelper.ShapeTypeCount];
    public Texture?[] colorNotionIcons = new Texture?[EnumHelper.ShapeColorCount];
    public SceneObject? shapeConceptSection, colorConceptSection;
    public Transform? shapeConceptContainer, colorConceptContainer;
    public readonly List<SceneObject> shapeNotions = new();
    public readonly List<SceneObject> colorNotions = new();

    bool picturesShown;
    System.Threading.Tasks.Task? painting;

    protected override void OnCreated()
    {
        if (!MenuPictures.NotionPicturesReady) painting = System.Threading.Tasks.Task.Run(MenuPictures.PaintNotionPictures);
    }

    protected override void OnStart()
    {
        if (notionPrefab == null || shapeConceptContainer == null || colorConceptContainer == null)
        {
            Log.Error("ContentMenuShapeAndColor : the notion template or its containers are missing");
            return;
        }
        foreach (var shape in EnumHelper.EnumToList<ShapeType>())
        {
            var obj = notionPrefab.Create(shapeConceptContainer);
            obj.Name = $"Notion {shape}";
            var notion = obj.GetComponent<ShapeAndColorNotion>()!;
            notion.SetNotion(shape);
            notion.NotionSettings(shapeNotionIcons[(int)shape], shape.ToString());
            obj.Transform.LocalScale = Vector3.One;
            shapeNotions.Add(obj);
        }
        foreach (var color in EnumHelper.EnumToList<ShapeColor>())
        {
            var obj = notionPrefab.Create(colorConceptContainer);
            obj.Name = $"Notion {color}";
            var notion = obj.GetComponent<ShapeAndColorNotion>()!;
            notion.SetNotion(color);
            notion.NotionSettings(colorNotionIcons[(int)color], color.ToString());
            obj.Transform.LocalScale = Vector3.One;
            colorNotions.Add(obj);
        }
        ShowPicturesWhenReady();
    }

    protected override void OnUpdate()
    {
        if (!picturesShown) ShowPicturesWhenReady();
    }

    void ShowPicturesWhenReady()
    {
        if (shapeNotions.Count == 0 || !MenuPictures.NotionPicturesReady) return;
        if (painting is { IsFaulted: true }) Log.Error($"ContentMenuShapeAndColor : painting the notion pictures failed: {painting.Exception?.GetBaseException().Message}");
        picturesShown = true;
        foreach (var shape in EnumHelper.EnumToList<ShapeType>()) shapeNotionIcons[(int)shape] = MenuPictures.Notion(shape).Texture;
        foreach (var color in EnumHelper.EnumToList<ShapeColor>()) colorNotionIcons[(int)color] = MenuPictures.Notion(color).Texture;
        for (int i = 0; i < shapeNotions.Count; i++) ShowPicture(shapeNotions[i], shapeNotionIcons[i]);
        for (int i = 0; i < colorNotions.Count; i++) ShowPicture(colorNotions[i], colorNotionIcons[i]);
    }

    static void ShowPicture(SceneObject card, Texture? picture)
    {
        var icon = card.GetComponent<ShapeAndColorNotion>()?.notionIcon;
        if (icon == null || picture == null) return;
        icon.Texture = picture;
        icon.Color = Color.White;
    }

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (pIsShown) ReloadNotions();
    }

    /// <summary>Reads every notion's state again from the current kid: the forms, then the colours.</summary>
    public void ReloadNotions()
    {
        foreach (var n in shapeNotions) n.GetComponent<ShapeAndColorNotion>()?.CheckIfAcquired();
        foreach (var n in colorNotions) n.GetComponent<ShapeAndColorNotion>()?.CheckIfAcquired();
    }

    public void SwitchToShapeSection() => SwitchTo(shapeConceptSection, colorConceptSection, 1);

    public void SwitchToColorSection() => SwitchTo(colorConceptSection, shapeConceptSection, 0);

    /// <summary>The tab shown: 1 forms, 0 colours.</summary>
    public int ActiveSection => shapeConceptSection is { ActiveSelf: true } ? 1 : 0;

    void SwitchTo(SceneObject? show, SceneObject? hide, int tab)
    {
        if (show == null || show.ActiveSelf) return;
        foreach (var button in sectionButtons) PaintTab(button, GUIColorHelper.inactiveTabButtonWhite, GUIColorHelper.inactiveTabTextGrey);
        show.SetActive(true);
        hide?.SetActive(false);
        if (tab < sectionButtons.Length) PaintTab(sectionButtons[tab], GUIColorHelper.activeTabButtonBlue, Color.White);
    }

    static void PaintTab(SceneObject button, Color background, Color text)
    {
        var image = button.GetComponent<Image>();
        if (image != null) image.Color = background;
        var label = button.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Color = text;
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Builds the page inside <paramref name="pages"/> (the content holder of a <see cref="SpecificContentMenuController"/>
    /// panel): the two tabs (forms first on screen, and shown first), the hint line, and the two grids of notion buttons.
    /// The page starts hidden.
    /// </summary>
    public static ContentMenuShapeAndColor Create(Transform pages)
    {
        var root = RectTransform.Create("ProgressionMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuShapeAndColor>();
        menu.titleCode = TitleTextId;
        menu.notionPrefab = NotionCard.Template;

        // The tabs sit in the panel's title row, above the page.
        var shapesTab = Tab(root.Transform, "ShapesTab", textId: "shapesTab", new Vector2(-125, 78));
        var colorsTab = Tab(root.Transform, "ColorsTab", textId: "colorsTab", new Vector2(125, 78));
        shapesTab.OnClick += menu.SwitchToShapeSection;
        colorsTab.OnClick += menu.SwitchToColorSection;
        menu.sectionButtons = new[] { colorsTab.SceneObject, shapesTab.SceneObject };

        var hint = MenuLook.Text(root.Transform, "Hint", textId: "practiceHint", 24, MenuLook.SoftText);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000, 40), new Vector2(0, -2), new Vector2(0.5f, 1f));

        menu.shapeConceptSection = Section(root.Transform, "ShapeSection", out var shapes);
        menu.colorConceptSection = Section(root.Transform, "ColorSection", out var colors);
        menu.shapeConceptContainer = shapes;
        menu.colorConceptContainer = colors;
        menu.colorConceptSection.SetActive(false);
        PaintTab(colorsTab.SceneObject, GUIColorHelper.inactiveTabButtonWhite, GUIColorHelper.inactiveTabTextGrey);
        PaintTab(shapesTab.SceneObject, GUIColorHelper.activeTabButtonBlue, Color.White);
        return menu;
    }

    static Button Tab(Transform parent, string name, string textId, Vector2 offset)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0.5f, 1f), new Vector2(230, 58), offset, new Vector2(0.5f, 1f));
        rt.SceneObject.AddComponent<Image>().CornerRadius = 30;
        var label = MenuLook.Text(rt.Transform, "Label", textId, 28, Color.White);
        label.RectTransform.Stretch(new Padding(16, 16, 4, 4));
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.SceneObject.GetComponent<Image>();
        return button;
    }

    static SceneObject Section(Transform parent, string name, out Transform container)
    {
        var section = RectTransform.Create(name, parent);
        section.Stretch(new Padding(20, 20, 52, 16));
        var grid = RectTransform.Create("Notions", section.Transform);
        grid.Stretch();
        var layout = grid.SceneObject.AddComponent<GridLayout>();
        layout.CellSize = NotionCard.Size;
        layout.Spacing = new Vector2(18, 22);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 6;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        container = grid.Transform;
        return section.SceneObject;
    }
}
