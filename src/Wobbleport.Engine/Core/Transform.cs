/*
 * Keeps a tree of local positions, rotations and scales and derives world values from it on
 * demand. Writing a local value, or moving to another parent, marks this node and its whole
 * subtree stale; the next world read recomputes the node and whichever ancestors are stale, then
 * caches the result. World setters convert their value into the parent's space and go through the
 * local setters, so staleness is tracked in one place. Links run both ways, through a parent
 * reference and a child list, and both must change together.
 */
using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived and
/// cached; changing a local value or the parent invalidates the cache of the whole subtree.
/// Axes: right-handed, +Y up; <see cref="Forward"/> is local -Z (the way a camera looks).
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// True while the two cached fields above are out of date. A clean node has clean ancestors,
    /// because refreshing it refreshes them first and invalidating any of them marks it again. It
    /// starts true so that the first world read builds the matrix.
    /// </summary>
    bool dirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed (renderers and physics compare it).</summary>
    public int Version { get; private set; }

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized here because products of rotations drift from unit length, and the matrix and
        // inverse computations expect a unit quaternion.
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            // World rotation is parent * local, so the parent's inverse goes on the left. With the
            // parent at 90° about Y and a requested 120° about Y, the local rotation becomes 30°.
            LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (the product of local scales, ignoring skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    /// <summary>
    /// Inverted again on each read, not cached; keep the result when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var m); return m; } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation only, so a direction keeps its length whatever the scale, unlike
    /// TransformPoint, which also applies scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns about a world axis through the object's position.</summary>
    public void Rotate(Vector3 worldAxis, float degrees)
        => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathUtil.Deg2Rad) * Rotation;

    /// <summary>Turns so that <see cref="Forward"/> points at the target.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        // Closer than about 1e-6 units there is no usable direction, and normalizing a zero vector
        // would give NaN, so the rotation stays as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Re-parents the object. With <paramref name="keepWorld"/> the world position, rotation and scale stay
    /// as they are (the local values are recomputed); otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (SceneObject.CheckDestroyed("SetParent")) return;
        // Walks up from the new parent; meeting this transform, even at the first step, means a
        // cycle, which would make the upward walks and the recursive refresh endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) { Log.Error($"Transform : cannot parent '{Name}' under its own descendant '{newParent!.Name}'"); return; }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read before the links change, while these getters still resolve through the old
        // parent.
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        // Also captured before the move, since a different parent chain can change it; the last
        // step needs the earlier state to apply the difference.
        bool wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = parent;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject.OnParentChanged(oldParent, newParent);

        if (keepWorld)
        {
            // Writes the fields directly rather than through the setters, so the subtree is
            // invalidated once, below, instead of three times.
            if (newParent == null) { localPosition = worldPos; localRotation = worldRot; localScale = worldScale; }
            else
            {
                Matrix4x4.Invert(newParent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(worldPos, inv);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Needed without keepWorld too: unchanged local values give new world values under a new
        // parent.
        Invalidate();
        SceneObject.ApplyActivationChange(wasActive);
    }

    /// <summary>
    /// Undoes a parent's scale on one axis: world 2 under parent 4 gives local 0.5. For a parent
    /// scale near zero it returns the world value itself, avoiding an infinite or NaN scale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => parent == null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent == null) { SceneObject.Scene?.MoveRootToEnd(SceneObject); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    /// <summary>A direct child by name, or a descendant by a path such as "Arm/Hand".</summary>
    public Transform? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        Transform current = this;
        int start = 0;
        // For "Arm/Hand", the first pass matches "Arm" and moves start to 4; the second finds no
        // slash, matches "Hand" and returns it. Among siblings with equal names the first wins. A
        // trailing slash leaves an empty last part, which matches only a child with an empty name.
        while (start <= nameOrPath.Length)
        {
            int slash = nameOrPath.IndexOf('/', start);
            var part = slash < 0 ? nameOrPath.AsSpan(start) : nameOrPath.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Unlinks only: no parent-change callback and no invalidation, so a clean cache keeps the
    /// world values it had under the old parent.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    void Invalidate()
    {
        // Even when already stale, the version must rise and the children be marked, so that code
        // comparing versions sees each change.
        if (dirty) { Version++; MarkChildren(); return; }
        dirty = true;
        Version++;
        MarkChildren();
    }

    void MarkChildren()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.dirty = true;
            c.Version++;
            c.MarkChildren();
        }
    }

    void Refresh()
    {
        if (!dirty) return;
        // With row vectors the leftmost matrix applies first: scale, rotation, translation, then
        // the parent's matrix. Quaternions compose the other way round, so below the parent's
        // rotation stands on the left.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
