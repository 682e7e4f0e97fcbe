/*
 * Covers 2D colliders placed in a 3D world: camera rays that cross their planes, casts and point
 * queries in the XY plane, trigger events, and bodies moved by velocity and force. Flat builds the
 * colliders, with a sprite renderer if a sorting order is given. The expected distances follow
 * from the default box being one unit wide and from rays that run straight along an axis.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class Physics2DTests
{
    const int RestrictionLayer = 8;

    /// <summary>
    /// Without a sortingOrder the object gets no renderer at all, which differs from order 0. With
    /// rendererOnChild the sprite sits on a child, so sorting has to look below the collider's own
    /// object.
    /// </summary>
    static SceneObject Flat<T>(string name, Vector3 position, int? sortingOrder = null, bool rendererOnChild = false) where T : Collider2D, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<T>();
        if (sortingOrder is int order)
        {
            var holder = rendererOnChild ? new SceneObject(name + "Art", o.Transform) : o;
            holder.AddComponent<SpriteRenderer>().SortingOrder = order;
        }
        return o;
    }

    [Fact]
    public void A_camera_ray_meets_2D_colliders_in_their_planes_nearest_first_and_sorts_by_renderer_order()
    {
        using var host = new HeadlessHost();
        Layers.Define(RestrictionLayer, "DragRestriction");
        Flat<CircleCollider2D>("Front", new Vector3(0.2f, 0, 2));
        var middle = Flat<PolygonCollider2D>("Middle", new Vector3(0, 0, 0), sortingOrder: 1, rendererOnChild: true);
        middle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6); // a tilted plane
        Flat<BoxCollider2D>("Back", new Vector3(0, 0, -1), sortingOrder: 5);
        // Lies off the ray at x = 3, so it must be missing from the hits despite its high sorting
        // order.
        Flat<BoxCollider2D>("Aside", new Vector3(3, 0, 1), sortingOrder: 9);
        var zone = Flat<BoxCollider2D>("Zone", new Vector3(0, 0, 4));
        zone.Layer = RestrictionLayer;
        // Starts at z = 10 and runs towards -z, so an untilted collider is met at distance 10 - z:
        // 6 for Zone at z = 4, 8 for Front at z = 2.
        var ray = new Ray(new Vector3(0.1f, 0.1f, 10), -Vector3.UnitZ);

        var hits = new List<RaycastHit2D>();
        Assert.Equal(4, Physics2D.GetRayIntersectionAll(ray, float.PositiveInfinity, Physics2D.AllLayers, hits));
        Assert.Equal(new[] { "Zone", "Front", "Middle", "Back" }, hits.Select(h => h.SceneObject!.Name));
        Assert.Equal(6f, hits[0].Distance, 4);
        Assert.Equal(8f, hits[1].Distance, 4);
        // The tilted plane through the origin is met where z = -x·tan 30°.
        Assert.Equal(10f + 0.1f * MathF.Tan(MathF.PI / 6), hits[2].Distance, 4);
        Assert.Equal(new Vector2(0.1f, 0.1f), hits[3].Point);

        Physics2D.SortByRendererOrder(hits);
        // Higher orders come first: Back with 5, then Middle with the 1 from its child. Zone and
        // Front have no renderer, so they follow, still nearest first.
        Assert.Equal(new[] { "Back", "Middle", "Zone", "Front" }, hits.Select(h => h.SceneObject!.Name));

        int restricted = Layers.GetMask("DragRestriction");
        Assert.Equal("Zone", Physics2D.GetRayIntersection(ray, 100f, restricted).SceneObject!.Name);
        // Zone is 6 away, so a range of 5 gives an empty hit, which converts to false.
        Assert.False(Physics2D.GetRayIntersection(ray, 5f, restricted));
        Assert.Equal(3, Physics2D.GetRayIntersectionAll(ray, 100f, Physics2D.DefaultRaycastLayers & ~restricted, hits));

        // 2D queries in the world XY plane.
        var wall = Flat<BoxCollider2D>("Wall", new Vector3(-6, 0, 0));
        var cast = Physics2D.Raycast(new Vector2(-3, 0.2f), new Vector2(-1, 0), 5f);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), cast.Collider);
        // The wall is centred on x = -6 and its near face is at -5.5, 2.5 from the start at -3.
        // The normal points back towards the caster, and a range of 2 falls short.
        Assert.Equal(2.5f, cast.Distance, 4);
        Assert.Equal(new Vector2(1, 0), cast.Normal);
        Assert.False(Physics2D.Raycast(new Vector2(-3, 0.2f), new Vector2(-1, 0), 2f));
        // The box spans x from -6.5 to -5.5: -6.4 is inside, -6.6 outside.
        Assert.Same(wall.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(-6.4f, 0.4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-6.6f, 0f)));
    }

    [Fact]
    public void A_carried_body_enters_and_leaves_a_2D_trigger_once_and_bodies_move_by_their_velocity()
    {
        using var host = new HeadlessHost();
        var penguin = Flat<BoxCollider2D>("Penguin", new Vector3(0, 0, 0));
        penguin.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var penguinProbe = penguin.AddComponent<PhysicsProbe>();
        var fish = new SceneObject("Fish");
        fish.Transform.Position = new Vector3(-3, 0, 0);
        fish.AddComponent<CircleCollider2D>().Radius = 0.3f;
        // The kinematic body makes the fish take part in trigger events although the test moves it
        // by its transform.
        fish.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var fishProbe = fish.AddComponent<PhysicsProbe>();
        // Two static colliders overlapping report nothing.
        Flat<CircleCollider2D>("Rock", new Vector3(0.2f, 0, 0));

        host.Step(3);
        Assert.Empty(fishProbe.Events);
        // The centre is 0.1 beyond the penguin's edge at x = 0.5, but the radius of 0.3 reaches
        // in, so this counts as entering.
        fish.Transform.Position = new Vector3(0.6f, 0.2f, 0); // carried by a finger
        host.Step(5);
        // Still overlapping after the move, so no second enter may be reported.
        fish.Transform.Position = new Vector3(-0.2f, 0.1f, 0);
        host.Step(5);
        Assert.Equal(new[] { "enter2d Penguin" }, fishProbe.Events);
        Assert.Equal(new[] { "enter2d Fish" }, penguinProbe.Events);
        fish.Transform.Position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Equal(new[] { "enter2d Penguin", "exit2d Penguin" }, fishProbe.Events);
        Assert.Equal(new[] { "enter2d Fish", "exit2d Fish" }, penguinProbe.Events);

        var ball = new SceneObject("Ball");
        var rb = ball.AddComponent<Rigidbody2D>();
        // Without gravity, one second at (2, -1) moves the ball by just that much.
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(2, -1);
        host.StepSeconds(1f);
        Assert.Equal(2f, ball.Transform.Position.X, 3);
        Assert.Equal(-1f, ball.Transform.Position.Y, 3);
        rb.GravityScale = 1f;
        rb.Velocity = Vector2.Zero;
        rb.AddForce(new Vector2(60, 0));
        host.Step();
        // A force of 60 over a single step of 1/60 s changes the speed of a body of mass 1 by 1,
        // while gravity adds -9.81/60 on y.
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(-9.81f / 60f, rb.Velocity.Y, 3);
    }
}
