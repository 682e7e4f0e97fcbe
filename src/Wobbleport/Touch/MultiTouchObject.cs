using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>Called with the touched object at touch-down, at every held frame, or at release.</summary>
public delegate void StatusUpdateTouch(MultiTouchObject touchedObject);

/// <summary>
/// Something a child can touch. The scene's <see cref="MultiTouchInputManager"/> hands it a finger; from then on
/// it follows that finger itself every frame until the finger is lifted, independently of other fingers.
/// The mouse is finger -1. The finger is read before the frame's physics steps (the early update).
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

    /// <summary>
    /// A finger takes the object (called by the touch manager). A finger that is already gone when it is first read
    /// (it went down and up between two frames) is no touch at all: neither the down nor the up side runs, so a
    /// button acting on release never fires for a touch that never went down.
    /// </summary>
    public void NewTouch(int fingerId)
    {
        if ((pressed && !IsMultiToucheable) || isLock) return;
        currentFingerId = fingerId;
        if (!ReadFinger())
        {
            pressed = false;
            return;
        }
        pressed = true;
        Notify(OnDown);
        OnTouchDown();
    }

    /// <summary>Follows the finger before the frame's physics (a derived object that overrides this calls the base first).</summary>
    protected override void OnEarlyUpdate()
    {
        if (!pressed || isLock) return;
        if (ReadFinger()) TouchPressed();
        else TouchUp();
    }

    /// <summary>Reads the object's finger: true while it is on the screen (its point is then in <see cref="lastTouchPosition"/>).</summary>
    bool ReadFinger()
    {
        if (currentFingerId == MouseFingerId)
        {
            lastTouchPosition = Input.MousePosition;
            return Input.MouseHeld;
        }
        Vector3 position = Vector3.Zero;
        if (Input.TryGetTouchByFinger(currentFingerId, out var touch)) position = new Vector3(touch.Position, 0);
        if (position.LengthSquared() < 1e-10f) return false;
        lastTouchPosition = position;
        return true;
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
    /// The finger's point in the world, seen from the object's camera (<see cref="forceCamera"/>, else the main one):
    /// the point under the finger at the object's distance along the camera's view (for a camera looking straight
    /// down, the horizontal plane at the object's height). For an object with a 2D collider: an orthographic camera's
    /// conversion of the screen point, or with a perspective camera the point of the object's plane (its z) under the
    /// finger.
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            var cam = forceCamera ?? Camera.Main;
            if (cam == null) return Vector3.Zero;
            if (GetComponent<Collider2D>() != null)
            {
                if (cam.Orthographic)
                {
                    var p = cam.ScreenToWorldPoint(lastTouchPosition);
                    if (Log.Verbose) Log.Debug($"MultiTouchObject : world point {p}");
                    return p;
                }
                var ray = cam.ScreenPointToRay(lastTouchPosition);
                float z = Transform.Position.Z;
                if (MathF.Abs(ray.Direction.Z) < 1e-6f) return new Vector3(ray.Origin.X, ray.Origin.Y, z);
                float along = (z - ray.Origin.Z) / ray.Direction.Z;
                return ray.Origin + ray.Direction * along;
            }
            float depth = MathF.Abs(Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward));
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
