/*
 * Tests animators, curves and animation data loaded from JSON by stepping a headless engine and
 * reading back what the objects show. A HeadlessHost with a fixed frame time of 0.1 s drives the
 * playing tests, so a number of steps translates directly into clip time. The usual order is:
 * create the host, build a controller, attach it to an inactive object, activate it, then
 * alternate between commands and steps. Problems in the data are expected as log lines and not as
 * exceptions. Log and AnimatorSystem are reached statically, so the host is created first and
 * disposed at the end of each test.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class AnimatorTests
{
    /// <summary>Receives the animation events of its object.</summary>
    sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Keeps the calls in the order they arrive, so a test can check order and number together.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Records the frame as well, which lets a test see when in a loop the event fired.
        /// </summary>
        void Ping() => Calls.Add($"Ping@{Time.FrameCount}");
        public void EndMinigameSequence() => Calls.Add("End");
        void Say(string text) => Calls.Add("Say " + text);
        void Flip(int id) => Calls.Add($"Flip {id}");
        void AnimateCharacter(AnimationEvent e) => Calls.Add($"Animate {e.IntParameter} {e.StringParameter} {e.FloatParameter}");
        /// <summary>
        /// Changes the state from inside an event, while the animator is still working through the
        /// events of the old clip.
        /// </summary>
        public void Restart() => GetComponent<Animator>()!.Play("Loop");
    }

    /// <summary>
    /// One step is 0.1 s, so ten steps make a second; the frame counts in the tests below rest on
    /// this.
    /// </summary>
    static HeadlessHost Host() => new(frameTime: 0.1f);

    /// <summary>Idle (no clip) → "Bounce" on the trigger, a squash of the "Mesh" child, back to Idle at its end.</summary>
    static AnimatorController BounceController()
    {
        // With 0.1 s frames the keys at 0, 0.2 and 0.4 s fall exactly on frames, so the extremes
        // can be checked without interpolation.
        var squash = new AnimationClip("Bounce")
            .Scale("Mesh", Ease.Linear, (0f, new Vector3(1, 1, 1)), (0.2f, new Vector3(1.2f, 0.6f, 1.2f)), (0.4f, new Vector3(1, 1, 1)));
        var c = new AnimatorController("Shape");
        c.AddState("Idle");
        c.AddState("Bounce", squash);
        c.AnyStateTo("Bounce").When("Bounce").AllowSelf();
        // Exit time is a fraction of the clip: 1 means its end, 0.4 s here.
        c.FindState("Bounce")!.To("Idle").AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// Builds the object while it is inactive, so the "Mesh" child, the controller and the receiver
    /// are in place before the animator first runs. It is switched on last.
    /// </summary>
    static (SceneObject obj, Transform mesh, Animator animator, Receiver receiver) Shape(AnimatorController controller)
    {
        var obj = new SceneObject("Shape", active: false);
        var mesh = new SceneObject("Mesh", obj.Transform).Transform;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var receiver = obj.AddComponent<Receiver>();
        obj.SetActive(true);
        return (obj, mesh, animator, receiver);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_which_plays_and_returns_the_property_to_rest()
    {
        using var host = Host();
        var (_, mesh, animator, _) = Shape(BounceController());
        mesh.LocalScale = new Vector3(2, 2, 2);     // set by the game before anything bounces
        host.Step();
        Assert.True(animator.CurrentState.IsName("Idle"));

        animator.SetTrigger("Bounce");
        Assert.True(animator.IsTriggerSet("Bounce"));
        host.Step();
        Assert.True(animator.CurrentState.IsName("Bounce"));
        Assert.False(animator.IsTriggerSet("Bounce"));     // used up
        // The frame that takes the trigger shows the clip at time 0, so the first key (1, 1, 1)
        // replaces the game's scale of 2.
        Assert.Equal(new Vector3(1, 1, 1), mesh.LocalScale);
        host.Step(2);
        // Two frames later the clip is at 0.2 s, the deepest point of the squash.
        Assert.Equal(0.6f, mesh.LocalScale.Y, 4);
        Assert.Equal(1.2f, mesh.LocalScale.X, 4);
        // These two frames reach 0.4 s, the end of the clip, where the exit transition leads back
        // to Idle.
        host.Step(2);
        Assert.True(animator.CurrentState.IsName("Idle"));
        host.Step();
        Assert.Equal(new Vector3(2, 2, 2), mesh.LocalScale);   // back at rest, and left alone
        mesh.LocalScale = new Vector3(3, 3, 3);
        host.Step(3);
        // Idle animates nothing, so the animator must not go on writing the old rest value over a
        // scale the game sets later.
        Assert.Equal(new Vector3(3, 3, 3), mesh.LocalScale);

        // A second landing during a bounce restarts it (any-state transition allowed to itself).
        animator.SetTrigger("Bounce");
        host.Step(2);
        animator.SetTrigger("Bounce");
        // The running bounce stood at 0.1 of 0.4 s, a normalized time of 0.25. Without the restart
        // this step would take it to 0.5; the expected 0 shows that it began again.
        host.Step();
        Assert.True(animator.CurrentState.IsName("Bounce"));
        Assert.Equal(0f, animator.CurrentState.NormalizedTime, 4);
    }

    [Fact]
    public void A_flag_switches_states_both_ways()
    {
        using var host = Host();
        var c = new AnimatorController("Fish");
        // An empty path means the animator's own object. Swim moves only y and Hang turns only z,
        // so each state leaves the other's property to go back to rest.
        c.AddState("Swim", new AnimationClip("Swim", loop: true).Position("", Axis.Y, Keyframe.Linear(0, 0), Keyframe.Linear(1, 1)));
        c.AddState("Hang", new AnimationClip("Hang").Rotation("", Axis.Z, Keyframe.Step(0, 30)));
        c.FindState("Swim")!.To("Hang").WhenTrue("IsHanging");
        // Each direction has its own transition with the opposite condition; Swim returns only
        // because of this line.
        c.FindState("Hang")!.To("Swim").WhenFalse("IsHanging");
        var (obj, _, animator, _) = Shape(c);
        host.Step();
        Assert.False(animator.GetBool("IsHanging"));

        animator.SetBool("IsHanging", true);
        host.Step();
        Assert.True(animator.CurrentState.IsName("Hang"));
        Assert.Equal(30f, obj.Transform.LocalEulerAngles.Z, 3);
        host.Step(3);
        Assert.True(animator.CurrentState.IsName("Hang"));   // a flag keeps holding, it is not used up

        animator.SetBool("IsHanging", false);
        host.Step();
        Assert.True(animator.CurrentState.IsName("Swim"));
        // Swim has no rotation curve, so the angle must fall back from 30 to its rest value of 0.
        Assert.Equal(0f, obj.Transform.LocalEulerAngles.Z, 3);

        // A wrong name and a wrong kind of parameter each give a warning and no exception.
        // IsHanging is known as a bool from the conditions above.
        animator.SetBool("NoSuchFlag", true);
        animator.SetTrigger("IsHanging");
        Assert.True(Log.Contains("has no parameter 'NoSuchFlag'", LogLevel.Warning));
        Assert.True(Log.Contains("is a bool, not a trigger", LogLevel.Warning));
    }

    /// <summary>
    /// The clips hold constant values through single step keys, so a blended position depends only
    /// on how far the fade has come. Left is added first and is the state an animator starts in.
    /// Only Left has a y curve and no clip has one for z, which shows what happens to properties
    /// that one or both states leave out.
    /// </summary>
    static AnimatorController TwoPlaces()
    {
        var c = new AnimatorController("Places");
        c.AddState("Left", new AnimationClip("Left", loop: true).Position("", Axis.X, Keyframe.Step(0, 0)).Position("", Axis.Y, Keyframe.Step(0, 4)));
        c.AddState("Right", new AnimationClip("Right", loop: true).Position("", Axis.X, Keyframe.Step(0, 10)));
        c.AddState("Far", new AnimationClip("Far", loop: true).Position("", Axis.X, Keyframe.Step(0, 100)));
        c.FindState("Left")!.To("Right").When("Go").Fade(0.5f);
        return c;
    }

    [Fact]
    public void A_cross_fade_blends_the_properties_of_both_states()
    {
        using var host = Host();
        var (obj, _, animator, _) = Shape(TwoPlaces());
        // Set before the first step, so (0, 1, 7) is the rest position the animator goes back to
        // for properties without a curve.
        obj.Transform.LocalPosition = new Vector3(0, 1, 7);
        host.Step();
        Assert.Equal(new Vector3(0, 4, 7), obj.Transform.LocalPosition);   // z is animated by no clip: kept

        animator.CrossFade("Right", 1f);
        // Five frames are half of the one second fade. Called from outside, CrossFade already
        // advances on the next step, unlike the triggered fade further down.
        host.Step(5);
        Assert.True(animator.IsInTransition);
        Assert.True(animator.CurrentState.IsName("Right"));
        Assert.True(animator.PreviousState.IsName("Left"));
        // Half way: x between the states, y between Left's 4 and the rest value 1 (Right does not animate y).
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Y, 3);
        host.Step(5);
        Assert.False(animator.IsInTransition);
        // With the fade over, y is fully back at its rest value 1, not at Left's 4.
        Assert.Equal(new Vector3(10, 1, 7), obj.Transform.LocalPosition);

        // A transition's own fade.
        animator.Play("Left");
        host.Step();
        animator.SetTrigger("Go");
        // The weight reached is 0.2 / 0.5 = 0.4, which puts x at 0.4 of the way from 0 to 10.
        host.Step(3);
        Assert.Equal(4f, obj.Transform.LocalPosition.X, 3);   // 0.2 s into the 0.5 s fade, which starts on the frame that takes it
        // Three more frames carry the fade to its full 0.5 s, and x is then exactly Right's value.
        host.Step(3);
        Assert.Equal(10f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_cross_fade_during_a_cross_fade_fades_out_of_the_blend_reached()
    {
        using var host = Host();
        var (obj, _, animator, _) = Shape(TwoPlaces());
        host.Step();
        animator.CrossFade("Right", 1f);
        host.Step(5);                                     // x = 5
        animator.CrossFade("Far", 1f);
        // The second fade starts from a mixture, which is no single state, so there is no valid
        // previous state to report.
        Assert.False(animator.PreviousState.IsValid);
        host.Step(5);
        // 5 + (100 - 5) / 2 = 52.5. Fading from Right's own 10 would give 55, and from Left's 0 it
        // would give 50, so the number shows where the fade began.
        Assert.Equal(52.5f, obj.Transform.LocalPosition.X, 2);   // half way from 5 to 100
        host.Step(5);
        Assert.Equal(100f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void Events_fire_once_per_loop_at_their_time_and_once_for_a_clip_that_does_not_loop()
    {
        using var host = Host();
        // The clips in this test have no curves, so their length is given explicitly. Ping is due
        // in the middle of each one second loop, ten frames apart.
        var loop = new AnimationClip("Loop", loop: true) { Length = 1f }.Event(0.5f, "Ping");
        // The receiving method's parameter decides what it gets: Say takes the string, Flip the
        // int and AnimateCharacter the whole event. The first and last events sit at the very
        // start and end of the clip, the two places where one could easily be skipped.
        var end = new AnimationClip("Finale") { Length = 0.3f }
            .Event(0f, "Say")                                         // string parameter: ""
            .Event(new AnimationEvent(0.1f, "Flip") { IntParameter = 2 })
            .Event(new AnimationEvent(0.2f, "AnimateCharacter") { IntParameter = 1, StringParameter = "Loop", FloatParameter = 0.25f })
            .Event(0.3f, "EndMinigameSequence");
        var c = new AnimatorController("Minigame");
        c.AddState("Loop", loop);
        c.AddState("Finale", end);
        c.FindState("Loop")!.To("Finale").When("Start");
        var (_, _, animator, receiver) = Shape(c);

        host.Step(30);                                    // 3 s of looping
        Assert.Equal(new[] { "Ping@5", "Ping@15", "Ping@25" }, receiver.Calls);

        receiver.Calls.Clear();
        animator.SetTrigger("Start");
        // One second is well past the 0.3 s clip, so an event that repeated after the end would
        // show up as an extra call.
        host.Step(10);
        Assert.Equal(new[] { "Say ", "Flip 2", "Animate 1 Loop 0.25", "End" }, receiver.Calls);
        // The time of a clip that does not loop keeps counting past 1 while its state stays
        // current.
        Assert.True(animator.CurrentState.NormalizedTime > 1f);
    }

    [Fact]
    public void An_event_may_change_the_state_and_a_missing_receiver_is_reported_once()
    {
        using var host = Host();
        var c = new AnimatorController("Self");
        c.AddState("Loop", new AnimationClip("Loop", loop: true) { Length = 1f }.Event(0.5f, "Nobody"));
        // Both events are due at the same time, and Restart was added first, so it runs before
        // Ping would.
        c.AddState("Once", new AnimationClip("Once") { Length = 0.2f }.Event(0.2f, "Restart").Event(0.2f, "Ping"));
        var (_, _, animator, receiver) = Shape(c);
        // In 25 frames the one second loop passes its 0.5 s event more than once, yet the missing
        // receiver must be logged a single time.
        host.Step(25);
        Assert.Single(Log.Lines(), l => l.Text.Contains("event 'Nobody' of clip 'Loop' on 'Shape' has no receiver"));

        animator.Play("Once");
        host.Step(3);
        Assert.True(animator.CurrentState.IsName("Loop"));   // Restart played Loop: the rest of Once's events are dropped
        Assert.DoesNotContain(receiver.Calls, s => s.StartsWith("Ping"));
    }

    [Fact]
    public void Material_values_and_active_flags_are_animated_and_restored()
    {
        using var host = Host();
        var obj = new SceneObject("Arrow", active: false);
        var glow = new SceneObject("Glow", obj.Transform);
        var renderer = obj.AddComponent<MeshRenderer>();
        // The material is shared to prove that animating one renderer does not change the asset
        // that others may use.
        var shared = new Material("Unlit");
        shared.SetFloat("_AlphaValue", 1f);
        renderer.SharedMaterial = shared;
        // Over one second the alpha falls evenly from 1 to 0, and the child goes off at 0.5 s.
        var fade = new AnimationClip("Fade")
            .MaterialFloat("", "_AlphaValue", Keyframe.Linear(0, 1), Keyframe.Linear(1, 0))
            .Active("Glow", (0f, true), (0.5f, false));
        var c = new AnimatorController("Arrow");
        c.AddState("Still");
        c.AddState("Fade", fade);
        c.FindState("Still")!.To("Fade").When("Fade");
        c.FindState("Fade")!.To("Still").When("Stop");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = c;
        obj.SetActive(true);

        animator.SetTrigger("Fade");
        // The first of the three frames takes the trigger at time 0, so the clip stands at 0.2 s
        // and the alpha at 1 - 0.2 = 0.8.
        host.Step(3);
        Assert.Equal(0.8f, renderer.Material!.GetFloat("_AlphaValue"), 4);
        Assert.Equal(1f, shared.GetFloat("_AlphaValue"));   // the renderer's own copy is animated
        Assert.True(glow.ActiveSelf);
        // Four more frames reach 0.6 s, past the key that switches Glow off.
        host.Step(4);
        Assert.False(glow.ActiveSelf);
        animator.SetTrigger("Stop");
        // Still has no clip, so entering it must put back both the flag and the material value.
        host.Step();
        Assert.True(glow.ActiveSelf);
        Assert.Equal(1f, renderer.Material!.GetFloat("_AlphaValue"));
    }

    [Fact]
    public void Reactivation_starts_over_in_the_default_state_unless_asked_to_keep_it()
    {
        using var host = Host();
        var (obj, _, animator, _) = Shape(TwoPlaces());
        host.Step();
        animator.Play("Far");
        host.Step();
        // Switched off and on with no step in between, the animator must still start over in Left.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();
        Assert.True(animator.CurrentState.IsName("Left"));

        animator.KeepStateOnDisable = true;
        animator.Play("Far");
        host.Step();
        obj.SetActive(false);
        // A frame passes while the object is off this time, so the kept state has to survive a
        // step in which the animator does not run.
        host.Step();
        obj.SetActive(true);
        host.Step();
        Assert.True(animator.CurrentState.IsName("Far"));
        // After two rounds of off and on the animator must be registered as running once, not once
        // per activation.
        Assert.Equal(1, AnimatorSystem.RunningCount);
    }

    /// <summary>
    /// Two equal shapes are compared: "ahead" is bound early with BindNow, while "late" is left to
    /// bind by itself. The late one supplies the expected values frame by frame.
    /// </summary>
    [Fact]
    public void Binding_ahead_changes_nothing_an_inactive_or_a_playing_animator_shows()
    {
        using var host = Host();
        // Bound while its object is off: nothing moves, and once on it plays frame for frame as one bound on its first frame.
        var (ahead, aheadMesh, aheadAnimator, _) = Shape(BounceController());
        var (late, lateMesh, lateAnimator, _) = Shape(BounceController());
        ahead.SetActive(false);
        late.SetActive(false);
        // The scale is changed while both are off and before the early bind, so both must take 2
        // as the rest value.
        aheadMesh.LocalScale = lateMesh.LocalScale = new Vector3(2, 2, 2);
        aheadAnimator.BindNow();
        Assert.Equal(new Vector3(2, 2, 2), aheadMesh.LocalScale);
        // Binding prepares the animator without entering a state; that waits until it runs.
        Assert.False(aheadAnimator.CurrentState.IsValid);
        ahead.SetActive(true);
        late.SetActive(true);
        host.Step();
        aheadAnimator.SetTrigger("Bounce");
        lateAnimator.SetTrigger("Bounce");
        // Six frames cover the whole bounce: entry at time 0, four frames to the end at 0.4 s, and
        // one more in which the scale returns to rest.
        for (int frame = 0; frame < 6; frame++)
        {
            host.Step();
            Assert.Equal(lateAnimator.CurrentState.ToString(), aheadAnimator.CurrentState.ToString());
            Assert.Equal(lateMesh.LocalScale, aheadMesh.LocalScale);
        }
        Assert.Equal(new Vector3(2, 2, 2), aheadMesh.LocalScale);

        // Bound already and playing: its state, its time and the pose it reached stay, and it plays on in step.
        aheadAnimator.SetTrigger("Bounce");
        lateAnimator.SetTrigger("Bounce");
        // The second frame is at 0.1 s, between two keys, with a scale of about (1.1, 0.8, 1.1).
        // That differs from both the rest pose and the first key, so a reset by BindNow would be
        // visible.
        host.Step(2);
        var (state, scale) = (aheadAnimator.CurrentState.ToString(), aheadMesh.LocalScale);
        Assert.NotEqual(new Vector3(2, 2, 2), scale);
        aheadAnimator.BindNow();
        Assert.Equal((state, scale), (aheadAnimator.CurrentState.ToString(), aheadMesh.LocalScale));
        // One further frame shows that the second bind did not hold the animator back against its
        // twin.
        host.Step();
        Assert.Equal(lateAnimator.CurrentState.ToString(), aheadAnimator.CurrentState.ToString());
        Assert.Equal(lateMesh.LocalScale, aheadMesh.LocalScale);
    }

    [Fact]
    public void Unknown_states_and_missing_children_are_reported()
    {
        using var host = Host();
        var c = new AnimatorController("Broken");
        c.AddState("A", new AnimationClip("Wave").Position("Arm", Axis.X, Keyframe.Linear(0, 0), Keyframe.Linear(1, 1)));
        // The controller accepts an unknown target while it is being built; the error is logged
        // later, once an animator uses it.
        c.FindState("A")!.To("Nowhere").When("Go");
        var (_, _, animator, _) = Shape(c);
        host.Step(3);
        // CrossFade to an unknown state logs a warning and leaves the current state playing, as
        // the last assertion checks.
        animator.CrossFade("Loop", 0f);
        Assert.True(Log.Contains("transition from state 'A' leads to unknown state 'Nowhere'", LogLevel.Error));
        Assert.True(Log.Contains("has no child 'Arm'", LogLevel.Warning));
        Assert.True(Log.Contains("'Shape' has no state 'Loop'", LogLevel.Warning));
        Assert.True(animator.CurrentState.IsName("A"));
    }
}

/// <summary>
/// Tests curves on their own, with no host or scene, by evaluating them at chosen times.
/// </summary>
public class AnimationCurveTests
{
    /// <summary>
    /// The key at the start of a stretch decides its shape: from the linear key at 1 the value at
    /// 1.5 is halfway between 1 and 3, and from the step key at 2 it stays 3 until the key at 3 is
    /// reached. Times before the first or after the last key give that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]      // smooth two-key curve: symmetric about its middle
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 2f)]        // eased stretch, linear from 1 to 3
    [InlineData(2.5f, 3f)]        // step holds
    [InlineData(3f, 7f)]
    [InlineData(9f, 7f)]
    public void Keys_smooth_eased_and_step(float time, float expected)
    {
        var curve = new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Linear(1, 1), Keyframe.Step(2, 3), Keyframe.Smooth(3, 7));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_set_the_slope()
    {
        // The curve leaves the first key and enters the second with slope 2. Close to the start
        // the value is therefore about 2 * 0.01 = 0.02, where a flat start would round to 0. The
        // equal slopes make the curve symmetric, hence 0.5 in the middle.
        var curve = new AnimationCurve(Keyframe.WithTangents(0, 0, 0, 2), Keyframe.WithTangents(1, 1, 2, 0));
        Assert.Equal(0.02f, curve.Evaluate(0.01f), 2);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
    }
}

public class AnimationLibraryTests
{
    /// <summary>
    /// A small library with both kinds of entry. It contains a comment, so the parser has to accept
    /// one, and it omits optional fields such as "ease", "loop" and "speed" in places to exercise
    /// their defaults.
    /// </summary>
    const string Json = """
    {
      // the shape's landing squash and the book
      "clips": [
        { "name": "Bounce", "length": 0.4,
          "curves": [ { "path": "", "property": "scale.y",
                        "keys": [ { "time": 0, "value": 1, "ease": "linear" }, { "time": 0.2, "value": 0.5, "ease": "linear" }, { "time": 0.4, "value": 1 } ] } ],
          "events": [ { "time": 0.4, "function": "Landed", "int": 3 } ] },
        { "name": "Open", "loop": true, "curves": [ { "property": "material._Open", "keys": [ { "time": 0, "value": 0, "step": true }, { "time": 1, "value": 1 } ] } ] }
      ],
      "controllers": [
        { "name": "Shape", "defaultState": "Idle",
          "parameters": [ { "name": "Bounce", "type": "trigger" }, { "name": "Happy", "type": "bool", "default": true } ],
          "states": [
            { "name": "Idle", "transitions": [ { "to": "Bounce", "conditions": [ { "trigger": "Bounce" } ] } ] },
            { "name": "Bounce", "clip": "Bounce", "speed": 2, "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0.1 } ] }
          ],
          "anyState": [ { "to": "Idle", "conditions": [ { "bool": "Happy", "value": false } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Adds up the event's int, so a single landing gives 3 and a repeated one would give 6.
    /// </summary>
    sealed class Lander : Behaviour
    {
        public int Total;
        void Landed(int n) => Total += n;
    }

    [Fact]
    public void A_library_file_builds_clips_and_a_controller_that_plays()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var lib = AnimationLibrary.Parse(Json, "Animations/Shape");
        Assert.NotNull(lib);
        var bounce = lib!.Clip("Bounce")!;
        Assert.Equal(0.4f, bounce.Length);
        Assert.Single(bounce.Events);
        Assert.True(lib.Clip("Open")!.Loop);
        var ctrl = lib.Controller("Shape")!;
        Assert.Equal("Idle", ctrl.DefaultState);
        Assert.Equal(2f, ctrl.FindState("Bounce")!.Speed);

        var obj = new SceneObject("Shape");
        var animator = obj.AddComponent<Animator>();
        var lander = obj.AddComponent<Lander>();
        animator.Controller = ctrl;
        host.Step();
        // The true comes from the parameter's default in the data. It also keeps the any-state
        // transition, which waits for false, from firing during the bounce.
        Assert.True(animator.GetBool("Happy"));
        animator.SetTrigger("Bounce");
        host.Step(2);                                     // speed 2: 0.2 s of clip in one frame
        Assert.Equal(0.5f, obj.Transform.LocalScale.Y, 4);
        // The clip passes its end at 0.4 s on the first of these frames and the 0.1 s fade to Idle
        // follows. The Landed event on that last instant must still be delivered.
        host.Step(2);
        Assert.True(animator.CurrentState.IsName("Idle"));
        Assert.Equal(3, lander.Total);
        // This meets the any-state condition while Idle is already current; the animator has to
        // stay there.
        animator.SetBool("Happy", false);
        host.Step(3);
        Assert.True(animator.CurrentState.IsName("Idle"));
    }

    /// <summary>
    /// Most rows expect the path of the faulty element in the message, for example clips[1] for the
    /// second clip. They cover wrong names, missing targets, bad values, wrong JSON types and text
    /// that is cut off or empty.
    /// </summary>
    [Theory]
    [InlineData("{ \"clips\": [ { \"name\": \"A\", \"curves\": [ { \"property\": \"colour.r\", \"keys\": [ { \"value\": 1 } ] } ] } ] }", "clips[0].curves[0].property: unknown property 'colour.r'")]
    [InlineData("{ \"clips\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "clips[1]: a second clip named 'A'")]
    [InlineData("{ \"controllers\": [ { \"name\": \"C\", \"states\": [ { \"name\": \"S\", \"clip\": \"Missing\" } ] } ] }", "controllers[0].states[0].clip: no clip named 'Missing'")]
    [InlineData("{ \"controllers\": [ { \"name\": \"C\", \"states\": [ { \"name\": \"S\", \"transitions\": [ { \"to\": \"T\" } ] } ] } ] }", "controllers[0].states[0].transitions[0].to: no state named 'T'")]
    [InlineData("{ \"controllers\": [ { \"name\": \"C\", \"states\": [ { \"name\": \"S\", \"transitions\": [ { \"to\": \"S\" } ] } ] } ] }", "a transition needs a condition or an exit time")]
    [InlineData("{ \"clips\": [ { \"name\": \"A\", \"curves\": [ { \"property\": \"active\", \"keys\": [ { \"time\": -1, \"value\": 1 } ] } ] } ] }", "clips[0].curves[0].keys[0].time: must not be negative")]
    [InlineData("{ \"clips\": [ { \"name\": \"A\", \"curves\": [ { \"property\": \"scale.x\", \"keys\": [ { \"value\": 1, \"ease\": \"wobbly\" } ] } ] } ] }", "unknown easing 'wobbly'")]
    [InlineData("{ \"clips\": 5 }", "clips.clips: must be a list")]
    [InlineData("[1, 2]", "the top level must be an object")]
    [InlineData("{ \"clips\": [ { \"name\": ", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    public void A_broken_file_gives_one_clear_error_and_no_library(string json, string message)
    {
        using var host = new HeadlessHost();
        Assert.Null(AnimationLibrary.Parse(json, "Animations/Broken"));
        var errors = Log.Lines().Where(l => l.Level == LogLevel.Error).ToList();
        // One fault must give one line: an extra follow-up error would fail here just as silence
        // would.
        Assert.Single(errors);
        Assert.StartsWith("AnimationLibrary : Animations/Broken: ", errors[0].Text);
        Assert.Contains(message, errors[0].Text);
    }

    [Fact]
    public void A_library_loads_from_the_assets()
    {
        using var host = new HeadlessHost();
        // Holds the assets for this test only. Being declared after the host, it is disposed
        // before it.
        using var assets = new TempAssets();
        assets.Write("Animations/Shape.json", System.Text.Encoding.UTF8.GetBytes(Json));
        // The resource is asked for without its extension, though it was written as Shape.json.
        Assert.NotNull(AnimationLibrary.LoadResource("Animations/Shape")?.Controller("Shape"));
        // A missing resource gives null and a logged error, so callers have to check the result.
        Assert.Null(AnimationLibrary.LoadResource("Animations/Nothing"));
        Assert.True(Log.Contains("AnimationLibrary : no animation data 'Animations/Nothing'", LogLevel.Error));
    }
}
