using System.Numerics;
using Raylib_cs;
using Wobbleport.Engine;

namespace Wobbleport.Desktop.Platform;

/// <summary>The window system's clipboard (text only).</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>
/// Feeds the window's input to the engine once per frame: the mouse (the game treats it as finger -1),
/// the platform's touch points as fingers with their ids, keys (Escape is the back key; Shift and Control, or Command on macOS, as modifiers) and typed text.
/// Positions become pixels from the bottom-left corner. The left button comes from the window's own events
/// (<see cref="WindowButtonEvents"/>), so a click pressed and released between two frames still counts; where
/// they cannot be had, its state is polled once a frame. GLFW desktops report a touchscreen as the mouse, so
/// touch points are read only where the platform gives real ones.
/// </summary>
internal sealed class RaylibInput
{
    static readonly (KeyboardKey raylib, Key engine)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.F11, Key.F11), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    // Either key of a pair holds the engine's modifier; the shortcut key is Command on macOS.
    static readonly (KeyboardKey left, KeyboardKey right, Key engine)[] Modifiers =
    {
        (KeyboardKey.LeftShift, KeyboardKey.RightShift, Key.Shift),
        OperatingSystem.IsMacOS() ? (KeyboardKey.LeftSuper, KeyboardKey.RightSuper, Key.Control) : (KeyboardKey.LeftControl, KeyboardKey.RightControl, Key.Control),
    };

    readonly bool[] modifierHeld = new bool[2];

    readonly int[] activeTouchIds = new int[Input.MaxTouches];
    readonly Vector2[] lastPositions = new Vector2[Input.MaxTouches];
    int activeTouches;
    readonly int[] seenIds = new int[Input.MaxTouches];
    readonly int[] pressedKeys = new int[16];
    int queuedKeys;

    /// <summary>Whether the platform's touch points are real (not the mouse in disguise).</summary>
    public bool ReadTouchPoints { get; init; }

    public void Poll(int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        InputFeed.MouseMove(new Vector2(m.X, screenHeight - m.Y));
        if (WindowButtonEvents.Installed) WindowButtonEvents.Drain();
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) InputFeed.MouseButton(true);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) InputFeed.MouseButton(false);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) InputFeed.MouseWheel(wheel);

        // Presses come from Raylib's queue of the window's key events as well: a key pressed and released
        // between two frames (a quick tap of Escape) leaves its state unchanged but is in the queue.
        queuedKeys = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (queuedKeys < pressedKeys.Length) pressedKeys[queuedKeys++] = k;
        foreach (var (rk, ek) in Keys)
        {
            bool queued = Array.IndexOf(pressedKeys, (int)rk, 0, queuedKeys) >= 0;
            if (queued || Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk) && ek is Key.Backspace or Key.Delete or Key.Left or Key.Right)
            {
                if (Raylib.IsKeyPressedRepeat(rk)) InputFeed.KeyReleased(ek);
                InputFeed.KeyPressed(ek);
            }
            if (Raylib.IsKeyReleased(rk) || queued && !Raylib.IsKeyDown(rk)) InputFeed.KeyReleased(ek);
        }
        for (int i = 0; i < Modifiers.Length; i++)
        {
            var (left, right, key) = Modifiers[i];
            bool held = Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);
            if (held == modifierHeld[i]) continue;
            modifierHeld[i] = held;
            if (held) InputFeed.KeyPressed(key); else InputFeed.KeyReleased(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) InputFeed.Text((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                InputFeed.Text(s[0]);
                InputFeed.Text(s[1]);
            }
        }

        if (ReadTouchPoints) PollTouches(screenHeight);
    }

    void PollTouches(int screenHeight)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), Input.MaxTouches);
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, screenHeight - p.Y);
            seenIds[i] = id;
            int k = Array.IndexOf(activeTouchIds, id, 0, activeTouches);
            if (k < 0)
            {
                InputFeed.FingerDown(id, pos);
                if (activeTouches < activeTouchIds.Length) { lastPositions[activeTouches] = pos; activeTouchIds[activeTouches++] = id; }
            }
            else { InputFeed.FingerMove(id, pos); lastPositions[k] = pos; }
        }
        for (int k = activeTouches - 1; k >= 0; k--)
        {
            int id = activeTouchIds[k];
            if (Array.IndexOf(seenIds, id, 0, n) >= 0) continue;
            InputFeed.FingerUp(id, lastPositions[k]);
            activeTouches--;
            activeTouchIds[k] = activeTouchIds[activeTouches];
            lastPositions[k] = lastPositions[activeTouches];
        }
    }
}
