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
            round++;
            if (round % 2 == 0) Tween.MoveTo(target, new Vector3(round % 5, 0, 0), 0.3f, Ease.EaseInOutSine, onComplete: restartMove);
            else Tween.MoveAlongPath(target, path, 0.4f, Ease.Linear, onComplete: restartMove);
        }

        public void StartValue() => Tween.ValueTo(target, 0f, 1f, 0.25f, onValue, Ease.Linear, delay: 0.05f, onComplete: restartValue);

        public float Value => value;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        var loopers = new List<Looper>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject($"Tweened{i}");
            var l = new Looper(o, i);
            loopers.Add(l);
            l.StartMove();
            l.StartValue();
            Tween.ScaleTo(o, new Vector3(2, 2, 2), 1e6f, Ease.Linear);
            Tween.RotateTo(o, new Vector3(0, 180, 0), 1e6f, Ease.Linear);
        }
        host.Step(600);
        var (ms, bytes) = Measure.Repeat(3000, () => host.Step());
        Measure.Report($"frame with {Tween.RunningCount} running tweens", ms, bytes);
        Console.WriteLine($"  bytes allocated over all {ms.Length} frames: {bytes * ms.Length:0}");
    }
}
