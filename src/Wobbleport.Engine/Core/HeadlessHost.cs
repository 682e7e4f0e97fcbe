using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Runs the engine without a window: frames advance by a fixed frame time, and touches, the mouse and
/// keys are fed by code. Tests, the bench and the headless autoplay use it. Creating a host resets the
/// whole engine, the random generator included (seeded with <c>seed</c> when one is given, so that the same inputs
/// play the same run); only one host may exist at a time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; }

    public HeadlessHost(int width = 1280, int height = 720, float frameTime = 1f / 60f, bool touchscreen = false, int? seed = null)
    {
        EngineLoop.Reset(seed);
        Screen.SetSize(width, height);
        Input.HasTouchscreen = touchscreen;
        FrameTime = frameTime;
    }

    /// <summary>Runs whole frames (update, nothing drawn, end of frame).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineLoop.UpdateFrame(FrameTime);
            // Where a window draws the frame: a screen picture asked for in it is answered (by a backend a test installs).
            ScreenCapture.AfterFrameDrawn(Screen.Width, Screen.Height);
            EngineLoop.FinishFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public bool LoadScene(string name) => SceneManager.Load(name);

    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    public void TouchDown(int fingerId, Vector2 position) => InputFeed.FingerDown(fingerId, position);
    public void TouchMove(int fingerId, Vector2 position) => InputFeed.FingerMove(fingerId, position);
    public void TouchUp(int fingerId, Vector2 position) => InputFeed.FingerUp(fingerId, position);

    public void MouseMove(Vector2 position) => InputFeed.MouseMove(position);
    public void MouseDown(Vector2 position) { InputFeed.MouseMove(position); InputFeed.MouseButton(true); }
    public void MouseUp(Vector2 position) { InputFeed.MouseMove(position); InputFeed.MouseButton(false); }
    public void MouseWheel(Vector2 position, float notches) { InputFeed.MouseMove(position); InputFeed.MouseWheel(notches); }

    /// <summary>Presses and releases a key (the press is seen in the next frame, the release in the one after).</summary>
    public void PressKey(Key key) { InputFeed.KeyPressed(key); InputFeed.KeyReleased(key); }

    /// <summary>Holds a key down (a modifier, say) until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key) => InputFeed.KeyPressed(key);

    public void KeyUp(Key key) => InputFeed.KeyReleased(key);

    public void TypeText(string text) { foreach (char c in text) InputFeed.Text(c); }

    public void Dispose() => EngineLoop.Reset();
}
