namespace Wobbleport.Engine;

/// <summary>How a curve runs from a key to the next one (the key at the start of the stretch decides).</summary>
public enum KeyInterpolation
{
    /// <summary>Smooth, with tangents chosen from the neighbouring keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Smooth, with the key's own in and out tangents (value change per second).</summary>
    Tangents,
    /// <summary>Along an easing curve to the next key's value.</summary>
    Eased,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time in seconds, and how the curve leaves it.</summary>
public readonly struct Keyframe
{
    public float Time { get; }
    public float Value { get; }
    /// <summary>Slope (value per second) arriving at the key; used when the stretch before is smooth.</summary>
    public float InTangent { get; }
    /// <summary>Slope (value per second) leaving the key; used when this key's stretch is <see cref="KeyInterpolation.Tangents"/>.</summary>
    public float OutTangent { get; }
    public KeyInterpolation Interpolation { get; }
    /// <summary>The easing of the stretch to the next key, for <see cref="KeyInterpolation.Eased"/>.</summary>
    public Ease Ease { get; }

    public Keyframe(float time, float value, float inTangent, float outTangent, KeyInterpolation interpolation, Ease ease = Ease.Linear)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; Interpolation = interpolation; Ease = ease;
    }

    /// <summary>A key with automatic smooth tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0, 0, KeyInterpolation.Smooth) { }

    public static Keyframe Smooth(float time, float value) => new(time, value);
    public static Keyframe WithTangents(float time, float value, float inTangent, float outTangent)
        => new(time, value, inTangent, outTangent, KeyInterpolation.Tangents);
    /// <summary>A key whose stretch to the next key follows <paramref name="ease"/>.</summary>
    public static Keyframe Eased(float time, float value, Ease ease) => new(time, value, 0, 0, KeyInterpolation.Eased, ease);
    public static Keyframe Linear(float time, float value) => Eased(time, value, Ease.Linear);
    public static Keyframe Step(float time, float value) => new(time, value, 0, 0, KeyInterpolation.Step);

    internal Keyframe WithSlopes(float inTangent, float outTangent) => new(Time, Value, inTangent, outTangent, Interpolation, Ease);

    public override string ToString() => $"{Time:0.###}s = {Value:0.###} ({Interpolation})";
}

/// <summary>A value over time through keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        // Automatic tangents: the slope between the neighbours, flat at both ends.
        for (int i = 0; i < sorted.Length; i++)
        {
            if (sorted[i].Interpolation != KeyInterpolation.Smooth) continue;
            float slope = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                float dt = sorted[i + 1].Time - sorted[i - 1].Time;
                slope = dt > 1e-6f ? (sorted[i + 1].Value - sorted[i - 1].Value) / dt : 0f;
            }
            sorted[i] = sorted[i].WithSlopes(slope, slope);
        }
        this.keys = sorted;
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public int Length => keys.Length;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Line(float t0, float v0, float t1, float v1) => new(Keyframe.Linear(t0, v0), Keyframe.Linear(t1, v1));

    /// <summary>A constant value.</summary>
    public static AnimationCurve Constant(float value) => new(Keyframe.Step(0, value));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time || k.Length == 1) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float span = b.Time - a.Time;
        if (span <= 1e-9f) return b.Value;
        float s = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Step: return a.Value;
            case KeyInterpolation.Eased: return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, s);
            default:
            {
                float m0 = a.OutTangent * span, m1 = b.InTangent * span;
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
            }
        }
    }
}
