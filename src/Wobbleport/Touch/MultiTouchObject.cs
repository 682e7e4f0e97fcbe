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
        pressStart = lastTouchPosition;
        pressTravel = 0f;
        selectedAtPress = IsTapSelected;
        Notify(OnDown);
        OnTouchDown();
    }

    /// <summary>Follows the finger before the frame's physics (a derived object that overrides this calls the base first).</summary>
    protected override void OnEarlyUpdate()
    {
        if (!pressed || isLock) return;
        if (ReadFinger())
        {
            pressTravel = MathF.Max(pressTravel, Vector2.Distance(new Vector2(lastTouchPosition.X, lastTouchPosition.Y), new Vector2(pressStart.X, pressStart.Y)));
            TouchPressed();
            return;
        }
        TouchUp();
        // The finger was lifted (not a press cancelled by the game): the router may take it for a tap.
        router?.FingerLifted(this, pressTravel, selectedAtPress);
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

    // ------------------------------------------------------------------ large targets and tap-to-move

    /// <summary>The touch router that handed this object its last finger (taps are reported to it).</summary>
    internal MultiTouchInputManager? router;
    Vector3 pressStart;
    float pressTravel;
    bool selectedAtPress;

    /// <summary>The farthest the finger has gone from where it came down, in pixels, during the current (or last) press.</summary>
    public float PressTravel => pressTravel;

    /// <summary>
    /// Large targets: how far a point of the object's own plane (a horizontal one for a camera looking straight down)
    /// lies outside what the finger may take, 0 on the object. Objects a finger must land on answer +∞, as here.
    /// </summary>
    public virtual float DistanceOutside(Vector3 point) => float.PositiveInfinity;

    /// <summary>Whether a finger landing beside the object may take it (see <see cref="DistanceOutside"/>); read when it is switched on.</summary>
    protected virtual bool ReachableFromAround => false;

    /// <summary>Tap-to-move: whether a tap may select the object now, to send it where the next tap lands.</summary>
    public virtual bool CanBeTapSelected => false;

    /// <summary>Tap-to-move: the object is the selection now.</summary>
    public virtual void OnTapSelected() { }

    /// <summary>Tap-to-move: the object is no longer the selection (another one was touched, it was put down, it arrived).</summary>
    public virtual void OnTapDeselected() { }

    /// <summary>Tap-to-move: a finger came down on a place (no object there) while this object is the selection; its screen point.</summary>
    public virtual void OnTapPlace(Vector3 screenPoint) { }

    /// <summary>True while the object is the tap-to-move selection of its router.</summary>
    public bool IsTapSelected => router != null && router.TapSelected == this;

    /// <summary>Tap-to-move: gives up the selection (the object was put down, fell, arrived); nothing when it is not the selection.</summary>
    public void EndTapSelection()
    {
        if (IsTapSelected) router!.ClearTapSelection();
    }

    /// <summary>Objects that a finger landing beside them may take, while they are switched on.</summary>
    internal static readonly List<MultiTouchObject> Reachable = new(16);

    protected override void OnEnabled()
    {
        if (ReachableFromAround && !Reachable.Contains(this)) Reachable.Add(this);
    }

    protected override void OnDisabled()
    {
        Reachable.Remove(this);
        EndTapSelection();
    }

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
            return WorldPointAt(cam, lastTouchPosition);
        }
    }

    /// <summary>
    /// The point under a screen point at the object's distance along the camera's view (for a camera looking straight
    /// down, on the horizontal plane at the object's height), seen from <see cref="forceCamera"/> or the main camera.
    /// </summary>
    public Vector3 WorldPointAt(Vector3 screenPoint)
    {
        var cam = forceCamera ?? Camera.Main;
        return cam == null ? Vector3.Zero : WorldPointAt(cam, screenPoint);
    }

    Vector3 WorldPointAt(Camera cam, Vector3 screenPoint)
    {
        float depth = MathF.Abs(Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward));
        return cam.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, depth));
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
