/*
 * Drives the touch components through simulated fingers and checks the clicks, drags, hops and
 * climbs that result. Tests build a Table, which owns a headless host, a main camera and a touch
 * router, and disposing it ends the host. Make puts a component on a dressed object, and the tests
 * then queue touches in screen pixels and step the host so that frames consume them. Results are
 * read from public state such as InDrag or destPos, from observers, or from the audio history. The
 * spider test differs: it calls MoveUp directly and queues no touches.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Minigames;
using Wobbleport.Touch;
using Xunit;

namespace Wobbleport.Tests.Touch;

/// <summary>The ready-made touchables, under a real camera and touch router in the headless host.</summary>
public class TouchButtonTests
{
    /// <summary>
    /// The scene a test runs in. Declare it with using, since the host it owns ends only through
    /// Dispose. Width and height matter to the button test, whose click tolerance is a share of the
    /// screen width.
    /// </summary>
    sealed class Table : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Camera Camera;
        public readonly MultiTouchInputManager Router;

        public Table(int width = 1024, int height = 768, bool orthographic = false)
        {
            Host = new HeadlessHost(width, height, 1f / 60f, touchscreen: true);
            var camObj = new SceneObject("Camera") { Tag = SceneObject.MainCameraTag };
            Camera = camObj.AddComponent<Camera>();
            Camera.Orthographic = orthographic;
            Camera.OrthographicSize = 5f;
            // Looking along -z at the XY plane, as the reward book's camera does.
            camObj.Transform.Position = new Vector3(0f, 0f, 12f);
            Router = new SceneObject("Touch").AddComponent<MultiTouchInputManager>();
            Router.support2DColliders = true;
            // One frame runs before the constructor returns, so tests add their touchables to a
            // scene whose camera and router have already been through a step.
            Host.Step();
        }

        /// <summary>
        /// Builds the object inactive, so dress can add colliders and bodies before T is added and
        /// SetActive starts it. Activating earlier would let T start without the parts it needs.
        /// Fields set on the returned component come after activation, so this order suits only
        /// values that are read later.
        /// </summary>
        public T Make<T>(string name, Vector3 at, Action<SceneObject>? dress = null) where T : Component, new()
        {
            var o = new SceneObject(name, active: false);
            o.Transform.Position = at;
            dress?.Invoke(o);
            var c = o.AddComponent<T>();
            o.SetActive(true);
            return c;
        }

        /// <summary>
        /// Turns a world point into the pixel position that the host's touch calls take, dropping
        /// the depth. It goes through the table's own camera, so the same world point works for
        /// perspective and orthographic tables.
        /// </summary>
        public Vector2 Screen(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A box large enough that the fixed pixel positions used by the button tests land on the
    /// button, so that only the finger's travel decides the outcome.
    /// </summary>
    static void WideBox(SceneObject o) => o.AddComponent<BoxCollider>().Size = new Vector3(40f, 30f, 0.5f);

    // 5 % of a 1024-pixel screen is 51.2 pixels.
    [Theory]
    [InlineData(130f, 0f, true)]
    [InlineData(151f, 0f, true)]
    [InlineData(160f, 0f, false)]
    [InlineData(100f, 60f, false)]
    [InlineData(130f, 40f, true)]
    public void A_button_clicks_when_the_finger_lifts_within_5_percent_of_the_screen_width_of_where_it_went_down(float upX, float upDy, bool clicks)
    {
        using var t = new Table();
        var button = t.Make<MultiTouchButton>("Button", Vector3.Zero, WideBox);
        var clicked = new List<SceneObject>();
        button.AddObserverOnClicked(clicked.Add);
        var down = new Vector2(100f, 380f);
        t.Host.TouchDown(1, down);
        t.Host.Step();
        Assert.True(button.IsPressed);
        t.Host.TouchMove(1, new Vector2(upX, down.Y + upDy));
        t.Host.Step();
        t.Host.TouchUp(1, new Vector2(upX, down.Y + upDy));
        t.Host.Step(2);
        Assert.False(button.IsPressed);
        Assert.Equal(clicks ? 1 : 0, clicked.Count);
        if (clicks) Assert.Same(button.SceneObject, clicked[0]);
    }

    /// <summary>
    /// Passes the router a finger id that the host never put down, then checks that the button
    /// neither reports a press nor stays stuck. The counters run on through the real touch, so the
    /// final (1, 1) covers both touches together.
    /// </summary>
    [Fact]
    public void A_touch_whose_finger_is_already_gone_runs_neither_its_down_nor_its_up_side()
    {
        using var t = new Table();
        var button = t.Make<MultiTouchButton>("Button", Vector3.Zero, WideBox);
        int downs = 0, clicks = 0;
        button.AddObserverDownComplete(_ => downs++);
        button.AddObserverOnClicked(_ => clicks++);
        // The router hands over finger 7, which is no longer on the screen when the object first reads it.
        t.Router.TryAddNewTouch(7, button);
        t.Host.Step(2);
        Assert.False(button.IsPressed);
        Assert.Equal(0, downs);
        Assert.Equal(0, clicks);
        // A real touch still works.
        t.Host.TouchDown(2, new Vector2(500f, 380f));
        t.Host.Step();
        t.Host.TouchUp(2, new Vector2(505f, 380f));
        t.Host.Step(2);
        Assert.Equal((1, 1), (downs, clicks));
    }

    [Fact]
    public void A_sound_button_plays_one_of_its_clips()
    {
        using var t = new Table();
        new SceneObject("Sound").AddComponent<Wobbleport.Audio.SoundManager>();
        var clips = new[] { new AudioClip("Pop_01", 0.2f), new AudioClip("Pop_02", 0.2f) };
        var button = t.Make<MultiTouchButtonPlayAudio>("Button", Vector3.Zero, WideBox);
        button.tabClips = clips;
        t.Host.Step();
        // The history is read through the type rather than the host, so its length is noted first
        // and Skip(heard) leaves out whatever was played before the touch.
        int heard = AudioSystem.History.Count;
        t.Host.TouchDown(1, new Vector2(500f, 380f));
        t.Host.Step();
        t.Host.TouchUp(1, new Vector2(500f, 380f));
        t.Host.Step(2);
        // Either name passes, because the test does not fix which clip the button picks.
        Assert.Contains(AudioSystem.History.Skip(heard), h => h.clip is "Pop_01" or "Pop_02");
    }

    [Fact]
    public void A_2D_draggable_snaps_onto_its_anchor_within_0_75_and_follows_the_finger_again_beyond()
    {
        using var t = new Table(orthographic: true);
        // With no world gravity and a gravity scale of zero, the toy's movement comes from the
        // drag alone, so its resting place can be compared with the target.
        Physics2D.Gravity = Vector2.Zero;
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(2f, 0f, 0f);
        var toy = t.Make<MultiTouchPhysic2DDragableObject>("Toy", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
            o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        });
        toy.anchorTransform = anchor.Transform;
        t.Host.TouchDown(1, t.Screen(Vector3.Zero));
        t.Host.Step();
        Assert.True(toy.InDrag);
        // The finger half a unit from the anchor: the toy goes and sits on the anchor itself.
        t.Host.TouchMove(1, t.Screen(new Vector3(1.5f, 0f, 0f)));
        // At 60 frames a second this is about 90 frames, time for the body to travel to its
        // target. destPos is where the toy is heading and Position is where physics has brought
        // it, hence an exact check on the first and a 0.1 tolerance on the second.
        t.Host.StepSeconds(1.5f);
        Assert.Equal(anchor.Transform.Position, toy.destPos);
        Assert.True(Vector2.Distance(new Vector2(toy.Transform.Position.X, toy.Transform.Position.Y), new Vector2(2f, 0f)) < 0.1f);
        // A unit away: it follows the finger again.
        t.Host.TouchMove(1, t.Screen(new Vector3(1f, 0f, 0f)));
        t.Host.StepSeconds(1.5f);
        // Compared to two decimals, since the finger's position has been through screen pixels and
        // back.
        Assert.Equal(1f, toy.destPos.X, 2);
        // Let go after a real move: it is thrown; a move of only 0.2 would not have thrown it.
        t.Host.TouchUp(1, t.Screen(new Vector3(1f, 0f, 0f)));
        t.Host.Step(2);
        Assert.False(toy.InDrag);
    }

    /// <summary>
    /// The two cases differ only in gravity. Without it the body is still at rest when the finger
    /// lifts and the tap makes it hop; with it the body is moving and the same tap must not.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_3D_draggable_tapped_at_rest_hops_and_the_same_tap_while_it_moves_does_not(bool falling, bool hops)
    {
        using var t = new Table();
        var toy = t.Make<MultiTouchPhysic3DDragableObject>("Toy", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>().UseGravity = falling;
        });
        // Read before any further step, so the component must have found its Rigidbody by the time
        // Make activates it.
        var body = toy.Body!;
        // Held a fifth of a second without moving, then lifted.
        t.Host.TouchDown(1, t.Screen(Vector3.Zero));
        t.Host.StepSeconds(0.2f);
        Assert.True(toy.InDrag);
        t.Host.TouchUp(1, t.Screen(Vector3.Zero));
        // The finger is seen lifted the frame after its last (ended) frame.
        t.Host.Step(2);
        Assert.False(toy.InDrag);
        t.Host.Step();
        // Gravity alone gives a downward, negative velocity, so a value above 1 can only come from
        // a hop.
        Assert.Equal(hops, body.Velocity.Y > 1f);
    }

    [Fact]
    public void The_spider_climbs_when_touched_ignores_touches_while_climbing_and_caught_dropping_climbs_the_rest_faster()
    {
        using var t = new Table();
        var canvas = new SceneObject("SpiderCanvas");
        // The canvas shrinks by 0.01 and the spider grows by 100, so its world scale is 1 while
        // its local positions stay in canvas units: 250 local units are 2.5 world units.
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var spiderObject = new SceneObject("Spider", canvas.Transform);
        spiderObject.Transform.LocalScale = new Vector3(100f, 100f, 1f);
        spiderObject.AddComponent<AudioSource>();
        var spider = spiderObject.AddComponent<SpiderScript>();
        spider._slideUpClip = new AudioClip("SpiderSlideUp", 0.3f);
        spider._slideDownClip = new AudioClip("SpiderSlideDown", 0.5f);
        t.Host.Step();
        Assert.Equal(new Vector3(0f, 250f, 0f), spider._movedUpPosition);
        Assert.Equal(2.5f, spiderObject.Transform.Position.Y + spider._movedUpPosition.Y * 0.01f - spiderObject.Transform.Position.Y, 3);

        spider.MoveUp();
        Assert.True(spider._movingUp);
        t.Host.StepSeconds(0.1f);
        float during = spiderObject.Transform.LocalPosition.Y;
        spider.MoveUp(); // climbing: nothing changes
        t.Host.Step();
        Assert.True(spiderObject.Transform.LocalPosition.Y > during);
        Assert.True(t.Host.StepUntil(() => !spider._movingUp, 30));
        // The clip has already changed when _movingUp clears, so the drop follows the climb
        // without another call.
        Assert.Equal(spider._slideDownClip, spiderObject.GetComponent<AudioSource>()!.Clip);
        // Caught half way down, it climbs again from there, in proportionally less time.
        Assert.True(t.Host.StepUntil(() => spiderObject.Transform.LocalPosition.Y < 125f, 60));
        spider.MoveUp();
        float started = Time.Now;
        Assert.True(t.Host.StepUntil(() => !spider._movingUp, 30));
        // If a full climb takes the up clip's 0.3 seconds, half of it takes about 0.15. The range
        // allows for whole frames but shuts out a full-length climb.
        Assert.InRange(Time.Now - started, 0.05f, 0.2f);
        // Waits for the second drop to finish. Its tween must exist as soon as the climb ends, or
        // the wait would stop early with the spider still near 250 and the next check would fail.
        Assert.True(t.Host.StepUntil(() => !Tween.IsTweening(spiderObject), 60));
        Assert.Equal(0f, spiderObject.Transform.LocalPosition.Y, 3);
    }
}
