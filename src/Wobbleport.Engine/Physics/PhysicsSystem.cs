namespace Wobbleport.Engine;

/// <summary>The 3D and 2D physics worlds, stepped by the frame loop on the fixed physics step.</summary>
internal static class PhysicsSystem
{
    internal static void Reset() { }
    internal static void Step(float step) { }
}

/// <summary>A collision shape on a scene object; it belongs to the physics body on the object or its nearest parent.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A solid contact between two colliders, as seen from one side.</summary>
public sealed class Contact
{
    /// <summary>The object of the other body (or of the other collider when it has no body).</summary>
    public SceneObject Other { get; internal set; } = null!;
    public Collider OtherCollider { get; internal set; } = null!;
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>Velocity of the other body relative to this one at the start of the contact.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
    public float RelativeSpeed => RelativeVelocity.Length();
    /// <summary>The first contact point, in world space.</summary>
    public System.Numerics.Vector3 Point { get; internal set; }
}
