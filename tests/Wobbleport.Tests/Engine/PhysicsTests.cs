/*
 * Checks rigid-body physics and ray queries by building small scenes under a HeadlessHost and
 * stepping them by hand. PhysicsTests drops, slides, carries and destroys boxes, and reads back
 * what PhysicsProbe components on both sides of a touch recorded, so one meeting is checked from
 * both ends. PhysicsQueryTests casts rays through a column of boxes before any step has run, and
 * checks when forces act. The tests create the host before any object, since the objects live in
 * the engine state it sets up, and the host goes when the test ends. Expected numbers come from
 * free-fall arithmetic and from box edges half a unit from their centres.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

/// <summary>Records the physics callbacks an object receives.</summary>
sealed class PhysicsProbe : Component
{
    /// <summary>
    /// One line per callback in the order received, so a test can compare the whole history; a
    /// missing, repeated or misordered callback changes the list.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// The contact's values are copied out here during the callback, so the tests can look at them
    /// after later steps.
    /// </summary>
    public readonly List<(SceneObject other, Vector3 relativeVelocity, Vector3 point, Vector3 normal, long frame)> Begins = new();
    /// <summary>
    /// Lets a test act from inside the contact callback, where the body is still in the middle of
    /// its landing.
    /// </summary>
    public Action<Contact>? OnBegin;

    protected override void OnContactBegin(Contact c)
    {
        Events.Add($"begin {c.Other.Name}");
        Begins.Add((c.Other, c.RelativeVelocity, c.Point, c.Normal, Time.FrameCount));
        // Runs after the recording above, so the begin is in the lists even when the action
        // destroys this object or changes its body.
        OnBegin?.Invoke(c);
    }

    protected override void OnContactEnd(Contact c) => Events.Add($"end {c.Other.Name}");
    protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.SceneObject.Name}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.SceneObject.Name}");
    protected override void OnTriggerEnter2D(Collider2D other) => Events.Add($"enter2d {other.SceneObject.Name}");
    protected override void OnTriggerExit2D(Collider2D other) => Events.Add($"exit2d {other.SceneObject.Name}");
}

public class PhysicsTests
{
    /// <summary>
    /// The two numbers have to differ from one another and from layer 0, which the helpers below
    /// use by default; otherwise the ignored pair would cover other objects too.
    /// </summary>
    const int GroundLayer = 9, FreeFallLayer = 12;

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0 and a unit box rests on it
    /// with its centre at 0.5. It has no Rigidbody and so stays put.
    /// </summary>
    static SceneObject Ground(int layer = 0)
    {
        var g = new SceneObject("Ground") { Tag = "Ground", Layer = layer };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>
    /// The object is built inactive and switched on once the collider and the body are both in
    /// place, so they start together with the position and layer already set. Tests add their probe
    /// afterwards, to the live object, and before the first step so that no callback is missed.
    /// </summary>
    static (SceneObject obj, Rigidbody body) Box(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name, active: false) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        o.SetActive(true);
        return (o, rb);
    }

    [Fact]
    public void A_falling_box_reports_one_contact_with_the_ground_and_comes_to_rest_on_it()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var groundProbe = ground.AddComponent<PhysicsProbe>();
        var (box, body) = Box("Box", new Vector3(1, 3, 2));
        var probe = box.AddComponent<PhysicsProbe>();

        // The fall of 2.5 takes about 0.7 s (the root of 2 x 2.5 / 9.81), which leaves over two
        // seconds for the box to settle and fall asleep.
        host.StepSeconds(3f);

        Assert.Equal(new[] { "begin Ground" }, probe.Events);
        Assert.Equal(new[] { "begin Box" }, groundProbe.Events);
        var (other, relative, point, normal, _) = probe.Begins[0];
        Assert.Same(ground, other);
        // Dropped with its bottom 2.5 above the ground: it meets it at about sqrt(2 g h) = 7 units per second, going down.
        Assert.InRange(relative.Length(), 6.5f, 7.6f);
        // The relative velocity is the other object's minus one's own: 0 - (-7) = +7 for the box.
        // The ground's probe sees the same meeting as -7, which is checked further down.
        Assert.True(relative.Y > 6.5f, $"the ground rises toward the box: {relative}");
        Assert.InRange(point.Y, -0.3f, 0.1f);
        // The box is 1 wide around x = 1 and z = 2, so a point under it lies in 0.5 to 1.5 and 1.5
        // to 2.5; 0.1 is allowed on either side.
        Assert.InRange(point.X, 0.4f, 1.6f);
        Assert.InRange(point.Z, 1.4f, 2.6f);
        Assert.True(normal.Y > 0.9f, $"normal points from the ground toward the box: {normal}");
        Assert.True(groundProbe.Begins[0].relativeVelocity.Y < -6.5f);
        // The ideal resting height is 0.5. The range lets the box sink up to 0.03 into the ground
        // and stand at most 0.01 above it.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(body.IsSleeping);
    }

    /// <summary>
    /// The landing callback changes constraints and velocity while the contact is being reported,
    /// so this checks that both changes hold from that moment and that the height read there is
    /// already the resting one.
    /// </summary>
    [Fact]
    public void Freezing_the_height_on_landing_keeps_it_while_the_body_slides_without_friction()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var (box, body) = Box("Box", new Vector3(0, 6, 0));
        // With rotation frozen the box cannot tip while it slides, so its centre height is all
        // that decides whether it still touches the ground.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var probe = box.AddComponent<PhysicsProbe>();
        float? landedAt = null;
        probe.OnBegin = c =>
        {
            // A contact with anything else must not freeze the height in mid-air.
            if (!c.Other.CompareTag("Ground")) return;
            body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            landedAt = box.Transform.Position.Y;
            // Replaces what is left of the falling speed as well: y is 0 here, and the frozen axis
            // keeps it there.
            body.Velocity = new Vector3(4, 0, 3);
        };

        Assert.True(host.StepUntil(() => landedAt != null, 200));
        // Caught at the resting height, not sunk by the last step of the fall.
        Assert.InRange(landedAt!.Value, 0.48f, 0.51f);
        var start = box.Transform.Position;
        host.StepSeconds(1f);
        var end = box.Transform.Position;

        // Compared with the height caught in the callback and not with 0.5, because the claim is
        // that the height stays as it was when frozen.
        Assert.Equal(landedAt.Value, end.Y, 4);
        // One second at 4 along x and 3 along z gives 4 and 3 units. The unchanged velocity below
        // shows that friction took nothing.
        Assert.InRange(end.X - start.X, 3.9f, 4.1f);
        Assert.InRange(end.Z - start.Z, 2.9f, 3.1f);
        Assert.Equal(new Vector3(4, 0, 3), body.Velocity);

        // Brought to rest it falls asleep on the ground; pushed again it slides off without a second landing.
        body.Velocity = Vector3.Zero;
        host.StepSeconds(2f);
        Assert.True(body.IsSleeping);
        // Setting a velocity has to wake the sleeping body by itself; no other wake call is made.
        body.Velocity = new Vector3(-3, 0, 0);
        host.StepSeconds(0.5f);
        Assert.False(body.IsSleeping);
        Assert.Equal(landedAt.Value, box.Transform.Position.Y, 4);
        // Sleeping and waking on the ground count as one unbroken contact, so there is neither an
        // end nor a second begin.
        Assert.Equal(new[] { "begin Ground" }, probe.Events);
    }

    /// <summary>
    /// The body sits on the root and its three colliders on children, so several collider pairs
    /// meet the zone while one enter and one exit are expected.
    /// </summary>
    [Fact]
    public void A_compound_body_passing_through_a_trigger_enters_and_exits_once_and_does_not_exit_while_asleep()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // The zone now spans -1 to 1 on each axis, wide enough to hold the star while it rests at
        // the centre.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        var zoneProbe = zone.AddComponent<PhysicsProbe>();

        var star = new SceneObject("Star", active: false);
        star.Transform.Position = new Vector3(-4, 0, 0);
        var body = star.AddComponent<Rigidbody>();
        body.UseGravity = false;
        for (int i = 0; i < 3; i++)
        {
            var part = new SceneObject($"Part{i}", star.Transform);
            // The parts sit at z = -0.4, 0 and 0.4 and are 0.5 deep, so neighbours overlap by 0.1.
            // All three have the same x and cross the zone's faces together.
            part.Transform.LocalPosition = new Vector3(0, 0, (i - 1) * 0.4f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        var probe = star.AddComponent<PhysicsProbe>();
        // Switched on last, when the body, the three child colliders and the probe are all there.
        star.SetActive(true);

        body.Velocity = new Vector3(4, 0, 0);
        // The front of the star is 0.25 ahead of its centre, so it reaches the zone's face when
        // the centre is at -1.25, well before the stop at 0.
        Assert.True(host.StepUntil(() => star.Transform.Position.X >= 0f, 120));
        Assert.Equal(new[] { "enter Zone" }, probe.Events);
        // The probes record the name of the other collider's own object, so the zone hears of a
        // part and not of the star. Which part it is does not matter here; the name is kept to
        // check that the exit names the same one.
        var entered = Assert.Single(zoneProbe.Events).Substring("enter ".Length);
        Assert.StartsWith("Part", entered);

        // At rest inside the zone the body falls asleep; the zone keeps it.
        body.Velocity = Vector3.Zero;
        host.StepSeconds(3f);
        Assert.True(body.IsSleeping);
        Assert.Equal(new[] { "enter Zone" }, probe.Events);

        body.Velocity = new Vector3(4, 0, 0);
        // From about x = 0 the star travels 6 units, far past 1.25, where its back leaves the
        // zone.
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, probe.Events);
        Assert.Equal(new[] { "enter " + entered, "exit " + entered }, zoneProbe.Events);
    }

    /// <summary>
    /// A kinematic body is placed by the caller and not by forces, yet it has to set off triggers
    /// of a static collider that never moves.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_through_a_static_trigger_enters_and_exits_once()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneProbe = zone.AddComponent<PhysicsProbe>();
        var (carried, body) = Box("Carried", new Vector3(-3, 0, 0));
        body.IsKinematic = true;
        var probe = carried.AddComponent<PhysicsProbe>();

        for (int i = 1; i <= 60; i++)
        {
            // The target is set before the step that carries it out. Sixty moves of 0.1 go from -3
            // to 3; the two unit boxes overlap while x is between -1 and 1, so the path begins and
            // ends clear of the zone.
            body.MovePosition(new Vector3(-3 + i * 0.1f, 0, 0));
            host.Step();
        }

        Assert.Equal(3f, carried.Transform.Position.X, 4);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, probe.Events);
        Assert.Equal(new[] { "enter Carried", "exit Carried" }, zoneProbe.Events);
    }

    /// <summary>Counts touches without allocating (the probe above writes lines).</summary>
    sealed class TouchCounter : Component
    {
        /// <summary>
        /// Plain integers, so counting a callback adds nothing to the bytes being measured.
        /// </summary>
        public int Begins, Ends, Enters, Exits;
        protected override void OnContactBegin(Contact c) => Begins++;
        protected override void OnContactEnd(Contact c) => Ends++;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Two floating boxes side by side, and a trigger zone behind the first: the first is pushed into the second, then
    /// pulled back through the zone. Returns the bytes the frames of the play allocated, and the first box's counter.
    /// </summary>
    static (long bytes, TouchCounter counter) PushIntoAndThrough(HeadlessHost host, float z)
    {
        // Along x the zone is at -7, A at -3 and B at 0. A has 2 units to go before it touches B,
        // then is drawn back until its far side has left the zone at about x = -8.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-7, 0, z);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var (a, bodyA) = Box("A", new Vector3(-3, 0, z));
        var (_, bodyB) = Box("B", new Vector3(0, 0, z));
        // Without gravity nothing falls while there is no ground, and the boxes move along x
        // alone.
        bodyA.UseGravity = bodyB.UseGravity = false;
        var counter = a.AddComponent<TouchCounter>();
        // Both delegates and the object holding the captured counter are made before the
        // measurement starts; made inside it they would count as allocations of the play.
        Func<bool> touched = () => counter.Begins > 0, through = () => counter.Exits > 0;
        host.Step(3); // the boxes join the world: that is the level being built, not play

        // The counter belongs to the current thread, so work of other threads is not part of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bodyA.Velocity = new Vector3(4, 0, 0);
        host.StepUntil(touched, 120);
        bodyA.Velocity = new Vector3(-4, 0, 0);
        // B was pushed by the contact; stopping it keeps it from drifting after the blow while A
        // moves away.
        bodyB.Velocity = Vector3.Zero;
        host.StepUntil(through, 180);
        // Leaves A at rest beyond the zone, so this round's boxes cause no more touches while a
        // later round runs in the same world.
        bodyA.Velocity = Vector3.Zero;
        return (GC.GetAllocatedBytesForCurrentThread() - before, counter);
    }

    [Fact]
    public void Bodies_first_touching_one_another_and_a_trigger_in_play_allocate_nothing()
    {
        using var host = new HeadlessHost();
        // A first round runs what runs once in a process (or a thread); the second round's bodies are new, as a
        // level's pieces are, and their first touches of one another and of the zone are what play meets.
        var (_, warm) = PushIntoAndThrough(host, 0);
        // The row at z = 10 is far from the first one at z = 0, whose objects still exist, so the
        // rounds cannot touch one another.
        var (bytes, counter) = PushIntoAndThrough(host, 10);

        // The first round is checked too: had it missed a touch, the code for that touch would run
        // for the first time inside the measured round.
        Assert.Equal((1, 1, 1, 1), (warm.Begins, warm.Ends, warm.Enters, warm.Exits));
        Assert.Equal((1, 1, 1, 1), (counter.Begins, counter.Ends, counter.Enters, counter.Exits));
        // Means something only together with the counts above, which show that the measured frames
        // did contain all four callbacks.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void An_ignored_layer_pair_passes_through_and_changing_the_layer_takes_effect_at_once()
    {
        using var host = new HeadlessHost();
        Physics.IgnoreLayerCollision(FreeFallLayer, GroundLayer);
        // Asked with the layers the other way round, because an ignored pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(GroundLayer, FreeFallLayer));
        Ground(GroundLayer);
        // Shares the ground's layer. The ignored pair is 12 with 9, so 9 with 9 still collides and
        // this box lands while the other falls through.
        var (resting, restingBody) = Box("Resting", new Vector3(-2, 1, 0), GroundLayer);
        var (falling, _) = Box("Falling", new Vector3(2, 1, 0), FreeFallLayer);
        var restingProbe = resting.AddComponent<PhysicsProbe>();
        var fallingProbe = falling.AddComponent<PhysicsProbe>();

        host.StepSeconds(1.5f);
        Assert.InRange(resting.Transform.Position.Y, 0.47f, 0.51f);
        // Falling freely for 1.5 s covers about 11 units, which puts the box near y = -10.
        Assert.True(falling.Transform.Position.Y < -5f);
        Assert.Empty(fallingProbe.Events);
        Assert.Equal(new[] { "begin Ground" }, restingProbe.Events);
        Assert.True(restingBody.IsSleeping);

        // The body that rests (asleep) on the ground is moved to the free-fall layer: it leaves the ground at once.
        resting.Layer = FreeFallLayer;
        // A single step has to be enough both to wake the sleeping body and to report the end of
        // its contact.
        host.Step();
        Assert.Equal(new[] { "begin Ground", "end Ground" }, restingProbe.Events);
        host.StepSeconds(1f);
        Assert.True(resting.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The box is destroyed from inside its own contact callback while it is also in the zone. The
    /// surviving sides still have to hear one end and one exit.
    /// </summary>
    [Fact]
    public void A_body_destroyed_during_a_contact_and_a_trigger_ends_both_once_and_nothing_follows()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var groundProbe = ground.AddComponent<PhysicsProbe>();
        var zone = new SceneObject("Zone");
        // The zone spans y = 0 to 1. The box starts with its bottom at 0.7, so it is in the zone
        // before it meets the ground at 0.
        zone.Transform.Position = new Vector3(0, 0.5f, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneProbe = zone.AddComponent<PhysicsProbe>();
        var (box, _) = Box("Box", new Vector3(0, 1.2f, 0));
        // Stays -1 unless the callback ran, so the later check that it is at least 0 proves that
        // the destruction came from the contact.
        int destroyedAt = -1;
        var probe = box.AddComponent<PhysicsProbe>();
        probe.OnBegin = _ => { SceneObject.Destroy(box); destroyedAt = groundProbe.Events.Count; };

        host.StepSeconds(2f);

        Assert.True(box.IsDestroyed);
        Assert.True(destroyedAt >= 0);
        // The end has to reach the ground though the box is gone, and two entries in all mean that
        // no callback comes after it.
        Assert.Equal(new[] { "begin Box", "end Box" }, groundProbe.Events);
        Assert.Equal(new[] { "enter Box", "exit Box" }, zoneProbe.Events);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(2, PhysicsSystem.BodyCount); // the ground and the zone
    }
}

public class PhysicsQueryTests
{
    /// <summary>
    /// There is no Rigidbody, so hits on these boxes report none. The boxes are 1 high, which puts
    /// the top face 0.5 above the given position.
    /// </summary>
    static SceneObject StaticBox(string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The ray starts at y = 10 and goes down. The tops it meets are Zone 6.5, A 4.5, Hidden 2.5,
    /// Part 0.5 and Ground -2.5, at distances 3.5, 5.5, 7.5, 9.5 and 12.5; the lengths and masks
    /// below choose among these.
    /// </summary>
    [Fact]
    public void Ray_casts_find_the_first_hit_and_all_hits_within_length_mask_and_trigger_rules()
    {
        using var host = new HeadlessHost();
        StaticBox("Zone", new Vector3(0, 6, 0), trigger: true);
        var a = StaticBox("A", new Vector3(0, 4, 0));
        StaticBox("Hidden", new Vector3(0, 2, 0), layer: Layers.IgnoreRaycast);
        var body = new SceneObject("Body", active: false);
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The collider sits on a child of the body's object, so that a hit can show which of the
        // two objects it names.
        var part = new SceneObject("Part", body.Transform);
        var partCollider = part.AddComponent<BoxCollider>();
        body.SetActive(true);
        var ground = StaticBox("Ground", new Vector3(0, -3, 0));
        ground.GetComponent<BoxCollider>()!.Size = new Vector3(10, 1, 10);
        // No step has run: queries see the scene as built.
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        Assert.True(Physics.Raycast(down, out var hit, 100f));
        Assert.Equal("Zone", hit.Collider.SceneObject.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 6.5f, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Just short of the first face at 3.5.
        Assert.False(Physics.Raycast(down, out _, 3.4f));

        // A setting for all queries, not for one call. It is put back below because the later hit
        // lists count the Zone.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(down, out hit, 100f));
        Assert.Same(a, hit.SceneObject);
        Assert.Null(hit.Rigidbody);
        Physics.QueriesHitTriggers = true;

        var hits = new List<RaycastHit>();
        // The list receives the hits from nearest to farthest and the count is returned. Hidden is
        // left out, since the default mask skips its layer.
        Assert.Equal(4, Physics.RaycastAll(down, 20f, Physics.DefaultRaycastLayers, hits));
        Assert.Equal(new[] { "Zone", "A", "Part", "Ground" }, hits.Select(h => h.Collider.SceneObject.Name));
        Assert.Equal(new[] { 3.5f, 5.5f, 9.5f, 12.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        var partHit = hits[2];
        Assert.Same(partCollider, partHit.Collider);
        // A hit names two objects: Collider leads to the child that was struck, while SceneObject
        // is the one that carries the Rigidbody.
        Assert.Same(body, partHit.SceneObject);
        Assert.Same(rb, partHit.Rigidbody);

        // A length of 8 reaches the Zone and A. The same list is passed in again and its earlier
        // four hits do not add to the count.
        Assert.Equal(2, Physics.RaycastAll(down, 8f, Physics.DefaultRaycastLayers, hits));
        Assert.Equal(5, Physics.RaycastAll(down, 20f, Physics.AllLayers, hits));
        // A mask has one bit per layer number, so shifting 1 by the layer picks that layer alone.
        Assert.Equal(new[] { "Hidden" }, Physics.RaycastAll(down, 20f, 1 << Layers.IgnoreRaycast).Select(h => h.SceneObject.Name));

        // A ray that starts inside a collider does not hit it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 4, 0), -Vector3.UnitY), out hit));
        // Hidden lies between the start and Part, but this call gives no mask and so skips it as
        // well.
        Assert.Equal("Part", hit.Collider.SceneObject.Name);

        // Moved and added objects are found at once, before any step.
        a.Transform.Position = new Vector3(5, 4, 0);
        StaticBox("New", new Vector3(-5, 4, 0));
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out hit, 10f));
        Assert.Same(a, hit.SceneObject);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 10, 0), -Vector3.UnitY), out hit, 10f));
        Assert.Equal("New", hit.SceneObject.Name);
    }

    /// <summary>
    /// The amounts are chosen so that every mode gives 1 unit per second to a mass of 2 in a step
    /// of 1/60 s: 120 / 2 / 60, 60 / 60, 2 / 2, and 1 as it stands.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 120f)]
    [InlineData(ForceMode.Acceleration, 60f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Every_force_mode_acts_at_the_next_step_even_after_the_velocity_is_zeroed(ForceMode mode, float amount)
    {
        // The frame time is given because Force and Acceleration are multiplied by it; another
        // value would break the amounts above.
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var o = new SceneObject("Body");
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        host.Step();

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        rb.Velocity = Vector3.Zero; // as a tap-to-jump does: the push still comes
        Assert.Equal(Vector3.Zero, rb.Velocity);
        host.Step();
        Assert.Equal(1f, rb.Velocity.X, 4);
        host.Step();
        Assert.Equal(1f, rb.Velocity.X, 4); // once only
    }
}
