using Wobbleport.Accounts;
using Wobbleport.Audio;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// The parents' area's main page as the navigation sees it. The page (with its panels, balloons, account box and
/// links) implements this and is given to <see cref="DashboardController.mainMenu"/>.
/// </summary>
public interface IDashboardMainPage
{
    /// <summary>Shows the offer to log in (at once for a logged-in user: the account page) after <paramref name="pDelay"/> seconds.</summary>
    void ChangeKidAfterDelay(float pDelay);
}

/// <summary>
/// The parents' area of the main menu scene (one per scene): which page is on screen (<see cref="currentMenu"/>; none
/// means the area is closed), page changes, the practice menu opened alone from the child's menu (practice-only mode),
/// and the back key. The area opens behind the parental gate: <see cref="RequestToOpenDashboard"/> (the child's menu's
/// parents' button) shows the gate, and a right answer counts the visit, saves and shows <see cref="mainMenu"/>.
/// <para>
/// Back, in this order: in practice-only mode with the practice menu shown it closes the practice menu (and gives the
/// panel back its 1 s slide); on the main page it closes the area; on another page it returns to the main page; with
/// the area closed nothing happens. The back key runs it, unless the gate took that press to close itself.
/// </para>
/// The main page is the seam of the pages to come: until one is set (<see cref="mainMenu"/> is none) a right answer at
/// the gate just closes the gate.
/// </summary>
public sealed class DashboardController : Behaviour, ISceneService
{
    public const float PanelSlideIn = 1f;

    public MenuEquation? menuEquation;
    /// <summary>The main page (none until the parents' pages exist).</summary>
    public AbstractContentMenu? mainMenu;
    public AudioClip? clickAudio;
    /// <summary>The current-kid widget of the child's menu (refreshed when the area closes).</summary>
    public CurrentKidWidget? currentKidWidget;
    /// <summary>The progression menu used for practice.</summary>
    public AbstractContentMenu? practiceMenu;
    /// <summary>The shared panel's slide.</summary>
    public UISlide? specificContentSlider;
    /// <summary>The practice menu was opened from the child's menu.</summary>
    public bool practiceModeIsOpened;
    /// <summary>The practice menu is shown alone, without the main page.</summary>
    public bool practiceOnlyMode;
    /// <summary>The page on screen; none means the area is closed.</summary>
    public AbstractContentMenu? currentMenu;
    /// <summary>The quiet background behind the parents' pages (not shown behind the practice menu opened alone).</summary>
    public UIFade? backdrop;

    /// <summary>The parents' area of the loaded scene, if it has one.</summary>
    public static DashboardController? Current => SceneServices.Find<DashboardController>();

    public bool IsOpen => currentMenu != null;

    /// <summary>Shows the parental gate; a right answer opens the area.</summary>
    public void RequestToOpenDashboard()
    {
        if (menuEquation == null)
        {
            Log.Warning("DashboardController : no parental gate; the parents' area stays closed");
            return;
        }
        menuEquation.Show(ShowDashboardOnEquationSuccess);
    }

    /// <summary>After a right answer: counts the visit, saves, and shows the main page.</summary>
    public void ShowDashboardOnEquationSuccess()
    {
        var accounts = AccountManager.Instance;
        if (accounts.user != null)
        {
            accounts.user.nbTimesEnteredDashboard++;
            accounts.SaveUserData();
        }
        SetCurrentMenu(mainMenu);
    }

    /// <summary>Hides the current page if there is one, shows <paramref name="pNewMenu"/> if there is one, and makes it current.</summary>
    public void SetCurrentMenu(AbstractContentMenu? pNewMenu)
    {
        currentMenu?.SetVisibility(false);
        pNewMenu?.SetVisibility(true);
        currentMenu = pNewMenu;
        UpdateBackdrop();
    }

    void UpdateBackdrop()
    {
        if (backdrop == null) return;
        bool wanted = currentMenu != null && !(practiceOnlyMode && currentMenu == practiceMenu);
        bool shown = backdrop.SceneObject.ActiveSelf && !fadingOut;
        if (wanted == shown) return;
        fadingOut = !wanted;
        if (wanted) backdrop.FadeIn(); else backdrop.FadeOut();
    }

    bool fadingOut;

    /// <summary>Opens the practice menu alone (once: a second call while it is open changes nothing).</summary>
    public void OpenPracticeMenu()
    {
        if (practiceModeIsOpened) return;
        practiceModeIsOpened = true;
        practiceOnlyMode = true;
        SetCurrentMenu(practiceMenu);
    }

    /// <summary>As <see cref="OpenPracticeMenu"/>, with the panel in place at once (back from a practice game).</summary>
    public void OpenPracticeMenuInstant()
    {
        if (specificContentSlider != null) specificContentSlider.animationDurationIn = 0f;
        OpenPracticeMenu();
    }

    /// <summary>Shows the main page and the offer to log in (the current-kid widget's add button for a logged-out user).</summary>
    public void ShowDashboardToConnect()
    {
        SetCurrentMenu(mainMenu);
        (mainMenu as IDashboardMainPage)?.ChangeKidAfterDelay(1f);
    }

    public void Back()
    {
        if (practiceOnlyMode && currentMenu != null && currentMenu == practiceMenu)
        {
            if (specificContentSlider != null) specificContentSlider.animationDurationIn = PanelSlideIn;
            SetCurrentMenu(null);
            practiceModeIsOpened = false;
            practiceOnlyMode = false;
            UpdateBackdrop();
            RefreshKidWidget();
            return;
        }
        if (currentMenu != null && currentMenu == mainMenu)
        {
            SetCurrentMenu(null);
            RefreshKidWidget();
            return;
        }
        if (currentMenu != null) SetCurrentMenu(mainMenu);
    }

    void RefreshKidWidget()
    {
        if (currentKidWidget != null && currentKidWidget.SceneObject.ActiveInHierarchy) currentKidWidget.Refresh();
    }

    public void PlayClickSound()
    {
        if (clickAudio != null) SoundManager.Instance?.PlaySound(clickAudio);
    }

    long backTakenFrame = -1;

    /// <summary>
    /// A popup over the pages (the rate-us popup, the kid name editor) takes this frame's back press to close itself;
    /// false when another one has taken it already. The pages do not go back in that frame.
    /// </summary>
    public static bool TakeBackKey() => Current?.TakeBack() ?? true;

    bool TakeBack()
    {
        if (backTakenFrame == Time.FrameCount) return false;
        backTakenFrame = Time.FrameCount;
        return true;
    }

    // Late, so that the gate and the popups, which take a back press to close themselves, have had their turn.
    protected override void OnLateUpdate()
    {
        if (!Input.BackPressed) return;
        if (menuEquation != null && (menuEquation.TookBackKeyThisFrame || menuEquation.IsShown())) return;
        if (!TakeBack()) return;
        Back();
    }
}
