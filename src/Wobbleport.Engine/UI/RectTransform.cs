using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// The layout rectangle of a UI element, in the units of its canvas (for an overlay canvas, reference
/// pixels before the canvas scale). Anchors are fractions of the parent's rectangle; the element's size is
/// the anchored span of the parent plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchors' reference point.
/// <para>
/// It works on top of the object's <see cref="Transform"/>: the pivot of the rectangle is the transform's
/// local position, and the layout writes that position whenever the anchored position, the anchors or the
/// parent's size change. Moves made straight on the transform (a tween setting <c>Position</c> or
/// <c>LocalPosition</c>) are taken into the anchored position, so they stay on screen and survive a resize
/// of the screen. Rotation and scale are the transform's own, applied about the pivot.
/// </para>
/// A rectangle whose parent has none (the canvas's own) is not placed by anchors: its transform places it.
/// Attaching a rectangle puts the object at its anchors' reference point.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 sizeDelta = new(100, 100);
    Vector2 anchoredPosition;
    Vector2 syncedLocal;

    // Parent look-up cache (rectangles are attached rarely; the version tells when to look again).
    static int attachVersion;
    Transform? cachedParentTransform;
    RectTransform? cachedParent;
    int cachedVersion = -1;

    // Parts of the same object, registered when they attach.
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal LayoutGroup? layoutGroup;
    internal Selectable? selectable;
    internal ScrollView? scrollView;
    internal RectMask? mask;
    internal Canvas? canvas;

    /// <summary>The size as of the last layout pass (the traversal's cache).</summary>
    internal Vector2 laidSize;

    /// <summary>Pixels on screen per canvas unit at this element, as of the last layout pass.</summary>
    internal float pixelScale = 1f;

    /// <summary>Whether the groups above let this element be used, as of the last layout pass.</summary>
    internal bool groupInteractable = true;

    /// <summary>Where this element sits in the layout pass's node list (valid when the stamp is the pass's).</summary>
    internal int nodeIndex, nodeStamp;

    /// <summary>When set, layout groups leave this element alone.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Creates a new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent)
        => new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>The rectangle of the object, attached when missing.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    internal override void OnAttached()
    {
        attachVersion++;
        var lp = Transform.LocalPosition;
        if (Parent != null)
        {
            var r = AnchorReference();
            Transform.LocalPosition = new Vector3(r, lp.Z);
            syncedLocal = r;
        }
        else
        {
            syncedLocal = new Vector2(lp.X, lp.Y);
            anchoredPosition = syncedLocal;
        }
    }

    protected override void OnDestroyed() => attachVersion++;

    // ------------------------------------------------------------------ properties

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin == value) return; Absorb(); anchorMin = value; Reapply(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax == value) return; Absorb(); anchorMax = value; Reapply(); }
    }

    /// <summary>The point of the rectangle, as fractions of its size, that sits at the transform's position and that rotation and scale turn about.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot == value) return; Absorb(); pivot = value; Reapply(); }
    }

    /// <summary>The size added to the anchored span of the parent (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value) return; Absorb(); sizeDelta = value; Reapply(); }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return anchoredPosition; }
        set { Absorb(); anchoredPosition = value; Reapply(); }
    }

    /// <summary>The current size in canvas units (computed from the parent chain, so it is right before the first layout too).</summary>
    public Vector2 Size => SizeWith(ParentSize());

    /// <summary>The rectangle in the element's own local space (the pivot is the origin).</summary>
    public UIRect Rect
    {
        get
        {
            var s = Size;
            return new UIRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size, keeping the anchors (the size is the plain size when both anchors are equal).</summary>
    public void SetSize(Vector2 size)
    {
        var span = ParentSize() * (anchorMax - anchorMin);
        SizeDelta = size - span;
    }

    /// <summary>Both anchors at one point of the parent (fractions), with the pivot there too, a size and an offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        Absorb();
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        Reapply();
    }

    /// <summary>Fills the parent, less the margins (left, right, top, bottom in parent units).</summary>
    public void Stretch(Padding margins = default)
    {
        Absorb();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        sizeDelta = new Vector2(-(margins.Left + margins.Right), -(margins.Top + margins.Bottom));
        anchoredPosition = new Vector2((margins.Left - margins.Right) * 0.5f, (margins.Bottom - margins.Top) * 0.5f);
        Reapply();
    }

    /// <summary>The four corners of the rectangle in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
    }

    /// <summary>The rectangle as it was on screen at the last layout pass (bounding box, pixels from the bottom-left); false when it was not drawn.</summary>
    public bool TryGetScreenRect(out UIRect rect) => UISystem.TryGetScreenRect(this, out rect);

    // ------------------------------------------------------------------ layout

    /// <summary>The parent's rectangle, or null for the canvas's own.</summary>
    internal RectTransform? Parent
    {
        get
        {
            var pt = Transform.Parent;
            if (pt != cachedParentTransform || cachedVersion != attachVersion)
            {
                cachedParentTransform = pt;
                cachedVersion = attachVersion;
                cachedParent = pt?.SceneObject.GetComponent<RectTransform>();
            }
            return cachedParent is { IsDestroyed: false } ? cachedParent : null;
        }
    }

    Vector2 ParentSize() => Parent?.Size ?? Vector2.Zero;

    internal Vector2 SizeWith(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>Where the pivot goes, in the parent's local space, for a zero anchored position.</summary>
    Vector2 AnchorReference()
    {
        var p = Parent;
        if (p == null) return Vector2.Zero;
        var ps = p.Size;
        return AnchorReference(ps, p.pivot);
    }

    Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var frac = anchorMin + (anchorMax - anchorMin) * pivot;
        return -parentPivot * parentSize + parentSize * frac;
    }

    /// <summary>Takes a move made on the transform since the rectangle last placed it into the anchored position.</summary>
    internal void Absorb()
    {
        var lp = Transform.LocalPosition;
        if (lp.X != syncedLocal.X || lp.Y != syncedLocal.Y)
        {
            anchoredPosition += new Vector2(lp.X - syncedLocal.X, lp.Y - syncedLocal.Y);
            syncedLocal = new Vector2(lp.X, lp.Y);
        }
    }

    void Reapply()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        var p = Parent;
        if (p != null) Place(p.Size, p.pivot);
        else SyncRoot();
        // Children anchored to this rectangle follow at once, so builders can read positions right away.
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponent<RectTransform>()?.Reapply();
    }

    void SyncRoot()
    {
        // A root rectangle is placed by its transform; keep the anchored position equal to it.
        var lp = Transform.LocalPosition;
        syncedLocal = new Vector2(lp.X, lp.Y);
        anchoredPosition = syncedLocal;
    }

    /// <summary>Writes the transform's local position from the anchors (the layout pass calls it top-down).</summary>
    void Place(Vector2 parentSize, Vector2 parentPivot)
    {
        Absorb();
        var want = AnchorReference(parentSize, parentPivot) + anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        syncedLocal = want;
    }

    /// <summary>The layout pass: size from the parent's laid size, then the position.</summary>
    internal void ApplyLayout(RectTransform? parent)
    {
        if (parent != null)
        {
            laidSize = SizeWith(parent.laidSize);
            Place(parent.laidSize, parent.pivot);
        }
        else
        {
            laidSize = sizeDelta;
            SyncRoot();
        }
    }

    /// <summary>Set by layout groups: anchors at one point, the size and the position, without re-placing children (the pass does that next).</summary>
    internal void SetDriven(Vector2 anchor, Vector2 size, Vector2 position)
    {
        Absorb();
        anchorMin = anchorMax = anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>Set by a layout group that fits its own height or width to its children; the pass places it again.</summary>
    internal void SetDrivenSizeDelta(Vector2 value) => sizeDelta = value;

    /// <summary>Set by the canvas that owns this rectangle.</summary>
    internal void SetCanvasDriven(Vector2 size)
    {
        if (anchorMin == Vector2.Zero && anchorMax == Vector2.Zero && pivot == new Vector2(0.5f) && sizeDelta == size) return;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = size;
        Reapply();
    }

    internal void Register(Graphic g)
    {
        if (graphic != null && graphic != g && !graphic.IsDestroyed)
        {
            Log.Warning($"RectTransform : '{Name}' has a {graphic.GetType().Name} already; its {g.GetType().Name} is not drawn");
            return;
        }
        graphic = g;
    }

    internal void Register(Selectable s)
    {
        if (selectable != null && selectable != s && !selectable.IsDestroyed)
        {
            Log.Warning($"RectTransform : '{Name}' has a {selectable.GetType().Name} already; its {s.GetType().Name} gets no pointer state");
            return;
        }
        selectable = s;
    }
}
