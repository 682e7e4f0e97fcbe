using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wobbleport.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="Rigidbody"/> on its object or on its
/// nearest parent that has one; without a body it is static. Its layer is its object's layer. Disabling it
/// (or deactivating its object) removes it from the world; changing its trigger flag, its geometry or its
/// object's layer takes effect before the next step or query.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;

    // Physics world state, owned by PhysicsSystem.
    internal PhysicsBody? body;
    internal RigidBodyShape? shape;
    internal Matrix4x4 relative = Matrix4x4.Identity;
    internal int syncedVersion;
    internal bool queued, geometryDirty, filterDirty;

    /// <summary>A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/>) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            PhysicsSystem.ColliderFilterChanged(this);
        }
    }

    /// <summary>The body this collider is part of, or null when it is static (or not in the world).</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            PhysicsSystem.FlushRegistrations();
            return body?.Rigidbody;
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around the collider's shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The collision shape in the space of the body (<paramref name="toBody"/> maps this object's local space there), or null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? CreateShape(in Matrix4x4 toBody);

    internal void GeometryChanged() => PhysicsSystem.ColliderGeometryChanged(this);

    protected sealed override void OnEnabled() => PhysicsSystem.ColliderChanged(this);
    protected sealed override void OnDisabled() => PhysicsSystem.ColliderChanged(this);
    internal sealed override void OnLayerChanged() => PhysicsSystem.ColliderFilterChanged(this);
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; GeometryChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; GeometryChanged(); }
    }

    public override Bounds Bounds => new Bounds(center, Vector3.Abs(size)).Transformed(Transform.LocalToWorld);

    internal override RigidBodyShape? CreateShape(in Matrix4x4 toBody) => ColliderShapes.Box(this, center, size, toBody);
}

/// <summary>A sphere: <see cref="Center"/> and <see cref="Radius"/> in local space (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; GeometryChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
        }
    }

    internal override RigidBodyShape? CreateShape(in Matrix4x4 toBody) => ColliderShapes.Sphere(this, center, radius, toBody);
}

/// <summary>
/// A convex shape made from a mesh: the convex hull of its vertices (concave meshes are filled in). A mesh
/// without volume (flat) collides as a thin box around it. Changing <see cref="Mesh"/>, or the mesh's
/// vertices followed by <see cref="Engine.Mesh.MarkChanged"/>, rebuilds the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    internal int builtMeshVersion;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (ReferenceEquals(mesh, value)) return; mesh = value; GeometryChanged(); }
    }

    /// <summary>Always true: the collider is the convex hull of the mesh.</summary>
    public bool Convex => true;

    public override Bounds Bounds
    {
        get
        {
            if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, default);
            var m = Transform.LocalToWorld;
            var verts = mesh.Vertices;
            var min = Vector3.Transform(verts[0], m);
            var max = min;
            for (int i = 1; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    internal override RigidBodyShape? CreateShape(in Matrix4x4 toBody)
    {
        builtMeshVersion = mesh?.Version ?? 0;
        return mesh == null ? null : ColliderShapes.Hull(this, mesh, toBody);
    }
}

/// <summary>
/// A solid contact between two bodies (or static colliders), as seen from one side. The engine reuses the
/// instance it passes to a callback: copy what you need to keep.
/// </summary>
public sealed class Contact
{
    /// <summary>The object of the other body (or of the other collider when it has no body).</summary>
    public SceneObject Other { get; internal set; } = null!;
    public Collider OtherCollider { get; internal set; } = null!;
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other body, or null when the other side is static.</summary>
    public Rigidbody? OtherRigidbody { get; internal set; }
    /// <summary>Velocity of the other body relative to this one at the start of the contact (at its end for an end event).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public float RelativeSpeed => RelativeVelocity.Length();
    /// <summary>The first contact point, in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>The contact normal at <see cref="Point"/>, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; internal set; }
}

/// <summary>Jitter shapes that know their collider.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    const float MinExtent = 1e-3f;

    sealed class BoxPart(Collider collider, JVector size) : BoxShape(size), IColliderShape
    {
        public Collider Collider { get; } = collider;
    }

    sealed class SpherePart(Collider collider, float radius) : SphereShape(radius), IColliderShape
    {
        public Collider Collider { get; } = collider;
    }

    sealed class HullPart(Collider collider, ReadOnlySpan<JVector> vertices) : PointCloudShape(vertices), IColliderShape
    {
        public Collider Collider { get; } = collider;
    }

    sealed class TransformedPart(Collider collider, RigidBodyShape inner, JVector translation, JMatrix matrix)
        : TransformedShape(inner, translation, matrix), IColliderShape
    {
        public Collider Collider { get; } = collider;
    }

    internal static RigidBodyShape Box(Collider c, Vector3 center, Vector3 size, in Matrix4x4 toBody)
    {
        size = Vector3.Max(Vector3.Abs(size), new Vector3(MinExtent));
        var t = Vector3.Transform(center, toBody);
        if (IsDiagonal(toBody))
        {
            var scaled = Vector3.Max(Vector3.Abs(size * new Vector3(toBody.M11, toBody.M22, toBody.M33)), new Vector3(MinExtent));
            if (t.LengthSquared() < 1e-12f) return new BoxPart(c, ToJ(scaled));
            return new TransformedPart(c, new BoxShape(ToJ(scaled)), ToJ(t), JMatrix.Identity);
        }
        return new TransformedPart(c, new BoxShape(ToJ(size)), ToJ(t), LinearPart(toBody));
    }

    internal static RigidBodyShape Sphere(Collider c, Vector3 center, float radius, in Matrix4x4 toBody)
    {
        float scale = MathF.Max(AxisLength(toBody, 0), MathF.Max(AxisLength(toBody, 1), AxisLength(toBody, 2)));
        float r = MathF.Max(MathF.Abs(radius) * scale, MinExtent);
        var t = Vector3.Transform(center, toBody);
        if (t.LengthSquared() < 1e-12f) return new SpherePart(c, r);
        return new TransformedPart(c, new SphereShape(r), ToJ(t), JMatrix.Identity);
    }

    internal static RigidBodyShape? Hull(Collider c, Mesh mesh, in Matrix4x4 toBody)
    {
        var source = mesh.Vertices;
        if (source.Length == 0) return null;
        // Distinct points only: meshes repeat positions for split normals and texture seams.
        var unique = new HashSet<Vector3>(source.Length);
        var points = new List<JVector>(source.Length);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in source)
        {
            var p = Vector3.Transform(v, toBody);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (!unique.Add(p)) continue;
            points.Add(ToJ(p));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (points.Count == 0) return null;
        var extent = max - min;
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (points.Count >= 4 && MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z)) > largest * 1e-4f)
        {
            try { return new HullPart(c, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points)); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        Log.Warning($"MeshCollider : mesh '{mesh.Name}' of '{c.SceneObject.Name}' has no volume; it collides as a thin box");
        var size = Vector3.Max(extent, new Vector3(MathF.Max(largest * 0.01f, MinExtent)));
        var center = (min + max) * 0.5f;
        return new TransformedPart(c, new BoxShape(ToJ(size)), ToJ(center), JMatrix.Identity);
    }

    static bool IsDiagonal(in Matrix4x4 m)
        => MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) < 1e-6f;

    static float AxisLength(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    /// <summary>The 3×3 part of a row-vector matrix as a column-vector Jitter matrix.</summary>
    static JMatrix LinearPart(in Matrix4x4 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
