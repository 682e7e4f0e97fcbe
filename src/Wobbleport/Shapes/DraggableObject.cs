using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Shapes;

/// <summary>
/// A touchable physics body that follows its finger by steering its velocity: far from the finger it is pulled
/// harder (the pull grows with the squared distance, within limits), close to it it settles. Restricted zones
/// (2D colliders on the "DragRestriction" layer) stop it: a position inside one snaps back to the last valid
/// one, and a target inside one is not accepted.
/// </summary>
public class DraggableObject : MultiTouchObject
{
    /// <summary>Squared horizontal distance to the target under which the body only settles.</summary>
    public const float SETTLE_SQUARED_DISTANCE = 0.165f;
    /// <summary>Velocity kept each frame while settling under a still finger.</summary>
    public const float SETTLE_DAMPING = 0.4f;
    public const float MIN_PULL = 0.1f;
    public const float MAX_PULL = 6f;
    public const float PULL_SPEED = 7.5f;
    /// <summary>Share of the gap between the current and the wanted velocity closed each frame.</summary>
    public const float STEERING = 0.7222f;

    public Vector3 offsetWhileInDrag;
    public bool applyZoneRestriction = true;
    protected bool inDrag;
    public Vector3 destPos;
    public Vector3 decalDrag;
    public Vector3 lastValidPosition;
    public Vector3 posOnTouchDown;
    public Vector3 posOnTouchUp;
    protected Rigidbody? rigidBody;

    /// <summary>Starting a drag records where the finger went down and the offset between object and finger.</summary>
    public bool InDrag
    {
        get => inDrag;
        set
        {
            inDrag = value;
            var finger = WorldPosition;
            if (value)
            {
                posOnTouchDown = finger;
                posOnTouchUp = Vector3.Zero;
                decalDrag = Transform.Position - finger;
            }
            else posOnTouchUp = finger;
        }
    }

    public Rigidbody? Body => rigidBody;

    protected override void OnCreated() => rigidBody ??= GetComponent<Rigidbody>();

    public override void OnTouchDown() => InDrag = true;

    public override void OnTouchUp()
    {
        inDrag = false;
        posOnTouchUp = WorldPosition;
    }

    /// <summary>The touch update, then, while dragged, the steering toward the finger.</summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (inDrag) Drag();
    }

    void Drag()
    {
        var finger = WorldPosition;
        var position = Transform.Position;
        if (applyZoneRestriction && IsInRestrictedZone(position))
        {
            Transform.Position = lastValidPosition;
            return;
        }
        lastValidPosition = position;
        var target = finger + decalDrag + offsetWhileInDrag;
        if (target.LengthSquared() >= 1e-10f && !(applyZoneRestriction && IsInRestrictedZone(target))) destPos = target;
        if (rigidBody == null) return;

        var offset = new Vector3(destPos.X - position.X, 0f, destPos.Z - position.Z);
        float d2 = offset.LengthSquared();
        var velocity = rigidBody.Velocity;
        if (d2 <= SETTLE_SQUARED_DISTANCE)
        {
            rigidBody.Velocity = velocity * SETTLE_DAMPING;
            return;
        }
        float length = MathF.Sqrt(d2);
        var direction = length > 1e-5f ? offset / length : Vector3.Zero;
        var wanted = direction * (PULL_SPEED * Math.Clamp(d2, MIN_PULL, MAX_PULL));
        rigidBody.Velocity = velocity + (wanted - velocity) * STEERING;
    }

    /// <summary>True when the point (its x and y) lies under a restricted zone as seen by the main camera.</summary>
    public bool IsInRestrictedZone(Vector3 point) => DragZones.IsInRestrictedZone(point);

    /// <summary>True when a 1-unit 2D ray from the object's position (x, y) along the direction meets a restricted zone.</summary>
    public bool IsMovingTowardRestrictedZone(Vector3 direction) => DragZones.IsMovingTowardRestrictedZone(Transform.Position, direction);
}
