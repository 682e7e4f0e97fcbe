using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// A line left behind by a moving object: the object's world position is recorded once per frame (when it
/// has moved at least <see cref="MinVertexDistance"/>), each point lives <see cref="Time"/> seconds, and the
/// line is drawn as a flat ribbon of <see cref="WidthMultiplier"/> world units lying in the horizontal plane
/// (seen from above), in its material, tinted by a colour that goes from <see cref="StartColor"/> at the
/// head to <see cref="EndColor"/> at the tail. Points are kept in a fixed ring; recording allocates nothing.
/// The trail starts empty whenever its object becomes active. Points stay where they were laid when the
/// object is re-parented or detached.
/// </summary>
public sealed class TrailLine : Renderer
{
    /// <summary>One recorded point: where and when it was laid, and the line's length up to it.</summary>
    public struct TrailPoint
    {
        public Vector3 Position;
        public float BirthTime;
        public float Distance;
    }

    TrailPoint[] ring = new TrailPoint[128];
    int head, count;
    float totalDistance;
    Bounds bounds;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 1.5f;
    /// <summary>A new point is laid once the object is this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>Width of the ribbon in world units.</summary>
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>When false no new points are laid (the old ones still age out).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The most points kept; setting it clears the line.</summary>
    public int Capacity
    {
        get => ring.Length;
        set { ring = new TrailPoint[Math.Max(2, value)]; Clear(); }
    }

    public int PointCount => count;

    /// <summary>Length of the line from its oldest point to its head, in world units.</summary>
    public float Length => count == 0 ? 0f : totalDistance - Oldest.Distance;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public TrailPoint GetPoint(int index) => ring[(head - count + index + ring.Length * 2) % ring.Length];

    TrailPoint Oldest => GetPoint(0);

    /// <summary>Total distance laid since the trail started (texture coordinates along the line use it).</summary>
    public float TotalDistance => totalDistance;

    /// <summary>
    /// World box around the recorded points and the object, grown by half the width on every axis.
    /// </summary>
    public override Bounds Bounds => bounds;

    public void Clear()
    {
        head = 0;
        count = 0;
        totalDistance = 0;
        bounds = new Bounds(SceneObject != null ? Transform.Position : Vector3.Zero, new Vector3(WidthMultiplier));
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Clear();
        Record(global::Wobbleport.Engine.Time.Now, force: true);
        EffectsSystem.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EffectsSystem.Remove(this);
    }

    internal void Step()
    {
        float now = global::Wobbleport.Engine.Time.Now;
        // Drop points that lived out their time (always keep the newest one as the line's anchor).
        while (count > 1 && now - Oldest.BirthTime > Time) count--;
        if (Emitting) Record(now, force: false);
        RecomputeBounds();
    }

    void Record(float now, bool force)
    {
        var p = Transform.Position;
        if (!force && count > 0)
        {
            var last = ring[(head - 1 + ring.Length) % ring.Length];
            float d = Vector3.Distance(p, last.Position);
            if (d < MinVertexDistance) return;
            totalDistance += d;
        }
        ring[head] = new TrailPoint { Position = p, BirthTime = now, Distance = totalDistance };
        head = (head + 1) % ring.Length;
        if (count < ring.Length) count++;
    }

    void RecomputeBounds()
    {
        var p = Transform.Position;
        var min = p;
        var max = p;
        for (int i = 0; i < count; i++)
        {
            var q = GetPoint(i).Position;
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        var pad = new Vector3(WidthMultiplier * 0.5f);
        bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    /// <summary>The tint at a point <paramref name="age"/> seconds old.</summary>
    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, Time > 0 ? age / Time : 1f);
}
