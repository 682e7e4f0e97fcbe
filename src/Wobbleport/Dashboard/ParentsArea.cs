using Wobbleport.Engine;
using Wobbleport.Visuals;

namespace Wobbleport.Dashboard;

/// <summary>
/// Puts the parents' pages into the parents' area of a scene: the quiet background and the main page below the shared
/// sliding panel, the pages inside the panel (settings, account and kids, progress, feedback, guide, the legal page
/// and the other apps, beside the progression menu already there), the kid name editor above the panel, and the gate
/// kept on top of everything. The current-kid widget of the child's menu gets the editor.
/// </summary>
public static class ParentsArea
{
    /// <summary>The balloons' colours: calm, clearly apart, white icons readable on each.</summary>
    static readonly Color[] BallonColors =
    {
        Color.FromBytes(96, 150, 250), Color.FromBytes(120, 196, 116), Color.FromBytes(250, 170, 70),
        Color.FromBytes(172, 132, 236), Color.FromBytes(246, 124, 150), Color.FromBytes(70, 190, 200),
    };

    /// <summary>The pages made, for the scene and the tests.</summary>
    public sealed class Pages
    {
        public ContentMenuMain Main = null!;
        public ContentMenuSettings Settings = null!;
        public ContentMenuLoginAndKids Account = null!;
        public ContentMenuProgress Progress = null!;
        public ContentMenuSendFeedback Feedback = null!;
        public ContentMenuGuide Guide = null!;
        public ContentMenuPrivacyPolicy Privacy = null!;
        public ContentMenuMoreApps MoreApps = null!;
        public KidNameEditor Editor = null!;
        public MoreAppsIcon MoreAppsIcon = null!;
    }

    public static Pages Build(Transform area, DashboardController dashboard, SpecificContentMenuController panel, CurrentKidWidget? widget, MenuEquation gate)
    {
        var pages = new Pages();
        var holder = panel.pages!;
        pages.Settings = ContentMenuSettings.Create(holder);
        pages.Editor = KidNameEditor.Create(area);
        pages.Account = ContentMenuLoginAndKids.Create(holder, pages.Editor, dashboard);
        pages.Progress = ContentMenuProgress.Create(holder);
        pages.Feedback = ContentMenuSendFeedback.Create(holder);
        pages.Guide = ContentMenuGuide.Create(holder);
        pages.Privacy = ContentMenuPrivacyPolicy.Create(holder, gate);
        pages.MoreApps = ContentMenuMoreApps.Create(holder, gate);
        if (widget != null)
        {
            widget.kidNameEditor = pages.Editor;
            pages.Account.homeScreenCurrentKidPanel = widget.SceneObject;
        }

        var backdrop = RectTransform.Create("Backdrop", area);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Color.FromBytes(226, 233, 243);
        backdrop.SceneObject.SetActive(false);
        var fade = backdrop.SceneObject.AddComponent<UIFade>();
        fade.fadeInSpeed = 0.3f;
        fade.fadeOutSpeed = 0.3f;
        dashboard.backdrop = fade;

        var practice = dashboard.practiceMenu;
        var list = new List<ContentMenuMain.Page>
        {
            new("Settings", DashboardIcon.Settings, "settings", BallonColors[0], () => dashboard.SetCurrentMenu(pages.Settings)),
            new("Account", DashboardIcon.Profiles, "account", BallonColors[1], () => dashboard.SetCurrentMenu(pages.Account)),
            new("Progress", DashboardIcon.Progress, "progressTitle", BallonColors[2], () => dashboard.SetCurrentMenu(pages.Progress)),
            new("Practice", DashboardIcon.Practice, "modePractice", BallonColors[3], () => dashboard.SetCurrentMenu(practice)),
            new("Feedback", DashboardIcon.Feedback, "feedback", BallonColors[4], () => dashboard.SetCurrentMenu(pages.Feedback)),
            new("Guide", DashboardIcon.Guide, "guide", BallonColors[5], () => dashboard.SetCurrentMenu(pages.Guide)),
        };
        pages.Main = ContentMenuMain.Create(area, list, dashboard.Back);
        pages.Main.contentMenuLoginAndKids = pages.Account;
        pages.Main.privacyPolicyMenu = pages.Privacy;
        pages.Main.moreAppsMenu = pages.MoreApps;
        pages.Main.menuEquation = gate;
        pages.MoreAppsIcon = MoreAppsIcon.Create(pages.Main.panBottom!.Transform, gate);
        dashboard.mainMenu = pages.Main;

        // Drawing order: the background, the main page, the panel, the editor, the gate.
        pages.Main.Transform.SetAsFirstSibling();
        backdrop.Transform.SetAsFirstSibling();
        pages.Editor.Transform.SetAsLastSibling();
        gate.Transform.SetAsLastSibling();
        return pages;
    }
}
