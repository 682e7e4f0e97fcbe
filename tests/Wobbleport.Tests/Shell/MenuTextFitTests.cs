/*
 * Loads the main menu in four languages and reports each translated label that is wider or taller
 * than its rectangle. One run goes through four screens in turn: the bare menu, the equation
 * panel, the practice menu and its colour section. Frames are stepped after each change and before
 * each measurement, and the findings gather in one list, so a single failure names every misfit.
 */
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Xunit;

namespace Wobbleport.Tests.Shell;

public class MenuTextFitTests
{
    /// <summary>Every translated label on screen whose text does not fit its rectangle, with its language.</summary>
    static IEnumerable<string> Overflowing(string code)
    {
        UISystem.ForceLayout();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var text in root.GetComponentsInChildren<TranslatedText>())
                {
                    var label = text.LblText;
                    if (label == null || !label.SceneObject.ActiveInHierarchy || label.Text.Length == 0) continue;
                    var size = label.RectTransform.Size;
                    // Half a unit of slack absorbs rounding: in a rectangle 200 wide a line of
                    // 200.5 passes and one of 200.6 is reported.
                    bool wide = label.Lines.Any(l => l.Width > size.X + 0.5f);
                    bool tall = label.PreferredHeight > size.Y + 0.5f;
                    if (wide || tall) yield return $"{code} {label.SceneObject.Name} \"{label.Text}\" at {label.ResolvedFontSize} in {size}";
                }
    }

    [Theory]
    [InlineData("de")]
    [InlineData("ru")]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_menu_s_labels_fit_their_places(string code)
    {
        using var run = new MenuRun(language: code);
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        // Overflowing measures only while it is enumerated, so ToList takes the readings before
        // the next panel changes the screen.
        var problems = Overflowing(code).ToList();
        MenuEquation.Current!.Show(null);
        run.Host.StepSeconds(0.7f);
        problems.AddRange(Overflowing(code));
        MenuEquation.Current.Hide();
        DashboardController.Current!.OpenPracticeMenu();
        run.Host.StepSeconds(1.2f);
        problems.AddRange(Overflowing(code));
        ((ContentMenuShapeAndColor)DashboardController.Current.practiceMenu!).SwitchToColorSection();
        run.Host.Step();
        problems.AddRange(Overflowing(code));
        // A label that stays visible over several screens yields the same text each time, and
        // Distinct reports it once.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
