using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Touch;

namespace Wobbleport.Shapes;

/// <summary>
/// A touchable physics body that follows its finger by steering its velocity: far from the finger it is pulled
/// harder (the pull grows with the squared distance, within limits), close to it it settles. Restricted zones
/// (2D colliders on the "DragRestriction" layer) stop it: a position inside one snaps back to the last valid
/// one, and a target inside one is not accepted. The finger is read before the frame's physics and the velocity
/// steered in each physics step, so the piece moves in the frame the finger did, at any frame rate. A tap can send
/// the body to a place with the same steering (<see cref="SendTo"/>).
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
    /// <summary>The frame rate the per-frame shares were tuned at (the game's); other frame times keep the same pull per second.</summary>
    public const float TunedFrameRate = 30f;

    public Vector3 offsetWhileInDrag;
    public bool applyZoneRestriction = true;
    protected bool inDrag;
    public Vector3 destPos;
    public Vector3 decalDrag;
    public Vector3 lastValidPosition;
    public Vector3 posOnTouchDown;
    public Vector3 posOnTouchUp;
    protected Rigidbody? rigidBody;
    // Set for the frame when the piece was put back out of a restricted zone: no steering until the next frame.
    bool steerStopped;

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
                // Until the finger is read again the target is where the piece lies (finger plus offset).
                destPos = Transform.Position + offsetWhileInDrag;
                steerStopped = false;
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

    /// <summary>
    /// Before the frame's physics: the touch update, then, while dragged, the target under the finger. The body is
    /// steered toward it in every physics step of the same frame, so the piece moves in the frame the finger did.
    /// </summary>
    protected override void OnEarlyUpdate()
    {
        base.OnEarlyUpdate();
        if (inDrag) FollowFinger();
        else if (sentByTap) TravelToTapTarget();
    }

    protected override void OnPhysicsStep()
    {
        if ((inDrag || sentByTap) && !steerStopped) Steer(Time.DeltaTime);
    }

    void FollowFinger()
    {
        var finger = WorldPosition;
        if (!KeepOutOfRestrictedZones()) return;
        var target = finger + decalDrag + offsetWhileInDrag;
        if (target.LengthSquared() >= 1e-10f && !(applyZoneRestriction && IsInRestrictedZone(target))) destPos = target;
    }

    // A position inside a restricted zone goes back to the last valid one, with no steering this frame (false).
    bool KeepOutOfRestrictedZones()
    {
        var position = Transform.Position;
        steerStopped = false;
        if (applyZoneRestriction && IsInRestrictedZone(position))
        {
            Transform.Position = lastValidPosition;
            steerStopped = true;
            return false;
        }
        lastValidPosition = position;
        return true;
    }

    // ------------------------------------------------------------------ sent by a tap

    /// <summary>A body sent by a tap has arrived once it settles within the drag's settling distance below this speed.</summary>
    public const float TAP_ARRIVAL_SPEED = 0.25f;
    /// <summary>It gives up when it has come no closer (by <see cref="TAP_PROGRESS"/>) for this long: something is in the way.</summary>
    public const float TAP_STALL_SECONDS = 0.6f;
    public const float TAP_PROGRESS = 0.05f;
    /// <summary>A body sent round something by a way point turns to its destination this near the way point.</summary>
    public const float TAP_WAY_POINT_REACH = 0.6f;

    bool sentByTap, hasWayPoint;
    Vector3 tapDestination;
    float tapClosest, tapClosestAt;

    /// <summary>True while the body travels to a place a tap chose.</summary>
    public bool SentByTap => sentByTap;

    /// <summary>
    /// Sends the body to a point with the drag's own steering, as if a finger held it there (a place inside a
    /// restricted zone is refused), by way of <paramref name="wayPoint"/> when one is given (it goes on to the point
    /// as it comes near the way point). <see cref="OnTapTravelEnded"/> follows when it has arrived or cannot go further.
    /// </summary>
    public bool SendTo(Vector3 point, Vector3? wayPoint = null)
    {
        if (!Acceptable(point)) return false;
        hasWayPoint = wayPoint is { } w && Acceptable(w);
        tapDestination = point;
        destPos = hasWayPoint ? wayPoint!.Value : point;
        sentByTap = true;
        steerStopped = false;
        tapClosest = float.MaxValue;
        tapClosestAt = Time.Now;
        return true;
    }

    bool Acceptable(Vector3 point) => point.LengthSquared() >= 1e-10f && !(applyZoneRestriction && IsInRestrictedZone(point));

    /// <summary>Where the travel a tap started ends (past its way point, if it has one).</summary>
    public Vector3 TapDestination => tapDestination;

    /// <summary>Stops a travel a tap started (the body then slows down as a released one does).</summary>
    public void StopTapTravel()
    {
        sentByTap = false;
        hasWayPoint = false;
    }

    /// <summary>Called once when a travel sent by a tap has arrived or stalled.</summary>
    protected virtual void OnTapTravelEnded() { }

    // Before the frame's physics, as for a finger: out of restricted zones, then whether the body has arrived or stalled.
    void TravelToTapTarget()
    {
        if (!KeepOutOfRestrictedZones()) return;
        var position = Transform.Position;
        float dx = destPos.X - position.X, dz = destPos.Z - position.Z;
        float d2 = dx * dx + dz * dz;
        float d = MathF.Sqrt(d2);
        if (hasWayPoint && d < TAP_WAY_POINT_REACH)
        {
            // Round what was in the way: on to the destination, with a fresh measure of progress.
            hasWayPoint = false;
            destPos = tapDestination;
            tapClosest = float.MaxValue;
            tapClosestAt = Time.Now;
            return;
        }
        var v = rigidBody?.Velocity ?? Vector3.Zero;
        bool arrived = d2 <= SETTLE_SQUARED_DISTANCE && v.X * v.X + v.Z * v.Z < TAP_ARRIVAL_SPEED * TAP_ARRIVAL_SPEED;
        if (d < tapClosest - TAP_PROGRESS)
        {
            tapClosest = d;
            tapClosestAt = Time.Now;
        }
        if (!arrived && Time.Now - tapClosestAt < TAP_STALL_SECONDS) return;
        StopTapTravel();
        OnTapTravelEnded();
    }

    /// <summary>
    /// One physics step of steering: far from the target the wanted velocity grows with the squared distance (within
    /// limits) and the body's velocity closes on it; within the settling distance the velocity dies away. The shares
    /// are per frame at <see cref="TunedFrameRate"/>, spread over the step's length, so a slow machine drags alike.
    /// </summary>
    void Steer(float step)
    {
        if (rigidBody == null) return;
        var position = Transform.Position;
        var offset = new Vector3(destPos.X - position.X, 0f, destPos.Z - position.Z);
        float d2 = offset.LengthSquared();
        var velocity = rigidBody.Velocity;
        float frames = step * TunedFrameRate;
        if (d2 <= SETTLE_SQUARED_DISTANCE)
        {
            rigidBody.Velocity = velocity * MathF.Pow(SETTLE_DAMPING, frames);
            return;
        }
        float length = MathF.Sqrt(d2);
        var direction = length > 1e-5f ? offset / length : Vector3.Zero;
        var wanted = direction * (PULL_SPEED * Math.Clamp(d2, MIN_PULL, MAX_PULL));
        float kept = MathF.Pow(1f - STEERING, frames);
        rigidBody.Velocity = wanted + (velocity - wanted) * kept;
    }

    /// <summary>True when the point (its x and y) lies under a restricted zone as seen by the main camera.</summary>
    public bool IsInRestrictedZone(Vector3 point) => DragZones.IsInRestrictedZone(point);

    /// <summary>True when a 1-unit 2D ray from the object's position (x, y) along the direction meets a restricted zone.</summary>
    public bool IsMovingTowardRestrictedZone(Vector3 direction) => DragZones.IsMovingTowardRestrictedZone(Transform.Position, direction);
}
