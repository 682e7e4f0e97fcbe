using System.Numerics;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Wobbleport.Tests.Accounts;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

public class MenuEquationTests
{
    /// <summary>The gate on an overlay canvas of its own, with the shipped texts, at 30 frames per second.</summary>
    sealed class GateRun : IDisposable
    {
        readonly TempDataFolder folder = new();
        public readonly HeadlessHost Host;
        public readonly MenuEquation Gate;

        public GateRun()
        {
            AppPaths.ResetAssetsDirectory();
            Host = new HeadlessHost(1280, 720, 1f / 30f);
            TranslationManager.Instance.SetLanguage("en", false);
            new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag }.AddComponent<Camera>();
            new SceneObject("SoundManager").AddComponent<Wobbleport.Audio.SoundManager>();
            var canvas = MenuLook.OverlayCanvas("Menu", 10);
            Gate = MenuEquation.Create(canvas.Transform);
            Host.Step();
        }

        /// <summary>Taps a control of the gate through the real hit-testing, by its object's name.</summary>
        public void Tap(string name)
        {
            Host.StepSeconds(0.6f); // the popup has grown to full size
            var obj = SceneObject.Find(name)!;
            Assert.True(obj.GetComponent<RectTransform>()!.TryGetScreenRect(out var r), $"{name} is not on screen");
            Assert.Same(obj, UISystem.HitTest(r.Center));
            Host.MouseDown(r.Center); Host.Step();
            Host.MouseUp(r.Center); Host.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void Every_question_keeps_the_draw_rule_and_the_29_pairs_come_up_evenly()
    {
        using var run = new GateRun();
        var counts = new Dictionary<(int, int), int>();
        const int draws = 5800;
        for (int i = 0; i < draws; i++)
        {
            run.Gate.Show(null);
            var pair = (run.Gate.number1, run.Gate.number2);
            counts[pair] = counts.GetValueOrDefault(pair) + 1;
            Assert.Equal((pair.number1 * pair.number2).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Gate.answer);
            Assert.Equal(2, run.Gate.answer.Length);
        }
        Assert.Equal(29, counts.Count);
        Assert.All(counts.Keys, p =>
        {
            Assert.InRange(p.Item1 + p.Item2, 2, 12);
            Assert.InRange(p.Item1 * p.Item2, 15, 36);
            Assert.NotEqual(1, p.Item1);
            Assert.NotEqual(1, p.Item2);
        });
        foreach (var p in new[] { (2, 8), (8, 2), (3, 5), (6, 6), (9, 3), (3, 9) }) Assert.Contains(p, counts.Keys);
        foreach (var p in new[] { (1, 9), (2, 7), (4, 9), (7, 6) }) Assert.DoesNotContain(p, counts.Keys);
        Assert.All(counts.Values, n => Assert.InRange(n, draws / 29 / 2, draws / 29 * 3 / 2));
    }

    [Fact]
    public void Two_taps_on_the_pad_answer_a_right_answer_runs_the_callback_and_a_wrong_one_closes()
    {
        using var run = new GateRun();
        var gate = run.Gate;
        int opened = 0;

        // 4 x 7: 2 then 8. The success mark blinks three times; the callback runs once the popup closes, after 1.2 s.
        gate.Show(() => opened++);
        gate.Ask(4, 7);
        Assert.Equal("4", gate.txtNumber1!.Text);
        Assert.Equal("7", gate.txtNumber2!.Text);
        run.Tap("Digit2");
        Assert.Equal("2", gate.txtAnswer1!.Text);
        Assert.False(gate.answered);
        run.Host.StepSeconds(2f); // a single tap never validates
        Assert.True(gate.IsShown());
        Assert.False(gate.answered);
        run.Tap("Digit8");
        Assert.True(gate.answered);
        Assert.True(gate.imgSuccess!.ActiveSelf);
        Assert.Equal(Wobbleport.Audio.SoundManager.GeneralSuccessPath, AudioSystem.History[^1].clip);
        int blinks = 0;
        bool was = true;
        for (int i = 0; i < 34; i++) // 1.13 s
        {
            run.Host.Step();
            bool now = gate.imgSuccess.ActiveSelf;
            if (now && !was) blinks++;
            was = now;
        }
        Assert.Equal(2, blinks); // the first blink began with the tap
        Assert.Equal(0, opened);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(1, opened);
        Assert.False(gate.IsShown());
        run.Host.StepSeconds(0.6f);
        Assert.False(gate.popup!.ActiveSelf); // shrunk away
        Assert.True(gate.SceneObject.ActiveSelf);

        // 8 then 2 is wrong: the error mark shows for a second, then the gate closes and nothing runs.
        gate.Show(() => opened++);
        gate.Ask(4, 7);
        run.Tap("Digit8");
        run.Tap("Digit2");
        Assert.True(gate.imgError!.ActiveSelf);
        Assert.Equal(Wobbleport.Audio.SoundManager.GeneralErrorPath, AudioSystem.History[^1].clip);
        run.Tap("Digit5"); // taps during the sequence are ignored
        Assert.Equal("2", gate.txtAnswer2!.Text);
        run.Host.StepSeconds(1.1f);
        Assert.False(gate.IsShown());
        Assert.False(gate.imgError.ActiveSelf);
        Assert.Equal("", gate.txtAnswer1!.Text);
        Assert.Equal(1, opened);

        // The next opening draws a fresh question and takes digits again; the keyboard's digits count too.
        gate.Show(() => opened++);
        Assert.False(gate.answered);
        Assert.Equal(0, gate.cursor);
        gate.Ask(3, 6);
        run.Host.TypeText("18"); run.Host.Step();
        run.Host.StepSeconds(1.4f);
        Assert.Equal(2, opened);
        Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines().Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }

    [Fact]
    public void Only_the_last_caller_is_answered_and_closing_runs_nothing()
    {
        using var run = new GateRun();
        var gate = run.Gate;
        var ran = new List<string>();

        // A second Show before an answer replaces the callback.
        gate.Show(() => ran.Add("dashboard"));
        gate.Show(() => ran.Add("add kid"));
        gate.Ask(5, 5);
        run.Tap("Digit2");
        run.Tap("Digit5");
        run.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "add kid" }, ran);

        // The back key, the dimmed area and the close button close the gate without running anything.
        gate.Show(() => ran.Add("back"));
        run.Host.StepSeconds(0.6f);
        run.Host.PressKey(Key.Escape); run.Host.Step();
        Assert.True(gate.TookBackKeyThisFrame);
        Assert.False(gate.IsShown());
        run.Host.Step();
        Assert.False(gate.TookBackKeyThisFrame);
        gate.Show(() => ran.Add("dimmed"));
        run.Host.StepSeconds(0.6f);
        run.Host.MouseDown(new Vector2(40, 40)); run.Host.Step();
        run.Host.MouseUp(new Vector2(40, 40)); run.Host.Step();
        Assert.False(gate.IsShown());
        gate.Show(() => ran.Add("closed"));
        run.Tap("Close");
        Assert.False(gate.IsShown());
        run.Host.StepSeconds(3f);
        Assert.Equal(new[] { "add kid" }, ran);

        // A question asked again while a right answer still blinks starts afresh: that answer opens nothing.
        gate.Show(() => ran.Add("first"));
        gate.Ask(4, 4);
        run.Tap("Digit1");
        run.Tap("Digit6");
        gate.Show(() => ran.Add("second"));
        run.Host.StepSeconds(2f);
        Assert.True(gate.IsShown());
        Assert.Equal(new[] { "add kid" }, ran);
    }
}
