/*
 * Exercises the UI engine end to end without a window: layout, scaling, pointer and keyboard
 * input, text wrapping, scrolling and drawing. Apart from the line-wrapping test, which calls the
 * text layout directly, each test opens a HeadlessHost of a fixed screen size, builds a small
 * scene, feeds input to the host and steps it so that the engine handles that input. Results are
 * then read from the components, from screen rectangles, or from the draw list and hit tests of
 * the static UISystem. Since UISystem, Clipboard and Log are static, a test must create its host
 * before the scene and dispose of it at the end.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

/// <summary>
/// Expected positions are in screen pixels with the origin at the bottom-left and y pointing up, so
/// the top edge of a 720 px screen is y = 720 and a rectangle's X and Y are its lower-left corner.
/// </summary>
public class UITests
{
    /// <summary>
    /// The canvas sits on a scene object of its own. Order matters only where canvases overlap: the
    /// one with the higher order is drawn later and is hit first.
    /// </summary>
    static Canvas NewCanvas(string name = "Canvas", int order = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A button with its image, anchored at a point of the parent, centred on the point plus the offset.</summary>
    static Button NewButton(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = RectTransform.Create(name, parent);
        // The pivot is passed explicitly because Place otherwise takes the anchor as the pivot.
        // With a pivot of 0.5 the offset moves the button's centre: anchor (1, 1) with offset
        // (-80, -80) on 1280 x 720 centres it at (1200, 640).
        rt.Place(anchor, size, offset, new Vector2(0.5f));
        rt.SceneObject.AddComponent<Image>().Color = new Color(0.24f, 0.49f, 1f);
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Press and release are handled in two separate steps, so the button goes through its pressed
    /// state as it would under a real pointer.
    /// </summary>
    static void Click(HeadlessHost host, Vector2 at) { Press(host, at); Release(host, at); }
    static void Press(HeadlessHost host, Vector2 at) { host.MouseDown(at); host.Step(); }
    static void Release(HeadlessHost host, Vector2 at) { host.MouseUp(at); host.Step(); }

    static UIRect ScreenRect(Component c)
    {
        // Fails with the component's name when there is no rectangle, so a later comparison never
        // runs on a default one.
        Assert.True(c.GetComponent<RectTransform>()!.TryGetScreenRect(out var r), $"{c.Name} is not on screen");
        return r;
    }

    /// <summary>
    /// The tolerance absorbs float rounding from anchors and scales; both ends of the range count
    /// as a match.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);

    static void Near(UIRect expected, UIRect actual, float tol = 0.01f)
    {
        Near(expected.X, actual.X, tol); Near(expected.Y, actual.Y, tol);
        Near(expected.Width, actual.Width, tol); Near(expected.Height, actual.Height, tol);
    }

    [Fact]
    public void Anchored_layout_follows_resizes_and_keeps_moves_made_on_the_transform()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        // A corner badge 20 px in from the top-right, and a bar across the bottom with 50 px margins.
        var badge = RectTransform.Create("Badge", canvas.Transform);
        // With no pivot given, the pivot follows the anchor, here the top-right corner. That
        // corner lands at (1280 - 20, 720 - 20) = (1260, 700), so the lower-left one is at (1060,
        // 600).
        badge.Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        var bar = RectTransform.Create("Bar", canvas.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // With anchors at both sides, SizeDelta is added to the distance between them: 1280 - 100
        // = 1180 wide, which the centred pivot splits into margins of 50. Vertically the anchors
        // coincide, so 80 is the height itself.
        bar.SizeDelta = new Vector2(-100, 80);
        bar.AnchoredPosition = new Vector2(0, 10);
        // Positions are right before the first layout pass too.
        Assert.Equal(new Vector3(1280 - 20, 720 - 20, 0), badge.Transform.Position);
        host.Step();
        Assert.True(badge.TryGetScreenRect(out var r));
        Near(new UIRect(1060, 600, 200, 100), r);
        Assert.True(bar.TryGetScreenRect(out r));
        Near(new UIRect(50, 10, 1180, 80), r);

        // The offsets stay fixed while the anchors move with the screen: the badge goes to 1920 -
        // 20 - 200 = 1700 and the bar widens to 1920 - 100 = 1820.
        host.SetScreenSize(1920, 1080);
        host.Step();
        badge.TryGetScreenRect(out r);
        Near(new UIRect(1700, 960, 200, 100), r);
        bar.TryGetScreenRect(out r);
        Near(new UIRect(50, 10, 1820, 80), r);

        // A tween moves the badge by its world position; the move shows and outlives a resize.
        badge.Transform.Position += new Vector3(-300, 0, 0);
        host.Step();
        badge.TryGetScreenRect(out r);
        Near(1400, r.X);
        // The world move has been folded into the anchored position, -20 - 300 = -320. That is why
        // it survives the resize below: layout starts again from the anchor and finds the move in
        // the offset.
        Assert.Equal(new Vector2(-320, -20), badge.AnchoredPosition);
        host.SetScreenSize(1280, 720);
        host.Step();
        badge.TryGetScreenRect(out r);
        // The right edge is now 1280 - 320 = 960, and 960 - 200 = 760.
        Near(new UIRect(760, 600, 200, 100), r);

        // Local position moves and scales work the same (scale about the pivot, here the top-right corner).
        badge.Transform.LocalPosition += new Vector3(0, -100, 0);
        badge.Transform.LocalScale = new Vector3(0.5f);
        host.Step();
        badge.TryGetScreenRect(out r);
        // The pivot moves from (960, 700) to (960, 600) and stays put while the size halves to 100
        // x 50, which gives x = 960 - 100 and y = 600 - 50.
        Near(new UIRect(860, 550, 100, 50), r);
    }

    /// <summary>
    /// Against the 1920 x 1080 reference, a 2560 x 1080 screen has a width ratio of 4/3 and a
    /// height ratio of 1; match 0 picks the first and match 1 the second. The Expand and Shrink
    /// rows pass various match values to show that these modes ignore them: 1024 x 768 has ratios
    /// 0.533 and 0.711, and Expand takes 0.533 even with match at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0f, 4f / 3f)]
    [InlineData(1440, 1080, 0.5f, 0.8660254f)] // the geometric mean of 0.75 and 1
    // Expand keeps the whole reference area on screen (the smaller ratio), shrink fills the screen with it (the larger).
    [InlineData(1024, 768, 0.5f, 1024f / 1920f, CanvasScreenMatch.Expand)]
    [InlineData(2560, 1080, 0f, 1f, CanvasScreenMatch.Expand)]
    [InlineData(1024, 768, 1f, 768f / 1080f, CanvasScreenMatch.Shrink)]
    [InlineData(2560, 1080, 0.5f, 4f / 3f, CanvasScreenMatch.Shrink)]
    public void Scaler_matches_width_or_height(int width, int height, float match, float expected, CanvasScreenMatch mode = CanvasScreenMatch.MatchWidthOrHeight)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = NewCanvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = match;
        canvas.ScreenMatch = mode;
        var full = RectTransform.Create("Full", canvas.Transform);
        // A stretched child must cover the screen exactly at any factor, which shows that the
        // canvas's own size is the screen size divided by the scale factor.
        full.Stretch();
        var box = RectTransform.Create("Box", canvas.Transform);
        // Anchored at the lower-left corner, so both its offset and its size are simply multiplied
        // by the factor: at 2/3 the box is 66.7 px wide and starts at 6.67.
        box.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(10, 10));
        host.Step();
        // A tighter tolerance than for pixels, because an error in the factor is multiplied by
        // lengths of up to 2560.
        Near(expected, canvas.ScaleFactor, 1e-4f);
        Assert.True(full.TryGetScreenRect(out var r));
        Near(new UIRect(0, 0, width, height), r, 0.05f);
        Assert.True(box.TryGetScreenRect(out r));
        Near(new UIRect(10 * expected, 10 * expected, 100 * expected, 100 * expected), r, 0.05f);
    }

    [Fact]
    public void A_click_fires_once_and_a_press_that_slides_off_does_not()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var button = NewButton(canvas.Transform, "Leave", new Vector2(0.5f), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick += () => clicks++;
        host.Step();

        var centre = new Vector2(640, 360);
        Press(host, centre);
        Assert.True(button.IsPressed);
        // The press alone must not count; the click belongs to the release.
        Assert.Equal(0, clicks);
        Release(host, centre);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // Further frames without input must not repeat the click.
        host.Step(3);
        Assert.Equal(1, clicks);

        // Slides off and is released outside: no click, and the pressed look ends when the pointer leaves.
        Press(host, centre);
        // The button spans x 540 to 740 and y 310 to 410, so 900 is well outside it and (650, 370)
        // below is inside.
        host.MouseMove(new Vector2(900, 360));
        host.Step();
        Assert.False(button.IsPressed);
        Release(host, new Vector2(900, 360));
        Assert.Equal(1, clicks);

        // Slides off and back on before the release: a click.
        Press(host, centre);
        host.MouseMove(new Vector2(900, 360)); host.Step();
        host.MouseMove(new Vector2(650, 370)); host.Step();
        Release(host, new Vector2(650, 370));
        Assert.Equal(2, clicks);

        // A finger works the same; a press that starts off the button does not click when released on it.
        host.TouchDown(4, centre); host.Step();
        host.TouchUp(4, centre); host.Step();
        Assert.Equal(3, clicks);
        Press(host, new Vector2(100, 100));
        Release(host, centre);
        Assert.Equal(3, clicks);

        // Not interactable: no click, and the draw list shows it dimmed.
        button.Interactable = false;
        Click(host, centre);
        Assert.Equal(3, clicks);
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // The one item is the button's image. Its colour is opaque, so the alpha of 0.5 comes from
        // the disabled tint alone.
        Assert.Equal(0.5f, Assert.Single(items).Color.A, 3);
    }

    [Fact]
    public void Pressed_button_draws_smaller_and_tinted()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var button = NewButton(canvas.Transform, "Play", new Vector2(0.5f), new Vector2(200, 100));
        var caption = RectTransform.Create("Caption", button.Transform);
        // The caption fills the button as its child, so it must shrink together with the button
        // when pressed.
        caption.Stretch();
        caption.SceneObject.AddComponent<Label>().Text = "Play";
        host.Step();
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // Items are collected parent before child: the button's image is first, its caption
        // second. The resting values are kept here because the next CollectDrawList refills the
        // same list from the start.
        var rest = items[0];
        float restText = items[1].FontSize;

        Press(host, new Vector2(640, 360));
        UISystem.CollectDrawList(items);
        var pressed = items[0];
        Near(200 * button.PressedScale, pressed.BottomRight.X - pressed.BottomLeft.X);
        // The centre stays at 640, so the shrinking is about the middle of the button and not
        // about a corner.
        Near(640, (pressed.BottomLeft.X + pressed.BottomRight.X) / 2);
        // Only the red channel is compared, which is enough to show a darker tint without fixing
        // its exact value.
        Assert.True(pressed.Color.R < rest.Color.R);
        Near(restText * button.PressedScale, items[1].FontSize);
        Release(host, new Vector2(640, 360));
    }

    [Fact]
    public void Checkbox_flips_on_a_tap_and_shows_its_mark_while_on()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var rt = RectTransform.Create("Music", canvas.Transform);
        rt.Place(new Vector2(0.5f), new Vector2(80, 80));
        rt.SceneObject.AddComponent<Image>().Rounded(12);
        var box = rt.SceneObject.AddComponent<Checkbox>();
        var markRt = RectTransform.Create("Mark", rt.Transform);
        // An inset of 12 on each side leaves a mark of 56 x 56 in the middle of the 80 x 80 box,
        // so the click at the centre lands on the mark first.
        markRt.Stretch(new Padding(12));
        var mark = markRt.SceneObject.AddComponent<Image>();
        mark.Color = new Color(0.24f, 0.49f, 1f);
        // Hands the mark's visibility to the checkbox, which switches the image's Enabled along
        // with IsOn.
        box.Checkmark = mark;
        var seen = new List<bool>();
        box.OnValueChanged += seen.Add;
        host.Step();
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // The box starts off, so just its background is drawn and the mark adds no item.
        Assert.Single(items);

        Click(host, new Vector2(640, 360)); // a press on the mark reaches the checkbox above it
        Assert.True(box.IsOn);
        UISystem.CollectDrawList(items);
        Assert.Equal(2, items.Count);
        Click(host, new Vector2(640, 360));
        Assert.False(box.IsOn);
        // Sets the state without raising the event: the recorded values stay at the two from the
        // taps, yet the mark is switched on.
        box.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void Layouts_place_their_active_children_in_rows_columns_and_cells()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        // The size given here is only a starting value. A layout may override it: the rows pass a
        // width of 0 and the grid cells a size of 1 x 1.
        RectTransform Box(Transform parent, string name, Vector2 size)
        {
            var rt = RectTransform.Create(name, parent);
            rt.SizeDelta = size;
            rt.SceneObject.AddComponent<Image>();
            return rt;
        }
        UIRect On(RectTransform rt) { Assert.True(rt.TryGetScreenRect(out var r)); return r; }

        // A column of rows 60 high with 10 between and 20 of padding, in a panel 400 wide from (0, 720) down.
        var column = RectTransform.Create("Column", canvas.Transform);
        // Anchor and pivot are the top-left corner, so the panel hangs down from y 720 to 220.
        column.Place(new Vector2(0, 1), new Vector2(400, 500));
        var v = column.SceneObject.AddComponent<VerticalLayout>();
        v.Padding = new Padding(20);
        v.Spacing = 10;
        // ToList is needed because Select is lazy: without it no row would exist when the host
        // steps, and every later enumeration would create new ones.
        var rows = Enumerable.Range(0, 3).Select(i => Box(column.Transform, $"Row{i}", new Vector2(0, 60))).ToList();
        // A row of three 100-wide buttons centred in a 500 x 100 bar at the bottom.
        var bar = RectTransform.Create("Bar", canvas.Transform);
        bar.Place(new Vector2(0.5f, 0), new Vector2(500, 100));
        var h = bar.SceneObject.AddComponent<HorizontalLayout>();
        h.Spacing = 20;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // Keeps the buttons at their own height of 50 instead of the bar's 100; centred, they
        // start at y = 25.
        h.StretchChildrenHeight = false;
        var buttons = Enumerable.Range(0, 3).Select(i => Box(bar.Transform, $"B{i}", new Vector2(100, 50))).ToList();
        // Eleven notions in four columns, the block centred at the top of a 700-wide page that fits its height.
        var page = RectTransform.Create("Page", canvas.Transform);
        // The height of 10 is a placeholder value that FitToContent replaces with the height of
        // the rows; the pivot at the top keeps the page hanging from the top edge as it grows.
        page.Place(new Vector2(1, 1), new Vector2(700, 10), pivotAt: new Vector2(1, 1));
        var grid = page.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(150, 100);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.FitToContent = true;
        var cells = Enumerable.Range(0, 11).Select(i => Box(page.Transform, $"N{i}", Vector2.One)).ToList();
        host.Step();

        // The width is the panel's 400 less 20 of padding on both sides.
        Near(new UIRect(20, 720 - 20 - 60, 360, 60), On(rows[0]));
        Near(new UIRect(20, 720 - 20 - 60 - 70, 360, 60), On(rows[1]));
        // Three buttons and two gaps take 3 * 100 + 2 * 20 = 340, so the block starts 170 left of
        // the centre at 640. The third begins 2 * 120 further on, at 710.
        Near(new UIRect(640 - 170, 25, 100, 50), On(buttons[0]));
        Near(new UIRect(640 + 70, 25, 100, 50), On(buttons[2]));
        // Eleven cells in four columns need three rows, hence three heights and two gaps: 340.
        Near(3 * 100 + 2 * 20, page.Size.Y);
        // The page starts at 1280 - 700 = 580. Its four columns and three gaps take 630, and half
        // of the 70 left over puts the first cell at 615.
        float left = 1280 - 700 + (700 - (4 * 150 + 3 * 10)) / 2f;
        Near(new UIRect(left, 720 - 100, 150, 100), On(cells[0]));
        Near(new UIRect(left + 3 * 160, 720 - 100, 150, 100), On(cells[3]));
        // Index 10 is 2 * 4 + 2, so the last cell sits in the third row and third column, with its
        // lower edge at the bottom of the page.
        Near(new UIRect(left + 2 * 160, 720 - 3 * 100 - 2 * 20, 150, 100), On(cells[10]));

        // A hidden row leaves no gap (a filtered list closes up).
        rows[0].SceneObject.SetActive(false);
        // The layout closes the gap in the next step; row 1 then takes the place row 0 had.
        host.Step();
        Near(new UIRect(20, 720 - 20 - 60, 360, 60), On(rows[1]));
    }

    [Fact]
    public void Groups_that_do_not_block_let_the_click_through_and_groups_that_are_not_interactable_stop_it()
    {
        using var host = new HeadlessHost(1280, 720);
        // The two canvases differ in sorting order, so the front one wins both in drawing and in
        // hit tests, whatever order they were created in.
        var back = NewCanvas("Back", order: 0);
        var front = NewCanvas("Front", order: 5);
        var under = NewButton(back.Transform, "Under", new Vector2(0.5f), new Vector2(300, 300));
        // A popup in a canvas drawn on top, covering the button below.
        var popup = RectTransform.Create("Popup", front.Transform);
        // The popup covers x 340 to 940 and y 160 to 560, which contains the whole 300 x 300
        // button underneath.
        popup.Place(new Vector2(0.5f), new Vector2(600, 400));
        popup.SceneObject.AddComponent<Image>().Color = Color.White;
        var group = popup.SceneObject.AddComponent<CanvasGroup>();
        var inPopup = NewButton(popup.Transform, "InPopup", new Vector2(0.5f), new Vector2(100, 100));
        int underClicks = 0, popupClicks = 0;
        under.OnClick += () => underClicks++;
        inPopup.OnClick += () => popupClicks++;
        host.Step();

        var centre = new Vector2(640, 360);
        // At x 760 the point is past the inner button, which ends at 690, but still over the
        // button underneath, which ends at 790. It therefore tells whether the popup's panel
        // itself takes the press.
        var besideInner = new Vector2(640 + 120, 360);
        Click(host, centre);
        Click(host, besideInner);
        Assert.Equal((0, 1), (underClicks, popupClicks)); // the popup's panel takes the press beside its button

        group.BlocksRaycasts = false;
        host.Step();
        // With blocking off, the whole group is skipped, including the button inside it, so even
        // the centre now hits the button on the back canvas.
        Assert.Equal(under.SceneObject, UISystem.HitTest(centre));
        Click(host, centre);
        Click(host, besideInner);
        Assert.Equal((2, 1), (underClicks, popupClicks));

        group.BlocksRaycasts = true;
        // Blocking and interactable are separate: the popup takes the presses again, so nothing
        // gets through, but its own button does not react either. Both counts stay as they were.
        group.Interactable = false;
        group.Alpha = 0.5f;
        Click(host, centre);
        Click(host, besideInner);
        Assert.Equal((2, 1), (underClicks, popupClicks));
        Assert.False(inPopup.IsInteractable());

        // Opacity multiplies down the hierarchy: the popup's button under a faded group and its own faded group.
        inPopup.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        host.Step();
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // One image each for the button below, the popup's panel and the popup's button.
        Assert.Equal(3, items.Count);
        Assert.Same(back, items[0].Canvas); // back to front
        Near(0.5f, items[1].Color.A);
        // 0.25 is 0.5 from the popup's group times 0.5 from the button's own. The disabled tint
        // comes on top because the popup's group makes the button not interactable.
        Near(0.25f * inPopup.DisabledTint.A, items[2].Color.A);
    }

    /// <summary>
    /// Builds a one-line field 400 x 60 around the screen's centre plus the offset, with two labels
    /// on top of each other: one for the typed text, one for the placeholder. The name doubles as
    /// the placeholder text, so a test can look for it in the draw list. The text label is returned
    /// too, for tests that measure or read it.
    /// </summary>
    static (TextInput input, Label text) NewField(Transform parent, string name, Vector2 offset, ContentType type = ContentType.Standard)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0.5f), new Vector2(400, 60), offset);
        rt.SceneObject.AddComponent<Image>().Rounded(12);
        var input = rt.SceneObject.AddComponent<TextInput>();
        input.ContentType = type;
        var textRt = RectTransform.Create("Text", rt.Transform);
        textRt.Stretch(new Padding(10));
        var text = textRt.SceneObject.AddComponent<Label>();
        // Left alignment is relied on by the drag test, which works out the x of a character from
        // the width of the text before it.
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.FontSize = 28;
        var holderRt = RectTransform.Create("Placeholder", rt.Transform);
        holderRt.Stretch(new Padding(10));
        var holder = holderRt.SceneObject.AddComponent<Label>();
        holder.Text = name;
        // The input writes to and hides these labels itself, so both have to be assigned before
        // typing can show.
        input.TextLabel = text;
        input.Placeholder = holder;
        return (input, text);
    }

    /// <summary>
    /// Returns what is actually drawn, one string per text run. It reads TextSpan, the part
    /// belonging to the run, because Text holds the label's whole string even when that is broken
    /// into several lines.
    /// </summary>
    static List<string> Texts()
    {
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        return items.Where(i => i.Kind == UIDrawKind.Text).Select(i => i.TextSpan.ToString()).ToList();
    }

    [Fact]
    public void Text_fields_take_typing_and_keys_mask_passwords_and_lose_the_focus_on_a_press_elsewhere()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        // The fields are centred at y 460 and y 360, which is where the clicks below aim; each is
        // 60 high, so they do not overlap.
        var (email, _) = NewField(canvas.Transform, "E-mail", new Vector2(0, 100), ContentType.Email);
        var (password, _) = NewField(canvas.Transform, "Password", new Vector2(0, 0), ContentType.Password);
        var changes = new List<string>();
        string? submitted = null;
        email.OnValueChanged += changes.Add;
        password.OnSubmit += t => submitted = t;
        host.Step();
        Assert.Contains("E-mail", Texts());

        // Typing goes nowhere until a field is pressed.
        host.TypeText("lost"); host.Step();
        Assert.Equal("", email.Text);

        Click(host, new Vector2(640, 460));
        Assert.True(email.IsFocused);
        Assert.Same(email, UISystem.FocusedInput);
        host.TypeText("ann a@"); host.Step();
        Assert.Equal("anna@", email.Text); // no spaces in an e-mail
        // Removes the @ just typed, leaving "anna", so that the next text completes the address.
        host.PressKey(Key.Backspace); host.Step(2);
        host.TypeText("@mail.se"); host.Step();
        Assert.Equal("anna@mail.se", email.Text);
        // Home and Delete drop the first letter. End and Left then put the caret between the s and
        // the e of ".se", so the x typed there gives ".sxe".
        host.PressKey(Key.Home); host.Step(2);
        host.PressKey(Key.Delete); host.Step(2);
        host.PressKey(Key.End); host.Step(2);
        host.PressKey(Key.Left); host.Step(2);
        host.TypeText("x"); host.Step();
        Assert.Equal("nna@mail.sxe", email.Text);
        // The event carries the full text after the edit, not just the characters typed.
        Assert.Equal("nna@mail.sxe", changes[^1]);
        Assert.DoesNotContain("E-mail", Texts()); // the placeholder hides once there is text

        // A press on the other field moves the focus; the password never reaches the draw list.
        Click(host, new Vector2(640, 360));
        Assert.False(email.IsFocused);
        Assert.True(password.IsFocused);
        host.TypeText("s3cret!"); host.Step();
        Assert.Equal("s3cret!", password.Text);
        var texts = Texts();
        // One asterisk is drawn for each of the seven characters.
        Assert.Contains("*******", texts);
        Assert.DoesNotContain(texts, t => t.Contains("s3cret"));

        // Enter submits and ends the focus; a press on empty screen ends it too.
        host.PressKey(Key.Enter); host.Step(2);
        Assert.Equal("s3cret!", submitted);
        Assert.False(password.IsFocused);
        Click(host, new Vector2(640, 460));
        Assert.True(email.IsFocused);
        Click(host, new Vector2(100, 100));
        Assert.False(email.IsFocused);
        Assert.Null(UISystem.FocusedInput);
        // Without a focused field the typed text is dropped, and the field that was focused last
        // keeps its content.
        host.TypeText("zzz"); host.Step();
        Assert.Equal("nna@mail.sxe", email.Text);
    }

    /// <summary>
    /// The modifier is held until the key has been handled, then released in a step of its own, so
    /// that the next key is not read as part of the chord.
    /// </summary>
    static void Chord(HeadlessHost host, Key modifier, Key key)
    {
        host.KeyDown(modifier);
        host.PressKey(key);
        host.Step(2);
        host.KeyUp(modifier);
        host.Step();
    }

    /// <summary>
    /// Gives every key its own steps, so that the same key listed five times counts as five
    /// presses.
    /// </summary>
    static void Keys(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys) { host.PressKey(k); host.Step(2); }
    }

    [Fact]
    public void Selection_is_replaced_by_typing_and_deleted_and_the_clipboard_copies_cuts_and_pastes()
    {
        using var host = new HeadlessHost(1280, 720);
        // The clipboard is static, so its backend is set here instead of depending on what ran
        // earlier in the same process.
        Clipboard.UseBackend(null);
        var canvas = NewCanvas();
        var (name, _) = NewField(canvas.Transform, "Name", new Vector2(0, 100));
        var (password, _) = NewField(canvas.Transform, "Password", Vector2.Zero, ContentType.Password);
        host.Step();
        name.Focus();
        host.TypeText("Hello world"); host.Step();

        // Shift with the arrows and Home selects from the caret; typing replaces the selection.
        host.KeyDown(Key.Shift);
        // Five steps back from the end of the 11 characters leave the caret at 6, with the five
        // letters of the last word selected.
        Keys(host, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left);
        host.KeyUp(Key.Shift); host.Step();
        Assert.Equal("world", name.SelectedText);
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // The highlight has no mark of its own in the draw list, so it is found by its look, a
        // translucent bluish quad. If it is missing, the index is -1 and the range check below
        // fails.
        int highlight = items.FindIndex(i => i.Kind == UIDrawKind.Quad && i.Color.B > 0.9f && i.Color.A < 0.5f);
        int line = items.FindIndex(i => i.Kind == UIDrawKind.Text && i.Text == "Hello world");
        Assert.InRange(highlight, 0, line - 1); // drawn behind the text, over the selected part only
        // The selection starts after "Hello ", so the highlight must begin clearly to the right of
        // the line's start.
        Assert.True(items[highlight].BottomLeft.X > items[line].BottomLeft.X + 20);
        host.TypeText("Mia"); host.Step();
        Assert.Equal("Hello Mia", name.Text);
        Assert.False(name.HasSelection);

        // Left without Shift ends a selection at its start; Backspace deletes a selection whole, or one character.
        host.KeyDown(Key.Shift); Keys(host, Key.Home); host.KeyUp(Key.Shift); host.Step();
        Assert.Equal("Hello Mia", name.SelectedText);
        Keys(host, Key.Left);
        // The caret goes to the start of the selection and not one character left of where it was.
        Assert.Equal(0, name.CaretPosition);
        Keys(host, Key.End, Key.Backspace);
        Assert.Equal("Hello Mi", name.Text);
        // Selects "Hello " with its space, so that Delete leaves just "Mi".
        name.Select(0, 6);
        Keys(host, Key.Delete);
        Assert.Equal("Mi", name.Text);

        // Control+A, C, V, X; a pasted line break becomes a space in a one-line field.
        Chord(host, Key.Control, Key.A);
        Chord(host, Key.Control, Key.C);
        Assert.Equal("Mi", Clipboard.GetText());
        // The copied text is still selected, and pasting would replace it with itself. End drops
        // the selection, so the paste appends and gives "MiMi".
        Keys(host, Key.End);
        Chord(host, Key.Control, Key.V);
        Assert.Equal("MiMi", name.Text);
        Clipboard.SetText("a-Rose\r\nMarie\t!");
        // Selects the second "Mi", which the paste replaces. The carriage return and line feed
        // together become one space, and the tab becomes one as well.
        name.Select(2, 4);
        Chord(host, Key.Control, Key.V);
        Assert.Equal("Mia-Rose Marie !", name.Text);
        // The text is 16 characters long, so this selects everything after "Mia".
        name.Select(3, 16);
        Chord(host, Key.Control, Key.X);
        Assert.Equal("Mia", name.Text);
        Assert.Equal("-Rose Marie !", Clipboard.GetText());
        // Three of the eight characters are in use, so only the first five of the clipboard's
        // text, "-Rose", are taken.
        name.CharacterLimit = 8;
        Chord(host, Key.Control, Key.V); // only what fits
        Assert.Equal("Mia-Rose", name.Text);

        // Typing while Control is held is a shortcut, not text.
        host.KeyDown(Key.Control); host.TypeText("v"); host.Step(); host.KeyUp(Key.Control); host.Step();
        Assert.Equal("Mia-Rose", name.Text);

        // A password is never copied out, and cutting it removes nothing.
        password.Focus();
        host.TypeText("s3cret"); host.Step();
        Chord(host, Key.Control, Key.A);
        Chord(host, Key.Control, Key.C);
        Chord(host, Key.Control, Key.X);
        Assert.Equal("s3cret", password.Text);
        // The clipboard still holds what was cut from the other field, which shows that neither
        // chord wrote to it.
        Assert.Equal("-Rose Marie !", Clipboard.GetText());
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Any_script_types_and_edits_by_whole_characters()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var (input, label) = NewField(canvas.Transform, "Name", Vector2.Zero);
        host.Step();
        input.Focus();

        // Japanese and Russian names, as the keyboard or the input method hands them over.
        host.TypeText("さくら"); host.Step();
        // Removes the last kana, which the next text types again; the result is whole only if
        // exactly one character was deleted.
        Keys(host, Key.Backspace);
        host.TypeText("ら Маша"); host.Step();
        Assert.Equal("さくら Маша", input.Text);
        Assert.Equal("さくら Маша", label.Text);
        // Checked at all three stages: the input's value, the label it feeds and the run that is
        // drawn.
        Assert.Contains("さくら Маша", Texts());

        // A character of two code units (a surrogate pair, a letter with its accent) is one step and one deletion.
        input.Text = "";
        // These are six code units: Z, o, e, the combining accent and a surrogate pair. Left steps
        // over the pair from 6 to 4, Backspace takes the e with its accent, and Delete then
        // removes both halves of the pair.
        host.TypeText("Zoe\u0301\U0001F467"); host.Step();
        Keys(host, Key.Left);
        Assert.Equal(4, input.CaretPosition);
        Keys(host, Key.Backspace);
        Assert.Equal("Zo\U0001F467", input.Text);
        Keys(host, Key.Delete);
        Assert.Equal("Zo", input.Text);

        // Control with Backspace takes the word; the limit never keeps half of a pair.
        input.Text = "Anna Lena";
        input.Focus();
        host.KeyDown(Key.Control); Keys(host, Key.Backspace); host.KeyUp(Key.Control); host.Step();
        // Only the word goes; the space before it stays.
        Assert.Equal("Anna ", input.Text);
        input.Text = "";
        input.CharacterLimit = 3;
        // The limit counts code units: "ab" uses two and the pair needs two more, which makes
        // four. Just one of them would fit, so the pair is left out whole.
        host.TypeText("ab\U0001F467"); host.Step();
        Assert.Equal("ab", input.Text);
    }

    [Fact]
    public void A_drag_over_the_text_selects_and_a_double_press_selects_the_word()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var (input, label) = NewField(canvas.Transform, "Name", Vector2.Zero);
        input.Text = "Mia Rose";
        host.Step();
        Assert.True(label.RectTransform.TryGetScreenRect(out var r));
        float y = r.Center.Y;
        // The label is left-aligned at the field's left edge; x of the point after a prefix of the text:
        float At(string prefix) => r.X + UISystem.TextMeasurer.MeasureWidth(prefix, label.Font, label.ResolvedFontSize);
        // One pixel inside the left edge is closest to the position before the first letter, so
        // the caret lands at 0.
        host.MouseDown(new Vector2(r.X + 1, y)); host.Step();
        Assert.True(input.IsFocused);
        Assert.Equal(0, input.CaretPosition);
        // One pixel past the width of "Mia " is nearest to position 4, so the drag selects four
        // characters including the space.
        host.MouseMove(new Vector2(At("Mia ") + 1, y)); host.Step();
        host.MouseUp(new Vector2(At("Mia ") + 1, y)); host.Step();
        Assert.Equal("Mia ", input.SelectedText);

        // Lets enough time pass that the first click below is not paired with the drag's press as
        // a double press.
        host.StepSeconds(1f);
        // Both clicks fall inside "Rose" at the same point and in successive frames; the second
        // extends the selection to the whole word.
        Click(host, new Vector2(At("Mia Ro"), y));
        Click(host, new Vector2(At("Mia Ro"), y));
        Assert.Equal("Rose", input.SelectedText);
    }

    [Fact]
    public void Long_text_scrolls_to_the_caret_and_is_clipped_to_the_field()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var (input, text) = NewField(canvas.Transform, "Feedback", Vector2.Zero);
        input.CharacterLimit = 60;
        input.Focus();
        // Types more than the limit allows, so the text has to be cut to 60 characters while still
        // being far wider than the field.
        host.TypeText(new string('w', 80)); host.Step();
        Assert.Equal(60, input.Text.Length);
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        var line = items.Single(i => i.Kind == UIDrawKind.Text);
        // The caret is collected after the text and so is drawn over it.
        var caret = items.Last();
        Assert.Equal(UIDrawKind.Quad, caret.Kind);
        Assert.True(line.HasClip);
        // The field is 400 wide around x 640, so it runs from 440 to 840. The clip is the whole
        // field and not the label's area, which is inset by 10.
        Near(440, line.ClipRect.X, 0.5f);
        Near(400, line.ClipRect.Width, 0.5f);
        // The line starts far left of the field so that its end, where the caret is, shows.
        Assert.True(line.TopLeft.X < 440 - 1000);
        Assert.InRange(caret.BottomLeft.X, 440, 840);
    }

    /// <summary>
    /// The bar marks the break. In "あいうえお。かきく" five kana fill the line, but the full stop may not
    /// start the next one, so お moves down with it. "あいうメール" needs no such shift, as the long vowel
    /// mark is the fifth character and still fits. A small kana may end a line but not start one,
    /// and an opening bracket that would end a line moves to the next. Latin text breaks at the
    /// space, which belongs to neither line.
    /// </summary>
    [Theory]
    [InlineData("あいうえおかきくけこ", "あいうえお|かきくけこ")]
    [InlineData("あいうえお。かきく", "あいうえ|お。かきく")]
    [InlineData("あいうえお、かきく", "あいうえ|お、かきく")]
    [InlineData("ログインしていません", "ログインし|ていません")]
    [InlineData("あいうえメール", "あいうえ|メール")]
    [InlineData("あいうメール", "あいうメー|ル")]
    [InlineData("あいうえっと", "あいうえっ|と")]
    [InlineData("あいうえおっと", "あいうえ|おっと")]
    [InlineData("あいうえ「お」です", "あいうえ|「お」です")]
    [InlineData("Mia and Leo play", "Mia and|Leo play")]
    public void Wrapped_japanese_never_starts_a_line_with_closing_punctuation_a_long_vowel_mark_or_a_small_kana(string text, string expected)
    {
        // The headless measurer gives each CJK character one em: five of them fill a line of 50 at size 10.
        var lines = new List<TextLine>();
        TextLayout.Wrap(text, Label.DefaultFont, 10, 50, true, HeadlessTextMeasurer.Instance, lines, out _);
        // Each line is a start and a length into the text, so cutting those parts out and joining
        // them shows exactly where the breaks fell.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void Best_fit_shrinks_a_long_label_and_keeps_a_short_one_at_the_largest_size()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        // All three labels share the same 300 x 80 box, so the text and the wrapping alone decide
        // which size between 10 and 40 is chosen.
        Label MakeLabel(string text, bool wrap)
        {
            var rt = RectTransform.Create("Label", canvas.Transform);
            rt.Place(new Vector2(0.5f), new Vector2(300, 80));
            var l = rt.SceneObject.AddComponent<Label>();
            l.BestFit = true;
            l.MinSize = 10;
            l.MaxSize = 40;
            l.Wrap = wrap;
            l.Text = text;
            return l;
        }
        var shortLabel = MakeLabel("OK", wrap: true);
        var longLabel = MakeLabel("Ask a grown-up to help you create an account for the whole family", wrap: true);
        var oneLine = MakeLabel("Feedback and suggestions", wrap: false);
        host.Step();

        Assert.Equal(40, shortLabel.ResolvedFontSize);
        Assert.InRange(longLabel.ResolvedFontSize, 10, 24);
        Assert.True(longLabel.Lines.Count > 1);
        // The chosen size has to fit in both directions: the height of all lines within 80 and
        // each line's width within 300.
        Assert.InRange(longLabel.PreferredHeight, 0, 80);
        Assert.All(longLabel.Lines, l => Assert.InRange(l.Width, 0, 300));
        // One size bigger would not fit.
        var m = UISystem.TextMeasurer;
        // Repeats the wrapping one size larger to show that the chosen size is the largest that
        // fits: the text must then be cut or need more than 80 in height.
        int s = longLabel.ResolvedFontSize + 1;
        var lines = new List<TextLine>();
        TextLayout.Wrap(longLabel.Text, longLabel.Font, s, 300, true, m, lines, out bool cut);
        Assert.True(cut || m.LineHeight(longLabel.Font, s) * lines.Count > 80);

        // Without wrapping the label cannot add lines, so the width of 300 is what forces the size
        // below 40.
        Assert.Single(oneLine.Lines);
        Assert.InRange(oneLine.Lines[0].Width, 0, 300);
        Assert.True(oneLine.ResolvedFontSize < 40);

        // Line feeds break lines; the draw list has one run per line, in the label's font and at its size.
        shortLabel.Text = "Hello\nworld";
        // Best fit is switched off so that FontSize decides; otherwise the size would again be
        // picked from the range.
        shortLabel.BestFit = false;
        shortLabel.FontSize = 20;
        host.Step();
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // The labels lie on top of each other, so the runs are picked by their text. Both runs
        // carry the full string in Text and their own line in TextSpan.
        var runs = items.Where(i => i.Kind == UIDrawKind.Text && i.Text == "Hello\nworld").ToList();
        Assert.Equal(new[] { "Hello", "world" }, runs.Select(r => r.TextSpan.ToString()));
        Assert.All(runs, r => { Assert.Equal(Label.DefaultFont, r.Font); Near(20, r.FontSize); });
        // With y pointing up, the first line has the larger y.
        Assert.True(runs[0].TopLeft.Y > runs[1].TopLeft.Y);
    }

    [Fact]
    public void Scroll_view_clips_its_rows_and_a_drag_scrolls_without_clicking_the_row()
    {
        using var host = new HeadlessHost(1280, 720);
        var canvas = NewCanvas();
        var viewRt = RectTransform.Create("KidList", canvas.Transform);
        viewRt.Place(new Vector2(0.5f), new Vector2(400, 300));
        viewRt.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = viewRt.SceneObject.AddComponent<ScrollView>();
        // Creates the content object that moves when scrolling and returns its layout;
        // scroll.Content must not be used before this call.
        var layout = scroll.CreateContent();
        layout.Spacing = 10;
        var clicked = new List<int>();
        var rows = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var row = RectTransform.Create($"Row{i}", scroll.Content!.Transform);
            row.SizeDelta = new Vector2(0, 90);
            row.SceneObject.AddComponent<Image>().Rounded(16);
            var b = row.SceneObject.AddComponent<Button>();
            // A copy for each pass of the loop. The handlers would otherwise share i and all
            // report 8, its value after the loop.
            int k = i;
            b.OnClick += () => clicked.Add(k);
            rows.Add(b);
        }
        host.Step();
        // Content: 8 rows of 90 with 10 between = 790; the viewport shows 300 from y 210 to 510.
        Near(790, scroll.Content!.Size.Y);
        // The largest offset is the content's height less the viewport's: 790 - 300.
        Near(490, scroll.MaxOffset);
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        // The rows are the rounded images, so the shape separates them from the view's own
        // background.
        var drawnRows = items.Where(i => i.Shape == UIShape.RoundedRectangle).ToList();
        Assert.Equal(4, drawnRows.Count); // rows 0..2 whole, row 3 cut by the clip
        Assert.All(drawnRows, r => { Assert.True(r.HasClip); Near(210, r.ClipRect.Y); Near(300, r.ClipRect.Height); });

        // Row 4 lies below the viewport: a press there is not on it (nor on anything).
        Assert.True(rows[4].GetComponent<RectTransform>()!.TryGetScreenRect(out var row4));
        // Row 4 starts 4 * 100 below the top of the viewport, at y 110, so it is laid out but lies
        // outside the clip. Hit tests must respect the clip as drawing does.
        Assert.True(row4.YMax < 210);
        Assert.Null(UISystem.HitTest(row4.Center));

        // Tap on row 1 selects it.
        var row1 = new Vector2(640, 510 - 100 - 45);
        // The point is the middle of row 1, which spans y 320 to 410 while the list is at its
        // start.
        Click(host, row1);
        Assert.Equal(new[] { 1 }, clicked);

        // A drag that starts on row 1 scrolls the list and clicks nothing.
        Press(host, row1);
        // Moves in small steps as a real drag would, 200 px upwards in all. Once the view takes
        // over the drag, the row loses its press, so the release is not a click.
        for (int i = 1; i <= 10; i++) { host.MouseMove(row1 + new Vector2(0, 20 * i)); host.Step(); }
        Assert.True(scroll.IsDragging);
        Assert.False(rows[1].IsPressed);
        Release(host, row1 + new Vector2(0, 200));
        Assert.Equal(new[] { 1 }, clicked);
        // Leaves time for the list to glide to a stop; it may go further than the 200 dragged, but
        // not past the end at 490.
        host.StepSeconds(2);
        Assert.InRange(scroll.ScrollOffset, 200, 490);
        Assert.Equal(0, scroll.Velocity);

        // Dragged far past the end it springs back to the last row.
        Press(host, row1);
        for (int i = 1; i <= 10; i++) { host.MouseMove(row1 + new Vector2(0, 100 * i)); host.Step(); }
        // While the pointer holds it, the list may be pulled beyond its end; the limit is enforced
        // only after the release.
        Assert.True(scroll.ScrollOffset > 490);
        Release(host, row1 + new Vector2(0, 1000));
        host.StepSeconds(2);
        // The tolerance is wider here because the spring comes to rest close to the end and not
        // necessarily on the exact value.
        Near(490, scroll.ScrollOffset, 0.6f);
        Assert.True(rows[7].GetComponent<RectTransform>()!.TryGetScreenRect(out var last));
        Near(210, last.Y, 0.6f);
        Assert.Equal(rows[7].SceneObject, UISystem.HitTest(last.Center));

        // The mouse wheel scrolls the list under the pointer, within its ends; elsewhere it does nothing.
        host.MouseWheel(row1, 2); host.Step();
        // A positive wheel value scrolls towards the start, so the offset shrinks by one WheelStep
        // for each notch.
        Near(490 - 2 * scroll.WheelStep, scroll.ScrollOffset);
        // More notches than the list has room for; the offset stops at 0 instead of going
        // negative.
        host.MouseWheel(row1, 20); host.Step();
        Near(0, scroll.ScrollOffset);
        // The view covers x 440 to 840 and y 210 to 510, so (10, 10) is outside it and the list
        // must not move.
        host.MouseWheel(new Vector2(10, 10), -3); host.Step();
        Near(0, scroll.ScrollOffset);
    }

    [Fact]
    public void Pointer_over_UI_is_known_for_points_fingers_and_the_mouse()
    {
        using var host = new HeadlessHost(1280, 720, touchscreen: true);
        var canvas = NewCanvas();
        var flag = NewButton(canvas.Transform, "Flag", new Vector2(1, 1), new Vector2(120, 120), new Vector2(-80, -80));
        // The circle also limits the hit area. Its radius is 60, and the point tested at (-55,
        // -55) from the centre is about 78 away, though still inside the 120 x 120 square.
        flag.GetComponent<Image>()!.Shape = ImageShape.Circle;
        var decoration = RectTransform.Create("Title", canvas.Transform);
        decoration.Place(new Vector2(0.5f, 1), new Vector2(400, 80), new Vector2(0, -60));
        decoration.SceneObject.AddComponent<Label>().Text = "Wobbleport"; // labels are not raycast targets
        host.Step();

        var flagCentre = new Vector2(1280 - 80, 720 - 80);
        Assert.True(UISystem.IsPointerOverUI(flagCentre));
        Assert.False(UISystem.IsPointerOverUI(flagCentre + new Vector2(-55, -55))); // inside the square, outside the circle
        Assert.False(UISystem.IsPointerOverUI(new Vector2(640, 720 - 60)));
        Assert.False(UISystem.IsPointerOverUI(new Vector2(640, 360)));

        host.TouchDown(1, flagCentre);
        host.TouchDown(2, new Vector2(640, 360));
        host.Step();
        Assert.True(UISystem.IsFingerOverUI(1));
        Assert.False(UISystem.IsFingerOverUI(2));
        // No finger with this id has gone down, and the answer for an unknown id is false.
        Assert.False(UISystem.IsFingerOverUI(7));
        host.TouchMove(2, flagCentre);
        host.Step();
        // A finger's state follows where it is now, not where it first touched.
        Assert.True(UISystem.IsFingerOverUI(2));

        flag.SceneObject.SetActive(false);
        host.Step();
        // Finger 1 has not moved; the answer changes because the flag under it is gone.
        Assert.False(UISystem.IsFingerOverUI(1));
        host.MouseMove(flagCentre);
        flag.SceneObject.SetActive(true);
        host.Step();
        // The mouse is asked about through the same method, under its own reserved id.
        Assert.True(UISystem.IsFingerOverUI(PointerEvent.MouseId));
    }

    [Fact]
    public void World_space_canvas_is_projected_through_the_camera_and_takes_clicks()
    {
        using var host = new HeadlessHost(1280, 720);
        var camObj = new SceneObject("Camera") { Tag = SceneObject.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // An orthographic size is half the visible height, so 7.2 world units fill 720 px.
        cam.OrthographicSize = 3.6f; // 100 px per world unit on a 720 px screen
        camObj.Transform.Position = new Vector3(0, 0, 10);

        var canvas = NewCanvas("Dashboard");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // A world-space canvas does not take its size from the screen, so it is set here; scaled
        // by 0.01, it measures 12.8 x 7.2 world units and fills the camera's view.
        canvas.RectTransform.SizeDelta = new Vector2(1280, 720);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        var button = NewButton(canvas.Transform, "Settings", new Vector2(0.5f), new Vector2(200, 100), new Vector2(100, 0));
        int clicks = 0;
        button.OnClick += () => clicks++;
        host.Step();

        // 200 canvas units x 0.01 = 2 world units = 200 px, centred 1 unit (100 px) right of the screen's centre.
        var r = new UIRect(640, 310, 200, 100);
        Assert.True(button.GetComponent<RectTransform>()!.TryGetScreenRect(out var onScreen));
        Near(r, onScreen, 0.05f);
        var items = new List<UIDrawItem>();
        UISystem.CollectDrawList(items);
        var quad = Assert.Single(items);
        // The item is marked as world space, yet its corners are compared in screen pixels below:
        // the projection has already been applied when the list is collected.
        Assert.True(quad.WorldSpace);
        Near(r.X, quad.BottomLeft.X, 0.05f);
        Near(r.XMax, quad.TopRight.X, 0.05f);
        Near(r.Y, quad.BottomLeft.Y, 0.05f);

        // The middle of the projected button, 100 px right of the screen's centre; the click must
        // be mapped through the camera as the drawing is.
        Click(host, new Vector2(740, 360));
        Assert.Equal(1, clicks);

        // A slide closing one panel height below on a canvas scaled 0.01 moves it 100 × 0.01 world units: 100 px.
        button.Transform.Position += new Vector3(0, -100 * 0.01f, 0);
        host.Step();
        UISystem.CollectDrawList(items);
        // One world unit down is 100 px, so the lower edge goes from 310 to 210.
        Near(r.Y - 100, items[0].BottomLeft.Y, 0.05f);
    }
}
