using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Touch;

/// <summary>
/// A touchable moved straight toward its finger, without physics: each physics step it closes a share of the gap
/// (step × <see cref="DRAG_SPEED"/>) to the finger plus the grab offset. With the zone restriction on, it never
/// enters a restricted zone (2D colliders on the "DragRestriction" layer): a position inside one goes back to the
/// last valid one, and a target inside one is refused.
/// </summary>
public class MultiTouchDragableObject : MultiTouchObject
{
    public float DRAG_SPEED = 20f;
    public Vector3 offsetWhileInDrag;
    public bool applyZoneRestriction = true;
    protected bool inDrag;
    public Vector3 posOnTouchDown, posOnTouchUp, destPos, decalDrag, lastValidPosition;

    /// <summary>Starting a drag records where the finger went down and the offset between object and finger in the plane.</summary>
    public bool InDrag
    {
        get => inDrag;
        set
        {
            inDrag = value;
            if (!value) return;
            var finger = WorldPosition;
            posOnTouchDown = finger;
            posOnTouchUp = Vector3.Zero;
            var p = Transform.Position;
            decalDrag = new Vector3(p.X - finger.X, p.Y - finger.Y, -finger.Z);
        }
    }

    public override void OnTouchDown() => InDrag = true;

    public override void OnTouchUp()
    {
        inDrag = false;
        posOnTouchUp = WorldPosition;
    }

    protected override void OnPhysicsStep()
    {
        if (inDrag) DragStep();
    }

    /// <summary>One physics step of the drag.</summary>
    protected virtual void DragStep()
    {
        var position = Transform.Position;
        if (applyZoneRestriction && IsInRestrictedZone(position))
        {
            Transform.Position = lastValidPosition;
            return;
        }
        lastValidPosition = position;
        var target = WorldPosition + decalDrag + offsetWhileInDrag;
        if (!MathUtil.IsZero(target) && (!applyZoneRestriction || !IsInRestrictedZone(target))) destPos = target;
        Transform.Position = position + (destPos - position) * MathUtil.Clamp01(Time.DeltaTime * DRAG_SPEED);
    }

    public bool IsInRestrictedZone(Vector3 point) => DragZones.IsInRestrictedZone(point);

    public bool IsMovingTowardRestrictedZone(Vector3 direction) => DragZones.IsMovingTowardRestrictedZone(Transform.Position, direction);
}
