using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>Called with the touched object at touch-down, at every held frame, or at release.</summary>
public delegate void StatusUpdateTouch(MultiTouchObject touchedObject);

/// <summary>
/// Something a child can touch. The scene's <see cref="MultiTouchInputManager"/> hands it a finger; from then on
/// it follows that finger itself every frame until the finger is lifted, independently of other fingers.
/// The mouse is finger -1.
/// </summary>
public class MultiTouchObject : Behaviour
{
    public const int MouseFingerId = -1;

    public Camera? forceCamera;
    public int currentFingerId = MouseFingerId;
    public bool pressed;
    public Vector3 lastTouchPosition;
    public readonly List<StatusUpdateTouch> OnDown = new();
    public readonly List<StatusUpdateTouch> OnPress = new();
    public readonly List<StatusUpdateTouch> OnUp = new();
    public bool isLock;
    bool multiToucheable;

    public int FingerId => currentFingerId;
    public Vector3 ScreenPosition => lastTouchPosition;

    /// <summary>When true a second finger may take over an object that is already held.</summary>
    public bool IsMultiToucheable
    {
        get => multiToucheable;
        set => multiToucheable = value;
    }

    /// <summary>Setting false while pressed releases the object; setting true does nothing.</summary>
    public bool IsPressed
    {
        get => pressed;
        set
        {
            if (!value && pressed) TouchUp();
        }
    }

    /// <summary>Unlocking releases a running press first; locking keeps the press but freezes it.</summary>
    public bool IsLock
    {
        get => isLock;
        set
        {
            if (!value) IsPressed = false;
            isLock = value;
        }
    }

    public void CancelTouch() => IsPressed = false;

    /// <summary>A finger takes the object (called by the touch manager).</summary>
    public void NewTouch(int fingerId)
    {
        if ((pressed && !IsMultiToucheable) || isLock) return;
        currentFingerId = fingerId;
        pressed = true;
        UpdatePress(isTouchDown: true);
        if (!pressed) return;
        Notify(OnDown);
        OnTouchDown();
    }

    protected override void OnUpdate()
    {
        if (pressed && !isLock) UpdatePress(isTouchDown: false);
    }

    void UpdatePress(bool isTouchDown)
    {
        if (currentFingerId == MouseFingerId)
        {
            pressed = Input.MouseHeld;
            lastTouchPosition = Input.MousePosition;
            if (pressed)
            {
                if (!isTouchDown) TouchPressed();
                return;
            }
        }
        else
        {
            Vector3 position = Vector3.Zero;
            if (Input.TryGetTouchByFinger(currentFingerId, out var touch)) position = new Vector3(touch.Position, 0);
            if (position.LengthSquared() >= 1e-10f)
            {
                lastTouchPosition = position;
                if (!isTouchDown) TouchPressed();
                return;
            }
        }
        TouchUp();
    }

    /// <summary>Release: <see cref="OnTouchUp"/>, not pressed any more, then the up observers.</summary>
    public void TouchUp()
    {
        OnTouchUp();
        pressed = false;
        Notify(OnUp);
    }

    /// <summary>A held frame: the press observers, then <see cref="OnTouchPressed"/>.</summary>
    public void TouchPressed()
    {
        Notify(OnPress);
        OnTouchPressed();
    }

    public virtual void OnTouchDown() { }
    public virtual void OnTouchPressed() { }
    public virtual void OnTouchUp() { }

    /// <summary>
    /// The finger's point in the world: for an object with a 2D collider, the orthographic main camera's
    /// conversion of the screen point; otherwise the point on the horizontal plane at the object's height,
    /// seen from the object's camera (for a camera looking straight down).
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            if (GetComponent<Collider2D>() != null)
            {
                var main = Camera.Main;
                if (main != null && main.Orthographic)
                {
                    var p = main.ScreenToWorldPoint(lastTouchPosition);
                    if (Log.Verbose) Log.Debug($"MultiTouchObject : world point {p}");
                    return p;
                }
                Log.Error("TODO : implement with 2d raycast");
                return Vector3.Zero;
            }
            var cam = forceCamera ?? Camera.Main;
            if (cam == null) return Vector3.Zero;
            float depth = MathF.Abs(Transform.Position.Y - cam.Transform.Position.Y);
            return cam.ScreenToWorldPoint(new Vector3(lastTouchPosition.X, lastTouchPosition.Y, depth));
        }
    }

    /// <summary>True when a 20-unit ray from the object's camera through the finger's point hits this object.</summary>
    public bool IsCursorStillOver()
    {
        var cam = forceCamera ?? Camera.Main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(lastTouchPosition);
        hits.Clear();
        Physics.RaycastAll(ray, 20f, Physics.DefaultRaycastLayers, hits);
        foreach (var hit in hits)
            if (hit.SceneObject == SceneObject || hit.Collider.SceneObject == SceneObject) return true;
        return false;
    }

    static readonly List<RaycastHit> hits = new();

    public void AddObserverDownComplete(StatusUpdateTouch observer) => Replace(OnDown, observer);
    public void AddObserverPress(StatusUpdateTouch observer) => Replace(OnPress, observer);
    public void AddObserverUpComplete(StatusUpdateTouch observer) => Replace(OnUp, observer);

    static void Replace(List<StatusUpdateTouch> list, StatusUpdateTouch observer)
    {
        list.Clear();
        list.Add(observer);
    }

    void Notify(List<StatusUpdateTouch> observers)
    {
        for (int i = 0; i < observers.Count; i++) observers[i](this);
    }
}
