/*
 * Builds a closed arena, drops 25 prisms into it and keeps them moving through Slider, which
 * reacts to the ground contact and then steers the velocity on every update. After a long warm-up
 * it times the whole frame, then the physics step by itself, then two kinds of ray cast against
 * the scene as those steps left it. The measurements share one scene, so their order affects what
 * each one sees.
 */
using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Bench;

/// <summary>
/// 25 convex-mesh bodies dropped on a ground closed by four walls. Each freezes its height and rotation on
/// landing, is braked by 0.975 per frame and pushed off again in a new direction when it slows down, so all
/// of them keep sliding and bumping into each other and the walls. One physics step per frame.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Needs Body and Random set before its object becomes active. It leaves the body alone while
    /// it falls and takes over its velocity after the first touch of the ground.
    /// </summary>
    sealed class Slider : Component
    {
        public Rigidbody Body = null!;
        public Random Random = null!;
        bool onGround;

        protected override void OnContactBegin(Contact contact)
        {
            // Walls and other shapes do not count as a landing, and later ground contacts change
            // nothing.
            if (onGround || !contact.Other.CompareTag("Ground")) return;
            onGround = true;
            Body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        }

        protected override void OnUpdate()
        {
            if (!onGround) return;
            var v = Body.Velocity * 0.975f;
            // The limit is a squared speed, so it means 0.5 units per second. From a push of 5,
            // braking alone gets there after 91 frames, about 1.5 seconds.
            if (v.LengthSquared() < 0.25f)
            {
                float a = (float)(Random.NextDouble() * Math.PI * 2);
                v = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f;
            }
            Body.Velocity = v;
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        // A fixed seed gives each run the same sequence of random numbers for the pushes.
        var random = new Random(1);
        // The ground's top lies at y = 0, and the walls' inner faces at x = ±8 and z = ±5 meet its
        // edges, leaving no gap. Slider recognises the ground by this tag.
        Static("Ground", new Vector3(0, -0.5f, 0), new Vector3(16, 1, 10)).Tag = "Ground";
        Static("WallLeft", new Vector3(-8.5f, 1.5f, 0), new Vector3(1, 4, 10));
        Static("WallRight", new Vector3(8.5f, 1.5f, 0), new Vector3(1, 4, 10));
        Static("WallBack", new Vector3(0, 1.5f, -5.5f), new Vector3(16, 4, 1));
        Static("WallFront", new Vector3(0, 1.5f, 5.5f), new Vector3(16, 4, 1));
        var mesh = Prism(32, 0.4f, 0.3f);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 25; i++)
        {
            // Created inactive, so that collider, body and Slider's fields are all in place before
            // activation.
            var o = new SceneObject($"Shape{i}", active: false);
            // A grid of five by five, each row higher than the one before: i = 7 starts at (0,
            // 1.5, -2).
            o.Transform.Position = new Vector3(-6 + (i % 5) * 3f, 1f + (i / 5) * 0.5f, -4 + (i / 5) * 2f);
            o.AddComponent<MeshCollider>().Mesh = mesh;
            var rb = o.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            var slider = o.AddComponent<Slider>();
            slider.Body = rb;
            slider.Random = random;
            o.SetActive(true);
            bodies.Add(rb);
        }

        host.Step(6000); // land, spread out, warm every pool
        // Reported with the result, because sleeping bodies would make a frame look cheaper than
        // the scene is meant to be.
        int awake = bodies.Count(b => !b.IsSleeping);
        var (ms, bytes) = Measure.Repeat(3000, () => host.Step());
        Measure.Report($"frame with one physics step, 25 sliding bodies ({awake} awake)", ms, bytes);
        var (stepMs, stepBytes) = Measure.Repeat(3000, () => PhysicsSystem.Step(1f / 60f));
        Measure.Report("physics step alone", stepMs, stepBytes);

        var ray = new Ray(new Vector3(0.3f, 14, 0.2f), -Vector3.UnitY);
        var hits = new List<RaycastHit>();
        // A first cast outside the timing lets the list grow to the size it needs.
        Physics.RaycastAll(ray, 20f, Physics.DefaultRaycastLayers, hits);
        var (rayMs, rayBytes) = Measure.Repeat(3000, () => Physics.Raycast(ray, out _, 100f));
        Measure.Report("ray cast, first hit", rayMs, rayBytes);
        var (allMs, allBytes) = Measure.Repeat(3000, () => Physics.RaycastAll(ray, 20f, Physics.DefaultRaycastLayers, hits));
        Measure.Report("ray cast, all hits", allMs, allBytes);
    }

    static SceneObject Static(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A closed prism of <paramref name="sides"/> sides, like a round wooden shape.</summary>
    static Mesh Prism(int sides, float radius, float halfHeight)
    {
        // The bottom ring fills the first half and the top ring the second, so vertex sides + i
        // stands right above vertex i.
        var vertices = new Vector3[sides * 2];
        var triangles = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.PI * 2 / sides;
            vertices[i] = new Vector3(MathF.Cos(a) * radius, -halfHeight, MathF.Sin(a) * radius);
            vertices[sides + i] = new Vector3(MathF.Cos(a) * radius, halfHeight, MathF.Sin(a) * radius);
            int j = (i + 1) % sides;
            triangles.AddRange(new[] { i, j, sides + i, j, sides + j, sides + i });
            // Each cap is a fan from its ring's first vertex. The two segments touching that
            // vertex are skipped, as their triangles would have no area, leaving 30 per cap for 32
            // sides. The caps are wound in opposite orders so that they face opposite ways.
            if (i > 0 && j > 0) triangles.AddRange(new[] { 0, j, i, sides, sides + i, sides + j });
        }
        var mesh = new Mesh("Prism") { Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}
