using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector. Every mode takes effect at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next step (velocity change = force / mass × step).</summary>
    Force,
    /// <summary>An acceleration acting over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant push (velocity change = impulse / mass).</summary>
    Impulse,
    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and on its descendants that have no nearer body
/// (a compound body when there are several). The transform is the truth for teleports: moving the object
/// (or a parent) from game code moves the body before the next step; after each step a moving body writes
/// its pose back to the transform. Velocities are kept while the object is active and reset to zero when
/// it is deactivated. Engine friction and damping are zero by default: game code damps its own bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsBody? body;
    internal bool queued;
    Vector3 velocity, angularVelocity;
    float mass = 1f;
    bool useGravity = true, isKinematic;
    RigidbodyConstraints constraints;
    float linearDamping, angularDamping;

    // Pending pushes, turned into a velocity change at the start of the next step.
    internal Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    internal bool hasPendingPush;
    internal Vector3? movePosition;

    /// <summary>Linear velocity in world units per second. Frozen axes read and stay zero.</summary>
    public Vector3 Velocity
    {
        get => body != null ? PhysicsSystem.GetVelocity(body) : velocity;
        set
        {
            velocity = value;
            if (body != null) PhysicsSystem.SetVelocity(body, value);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsSystem.GetAngularVelocity(body) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) PhysicsSystem.SetAngularVelocity(body, value);
        }
    }

    /// <summary>Mass in kilograms (default 1); must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Error($"Rigidbody : mass {value} of '{SceneObject?.Name}' must be a positive number"); return; }
            mass = value;
            if (body != null) PhysicsSystem.UpdateMass(body);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) PhysicsSystem.ApplySettings(body); }
    }

    /// <summary>A kinematic body is moved by game code (<see cref="MovePosition"/>, its velocity, its transform), pushes dynamic bodies and is not pushed back.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null) PhysicsSystem.ApplyMotion(body);
        }
    }

    /// <summary>Frozen axes. Freezing a position axis while touching pushes the body out of the overlap along that axis first, so a height frozen on landing is the resting height.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            if (body != null) PhysicsSystem.ApplyMotion(body);
        }
    }

    /// <summary>Velocity lost per second as with a drag coefficient: v ← v / (1 + damping × step) each step. Default 0.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = Math.Max(0f, value); if (body != null) PhysicsSystem.ApplySettings(body); }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.Max(0f, value); if (body != null) PhysicsSystem.ApplySettings(body); }
    }

    /// <summary>True while the engine has put the body to sleep (it stopped moving); contacts and trigger overlaps are kept meanwhile.</summary>
    public bool IsSleeping => body != null && PhysicsSystem.IsSleeping(body);

    public void WakeUp() { if (body != null) PhysicsSystem.WakeUp(body); }

    public void Sleep() { if (body != null) PhysicsSystem.Sleep(body); }

    /// <summary>Pushes the body; see <see cref="ForceMode"/>. A kinematic body ignores pushes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            Log.Error($"Rigidbody : force {force} on '{SceneObject?.Name}' is not a finite vector");
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
        hasPendingPush = true;
        if (body != null) PhysicsSystem.WakeUp(body);
    }

    /// <summary>
    /// Moves the body to a world position at the next step: a kinematic body travels there during the step
    /// (pushing dynamic bodies on its way), a dynamic body is placed there keeping its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        if (body != null) PhysicsSystem.WakeUp(body);
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void ClearMotionState()
    {
        velocity = angularVelocity = default;
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = default;
        hasPendingPush = false;
        movePosition = null;
    }

    protected override void OnEnabled() => PhysicsSystem.BodyChanged(this);
    protected override void OnDisabled() => PhysicsSystem.BodyChanged(this);
}
