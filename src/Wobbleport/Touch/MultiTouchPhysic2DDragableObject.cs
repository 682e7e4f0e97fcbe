using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>
/// A touchable pushed toward its finger by forces on its 2D physics body, slowing down as it arrives. With an anchor,
/// a finger that brings it within <see cref="DISTANCE_TO_ANCHOR"/> of the anchor snaps it there. Let go after a real
/// move, it is thrown along the way it was going.
/// </summary>
public class MultiTouchPhysic2DDragableObject : MultiTouchObject
{
    public const float MIN_DISTANCE_START_DRAG = 0.3f;
    public const float DISTANCE_TO_SLOW = 2.5f;
    public const float DISTANCE_TO_ANCHOR = 0.75f;

    public float moveSpeed = 2000f;
    public float inertiaForce = 100f;
    public Transform? anchorTransform;
    protected bool inDrag;
    public Vector3 posOnTouchDown, posOnTouchUp;
    public float timeOnTouchDown;
    public Vector3 destPos, decalDrag;
    Rigidbody2D? body;

    public bool InDrag => inDrag;

    public Rigidbody2D? Body => body ??= GetComponent<Rigidbody2D>();

    public override void OnTouchDown()
    {
        var finger = WorldPosition;
        inDrag = true;
        posOnTouchDown = finger;
        posOnTouchUp = Vector3.Zero;
        timeOnTouchDown = Time.Now;
        var p = Transform.Position;
        decalDrag = new Vector3(p.X - finger.X, p.Y - finger.Y, -finger.Z);
    }

    protected override void OnPhysicsStep()
    {
        if (!inDrag || Body == null) return;
        body!.Velocity = Vector2.Zero;
        var wanted = WorldPosition + decalDrag;
        if (anchorTransform != null && Vector3.Distance(wanted, anchorTransform.Position) < DISTANCE_TO_ANCHOR) wanted = anchorTransform.Position;
        if (!MathUtil.IsZero(wanted)) destPos = wanted;
        var position = Transform.Position;
        float speed = moveSpeed;
        float distance = Vector2.Distance(new Vector2(position.X, position.Y), new Vector2(destPos.X, destPos.Y));
        if (distance < DISTANCE_TO_SLOW) speed = moveSpeed * distance / DISTANCE_TO_SLOW;
        var direction = MathUtil.NormalizedOrZero(destPos - position);
        body.AddForce(speed * new Vector2(direction.X, direction.Y));
    }

    public override void OnTouchUp()
    {
        var finger = WorldPosition;
        if (Vector3.Distance(finger, posOnTouchDown) > MIN_DISTANCE_START_DRAG && Body != null)
        {
            var position = Transform.Position;
            body!.Velocity = Vector2.Zero;
            var d = MathUtil.NormalizedOrZero(destPos - position);
            var aim = finger + decalDrag;
            float l = Vector2.Distance(new Vector2(position.X, position.Y), new Vector2(aim.X, aim.Y));
            body.AddForce(new Vector2(d.X, d.Y) * l * inertiaForce);
        }
        inDrag = false;
        posOnTouchUp = finger;
    }
}
