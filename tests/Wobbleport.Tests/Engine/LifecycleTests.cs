/*
 * Pins down how scene objects live and die: the order of behaviour callbacks, activation,
 * parenting, lookup, destruction, and scene loading. The private Probe behaviour writes each
 * callback into one static list, which tests clear before the part they want to examine. Time
 * passes only when a test steps its HeadlessHost, so whatever is asserted without a step in
 * between must have happened at once. AssertNear is shared with other test classes.
 */
using System.Collections;
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class LifecycleTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes, and it outlives a test, so a test that reads it must clear it
        /// first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        /// <summary>
        /// Id is read when the callback runs; callbacks fired inside AddComponent on an active
        /// object are therefore recorded with an empty id.
        /// </summary>
        void Note(string what) => Calls.Add($"{Id}:{what}");
        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnStart() => Note("start");
        protected override void OnPhysicsStep() => Note("physics");
        protected override void OnUpdate() => Note("update");
        protected override void OnLateUpdate() => Note("late");
        protected override void OnEndOfFrame() => Note("end");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnDestroyed() => Note("destroyed");
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_creation_waits_for_activation()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var obj = new SceneObject("A", active: false);
        var p = obj.AddComponent<Probe>();
        p.Id = "a";
        Assert.Empty(Probe.Calls); // inactive object: nothing runs yet, fields can be set first

        obj.SetActive(true);
        Assert.Equal(new[] { "a:created", "a:enabled" }, Probe.Calls);

        Probe.Calls.Clear();
        host.Step();
        // Start is put off until the first frame and precedes the physics step and the updates.
        Assert.Equal(new[] { "a:start", "a:physics", "a:update", "a:late", "a:end" }, Probe.Calls);

        Probe.Calls.Clear();
        SceneObject.Destroy(obj);
        // No step lies between Destroy and this check: without a delay, the callbacks run and the
        // object is marked destroyed immediately.
        Assert.Equal(new[] { "a:disabled", "a:destroyed" }, Probe.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Disabled_component_skips_updates_and_starts_when_first_enabled()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var obj = new SceneObject("B");
        var p = obj.AddComponent<Probe>();
        p.Id = "b";
        // The object is active, so created and enabled have already run, but start has to wait for
        // a frame in which the component is enabled.
        p.Enabled = false;
        host.Step();
        Assert.DoesNotContain("b:update", Probe.Calls);
        Probe.Calls.Clear();
        p.Enabled = true;
        host.Step();
        Assert.Equal("b:enabled", Probe.Calls[0]);
        Assert.Contains("b:start", Probe.Calls);
        Assert.Contains("b:update", Probe.Calls);
    }

    [Fact]
    public void Reparenting_keeps_world_position_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 2, -3);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(1, 1, 1);

        // The parent is moved, turned by 90 degrees and doubled in size, so keeping the world pose
        // means recomputing the child's local values; its local scale, for instance, must become
        // 0.5.
        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 1, 1), child.Transform.Position);
        AssertNear(Vector3.One, child.Transform.LossyScale);

        // From here on the child follows: raising the parent by 5 takes its y from 1 to 6.
        parent.Transform.Position += new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 6, 1), child.Transform.Position);

        child.Transform.SetParent(null);
        AssertNear(new Vector3(1, 6, 1), child.Transform.Position);
        // An object without a parent has to be listed among the scene's roots again.
        Assert.Contains(child, SceneManager.ActiveScene!.Roots);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_finding_skips_it()
    {
        using var host = new HeadlessHost();
        Probe.Calls.Clear();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform) { Tag = "Thing" };
        child.AddComponent<Probe>().Id = "c";
        // Find accepts a path from the root as well as a bare name.
        Assert.Same(child, SceneObject.Find("Root/Child"));
        Assert.Same(child, SceneObject.Find("Child"));
        Assert.Same(child, SceneObject.FindWithTag("Thing"));
        Assert.NotNull(SceneObject.FindObjectOfType<Probe>());

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and is untouched by the parent; ActiveInHierarchy
        // takes the ancestors into account.
        Assert.True(child.ActiveSelf);
        Assert.Contains("c:disabled", Probe.Calls);
        Assert.Null(SceneObject.Find("Child"));
        Assert.Null(SceneObject.FindObjectOfType<Probe>());
        Assert.NotNull(SceneObject.FindObjectOfType<Probe>(includeInactive: true));
        // Transform.Find searches below a given transform and, unlike SceneObject.Find, also
        // returns inactive children.
        Assert.Same(child.Transform, root.Transform.Find("Child"));
    }

    [Fact]
    public void Destroyed_object_used_again_logs_and_does_nothing()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Gone");
        SceneObject.DestroyImmediate(obj);
        // Calls on a destroyed object are expected to log a warning and return, not to throw.
        obj.SetActive(true);
        obj.AddComponent<Probe>();
        Assert.True(Log.Contains("'Gone' was destroyed and is used again", LogLevel.Warning));
        Assert.False(obj.ActiveInHierarchy);
    }

    [Fact]
    public void Resetting_the_engine_destroys_the_objects_of_the_previous_run()
    {
        SceneObject kept, plain;
        // The block ends the host before the assertions, since it is disposing it that destroys
        // the objects, including the one kept across scenes.
        using (var host = new HeadlessHost())
        {
            plain = new SceneObject("Plain");
            kept = new SceneObject("Kept");
            SceneObject.KeepAcrossScenes(kept);
        }
        Assert.True(plain.IsDestroyed);
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void Destroy_with_delay_happens_after_the_delay()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var obj = new SceneObject("Later");
        SceneObject.Destroy(obj, 0.5f);
        // Four frames reach 0.4 s and six reach 0.6 s; the test steps across the 0.5 s mark
        // because sums of 0.1 are not exact in floating point.
        host.Step(4);
        Assert.False(obj.IsDestroyed);
        host.Step(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Here", _ => new SceneObject("X"));
        host.LoadScene("Here");
        // A failed load returns false and leaves the active scene in place.
        Assert.False(host.LoadScene("Nowhere"));
        Assert.True(Log.Contains("scene 'Nowhere' is not registered", LogLevel.Error));
        Assert.Equal("Here", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Background_load_builds_over_frames_then_replaces_the_scene()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Old", _ => new SceneObject("OldThing"));
        SceneManager.Register("Big", Build);
        host.LoadScene("Old");
        var op = SceneManager.LoadInBackground("Big")!;
        host.Step();
        // The old scene stays usable while the new one is being built, and goes away only when the
        // operation is done.
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("OldThing"));
        Assert.True(host.StepUntil(() => op.IsDone, 20));
        Assert.Null(SceneObject.Find("OldThing"));
        Assert.NotNull(SceneObject.Find("Part2"));
        // Exactly zero, because stepping stops as soon as the operation is done and no later frame
        // has added time.
        Assert.Equal(0f, Time.SinceSceneLoad);

        static IEnumerator Build(Scene s)
        {
            new SceneObject("Part1");
            // Each yield hands control back to the engine, so the build needs more than one frame.
            yield return null;
            new SceneObject("Part2");
        }
    }

    /// <summary>
    /// Compares by distance, so eps bounds the error of the whole vector and not of each component.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
