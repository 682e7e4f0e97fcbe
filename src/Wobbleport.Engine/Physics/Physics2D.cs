using System.Numerics;

namespace Wobbleport.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, gravity and forces.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only (and by game code); ignores gravity and forces.</summary>
    Kinematic,
    /// <summary>Does not move by itself.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force acting over the next physics step (velocity change = force / mass × step).</summary>
    Force,
    /// <summary>An instant push (velocity change = impulse / mass), applied at the next physics step.</summary>
    Impulse,
}

/// <summary>What a 2D query hit; <see cref="Collider"/> is null when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    /// <summary>World x and y of the hit point.</summary>
    public Vector2 Point;
    /// <summary>Edge normal in the XY plane for 2D ray casts; zero for 3D ray intersections.</summary>
    public Vector2 Normal;
    /// <summary>Distance along the ray from its origin.</summary>
    public float Distance;
    /// <summary>The 2D body the collider belongs to, or null.</summary>
    public Rigidbody2D? Rigidbody;
    /// <summary>The object of the body the collider belongs to, else the collider's own object.</summary>
    public SceneObject? SceneObject;

    public readonly bool Hit => Collider != null;
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}

/// <summary>
/// A 2D shape lying in its object's local XY plane (z = 0), placed by the object's transform: touches and
/// restricted zones are found by casting 3D rays against these planes, and 2D ray casts, point tests and
/// trigger overlaps use the shape projected onto the world XY plane. A collider belongs to the
/// <see cref="Rigidbody2D"/> on its object or nearest parent; overlaps are reported when at least one side
/// has a body and one side is a trigger.
/// </summary>
public abstract class Collider2D : Component
{
    static int nextId = 1;
    Vector2 offset;

    internal readonly int id = nextId++;
    internal Rigidbody2D? body;
    internal int listIndex = -1;

    // World XY outline, rebuilt when the transform or the geometry changes.
    internal Vector2[] worldPoints = new Vector2[4];
    internal int worldCount;
    internal Vector2 worldCenter;
    internal float worldRadius;
    internal Vector2 worldMin, worldMax;
    int builtVersion = int.MinValue;
    int geometryVersion, builtGeometry = -1;

    /// <summary>A trigger reports overlaps with <see cref="Component.OnTriggerEnter2D"/>.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Shift of the shape in the object's local XY plane.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; GeometryChanged(); }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The 2D body this collider belongs to, or null.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            Physics2DSystem.ResolveOwners();
            return body;
        }
    }

    /// <summary>World-space box around the shape (flat along its plane's normal).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether a world point lies inside the shape projected onto the world XY plane.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        EnsureWorld();
        return Geometry2D.Contains(this, point);
    }

    protected void GeometryChanged() => geometryVersion++;

    internal int OwnerId => body?.id ?? id;
    internal SceneObject OwnerObject => body?.SceneObject ?? SceneObject;
    internal bool IsCircle => this is CircleCollider2D;

    /// <summary>Whether a point of the object's local XY plane lies inside the shape.</summary>
    internal abstract bool ContainsLocal(Vector2 p);

    /// <summary>Fills the world outline from the object's transform.</summary>
    internal abstract void BuildWorld(in Matrix4x4 localToWorld);

    internal void EnsureWorld()
    {
        var t = Transform;
        if (t.Version == builtVersion && geometryVersion == builtGeometry) return;
        builtVersion = t.Version;
        builtGeometry = geometryVersion;
        BuildWorld(t.LocalToWorld);
        if (IsCircle)
        {
            worldMin = worldCenter - new Vector2(worldRadius);
            worldMax = worldCenter + new Vector2(worldRadius);
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < worldCount; i++)
        {
            min = Vector2.Min(min, worldPoints[i]);
            max = Vector2.Max(max, worldPoints[i]);
        }
        worldMin = min;
        worldMax = max;
    }

    internal void SetWorldPoint(int i, Vector3 p)
    {
        if (i >= worldPoints.Length) Array.Resize(ref worldPoints, Math.Max(i + 1, worldPoints.Length * 2));
        worldPoints[i] = new Vector2(p.X, p.Y);
    }

    protected sealed override void OnEnabled() => Physics2DSystem.Register(this);
    protected sealed override void OnDisabled() => Physics2DSystem.Unregister(this);
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { size = value; GeometryChanged(); }
    }

    public override Bounds Bounds => new Bounds(new Vector3(Offset, 0f), new Vector3(Vector2.Abs(size), 0f)).Transformed(Transform.LocalToWorld);

    internal override bool ContainsLocal(Vector2 p)
    {
        var d = Vector2.Abs(p - Offset);
        var h = Vector2.Abs(size) * 0.5f;
        return d.X <= h.X && d.Y <= h.Y;
    }

    internal override void BuildWorld(in Matrix4x4 m)
    {
        var h = size * 0.5f;
        var o = Offset;
        SetWorldPoint(0, Vector3.Transform(new Vector3(o.X - h.X, o.Y - h.Y, 0f), m));
        SetWorldPoint(1, Vector3.Transform(new Vector3(o.X + h.X, o.Y - h.Y, 0f), m));
        SetWorldPoint(2, Vector3.Transform(new Vector3(o.X + h.X, o.Y + h.Y, 0f), m));
        SetWorldPoint(3, Vector3.Transform(new Vector3(o.X - h.X, o.Y + h.Y, 0f), m));
        worldCount = 4;
    }
}

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>, scaled by the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; GeometryChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            float r = MathF.Abs(radius) * MathF.Max(s.X, s.Y);
            return new Bounds(Transform.TransformPoint(new Vector3(Offset, 0f)), new Vector3(2f * r, 2f * r, 0f));
        }
    }

    internal override bool ContainsLocal(Vector2 p) => Vector2.DistanceSquared(p, Offset) <= radius * radius;

    internal override void BuildWorld(in Matrix4x4 m)
    {
        var c = Vector3.Transform(new Vector3(Offset, 0f), m);
        worldCenter = new Vector2(c.X, c.Y);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        worldRadius = MathF.Abs(radius) * MathF.Max(sx, sy);
        worldCount = 0;
    }
}

/// <summary>A polygon (convex or not, not self-crossing) of <see cref="Points"/> in the object's local XY plane, shifted by <see cref="Collider2D.Offset"/>.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The corners in order. Fewer than three points make a polygon that nothing touches.</summary>
    public Vector2[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector2>(); GeometryChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (points.Length == 0) return new Bounds(Transform.Position, default);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in points)
            {
                var w = Vector3.Transform(new Vector3(p + Offset, 0f), m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override bool ContainsLocal(Vector2 p)
        => points.Length >= 3 && Geometry2D.PointInPolygon(points, points.Length, p - Offset);

    internal override void BuildWorld(in Matrix4x4 m)
    {
        var o = Offset;
        for (int i = 0; i < points.Length; i++) SetWorldPoint(i, Vector3.Transform(new Vector3(points[i] + o, 0f), m));
        worldCount = points.Length >= 3 ? points.Length : 0;
    }
}

/// <summary>
/// A simple 2D body in the world XY plane. Each physics step a dynamic body gains gravity × scale and its
/// pushes, then it (or a kinematic body) moves by its velocity; the position lives in the transform, so
/// moving the object from game code is a teleport. There is no collision response; overlaps with triggers
/// are reported. Velocities are reset when the object is deactivated.
/// </summary>
public sealed class Rigidbody2D : Component
{
    static int nextId = -1; // negative, apart from collider ids
    float mass = 1f;

    internal readonly int id = nextId--;
    internal Vector2 pendingForce, pendingImpulse;
    internal Vector2? movePosition;
    internal int listIndex = -1;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second in the XY plane.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about the world Z axis.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for this body (default 1).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>v ← v / (1 + damping × step) each step; default 0.</summary>
    public float LinearDamping { get; set; }

    public float AngularDamping { get; set; }

    public bool FreezeRotation { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Error($"Rigidbody2D : mass {value} of '{SceneObject?.Name}' must be a positive number"); return; }
            mass = value;
        }
    }

    /// <summary>World x and y of the object.</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set { var p = Transform.Position; Transform.Position = new Vector3(value, p.Z); }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            Log.Error($"Rigidbody2D : force {force} on '{SceneObject?.Name}' is not a finite vector");
            return;
        }
        if (mode == ForceMode2D.Force) pendingForce += force; else pendingImpulse += force;
    }

    /// <summary>Places the body at a world XY position at the next physics step (velocity kept).</summary>
    public void MovePosition(Vector2 position) => movePosition = position;

    protected override void OnEnabled() => Physics2DSystem.Register(this);

    protected override void OnDisabled()
    {
        Physics2DSystem.Unregister(this);
        Velocity = default;
        AngularVelocity = 0f;
        pendingForce = pendingImpulse = default;
        movePosition = null;
    }
}

/// <summary>
/// 2D physics: 2D bodies, trigger overlaps between 2D colliders, and queries: 3D rays against the colliders'
/// planes (touches), 2D rays and points in the world XY plane. Layers have their own collision matrix.
/// </summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    public static Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries report trigger colliders (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Physics2DSystem.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !Physics2DSystem.LayersCollide(layerA, layerB);

    /// <summary>The nearest 2D collider whose plane the 3D ray crosses inside the shape, within <paramref name="distance"/>.</summary>
    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Physics2DSystem.GetRayIntersection(ray, distance, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every 2D collider the 3D ray crosses, nearest first (equal distances in the order the colliders were enabled); returns their number.</summary>
    public static int GetRayIntersectionAll(Ray ray, float distance, int layerMask, List<RaycastHit2D> results)
        => Physics2DSystem.GetRayIntersectionAll(ray, distance, layerMask, results);

    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        Physics2DSystem.GetRayIntersectionAll(ray, distance, layerMask, list);
        return list.ToArray();
    }

    /// <summary>The first 2D collider along a ray in the world XY plane; a ray that starts inside a collider hits it at distance 0.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Physics2DSystem.Raycast(origin, direction, distance, layerMask);

    /// <summary>The first enabled 2D collider (in the order they were enabled) that contains the world XY point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => Physics2DSystem.OverlapPoint(point, layerMask);

    /// <summary>The renderer that draws a collider for touch ordering: the one on its object, else the first among its descendants.</summary>
    public static Renderer? RendererOf(Collider2D collider)
        => collider.SceneObject.GetComponent<Renderer>() ?? collider.SceneObject.GetComponentInChildren<Renderer>();

    /// <summary>
    /// Orders hits by the sorting order of their collider's renderer (<see cref="RendererOf"/>): higher order
    /// first, hits without a renderer last; hits of equal order keep their order. Allocates nothing.
    /// </summary>
    public static void SortByRendererOrder(List<RaycastHit2D> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            long key = SortKey(h);
            int k = i - 1;
            while (k >= 0 && SortKey(hits[k]) < key) { hits[k + 1] = hits[k]; k--; }
            hits[k + 1] = h;
        }

        static long SortKey(in RaycastHit2D h)
        {
            var r = h.Collider == null ? null : RendererOf(h.Collider);
            return r == null ? long.MinValue : r.SortingOrder;
        }
    }

    internal static void Reset()
    {
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
    }
}

/// <summary>Small exact tests on world XY outlines.</summary>
internal static class Geometry2D
{
    /// <summary>Even-odd rule; works for concave outlines and either winding.</summary>
    internal static bool PointInPolygon(Vector2[] poly, int count, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    internal static bool Contains(Collider2D c, Vector2 p)
    {
        if (c.IsCircle) return Vector2.DistanceSquared(p, c.worldCenter) <= c.worldRadius * c.worldRadius;
        return c.worldCount >= 3 && PointInPolygon(c.worldPoints, c.worldCount, p);
    }

    static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Whether segments p→p+r and q→q+s cross; <paramref name="t"/> is the fraction along the first.</summary>
    static bool Segments(Vector2 p, Vector2 r, Vector2 q, Vector2 s, out float t)
    {
        t = 0f;
        float denom = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(denom) < 1e-12f) return false;
        var qp = q - p;
        t = (qp.X * s.Y - qp.Y * s.X) / denom;
        float u = (qp.X * r.Y - qp.Y * r.X) / denom;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.worldRadius + b.worldRadius;
            return Vector2.DistanceSquared(a.worldCenter, b.worldCenter) <= r * r;
        }
        if (a.IsCircle) return CirclePolygon(a, b);
        if (b.IsCircle) return CirclePolygon(b, a);
        if (a.worldCount < 3 || b.worldCount < 3) return false;
        if (PointInPolygon(a.worldPoints, a.worldCount, b.worldPoints[0])) return true;
        if (PointInPolygon(b.worldPoints, b.worldCount, a.worldPoints[0])) return true;
        for (int i = 0, j = a.worldCount - 1; i < a.worldCount; j = i++)
        {
            var p = a.worldPoints[j];
            var r = a.worldPoints[i] - p;
            for (int k = 0, l = b.worldCount - 1; k < b.worldCount; l = k++)
                if (Segments(p, r, b.worldPoints[l], b.worldPoints[k] - b.worldPoints[l], out _)) return true;
        }
        return false;
    }

    static bool CirclePolygon(Collider2D circle, Collider2D poly)
    {
        if (poly.worldCount < 3) return false;
        var c = circle.worldCenter;
        if (PointInPolygon(poly.worldPoints, poly.worldCount, c)) return true;
        float r2 = circle.worldRadius * circle.worldRadius;
        for (int i = 0, j = poly.worldCount - 1; i < poly.worldCount; j = i++)
            if (DistanceSquaredToSegment(c, poly.worldPoints[j], poly.worldPoints[i]) <= r2) return true;
        return false;
    }

    /// <summary>Ray from <paramref name="o"/> along unit <paramref name="d"/> up to <paramref name="maxDistance"/> against the outline.</summary>
    internal static bool Ray(Collider2D c, Vector2 o, Vector2 d, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (Contains(c, o)) { normal = -d; return true; }
        if (c.IsCircle)
        {
            var m = o - c.worldCenter;
            float b = Vector2.Dot(m, d);
            float cc = m.LengthSquared() - c.worldRadius * c.worldRadius;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance) return false;
            distance = t;
            normal = Vector2.Normalize(o + d * t - c.worldCenter);
            return true;
        }
        if (c.worldCount < 3) return false;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        var r = d * reach;
        float best = float.MaxValue;
        for (int i = 0, j = c.worldCount - 1; i < c.worldCount; j = i++)
        {
            var a = c.worldPoints[j];
            var e = c.worldPoints[i] - a;
            if (!Segments(o, r, a, e, out float t)) continue;
            float dist = t * reach;
            if (dist >= best) continue;
            best = dist;
            var n = new Vector2(e.Y, -e.X);
            normal = Vector2.Dot(n, d) > 0f ? -Vector2.Normalize(n) : Vector2.Normalize(n);
        }
        if (best == float.MaxValue) return false;
        distance = best;
        return true;
    }
}

/// <summary>The 2D side of the physics step and its queries.</summary>
internal static class Physics2DSystem
{
    sealed class Pair
    {
        internal long Key;
        internal Collider2D A = null!, B = null!;
        internal int Count;
        internal long SeenStep;
        internal bool Reported;
    }

    readonly struct PendingEvent(Collider2D self, SceneObject owner, Collider2D other, bool enter)
    {
        internal readonly Collider2D Self = self;
        internal readonly SceneObject Owner = owner;
        internal readonly Collider2D Other = other;
        internal readonly bool Enter = enter;
    }

    static readonly List<Collider2D> colliders = new(32);
    static readonly List<Rigidbody2D> bodies = new(8);
    static readonly Dictionary<long, Pair> pairs = new();
    static readonly List<Pair> pairOrder = new(16);
    static readonly Stack<Pair> pairPool = new();
    static readonly List<PendingEvent> events = new(16);
    static readonly List<RaycastHit2D> hitScratch = new(8);
    static readonly uint[] layerMatrix = new uint[32];
    static bool ownersDirty;
    static long stepIndex;

    static Physics2DSystem() => Array.Fill(layerMatrix, uint.MaxValue);

    internal static void Reset()
    {
        foreach (var c in colliders) { c.listIndex = -1; c.body = null; }
        foreach (var b in bodies) b.listIndex = -1;
        colliders.Clear();
        bodies.Clear();
        foreach (var p in pairOrder) { p.A = p.B = null!; pairPool.Push(p); }
        pairs.Clear();
        pairOrder.Clear();
        events.Clear();
        Array.Fill(layerMatrix, uint.MaxValue);
        ownersDirty = false;
        stepIndex = 0;
        Physics2D.Reset();
    }

    internal static bool LayersCollide(int a, int b) => (uint)a < 32u && (uint)b < 32u && ((layerMatrix[a] >> b) & 1u) != 0;

    internal static void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31u || (uint)b > 31u) { Log.Error($"Physics2D : layers {a} and {b} must be within 0..31"); return; }
        if (collide) { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        else { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
    }

    internal static void Register(Collider2D c)
    {
        if (c.listIndex >= 0) return;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        c.body = FindBody(c);
    }

    internal static void Unregister(Collider2D c)
    {
        if (c.listIndex < 0) return;
        colliders.RemoveAt(c.listIndex);
        for (int i = c.listIndex; i < colliders.Count; i++) colliders[i].listIndex = i;
        c.listIndex = -1;
        c.body = null;
    }

    internal static void Register(Rigidbody2D b)
    {
        if (b.listIndex >= 0) return;
        b.listIndex = bodies.Count;
        bodies.Add(b);
        ownersDirty = true;
    }

    internal static void Unregister(Rigidbody2D b)
    {
        if (b.listIndex < 0) return;
        bodies.RemoveAt(b.listIndex);
        for (int i = b.listIndex; i < bodies.Count; i++) bodies[i].listIndex = i;
        b.listIndex = -1;
        ownersDirty = true;
    }

    static Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.listIndex >= 0) return rb;
        }
        return null;
    }

    internal static void ResolveOwners()
    {
        if (!ownersDirty) return;
        ownersDirty = false;
        foreach (var c in colliders) c.body = FindBody(c);
    }

    // ------------------------------------------------------------------ step

    internal static void Step(float dt)
    {
        ResolveOwners();
        for (int i = 0; i < bodies.Count; i++) Integrate(bodies[i], dt);
        FindOverlaps();
        DispatchEvents();
    }

    static void Integrate(Rigidbody2D rb, float dt)
    {
        var t = rb.Transform;
        bool placed = false;
        if (rb.movePosition is Vector2 target)
        {
            rb.movePosition = null;
            var p = t.Position;
            t.Position = new Vector3(target, p.Z);
            placed = true;
        }
        var type = rb.BodyType;
        var v = rb.Velocity;
        if (type == RigidbodyType2D.Dynamic)
        {
            float inv = 1f / rb.Mass;
            v += (Physics2D.Gravity * rb.GravityScale + rb.pendingForce * inv) * dt + rb.pendingImpulse * inv;
            if (rb.LinearDamping > 0f) v /= 1f + rb.LinearDamping * dt;
        }
        rb.pendingForce = rb.pendingImpulse = default;
        if (type == RigidbodyType2D.Static) return;
        rb.Velocity = v;
        if (!placed && v != Vector2.Zero)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
        }
        float w = rb.AngularVelocity;
        if (rb.FreezeRotation || w == 0f) return;
        if (type == RigidbodyType2D.Dynamic && rb.AngularDamping > 0f) rb.AngularVelocity = w /= 1f + rb.AngularDamping * dt;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, w * dt * MathUtil.Deg2Rad) * t.Rotation;
    }

    static void FindOverlaps()
    {
        stepIndex++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.body == null) continue;
            a.EnsureWorld();
            for (int k = 0; k < colliders.Count; k++)
            {
                var b = colliders[k];
                if (b == a || b.body == a.body) continue;
                if (b.body != null && b.body.id > a.body.id) continue; // the pair is visited from b's side
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                b.EnsureWorld();
                if (a.worldMax.X < b.worldMin.X || b.worldMax.X < a.worldMin.X || a.worldMax.Y < b.worldMin.Y || b.worldMax.Y < a.worldMin.Y) continue;
                if (Geometry2D.Overlap(a, b)) Touch(a, b);
            }
        }
        // Pairs not touched this step have ended.
        int write = 0;
        for (int i = 0; i < pairOrder.Count; i++)
        {
            var p = pairOrder[i];
            bool now = p.SeenStep == stepIndex;
            if (now && !p.Reported) Queue(p, true);
            else if (!now && p.Reported) Queue(p, false);
            p.Reported = now;
            if (now) { pairOrder[write++] = p; continue; }
            pairs.Remove(p.Key);
            pairPool.Push(p);
        }
        pairOrder.RemoveRange(write, pairOrder.Count - write);
    }

    static void Touch(Collider2D a, Collider2D b)
    {
        int ia = a.OwnerId, ib = b.OwnerId;
        if (ia > ib) { (a, b) = (b, a); (ia, ib) = (ib, ia); }
        long key = ((long)ia << 32) | (uint)ib;
        if (!pairs.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            p.Key = key;
            p.Reported = false;
            p.SeenStep = 0;
            pairs.Add(key, p);
            pairOrder.Add(p);
        }
        if (p.SeenStep != stepIndex)
        {
            p.SeenStep = stepIndex;
            p.Count = 0;
            if (!p.Reported) { p.A = a; p.B = b; }
        }
        p.Count++;
    }

    static void Queue(Pair p, bool enter)
    {
        events.Add(new PendingEvent(p.A, p.A.OwnerObject, p.B, enter));
        events.Add(new PendingEvent(p.B, p.B.OwnerObject, p.A, enter));
    }

    static void DispatchEvents()
    {
        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var own = e.Self.SceneObject;
            Invoke(own, e.Other, e.Enter);
            if (e.Owner != own) Invoke(e.Owner, e.Other, e.Enter);
        }
        events.Clear();
    }

    static void Invoke(SceneObject o, Collider2D other, bool enter)
    {
        if (o.IsDestroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.RunTriggerEnter2D(other); else c.RunTriggerExit2D(other);
            }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{o.Name}' failed in {(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")}: {ex}"); }
        }
    }

    // ------------------------------------------------------------------ queries

    static bool Accepts(Collider2D c, int mask) => ((mask >> c.SceneObject.Layer) & 1) != 0 && (Physics2D.QueriesHitTriggers || !c.IsTrigger);

    internal static RaycastHit2D GetRayIntersection(Ray ray, float distance, int layerMask)
    {
        GetRayIntersectionAll(ray, distance, layerMask, hitScratch);
        var hit = hitScratch.Count > 0 ? hitScratch[0] : default;
        hitScratch.Clear();
        return hit;
    }

    internal static int GetRayIntersectionAll(Ray ray, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        ResolveOwners();
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(distance >= 0f)) return 0;
        var dir = ray.Direction / len;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            if (!Matrix4x4.Invert(c.Transform.LocalToWorld, out var inv)) continue;
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(dir, inv);
            if (MathF.Abs(d.Z) < 1e-9f) continue; // the ray runs along the collider's plane
            float t = -o.Z / d.Z;
            if (t < 0f || t > distance) continue;
            if (!c.ContainsLocal(new Vector2(o.X + t * d.X, o.Y + t * d.Y))) continue;
            var p = ray.Origin + dir * t;
            results.Add(new RaycastHit2D
            {
                Collider = c,
                Point = new Vector2(p.X, p.Y),
                Distance = t,
                Rigidbody = c.body,
                SceneObject = c.OwnerObject,
            });
        }
        SortByDistance(results);
        return results.Count;
    }

    internal static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        ResolveOwners();
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(distance >= 0f)) return default;
        var d = direction / len;
        RaycastHit2D best = default;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            c.EnsureWorld();
            if (!Geometry2D.Ray(c, origin, d, distance, out float t, out var normal) || t >= bestDistance) continue;
            bestDistance = t;
            best = new RaycastHit2D
            {
                Collider = c,
                Point = origin + d * t,
                Normal = normal,
                Distance = t,
                Rigidbody = c.body,
                SceneObject = c.OwnerObject,
            };
        }
        return best;
    }

    internal static Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask)) continue;
            c.EnsureWorld();
            if (Geometry2D.Contains(c, point)) return c;
        }
        return null;
    }

    static void SortByDistance(List<RaycastHit2D> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int k = i - 1;
            while (k >= 0 && hits[k].Distance > h.Distance) { hits[k + 1] = hits[k]; k--; }
            hits[k + 1] = h;
        }
    }

    internal static int ColliderCount => colliders.Count;
}
