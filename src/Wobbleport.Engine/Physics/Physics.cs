using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>What a 3D ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>World point where the ray met the collider.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/>, in world space.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody;
    /// <summary>The object of the body the collider belongs to, else the collider's own object.</summary>
    public SceneObject SceneObject;

    public readonly Transform Transform => SceneObject.Transform;
}

/// <summary>
/// The 3D physics world seen from game code: gravity, the layer collision matrix and ray casts.
/// Queries see the scene as it is now: colliders enabled and transforms moved since the last physics
/// step are taken into account first.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration applied to bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsSystem.Gravity;
        set => PhysicsSystem.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger colliders (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other (or collide again). Triggers obey it too.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
        => PhysicsSystem.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !PhysicsSystem.LayersCollide(layerA, layerB);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> on the layers of the mask. Colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsSystem.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsSystem.Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider along the ray, nearest first; returns their number. Allocates nothing once the list has grown.</summary>
    public static int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
        => PhysicsSystem.RaycastAll(ray, maxDistance, layerMask, results);

    /// <summary>Every collider along the ray, nearest first, in a new array.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        PhysicsSystem.RaycastAll(ray, maxDistance, layerMask, list);
        return list.ToArray();
    }

    internal static void Reset() => QueriesHitTriggers = true;
}
