using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>
/// A touchable pushed toward its finger by forces on its 3D physics body, slowing down as it arrives. A quick tap
/// (under half a second, hardly moved) makes a resting object hop; let go after a drag, it is thrown.
/// </summary>
public class MultiTouchPhysic3DDragableObject : MultiTouchObject
{
    public const float MIN_DISTANCE_START_DRAG = 0.3f;
    public const float CLICK_TIME_TO_JUMP = 0.5f;
    public const float DISTANCE_TO_SLOW = 2.5f;
    public const float JUMP_FORCE = 150f;
    public const float THROW_FORCE = 200f;

    public float moveSpeed = 2000f;
    public Vector3 offsetWhileInDrag;
    protected bool inDrag;
    public Vector3 posOnTouchDown, posOnTouchUp;
    public float timeOnTouchDown;
    public Vector3 destPos, decalDrag;
    Rigidbody? body;

    public bool InDrag => inDrag;

    public Rigidbody? Body => body ??= GetComponent<Rigidbody>();

    public override void OnTouchDown()
    {
        var finger = WorldPosition;
        inDrag = true;
        posOnTouchDown = finger;
        posOnTouchUp = Vector3.Zero;
        timeOnTouchDown = Time.Now;
        decalDrag = Transform.Position - finger;
    }

    protected override void OnPhysicsStep()
    {
        if (!inDrag || Body == null) return;
        body!.Velocity = Vector3.Zero;
        var target = WorldPosition + decalDrag + offsetWhileInDrag;
        if (!MathUtil.IsZero(target)) destPos = target;
        var position = Transform.Position;
        float speed = moveSpeed;
        float distance = Vector3.Distance(position, destPos);
        if (distance < DISTANCE_TO_SLOW) speed = moveSpeed * distance / DISTANCE_TO_SLOW;
        body.AddForce(speed * MathUtil.NormalizedOrZero(destPos - position));
    }

    public override void OnTouchUp()
    {
        var finger = WorldPosition;
        if (Body != null)
        {
            var position = Transform.Position;
            bool tap = Time.Now - timeOnTouchDown < CLICK_TIME_TO_JUMP && Vector3.Distance(finger, posOnTouchDown) < MIN_DISTANCE_START_DRAG;
            if (tap)
            {
                // The push still acts at the next step, so a resting object hops even though its velocity is zeroed.
                if (body!.Velocity == Vector3.Zero) body.AddForce(new Vector3(0f, JUMP_FORCE, 0f));
                body.Velocity = Vector3.Zero;
            }
            else
            {
                body!.Velocity = Vector3.Zero;
                var d = MathUtil.NormalizedOrZero(destPos - position);
                float l = Vector3.Distance(position, finger + decalDrag);
                body.AddForce(d * l * THROW_FORCE);
            }
        }
        inDrag = false;
        posOnTouchUp = finger;
    }
}
