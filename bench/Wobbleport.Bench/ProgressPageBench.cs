using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Scenes;

namespace Wobbleport.Bench;

/// <summary>
/// The progress page in the real main menu scene, for a kid whose history is at its bounds: the page filled when it
/// is shown, and a frame with the page open once warm (the engine's frame and the interface's draw list).
/// </summary>
public static class ProgressPageBench
{
    /// <summary>Runs in the data folder of <see cref="HistoryBench"/>, with its kid's history saved there.</summary>
    public static void Run(DateTime now)
    {
        TranslationManager.Reset();
        using var host = new HeadlessHost(1280, 720, 1f / 30f);
        Clock.UseFake(now);
        SceneCatalog.RegisterAll();
        TranslationManager.Instance.SetLanguage("en", false);
        host.LoadScene(SceneCatalog.MainMenu);
        host.Step(2);
        var area = DashboardController.Current!;
        area.ShowDashboardOnEquationSuccess();
        host.StepSeconds(1.5f);
        SceneObject.Find("OpenProgress")!.GetComponent<Button>()!.Click();
        host.StepSeconds(2f);
        var page = (ContentMenuProgress)area.currentMenu!;
        var kid = AccountManager.Instance.CurrentKid!;
        Console.WriteLine($"progress page of a kid with {page.Report.SessionsInPeriod} sessions in 30 days and {page.Report.PairsDropped} pairs dropped");

        var (showMs, showBytes) = Measure.Repeat(200, () => page.Show(kid));
        Measure.Report("progress page filled (when shown or the kid changes)", showMs, showBytes);

        var items = new List<UIDrawItem>(4096);
        host.Step(60);
        UISystem.CollectDrawList(items);
        var (frameMs, frameBytes) = Measure.Repeat(600, () =>
        {
            host.Step();
            items.Clear();
            UISystem.CollectDrawList(items);
        });
        Measure.Report($"a frame with the progress page open, once warm ({items.Count} draw items)", frameMs, frameBytes);
        Clock.UseReal();
    }
}
