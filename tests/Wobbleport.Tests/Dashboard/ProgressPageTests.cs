/*
 * Drives a kid's progress page in a headless run of the main menu and compares what it displays
 * with the report behind it and with fixed numbers. Each test creates a MenuRun, after which Open
 * fakes the clock, loads the scene, opens the dashboard and taps through to the page. The first
 * test seeds mastery, level and play history before that, then saves the three exports; the second
 * starts with nothing played and walks between two kids. Clock, documents directory and capture
 * backend are set through static calls, so the finally blocks put them back.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.History;
using Wobbleport.Localisation;
using Wobbleport.Scenes;
using Wobbleport.Tests.Accounts;
using Wobbleport.Tests.History;
using Wobbleport.Tests.Shell;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

/// <summary>The progress page of a kid in the real main menu scene: its figures, its exports, its empty state.</summary>
public class ProgressPageTests
{
    /// <summary>
    /// Five hours after the second day that the first test plays on, so both days lie in the past
    /// and are the last two of the charts.
    /// </summary>
    static readonly DateTime Now = ProgressReportTests.Monday.AddDays(1).AddHours(5);

    /// <summary>The window's part of a picture of the screen: a frame of one colour, the asked size.</summary>
    sealed class OneColourFrame : IScreenCaptureBackend
    {
        public int Reads;

        public byte[] Read(int x, int y, int width, int height)
        {
            Reads++;
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)38, (byte)150, (byte)160, (byte)255);
            return rgba;
        }
    }

    /// <summary>
    /// Kid data must be seeded before this call, because the report is already built when the page
    /// is returned. The clock is faked before the scene loads so that the page counts its days back
    /// from Now, and the caller has to call Clock.UseReal afterwards. The stepped seconds give the
    /// dashboard, then the page, time to open before they are used.
    /// </summary>
    static ContentMenuProgress Open(MenuRun run)
    {
        Clock.UseFake(Now);
        run.Host.LoadScene(SceneCatalog.MainMenu);
        run.Host.Step(2);
        var area = DashboardController.Current!;
        area.ShowDashboardOnEquationSuccess();
        run.Host.StepSeconds(1.5f);
        run.Tap("OpenProgress");
        run.Host.StepSeconds(1.2f);
        return Assert.IsType<ContentMenuProgress>(area.currentMenu);
    }

    static string Translated(string textId) => TranslationManager.Instance.Translate(textId);

    [Fact]
    public void The_page_shows_the_kids_report_and_its_three_exports_save_files_that_read_back()
    {
        using var run = new MenuRun();
        string documents = Path.Combine(run.DataFolder, "Documents");
        AppPaths.UseDocumentsDirectory(documents);
        try
        {
            var kid = AccountManager.Instance.CurrentKid!;
            kid.state.shapeMasteryTracker = new int[EnumHelper.ShapeTypeCount];
            kid.state.colorMasteryTracker = new int[EnumHelper.ShapeColorCount];
            kid.state.shapeMasteryTracker[(int)ShapeType.Circle] = 6;
            kid.state.shapeMasteryTracker[(int)ShapeType.Star] = 2;
            // The page is expected to write Level 7 for this state: progress 6 plus one, not
            // currentLevel 4.
            kid.state.colorModeState = new GameModeState { currentLevel = 4, progress = 6 };
            var history = PlayHistoryStore.For(kid);
            PlayHistoryStoreTests.Play(history, ProgressReportTests.Monday);
            PlayHistoryStoreTests.Play(history, ProgressReportTests.Monday.AddDays(1));

            var page = Open(run);
            var report = page.Report;
            Assert.Same(kid, page.Kid);
            Assert.False(page.emptyState!.ActiveSelf);
            Assert.True(page.cards!.ActiveInHierarchy);

            // The grid: every cell writes the report's count and is shaded by it.
            for (int f = 0; f < ProgressReport.FormCount; f++)
                for (int c = 0; c < ProgressReport.ColourCount; c++)
                {
                    // The cells lie in one flat list, a row of ColourCount for each form: form 2,
                    // colour 3 is at 2 * ColourCount + 3. A count of zero is written as an empty
                    // text, not as 0.
                    int n = report.Correct((ShapeType)f, (ShapeColor)c);
                    Assert.Equal(n == 0 ? "" : n.ToString(), page.cellCounts[f * ProgressReport.ColourCount + c].Text);
                    if (n == 0) Assert.Equal(ProgressCharts.EmptyCell, page.cells[f * ProgressReport.ColourCount + c].Color);
                }
            // The loop above compares the page with its own report; this fixed number ties both to
            // the two plays recorded before.
            Assert.Equal("2", page.cellCounts[(int)ShapeType.Circle * ProgressReport.ColourCount + (int)ShapeColor.Red].Text);

            // The four figures of the 30 days, the mastery steps, the levels reached.
            Assert.Equal(new[] { "2", "4", "2", ContentMenuProgress.PlayTime(report.PlaySecondsInPeriod) }, page.figureValues.Select(l => l.Text));
            // Six correct circles are more than the five steps of a row, so the row turns to the
            // learned colour and gets its check mark. The star's two correct answers fill two
            // steps and leave it unlearned.
            var circle = page.formRows[(int)ShapeType.Circle];
            Assert.All(circle.Steps, s => Assert.Equal(ProgressCharts.Learned, s.Color));
            Assert.True(circle.Check!.Enabled);
            var star = page.formRows[(int)ShapeType.Star];
            Assert.Equal(new[] { true, true, false, false, false }, star.Steps.Select(s => s.Color == ProgressCharts.Data));
            Assert.False(star.Check!.Enabled);
            Assert.Equal(("1 / 11", "0 / 11"), (page.formsLearned!.Text, page.coloursLearned!.Text));
            Assert.Equal($"Level 7 of {report.Modes[0].LevelCount}", page.modeValues[0].Text);
            Assert.Equal(report.Modes[0].Fraction, page.modeBars[0].FillAmount);

            // The charts: two sessions on each of the last two days, one completed level each day.
            var sessions = page.sessionsChart!;
            Assert.Equal(report.MostSessionsInADay, sessions.ScaleTop);
            // Heights depend on the chart's scale, so the days are compared with each other: none
            // two days ago, then two equal bars. The next check is needed because three zeros
            // would pass this one.
            Assert.Equal(new float[] { 0, sessions.DayHeights[^1], sessions.DayHeights[^1] }, sessions.DayHeights[^3..]);
            Assert.True(sessions.DayHeights[^1] > 0);
            Assert.Equal(report.Sessions.Count(s => s.LevelsCompleted > 0), page.levelsChart!.BlocksShown);

            // The exports: a table, the data, then a picture: first with no window to take it from, then from a frame.
            page.ExportCsv();
            // The result is read without stepping or waiting: the table is already written when
            // ExportCsv returns.
            Assert.True(page.LastExport is { Saved: true }, page.LastExport?.Problem);
            string csv = page.LastExport!.Value.Path!;
            Assert.Equal(Translated("progressSaved").Replace("[PATH]", csv), page.StatusText);
            Assert.Contains("Kid", Encoding.UTF8.GetString(File.ReadAllBytes(csv)));
            run.Tap("ExportJson");
            string json = page.LastExport!.Value.Path!;
            Assert.Equal(".json", Path.GetExtension(json));
            var root = JsonDocument.Parse(File.ReadAllBytes(json)).RootElement;
            Assert.Equal(history.Sessions.Count, root.GetProperty("totals").GetProperty("sessions").GetInt32());

            run.Tap("ExportPng");
            // No backend is set yet, so this attempt fails and leaves no file, which is why the
            // folder holds three files at the end and not four.
            Assert.Equal(ScreenCapture.NoWindow, page.LastExport?.Problem);
            Assert.Equal(Translated("progressNotSaved"), page.StatusText);

            var frame = new OneColourFrame();
            ScreenCapture.UseBackend(frame);
            // The wait that follows ends at the first LastExport that is not null, so it depends
            // on this tap clearing the failed result of the attempt before.
            run.Tap("ExportPng");
            // The picture is encoded and written on a worker, which a loaded machine may leave waiting for a while.
            Assert.True(run.StepUntilWorkerDone(() => page.LastExport != null), "the picture was not saved within 20 s");
            Assert.True(page.LastExport is { Saved: true }, page.LastExport?.Problem);
            Assert.Equal(1, frame.Reads);
            // The picture is the panel's: its size on the 1280 x 720 screen, the pixels the frame had.
            Assert.True(RectTransform.Of(page.Controller!.SceneObject).TryGetScreenRect(out var panel));
            byte[] png = File.ReadAllBytes(page.LastExport!.Value.Path!);
            // These eight bytes are the signature that opens a PNG file. The header chunk's length
            // and type follow, which puts the width at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            // The picture covers each pixel the panel touches: edges at 10.4 and 20.2 would give
            // 10 to 21, so 11 pixels.
            Assert.Equal(((int)MathF.Ceiling(panel.XMax) - (int)MathF.Floor(panel.X), (int)MathF.Ceiling(panel.YMax) - (int)MathF.Floor(panel.Y)),
                (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            // The controls are back once the picture is taken.
            Assert.True(SceneObject.Find("ExportPng")!.ActiveInHierarchy);
            Assert.Equal(3, Directory.GetFiles(documents).Length);
            run.AssertNoErrors();
        }
        finally
        {
            ScreenCapture.UseBackend(null);
            AppPaths.UseDocumentsDirectory(null);
            Clock.UseReal();
        }
    }

    [Fact]
    public void A_kid_with_nothing_played_sees_a_friendly_empty_page_and_the_arrow_goes_through_the_kids()
    {
        using var run = new MenuRun();
        try
        {
            var page = Open(run);
            var first = page.Kid!;
            Assert.True(ContentMenuProgress.IsEmpty(page.Report));
            Assert.True(page.emptyState!.ActiveInHierarchy);
            Assert.False(page.cards!.ActiveSelf);
            Assert.False(page.figures!.ActiveSelf);
            Assert.Equal(Translated("progressEmptyText").Replace("[KID]", first.FirstName), page.emptyText!.Text);
            Assert.False(page.nextKid!.ActiveSelf);

            // A second kid who has learned a little: the arrow shows it, then comes back to the first.
            var second = AccountManager.Instance.CreateLocalKid("Лёва", null)!;
            second.state.colorMasteryTracker = new int[EnumHelper.ShapeColorCount];
            second.state.colorMasteryTracker[(int)ShapeColor.Green] = 3;
            // The page was opened while there was one kid and hid its arrow; showing the first kid
            // again makes it take the new one into account before the tap.
            page.Show(first);
            run.Host.Step();
            run.Tap("NextKid");
            Assert.Same(second, page.Kid);
            Assert.Equal("Лёва", page.kidName!.Text);
            Assert.False(page.emptyState.ActiveSelf);
            Assert.Equal(new[] { true, true, true, false, false }, page.colourRows[(int)ShapeColor.Green].Steps.Select(st => st.Color == ProgressCharts.Data));
            run.Tap("NextKid");
            Assert.Same(first, page.Kid);
            Assert.True(page.emptyState.ActiveSelf);
            run.AssertNoErrors();
        }
        finally
        {
            Clock.UseReal();
        }
    }
}
