using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Shapes;

/// <summary>
/// A strip of ground that carries shapes along: every shape lying in its volume is pushed toward world +x (the top
/// of the game camera's screen) with a steady force, added every frame. Nothing but shapes is pushed. A shape
/// is listed when its body enters the volume and struck off when it leaves (the list holds references only).
/// </summary>
public sealed class ConveyorBelt : Behaviour
{
    /// <summary>
    /// The push, in world axes, added each frame as a force. Sized for the game's shapes (a mass of 1, braked by
    /// their ground friction): on its own a shape rides the belt at about a unit and a half a second.
    /// </summary>
    public static readonly Vector3 Push = new(2.4f, 0f, 0f);

    public readonly List<Rigidbody> objectsRigidBodiesOnConveyor = new(4);

    protected override void OnTriggerEnter(Collider other)
    {
        var body = ShapeBodyOf(other);
        if (body != null) objectsRigidBodiesOnConveyor.Add(body);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = ShapeBodyOf(other);
        if (body != null) objectsRigidBodiesOnConveyor.Remove(body);
    }

    protected override void OnDisabled() => objectsRigidBodiesOnConveyor.Clear();

    protected override void OnUpdate()
    {
        for (int i = 0; i < objectsRigidBodiesOnConveyor.Count; i++)
        {
            var body = objectsRigidBodiesOnConveyor[i];
            if (body.IsAlive()) body.AddForce(Push, ForceMode.Force);
        }
    }

    static Rigidbody? ShapeBodyOf(Collider other)
    {
        var body = other.AttachedBody;
        if (body == null || body.GetComponent<Shape>() == null) return null;
        return body;
    }
}
