using System.Collections;
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Utilities;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// A page of the parents' area: its title's text ID, and what it does when it is shown or hidden (nothing here).
/// The <see cref="DashboardController"/> shows one page at a time through <see cref="SetVisibility"/>.
/// </summary>
public abstract class AbstractContentMenu : Behaviour
{
    /// <summary>The text ID of the page's title.</summary>
    public string titleCode = "";

    public virtual void SetVisibility(bool pIsShown) { }
}

/// <summary>
/// A page shown inside the shared sliding panel (its object sits two levels below the object of the panel's
/// <see cref="SpecificContentMenuController"/>: panel, content holder, page). Shown, it is activated and the panel
/// slides in; hidden, the panel slides out and the page is deactivated just before the panel has gone (0.03 s before
/// the end of its slide). The panel's title becomes the page's <see cref="AbstractContentMenu.titleCode"/> either way.
/// A page shown again while its hiding is pending stays shown.
/// </summary>
public abstract class AbstractSpecificContentMenu : AbstractContentMenu
{
    public const float HideBeforeSlideEnd = 0.03f;

    Sequence? hiding;

    /// <summary>The shared panel's controller, on the page's parent's parent.</summary>
    public SpecificContentMenuController? Controller
        => Transform.Parent?.Parent?.SceneObject.GetComponent<SpecificContentMenuController>();

    public override void SetVisibility(bool pIsShown)
    {
        var controller = Controller;
        if (controller == null)
        {
            Log.Warning($"{GetType().Name} : '{SceneObject.Name}' is not two levels below a SpecificContentMenuController");
            SceneObject.SetActive(pIsShown);
            return;
        }
        if (hiding != null) { StopSequence(hiding); hiding = null; }
        if (pIsShown) SceneObject.SetActive(true);
        else if (SceneObject.ActiveInHierarchy) hiding = StartSequence(HideAfter(controller.DelayHide - HideBeforeSlideEnd));
        else SceneObject.SetActive(false);
        if (pIsShown) controller.SlideIn(); else controller.SlideOut();
        controller.Title = titleCode;
    }

    IEnumerator HideAfter(float seconds)
    {
        if (seconds > 0f) yield return Yielders.Get(seconds);
        hiding = null;
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The shared sliding panel of the parents' area's pages: its slide (<see cref="uiSlide"/>), its title label, and the
/// dimmed screen behind it (optional: it fades in and out with the panel).
/// </summary>
public sealed class SpecificContentMenuController : Behaviour
{
    public UISlide? uiSlide;
    public TranslatedText? lblTitle;
    /// <summary>The dimmed screen behind the panel, if any.</summary>
    public UIFade? dimmer;

    /// <summary>The title label's text ID; setting it translates the label at once.</summary>
    public string Title
    {
        get => lblTitle?.textId ?? "";
        set
        {
            if (lblTitle == null) return;
            lblTitle.textId = value ?? "";
            lblTitle.Translate();
        }
    }

    /// <summary>How long the panel takes to slide out.</summary>
    public float DelayHide => uiSlide?.animationDurationOut ?? 0f;

    public void SlideIn()
    {
        uiSlide?.SlideIn();
        if (dimmer != null && !dimmer.SceneObject.ActiveSelf) dimmer.FadeIn();
    }

    public void SlideOut()
    {
        uiSlide?.SlideOut();
        if (dimmer != null && dimmer.SceneObject.ActiveSelf) dimmer.FadeOut();
    }

    /// <summary>The holder of the pages (a page's parent; the panel is its parent's parent).</summary>
    public Transform? pages;

    /// <summary>
    /// Builds the shared panel over <paramref name="parent"/> (stretched over it): the dimmed screen, and a large white
    /// card that slides up from below the screen, with the title at its top left and a close button at its top right
    /// (both the close button and a tap on the dimmed screen run <paramref name="back"/>). Pages go into
    /// <see cref="pages"/>. It starts closed.
    /// </summary>
    public static SpecificContentMenuController Create(Transform parent, Action back)
    {
        var root = RectTransform.Create("SpecificContent", parent);
        root.Stretch();
        var dimmer = MenuLook.Dimmer(root.Transform, "Dimmer", back);
        var panel = MenuLook.Panel(root.Transform, "Panel", new Vector2(0.5f), new Vector2(1200, 660), new Vector2(0, -14), radius: 36f);
        var controller = panel.SceneObject.AddComponent<SpecificContentMenuController>();
        controller.dimmer = dimmer;
        var slide = panel.SceneObject.AddComponent<UISlide>();
        slide.slideCloseDirection = new Vector2(0f, -1.1f);
        slide.closedAtStart = true;
        slide.easeTypeIn = Ease.EaseOutCubic;
        slide.easeTypeOut = Ease.EaseInCubic;
        slide.animationDurationIn = 1f;
        slide.animationDurationOut = 0.45f;
        controller.uiSlide = slide;

        var title = MenuLook.Text(panel.Transform, "Title", "", 40, MenuLook.TextGrey, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(330, 64), new Vector2(40, -22), new Vector2(0f, 1f));
        controller.lblTitle = title.SceneObject.GetComponent<TranslatedText>();
        var close = MenuLook.IconButton(panel.Transform, "Close", new Vector2(1f, 1f), 64, new Vector2(-22, -22), MenuPictures.Close, MenuLook.SoftBackground, 0.4f);
        close.RectTransform.Pivot = new Vector2(1f, 1f);
        close.OnClick += back;

        var pages = RectTransform.Create("Pages", panel.Transform);
        pages.Stretch(new Padding(0, 0, 96, 0));
        controller.pages = pages.Transform;
        return controller;
    }
}
