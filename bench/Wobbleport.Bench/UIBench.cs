/*
 * Times the interface system on a synthetic dashboard, first without a window and then, if a
 * display exists, with real drawing. Run builds the canvas in a headless host and measures layout
 * with draw-list collection, whole frames during a drag, and the first layout after a resize. It
 * then disposes that host and calls DrawInWindow, which rebuilds the canvas with extra rows until
 * it yields 500 draw items and times the batched renderer. Both passes use the same static engine
 * state (EngineLoop, Screen, UISystem), so they must run one after the other.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wobbleport.Desktop.Rendering;
using Wobbleport.Engine;
using Color = Wobbleport.Engine.Color;
using Image = Wobbleport.Engine.Image;
using Transform = Wobbleport.Engine.Transform;

namespace Wobbleport.Bench;

/// <summary>
/// Layout and draw-list collection of a dashboard-like overlay canvas of about 150 elements; then, where there is a
/// display (or under xvfb-run), the same canvas grown to 500 draw items drawn in a real window: draws per frame and
/// frame times.
/// </summary>
public static class UIBench
{
    /// <summary>
    /// The pivot is fixed at the centre, so offset moves the panel's middle away from the anchor.
    /// The top bar, 140 high and 90 below the upper edge, therefore covers 20 to 160 units from
    /// that edge.
    /// </summary>
    static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, float radius = 24)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(anchor, size, offset, new Vector2(0.5f));
        rt.SceneObject.AddComponent<Image>().Rounded(radius, new Color(0, 0, 0, 0.18f));
        return rt;
    }

    /// <summary>
    /// The label fills its parent less 8 units on each side. Because BestFit is on, size is the
    /// upper limit of the font size and not a fixed value.
    /// </summary>
    static Label Text(Transform parent, string text, int size = 28)
    {
        var rt = RectTransform.Create("Label", parent);
        rt.Stretch(new Padding(8));
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.BestFit = true;
        l.MaxSize = size;
        return l;
    }

    static Button NewButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string caption)
    {
        var rt = Panel(parent, name, anchor, size, offset, 20);
        Text(rt.Transform, caption);
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Creates one complete canvas and returns the number of RectTransforms found under it. With
    /// extraRows at 0 the "More" panel is left out altogether; each extra row adds five draw items
    /// (card, icon, name, button and caption), a figure that DrawInWindow counts on.
    /// </summary>
    static int Build(int extraRows = 0)
    {
        var canvas = new SceneObject("Dashboard").AddComponent<Canvas>();
        // The two screen sizes used here have the shape of the reference resolution: 1280/1920 and
        // 720/1080 are both 2/3, so width and height agree on the scale whatever the match value
        // is.
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.SceneObject.AddComponent<Image>().Color = new Color(0.93f, 0.95f, 0.98f);

        // Top bar: title and page buttons.
        var top = Panel(root, "Top", new Vector2(0.5f, 1), new Vector2(1800, 140), new Vector2(0, -90));
        top.SceneObject.AddComponent<CanvasGroup>();
        var titleRt = RectTransform.Create("Title", top.Transform);
        titleRt.Place(new Vector2(0, 0.5f), new Vector2(500, 100), new Vector2(40, 0));
        titleRt.SceneObject.AddComponent<Label>().Text = "PARENTS' AREA";
        string[] pages = { "Settings", "Account", "Practice", "Feedback", "Guide" };
        // Placed from the right edge inwards: centres at -120, -340, -560, -780 and -1000, which
        // leaves 20 units between buttons 200 wide. "Settings" is therefore the rightmost.
        for (int i = 0; i < pages.Length; i++)
            NewButton(top.Transform, pages[i], new Vector2(1, 0.5f), new Vector2(200, 100), new Vector2(-120 - i * 220, 0), pages[i]);

        // Progression grid: 22 notion buttons (card, icon, title).
        var grid = Panel(root, "Practice", new Vector2(0.5f, 0.5f), new Vector2(1100, 700), new Vector2(-300, -60));
        var layout = grid.SceneObject.AddComponent<GridLayout>();
        // Inside the padding the panel is 1052 wide, and six cells with their gaps take 6*160 +
        // 5*16 = 1040. The 22 cards then need four rows, 608 of the 652 units of height.
        layout.CellSize = new Vector2(160, 140);
        layout.Spacing = new Vector2(16, 16);
        layout.Padding = new Padding(24);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < 22; i++)
        {
            var card = Panel(grid.Transform, $"Notion{i}", new Vector2(0.5f), new Vector2(160, 140), Vector2.Zero, 18);
            card.SceneObject.AddComponent<Button>();
            var icon = RectTransform.Create("Icon", card.Transform);
            // Hung from the card's top edge, the icon covers 50 to 130 units above the bottom,
            // while the caption, standing on the bottom edge, covers 6 to 46, so the two don't
            // overlap.
            icon.Place(new Vector2(0.5f, 1), new Vector2(80, 80), new Vector2(0, -10), new Vector2(0.5f, 1));
            icon.SceneObject.AddComponent<Image>().Shape = ImageShape.Circle;
            var caption = RectTransform.Create("Caption", card.Transform);
            caption.Place(new Vector2(0.5f, 0), new Vector2(150, 40), new Vector2(0, 6), new Vector2(0.5f, 0));
            var l = caption.SceneObject.AddComponent<Label>();
            l.Text = i % 2 == 0 ? "Half_Circle" : "Trapeze";
            l.BestFit = true;
        }

        // Kid list: a scroll view of 8 rows (background, icon, name, edit button).
        var listRt = Panel(root, "Kids", new Vector2(1, 0.5f), new Vector2(560, 520), new Vector2(-320, -60));
        var scroll = listRt.SceneObject.AddComponent<ScrollView>();
        // Must come before the rows, which are parented to scroll.Content. The eight rows need
        // 8*96 + 7*12 + 24 = 876 units in a view 520 high, so there is something to scroll when
        // Run drags the list.
        var content = scroll.CreateContent();
        content.Spacing = 12;
        content.Padding = new Padding(12);
        for (int i = 0; i < 8; i++)
        {
            var row = RectTransform.Create($"Kid{i}", scroll.Content!.Transform);
            // Only the height is given here; the width is left to the content's layout.
            row.SizeDelta = new Vector2(0, 96);
            row.SceneObject.AddComponent<Image>().Rounded(20);
            row.SceneObject.AddComponent<Button>();
            var icon = RectTransform.Create("Icon", row.Transform);
            icon.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(48, 0), new Vector2(0.5f));
            icon.SceneObject.AddComponent<Image>().Shape = ImageShape.Circle;
            var name = RectTransform.Create("Name", row.Transform);
            name.Place(new Vector2(0, 0.5f), new Vector2(300, 60), new Vector2(100, 0), new Vector2(0, 0.5f));
            var nl = name.SceneObject.AddComponent<Label>();
            nl.Text = $"Kid number {i}";
            nl.Alignment = TextAnchor.MiddleLeft;
            NewButton(row.Transform, "Edit", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-48, 0), "✎");
        }

        // Log-in form: two fields with placeholders, a button and an error line.
        var form = Panel(root, "Login", new Vector2(0.5f, 0), new Vector2(1400, 200), new Vector2(0, 130));
        for (int i = 0; i < 2; i++)
        {
            // Centres at 260 and 730 with a width of 440 give spans of 40 to 480 and 510 to 950, a
            // gap of 30 units.
            var field = Panel(form.Transform, i == 0 ? "Email" : "Password", new Vector2(0, 0.5f), new Vector2(440, 80), new Vector2(260 + i * 470, 20), 16);
            var input = field.SceneObject.AddComponent<TextInput>();
            input.ContentType = i == 0 ? ContentType.Email : ContentType.Password;
            input.TextLabel = Text(field.Transform, "");
            input.Placeholder = Text(field.Transform, i == 0 ? "E-mail" : "Password");
            input.Text = i == 0 ? "parent@example.org" : "secret-words";
        }
        NewButton(form.Transform, "Validate", new Vector2(1, 0.5f), new Vector2(260, 90), new Vector2(-170, 20), "OK");
        var error = RectTransform.Create("Error", form.Transform);
        error.Place(new Vector2(0.5f, 0), new Vector2(1200, 40), new Vector2(0, 10), new Vector2(0.5f, 0));
        error.SceneObject.AddComponent<Label>().Text = "Check your e-mail and your password";

        // More rows, as a long list of the parents' area has (each a card, an icon, a name and a button with its caption).
        if (extraRows > 0)
        {
            var more = Panel(root, "More", new Vector2(0, 0.5f), new Vector2(420, 1000), new Vector2(230, 0));
            var moreList = more.SceneObject.AddComponent<VerticalLayout>();
            moreList.Spacing = 4;
            moreList.Padding = new Padding(8);
            // Rows are 24 high with 4 between them, much denser than the kid list, since their
            // purpose is to raise the number of draw items.
            for (int i = 0; i < extraRows; i++)
            {
                var row = RectTransform.Create($"Row{i}", more.Transform);
                row.SizeDelta = new Vector2(0, 24);
                row.SceneObject.AddComponent<Image>().Rounded(8, new Color(0, 0, 0, 0.12f));
                var icon = RectTransform.Create("Icon", row.Transform);
                icon.Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(16, 0), new Vector2(0.5f));
                icon.SceneObject.AddComponent<Image>().Shape = ImageShape.Circle;
                var name = RectTransform.Create("Name", row.Transform);
                name.Place(new Vector2(0, 0.5f), new Vector2(220, 22), new Vector2(34, 0), new Vector2(0, 0.5f));
                var nl = name.SceneObject.AddComponent<Label>();
                nl.Text = $"Played level {i + 1}";
                nl.Alignment = TextAnchor.MiddleLeft;
                nl.FontSize = 16;
                NewButton(row.Transform, "Open", new Vector2(1, 0.5f), new Vector2(80, 20), new Vector2(-48, 0), "Open");
            }
        }

        // Balloons floating in from the top.
        for (int i = 0; i < 6; i++)
        {
            // Anchors run from 0.1 to 0.9 of the width in steps of 0.16, so the balloons spread
            // over the canvas at any screen size.
            var b = Panel(root, $"Balloon{i}", new Vector2(0.1f + i * 0.16f, 0.78f), new Vector2(110, 110), Vector2.Zero);
            // Panel has already added the Image, so the lookup finds it; the circle takes the
            // place of the rounded rectangle.
            b.GetComponent<Image>()!.Shape = ImageShape.Circle;
            b.SceneObject.AddComponent<Button>();
            Text(b.Transform, "?");
        }

        int count = 0;
        foreach (var rt in canvas.SceneObject.GetComponentsInChildren<RectTransform>()) count++;
        return count;
    }

    public static void Run()
    {
        // The screen equals the canvas's reference resolution, so one canvas unit is one pixel and
        // the touch position further down can be worked out from the layout numbers in Build.
        using var host = new HeadlessHost(1920, 1080);
        int elements = Build();
        // One list serves each collection below, so that growing a new list does not count towards
        // the measured bytes.
        var items = new List<UIDrawItem>(512);
        host.Step(60);
        UISystem.CollectDrawList(items);
        Console.WriteLine($"{elements} elements, {items.Count} draw items");

        var (ms, bytes) = Measure.Repeat(5000, () =>
        {
            UISystem.Layout();
            UISystem.CollectDrawList(items);
        });
        Measure.Report("layout + draw list", ms, bytes);

        // Whole frames while a finger drags the kid list (pointer routing lays out once more per frame).
        var start = new Vector2(1920 - 320 - 100, 540 - 60);
        // The touch starts at (1500, 480). The list is centred 320 from the right edge and is 560
        // wide, so it spans x from 1320 to 1880 and the finger lands on it. The frame stepped
        // after it lets the press register before timing begins.
        host.TouchDown(1, start);
        host.Step();
        int frame = 0;
        (ms, bytes) = Measure.Repeat(2000, () =>
        {
            // The finger swings 60 pixels either way around its start, with a full swing about
            // every 126 frames (2π / 0.05), so the list keeps moving in both directions during the
            // 2000 frames.
            frame++;
            host.TouchMove(1, start + new Vector2(0, 60 * MathF.Sin(frame * 0.05f)));
            host.Step();
            UISystem.CollectDrawList(items);
        });
        // The release gets a frame of its own, so the drag is over before the resize is measured.
        host.TouchUp(1, start);
        host.Step();
        Measure.Report("frame with a drag on the list + draw list", ms, bytes);

        // A size change: every label lays out again (best fit included).
        host.SetScreenSize(1280, 720);
        (ms, bytes) = Measure.Repeat(1, () => { UISystem.Layout(); UISystem.CollectDrawList(items); });
        // Measured with a single repetition, because only the first layout after the change does
        // the work of interest; repeating it would average in passes at an unchanged size.
        Measure.Report("first layout after a resize", ms, bytes);
        // Disposed here and not just by the using declaration, because DrawInWindow sets up the
        // same static engine state for itself. The using declaration calls Dispose once more when
        // Run ends, so a second call has to be harmless.
        host.Dispose();
        DrawInWindow();
    }

    /// <summary>
    /// The canvas with enough rows for 500 draw items, drawn in a 1280x720 window by the batched interface renderer:
    /// draws per frame (against the one draw per quad, shadow and text line an unbatched renderer issues) and frame
    /// times, the interface's own drawing and the whole frame with its presentation.
    /// </summary>
    static void DrawInWindow()
    {
        const int Width = 1280, Height = 720, Items = 500;
        // A returned string is the reason why no window can be opened; null means that there is a
        // display. Without one the pass prints a line and returns, so the headless results still
        // stand.
        if (Wobbleport.Desktop.Platform.DisplayProbe.WhyNoDisplay() is string why)
        {
            Console.WriteLine($"ui drawing: skipped, {why} (run it under xvfb-run -a)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No flags means no request for vertical sync, and the target of 0 frames per second set
        // below means no cap, so raylib itself adds no waiting to the frame times.
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Wobbleport bench");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("ui drawing: skipped, the window could not be opened");
            return;
        }
        Raylib.SetTargetFPS(0);
        EngineLoop.Reset();
        AudioSystem.UseBackend(new HeadlessAudioBackend());
        Screen.SetSize(Width, Height);
        var renderer = new SceneRenderer();
        var ui = new UiRenderer(renderer);
        // Layout measures text with the fonts of the scene renderer on which the interface
        // renderer is built.
        UISystem.UseTextMeasurer(renderer.Fonts);
        var items = new List<UIDrawItem>(1024);
        // Rows of five items each, until the list holds the wanted number.
        int rows = 0;
        while (true)
        {
            // Build makes a whole new canvas on each pass, so the engine is reset first, and the
            // screen size and text measurer are set again after it.
            EngineLoop.Reset();
            Screen.SetSize(Width, Height);
            UISystem.UseTextMeasurer(renderer.Fonts);
            Build(rows);
            // A full frame runs before collecting, so the count is taken from a scene that has
            // started and been laid out.
            EngineLoop.UpdateFrame(1f / 60f);
            EngineLoop.FinishFrame();
            UISystem.CollectDrawList(items);
            if (items.Count >= Items) break;
            // The missing items divided by five, rounded up. With 148 items, 352 are missing: 356
            // / 5 gives 71 rows, which add 355. At least one row is added per pass, so the list
            // keeps growing until it reaches the target.
            rows += Math.Max(1, (Items - items.Count + 4) / 5);
        }
        int quads = 0, shadows = 0, texts = 0;
        foreach (var it in items)
        {
            // A quad with a shadow counts in both quads and shadows, because an unbatched renderer
            // would draw it twice. Three quads, two of them with shadows, and one text line make
            // six draws.
            if (it.Kind == UIDrawKind.Text) texts++;
            else { quads++; if (it.ShadowColor.A > 0.001f) shadows++; }
        }

        double uiMs = 0;
        void Frame()
        {
            EngineLoop.UpdateFrame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.DrawFrame(Width, Height);
            // The clock starts after the scene is drawn, so uiMs covers the interface alone.
            long t = Stopwatch.GetTimestamp();
            ui.Draw(Width, Height);
            // Sends what is still queued in the batch. Without it, those draws would be issued in
            // EndDrawing, outside the timed span.
            Rlgl.DrawRenderBatchActive();
            uiMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            Raylib.EndDrawing();
            EngineLoop.FinishFrame();
        }
        for (int i = 0; i < 60; i++) Frame();
        var uiTimes = new double[300];
        var (frames, bytes) = Measure.Repeat(uiTimes.Length, () => Frame());
        // Repeat times whole frames only, so a second run of 300 frames collects uiMs after each
        // one. The two medians printed below thus come from different frames.
        for (int i = 0; i < uiTimes.Length; i++) { Frame(); uiTimes[i] = uiMs; }
        Console.WriteLine($"ui drawing: {items.Count} items ({quads} quads, {shadows} with a shadow, {texts} text lines), {Width}x{Height}");
        Console.WriteLine($"ui drawing: {ui.DrawCalls} draws per frame (one per quad, shadow and text line would be {quads + shadows + texts})");
        Console.WriteLine($"ui drawing: interface drawing median {Measure.Median(uiTimes):0.00} ms (p90 {Measure.Percentile(uiTimes, 0.9):0.00} ms), "
            + $"whole frame with its presentation median {Measure.Median(frames):0.00} ms (p90 {Measure.Percentile(frames, 0.9):0.00} ms), {bytes:0} B allocated per frame");
        // Renderers go before the window, because CloseWindow destroys the graphics context their
        // resources live in; the interface renderer goes first, since it was built on the scene
        // renderer.
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
