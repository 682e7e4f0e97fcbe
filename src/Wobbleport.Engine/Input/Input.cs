using System.Numerics;

namespace Wobbleport.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Keys the game listens to (the back key, text editing, window shortcuts). <see cref="Shift"/> and
/// <see cref="Control"/> stand for either key of the pair (Control is the Command key where that is the
/// platform's shortcut key); the letters are the shortcut keys of text editing (select all, copy, cut, paste).
/// </summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, F11, Space,
    Shift, Control, A, C, V, X,
}

/// <summary>
/// The input of the current frame: touches, the left mouse button and position, keys and typed text.
/// A backend feeds raw events through <see cref="InputFeed"/>; the loop turns them into this frame's
/// state when the frame begins. A press and a release arriving in the same frame are spread over two frames.
/// </summary>
public static class Input
{
    public const int MaxTouches = 10;
    internal const int KeyCount = (int)Key.X + 1;

    static readonly Touch[] touches = new Touch[MaxTouches];
    static int touchCount;
    static bool mouseHeld, mouseDown, mouseUp;
    static Vector3 mousePosition;
    static readonly bool[] keyHeld = new bool[KeyCount], keyDown = new bool[KeyCount], keyUp = new bool[KeyCount];
    static readonly char[] typed = new char[64];
    static int typedCount;

    /// <summary>True on devices whose input is touch points (phones, tablets); false where the mouse stands for the finger.</summary>
    public static bool HasTouchscreen { get; set; }

    public static int TouchCount => touchCount;
    public static Touch GetTouch(int index) => touches[index];
    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>The mouse position in pixels from the bottom-left corner (z = 0).</summary>
    public static Vector3 MousePosition => mousePosition;

    /// <summary>Mouse wheel turn this frame, in notches (positive = away from the user, scrolling up).</summary>
    public static float MouseScroll => mouseScroll;
    static float mouseScroll;

    /// <summary>Left button held this frame (also on the frame it went down).</summary>
    public static bool MouseHeld => mouseHeld;
    public static bool MouseDown => mouseDown;
    public static bool MouseUp => mouseUp;

    public static bool GetKey(Key key) => keyHeld[(int)key];
    public static bool GetKeyDown(Key key) => keyDown[(int)key];
    public static bool GetKeyUp(Key key) => keyUp[(int)key];

    /// <summary>The device's back key this frame (Escape on the desktop).</summary>
    public static bool BackPressed => keyDown[(int)Key.Escape];

    /// <summary>Characters typed this frame.</summary>
    public static ReadOnlySpan<char> TypedText => typed.AsSpan(0, typedCount);

    public static bool TryGetTouchByFinger(int fingerId, out Touch touch)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].FingerId == fingerId) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }

    internal static void Reset()
    {
        touchCount = 0;
        mouseHeld = mouseDown = mouseUp = false;
        mouseScroll = 0;
        mousePosition = default;
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp);
        typedCount = 0;
        HasTouchscreen = false;
        InputFeed.Reset();
    }

    internal static void BeginFrame()
    {
        InputFeed.Apply(touches, ref touchCount, ref mouseHeld, ref mouseDown, ref mouseUp, ref mousePosition,
            keyHeld, keyDown, keyUp, typed, ref typedCount);
        mouseScroll = InputFeed.TakeScroll();
    }

    internal static void EndFrame() { }
}

/// <summary>
/// Raw input events from a backend (the desktop window, the headless host), collected between frames.
/// Button and key transitions are queued and applied one per frame and per button, so a press and a
/// release that arrive together are seen as a press in one frame and a release in the next. Main loop only.
/// </summary>
public static class InputFeed
{
    struct Finger
    {
        public int Id;
        public Vector2 Position, LastPosition;
        public bool Began, Ended, Moved, Alive;
    }

    const int KeyCount = Input.KeyCount;
    const int MaxQueued = 32;
    const int MouseButtonCode = -1;

    static readonly Finger[] fingers = new Finger[Input.MaxTouches];
    static int fingerCount;
    static Vector2 mouse;
    static bool mouseHeld;
    static readonly bool[] keyHeld = new bool[KeyCount];
    // Queued transitions: code (-1 = left mouse button, else a key) and the new state.
    static readonly (int code, bool pressed)[] queue = new (int, bool)[MaxQueued];
    static int queued;
    static readonly bool[] handledThisFrame = new bool[KeyCount + 1];
    static readonly char[] text = new char[64];
    static int textCount;

    internal static void Reset()
    {
        fingerCount = 0;
        mouse = default;
        mouseHeld = false;
        scroll = 0;
        Array.Clear(keyHeld);
        queued = 0;
        textCount = 0;
    }

    public static void FingerDown(int id, Vector2 position)
    {
        int i = Find(id);
        if (i >= 0 && !fingers[i].Ended) { FingerMove(id, position); return; }
        if (fingerCount == fingers.Length) return;
        fingers[fingerCount++] = new Finger { Id = id, Position = position, LastPosition = position, Began = true, Alive = true };
    }

    public static void FingerMove(int id, Vector2 position)
    {
        int i = Find(id);
        if (i < 0 || fingers[i].Ended) return;
        if (fingers[i].Position != position) fingers[i].Moved = true;
        fingers[i].Position = position;
    }

    public static void FingerUp(int id, Vector2 position)
    {
        int i = Find(id);
        if (i < 0) return;
        fingers[i].Position = position;
        fingers[i].Ended = true;
    }

    public static void MouseMove(Vector2 position) => mouse = position;

    /// <summary>The wheel turned by this many notches (positive = away from the user).</summary>
    public static void MouseWheel(float notches) => scroll += notches;

    static float scroll;

    internal static float TakeScroll()
    {
        float s = scroll;
        scroll = 0;
        return s;
    }

    public static void MouseButton(bool pressed) => Enqueue(MouseButtonCode, pressed);

    public static void KeyPressed(Key key) => Enqueue((int)key, true);

    public static void KeyReleased(Key key) => Enqueue((int)key, false);

    public static void Text(char c)
    {
        if (textCount < text.Length) text[textCount++] = c;
    }

    static void Enqueue(int code, bool pressed)
    {
        if (queued < MaxQueued) queue[queued++] = (code, pressed);
    }

    static int Find(int id)
    {
        for (int i = 0; i < fingerCount; i++) if (fingers[i].Id == id) return i;
        return -1;
    }

    internal static void Apply(Touch[] touches, ref int touchCount, ref bool mouseHeldOut, ref bool mouseDown, ref bool mouseUp,
        ref Vector3 mousePosition, bool[] held, bool[] down, bool[] up, char[] typed, ref int typedCount)
    {
        // Fingers that ended last frame are gone now.
        int write = 0;
        for (int i = 0; i < fingerCount; i++)
            if (fingers[i].Alive) fingers[write++] = fingers[i];
        fingerCount = write;

        touchCount = 0;
        for (int i = 0; i < fingerCount; i++)
        {
            ref var f = ref fingers[i];
            TouchPhase phase;
            if (f.Began) { phase = TouchPhase.Began; f.Began = false; f.Moved = false; }
            else if (f.Ended) { phase = TouchPhase.Ended; f.Alive = false; }
            else if (f.Moved) { phase = TouchPhase.Moved; f.Moved = false; }
            else phase = TouchPhase.Stationary;
            touches[touchCount++] = new Touch(f.Id, phase, f.Position, f.Position - f.LastPosition);
            f.LastPosition = f.Position;
        }
        mousePosition = new Vector3(mouse, 0);

        mouseDown = mouseUp = false;
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(handledThisFrame);
        int keep = 0;
        for (int i = 0; i < queued; i++)
        {
            var (code, pressed) = queue[i];
            int slot = code + 1;
            if (handledThisFrame[slot]) { queue[keep++] = queue[i]; continue; }
            if (code == MouseButtonCode)
            {
                if (pressed == mouseHeld) continue;
                handledThisFrame[slot] = true;
                mouseHeld = pressed;
                if (pressed) mouseDown = true; else mouseUp = true;
            }
            else
            {
                if (pressed == keyHeld[code]) continue;
                handledThisFrame[slot] = true;
                keyHeld[code] = pressed;
                if (pressed) down[code] = true; else up[code] = true;
            }
        }
        queued = keep;
        mouseHeldOut = mouseHeld;
        Array.Copy(keyHeld, held, held.Length);

        typedCount = Math.Min(textCount, typed.Length);
        Array.Copy(text, typed, typedCount);
        textCount = 0;
    }
}
