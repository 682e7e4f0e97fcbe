/*
 * Fills a headless host with work that does not run out, then times whole frames of it. Spinners
 * write their transform on every update, Pulsers loop over three kinds of wait, and each tween
 * starts the next on completion. Run builds all of this first, steps past the start-up frames and
 * then hands single steps to Measure.
 */
using System.Collections;
using Wobbleport.Engine;

namespace Wobbleport.Bench;

/// <summary>Frame overhead of the engine with 1,000 updating components, 200 running sequences and 200 running tweens.</summary>
public static class EngineBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void OnUpdate()
        {
            angle += Time.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(angle), 0, 0);
        }
    }

    sealed class Pulser : Behaviour
    {
        /// <summary>
        /// One wait object shared by all the sequences, so a turn of the loop creates no new one to
        /// show up in the bytes per frame.
        /// </summary>
        static readonly WaitSeconds wait = new(0.05f);
        public IEnumerator Loop()
        {
            while (true)
            {
                yield return wait;
                yield return null;
                yield return Wait.EndOfFrame;
            }
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new SceneObject($"Spin{i}").AddComponent<Spinner>();
        for (int i = 0; i < 200; i++)
        {
            var p = new SceneObject($"Pulse{i}").AddComponent<Pulser>();
            p.StartSequence(p.Loop());
        }
        // 200 tweens that keep running: each restarts itself from its completion callback.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"Tween{i}");
            Action? again = null;
            var target = new System.Numerics.Vector3(i % 7, 0, i % 5);
            // The lambda captures its own variable, hence the null declaration first. With i = 8
            // the target is (1, 0, 3), and an object standing there heads back to zero.
            again = () => Tween.MoveTo(o, o.Transform.Position == target ? System.Numerics.Vector3.Zero : target, 0.5f, onComplete: again);
            again();
        }
        host.Step(120);
        var (ms, bytes) = Measure.Repeat(2000, () => host.Step());
        Measure.Report("frame with 1,000 components + 200 sequences + 200 tweens", ms, bytes);
    }
}
