using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>
/// Routes fingers (or the mouse, as finger -1) to touchable objects: a new finger is given to the object
/// under it, found by ray casts against 3D and 2D colliders; a finger sweeping over a shape picks it up.
/// One per scene; it can be switched off as a whole (level transitions, the reward book opening).
/// </summary>
public class MultiTouchInputManager : Behaviour
{
    public const string ShapeTag = "Shape";
    const float RayLength = 100f;

    public bool hasTouchscreen;
    public bool support2DColliders;
    public bool support3DColliders = true;
    public Camera? currentCamera;
    public bool touchesDisabled;
    // Sized for ten fingers and the mouse at once, so the first touch of a scene allocates nothing.
    public readonly Dictionary<int, SceneObject> touchedObjects = new(11);

    /// <summary>
    /// Large targets: a finger that lands on nothing touchable takes the nearest piece whose outline is within this
    /// distance, in ground units. The game's screen is 8 units tall: on a 10.1-inch 16:10 tablet (136 mm tall) a unit
    /// is 17.0 mm, at 16:9 (126 mm) 15.7 mm. The narrowest piece (the half disc, 0.6 across) then offers
    /// 0.6 + 2 · 0.36 = 1.32 units: 22.4 mm at 16:10, 20.8 mm at 16:9, at least the 20 mm a small finger needs.
    /// </summary>
    public const float LargeTargetReach = 0.36f;
    /// <summary>Tap-to-move: a press whose finger stayed within this share of the screen's height of where it came down is a tap.</summary>
    public const float TapSlopShare = 0.03f;

    MultiTouchObject? tapSelected;

    /// <summary>Tap-to-move: the object a tap selected, which the next tap on a place sends there; null when none.</summary>
    public MultiTouchObject? TapSelected => tapSelected.IsAlive() && tapSelected!.IsActiveAndEnabled ? tapSelected : null;

    readonly List<RaycastHit2D> hits2D = new();
    readonly List<(RaycastHit2D hit, int order, bool hasRenderer)> sorted2D = new();

    protected override void OnStart()
    {
        hasTouchscreen = Input.HasTouchscreen;
        currentCamera ??= Camera.Main;
    }

    public void SetCamera(Camera camera) => currentCamera = camera;
    public void EnableAllTouches() => touchesDisabled = false;
    public void DisableAllTouches() => touchesDisabled = true;

    public SceneObject? GetTouchedObject(int fingerId) => touchedObjects.TryGetValue(fingerId, out var o) ? o : null;

    /// <summary>Called when a touch-down found no 2D object (for derived managers).</summary>
    public virtual void OtherTouchDown2D(Vector3 screenPos, int fingerId) { }

    /// <summary>Called at every touch-down that cast a 3D ray (for derived managers).</summary>
    public virtual void OtherTouchDown3D(Vector3 screenPos, int fingerId) { }

    /// <summary>Before the frame's physics, so an object given a finger this frame already follows it in this frame's steps.</summary>
    protected override void OnEarlyUpdate()
    {
        if (touchesDisabled) return;
        if (hasTouchscreen)
        {
            if (Input.TouchCount == 0) { touchedObjects.Clear(); return; }
            var touches = Input.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                var p = new Vector3(t.Position, 0);
                if (t.Phase == TouchPhase.Began) TouchDown(p, t.FingerId);
                else if (t.Phase == TouchPhase.Moved) TouchMove(p, t.FingerId);
            }
            return;
        }
        var mouse = Input.MousePosition;
        if (Input.MouseDown) TouchDown(mouse, MultiTouchObject.MouseFingerId);
        if (Input.MouseHeld) TouchMove(mouse, MultiTouchObject.MouseFingerId);
        if (Input.MouseUp) touchedObjects.Clear();
    }

    public void TouchDown(Vector3 p, int id)
    {
        if (currentCamera == null) return;
        // A finger that lands on a button of the interface belongs to the interface, not to what lies under it.
        if (UISystem.IsPointerOverUI(new Vector2(p.X, p.Y))) return;
        MultiTouchObject? q = null;
        int s = -1;
        var ray = currentCamera.ScreenPointToRay(p);
        if (support3DColliders)
        {
            if (Physics.Raycast(ray, out var hit, RayLength))
            {
                q = TouchableOf(hit);
                var own = hit.Collider.SceneObject;
                if (own.GetComponent<Renderer>() == null)
                    s = own.GetComponentInChildren<Renderer>()?.SortingOrder ?? -1;
            }
            if (q == null && AccessibilitySettings.LargeTargets) q = NearestWithinReach(p);
            OtherTouchDown3D(p, id);
        }
        if (support2DColliders)
        {
            hits2D.Clear();
            Physics2D.GetRayIntersectionAll(ray, float.PositiveInfinity, Physics.AllLayers, hits2D);
            SortByRenderOrder();
            foreach (var (hit, order, hasRenderer) in sorted2D)
            {
                if (q != null && (!hasRenderer || order < s))
                {
                    TryAddNewTouch(id, q);
                    return;
                }
                var candidate = hit.Collider!.SceneObject.GetComponentInParent<MultiTouchObject>();
                if (candidate != null && !candidate.IsLock && candidate.Enabled)
                {
                    TryAddNewTouch(id, candidate);
                    return;
                }
            }
            OtherTouchDown2D(p, id);
        }
        if (q != null) TryAddNewTouch(id, q);
        else if (AccessibilitySettings.TapToMove && TapSelected is { } selected && !selected.IsPressed) selected.OnTapPlace(p);
    }

    /// <summary>Records which finger holds the object (unless either is taken already) and hands it the finger.</summary>
    public void TryAddNewTouch(int id, MultiTouchObject obj)
    {
        if (!touchedObjects.ContainsKey(id) && !touchedObjects.ContainsValue(obj.SceneObject))
            touchedObjects[id] = obj.SceneObject;
        // Touching another object puts the selected one down.
        if (tapSelected != null && tapSelected != obj) ClearTapSelection();
        obj.router = this;
        obj.NewTouch(id);
    }

    /// <summary>
    /// Large targets: the touchable object nearest to the finger's point among those that may be taken from around
    /// them, if its outline is within <see cref="LargeTargetReach"/>; objects a finger already holds, locked or
    /// switched off ones are left out.
    /// </summary>
    MultiTouchObject? NearestWithinReach(Vector3 screenPoint)
    {
        var camera = currentCamera!;
        var forward = camera.Transform.Forward;
        MultiTouchObject? best = null;
        float bestDistance = LargeTargetReach;
        var all = MultiTouchObject.Reachable;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var candidate = all[i];
            if (!candidate.IsAlive()) { all.RemoveAt(i); continue; }
            if (!candidate.IsActiveAndEnabled || candidate.IsLock || candidate.IsPressed) continue;
            float depth = Vector3.Dot(candidate.Transform.Position - camera.Transform.Position, forward);
            if (depth <= 0f) continue;
            var point = camera.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, depth));
            float distance = candidate.DistanceOutside(point);
            if (distance > bestDistance) continue;
            bestDistance = distance;
            best = candidate;
        }
        return best;
    }

    /// <summary>
    /// Tap-to-move: a finger was lifted from an object it held. A tap (the finger stayed put) selects the object, or puts
    /// it down when it was the selection already as the press began; a drag ends any selection of it.
    /// </summary>
    internal void FingerLifted(MultiTouchObject obj, float travelPixels, bool wasSelected)
    {
        if (!AccessibilitySettings.TapToMove) return;
        bool tap = travelPixels <= TapSlopShare * Math.Max(1, Screen.Height);
        if (!tap || wasSelected)
        {
            if (tapSelected == obj) ClearTapSelection();
            return;
        }
        if (tapSelected == obj || !obj.CanBeTapSelected) return;
        ClearTapSelection();
        tapSelected = obj;
        obj.OnTapSelected();
    }

    /// <summary>Tap-to-move: there is no selection any more (the one there was is told).</summary>
    public void ClearTapSelection()
    {
        var previous = tapSelected;
        tapSelected = null;
        if (previous.IsAlive()) previous!.OnTapDeselected();
    }

    /// <summary>A finger sweeping over a shape picks it up, unless it already holds one.</summary>
    public void TouchMove(Vector3 p, int id)
    {
        if (touchedObjects.TryGetValue(id, out var held) && held.IsAlive() && held.CompareTag(ShapeTag)) return;
        if (!support3DColliders || currentCamera == null) return;
        if (UISystem.IsPointerOverUI(new Vector2(p.X, p.Y))) return;
        var ray = currentCamera.ScreenPointToRay(p);
        if (!Physics.Raycast(ray, out var hit, RayLength)) return;
        var hitObject = hit.SceneObject;
        if (!hitObject.CompareTag(ShapeTag)) return;
        var candidate = hitObject.GetComponent<MultiTouchObject>();
        if (candidate == null) return;
        touchedObjects[id] = candidate.SceneObject;
        if (tapSelected != null && tapSelected != candidate) ClearTapSelection();
        candidate.router = this;
        candidate.NewTouch(id);
    }

    static MultiTouchObject? TouchableOf(RaycastHit hit) => hit.SceneObject.GetComponent<MultiTouchObject>();

    void SortByRenderOrder()
    {
        sorted2D.Clear();
        foreach (var h in hits2D)
        {
            var o = h.Collider!.SceneObject;
            var r = o.GetComponent<Renderer>() ?? o.GetComponentInChildren<Renderer>();
            var entry = (h, r?.SortingOrder ?? 0, r != null);
            // Insertion sort: higher order first, colliders without a renderer last.
            int i = sorted2D.Count;
            sorted2D.Add(entry);
            while (i > 0 && Before(entry, sorted2D[i - 1])) { sorted2D[i] = sorted2D[i - 1]; i--; }
            sorted2D[i] = entry;
        }
    }

    static bool Before((RaycastHit2D hit, int order, bool hasRenderer) a, (RaycastHit2D hit, int order, bool hasRenderer) b)
    {
        if (a.hasRenderer != b.hasRenderer) return a.hasRenderer;
        return a.hasRenderer && a.order > b.order;
    }
}
