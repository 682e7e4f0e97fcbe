using System.Collections;
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// A page of the parents' area that shows a web page inside the panel. The desktop has no browser inside the app, so
/// the page is fetched over HTTPS on a worker (<see cref="WebFetch"/>) and its headings, paragraphs and lists are shown
/// as text (<see cref="WebPageText"/>) in a scrolling view; its links are not followed. Shown, the loading indicator
/// turns, and after <see cref="LoadDelay"/> the fetch starts; when it is read the text replaces the indicator. A page
/// that cannot be fetched or read shows the error line ("pageError") with the cause and is logged
/// ("Something wrong in webview loading: " and the cause): never a blank panel. Hidden, a waiting or running load is
/// given up and the text is removed.
/// </summary>
public abstract class AbstractSpecificWebContentMenu : AbstractSpecificContentMenu
{
    public const float LoadDelay = 1.25f;
    public const string ErrorTextId = "pageError";

    /// <summary>The loading indicator.</summary>
    public SceneObject? imgLoading;
    public string url = "";
    /// <summary>Never load a page.</summary>
    public bool isWebViewLocked;
    /// <summary><see cref="url"/> is a file of the app's assets (a path relative to the assets folder).</summary>
    public bool isLocalFile;
    /// <summary>The view that shows the page (none while closed).</summary>
    public WebPageView? webView;
    public string errorMessage = "";
    /// <summary>The scroll view the text goes in, and the error line.</summary>
    public ScrollView? scroll;
    public Label? lblError;

    Sequence? showing;
    WebFetch? loading;

    public bool IsLoading => loading != null || showing != null;

    public override void SetVisibility(bool pIsShown)
    {
        base.SetVisibility(pIsShown);
        if (pIsShown)
        {
            BeforeLoad();
            lblError?.SceneObject.SetActive(false);
            if (!isWebViewLocked && url.Length > 0) showing = StartSequence(ShowRoutine());
        }
        else
        {
            imgLoading?.SetActive(false);
            if (showing != null) { StopSequence(showing); showing = null; }
            loading?.Cancel();
            loading = null;
            if (webView != null)
            {
                SceneObject.Destroy(webView.SceneObject);
                webView = null;
            }
        }
    }

    /// <summary>What the page does each time it is shown, before it loads (the legal page chooses its language).</summary>
    protected virtual void BeforeLoad() { }

    IEnumerator ShowRoutine()
    {
        imgLoading?.SetActive(true);
        yield return Yielders.Get(LoadDelay);
        errorMessage = "";
        if (isLocalFile)
        {
            var file = SafeFile.ReadAllBytes(Path.Combine(AppPaths.AssetsPath, url), WebPageText.MaxPageBytes);
            showing = null;
            if (!file.Ok) { OnLoadComplete(false, file.Problem, null); yield break; }
            List<WebBlock>? blocks = null;
            string? why = null;
            try { blocks = WebPageText.Read(file.Bytes!); }
            catch (InvalidDataException e) { why = e.Message; }
            OnLoadComplete(blocks != null, why ?? "", blocks);
            yield break;
        }
        loading = WebFetch.Start(url, WebPageText.MaxPageBytes, bytes => WebPageText.Read(bytes));
        while (loading is { IsDone: false }) yield return null;
        var done = loading;
        loading = null;
        showing = null;
        if (done == null) yield break;
        OnLoadComplete(done.Error == null, done.Error ?? "", done.Reading as List<WebBlock>);
    }

    /// <summary>The page's load report: the text is shown, or the error line with the cause.</summary>
    public void OnLoadComplete(bool success, string message, List<WebBlock>? blocks)
    {
        imgLoading?.SetActive(false);
        if (success && blocks != null && scroll != null)
        {
            webView = WebPageView.Create(scroll, blocks);
            return;
        }
        errorMessage = message;
        Log.Warning("Something wrong in webview loading: " + message);
        if (lblError != null)
        {
            lblError.SceneObject.SetActive(true);
            var translated = lblError.SceneObject.GetComponent<TranslatedText>();
            translated?.Translate();
            lblError.Text = TranslationManager.Instance.Translate(ErrorTextId) + (message.Length > 0 ? "\n(" + message + ")" : "");
        }
    }

    /// <summary>
    /// Lays out the common parts of a web page menu in <paramref name="root"/>: the scroll view the text goes in (its
    /// rectangle inside the page), the turning indicator in its middle and the error line.
    /// </summary>
    protected static void Build(AbstractSpecificWebContentMenu menu, Transform root, Padding textArea)
    {
        var view = RectTransform.Create("PageText", root);
        view.Stretch(textArea);
        view.SceneObject.AddComponent<RectMask>();
        var hit = view.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        menu.scroll = view.SceneObject.AddComponent<ScrollView>();
        menu.imgLoading = PageLook.Spinner(view.Transform, "Loading", new Vector2(0.5f), Vector2.Zero, 84);
        var error = MenuLook.Text(view.Transform, "Error", ErrorTextId, 26, MenuLook.SoftText);
        error.RectTransform.Stretch(new Padding(80, 80, 40, 40));
        error.SceneObject.SetActive(false);
        menu.lblError = error;
    }
}

/// <summary>The text of a fetched web page inside a scroll view: headings in dark grey, paragraphs, list items with a bullet.</summary>
public sealed class WebPageView : Behaviour
{
    public const float Width = 1000f;

    public static WebPageView Create(ScrollView scroll, List<WebBlock> blocks)
    {
        var layout = scroll.CreateContent("Page");
        layout.Padding = new Padding(10, 10, 10, 30);
        layout.Spacing = 10;
        var view = layout.SceneObject.AddComponent<WebPageView>();
        float width = scroll.RectTransform.Size.X - 20f;
        if (width < 100f) width = Width;
        foreach (var block in blocks)
        {
            var (size, color, indent) = block.Kind switch
            {
                WebBlockKind.Heading => (block.Level <= 1 ? 34 : block.Level == 2 ? 28 : 24, MenuLook.TextGrey, 0f),
                WebBlockKind.ListItem => (22, MenuLook.TextGrey with { A = 0.85f }, 34f),
                _ => (22, MenuLook.TextGrey with { A = 0.85f }, 0f),
            };
            var row = RectTransform.Create(block.Kind.ToString(), layout.Transform);
            row.Place(new Vector2(0f, 1f), new Vector2(width, 40));
            var label = PageLook.PlainText(row.Transform, "Text", block.Text, size, color, TextAnchor.UpperLeft);
            label.BestFit = false;
            label.FontSize = size;
            label.Wrap = true;
            label.LineSpacing = 1.15f;
            label.RectTransform.Place(new Vector2(0f, 1f), new Vector2(width - indent, 4000), new Vector2(indent, 0), new Vector2(0f, 1f));
            float height = label.PreferredHeight;
            label.RectTransform.SetSize(new Vector2(width - indent, height + 4));
            row.SetSize(new Vector2(width, height + (block.Kind == WebBlockKind.Heading ? 14 : 6)));
            if (block.Kind == WebBlockKind.ListItem)
            {
                var dot = RectTransform.Create("Bullet", row.Transform);
                dot.Place(new Vector2(0f, 1f), new Vector2(10), new Vector2(14, -size * 0.42f));
                var image = dot.SceneObject.AddComponent<Image>();
                image.Shape = ImageShape.Circle;
                image.Color = MenuLook.ActionBlue;
                image.RaycastTarget = false;
            }
        }
        return view;
    }
}

/// <summary>The legal page: the French one for the language code "fr" in any letter case, else the English one.</summary>
public sealed class ContentMenuPrivacyPolicy : AbstractSpecificWebContentMenu
{
    public const string TitleTextId = "privacyPolicy";

    protected override void BeforeLoad() => url = ContentMenuMain.LegalPageAddress;

    public static ContentMenuPrivacyPolicy Create(Transform pages, MenuEquation? gate)
    {
        var root = RectTransform.Create("PrivacyPolicyMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuPrivacyPolicy>();
        menu.titleCode = TitleTextId;
        Build(menu, root.Transform, new Padding(60, 60, 0, 96));
        var open = PageLook.SoftButton(root.Transform, "OpenLegalInBrowser", new Vector2(0.5f, 0f), new Vector2(360, 60), new Vector2(0, 22), "openInBrowser", 22, DashboardIcon.Globe, new Vector2(0.5f, 0f));
        open.OnClick += () => OutsideLink.OpenAfterGate(gate ?? MenuEquation.Current, ContentMenuMain.LegalPageAddress);
        return menu;
    }
}

/// <summary>The page of the maker's other apps, shown in the panel; its button opens it in the browser (after the gate).</summary>
public sealed class ContentMenuMoreApps : AbstractSpecificWebContentMenu
{
    public const string TitleTextId = "moreApps";

    public MenuEquation? menuEquation;

    protected override void BeforeLoad() => url = AppSettings.links.MoreAppsPage(AppSettings.contentHost);

    /// <summary>Opens the other-apps page in the browser, after the gate.</summary>
    public void ShowMoreApps() => OutsideLink.OpenAfterGate(menuEquation ?? MenuEquation.Current, AppSettings.links.MoreAppsPage(AppSettings.contentHost));

    public static ContentMenuMoreApps Create(Transform pages, MenuEquation? gate)
    {
        var root = RectTransform.Create("MoreAppsMenu", pages);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<ContentMenuMoreApps>();
        menu.titleCode = TitleTextId;
        menu.menuEquation = gate;
        Build(menu, root.Transform, new Padding(60, 60, 0, 96));
        var open = MenuLook.ActionButton(root.Transform, "SeeOurApps", new Vector2(0.5f, 0f), new Vector2(360, 62), new Vector2(0, 22), "seeOurApps", 24);
        open.RectTransform.Pivot = new Vector2(0.5f, 0f);
        open.OnClick += menu.ShowMoreApps;
        return menu;
    }
}
