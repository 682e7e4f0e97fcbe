using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Scenes;
using Wobbleport.Tests.Shell;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

public class ParentsAreaTests
{
    /// <summary>A main page of the parents' area, as the pages to come will give one: it counts its showings.</summary>
    sealed class MainPage : AbstractContentMenu, IDashboardMainPage
    {
        public readonly List<string> seen = new();
        public override void SetVisibility(bool pIsShown) => seen.Add(pIsShown ? "shown" : "hidden");
        public void ChangeKidAfterDelay(float pDelay) => seen.Add($"log-in tip after {pDelay} s");
    }

    static (DashboardController area, ContentMenuShapeAndColor practice, MainPage main) Menu(MenuRun run)
    {
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        var area = DashboardController.Current!;
        var main = new SceneObject("MainPage").AddComponent<MainPage>();
        area.mainMenu = main;
        return (area, (ContentMenuShapeAndColor)area.practiceMenu!, main);
    }

    [Fact]
    public void Back_walks_from_a_page_to_the_main_page_to_closed_and_practice_only_mode_closes_at_once()
    {
        using var run = new MenuRun();
        var (area, practice, main) = Menu(run);

        // Back with the area closed changes nothing.
        area.Back();
        Assert.Null(area.currentMenu);
        Assert.Empty(main.seen);

        // Through the gate to the main page, then a page of it, then back twice.
        area.ShowDashboardOnEquationSuccess();
        Assert.Same(main, area.currentMenu);
        area.SetCurrentMenu(practice);
        Assert.True(practice.SceneObject.ActiveSelf);
        area.Back();
        Assert.Same(main, area.currentMenu);
        Assert.Equal(new[] { "shown", "hidden", "shown" }, main.seen);
        area.Back();
        Assert.Null(area.currentMenu);
        Assert.Equal("hidden", main.seen[^1]);

        // Practice-only mode: opened once however often it is asked, closed by one Back without the main page.
        int seen = main.seen.Count;
        area.OpenPracticeMenu();
        area.OpenPracticeMenu();
        Assert.Same(practice, area.currentMenu);
        Assert.True(area.practiceOnlyMode);
        area.Back();
        Assert.Null(area.currentMenu);
        Assert.False(area.practiceModeIsOpened);
        Assert.Equal(seen, main.seen.Count);
        area.OpenPracticeMenu();
        Assert.Same(practice, area.currentMenu);

        // A page shown again while its hiding waits stays shown (the panel slides in again).
        area.Back();
        run.Host.StepSeconds(0.2f);
        area.OpenPracticeMenu();
        run.Host.StepSeconds(1.5f);
        Assert.True(practice.SceneObject.ActiveSelf);
        Assert.True(area.specificContentSlider!.SceneObject.ActiveSelf);
        Assert.Equal(TranslationTitle(), area.specificContentSlider.GetComponent<SpecificContentMenuController>()!.lblTitle!.LblText!.Text);

        // The log-in offer of the kid widget shows the main page and its tip.
        area.Back();
        area.ShowDashboardToConnect();
        Assert.Same(main, area.currentMenu);
        Assert.Equal("log-in tip after 1 s", main.seen[^1]);
        run.AssertNoErrors();
    }

    static string TranslationTitle() => Wobbleport.Localisation.TranslationManager.Instance.Translate(ContentMenuShapeAndColor.TitleTextId);

    [Fact]
    public void The_progression_menu_lists_every_form_and_colour_in_order_and_shows_new_states_when_shown_again()
    {
        using var run = new MenuRun();
        var (area, practice, _) = Menu(run);
        area.OpenPracticeMenu();
        run.Host.StepSeconds(1.2f);
        var forms = new[] { "Square", "Triangle", "Circle", "Rectangle", "Oval", "Pentagon", "Trapeze", "Star", "Heart", "Half_Circle", "Diamond" };
        Assert.Equal(forms.Select(f => "Notion " + f), practice.shapeNotions.Select(n => n.Name));
        Assert.Equal(Enum.GetNames<ShapeColor>().Select(c => "Notion " + c), practice.colorNotions.Select(n => n.Name));
        Assert.Equal("half_circle", practice.shapeNotions[9].GetComponent<ShapeAndColorNotion>()!.TitleTextId);
        Assert.True(run.Host.StepUntil(() => practice.colorNotionIcons[10] != null, 600) || SpinUntilPictures(run, practice));
        Assert.All(practice.shapeNotions.Concat(practice.colorNotions), n => Assert.NotNull(n.GetComponent<ShapeAndColorNotion>()!.notionIcon!.Texture));

        // The tabs take the tab colours; pressing the active tab changes nothing.
        var shapesTab = practice.sectionButtons[1].GetComponent<Image>()!;
        var colorsTab = practice.sectionButtons[0].GetComponent<Image>()!;
        Assert.Equal(GUIColorHelper.activeTabButtonBlue, shapesTab.Color);
        Assert.Equal(GUIColorHelper.inactiveTabButtonWhite, colorsTab.Color);
        run.Tap("ShapesTab");
        Assert.Equal(1, practice.ActiveSection);
        run.Tap("ColorsTab");
        Assert.Equal(0, practice.ActiveSection);
        Assert.Equal(GUIColorHelper.activeTabButtonBlue, colorsTab.Color);
        Assert.Equal(Color.White, practice.sectionButtons[0].GetComponentInChildren<Label>()!.Color);
        Assert.Equal(GUIColorHelper.inactiveTabButtonWhite, shapesTab.Color);
        Assert.Equal(GUIColorHelper.inactiveTabTextGrey, practice.sectionButtons[1].GetComponentInChildren<Label>()!.Color);
        Assert.False(practice.shapeConceptSection!.ActiveSelf);

        // Progress made meanwhile shows the next time the page is shown, without a new scene.
        var blue = practice.colorNotions[(int)ShapeColor.Blue].GetComponent<ShapeAndColorNotion>()!;
        Assert.Equal(NotionAcquisition.NotAcquired, blue.Acquisition);
        var kid = AccountManager.Instance.CurrentKid!;
        for (int i = 0; i < GameLogicConstants.ColorMasteryRequirement; i++) kid.state.IncrementColorMastery(ShapeColor.Blue);
        area.Back();
        run.Host.StepSeconds(1f);
        area.OpenPracticeMenu();
        Assert.Equal(NotionAcquisition.Acquired, blue.Acquisition);
        Assert.Equal("acquired", blue.acquisitionText!.textId);
        Assert.Equal(GUIColorHelper.acquiredGreen, blue.notioncAcquisitionIcon!.Color);

        // A tap on a notion starts its practice.
        run.Host.StepSeconds(1.2f);
        run.Tap("Notion Blue");
        run.Host.Step();
        var mode = GameModeStateManager.Instance!;
        Assert.Equal((GameModes.Practice, PracticeMode.Color, ShapeColor.Blue), (mode.currentGameMode, mode.currentPracticeMode, mode.practiceModeColor));
        Assert.True(run.InScene(CommonSceneManager.GameScene));
        run.AssertNoErrors();
    }

    /// <summary>The pictures are painted on a worker: wait for it in real time, stepping frames.</summary>
    static bool SpinUntilPictures(MenuRun run, ContentMenuShapeAndColor practice)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (practice.colorNotionIcons[10] == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            run.Host.Step();
        }
        return practice.colorNotionIcons[10] != null;
    }
}
