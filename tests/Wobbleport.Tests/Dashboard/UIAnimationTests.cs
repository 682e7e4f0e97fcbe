/*
 * Runs the panel, image, slide and balloon animations on small hand-built canvases and checks
 * position, scale, opacity and active state between frames. Each test opens its own HeadlessHost,
 * whose last argument is the length of a frame in seconds, so the elapsed time is known. NewCanvas
 * and Panel build the scene, the animation component is added and set up, and the test then starts
 * a movement and steps the host. Checks made before the next step cover what a call does at once;
 * those after it cover the animation.
 */
using System.Numerics;
using Wobbleport.Dashboard;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Dashboard;

public class UIAnimationTests
{
    static Canvas NewCanvas() => new SceneObject("Canvas").AddComponent<Canvas>();

    /// <summary>
    /// Anchors the panel to its parent's centre, so offset is what AnchoredPosition reads at rest
    /// and the starting point for the slide and balloon figures.
    /// </summary>
    static RectTransform Panel(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Place(new Vector2(0.5f), size, offset);
        rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);

    [Fact]
    public void A_fade_zooms_with_the_opacity_and_manages_the_panel_s_active_state()
    {
        using var host = new HeadlessHost(1280, 720, 0.05f);
        var panel = Panel(NewCanvas().Transform, "Popup", new Vector2(400, 300));
        var fade = panel.SceneObject.AddComponent<UIFade>();
        panel.SceneObject.SetActive(false);
        host.Step();

        // In with scale 0.5: half size and transparent at once, full size and opaque after the time.
        fade.FadeIn(0.5f, 0.5f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Near(0f, fade.GetAlpha());
        Near(0.5f, panel.Transform.LocalScale.X);
        host.StepSeconds(0.25f);
        // Halfway through the 0.5 s. The ranges are wide because the easing curve is not part of
        // the check; a straight one would give opacity 0.5 and scale 0.75.
        Assert.InRange(fade.GetAlpha(), 0.3f, 0.7f);
        Assert.InRange(panel.Transform.LocalScale.X, 0.6f, 0.9f);
        host.StepSeconds(0.3f);
        Near(1f, fade.GetAlpha());
        Near(1f, panel.Transform.LocalScale.X);

        // Out with scale 1 keeps the size and deactivates the panel at the end; meanwhile taps go through it.
        Assert.True(fade.CanvaGroup.BlocksRaycasts);
        fade.FadeOut(0.5f, 1f);
        Assert.False(fade.CanvaGroup.BlocksRaycasts);
        host.StepSeconds(0.25f);
        Near(1f, panel.Transform.LocalScale.X);
        Assert.True(panel.SceneObject.ActiveSelf);
        host.StepSeconds(0.3f);
        Near(0f, fade.GetAlpha());
        Assert.False(panel.SceneObject.ActiveSelf);

        // A fade-in during a fade-out stops the fade-out: the panel ends open.
        fade.FadeIn();
        host.StepSeconds(0.3f);
        fade.FadeOut(1f);
        host.StepSeconds(0.2f);
        fade.FadeIn(0.25f, 0.8f);
        // Longer than the 1 s fade-out, so one that was still running would have deactivated the
        // panel by now.
        host.StepSeconds(1.5f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Near(1f, fade.GetAlpha());

        // Without managing the active state the panel stays active at opacity 0.
        fade.manageIsActive = false;
        fade.FadeOut();
        host.StepSeconds(0.5f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Near(0f, fade.GetAlpha());
        fade.Activate(true);
        Near(1f, fade.GetAlpha());
    }

    [Fact]
    public void An_image_fade_changes_only_the_alpha_and_enables_the_image()
    {
        using var host = new HeadlessHost(1280, 720, 0.05f);
        var icon = Panel(NewCanvas().Transform, "Mark", new Vector2(80, 80));
        var image = icon.SceneObject.GetComponent<Image>()!;
        image.Color = new Color(0.2f, 0.6f, 0.3f, 1f);
        // closedAtStart has to be set before the component starts, so it is added while the object
        // is inactive and starts on the activation below.
        icon.SceneObject.SetActive(false);
        var fade = icon.SceneObject.AddComponent<UIImageFade>();
        fade.closedAtStart = true;
        icon.SceneObject.SetActive(true); // created now: the image is disabled
        Assert.False(image.Enabled);
        fade.FadeIn(0.2f, 0f);
        Assert.True(image.Enabled);
        Near(0f, icon.Transform.LocalScale.X);
        host.StepSeconds(0.25f);
        Assert.Equal(new Color(0.2f, 0.6f, 0.3f, 1f), image.Color);
        fade.FadeOut(0.2f);
        host.StepSeconds(0.25f);
        Near(0f, fade.GetAlpha());
        Assert.False(image.Enabled);
        // Unlike UIFade in the test above, this one hides by disabling the image and leaves the
        // object active.
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.Equal(0.6f, image.Color.G);
    }

    [Fact]
    public void A_slide_moves_one_panel_size_toward_its_closed_side_and_follows_its_settings()
    {
        using var host = new HeadlessHost(1280, 720, 0.05f);
        Canvas canvas = null!;
        RectTransform panel = null!;
        UISlide slide = null!;
        // The slide is built in the scene's loader because closedAtStart acts only on a panel that
        // starts in the scene's first frame. The three variables above are null until the loader
        // has run.
        SceneManager.Register("Slides", _ =>
        {
            canvas = NewCanvas();
            panel = Panel(canvas.Transform, "Side", new Vector2(600, 500), new Vector2(200, 0));
            slide = panel.SceneObject.AddComponent<UISlide>();
            slide.slideCloseDirection = new Vector2(1, 0);
            slide.closedAtStart = true;
        });
        host.LoadScene("Slides");
        host.Step();

        // Started in the scene's first frame: closed (one width to the right) and inactive.
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(200, 0, 0), slide.openedPosition);
        // Closed is the opened place plus the close direction times the panel's size: 200 + 1 *
        // 600 = 800.
        Assert.Equal(new Vector3(800, 0, 0), slide.closedPosition);
        Near(800, panel.AnchoredPosition.X);

        slide.easeTypeIn = Ease.Linear;
        slide.animationDurationIn = 1f;
        slide.delayIn = 0.5f;
        slide.SlideIn();
        host.StepSeconds(0.5f);
        Near(800, panel.AnchoredPosition.X, 1f); // still waiting
        host.StepSeconds(0.5f);
        // The 0.5 s delay and half of the 1 s slide are over: halfway from 800 to 200 is 500. One
        // frame moves 30 units, so the tolerance of 40 allows the slide to be a frame off.
        Near(500, panel.AnchoredPosition.X, 40f);
        host.StepSeconds(0.6f);
        Near(200, panel.AnchoredPosition.X);

        // Out, and in again before the slide-out's delay is over: the later slide wins.
        slide.delayOut = 0.3f;
        slide.SlideOut();
        host.StepSeconds(0.1f);
        slide.delayIn = 0f;
        slide.animationDurationIn = 0f;
        slide.SlideIn();
        // Runs well past the 0.3 s delay, so a slide-out still pending would have moved the panel
        // away.
        host.StepSeconds(1.5f);
        Assert.True(panel.SceneObject.ActiveSelf);
        Near(200, panel.AnchoredPosition.X);

        // Out to the end: closed and deactivated; the place survives a window resize.
        slide.delayOut = 0f;
        slide.animationDurationOut = 0.2f;
        slide.SlideOut();
        host.StepSeconds(0.3f);
        Assert.False(panel.SceneObject.ActiveSelf);
        host.SetScreenSize(1920, 1080);
        slide.SlideIn();
        host.Step();
        Assert.True(panel.TryGetScreenRect(out var r));
        // The left edge is the screen's centre plus the offset less half the width: 960 + 200 -
        // 300 = 860.
        Near(1920 / 2f + 200 - 300, r.X, 0.5f);

        // Under an inactive parent the panel is put in place at once.
        var holder = RectTransform.Create("Holder", canvas.Transform);
        holder.Place(new Vector2(0.5f), new Vector2(1000, 1000));
        var inner = Panel(holder.Transform, "Inner", new Vector2(300, 200));
        var innerSlide = inner.SceneObject.AddComponent<UISlide>();
        innerSlide.slideCloseDirection = new Vector2(0, -1);
        host.Step();
        holder.SceneObject.SetActive(false);
        innerSlide.SlideOut();
        // Read without a step in between: under the inactive holder the call itself must move the
        // panel by its height of 200.
        Near(-200, inner.AnchoredPosition.Y);
        innerSlide.SlideIn();
        Near(0, inner.AnchoredPosition.Y);
        // ActiveSelf is the panel's own flag, so it can be true while the holder is inactive.
        Assert.True(inner.SceneObject.ActiveSelf);

        // closedAtStart on a panel that starts later than the first frame does not close it.
        var late = Panel(canvas.Transform, "Late", new Vector2(100, 100));
        var lateSlide = late.SceneObject.AddComponent<UISlide>();
        lateSlide.closedAtStart = true;
        lateSlide.slideCloseDirection = new Vector2(-1, 0);
        host.Step();
        Assert.True(late.SceneObject.ActiveSelf);
        Near(0, late.AnchoredPosition.X);
    }

    [Fact]
    public void A_slide_on_a_world_canvas_closes_one_height_times_the_canvas_scale_below()
    {
        using var host = new HeadlessHost(1280, 720, 0.05f);
        var cam = new SceneObject("Main Camera") { Tag = SceneObject.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 10);
        var canvas = NewCanvas();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(1000, 800);
        var panel = Panel(canvas.Transform, "Board", new Vector2(400, 300));
        var slide = panel.SceneObject.AddComponent<UISlide>();
        slide.slideCloseDirection = new Vector2(0, -1);
        slide.animationDurationOut = 0.2f;
        host.Step();
        var open = panel.Transform.Position;
        slide.SlideOut();
        host.StepSeconds(0.1f);
        Assert.True(panel.SceneObject.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.False(panel.SceneObject.ActiveSelf);
        // The panel's size is in canvas units but this position is in world units: 300 * 0.01 = 3
        // below the opened place.
        Near(open.Y - 300 * 0.01f, panel.Transform.Position.Y, 1e-4f);
        Near(open.X, panel.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void A_balloon_drops_in_from_above_dips_below_its_place_and_settles_and_floats()
    {
        using var host = new HeadlessHost(1280, 720, 1f / 60f);
        var canvas = NewCanvas();
        var balloon = Panel(canvas.Transform, "Balloon", new Vector2(180, 180), new Vector2(-300, 100));
        var content = Panel(balloon.Transform, "Content", new Vector2(180, 180));
        var floating = content.SceneObject.AddComponent<BallonFlotteAnimation>();
        var b = balloon.SceneObject.AddComponent<Ballon>();
        host.Step();
        Assert.False(balloon.SceneObject.ActiveSelf); // it waits, hidden, to be shown
        Assert.Same(content.Transform, b.transformContent);
        Assert.Equal(new Vector3(-300, 1100, 0), b.hiddenPos);

        // The second round calls Show on a balloon that is already in place, without Hide, and it
        // must start from above again.
        for (int round = 0; round < 2; round++)
        {
            b.Show();
            Assert.True(balloon.SceneObject.ActiveSelf);
            Near(1100, balloon.AnchoredPosition.Y); // from above, also when shown again
            float lowest = float.MaxValue;
            // 100 frames of 1/60 s are about 1.7 s. The lowest point is tracked because the dip is
            // over by the time the balloon settles; it must be at least 10 units deep, and at most
            // Ballon.Dip with 2 to spare.
            for (int i = 0; i < 100; i++)
            {
                host.Step();
                lowest = MathF.Min(lowest, balloon.AnchoredPosition.Y);
            }
            Near(100, balloon.AnchoredPosition.Y, 0.01f);
            Near(-300, balloon.AnchoredPosition.X, 0.01f);
            Assert.InRange(lowest, 100 - Ballon.Dip - 2, 100 - 10);
        }

        // The content floats within 7.5 % of the visible height, turning every 2 to 4 s.
        float amplitude = 0.075f * 720;
        float highest = 0, low = 0;
        // Twelve seconds give room for about three turns even at 4 s each. The limit is 0.075 *
        // 720 = 54 units, and the bounds of 1 and -1 below demand movement to both sides.
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            float y = content.AnchoredPosition.Y;
            highest = MathF.Max(highest, y);
            low = MathF.Min(low, y);
            Assert.InRange(floating.timeToNextTick, 0f, 4f);
        }
        Assert.InRange(highest, 1f, amplitude);
        Assert.InRange(low, -amplitude, -1f);

        b.Hide();
        host.StepSeconds(0.35f);
        Assert.False(balloon.SceneObject.ActiveSelf);
        // Hide leaves the balloon at its hidden place, ready for the next Show.
        Near(1100, balloon.AnchoredPosition.Y);
        Assert.Equal(0, Log.ErrorCount);
    }
}
