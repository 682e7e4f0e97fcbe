/*
 * Feeds raw touch, mouse and key events into a HeadlessHost and checks what Input reports frame by
 * frame, then checks the camera's conversions between screen, viewport and world. Events queued
 * before a Step become visible in that step, so the order of queueing and stepping is what these
 * tests are about.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class InputAndCameraTests
{
    [Fact]
    public void Touch_phases_follow_the_finger()
    {
        using var host = new HeadlessHost(touchscreen: true);
        var phases = new List<TouchPhase>();
        // The value -1 marks a frame without touches, so the list also shows when the finger is
        // gone. Touches are read by index 0, not by the finger id 3.
        void Record() => phases.Add(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : (TouchPhase)(-1));

        host.TouchDown(3, new Vector2(10, 10)); host.Step(); Record();
        host.Step(); Record();
        host.TouchMove(3, new Vector2(20, 10)); host.Step(); Record();
        // A lifted finger is still reported for one frame as Ended and disappears in the next.
        host.TouchUp(3, new Vector2(20, 10)); host.Step(); Record();
        host.Step(); Record();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, (TouchPhase)(-1) }, phases);
    }

    [Fact]
    public void A_click_within_one_frame_is_a_press_then_a_release()
    {
        using var host = new HeadlessHost();
        host.MouseDown(new Vector2(5, 5));
        // Both events arrive before one step; the release is held back a frame so that game code
        // can see the press.
        host.MouseUp(new Vector2(5, 5));
        host.Step();
        Assert.True(Input.MouseDown);
        Assert.True(Input.MouseHeld);
        host.Step();
        Assert.True(Input.MouseUp);
        Assert.False(Input.MouseHeld);
        host.Step();
        Assert.False(Input.MouseUp);

        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(Input.BackPressed);
        host.Step();
        Assert.False(Input.BackPressed);
    }

    [Fact]
    public void Top_down_camera_converts_screen_points_to_the_ground()
    {
        using var host = new HeadlessHost(1280, 720);
        var camObj = new SceneObject("Camera") { Tag = SceneObject.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 14, 0);
        // Looking down, screen up along world +x, screen right along world +z.
        camObj.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitX);
        Assert.Same(cam, Camera.Main);

        // The z of a screen point is its distance from the camera; 14 equals the camera height, so
        // the middle pixel lands on the origin.
        var center = cam.ScreenToWorldPoint(new Vector3(640, 360, 14));
        LifecycleTests.AssertNear(Vector3.Zero, center);
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 14));
        Assert.True(top.X > 1 && MathF.Abs(top.Z) < 1e-4f);
        var right = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 14));
        Assert.True(right.Z > 1 && MathF.Abs(right.X) < 1e-4f);

        var p = new Vector3(2.5f, 0, -3f);
        var screen = cam.WorldToScreenPoint(p);
        // WorldToScreenPoint returns that depth in z, which lets the point be converted straight
        // back.
        LifecycleTests.AssertNear(p, cam.ScreenToWorldPoint(screen));

        var ray = cam.ScreenPointToRay(screen);
        // Solves origin.Y + t * direction.Y = 0 for the place where the ray meets the ground.
        float t = (0 - ray.Origin.Y) / ray.Direction.Y;
        LifecycleTests.AssertNear(p, ray.GetPoint(t), 1e-3f);
    }
}
