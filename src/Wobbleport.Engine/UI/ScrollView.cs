using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// A vertical list that scrolls: its element is the viewport, which clips what it shows (drawing and
/// pointer hits), and <see cref="Content"/> is a child anchored to the viewport's top whose anchored y is
/// the scroll offset (0 = top). A drag anywhere on it (rows included: a press on a row that moves beyond
/// the drag threshold becomes a scroll and the row gets no click) moves the content; past the ends it
/// stretches and springs back; after a release it glides on and slows down. Give the viewport a graphic
/// (it may be transparent) so presses between rows land on it.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler
{
    bool dragging;
    float dragStartOffset, lastOffset;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The scrolled child (see <see cref="CreateContent"/>).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Keeps gliding after a release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>How fast an overscroll springs back (higher is faster).</summary>
    public float Springiness { get; set; } = 12f;

    /// <summary>Scroll speed in canvas units per second (positive shows what lies further down).</summary>
    public float Velocity { get; set; }

    public bool IsDragging => dragging;

    internal override void OnAttached()
    {
        RectTransform = RectTransform.Of(SceneObject);
        RectTransform.scrollView = this;
    }

    /// <summary>Makes the content: a child anchored across the top, with a vertical layout that fits its height to the rows.</summary>
    public VerticalLayout CreateContent(string name = "Content")
    {
        var rt = RectTransform.Create(name, Transform);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        Content = rt;
        var layout = rt.SceneObject.AddComponent<VerticalLayout>();
        layout.FitToContent = true;
        return layout;
    }

    /// <summary>How far the content is scrolled down from the top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            var p = Content.AnchoredPosition;
            if (p.Y != value) Content.AnchoredPosition = new Vector2(p.X, value);
        }
    }

    /// <summary>The largest offset without overscroll.</summary>
    public float MaxOffset => Content == null ? 0 : MathF.Max(0, Content.Size.Y - RectTransform.Size.Y);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get { float max = MaxOffset; return max <= 0 ? 1 : 1 - MathUtil.Clamp01(ScrollOffset / max); }
        set { Velocity = 0; ScrollOffset = (1 - MathUtil.Clamp01(value)) * MaxOffset; }
    }

    void IDragHandler.OnDragPointerDown(PointerEvent e) => Velocity = 0;

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        Velocity = 0;
        dragStartOffset = lastOffset = ScrollOffset;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!dragging || Content == null) return;
        float scale = RectTransform.pixelScale > 1e-6f ? RectTransform.pixelScale : 1f;
        float raw = dragStartOffset + (e.Position.Y - e.PressPosition.Y) / scale;
        float max = MaxOffset, view = RectTransform.Size.Y;
        float offset = raw < 0 ? -RubberBand(-raw, view) : raw > max ? max + RubberBand(raw - max, view) : raw;
        ScrollOffset = offset;
        float dt = Time.DeltaTime;
        if (dt > 0) Velocity = Velocity * 0.5f + (offset - lastOffset) / dt * 0.5f;
        lastOffset = offset;
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
        dragging = false;
        if (!Inertia) Velocity = 0;
    }

    protected override void OnDisabled()
    {
        dragging = false;
        Velocity = 0;
    }

    bool TryGetWheelFocus()
    {
        if (!RectTransform.TryGetScreenRect(out var rect)) return false;
        var m = Input.MousePosition;
        return rect.Contains(new Vector2(m.X, m.Y));
    }

    static float RubberBand(float over, float view)
    {
        if (view <= 0) return 0;
        return (1f - 1f / (over * 0.55f / view + 1f)) * view;
    }

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 80f;

    protected override void OnUpdate()
    {
        if (dragging || Content == null) return;
        float dt = Time.DeltaTime;
        if (Input.MouseScroll != 0 && TryGetWheelFocus())
        {
            Velocity = 0;
            ScrollOffset = Math.Clamp(ScrollOffset - Input.MouseScroll * WheelStep, 0, MaxOffset);
            return;
        }
        float offset = ScrollOffset, max = MaxOffset;
        if (offset < 0 || offset > max)
        {
            float target = offset < 0 ? 0 : max;
            float k = 1f - MathF.Exp(-Springiness * dt);
            float next = offset + (target - offset) * k;
            if (MathF.Abs(next - target) < 0.5f) next = target;
            Velocity = 0;
            ScrollOffset = next;
            return;
        }
        if (Velocity == 0) return;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f) { Velocity = 0; return; }
        ScrollOffset = offset + Velocity * dt;
    }
}
