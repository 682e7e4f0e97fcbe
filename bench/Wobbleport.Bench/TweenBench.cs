/*
 * Measures what one frame costs, in time and in allocated bytes, while many tweens and animators
 * run in a headless scene. Run builds 50 objects with an animator that share one controller, and
 * 50 objects with four tweens each, steps 600 frames unmeasured, then times 3000 single frames and
 * prints the result. During those frames the scene keeps itself busy: finished tweens start their
 * successors through completion callbacks, and each Penguin fires triggers and flips a flag on its
 * own frame count.
 */
using System.Numerics;
using Wobbleport.Engine;

namespace Wobbleport.Bench;

/// <summary>Frame cost of 200 running tweens (some ending and restarting all the time) and 50 animators.</summary>
public static class TweenBench
{
    /// <summary>Restarts its tweens from cached delegates when they end, as game code that loops a motion would.</summary>
    sealed class Looper
    {
        readonly SceneObject target;
        /// <summary>
        /// Kept in fields because turning an instance method into a delegate allocates a new object
        /// each time, which would add the benchmark's own garbage to the measured bytes.
        /// </summary>
        readonly Action restartMove, restartValue;
        readonly Action<float> onValue;
        readonly Vector3[] path;
        float value;
        int round;

        public Looper(SceneObject target, int i)
        {
            this.target = target;
            restartMove = StartMove;
            restartValue = StartValue;
            onValue = v => value = v;
            path = new[] { new Vector3(i, 1, 0), new Vector3(i, 2, 1), new Vector3(i, 0, 2) };
        }

        public void StartMove()
        {
            // Counted up before the test, so the first move (round 1) follows the path and round 2
            // is a MoveTo to x = 2. Even rounds then visit x = 4, 1, 3, 0 and start over.
            round++;
            if (round % 2 == 0) Tween.MoveTo(target, new Vector3(round % 5, 0, 0), 0.3f, Ease.EaseInOutSine, onComplete: restartMove);
            else Tween.MoveAlongPath(target, path, 0.4f, Ease.Linear, onComplete: restartMove);
        }

        public void StartValue() => Tween.ValueTo(target, 0f, 1f, 0.25f, onValue, Ease.Linear, delay: 0.05f, onComplete: restartValue);

        public float Value => value;
    }

    /// <summary>Counts the animation events it receives and lands its shape every 40 frames.</summary>
    sealed class Penguin : Behaviour
    {
        public int Steps;
        int frames;
        Animator? animator;
        void Step() => Steps++;
        protected override void OnStart() => animator = GetComponent<Animator>();
        protected override void OnUpdate()
        {
            // Frame 40 bounces, frame 90 sets IsHanging to false, frame 180 to true and frame 270
            // to false again, so hanging spells last 90 frames and bounces interrupt them.
            if (++frames % 40 == 0) animator!.SetTrigger("Bounce");
            if (frames % 90 == 0) animator!.SetBool("IsHanging", frames % 180 == 0);
        }
    }

    static AnimatorController PenguinController()
    {
        // The clip paths "Body" and "Body/Head" must match the child names that Run gives each
        // penguin.
        var idle = new AnimationClip("Idle", loop: true)
            .Position("Body", Axis.Y, Keyframe.Smooth(0, 0), Keyframe.Smooth(0.5f, 0.1f), Keyframe.Smooth(1, 0))
            .Rotation("Body/Head", Axis.Z, Keyframe.Smooth(0, -5), Keyframe.Smooth(0.5f, 5), Keyframe.Smooth(1, -5))
            .Event(0.25f, "Step").Event(0.75f, "Step");
        var bounce = new AnimationClip("Bounce")
            .Scale("Body", Ease.EaseOutQuad, (0f, Vector3.One), (0.1f, new Vector3(1.2f, 0.7f, 1.2f)), (0.3f, Vector3.One));
        var hang = new AnimationClip("Hang", loop: true)
            .Rotation("Body", Axis.X, Keyframe.Linear(0, 0), Keyframe.Linear(0.5f, 20), Keyframe.Linear(1, 0));
        var c = new AnimatorController("Penguin");
        c.AddState("Idle", idle);
        c.AddState("Bounce", bounce);
        c.AddState("Hang", hang);
        c.AnyStateTo("Bounce").When("Bounce").Fade(0.05f).AllowSelf();
        // Bounce leads back to Idle only; if IsHanging is still true, Idle then passes on to Hang.
        c.FindState("Bounce")!.To("Idle").AtExitTime(1f).Fade(0.1f);
        c.FindState("Idle")!.To("Hang").WhenTrue("IsHanging").Fade(0.2f);
        c.FindState("Hang")!.To("Idle").WhenFalse("IsHanging").Fade(0.2f);
        return c;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        var controller = PenguinController();
        var penguins = new List<Penguin>();
        for (int i = 0; i < 50; i++)
        {
            // Created inactive, so the children, the controller and the Penguin are in place
            // before the object starts running.
            var o = new SceneObject($"Penguin{i}", active: false);
            var body = new SceneObject("Body", o.Transform);
            new SceneObject("Head", body.Transform);
            o.AddComponent<Animator>().Controller = controller;
            penguins.Add(o.AddComponent<Penguin>());
            o.SetActive(true);
        }
        var loopers = new List<Looper>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject($"Tweened{i}");
            var l = new Looper(o, i);
            loopers.Add(l);
            l.StartMove();
            l.StartValue();
            // With a duration of a million seconds, these two tweens stay running through the
            // whole measurement.
            Tween.ScaleTo(o, new Vector3(2, 2, 2), 1e6f, Ease.Linear);
            Tween.RotateTo(o, new Vector3(0, 180, 0), 1e6f, Ease.Linear);
        }
        host.Step(600);
        var (ms, bytes) = Measure.Repeat(3000, () => host.Step());
        Measure.Report($"frame with {Tween.RunningCount} running tweens and {AnimatorSystem.RunningCount} animators", ms, bytes);
        // The bytes are an average per frame, hence the multiplication. The event count also
        // includes the 600 frames stepped before measuring.
        Console.WriteLine($"  bytes allocated over all {ms.Length} frames: {bytes * ms.Length:0}; animation events received: {penguins.Sum(p => p.Steps)}");
    }
}
