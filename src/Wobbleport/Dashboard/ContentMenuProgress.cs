using System.Globalization;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.History;
using Wobbleport.Localisation;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Dashboard;

/// <summary>
/// A kid's progress report in the parents' area: the kid (with an arrow to the next kid when the account has more),
/// four figures of the last 30 days, the grid of correct drops by form and colour (shaded by how often), the forms
/// and colours learned (five steps each, the requirement), the levels reached per mode, sessions per day and levels
/// per session as bar charts, and three exports into the documents folder (a table, the data, a picture of the
/// page) with the saved file's path shown. A kid with nothing played and nothing learned sees a friendly empty page.
/// <para>
/// Everything is filled from one <see cref="ProgressReport"/> when the page is shown or the kid changes; a frame of
/// the page itself only looks after a running export. The picture is taken from the window after the frame is
/// drawn and encoded off the main loop.
/// </para>
/// </summary>
public sealed class ContentMenuProgress : AbstractSpecificContentMenu
{
    public const string TitleTextId = "progressTitle";

    /// <summary>The figures on the page.</summary>
    public ProgressReport Report { get; } = new();

    /// <summary>The kid shown (the current kid when the page opens).</summary>
    public KidData? Kid { get; private set; }

    /// <summary>The last export's line: the saved file's path or the problem (empty before the first).</summary>
    public string StatusText => status?.Text ?? "";

    /// <summary>The last export's result (none before the first, or while the picture is being saved).</summary>
    public ExportResult? LastExport { get; private set; }

    /// <summary>True while the picture of the page is being taken or saved.</summary>
    public bool ExportBusy => capture != null || pngSaving != null;

    // Parts, made by Create.
    internal KidPicture? kidPicture;
    internal Label? kidName, status;
    internal SceneObject? nextKid, figures, cards, emptyState;
    /// <summary>What the picture of the page leaves out: the export buttons, the export line, the panel's close button.</summary>
    internal readonly List<SceneObject> exportButtons = new();
    readonly List<SceneObject> hiddenForPicture = new();
    internal Label? emptyText, formsLearned, coloursLearned;
    internal readonly Label[] figureValues = new Label[4];
    internal readonly Image[] cells = new Image[EnumHelper.ShapeTypeCount * EnumHelper.ShapeColorCount];
    internal readonly Label[] cellCounts = new Label[EnumHelper.ShapeTypeCount * EnumHelper.ShapeColorCount];
    internal readonly Image[] formHeads = new Image[EnumHelper.ShapeTypeCount];
    internal readonly Image[] colourHeads = new Image[EnumHelper.ShapeColorCount];
    internal readonly MasteryRow[] formRows = new MasteryRow[EnumHelper.ShapeTypeCount];
    internal readonly MasteryRow[] colourRows = new MasteryRow[EnumHelper.ShapeColorCount];
    internal readonly Image[] modeBars = new Image[3];
    internal readonly Label[] modeValues = new Label[3];
    internal ProgressCharts.BarChart? sessionsChart, levelsChart;

    ScreenCaptureRequest? capture;
    Task<ExportResult>? pngSaving;
    Task? painting;
    KidData? pngKid;
    bool picturesShown;

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (!pIsShown) return;
        Show(AccountManager.Instance.CurrentKid);
    }

    /// <summary>Shows the report of <paramref name="kid"/> (the figures read again from its progress and history).</summary>
    public void Show(KidData? kid)
    {
        Kid = kid;
        LastExport = null;
        SetStatus("", MenuLook.SoftText);
        var kids = AccountManager.Instance.ListKids(false);
        nextKid?.SetActive(kids != null && kids.Count > 1);
        if (kid == null)
        {
            kidName!.Text = "";
            ShowEmpty("");
            return;
        }
        Report.Fill(kid, PlayHistoryStore.For(kid), Clock.Now, ProgressReport.LevelCounts());
        kidName!.Text = kid.FirstName;
        kidPicture?.Show(kid.FirstName, kid.state?.avatar ?? 0);
        if (Report.HistoryProblem != null) SetStatus(Translate("progressHistoryProblem"), PageLook.ErrorRed);
        if (IsEmpty(Report))
        {
            ShowEmpty(kid.FirstName);
            return;
        }
        emptyState!.SetActive(false);
        cards!.SetActive(true);
        figures!.SetActive(true);
        FillFigures();
        FillGrid();
        FillMastery();
        FillModes();
        FillCharts();
        ShowPicturesWhenReady();
    }

    /// <summary>Shows the next kid of the account (after the last, the first).</summary>
    public void ShowNextKid()
    {
        var kids = AccountManager.Instance.ListKids(false);
        if (kids == null || kids.Count == 0) return;
        int at = Kid == null ? -1 : kids.IndexOf(KidManagement.Live(Kid) ?? Kid);
        Show(kids[(at + 1) % kids.Count]);
    }

    /// <summary>Nothing played in the history and nothing learned or reached in the kid's progress.</summary>
    public static bool IsEmpty(ProgressReport report)
    {
        if (report.PairsDropped > 0 || report.SessionsInPeriod > 0) return false;
        foreach (var f in report.Forms) if (f.CorrectDrops > 0) return false;
        foreach (var c in report.Colours) if (c.CorrectDrops > 0) return false;
        foreach (var m in report.Modes) if (m.HighestLevel > 0 || m.LevelsPlayed > 0) return false;
        return true;
    }

    void ShowEmpty(string name)
    {
        cards!.SetActive(false);
        figures!.SetActive(false);
        emptyState!.SetActive(true);
        emptyText!.Text = Translate("progressEmptyText").Replace("[KID]", name.Length > 0 ? name : Translate("kidName"), StringComparison.Ordinal);
    }

    // ------------------------------------------------------------------ filling

    static string Translate(string textId) => TranslationManager.Instance.Translate(textId).Replace("\\n", "\n", StringComparison.Ordinal);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A play time as the page writes it: minutes, or hours and minutes.</summary>
    public static string PlayTime(int seconds)
    {
        int minutes = (seconds + 30) / 60;
        if (minutes < 60) return Translate("progressMinutes").Replace("[M]", Number(minutes), StringComparison.Ordinal);
        return Translate("progressHoursMinutes").Replace("[H]", Number(minutes / 60), StringComparison.Ordinal)
            .Replace("[M]", Number(minutes % 60), StringComparison.Ordinal);
    }

    void FillFigures()
    {
        figureValues[0].Text = Number(Report.DaysPlayed);
        figureValues[1].Text = Number(Report.SessionsInPeriod);
        figureValues[2].Text = Number(Report.LevelsCompletedInPeriod);
        figureValues[3].Text = PlayTime(Report.PlaySecondsInPeriod);
    }

    /// <summary>The shade of a cell: none for 0, then from light to full by the count's share of the most (on a root scale, so that a few drops show).</summary>
    public static float Shade(int count, int most) => count <= 0 || most <= 0 ? 0f : 0.22f + 0.78f * MathF.Sqrt(Math.Min(1f, count / (float)most));

    /// <summary>A cell's count as written in it: up to 999 as it is, then in thousands ("12k").</summary>
    public static string CellText(int count) => count <= 0 ? "" : count < 1000 ? Number(count) : Number(Math.Min(count / 1000, 999)) + "k";

    void FillGrid()
    {
        int colours = ProgressReport.ColourCount;
        for (int f = 0; f < ProgressReport.FormCount; f++)
            for (int c = 0; c < colours; c++)
            {
                int n = Report.Correct((ShapeType)f, (ShapeColor)c);
                float shade = Shade(n, Report.MostCorrectDrops);
                cells[f * colours + c].Color = n == 0 ? ProgressCharts.EmptyCell : Color.Lerp(ProgressCharts.LightData, ProgressCharts.Data, shade);
                var label = cellCounts[f * colours + c];
                label.Text = CellText(n);
                label.Color = shade > 0.6f ? Color.White : MenuLook.TextGrey;
            }
    }

    void FillMastery()
    {
        formsLearned!.Text = Number(Report.FormsAcquired) + " / " + Number(ProgressReport.FormCount);
        coloursLearned!.Text = Number(Report.ColoursAcquired) + " / " + Number(ProgressReport.ColourCount);
        for (int f = 0; f < formRows.Length; f++) formRows[f].Show(Report.Forms[f]);
        for (int c = 0; c < colourRows.Length; c++) colourRows[c].Show(Report.Colours[c]);
    }

    void FillModes()
    {
        string pattern = Translate("progressLevelOf");
        for (int i = 0; i < modeBars.Length; i++)
        {
            var m = Report.Modes[i];
            modeBars[i].FillAmount = m.Fraction;
            modeValues[i].Text = m.LevelCount > 0
                ? pattern.Replace("[N]", Number(Math.Min(m.HighestLevel + 1, m.LevelCount)), StringComparison.Ordinal).Replace("[M]", Number(m.LevelCount), StringComparison.Ordinal)
                : "";
        }
    }

    void FillCharts()
    {
        string daysAgo = Translate("progressDaysAgo").Replace("[N]", Number(ProgressReport.DayCount - 1), StringComparison.Ordinal);
        string today = Translate("progressToday");
        sessionsChart!.SetDayLabels(daysAgo, today);
        levelsChart!.SetDayLabels(daysAgo, today);
        sessionsChart.ShowSessionsPerDay(Report);
        levelsChart.ShowLevelsPerSession(Report);
    }

    void ShowPicturesWhenReady()
    {
        if (picturesShown) return;
        if (!MenuPictures.NotionPicturesReady)
        {
            painting ??= Task.Run(MenuPictures.PaintNotionPictures);
            return;
        }
        if (painting is { IsFaulted: true }) Log.Error($"ContentMenuProgress : painting the notion pictures failed: {painting.Exception?.GetBaseException().Message}");
        picturesShown = true;
        for (int f = 0; f < formHeads.Length; f++)
        {
            var sprite = MenuPictures.Notion((ShapeType)f);
            Show(formHeads[f], sprite);
            Show(formRows[f].Picture!, sprite);
        }
        for (int c = 0; c < colourHeads.Length; c++)
        {
            var sprite = MenuPictures.Notion((ShapeColor)c);
            Show(colourHeads[c], sprite);
            Show(colourRows[c].Picture!, sprite);
        }
    }

    static void Show(Image image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Enabled = true;
    }

    void SetStatus(string text, Color color)
    {
        if (status == null) return;
        status.Text = text;
        status.Color = color;
    }

    // ------------------------------------------------------------------ exports

    /// <summary>Saves the kid's history and mastery as a table (CSV) in the documents folder.</summary>
    public void ExportCsv()
    {
        if (Kid == null || ExportBusy) return;
        Finish(ProgressExport.SaveCsv(Kid));
    }

    /// <summary>Saves the kid's history and mastery as data (JSON) in the documents folder.</summary>
    public void ExportJson()
    {
        if (Kid == null || ExportBusy) return;
        Finish(ProgressExport.SaveJson(Kid));
    }

    /// <summary>Saves a picture of the page (the panel, as it is on screen) in the documents folder.</summary>
    public void ExportPng()
    {
        if (Kid == null || ExportBusy) return;
        var panel = Controller is { } controller ? RectTransform.Of(controller.SceneObject) : null;
        if (panel == null || !panel.TryGetScreenRect(out var area))
        {
            Finish(new ExportResult(null, "the page is not on the screen"));
            return;
        }
        LastExport = null;
        SetStatus("", MenuLook.SoftText);
        // The picture shows the report, not the page's controls: they are left out of the frame it is taken from.
        hiddenForPicture.Clear();
        hiddenForPicture.AddRange(exportButtons);
        if (Controller?.Transform.Find("Close") is { } close) hiddenForPicture.Add(close.SceneObject);
        foreach (var obj in hiddenForPicture) obj.SetActive(false);
        pngKid = Kid;
        capture = ScreenCapture.Request(area);
        Poll();
    }

    protected override void OnUpdate()
    {
        if (!picturesShown && cards is { ActiveSelf: true }) ShowPicturesWhenReady();
        if (capture != null || pngSaving != null) Poll();
    }

    void Poll()
    {
        if (capture is { Done: true } taken)
        {
            capture = null;
            foreach (var obj in hiddenForPicture) obj.SetActive(true);
            hiddenForPicture.Clear();
            SetStatus(Translate("progressSaving"), MenuLook.SoftText);
            if (taken.Rgba == null)
            {
                Finish(new ExportResult(null, taken.Problem ?? ScreenCapture.NoWindow));
                return;
            }
            var kid = pngKid!;
            int w = taken.Width, h = taken.Height;
            var rgba = taken.Rgba;
            pngSaving = Task.Run(() => ProgressExport.SavePng(kid, w, h, rgba));
        }
        if (pngSaving is { IsCompleted: true } saving)
        {
            pngSaving = null;
            Finish(saving.IsCompletedSuccessfully ? saving.Result : new ExportResult(null, saving.Exception?.GetBaseException().Message ?? "the picture was not saved"));
        }
    }

    void Finish(ExportResult result)
    {
        LastExport = result;
        if (result.Saved) SetStatus(Translate("progressSaved").Replace("[PATH]", result.Path, StringComparison.Ordinal), MenuLook.TextGrey);
        else
        {
            Log.Warning($"ContentMenuProgress : the export was not saved: {result.Problem}");
            SetStatus(Translate("progressNotSaved"), PageLook.ErrorRed);
        }
    }

    // ------------------------------------------------------------------ building

    static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>Places a new element by its top-left corner at (x, -y) from the parent's top-left corner.</summary>
    internal static RectTransform At(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(TopLeft, new Vector2(w, h), new Vector2(x, -y), TopLeft);
        return rt;
    }

    internal static Label TextAt(Transform parent, string name, string textId, float x, float y, float w, float h, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = MenuLook.Text(parent, name, textId, size, color, alignment);
        label.RectTransform.Place(TopLeft, new Vector2(w, h), new Vector2(x, -y), TopLeft);
        return label;
    }

    internal static Image Picture(Transform parent, string name, float x, float y, float size)
    {
        var image = At(parent, name, x, y, size, size).SceneObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Hidden until its picture is there.
        image.Enabled = false;
        return image;
    }

    static Transform Card(Transform parent, string name, float x, float y, float w, float h)
    {
        var card = At(parent, name, x, y, w, h);
        var image = card.SceneObject.AddComponent<Image>();
        image.CornerRadius = 22f;
        image.Color = MenuLook.SoftBackground with { A = 0.55f };
        image.RaycastTarget = false;
        return card.Transform;
    }

    /// <summary>Builds the page in <paramref name="pages"/> (the shared panel's content holder); it starts hidden.</summary>
    public static ContentMenuProgress Create(Transform pages)
    {
        var root = RectTransform.Create("ProgressMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuProgress>();
        menu.titleCode = TitleTextId;
        var page = root.Transform;

        // The exports, in the panel's title row (between the title and the close button).
        float bx = 1200 - 96 - 3 * 232;
        foreach (var (name, textId, action) in new (string, string, Action)[]
        {
            ("ExportCsv", "progressExportCsv", menu.ExportCsv), ("ExportJson", "progressExportJson", menu.ExportJson), ("ExportPng", "progressExportPng", menu.ExportPng),
        })
        {
            var button = PageLook.SoftButton(page, name, TopLeft, new Vector2(222, 56), new Vector2(bx, 70), textId, 20, DashboardIcon.Export, TopLeft);
            button.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!.Wrap = false;
            button.OnClick += action;
            menu.exportButtons.Add(button.SceneObject);
            bx += 232;
        }
        menu.status = PageLook.PlainText(page, "ExportStatus", "", 17, MenuLook.SoftText, TextAnchor.MiddleRight);
        menu.status.RectTransform.Place(new Vector2(1f, 0f), new Vector2(1120, 24), new Vector2(-40, 6), new Vector2(1f, 0f));
        menu.status.Wrap = false;

        // The kid, and the next kid's arrow.
        menu.kidPicture = PageLook.KidPicture(page, "KidPicture", TopLeft, 60, new Vector2(40, -8), TopLeft);
        menu.kidName = PageLook.PlainText(page, "KidName", "", 30, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        menu.kidName.RectTransform.Place(TopLeft, new Vector2(168, 60), new Vector2(112, -8), TopLeft);
        menu.kidName.Wrap = false;
        var next = MenuLook.IconButton(page, "NextKid", TopLeft, 48, new Vector2(284, -14), MenuPictures.Arrow, MenuLook.SoftBackground, 0.5f);
        next.RectTransform.Pivot = TopLeft;
        next.OnClick += menu.ShowNextKid;
        menu.nextKid = next.SceneObject;

        // The last 30 days in four figures.
        var figures = At(page, "Figures", 350, 0, 810, 76);
        menu.figures = figures.SceneObject;
        TextAt(figures.Transform, "Last30", "progressLast30", 0, 10, 150, 56, 19, MenuLook.SoftText);
        string[] captions = { "progressDaysPlayed", "progressSessions", "progressLevels", "progressPlayTime" };
        for (int i = 0; i < 4; i++)
        {
            float x = 160 + i * 165;
            var value = PageLook.PlainText(figures.Transform, $"Figure{i}", "", 30, MenuLook.TextGrey, TextAnchor.MiddleLeft);
            value.RectTransform.Place(TopLeft, new Vector2(155, 38), new Vector2(x, -6), TopLeft);
            value.Wrap = false;
            menu.figureValues[i] = value;
            TextAt(figures.Transform, $"Caption{i}", captions[i], x, 44, 155, 24, 17, MenuLook.SoftText);
        }

        var cards = RectTransform.Create("Cards", page);
        cards.Stretch();
        menu.cards = cards.SceneObject;
        BuildGrid(menu, Card(cards.Transform, "GridCard", 40, 84, 420, 448));
        BuildMastery(menu, Card(cards.Transform, "MasteryCard", 476, 84, 310, 448));
        BuildModes(menu, Card(cards.Transform, "ModesCard", 802, 84, 358, 136));
        var sessions = Card(cards.Transform, "SessionsCard", 802, 228, 358, 148);
        TextAt(sessions, "Title", "progressSessionsChart", 18, 8, 322, 30, 21, MenuLook.TextGrey);
        menu.sessionsChart = ProgressCharts.BarChart.Create(sessions, "SessionsChart", new Vector2(18, 42), new Vector2(322, 98));
        var levels = Card(cards.Transform, "LevelsCard", 802, 384, 358, 148);
        TextAt(levels, "Title", "progressLevelsChart", 18, 8, 180, 30, 21, MenuLook.TextGrey);
        TextAt(levels, "Hint", "progressLevelsChartHint", 200, 8, 140, 30, 15, MenuLook.SoftText, TextAnchor.MiddleRight).Wrap = false;
        menu.levelsChart = ProgressCharts.BarChart.Create(levels, "LevelsChart", new Vector2(18, 42), new Vector2(322, 98));

        // The empty page.
        var empty = RectTransform.Create("Empty", page);
        empty.Stretch(new Padding(40, 40, 90, 40));
        menu.emptyState = empty.SceneObject;
        var disc = RectTransform.Create("Picture", empty.Transform);
        disc.Place(new Vector2(0.5f, 0.5f), new Vector2(150), new Vector2(0, 90));
        var discImage = disc.SceneObject.AddComponent<Image>();
        discImage.Shape = ImageShape.Circle;
        discImage.Color = MenuLook.SoftBackground;
        discImage.RaycastTarget = false;
        PageLook.Icon(disc.Transform, "Icon", DashboardIcon.Progress, new Vector2(0.5f), 86, Vector2.Zero, ProgressCharts.Data);
        var emptyTitle = MenuLook.Text(empty.Transform, "Title", "progressEmptyTitle", 36, MenuLook.TextGrey);
        emptyTitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 56), new Vector2(0, -28));
        menu.emptyText = MenuLook.Text(empty.Transform, "Text", "", 24, MenuLook.SoftText);
        menu.emptyText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 70), new Vector2(0, -94));
        empty.SceneObject.SetActive(false);
        return menu;
    }

    const float Cell = 30f, CellGap = 2f;

    static void BuildGrid(ContentMenuProgress menu, Transform card)
    {
        TextAt(card, "Title", "progressGridTitle", 20, 8, 380, 30, 21, MenuLook.TextGrey);
        TextAt(card, "Hint", "progressGridHint", 20, 36, 380, 22, 15, MenuLook.SoftText);
        float left = 20 + Cell + 6, top = 66 + Cell + 4;
        int colours = ProgressReport.ColourCount;
        for (int c = 0; c < colours; c++)
            menu.colourHeads[c] = Picture(card, $"Colour {(ShapeColor)c}", left + c * Cell + 2, 66, Cell - 4);
        for (int f = 0; f < ProgressReport.FormCount; f++)
        {
            menu.formHeads[f] = Picture(card, $"Form {(ShapeType)f}", 20, top + f * Cell + 1, Cell - 2);
            for (int c = 0; c < colours; c++)
            {
                var rt = At(card, $"Cell {(ShapeType)f} {(ShapeColor)c}", left + c * Cell + CellGap / 2, top + f * Cell + CellGap / 2, Cell - CellGap, Cell - CellGap);
                var image = rt.SceneObject.AddComponent<Image>();
                image.CornerRadius = 6f;
                image.Color = ProgressCharts.EmptyCell;
                image.RaycastTarget = false;
                menu.cells[f * colours + c] = image;
                var count = PageLook.PlainText(rt.Transform, "Count", "", 13, MenuLook.TextGrey);
                count.Wrap = false;
                count.RaycastTarget = false;
                menu.cellCounts[f * colours + c] = count;
            }
        }
    }

    static void BuildMastery(ContentMenuProgress menu, Transform card)
    {
        TextAt(card, "Title", "progressMasteryTitle", 18, 8, 274, 30, 21, MenuLook.TextGrey);
        TextAt(card, "Hint", "progressMasteryHint", 18, 36, 274, 22, 15, MenuLook.SoftText);
        for (int f = 0; f < menu.formRows.Length; f++)
            menu.formRows[f] = MasteryRow.Create(card, $"Form {(ShapeType)f}", 14, 88 + f * 32);
        for (int c = 0; c < menu.colourRows.Length; c++)
            menu.colourRows[c] = MasteryRow.Create(card, $"Colour {(ShapeColor)c}", 160, 88 + c * 32);
        // Over each column: what it holds, and how many of it are learned.
        TextAt(card, "FormsHead", "shapesTab", 14, 60, 86, 24, 16, MenuLook.TextGrey);
        menu.formsLearned = CountAt(card, "FormsLearned", 100, 60);
        TextAt(card, "ColoursHead", "colorsTab", 160, 60, 86, 24, 16, MenuLook.TextGrey);
        menu.coloursLearned = CountAt(card, "ColoursLearned", 246, 60);
    }

    static Label CountAt(Transform card, string name, float x, float y)
    {
        var label = PageLook.PlainText(card, name, "", 16, ProgressCharts.Learned, TextAnchor.MiddleRight);
        label.RectTransform.Place(TopLeft, new Vector2(52, 24), new Vector2(x, -y), TopLeft);
        label.Wrap = false;
        return label;
    }

    static void BuildModes(ContentMenuProgress menu, Transform card)
    {
        TextAt(card, "Title", "progressModesTitle", 18, 8, 322, 30, 21, MenuLook.TextGrey);
        string[] modes = { "modeColors", "modeShapes", "modeTunnel" };
        for (int i = 0; i < 3; i++)
        {
            float y = 42 + i * 30;
            TextAt(card, $"Mode{i}", modes[i], 18, y, 118, 26, 16, MenuLook.TextGrey);
            var track = At(card, $"Track{i}", 140, y + 8, 90, 12);
            var trackImage = track.SceneObject.AddComponent<Image>();
            trackImage.CornerRadius = 6f;
            trackImage.Color = ProgressCharts.EmptyCell;
            trackImage.RaycastTarget = false;
            var fill = RectTransform.Create("Fill", track.Transform);
            fill.Stretch();
            var bar = fill.SceneObject.AddComponent<Image>();
            bar.CornerRadius = 6f;
            bar.Color = ProgressCharts.Data;
            bar.FillMethod = FillMethod.Horizontal;
            bar.RaycastTarget = false;
            menu.modeBars[i] = bar;
            menu.modeValues[i] = TextAt(card, $"Level{i}", "", 238, y, 104, 26, 15, MenuLook.SoftText, TextAnchor.MiddleRight);
        }
    }
}

/// <summary>
/// One form's or colour's mastery on the progress page: its picture, five steps (one per correct drop of the
/// requirement; green once learned) and a check mark once learned.
/// </summary>
internal sealed class MasteryRow
{
    public Image? Picture;
    public readonly Image[] Steps = new Image[5];
    public Image? Check;

    public void Show(NotionProgress progress)
    {
        bool learned = progress.State == NotionAcquisition.Acquired;
        int requirement = Math.Max(1, progress.Requirement);
        for (int i = 0; i < Steps.Length; i++)
        {
            // With another requirement than five, the steps share it out.
            bool done = progress.CorrectDrops * Steps.Length >= (i + 1) * requirement;
            Steps[i].Color = !done ? ProgressCharts.EmptyCell : learned ? ProgressCharts.Learned : ProgressCharts.Data;
        }
        Check!.Enabled = learned;
    }

    public static MasteryRow Create(Transform parent, string name, float x, float y)
    {
        var row = new MasteryRow();
        var rt = ContentMenuProgress.At(parent, name, x, y, 140, 30);
        row.Picture = ContentMenuProgress.Picture(rt.Transform, "Picture", 0, 1, 28);
        for (int i = 0; i < row.Steps.Length; i++)
        {
            var step = ContentMenuProgress.At(rt.Transform, $"Step{i}", 32 + i * 17, 9, 14, 12).SceneObject.AddComponent<Image>();
            step.CornerRadius = 4f;
            step.Color = ProgressCharts.EmptyCell;
            step.RaycastTarget = false;
            row.Steps[i] = step;
        }
        row.Check = ContentMenuProgress.Picture(rt.Transform, "Check", 118, 4, 22);
        row.Check.Sprite = MenuPictures.Check;
        return row;
    }
}
