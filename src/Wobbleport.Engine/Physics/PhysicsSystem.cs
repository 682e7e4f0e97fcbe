using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Wobbleport.Engine;

/// <summary>One body of the Jitter world: a <see cref="Engine.Rigidbody"/> with its colliders, or one static collider.</summary>
internal sealed class PhysicsBody(int id, JBody jitter, Rigidbody? rigidbody, SceneObject owner)
{
    internal readonly int Id = id;
    internal readonly JBody J = jitter;
    /// <summary>Null for the static body of a collider that belongs to no rigidbody.</summary>
    internal readonly Rigidbody? Rigidbody = rigidbody;
    /// <summary>The object whose transform is the body's pose.</summary>
    internal readonly SceneObject Owner = owner;
    internal readonly List<Collider> Parts = new(2);
    internal int SyncedVersion;
    internal bool MassDirty, LinearLocked, Removed;
    /// <summary>Step after which the body was last seen asleep; the world needs a step to test the pairs of a body that woke.</summary>
    internal long AsleepAt;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget, VelocityBeforeMove;
}

/// <summary>The contact or trigger state between two bodies, counted over their convex parts.</summary>
internal sealed class PairRecord
{
    internal long Key;
    internal bool Trigger;
    /// <summary>A has the smaller body id.</summary>
    internal PhysicsBody A = null!, B = null!;
    internal Collider ColliderA = null!, ColliderB = null!;
    internal int Count;
    internal bool Reported, InDirty;
    /// <summary>Velocity of B relative to A when the first part pair began.</summary>
    internal Vector3 RelativeVelocity;
    internal Vector3 Point;
    /// <summary>Normal from A toward B.</summary>
    internal Vector3 Normal;
    /// <summary>The part pair whose point and normal the record holds, and the step it began in.</summary>
    internal ulong PartKey1, PartKey2;
    internal long BeganAt;

    internal void Clear()
    {
        A = B = null!;
        ColliderA = ColliderB = null!;
        Count = 0;
        Reported = InDirty = false;
    }
}

/// <summary>
/// The 3D and 2D physics worlds, stepped by the frame loop on the fixed physics step.
/// <para>
/// 3D runs on one single-threaded, deterministic Jitter world. Registration is lazy: enabling, disabling and
/// editing colliders and bodies queue them, and the queue is applied before the next step or query, so an
/// object built over several calls is added once. Each step: apply the queue, move bodies whose transform
/// was changed by game code, turn pending pushes into velocity, step the world, write moving bodies back to
/// their transforms, then report contacts and triggers.
/// </para>
/// <para>
/// Contact and trigger events are counted per pair of bodies (a static collider counts as a body of its
/// own), not per convex part, and are decided on the net change over a step: a pair whose parts stop and
/// start touching again within one step reports nothing. A body removed, disabled or destroyed ends its
/// pairs: the other side receives the end or exit event after the next step (the removed side too, where its
/// components still run). Sleeping bodies keep their contacts and trigger overlaps. Events are delivered on
/// the main loop after the world step, in the order of their bodies' ids (not the world's, which follows hashes
/// seeded per process), to the running components of
/// the collider's object and of the body's object.
/// </para>
/// <para>
/// A contact that the pair cannot resolve because the bodies may not move along its normal (a body with a
/// frozen height resting on the ground) is not handed to the solver, which would blow up; it still counts as
/// touching.
/// </para>
/// </summary>
internal static class PhysicsSystem
{
    sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            return LayersCollide(a.Collider.SceneObject.Layer, b.Collider.SceneObject.Layer);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
            => NarrowPhaseFilter(shapeA, shapeB, pointA, pointB, normal);
    }

    struct ArbiterEntry
    {
        public Collider A, B;
        public PairRecord Record;
    }

    /// <summary>A part pair the world does not solve (triggers, unresolvable contacts): alive while seen each step.</summary>
    struct SeenEntry
    {
        public Collider A, B;
        public PairRecord Record;
        public long LastSeen;
    }

    enum EventKind { ContactBegin, ContactEnd, TriggerEnter, TriggerExit }

    sealed class PairKeyComparer : IEqualityComparer<ArbiterKey>
    {
        public static readonly PairKeyComparer Instance = new();
        public bool Equals(ArbiterKey a, ArbiterKey b) => a.Key1 == b.Key1 && a.Key2 == b.Key2;
        public int GetHashCode(ArbiterKey k) => unchecked((int)(k.Key1 * 0x9E3779B97F4A7C15UL ^ k.Key2 * 0xC2B2AE3D27D4EB4FUL >> 7));
    }

    /// <summary>The body pairs a level can touch at once, with room to spare (its part pairs are counted twice that).</summary>
    const int PairCapacity = 128;

    /// <summary>
    /// The touches a body is sized for when it is made: the world keeps each body's contacts, and the bodies it
    /// touches, in sets that start empty and grow on the first touches, which come in play.
    /// </summary>
    const int TouchesPerBody = 8;

    /// <summary>The bodies a level can have moving at once, with room to spare.</summary>
    const int MovingBodies = 64;

    /// <summary>Contacts whose solvable share of the inverse mass along the normal is below this are not solved.</summary>
    const float DegenerateRatio = 0.1f;

    static readonly Filters filters = new();
    static readonly JWorld world = new();
    static readonly List<PhysicsBody> bodies = new(64);
    static readonly Dictionary<ulong, Collider> partsById = new();
    // Jitter's own hash of a pair key is seeded per process; ours is not, so walking these tables (ending the pairs
    // of a collider, taking contacts out of the solver) goes in the same order in every run and a seeded run repeats.
    // The pair tables, and the pool of pair records, are sized for a full level up front: pairs begin in play (a piece
    // dragged over a hole or against another), and a table that grew then would allocate in the frame. Clearing them
    // keeps their size.
    static readonly Dictionary<ArbiterKey, ArbiterEntry> arbiters = new(2 * PairCapacity, PairKeyComparer.Instance);
    static readonly Dictionary<ArbiterKey, SeenEntry> seen = new(2 * PairCapacity, PairKeyComparer.Instance);
    static readonly Dictionary<long, PairRecord> contactPairs = new(PairCapacity), triggerPairs = new(PairCapacity);
    static List<PairRecord> dirty = new(PairCapacity), dispatching = new(PairCapacity);
    static readonly Stack<PairRecord> recordPool = new(PairCapacity);
    static readonly Comparison<PairRecord> byKey = static (a, b) => a.Key.CompareTo(b.Key);
    static readonly List<Collider> queuedColliders = new(32);
    static readonly List<Rigidbody> queuedBodies = new(8);
    static readonly List<ArbiterKey> keyScratch = new(PairCapacity);
    static readonly List<Arbiter> arbiterScratch = new(8);
    static readonly List<IDynamicTreeProxy> proxyScratch = new(16);
    static readonly List<Collider> colliderScratch = new(16);
    static readonly uint[] layerMatrix = new uint[32];
    static readonly Contact contactView = new();
    static readonly Action<Arbiter> onBeginCollide = OnBeginCollide, onEndCollide = OnEndCollide;
    static readonly DynamicTree.RayCastFilterPre rayPre = RayPre;
    static readonly DynamicTree.RayCastFilterPost rayPost = RayPost;
    static long stepIndex;
    static int nextBodyId = 1;
    static float dampingStep;
    static bool anyMassDirty;
    static int rayMask;
    static bool rayHitsTriggers;

    static PhysicsSystem()
    {
        for (int i = 0; i < PairCapacity / 2; i++) recordPool.Push(new PairRecord());
        Array.Fill(layerMatrix, uint.MaxValue);
        ConfigureWorld();
        WarmWorld();
    }

    /// <summary>
    /// Fills what the world otherwise fills on first use, which comes in play: its table of contacts (kept in shards
    /// that each start empty, a piece's first touch landing in one of them), its pool of contacts, its tables of the
    /// moving bodies' groups and of their contacts, the lists it searches a group with when two of its bodies part and
    /// the one of the groups falling asleep, and the working space of its test of two overlapping shapes. As many bodies of its own as a level moves are
    /// stepped once, in pairs touching as many times as a level can, and leave. Clearing the world keeps all of it;
    /// the lists and the working space belong to the thread that plays.
    /// </summary>
    static void WarmWorld()
    {
        RigidBodyShape box = new BoxShape(1f);
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
        var warm = new JBody[MovingBodies];
        for (int i = 0; i < warm.Length; i++)
        {
            warm[i] = world.CreateRigidBody();
            warm[i].AffectedByGravity = false;
        }
        var made = new Arbiter[2 * PairCapacity];
        // Pairs of bodies touch, each pair a group of its own, as the pieces resting apart on a ground are.
        for (int i = 0; i < made.Length; i++)
        {
            int pair = i % (MovingBodies / 2);
            world.GetOrCreateArbiter(ulong.MaxValue - (ulong)(2 * i), ulong.MaxValue - (ulong)(2 * i + 1), warm[2 * pair], warm[2 * pair + 1], out made[i]);
        }
        world.Step(1f / 60f, false);
        foreach (var arb in made) world.Remove(arb);
        foreach (var body in warm) world.Remove(body);
        // The groups that fall asleep in the same step (pieces coming to rest together) are listed first.
        IslandsFallingAsleep(world).EnsureCapacity(MovingBodies);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    static extern ref Stack<(Island, bool)> IslandsFallingAsleep(JWorld world);

    static void ConfigureWorld()
    {
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = filters;
        world.NarrowPhaseFilter = filters;
        world.AllowDeactivation = true;
        world.Gravity = ToJ(Physics.DefaultGravity);
    }

    internal static Vector3 Gravity
    {
        get => ToV(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    internal static void Reset()
    {
        foreach (var b in bodies)
        {
            foreach (var c in b.Parts) { c.body = null; c.shape = null; }
            if (b.Rigidbody != null) b.Rigidbody.body = null;
            b.Removed = true;
        }
        foreach (var c in queuedColliders) c.queued = false;
        foreach (var rb in queuedBodies) rb.queued = false;
        bodies.Clear();
        world.Clear();
        ConfigureWorld();
        partsById.Clear();
        arbiters.Clear();
        seen.Clear();
        foreach (var r in contactPairs.Values) { r.Clear(); recordPool.Push(r); }
        foreach (var r in triggerPairs.Values) { r.Clear(); recordPool.Push(r); }
        contactPairs.Clear();
        triggerPairs.Clear();
        dirty.Clear();
        dispatching.Clear();
        queuedColliders.Clear();
        queuedBodies.Clear();
        Array.Fill(layerMatrix, uint.MaxValue);
        stepIndex = 0;
        nextBodyId = 1;
        dampingStep = 0;
        anyMassDirty = false;
        Layers.Reset();
        Physics.Reset();
        Physics2DSystem.Reset();
    }

    // ------------------------------------------------------------------ layers

    internal static bool LayersCollide(int a, int b) => (uint)a < 32u && (uint)b < 32u && ((layerMatrix[a] >> b) & 1u) != 0;

    internal static void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31u || (uint)b > 31u) { Log.Error($"Physics : layers {a} and {b} must be within 0..31"); return; }
        if (LayersCollide(a, b) == collide) return;
        if (collide) { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        else { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        // Pairs already known to the world were filtered with the old matrix: add the affected parts again.
        foreach (var body in bodies)
            foreach (var c in body.Parts)
            {
                int layer = c.SceneObject.Layer;
                if (layer == a || layer == b) ColliderFilterChanged(c);
            }
    }

    // ------------------------------------------------------------------ registration

    internal static void ColliderChanged(Collider c) => Queue(c);

    internal static void ColliderGeometryChanged(Collider c)
    {
        c.geometryDirty = true;
        Queue(c);
    }

    internal static void ColliderFilterChanged(Collider c)
    {
        c.filterDirty = true;
        Queue(c);
    }

    internal static void BodyChanged(Rigidbody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        queuedBodies.Add(rb);
    }

    static void Queue(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        queuedColliders.Add(c);
    }

    /// <summary>Applies queued registrations (bodies first, so colliders find their body).</summary>
    internal static void FlushRegistrations()
    {
        if (queuedBodies.Count > 0)
        {
            for (int i = 0; i < queuedBodies.Count; i++)
            {
                var rb = queuedBodies[i];
                rb.queued = false;
                bool want = rb.IsActiveAndEnabled && !rb.IsDestroyed;
                if (want && rb.body == null) CreateDynamicBody(rb);
                else if (!want && rb.body != null) RemoveDynamicBody(rb);
            }
            queuedBodies.Clear();
        }
        if (queuedColliders.Count > 0)
        {
            for (int i = 0; i < queuedColliders.Count; i++)
            {
                var c = queuedColliders[i];
                c.queued = false;
                Resolve(c);
            }
            queuedColliders.Clear();
        }
        UpdateDirtyMasses();
    }

    static void CreateDynamicBody(Rigidbody rb)
    {
        var j = world.CreateRigidBody();
        var b = new PhysicsBody(nextBodyId++, j, rb, rb.SceneObject);
        InitJitterBody(b);
        rb.body = b;
        ApplySettings(b);
        ApplyMotion(b);
        j.Velocity = ToJ(rb.StoredVelocity);
        j.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        b.MassDirty = anyMassDirty = true;
        // Colliders below this body that had no nearer body move over to it.
        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch) Queue(c);
        colliderScratch.Clear();
    }

    static void RemoveDynamicBody(Rigidbody rb)
    {
        var b = rb.body!;
        for (int i = b.Parts.Count - 1; i >= 0; i--)
        {
            var c = b.Parts[i];
            DetachPart(c);
            Queue(c); // it may belong to a body further up, or become static
        }
        RemoveJitterBody(b);
        rb.body = null;
        rb.ClearMotionState();
    }

    static PhysicsBody CreateStaticBody(Collider c)
    {
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        var b = new PhysicsBody(nextBodyId++, j, null, c.SceneObject);
        InitJitterBody(b);
        return b;
    }

    static void InitJitterBody(PhysicsBody b)
    {
        var j = b.J;
        j.Tag = b;
        j.Friction = 0f;
        j.Restitution = 0f;
        j.EnableCcd = false;
        j.Damping = (0f, 0f);
        j.BeginCollide += onBeginCollide;
        j.EndCollide += onEndCollide;
        ContactsOf(j).EnsureCapacity(TouchesPerBody);
        ConnectionsOf(j).EnsureCapacity(TouchesPerBody);
        var t = b.Owner.Transform;
        j.Position = ToJ(t.Position);
        j.Orientation = ToJ(t.Rotation);
        b.SyncedVersion = t.Version;
        bodies.Add(b);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JBody> ConnectionsOf(JBody body);

    static void RemoveJitterBody(PhysicsBody b)
    {
        for (int i = b.Parts.Count - 1; i >= 0; i--) DetachPart(b.Parts[i]);
        b.Removed = true;
        bodies.Remove(b);
        world.Remove(b.J);
    }

    static void Resolve(Collider c)
    {
        bool want = c.IsActiveAndEnabled && !c.IsDestroyed;
        if (!want)
        {
            if (c.body != null) DetachPart(c);
            c.geometryDirty = c.filterDirty = false;
            return;
        }
        var owner = FindOwner(c);
        PhysicsBody? target = owner?.body;
        if (target == null && c.body != null && c.body.Rigidbody == null) target = c.body; // already static
        if (c.body != null && c.body == target)
        {
            if (c.geometryDirty) RebuildShape(c);
            else if (c.filterDirty) ReattachShape(c);
            c.geometryDirty = c.filterDirty = false;
            return;
        }
        if (c.body != null) DetachPart(c);
        target ??= CreateStaticBody(c);
        AttachPart(c, target);
        c.geometryDirty = c.filterDirty = false;
    }

    /// <summary>The running rigidbody on the collider's object or its nearest parent that has one.</summary>
    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && rb.body != null) return rb;
        }
        return null;
    }

    static void AttachPart(Collider c, PhysicsBody b)
    {
        c.body = b;
        b.Parts.Add(c);
        c.relative = RelativeMatrix(c, b);
        c.syncedVersion = c.Transform.Version;
        BuildAndAdd(c);
    }

    static void DetachPart(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        RemoveShape(c);
        b.Parts.Remove(c);
        c.body = null;
        if (b.Rigidbody == null) { if (!b.Removed) RemoveJitterBody(b); }
        else { b.MassDirty = anyMassDirty = true; }
    }

    static void BuildAndAdd(Collider c)
    {
        var b = c.body!;
        RigidBodyShape? s = null;
        try { s = c.CreateShape(c.relative); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} : cannot build the shape of '{c.SceneObject.Name}': {e.Message}"); }
        c.shape = s;
        if (s == null) return;
        b.J.AddShape(s, MassInertiaUpdateMode.Preserve);
        partsById[s.ShapeId] = c;
        if (b.Rigidbody != null) b.MassDirty = anyMassDirty = true;
    }

    static void RemoveShape(Collider c)
    {
        var s = c.shape;
        if (s == null) return;
        EndPartPairs(c);
        if (s.RigidBody != null) c.body!.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        partsById.Remove(s.ShapeId);
        c.shape = null;
    }

    static void RebuildShape(Collider c)
    {
        RemoveShape(c);
        c.relative = RelativeMatrix(c, c.body!);
        BuildAndAdd(c);
    }

    /// <summary>Takes the shape out and puts it back, so the world filters its pairs again (layer or trigger change).</summary>
    static void ReattachShape(Collider c)
    {
        var s = c.shape;
        if (s == null) { RebuildShape(c); return; }
        EndPartPairs(c);
        var j = c.body!.J;
        j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        j.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Ends every part pair of the collider (counts drop; events follow after the next step).</summary>
    static void EndPartPairs(Collider c)
    {
        keyScratch.Clear();
        foreach (var kv in arbiters)
            if (kv.Value.A == c || kv.Value.B == c) keyScratch.Add(kv.Key);
        foreach (var key in keyScratch)
            if (arbiters.Remove(key, out var e)) Decrement(e.Record);
        keyScratch.Clear();
        foreach (var kv in seen)
            if (kv.Value.A == c || kv.Value.B == c) keyScratch.Add(kv.Key);
        foreach (var key in keyScratch)
            if (seen.Remove(key, out var e)) Decrement(e.Record);
        keyScratch.Clear();
    }

    static void UpdateDirtyMasses()
    {
        if (!anyMassDirty) return;
        anyMassDirty = false;
        foreach (var b in bodies)
            if (b.MassDirty) UpdateMass(b);
    }

    internal static void UpdateMass(PhysicsBody b)
    {
        b.MassDirty = false;
        var rb = b.Rigidbody;
        if (rb == null) return;
        try { b.J.SetMassInertia(rb.Mass); }
        catch (Exception)
        {
            // Shapes without a usable inertia (degenerate hulls): a plain sphere-like inertia of the same mass.
            var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.Mass * 0.1f);
            b.J.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    /// <summary>The collider's local space expressed in the body's frame (position and rotation of the body's object, no scale).</summary>
    static Matrix4x4 RelativeMatrix(Collider c, PhysicsBody b)
    {
        var o = b.Owner.Transform;
        var toBody = Matrix4x4.CreateTranslation(-o.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(o.Rotation));
        return c.Transform.LocalToWorld * toBody;
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        return Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13)
            && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23)
            && Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33)
            && Near(a.M41, b.M41) && Near(a.M42, b.M42) && Near(a.M43, b.M43);
        static bool Near(float x, float y) => MathF.Abs(x - y) <= 1e-5f * (1f + MathF.Abs(x));
    }

    // ------------------------------------------------------------------ body settings (called by Rigidbody)

    internal static Vector3 GetVelocity(PhysicsBody b) => ToV(b.J.Velocity);
    internal static Vector3 GetAngularVelocity(PhysicsBody b) => ToV(b.J.AngularVelocity);

    internal static void SetVelocity(PhysicsBody b, Vector3 v)
    {
        b.J.Velocity = ToJ(v);
        if (v != Vector3.Zero) b.J.SetActivationState(true);
    }

    internal static void SetAngularVelocity(PhysicsBody b, Vector3 v)
    {
        b.J.AngularVelocity = ToJ(v);
        if (v != Vector3.Zero) b.J.SetActivationState(true);
    }

    internal static bool IsSleeping(PhysicsBody b) => !b.J.IsActive;
    internal static void WakeUp(PhysicsBody b) => b.J.SetActivationState(true);
    internal static void Sleep(PhysicsBody b) => b.J.SetActivationState(false);

    internal static void ApplySettings(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        var j = b.J;
        j.AffectedByGravity = rb.UseGravity;
        float dt = dampingStep > 0f ? dampingStep : Time.PhysicsStep;
        j.Damping = (DampingFactor(rb.LinearDamping, dt), DampingFactor(rb.AngularDamping, dt));
        // Sleep only when nearly still: the game brakes its own bodies slowly and expects them to coast.
        j.DeactivationThreshold = (0.05f, 0.05f);
    }

    static float DampingFactor(float damping, float dt) => damping <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + damping * dt), 0f, 1f);

    /// <summary>Applies the kinematic flag and the frozen axes.</summary>
    internal static void ApplyMotion(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        var j = b.J;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != type) j.MotionType = type;

        var c = rb.Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        var old = j.AllowedMotion;
        if (old != axes)
        {
            var newlyFrozen = old & ~axes & MotionAxes.Linear;
            if (newlyFrozen != 0) SnapOutOfContacts(b, newlyFrozen);
            j.AllowedMotion = axes;
        }
        b.LinearLocked = (axes & MotionAxes.Linear) != MotionAxes.Linear;
        RemoveUnsolvableArbiters(b);
    }

    /// <summary>
    /// Before position axes freeze, pushes the body out of the overlap of its contacts along those axes
    /// (keeping the world's allowed penetration), so the frozen coordinate is the resting one.
    /// </summary>
    static void SnapOutOfContacts(PhysicsBody b, MotionAxes frozen)
    {
        var j = b.J;
        Vector3 shift = default;
        foreach (var arb in j.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            bool first = arb.Body1 == j;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                var n = ct.Normal;
                var p1 = arb.Body1.Position + ct.RelativePosition1;
                var p2 = arb.Body2.Position + ct.RelativePosition2;
                float pen = JVector.Dot(p1 - p2, n) - ContactData.Contact.AllowedPenetration;
                if (pen <= 0f) continue;
                var away = first ? ToV(n) * -1f : ToV(n);
                Widen(ref shift.X, away.X, pen, (frozen & MotionAxes.LinearX) != 0);
                Widen(ref shift.Y, away.Y, pen, (frozen & MotionAxes.LinearY) != 0);
                Widen(ref shift.Z, away.Z, pen, (frozen & MotionAxes.LinearZ) != 0);
            }
        }
        if (shift == Vector3.Zero) return;
        j.Position = j.Position + ToJ(shift);
        WriteBack(b, rotation: false);

        static void Widen(ref float current, float direction, float pen, bool axisFrozen)
        {
            if (!axisFrozen || MathF.Abs(direction) < 0.7f) return;
            float s = pen / direction;
            if (MathF.Abs(s) > MathF.Abs(current)) current = s;
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Takes out of the solver the contacts of the body that its frozen axes make unresolvable; they keep counting as touching.</summary>
    static void RemoveUnsolvableArbiters(PhysicsBody b)
    {
        arbiterScratch.Clear();
        foreach (var arb in b.J.Contacts)
            if (IsUnsolvable(arb)) arbiterScratch.Add(arb);
        foreach (var arb in arbiterScratch) RemoveArbiterKeepTouching(arb);
        arbiterScratch.Clear();
    }

    static void RemoveArbiterKeepTouching(Arbiter arb)
    {
        var key = arb.Handle.Data.Key;
        if (arbiters.Remove(key, out var e))
        {
            // The pair goes on as an unsolved contact, seen again by the next step's narrow phase.
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, PartKey(key.Key1, key.Key2), out bool exists);
            if (!exists) { s.A = e.A; s.B = e.B; s.Record = e.Record; }
            else Decrement(e.Record);
            s.LastSeen = stepIndex;
        }
        world.Remove(arb);
    }

    static bool IsUnsolvable(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var ct = ref ContactAt(ref cd, k);
            if (Unsolvable(arb.Body1, arb.Body2, ct.RelativePosition1, ct.RelativePosition2, ct.Normal)) return true;
        }
        return false;
    }

    static bool Unsolvable(JBody a, JBody b, in JVector ra, in JVector rb, in JVector n)
    {
        float reference = ReferenceInverseMass(a) + ReferenceInverseMass(b);
        if (reference <= 0f) return false;
        return EffectiveInverseMass(a, ra, n) + EffectiveInverseMass(b, rb, n) < DegenerateRatio * reference;
    }

    static float ReferenceInverseMass(JBody b) => b.MotionType == MotionType.Dynamic ? 1f / b.Mass : 0f;

    /// <summary>How easily the body moves along the normal at a contact offset <paramref name="r"/>, given its allowed axes.</summary>
    static float EffectiveInverseMass(JBody b, in JVector r, in JVector n)
    {
        if (b.MotionType != MotionType.Dynamic) return 0f;
        var axes = b.AllowedMotion;
        float linear = 0f;
        if ((axes & MotionAxes.LinearX) != 0) linear += n.X * n.X;
        if ((axes & MotionAxes.LinearY) != 0) linear += n.Y * n.Y;
        if ((axes & MotionAxes.LinearZ) != 0) linear += n.Z * n.Z;
        linear /= b.Mass;
        if ((axes & MotionAxes.Angular) == 0) return linear;
        var rn = JVector.Cross(r, n);
        var irn = JVector.Transform(rn, b.Data.InverseInertiaWorld);
        return linear + JVector.Dot(rn, irn);
    }

    // ------------------------------------------------------------------ the step

    internal static void Step(float dt)
    {
        FlushRegistrations();
        SyncTransforms();
        if (dt != dampingStep)
        {
            dampingStep = dt;
            foreach (var b in bodies) if (b.Rigidbody != null) ApplySettings(b);
        }
        ApplyPendingMotion(dt);
        stepIndex++;
        try { world.Step(dt, false); }
        catch (Exception e) { Log.Error($"Physics : the world step failed: {e}"); }
        AfterStep();
        DetectKinematicTriggers();
        ExpireUnseenPairs();
        RemoveUnsolvableContacts();
        Dispatch();
        Physics2DSystem.Step(dt);
    }

    /// <summary>Moves bodies whose transform (or a parent's) was changed by game code, and rebuilds parts whose place on the body changed.</summary>
    static void SyncTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Owner.Transform;
            if (t.Version != b.SyncedVersion)
            {
                b.SyncedVersion = t.Version;
                b.J.Position = ToJ(t.Position);
                b.J.Orientation = ToJ(t.Rotation);
                if (b.Rigidbody != null) b.J.SetActivationState(true);
                WakeTriggerPartners(b);
            }
            var parts = b.Parts;
            for (int k = 0; k < parts.Count; k++)
            {
                var c = parts[k];
                int v = c.Transform.Version;
                if (v != c.syncedVersion)
                {
                    c.syncedVersion = v;
                    var rel = RelativeMatrix(c, b);
                    if (!NearlyEqual(rel, c.relative)) RebuildShape(c);
                }
                else if (c is MeshCollider mc && (mc.Mesh?.Version ?? 0) != mc.builtMeshVersion) RebuildShape(c);
            }
        }
        UpdateDirtyMasses();
    }

    /// <summary>A sleeping body inside a trigger that moved must be tested again.</summary>
    static void WakeTriggerPartners(PhysicsBody b)
    {
        if (seen.Count == 0) return;
        foreach (var kv in seen)
        {
            var e = kv.Value;
            PhysicsBody? other = e.A.body == b ? e.B.body : e.B.body == b ? e.A.body : null;
            if (other != null && other.Rigidbody != null && !other.Removed) other.J.SetActivationState(true);
        }
    }

    static void ApplyPendingMotion(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var rb = b.Rigidbody;
            if (rb == null) continue;
            var j = b.J;
            if (rb.movePosition is Vector3 target)
            {
                rb.movePosition = null;
                if (rb.IsKinematic && dt > 0f)
                {
                    b.HasMoveTarget = true;
                    b.MoveTarget = target;
                    b.VelocityBeforeMove = ToV(j.Velocity);
                    j.Velocity = ToJ((target - ToV(j.Position)) / dt);
                }
                else j.Position = ToJ(target);
                j.SetActivationState(true);
            }
            if (rb.hasPendingPush)
            {
                if (!rb.IsKinematic)
                {
                    float inv = 1f / rb.Mass;
                    var dv = (rb.pendingForce * inv + rb.pendingAcceleration) * dt + rb.pendingImpulse * inv + rb.pendingVelocityChange;
                    if (dv != Vector3.Zero)
                    {
                        j.Velocity = j.Velocity + ToJ(dv);
                        j.SetActivationState(true);
                    }
                }
                rb.pendingForce = rb.pendingAcceleration = rb.pendingImpulse = rb.pendingVelocityChange = default;
                rb.hasPendingPush = false;
            }
        }
    }

    static void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigidbody == null) continue;
            var j = b.J;
            if (!j.IsActive) b.AsleepAt = stepIndex;
            bool moved = false;
            if (b.HasMoveTarget)
            {
                b.HasMoveTarget = false;
                j.Position = ToJ(b.MoveTarget);
                j.Velocity = ToJ(b.VelocityBeforeMove);
                moved = true;
            }
            if (!moved && !j.IsActive) continue;
            var p = j.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Log.Error($"Physics : body of '{b.Owner.Name}' left the world (position {ToV(p)}); put back where its transform is, at rest");
                var t = b.Owner.Transform;
                j.Position = ToJ(t.Position);
                j.Orientation = ToJ(t.Rotation);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                continue;
            }
            WriteBack(b, rotation: (j.AllowedMotion & MotionAxes.Angular) != 0);
        }
    }

    static void WriteBack(PhysicsBody b, bool rotation)
    {
        var t = b.Owner.Transform;
        var j = b.J;
        if (rotation) t.SetPositionAndRotation(ToV(j.Position), ToQ(j.Orientation));
        else t.Position = ToV(j.Position);
        b.SyncedVersion = t.Version;
        var parts = b.Parts;
        for (int k = 0; k < parts.Count; k++) parts[k].syncedVersion = parts[k].Transform.Version;
    }

    /// <summary>The world does not test kinematic bodies against static ones: their trigger overlaps are found here.</summary>
    static void DetectKinematicTriggers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Rigidbody == null || b.J.MotionType != MotionType.Kinematic || !b.J.IsActive) continue;
            foreach (var c in b.Parts)
            {
                var sa = c.shape;
                if (sa == null) continue;
                proxyScratch.Clear();
                var box = sa.WorldBoundingBox;
                world.DynamicTree.Query(proxyScratch, box);
                foreach (var proxy in proxyScratch)
                {
                    if (proxy is not IColliderShape other) continue;
                    var o = other.Collider;
                    var ob = o.body;
                    if (ob == null || ob == b || ob.J.MotionType == MotionType.Dynamic) continue;
                    if (!c.IsTrigger && !o.IsTrigger) continue;
                    if (!LayersCollide(c.SceneObject.Layer, o.SceneObject.Layer)) continue;
                    var sb = (RigidBodyShape)proxy;
                    var qa = b.J.Orientation; var qb = ob.J.Orientation;
                    var pa = b.J.Position; var pb = ob.J.Position;
                    if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
                        See(c, o, true, (pa + pb) * 0.5f, JVector.Zero);
                }
            }
        }
        proxyScratch.Clear();
    }

    static void ExpireUnseenPairs()
    {
        if (seen.Count == 0) return;
        keyScratch.Clear();
        foreach (var kv in seen)
        {
            var e = kv.Value;
            if (e.LastSeen == stepIndex) continue;
            // The world does not test a pair where neither body is awake: a sleeping body stays inside.
            if (!IsAwake(e.A.body) && !IsAwake(e.B.body)) continue;
            keyScratch.Add(kv.Key);
        }
        foreach (var key in keyScratch)
            if (seen.Remove(key, out var e)) Decrement(e.Record);
        keyScratch.Clear();
    }

    /// <summary>Awake during this step and the one before: the world has tested its pairs.</summary>
    static bool IsAwake(PhysicsBody? b)
        => b != null && !b.Removed && b.J.MotionType != MotionType.Static && b.J.IsActive && b.AsleepAt < stepIndex - 1;

    /// <summary>Contacts of bodies with frozen axes whose normal turned unresolvable are taken out of the solver before they do harm.</summary>
    static void RemoveUnsolvableContacts()
    {
        if (arbiters.Count == 0) return;
        arbiterScratch.Clear();
        foreach (var kv in arbiters)
        {
            var e = kv.Value;
            if (!(e.A.body?.LinearLocked ?? false) && !(e.B.body?.LinearLocked ?? false)) continue;
            if (world.GetArbiter(kv.Key.Key1, kv.Key.Key2, out var arb) && IsUnsolvable(arb)) arbiterScratch.Add(arb);
        }
        foreach (var arb in arbiterScratch) RemoveArbiterKeepTouching(arb);
        arbiterScratch.Clear();
    }

    // ------------------------------------------------------------------ pair bookkeeping

    static ArbiterKey PartKey(ulong a, ulong b) => a < b ? new ArbiterKey(a, b) : new ArbiterKey(b, a);

    static bool NarrowPhaseFilter(RigidBodyShape shapeA, RigidBodyShape shapeB, in JVector pointA, in JVector pointB, in JVector normal)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (!LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            See(ca, cb, true, (pointA + pointB) * 0.5f, normal);
            return false;
        }
        var ja = shapeA.RigidBody;
        var jb = shapeB.RigidBody;
        if (Unsolvable(ja, jb, pointA - ja.Position, pointB - jb.Position, normal))
        {
            See(ca, cb, false, (pointA + pointB) * 0.5f, normal);
            return false;
        }
        return true;
    }

    /// <summary>Marks a part pair the world does not solve as touching in this step.</summary>
    static void See(Collider a, Collider b, bool trigger, in JVector point, in JVector normalAtoB)
    {
        if (a.shape == null || b.shape == null || a.body == null || b.body == null) return;
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, PartKey(a.shape.ShapeId, b.shape.ShapeId), out bool exists);
        if (!exists)
        {
            e.A = a;
            e.B = b;
            e.Record = Acquire(trigger, a, b);
            Increment(e.Record, PartKey(a.shape.ShapeId, b.shape.ShapeId), a, b, ToV(point), ToV(normalAtoB));
        }
        e.LastSeen = stepIndex;
    }

    static void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        var key = cd.Key;
        if (arbiters.ContainsKey(key)) return; // raised once for each of the two bodies
        if (!partsById.TryGetValue(key.Key1, out var c1) || !partsById.TryGetValue(key.Key2, out var c2)) return;
        if (c1.body?.J != arb.Body1) (c1, c2) = (c2, c1);
        ref var ct = ref cd.Contact0;
        var p1 = arb.Body1.Position + ct.RelativePosition1;
        var p2 = arb.Body2.Position + ct.RelativePosition2;
        var record = Acquire(false, c1, c2);
        arbiters.Add(key, new ArbiterEntry { A = c1, B = c2, Record = record });
        Increment(record, key, c1, c2, ToV((p1 + p2) * 0.5f), ToV(ct.Normal));
    }

    static void OnEndCollide(Arbiter arb)
    {
        if (arbiters.Remove(arb.Handle.Data.Key, out var e)) Decrement(e.Record);
    }

    static PairRecord Acquire(bool trigger, Collider a, Collider b)
    {
        var ba = a.body!;
        var bb = b.body!;
        if (ba.Id > bb.Id) (ba, bb) = (bb, ba);
        long key = ((long)ba.Id << 32) | (uint)bb.Id;
        var dict = trigger ? triggerPairs : contactPairs;
        if (dict.TryGetValue(key, out var r)) return r;
        r = recordPool.Count > 0 ? recordPool.Pop() : new PairRecord();
        r.Key = key;
        r.Trigger = trigger;
        r.A = ba;
        r.B = bb;
        dict.Add(key, r);
        return r;
    }

    static void Increment(PairRecord r, ArbiterKey part, Collider a, Collider b, Vector3 point, Vector3 normalAtoB)
    {
        // Of the part pairs that begin in the same step, the one with the smallest key gives the point and normal,
        // whatever order the world reports them in.
        bool first = r.Count == 0;
        if (!first && r.BeganAt == stepIndex && (part.Key1 < r.PartKey1 || (part.Key1 == r.PartKey1 && part.Key2 < r.PartKey2)))
            first = true;
        if (first)
        {
            r.PartKey1 = part.Key1;
            r.PartKey2 = part.Key2;
            if (r.Count == 0) r.BeganAt = stepIndex;
            bool aFirst = a.body == r.A;
            r.ColliderA = aFirst ? a : b;
            r.ColliderB = aFirst ? b : a;
            r.Point = point;
            r.Normal = aFirst ? normalAtoB : -normalAtoB;
            r.RelativeVelocity = VelocityOf(r.B) - VelocityOf(r.A);
        }
        r.Count++;
        MarkDirty(r);
    }

    static void Decrement(PairRecord r)
    {
        if (r.Count > 0) r.Count--;
        MarkDirty(r);
    }

    static void MarkDirty(PairRecord r)
    {
        if (r.InDirty) return;
        r.InDirty = true;
        dirty.Add(r);
    }

    static Vector3 VelocityOf(PhysicsBody b) => b.Rigidbody != null && !b.Removed ? ToV(b.J.Velocity) : Vector3.Zero;

    // ------------------------------------------------------------------ events

    static void Dispatch()
    {
        if (dirty.Count == 0) return;
        (dirty, dispatching) = (dispatching, dirty);
        // Pairs are told in the order of their bodies, not in the order the world met them, so a run repeats.
        if (dispatching.Count > 1) dispatching.Sort(byKey);
        for (int i = 0; i < dispatching.Count; i++)
        {
            var r = dispatching[i];
            r.InDirty = false;
            bool now = r.Count > 0;
            if (now != r.Reported)
            {
                r.Reported = now;
                Deliver(r, now);
            }
            if (r.Count == 0 && !r.Reported && !r.InDirty)
            {
                (r.Trigger ? triggerPairs : contactPairs).Remove(r.Key);
                r.Clear();
                recordPool.Push(r);
            }
        }
        dispatching.Clear();
    }

    static void Deliver(PairRecord r, bool begin)
    {
        if (r.Trigger)
        {
            var kind = begin ? EventKind.TriggerEnter : EventKind.TriggerExit;
            DeliverToSide(r.ColliderA, r.A, kind, r.ColliderB, null);
            DeliverToSide(r.ColliderB, r.B, kind, r.ColliderA, null);
            return;
        }
        var rel = begin ? r.RelativeVelocity : VelocityOf(r.B) - VelocityOf(r.A);
        var contactKind = begin ? EventKind.ContactBegin : EventKind.ContactEnd;
        var colA = r.ColliderA;
        var colB = r.ColliderB;
        var bodyA = r.A;
        var bodyB = r.B;
        var point = r.Point;
        var normal = r.Normal;
        FillContact(colA, colB, bodyB, rel, point, -normal);
        DeliverToSide(colA, bodyA, contactKind, colB, contactView);
        FillContact(colB, colA, bodyA, -rel, point, normal);
        DeliverToSide(colB, bodyB, contactKind, colA, contactView);
    }

    static void FillContact(Collider self, Collider other, PhysicsBody otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        contactView.ThisCollider = self;
        contactView.OtherCollider = other;
        contactView.Other = otherBody.Owner;
        contactView.OtherRigidbody = otherBody.Rigidbody;
        contactView.RelativeVelocity = relativeVelocity;
        contactView.Point = point;
        contactView.Normal = normal;
    }

    static void DeliverToSide(Collider self, PhysicsBody body, EventKind kind, Collider other, Contact? contact)
    {
        var own = self.SceneObject;
        Invoke(own, kind, other, contact);
        if (body.Owner != own) Invoke(body.Owner, kind, other, contact);
    }

    static void Invoke(SceneObject o, EventKind kind, Collider other, Contact? contact)
    {
        if (o.IsDestroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.ContactBegin: c.RunContactBegin(contact!); break;
                    case EventKind.ContactEnd: c.RunContactEnd(contact!); break;
                    case EventKind.TriggerEnter: c.RunTriggerEnter(other); break;
                    case EventKind.TriggerExit: c.RunTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{o.Name}' failed in On{kind}: {e}"); }
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Brings the world up to date with the scene before a query.</summary>
    static void PrepareQuery()
    {
        FlushRegistrations();
        SyncTransforms();
    }

    static bool PrepareRay(Ray ray, float maxDistance, out JVector origin, out JVector direction)
    {
        origin = ToJ(ray.Origin);
        direction = default;
        if (!(maxDistance > 0f)) return false;
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction = ToJ(ray.Direction / len);
        return true;
    }

    static bool Accepts(Collider c) => ((rayMask >> c.SceneObject.Layer) & 1) != 0 && (rayHitsTriggers || !c.IsTrigger);

    static bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Collider);

    /// <summary>Rays starting inside a collider do not hit it.</summary>
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    internal static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        PrepareQuery();
        if (!PrepareRay(ray, maxDistance, out var origin, out var direction)) return false;
        rayMask = layerMask;
        rayHitsTriggers = Physics.QueriesHitTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = MakeHit(s.Collider, origin, direction, normal, lambda);
        return true;
    }

    internal static int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        PrepareQuery();
        if (!PrepareRay(ray, maxDistance, out var origin, out var direction)) return 0;
        rayMask = layerMask;
        rayHitsTriggers = Physics.QueriesHitTriggers;
        proxyScratch.Clear();
        world.DynamicTree.Query(proxyScratch, origin, direction);
        foreach (var proxy in proxyScratch)
        {
            if (proxy is not IColliderShape s || !Accepts(s.Collider)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(origin, direction, out var normal, out float lambda)) continue;
            if (!(lambda > 0f) || lambda >= maxDistance) continue;
            results.Add(MakeHit(s.Collider, origin, direction, normal, lambda));
        }
        proxyScratch.Clear();
        // Nearest first; insertion sort keeps equal distances in tree order and allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int k = i - 1;
            while (k >= 0 && results[k].Distance > h.Distance) { results[k + 1] = results[k]; k--; }
            results[k + 1] = h;
        }
        return results.Count;
    }

    static RaycastHit MakeHit(Collider c, in JVector origin, in JVector direction, in JVector normal, float lambda) => new()
    {
        Collider = c,
        Point = ToV(origin + direction * lambda),
        Normal = ToV(normal),
        Distance = lambda,
        Rigidbody = c.body?.Rigidbody,
        SceneObject = c.body?.Owner ?? c.SceneObject,
    };

    // ------------------------------------------------------------------ conversions and diagnostics

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(in JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>Number of bodies in the world (static colliders included), for tests and the bench.</summary>
    internal static int BodyCount => bodies.Count;
}
