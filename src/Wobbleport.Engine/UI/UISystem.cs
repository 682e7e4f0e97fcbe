/*
 * Keeps the enabled canvases and turns their element trees into one flat, back-to-front array of
 * nodes, which hit testing, coordinate queries and drawing all read. RefreshLayout sorts the
 * canvases and Visit walks each tree, writing a node per element that reaches the screen; queries
 * first call EnsureLaidOut, so the array belongs to the current frame. ProcessPointer lays out
 * again when there is pointer work, then drives Begin, Move and End over a fixed table of pointer
 * slots, and Call delivers the resulting events to components. CollectDrawList walks the same
 * nodes forward, where Hit walks them backward, so what is drawn last is hit first. All state is
 * static and unlocked, so calls have to come from one thread.
 */
using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Layout, pointer events and drawing data of the UI canvases.
/// <para>
/// Layout (after the late updates, and before the pointer events of a frame that has pointer input) walks
/// every enabled root canvas, back to front (world-space canvases, then overlay canvases, each by sorting
/// order, then in the order they were enabled), and each canvas's active elements in hierarchy order:
/// rectangles are sized and placed, layout groups place their children, labels are laid out, and every
/// element's screen quad, group opacity and pointer rules are recorded.
/// </para>
/// <para>
/// Pointer events (before the components' updates): the mouse's left button (pointer id -1) and each
/// finger hit-test the recorded graphics from the top-most down; the hit graphic's nearest
/// <see cref="IPointerHandler"/> (on its object or above) gets down, drag, up and click, and the nearest
/// <see cref="IDragHandler"/> may take the press over as a drag. Then the focused text field takes the keys.
/// </para>
/// </summary>
public static class UISystem
{
    /// <summary>
    /// One element as the last layout pass saw it. P0 to P3 are the screen positions of the local
    /// corners (X, Y), (XMax, Y), (XMax, YMax) and (X, YMax), in that order; Map, InsideQuad and
    /// the u/v solving all depend on it.
    /// </summary>
    internal struct Node
    {
        public RectTransform Rect;
        public Canvas Canvas;
        public UIRect Local;
        public Vector2 P0, P1, P2, P3;
        /// <summary>
        /// PixelScale is screen pixels per local unit, used to turn radii, offsets and font sizes
        /// into pixels.
        /// </summary>
        public float Alpha, PixelScale;
        public bool Interactable, Blocks, Clipped;
        public UIRect Clip;
    }

    /// <summary>
    /// What an element inherits from those above it. It is passed by value, so a change made in
    /// Visit reaches the element's descendants but not its siblings.
    /// </summary>
    struct VisitState
    {
        public float Alpha;
        public bool Interactable, Blocks, Clipped, HasVisual;
        public UIRect Clip;
        /// <summary>
        /// Extra transform applied after the element's world matrix for the press feedback; it is
        /// only read when HasVisual is set.
        /// </summary>
        public Matrix4x4 Visual;
    }

    /// <summary>
    /// One tracked press. Active lasts from Begin to End, while Seen means the pointer was handled
    /// in the latest ProcessPointer, so a slot that has just ended can still be found until the
    /// next call.
    /// </summary>
    struct PointerState
    {
        public int Id;
        public bool Active, Dragging, Over, OverUI, Seen;
        public Component? Press, Drag;
        public Vector2 PressPosition, LastPosition;
    }

    static readonly List<Canvas> canvases = new(8);
    /// <summary>
    /// Scratch list of RefreshLayout, kept as a field so that sorting does not allocate a new list
    /// per pass; it is empty between passes.
    /// </summary>
    static readonly List<Canvas> ordered = new(8);
    static Node[] nodes = new Node[256];
    static int nodeCount;
    /// <summary>
    /// Number of the current pass, copied to each recorded element as nodeStamp. An element left
    /// out of the newest pass keeps an older stamp, which shows that its nodeIndex is stale.
    /// </summary>
    static int layoutStamp;
    /// <summary>
    /// Frame of the last pass; -1 makes the next query lay out again.
    /// </summary>
    static long laidOutFrame = -1;
    static readonly PointerState[] pointers = new PointerState[Input.MaxTouches + 2];
    static Canvas? currentCanvas;
    static Camera? currentCamera;

    /// <summary>Measures text for labels; the desktop backend installs its own with <see cref="UseTextMeasurer"/>.</summary>
    public static ITextMeasurer TextMeasurer { get; private set; } = HeadlessTextMeasurer.Instance;

    /// <summary>How far (pixels) a press must move before a drag handler takes it over.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The text field that has the focus, if any.</summary>
    public static TextInput? FocusedInput { get; private set; }

    /// <summary>Installs the text measurer (kept across engine resets, like the audio backend).</summary>
    public static void UseTextMeasurer(ITextMeasurer measurer) => TextMeasurer = measurer ?? HeadlessTextMeasurer.Instance;

    /// <summary>
    /// Empties the canvases, nodes and pointer slots and drops the focus without calling Blur.
    /// layoutStamp keeps counting, and with nodeCount at 0 the index check rejects elements that
    /// still carry the latest stamp.
    /// </summary>
    internal static void Reset()
    {
        canvases.Clear();
        ordered.Clear();
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0;
        laidOutFrame = -1;
        Array.Clear(pointers);
        FocusedInput = null;
        DragThreshold = 10f;
        TextMeasurer = HeadlessTextMeasurer.Instance;
        currentCanvas = null;
        currentCamera = null;
    }

    internal static void Register(Canvas c)
    {
        // Registering twice keeps the first place in the list, which decides the order among
        // canvases that sort equal.
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    internal static void SetFocus(TextInput input)
    {
        if (FocusedInput == input) return;
        var old = FocusedInput;
        // The new field is stored before the old one is blurred: ClearFocus only clears a field
        // that is still the focused one, so a ClearFocus for the old field during Blur cannot wipe
        // out the new focus.
        FocusedInput = input;
        old?.Blur();
    }

    internal static void ClearFocus(TextInput input)
    {
        if (FocusedInput == input) FocusedInput = null;
    }

    // ================================================================== layout

    internal static void Layout() => RefreshLayout();

    /// <summary>Runs the layout pass now (builders that read screen rectangles in the frame they made them).</summary>
    public static void ForceLayout() => RefreshLayout();

    static void RefreshLayout()
    {
        // The frame is marked before the walk, so a query made by code running inside the pass
        // does not start a second pass through EnsureLaidOut.
        laidOutFrame = Time.FrameCount;
        layoutStamp++;
        // Clearing the used entries releases the references to elements that may since have been
        // destroyed, while the array itself keeps its grown size.
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0;

        // Back to front: world-space canvases, then overlay ones; by sorting order; stable.
        ordered.Clear();
        // Insertion sort: each canvas slides down past those it must precede. Before is strict, so
        // equals keep their order: sorting orders 0, 5, 0 of one render mode become 0, 0, 5, with
        // the first 0 still in front.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = ordered.Count;
            ordered.Add(c);
            while (j > 0 && Before(c, ordered[j - 1])) { ordered[j] = ordered[j - 1]; j--; }
            ordered[j] = c;
        }

        for (int i = 0; i < ordered.Count; i++)
        {
            var canvas = ordered[i];
            // Nested canvases are skipped here because they are not roots; a walk starts only at a
            // root.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // The canvas is fitted to the screen before its camera is read and its tree visited,
            // since each element is laid out from its parent down.
            canvas.ApplyScreen();
            currentCanvas = canvas;
            currentCamera = canvas.ViewCamera;
            var st = new VisitState { Alpha = 1, Interactable = true, Blocks = true, Visual = Matrix4x4.Identity };
            Visit(canvas.RectTransform, null, st);
        }
        currentCanvas = null;
        currentCamera = null;
        ordered.Clear();
    }

    static bool Before(Canvas a, Canvas b)
    {
        int wa = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa < wb;
        return a.SortingOrder < b.SortingOrder;
    }

    /// <summary>
    /// Lays out one element, records its node and then visits its children. The order matters: a
    /// parent's size, placement and inherited state must be final before a child uses them, and
    /// recording the parent first puts it behind its children.
    /// </summary>
    static void Visit(RectTransform rt, RectTransform? parent, VisitState st)
    {
        rt.ApplyLayout(parent);

        var g = rt.group;
        if (g != null && g.IsActiveAndEnabled)
        {
            // Ignoring parents restarts from the neutral values before this group's own are
            // applied. Otherwise alphas multiply, so 0.5 inside 0.5 gives 0.25, and a single false
            // above switches interaction or blocking off for the whole branch.
            if (g.IgnoreParentGroups) { st.Alpha = 1; st.Interactable = true; st.Blocks = true; }
            st.Alpha *= MathUtil.Clamp01(g.Alpha);
            st.Interactable &= g.Interactable;
            st.Blocks &= g.BlocksRaycasts;
        }
        rt.groupInteractable = st.Interactable;

        var lg = rt.layoutGroup;
        if (lg != null && lg.IsActiveAndEnabled) lg.Arrange(rt);

        var size = rt.laidSize;
        var pivot = rt.Pivot;
        // Local coordinates have their origin at the pivot: a 200 x 100 element with pivot (0.5,
        // 0.5) gets the rectangle (-100, -50, 200, 100).
        var local = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var m = rt.Transform.LocalToWorld;

        // Press feedback: a pressed control and its children draw a little smaller, about its centre.
        var sel = rt.selectable;
        if (sel != null && sel.PressedScale != 1f && sel.IsPressed)
        {
            // The centre is first taken through any scaling already inherited, because the new
            // scale is multiplied on after it. With a scale of 0.9, a corner 100 units from the
            // centre ends up 90 units from it. World matrices are untouched, so only the recorded
            // screen quad shrinks.
            var c = Vector3.Transform(new Vector3(local.Center, 0), m);
            if (st.HasVisual) c = Vector3.Transform(c, st.Visual);
            var press = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(sel.PressedScale) * Matrix4x4.CreateTranslation(c);
            st.Visual = st.HasVisual ? st.Visual * press : press;
            st.HasVisual = true;
        }

        bool visible = true;
        Vector2 p0 = default, p1 = default, p2 = default, p3 = default;
        // The &= operator does not short-circuit, so each corner is projected; one failing corner
        // makes the whole element count as not visible.
        visible &= ToScreen(new Vector3(local.X, local.Y, 0), m, st, out p0);
        visible &= ToScreen(new Vector3(local.XMax, local.Y, 0), m, st, out p1);
        visible &= ToScreen(new Vector3(local.XMax, local.YMax, 0), m, st, out p2);
        visible &= ToScreen(new Vector3(local.X, local.YMax, 0), m, st, out p3);

        // The scale is measured along the left edge, or along the bottom edge when the height is
        // practically zero: 50 units drawn over 100 pixels give 2. An element that is not visible,
        // or has no size, keeps its previous value.
        float ps = rt.pixelScale;
        if (visible)
        {
            if (local.Height > 1e-6f) ps = Vector2.Distance(p0, p3) / local.Height;
            else if (local.Width > 1e-6f) ps = Vector2.Distance(p0, p1) / local.Width;
            rt.pixelScale = ps;
        }

        if (rt.graphic is Label label && label.IsActiveAndEnabled)
        {
            // Labels are laid out even when not visible. The owning field scrolls afterwards
            // because that step follows the fresh line layout.
            label.EnsureLayout(size.X, size.Y);
            label.owner?.UpdateScroll();
        }

        if (visible)
        {
            if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            // Index and stamp are the element's way back to its node, and the queries by
            // RectTransform check both before using them.
            rt.nodeIndex = nodeCount;
            rt.nodeStamp = layoutStamp;
            nodes[nodeCount++] = new Node
            {
                Rect = rt, Canvas = currentCanvas!, Local = local, P0 = p0, P1 = p1, P2 = p2, P3 = p3,
                Alpha = st.Alpha, PixelScale = ps, Interactable = st.Interactable, Blocks = st.Blocks,
                Clipped = st.Clipped, Clip = st.Clip,
            };
        }

        // Runs after the node was stored, so a mask, scroll view or text field clips its
        // descendants and not itself.
        bool clips = (rt.mask != null && rt.mask.IsActiveAndEnabled) || (rt.scrollView != null && rt.scrollView.IsActiveAndEnabled)
            || (rt.selectable is TextInput ti && ti.IsActiveAndEnabled);
        if (clips && visible)
        {
            // The clip is an axis-aligned box, so a rotated mask clips to the bounds of its quad.
            // Nested clips can only shrink: Intersect gives a zero size when they do not overlap.
            var box = Bounds(p0, p1, p2, p3);
            st.Clip = st.Clipped ? UIRect.Intersect(st.Clip, box) : box;
            st.Clipped = true;
        }

        var children = rt.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            // A child without an enabled RectTransform ends the walk of its branch, so elements
            // below it get no node.
            var crt = o.GetComponent<RectTransform>();
            if (crt == null || !crt.Enabled) continue;
            Visit(crt, rt, st);
        }
    }

    /// <summary>
    /// Projects a local point to screen pixels and returns whether it can be shown. On an overlay
    /// canvas the world x and y already are pixels; otherwise a camera is needed, and the point
    /// must lie further away than half its near clip distance.
    /// </summary>
    static bool ToScreen(Vector3 local, in Matrix4x4 m, in VisitState st, out Vector2 screen)
    {
        var w = Vector3.Transform(local, m);
        if (st.HasVisual) w = Vector3.Transform(w, st.Visual);
        var cam = currentCamera;
        if (currentCanvas!.RenderMode == CanvasRenderMode.ScreenOverlay) { screen = new Vector2(w.X, w.Y); return true; }
        if (cam == null) { screen = default; return false; }
        var s = cam.WorldToScreenPoint(w);
        screen = new Vector2(s.X, s.Y);
        return s.Z > cam.NearClip * 0.5f;
    }

    static UIRect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        => UIRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));

    /// <summary>Screen point of a local point of a node (bilinear in the node's quad: exact for flat canvases).</summary>
    static Vector2 Map(in Node n, float x, float y)
    {
        // u and v are the fractions across and up the rectangle: for X = -100 and a width of 200,
        // x = 0 gives 0.5. They are not clamped, so a point outside the rectangle is extrapolated,
        // and a side without size maps to its start.
        float u = n.Local.Width > 1e-6f ? (x - n.Local.X) / n.Local.Width : 0;
        float v = n.Local.Height > 1e-6f ? (y - n.Local.Y) / n.Local.Height : 0;
        var bottom = n.P0 + (n.P1 - n.P0) * u;
        var top = n.P3 + (n.P2 - n.P3) * u;
        return bottom + (top - bottom) * v;
    }

    static bool EnsureLaidOut()
    {
        // One pass per frame is enough for queries, so a change made after it shows up only after
        // ForceLayout or the next pass.
        if (laidOutFrame != Time.FrameCount) RefreshLayout();
        return true;
    }

    internal static bool TryGetScreenRect(RectTransform rt, out UIRect rect)
    {
        EnsureLaidOut();
        // The stamp, the index range and the identity of the stored element must all agree. An
        // element that was inactive or off camera in the latest pass fails here, and the caller
        // gets false with an empty rectangle.
        if (rt.nodeStamp != layoutStamp || rt.nodeIndex >= nodeCount || nodes[rt.nodeIndex].Rect != rt) { rect = default; return false; }
        ref var n = ref nodes[rt.nodeIndex];
        rect = Bounds(n.P0, n.P1, n.P2, n.P3);
        return true;
    }

    /// <summary>The local point of an element under a screen point, from the last layout pass; false when the element was not on screen.</summary>
    public static bool ScreenToLocalPoint(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        EnsureLaidOut();
        if (rt.nodeStamp != layoutStamp || rt.nodeIndex >= nodeCount || nodes[rt.nodeIndex].Rect != rt) return false;
        ref var n = ref nodes[rt.nodeIndex];
        // Solves d = u * e1 + v * e2 by cross products. With P0 (100, 100), P1 (300, 100), P3
        // (100, 200) and the point (150, 150), det is 20000, u is 5000 / 20000 = 0.25 and v is
        // 10000 / 20000 = 0.5. A quad collapsed to a line has no solution and returns false.
        var e1 = n.P1 - n.P0;
        var e2 = n.P3 - n.P0;
        float det = Cross(e1, e2);
        if (MathF.Abs(det) < 1e-9f) return false;
        var d = screen - n.P0;
        float u = Cross(d, e2) / det, v = Cross(e1, d) / det;
        local = new Vector2(n.Local.X + u * n.Local.Width, n.Local.Y + v * n.Local.Height);
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ================================================================== hit testing

    /// <summary>Index of the top-most node whose graphic takes the pointer at the point, or -1.</summary>
    static int Hit(Vector2 p)
    {
        // Walks from the last node drawn to the first. Activity is read live, because a handler
        // may have disabled the element since the layout. Interactable is not tested: a graphic in
        // a non-interactable group still stops the pointer.
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            var g = n.Rect.graphic;
            if (g == null || !g.RaycastTarget || !n.Blocks || !g.IsActiveAndEnabled || !n.Rect.IsActiveAndEnabled) continue;
            if (n.Clipped && !n.Clip.Contains(p)) continue;
            if (!InsideQuad(p, n.P0, n.P1, n.P2, n.P3)) continue;
            if (g is Image { Shape: ImageShape.Circle } && !InsideEllipse(p, n)) continue;
            return i;
        }
        return -1;
    }

    static bool InsideQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Each cross product tells on which side of an edge the point lies. All of one sign means
        // inside, whichever way the quad winds, so mirrored elements work too; points on an edge
        // count as inside. A quad shrunk to a point would give only zeros, hence the length
        // checks.
        float c0 = Cross(b - a, p - a), c1 = Cross(c - b, p - b), c2 = Cross(d - c, p - c), c3 = Cross(a - d, p - d);
        bool allPos = c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0;
        bool allNeg = c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0;
        return (allPos || allNeg) && (b - a).LengthSquared() > 0 && (d - a).LengthSquared() > 0;
    }

    static bool InsideEllipse(Vector2 p, in Node n)
    {
        var e1 = n.P1 - n.P0;
        var e2 = n.P3 - n.P0;
        float det = Cross(e1, e2);
        if (MathF.Abs(det) < 1e-9f) return false;
        var d = p - n.P0;
        // Offsets from the centre in units of the full sides, so the edge lies at 0.5 and its
        // square is 0.25. A corner gives 0.25 + 0.25 = 0.5 and is outside; a stretched circle is
        // tested as an ellipse.
        float u = Cross(d, e2) / det - 0.5f, v = Cross(e1, d) / det - 0.5f;
        return u * u + v * v <= 0.25f;
    }

    /// <summary>True when a UI graphic that takes the pointer lies under the screen point (pixels from the bottom-left).</summary>
    public static bool IsPointerOverUI(Vector2 screenPos)
    {
        EnsureLaidOut();
        return Hit(screenPos) >= 0;
    }

    /// <summary>True when the finger (or the mouse, -1) is over a UI graphic that takes the pointer this frame.</summary>
    public static bool IsFingerOverUI(int fingerId)
    {
        // A pointer handled this frame answers from its slot; otherwise the current position is
        // hit-tested now. A finger that is not touching gives false.
        int i = Find(fingerId);
        if (i >= 0 && pointers[i].Seen) return pointers[i].OverUI;
        if (fingerId == PointerEvent.MouseId)
        {
            var mp = Input.MousePosition;
            return IsPointerOverUI(new Vector2(mp.X, mp.Y));
        }
        return Input.TryGetTouchByFinger(fingerId, out var t) && IsPointerOverUI(t.Position);
    }

    /// <summary>The object of the top-most UI graphic that takes the pointer at the screen point, or null.</summary>
    public static SceneObject? HitTest(Vector2 screenPos)
    {
        EnsureLaidOut();
        int i = Hit(screenPos);
        return i < 0 ? null : nodes[i].Rect.SceneObject;
    }

    // ================================================================== pointer events

    internal static void ProcessPointer()
    {
        bool mouse = Input.MouseDown || Input.MouseHeld || Input.MouseUp;
        bool any = mouse || Input.TouchCount > 0;
        // A slot still active counts as pointer work even without input, so that the loop for
        // vanished presses below gets to cancel it.
        for (int i = 0; i < pointers.Length && !any; i++) any = pointers[i].Active;
        for (int i = 0; i < pointers.Length; i++) pointers[i].Seen = false;

        if (any)
        {
            RefreshLayout();
            var mp = Input.MousePosition;
            var mpos = new Vector2(mp.X, mp.Y);
            // Down and up are tested separately, so a click that starts and ends within one frame
            // gets both Begin and End.
            if (Input.MouseDown) Begin(PointerEvent.MouseId, mpos);
            else if (Input.MouseHeld) Move(PointerEvent.MouseId, mpos);
            if (Input.MouseUp) End(PointerEvent.MouseId, mpos, cancelled: false);

            var touches = Input.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                switch (t.Phase)
                {
                    case TouchPhase.Began: Begin(t.FingerId, t.Position); break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary: Move(t.FingerId, t.Position); break;
                    case TouchPhase.Ended: End(t.FingerId, t.Position, cancelled: false); break;
                    case TouchPhase.Canceled: End(t.FingerId, t.Position, cancelled: true); break;
                }
            }

            // A press whose pointer vanished without an end (a scene change, a lost finger) is cancelled.
            for (int i = 0; i < pointers.Length; i++)
            {
                ref var p = ref pointers[i];
                if (p.Active && !p.Seen) End(p.Id, p.LastPosition, cancelled: true);
            }
        }

        // Read after the pointer events, so a press of this frame has already moved or dropped the
        // focus before keys are handed out.
        var focused = FocusedInput;
        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled) { focused.Blur(); FocusedInput = null; }
            else
            {
                try { focused.ProcessKeys(); }
                catch (Exception e) { Log.Error($"TextInput on '{focused.Name}' failed while typing: {e}"); }
            }
        }
    }

    static int Find(int id)
    {
        for (int i = 0; i < pointers.Length; i++)
            if (pointers[i].Id == id && (pointers[i].Active || pointers[i].Seen)) return i;
        return -1;
    }

    static int Slot(int id)
    {
        // Reuses the pointer's own slot, else takes one that is neither active nor seen this
        // frame, so the result of a pointer that just ended is not overwritten. Returns -1 when
        // all are taken, and Begin then ignores the press.
        int i = Find(id);
        if (i >= 0) return i;
        for (i = 0; i < pointers.Length; i++)
            if (!pointers[i].Active && !pointers[i].Seen) { pointers[i] = new PointerState { Id = id }; return i; }
        return -1;
    }

    /// <summary>The nearest running component of the type on the object or above it.</summary>
    static Component? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Checked after FindHandler has picked the nearest handler, not during its search: a control
    /// in a non-interactable group therefore swallows the press instead of passing it to a handler
    /// above. groupInteractable comes from the last layout.
    /// </summary>
    static bool Usable(Component? c)
    {
        if (c == null || !c.IsActiveAndEnabled) return false;
        var rt = c.SceneObject.GetComponent<RectTransform>();
        return rt == null || rt.groupInteractable;
    }

    static Component? PressHandlerAt(int hit) => hit < 0 ? null : FindHandler<IPointerHandler>(nodes[hit].Rect.SceneObject);

    /// <summary>
    /// Starts a press: a press still open under the same id is cancelled first, then the handlers
    /// under the point are chosen and kept until End, wherever the pointer moves.
    /// </summary>
    static void Begin(int id, Vector2 pos)
    {
        int slot = Slot(id);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        if (p.Active) End(id, p.LastPosition, cancelled: true);
        p = new PointerState { Id = id, Seen = true, Active = true, PressPosition = pos, LastPosition = pos };
        int hit = Hit(pos);
        p.OverUI = hit >= 0;
        if (hit >= 0)
        {
            var obj = nodes[hit].Rect.SceneObject;
            var press = FindHandler<IPointerHandler>(obj);
            var drag = FindHandler<IDragHandler>(obj);
            p.Press = Usable(press) ? press : null;
            p.Drag = Usable(drag) ? drag : null;
        }
        p.Over = p.Press != null;

        var focused = FocusedInput;
        // Pressing anything but the focused field, empty space included, takes its focus away.
        if (focused != null && p.Press != focused) focused.Blur();

        var e = new PointerEvent(id, pos, pos, Vector2.Zero, true);
        // Both handlers are copied out before the first call, so the second still gets its event
        // if the first one changes the slot.
        var dragHandler = p.Drag;
        var pressHandler = p.Press;
        if (dragHandler != null) Call(dragHandler, 0, e);
        if (pressHandler != null) Call(pressHandler, 10, e);
    }

    static void Move(int id, Vector2 pos)
    {
        int slot = Find(id);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        p.Seen = true;
        if (!p.Active) return;
        var delta = pos - p.LastPosition;
        int hit = Hit(pos);
        p.OverUI = hit >= 0;

        if (p.Press != null && !p.Press.IsActiveAndEnabled) p.Press = null;
        if (p.Drag != null && !p.Drag.IsActiveAndEnabled) { p.Drag = null; p.Dragging = false; }

        // The distance is measured from the press position, not per frame: with a threshold of 10,
        // two steps of 6 pixels in one direction start a drag, while exactly 10 does not.
        if (!p.Dragging && p.Drag != null && Vector2.Distance(pos, p.PressPosition) > DragThreshold)
        {
            p.Dragging = true;
            var press = p.Press;
            // A separate press handler is released with an up event marked as not over, and
            // dropping it rules out a later click. If one component handles both, it gets no up
            // event here and simply goes on as the drag handler.
            if (press != null && press != p.Drag)
            {
                p.Press = null;
                Call(press, 11, new PointerEvent(id, pos, p.PressPosition, delta, false));
            }
            Call(p.Drag!, 1, new PointerEvent(id, pos, p.PressPosition, delta, true));
        }

        if (p.Dragging)
        {
            // Also runs in the frame the drag began, so OnBeginDrag is followed at once by OnDrag
            // when the pointer moved.
            if (delta != Vector2.Zero && p.Drag != null) Call(p.Drag, 2, new PointerEvent(id, pos, p.PressPosition, delta, true));
        }
        else if (p.Press != null)
        {
            bool over = PressHandlerAt(hit) == p.Press;
            // A still pointer sends an event only when the hover state flips, for instance when
            // the control moves away beneath it.
            if (delta != Vector2.Zero || over != p.Over)
            {
                p.Over = over;
                Call(p.Press, 13, new PointerEvent(id, pos, p.PressPosition, delta, over));
            }
        }
        p.LastPosition = pos;
    }

    static void End(int id, Vector2 pos, bool cancelled)
    {
        int slot = Find(id);
        if (slot < 0) return;
        ref var p = ref pointers[slot];
        p.Seen = true;
        int hit = Hit(pos);
        p.OverUI = hit >= 0;
        if (!p.Active) return;
        // The slot is closed and its handlers copied out before any call, so code run by a handler
        // no longer finds the press active. Seen stays true, which keeps OverUI readable for the
        // rest of the frame.
        p.Active = false;
        var delta = pos - p.LastPosition;
        p.LastPosition = pos;
        var press = p.Press;
        var drag = p.Drag;
        bool dragging = p.Dragging;
        p.Press = p.Drag = null;
        p.Dragging = false;

        if (dragging)
        {
            if (drag != null && drag.IsActiveAndEnabled) Call(drag, 3, new PointerEvent(id, pos, p.PressPosition, delta, true));
            return;
        }
        if (press == null || !press.IsActiveAndEnabled) return;
        bool over = PressHandlerAt(hit) == press;
        var e = new PointerEvent(id, pos, p.PressPosition, delta, over);
        Call(press, 11, e);
        // Up comes first and may disable the component, hence the second check. A click needs the
        // release over the same handler; a cancelled press gets the up event alone.
        if (over && !cancelled && press.IsActiveAndEnabled) Call(press, 12, e);
    }

    /// <summary>Delivers one event; a failing handler is logged and the others still run.</summary>
    static void Call(Component c, int what, PointerEvent e)
    {
        try
        {
            // The codes are private to the callers: 0 to 3 go to the drag interface and 10 to 13
            // to the press interface, so the component passed must implement the matching one.
            switch (what)
            {
                case 0: ((IDragHandler)c).OnDragPointerDown(e); break;
                case 1: ((IDragHandler)c).OnBeginDrag(e); break;
                case 2: ((IDragHandler)c).OnDrag(e); break;
                case 3: ((IDragHandler)c).OnEndDrag(e); break;
                case 10: ((IPointerHandler)c).OnPointerDown(e); break;
                case 11: ((IPointerHandler)c).OnPointerUp(e); break;
                case 12: ((IPointerHandler)c).OnPointerClick(e); break;
                case 13: ((IPointerHandler)c).OnPointerDrag(e); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}' failed in a pointer event: {ex}");
        }
    }

    // ================================================================== drawing data

    /// <summary>
    /// Fills <paramref name="items"/> (cleared first) with what the enabled canvases show, back to front, in
    /// screen pixels (see <see cref="UIDrawItem"/>). Allocates nothing once the list has grown to size.
    /// Uses the layout of the current frame (laid out now when the frame had none yet).
    /// </summary>
    public static void CollectDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        EnsureLaidOut();
        for (int i = 0; i < nodeCount; i++)
        {
            ref var n = ref nodes[i];
            var g = n.Rect.graphic;
            if (g == null || !g.IsActiveAndEnabled || n.Alpha <= 0.001f) continue;
            if (n.Clipped)
            {
                var box = Bounds(n.P0, n.P1, n.P2, n.P3);
                // Drops elements that lie wholly outside their clip or whose clip is empty; boxes
                // that merely touch it stay. Partly covered ones are kept, with the clip passed
                // along in the item.
                if (n.Clip.Width <= 0 || n.Clip.Height <= 0 || box.X > n.Clip.XMax || box.XMax < n.Clip.X || box.Y > n.Clip.YMax || box.YMax < n.Clip.Y) continue;
            }
            // The graphic's own tinter wins; failing that, a selectable on the same element tints
            // it unless it names an explicit target. White leaves the colour as it is.
            var tinter = g.tinter ?? (n.Rect.selectable is { HasExplicitTarget: false } s ? s : null);
            var tint = tinter != null && !tinter.IsDestroyed ? tinter.CurrentTint : Color.White;
            if (g is Image image) EmitImage(items, n, image, tint);
            else if (g is Label label) EmitLabel(items, n, label, tint);
        }
    }

    /// <summary>
    /// Builds the parts common to all items, mapping the corners of a local rectangle through the
    /// node's quad so that rotation, perspective and press scaling carry over.
    /// </summary>
    static UIDrawItem Base(in Node n, UIDrawKind kind, UIRect r)
    {
        return new UIDrawItem
        {
            Kind = kind,
            BottomLeft = Map(n, r.X, r.Y),
            BottomRight = Map(n, r.XMax, r.Y),
            TopRight = Map(n, r.XMax, r.YMax),
            TopLeft = Map(n, r.X, r.YMax),
            HasClip = n.Clipped,
            ClipRect = n.Clip,
            Canvas = n.Canvas,
            WorldSpace = n.Canvas.RenderMode == CanvasRenderMode.WorldSpace,
            Uv = new Vector4(0, 0, 1, 1),
        };
    }

    static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    static void EmitImage(List<UIDrawItem> items, in Node n, Image image, Color tint)
    {
        image.DrawnRect(n.Local, out var drawn, out var uv);
        if (drawn.Width <= 0 || drawn.Height <= 0) return;
        var color = Faded(image.Color * tint, n.Alpha);
        // An image with a transparent fill is still emitted when it has a shadow or an outline to
        // show.
        if (color.A <= 0.001f && image.ShadowColor.A <= 0 && image.OutlineWidth <= 0) return;
        var item = Base(n, UIDrawKind.Quad, drawn);
        float ps = n.PixelScale;
        item.Color = color;
        item.Texture = image.Texture;
        item.Uv = uv;
        if (image.Shape == ImageShape.Circle) item.Shape = UIShape.Circle;
        else if (image.CornerRadius > 0) { item.Shape = UIShape.RoundedRectangle; item.CornerRadius = image.CornerRadius * ps; }
        if (image.ShadowColor.A > 0)
        {
            // The shadow follows only the tint's alpha and keeps its own hue, while the outline
            // below takes the full tint.
            item.ShadowColor = Faded(image.ShadowColor, n.Alpha * tint.A);
            item.ShadowOffset = image.ShadowOffset * ps;
            item.ShadowSoftness = MathF.Max(0, image.ShadowSoftness * ps);
        }
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
        {
            item.OutlineColor = Faded(image.OutlineColor * tint, n.Alpha);
            item.OutlineWidth = image.OutlineWidth * ps;
        }
        items.Add(item);
    }

    static void EmitLabel(List<UIDrawItem> items, in Node n, Label label, Color tint)
    {
        var lines = label.LaidLines;
        var r = n.Local;
        float top = label.BlockTop(r);
        float step = label.LineStep, lh = label.LineHeight;
        var color = Faded(label.Color * tint, n.Alpha);
        float fontPx = label.ResolvedFontSize * n.PixelScale;
        string text = label.Text;
        var input = label.owner;
        // A label can have an owner without being its TextLabel; only the TextLabel shows the
        // selection and the caret.
        bool ownField = input != null && !input.IsDestroyed && input.TextLabel == label;
        if (ownField && input!.HasSelection && input.IsFocused)
        {
            // The selection's highlight, behind the text.
            var selection = Faded(input.SelectionColor, n.Alpha);
            for (int i = 0; i < lines.Count; i++)
            {
                if (!input.SelectionOnLine(i, out float x0, out float x1)) continue;
                float lineTop = top - i * step;
                var item = Base(n, UIDrawKind.Quad, new UIRect(x0, lineTop - lh, x1 - x0, lh));
                item.Color = selection;
                items.Add(item);
            }
        }
        if (color.A > 0.001f)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                // An empty line emits nothing but still counts in the index, so the lines after it
                // keep their places.
                if (line.Length == 0) continue;
                float lineTop = top - i * step;
                float x = label.LineX(r, line.Width);
                var item = Base(n, UIDrawKind.Text, new UIRect(x, lineTop - lh, line.Width, lh));
                item.Color = color;
                // Items share the whole string and point into it by start and length, which avoids
                // allocating a substring per line.
                item.Text = text;
                item.TextStart = line.Start;
                item.TextLength = line.Length;
                item.Font = label.Font;
                item.FontSize = fontPx;
                items.Add(item);
            }
        }

        if (ownField && input!.CaretVisible && input.CaretBox(out float cx, out float ctop))
        {
            // The caret width is given in pixels, so it is divided by the scale that the mapping
            // will apply again: 2 pixels at scale 0.5 become 4 units, drawn 2 pixels wide.
            float w = n.PixelScale > 1e-6f ? input.CaretWidth / n.PixelScale : input.CaretWidth;
            var item = Base(n, UIDrawKind.Quad, new UIRect(cx - w * 0.5f, ctop - lh, w, lh));
            item.Color = Faded(input.CaretColor ?? label.Color, n.Alpha);
            items.Add(item);
        }
    }
}
