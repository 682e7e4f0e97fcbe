using System.Globalization;
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.History;

namespace Wobbleport.Dashboard;

/// <summary>
/// The colours and the bar charts of the progress page, drawn with the interface's own rectangles. Figures are in a
/// calm teal, apart from the blue of the actions; learned notions in green.
/// </summary>
public static class ProgressCharts
{
    public static readonly Color Data = Color.FromBytes(38, 150, 160);
    public static readonly Color LightData = Color.FromBytes(196, 232, 234);
    /// <summary>Every other session's block in the levels chart.</summary>
    public static readonly Color AltData = Color.FromBytes(102, 192, 198);
    public static readonly Color Learned = Color.FromBytes(92, 178, 88);
    public static readonly Color EmptyCell = Color.FromBytes(228, 234, 242);
    public static readonly Color Axis = Color.FromBytes(206, 215, 227);

    /// <summary>
    /// A chart of the last <see cref="ProgressReport.DayCount"/> days, a column per day, oldest on the left: plain
    /// bars (sessions per day), or blocks stacked per day, one per session (levels per session). The scale's top is
    /// written at the top left with a faint line; the first and the last day are named under the axis.
    /// </summary>
    public sealed class BarChart : Behaviour
    {
        public const float ScaleWidth = 26f, LabelHeight = 20f, BarFraction = 0.7f;

        readonly Image[] bars = new Image[ProgressReport.DayCount];
        readonly List<Image> blocks = new();
        readonly int[] stack = new int[ProgressReport.DayCount];
        Transform plot = null!;
        Vector2 plotSize;
        Label top = null!, first = null!, last = null!;

        /// <summary>The height in canvas units of each day's bar or stack, as last shown (for the tests).</summary>
        public readonly float[] DayHeights = new float[ProgressReport.DayCount];
        /// <summary>The scale's top value, as last shown.</summary>
        public int ScaleTop { get; private set; }
        /// <summary>Session blocks shown.</summary>
        public int BlocksShown { get; private set; }

        float Slot => plotSize.X / ProgressReport.DayCount;

        public void SetDayLabels(string firstDay, string lastDay)
        {
            first.Text = firstDay;
            last.Text = lastDay;
        }

        public void ShowSessionsPerDay(ProgressReport report)
        {
            HideBlocks();
            ScaleTop = Math.Max(1, report.MostSessionsInADay);
            top.Text = ScaleTop.ToString(CultureInfo.InvariantCulture);
            for (int d = 0; d < ProgressReport.DayCount; d++)
            {
                float h = plotSize.Y * Math.Min(1f, report.Days[d].Sessions / (float)ScaleTop);
                DayHeights[d] = h;
                Place(bars[d], d, 0f, h);
            }
        }

        public void ShowLevelsPerSession(ProgressReport report)
        {
            foreach (var bar in bars) bar.SceneObject.SetActive(false);
            Array.Clear(stack);
            var firstDay = report.Days[0].Date;
            foreach (var s in report.Sessions)
            {
                int d = DateOnly.FromDateTime(s.Start).DayNumber - firstDay.DayNumber;
                if ((uint)d < (uint)stack.Length) stack[d] += Math.Max(0, s.LevelsCompleted);
            }
            int most = 1;
            foreach (var n in stack) most = Math.Max(most, n);
            ScaleTop = most;
            top.Text = most.ToString(CultureInfo.InvariantCulture);
            Array.Clear(stack);
            Array.Clear(DayHeights);
            int used = 0;
            foreach (var s in report.Sessions)
            {
                int d = DateOnly.FromDateTime(s.Start).DayNumber - firstDay.DayNumber;
                if ((uint)d >= (uint)stack.Length || s.LevelsCompleted <= 0) continue;
                float bottom = plotSize.Y * stack[d] / most;
                stack[d] += s.LevelsCompleted;
                float height = plotSize.Y * stack[d] / most - bottom;
                if (used == blocks.Count) blocks.Add(NewBar($"Block{used}"));
                var block = blocks[used];
                block.Color = used % 2 == 0 ? Data : AltData;
                // A thin gap shows where one session ends and the next begins.
                float gap = bottom > 0f ? 1.5f : 0f;
                Place(block, d, bottom + gap, Math.Max(1f, height - gap));
                DayHeights[d] = bottom + height;
                used++;
            }
            for (int i = used; i < blocks.Count; i++) blocks[i].SceneObject.SetActive(false);
            BlocksShown = used;
        }

        void HideBlocks()
        {
            foreach (var b in blocks) b.SceneObject.SetActive(false);
            BlocksShown = 0;
        }

        void Place(Image bar, int day, float bottom, float height)
        {
            bar.SceneObject.SetActive(height > 0.5f);
            float width = Slot * BarFraction;
            float x = day * Slot + (Slot - width) / 2f;
            bar.RectTransform.Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, bottom), Vector2.Zero);
        }

        Image NewBar(string name)
        {
            var rt = RectTransform.Create(name, plot);
            var image = rt.SceneObject.AddComponent<Image>();
            image.CornerRadius = 2.5f;
            image.Color = Data;
            image.RaycastTarget = false;
            rt.SceneObject.SetActive(false);
            return image;
        }

        /// <summary>A chart of <paramref name="size"/> canvas units with its top-left corner at <paramref name="at"/> in <paramref name="parent"/>.</summary>
        public static BarChart Create(Transform parent, string name, Vector2 at, Vector2 size)
        {
            var root = ContentMenuProgress.At(parent, name, at.X, at.Y, size.X, size.Y);
            var chart = root.SceneObject.AddComponent<BarChart>();
            var plotSize = new Vector2(size.X - ScaleWidth, size.Y - LabelHeight - 8f);
            var plot = ContentMenuProgress.At(root.Transform, "Plot", ScaleWidth, 8f, plotSize.X, plotSize.Y);
            chart.plot = plot.Transform;
            chart.plotSize = plotSize;

            Line(root.Transform, "TopLine", new Vector2(ScaleWidth, 8f), plotSize.X, 1f, Axis with { A = 0.6f });
            Line(root.Transform, "Axis", new Vector2(ScaleWidth, 8f + plotSize.Y), plotSize.X, 2f, Axis);
            chart.top = PageLook.PlainText(root.Transform, "ScaleTop", "", 14, MenuLook.SoftText, TextAnchor.MiddleRight);
            chart.top.RectTransform.Place(new Vector2(0f, 1f), new Vector2(ScaleWidth - 5f, 18f), new Vector2(0f, -8f), new Vector2(0f, 0.5f));
            chart.first = ContentMenuProgress.TextAt(root.Transform, "FirstDay", "", ScaleWidth, size.Y - LabelHeight, 150, LabelHeight, 14, MenuLook.SoftText);
            chart.last = ContentMenuProgress.TextAt(root.Transform, "LastDay", "", size.X - 150, size.Y - LabelHeight, 150, LabelHeight, 14, MenuLook.SoftText, TextAnchor.MiddleRight);
            for (int d = 0; d < chart.bars.Length; d++) chart.bars[d] = chart.NewBar($"Day{d}");
            return chart;
        }

        static void Line(Transform parent, string name, Vector2 at, float width, float thickness, Color color)
        {
            var rt = ContentMenuProgress.At(parent, name, at.X, at.Y - thickness / 2f, width, thickness);
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = color;
            image.RaycastTarget = false;
        }
    }
}
