/*
 * Tests how fingers and the mouse pick up, move and release scene objects, with a headless 1280 by
 * 720 host and a camera looking straight down. Scene3D builds the host, the camera and the input
 * manager; its Shape method adds pressable objects, and Screen turns a world position into the
 * point a finger must touch. Input given to the host is processed by the next Step, so the tests
 * alternate input and frames and then read the state of the Toy objects.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Touch;
using Xunit;

namespace Wobbleport.Tests.Touch;

public class MultiTouchTests
{
    /// <summary>
    /// Notes the FingerId at the time of each call, which shows that the id is still set when a
    /// release is reported: a mouse click leaves "down -1" and "up -1".
    /// </summary>
    sealed class Toy : MultiTouchObject
    {
        public readonly List<string> Events = new();
        public override void OnTouchDown() => Events.Add($"down {FingerId}");
        public override void OnTouchUp() => Events.Add($"up {FingerId}");
    }

    sealed class Scene3D : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Camera Camera;
        public readonly MultiTouchInputManager Manager;

        public Scene3D(bool touchscreen)
        {
            Host = new HeadlessHost(1280, 720, touchscreen: touchscreen);
            var camObj = new SceneObject("Camera") { Tag = SceneObject.MainCameraTag };
            Camera = camObj.AddComponent<Camera>();
            camObj.Transform.Position = new Vector3(0, 14, 0);
            // From 14 units above the origin the view runs down the Y axis, with world X as the up
            // direction. The origin falls on the centre of the screen, and shapes on the ground
            // are told apart by X and Z.
            camObj.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);
            Manager = new SceneObject("Touch").AddComponent<MultiTouchInputManager>();
            Manager.support2DColliders = true;
            // One frame lets the new components start before any input arrives.
            Host.Step();
        }

        public Toy Shape(string name, Vector3 at, bool tagged = true)
        {
            // Created inactive and switched on only when the tag, position, collider and Toy are
            // in place, so that the components start on a complete object.
            var o = new SceneObject(name, active: false) { Tag = tagged ? "Shape" : "Untagged" };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            var toy = o.AddComponent<Toy>();
            o.SetActive(true);
            return toy;
        }

        public Vector2 Screen(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Two_fingers_hold_two_shapes_and_lifting_one_releases_only_it()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", new Vector3(-2, 0, -3));
        var b = s.Shape("B", new Vector3(2, 0, 3));
        s.Host.TouchDown(1, s.Screen(a.Transform.Position));
        s.Host.TouchDown(2, s.Screen(b.Transform.Position));
        s.Host.Step();
        Assert.True(a.IsPressed && b.IsPressed);
        Assert.Equal((1, 2), (a.FingerId, b.FingerId));

        // Finger 2 moves and finger 1 lifts before the same frame, so the manager has to match
        // each change to its object by finger id.
        s.Host.TouchMove(2, s.Screen(new Vector3(1, 0, 1)));
        s.Host.TouchUp(1, s.Screen(a.Transform.Position));
        s.Host.Step(2);
        Assert.False(a.IsPressed);
        Assert.True(b.IsPressed);
        Assert.Equal(s.Screen(new Vector3(1, 0, 1)), new Vector2(b.ScreenPosition.X, b.ScreenPosition.Y));
        LifecycleNear(new Vector3(1, 0, 1), b.WorldPosition);
    }

    [Fact]
    public void A_second_finger_takes_over_only_a_multi_touchable_object()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", Vector3.Zero);
        var p = s.Screen(Vector3.Zero);
        s.Host.TouchDown(1, p); s.Host.Step();
        // Finger 1 has not been lifted, so A is already held when finger 2 lands on it and keeps
        // its first finger.
        s.Host.TouchDown(2, p); s.Host.Step();
        Assert.Equal(1, a.FingerId);

        // With the flag set, a new finger on the held object takes it over: the id goes from 1 to
        // 3 and the object stays pressed.
        a.IsMultiToucheable = true;
        s.Host.TouchDown(3, p); s.Host.Step();
        Assert.Equal(3, a.FingerId);
        Assert.True(a.IsPressed);
    }

    [Fact]
    public void Sweeping_over_a_shape_picks_it_up_unless_the_finger_holds_one()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", new Vector3(0, 0, -3));
        var b = s.Shape("B", new Vector3(0, 0, 3));
        // Differs from the other shapes only in its place and its missing tag, so the tag is what
        // decides whether a sweep picks it up.
        var prop = s.Shape("Prop", new Vector3(3, 0, 0), tagged: false);

        s.Host.TouchDown(1, s.Screen(new Vector3(-3, 0, -3))); s.Host.Step(); // empty ground
        Assert.False(a.IsPressed);
        s.Host.TouchMove(1, s.Screen(prop.Transform.Position)); s.Host.Step(); // untagged objects are not swept up
        Assert.False(prop.IsPressed);
        s.Host.TouchMove(1, s.Screen(a.Transform.Position)); s.Host.Step();
        Assert.True(a.IsPressed);
        // The same finger now passes over B while holding A; a finger carries one object at a
        // time, so B is left alone.
        s.Host.TouchMove(1, s.Screen(b.Transform.Position)); s.Host.Step();
        Assert.False(b.IsPressed);
        Assert.True(a.IsPressed);
    }

    [Fact]
    public void Disabled_touches_take_nothing_new_but_held_objects_follow_their_finger()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", new Vector3(0, 0, -3));
        var b = s.Shape("B", new Vector3(0, 0, 3));
        s.Host.TouchDown(1, s.Screen(a.Transform.Position)); s.Host.Step();
        // Called once A is held, so the test covers both sides: finger 2 gets nothing, while
        // finger 1 keeps moving A.
        s.Manager.DisableAllTouches();
        s.Host.TouchDown(2, s.Screen(b.Transform.Position));
        s.Host.TouchMove(1, s.Screen(new Vector3(1, 0, -3)));
        s.Host.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(s.Screen(new Vector3(1, 0, -3)).X, a.ScreenPosition.X, 2);
        // The lift is reported at the default position, away from A, so the release depends on the
        // finger and not on where it ends.
        s.Host.TouchUp(1, default); s.Host.Step(2);
        Assert.False(a.IsPressed);
    }

    [Theory]
    [InlineData(-2, false)] // a 2D object drawn below -1 loses to the 3D object
    [InlineData(-1, true)]  // order -1 or more wins against a 3D collider object that has its own renderer
    [InlineData(5, true)]
    public void Two_dimensional_objects_drawn_high_enough_win_over_a_3D_object(int order, bool twoDWins)
    {
        using var s = new Scene3D(touchscreen: true);
        var shape = s.Shape("Shape3D", Vector3.Zero);
        shape.SceneObject.AddComponent<MeshRenderer>();
        var flat = new SceneObject("Flat", active: false);
        // At height 5 the flat object lies between the camera at 14 and the shape at 0. If the
        // nearest object simply won, it would win in all three cases; with order -2 it loses, so
        // the drawing order decides.
        flat.Transform.Position = new Vector3(0, 5, 0);
        flat.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)); // lying in the ground's plane
        flat.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        flat.AddComponent<SpriteRenderer>().SortingOrder = order;
        var toy2D = flat.AddComponent<Toy>();
        flat.SetActive(true);

        s.Host.TouchDown(4, s.Screen(Vector3.Zero)); s.Host.Step();
        Assert.Equal(twoDWins, toy2D.IsPressed);
        Assert.Equal(!twoDWins, shape.IsPressed);
    }

    [Fact]
    public void The_mouse_is_finger_minus_one_and_a_click_is_a_down_then_a_move()
    {
        using var s = new Scene3D(touchscreen: false);
        var a = s.Shape("A", Vector3.Zero);
        s.Host.MouseDown(s.Screen(Vector3.Zero));
        s.Host.Step();
        Assert.True(a.IsPressed);
        Assert.Equal(MultiTouchObject.MouseFingerId, a.FingerId);
        // The manager looks objects up by finger id, and the mouse uses -1 there too. After the
        // button is released the same lookup gives null.
        Assert.Same(a.SceneObject, s.Manager.GetTouchedObject(-1));
        s.Host.MouseUp(s.Screen(Vector3.Zero));
        s.Host.Step();
        Assert.False(a.IsPressed);
        Assert.Equal(new[] { "down -1", "up -1" }, a.Events);
        Assert.Null(s.Manager.GetTouchedObject(-1));
    }

    [Fact]
    public void Locking_freezes_a_press_and_unlocking_releases_it()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", Vector3.Zero);
        s.Host.TouchDown(1, s.Screen(Vector3.Zero)); s.Host.Step();
        a.IsLock = true;
        // Finger 1 lifts while A is locked, and two frames pass without a release.
        s.Host.TouchUp(1, default); s.Host.Step(2);
        Assert.True(a.IsPressed); // frozen
        // Unlocking delivers the release at once, with no frame stepped in between, and the event
        // still carries finger id 1.
        a.IsLock = false;
        Assert.False(a.IsPressed);
        Assert.Equal("up 1", a.Events[^1]);
    }

    [Fact]
    public void A_finger_on_an_interface_button_does_not_pick_up_the_shape_under_it()
    {
        using var s = new Scene3D(touchscreen: true);
        var a = s.Shape("A", Vector3.Zero);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        var button = RectTransform.Create("Button", canvasObj.Transform);
        // Anchored at the middle of the screen, where the shape at the origin also appears, so the
        // button covers the point the finger touches.
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        button.SceneObject.AddComponent<Image>();
        s.Host.Step();

        s.Host.TouchDown(1, s.Screen(Vector3.Zero)); s.Host.Step();
        Assert.False(a.IsPressed);
        // The same point is touched again with a new finger and the canvas hidden. The shape is
        // now picked up, which shows that the button had blocked it and not the position.
        canvasObj.SetActive(false);
        s.Host.TouchDown(2, s.Screen(Vector3.Zero)); s.Host.Step();
        Assert.True(a.IsPressed);
    }

    /// <summary>
    /// Allows a distance of 0.001, because taking a point to the screen and back costs some float
    /// precision.
    /// </summary>
    static void LifecycleNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
