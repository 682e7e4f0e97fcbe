namespace Wobbleport.Engine;

/// <summary>
/// Easing curves of the tweens. The numeric value is the curve's position in the list and is what
/// authored data stores: keep the order. <see cref="Easing.Name"/> gives the lower-camel name used in
/// data files ("easeOutExpo"); <see cref="Easing.TryParse"/> reads it back.
/// </summary>
public enum Ease
{
    EaseInQuad = 0,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInQuart,
    EaseOutQuart,
    EaseInOutQuart,
    EaseInQuint,
    EaseOutQuint,
    EaseInOutQuint,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInExpo,
    EaseOutExpo,
    EaseInOutExpo,
    EaseInCirc,
    EaseOutCirc,
    EaseInOutCirc,
    Linear = 21,
    Spring,
    EaseInBounce,
    EaseOutBounce,
    EaseInOutBounce,
    EaseInBack,
    EaseOutBack,
    EaseInOutBack,
    EaseInElastic,
    EaseOutElastic,
    EaseInOutElastic,
    Punch,
}

/// <summary>
/// Evaluates the easing curves: progress 0..1 in, eased progress out. Every curve goes from 0 at 0 to 1 at 1
/// except <see cref="Ease.Punch"/>, a damped wobble that starts and ends at 0 (its largest swing is 1).
/// Back, elastic and spring curves overshoot past 1 (and back curves dip below 0) on the way.
/// </summary>
public static class Easing
{
    /// <summary>Number of curves in the list.</summary>
    public const int Count = 33;

    static readonly string[] names =
    {
        "easeInQuad", "easeOutQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic", "easeInOutCubic",
        "easeInQuart", "easeOutQuart", "easeInOutQuart", "easeInQuint", "easeOutQuint", "easeInOutQuint",
        "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo", "easeOutExpo", "easeInOutExpo",
        "easeInCirc", "easeOutCirc", "easeInOutCirc", "linear", "spring", "easeInBounce", "easeOutBounce",
        "easeInOutBounce", "easeInBack", "easeOutBack", "easeInOutBack", "easeInElastic", "easeOutElastic",
        "easeInOutElastic", "punch",
    };

    static readonly Dictionary<string, Ease> byName = BuildNameTable();

    static Dictionary<string, Ease> BuildNameTable()
    {
        var d = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < names.Length; i++) d[names[i]] = (Ease)i;
        return d;
    }

    /// <summary>The curve's name as stored in data, for example "easeOutExpo" or "linear".</summary>
    public static string Name(Ease ease) => IsDefined(ease) ? names[(int)ease] : ((int)ease).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsDefined(Ease ease) => (uint)ease < Count;

    /// <summary>The curve at a position of the list (0 = easeInQuad … 21 = linear … 32 = punch).</summary>
    public static bool TryFromIndex(int index, out Ease ease)
    {
        ease = (uint)index < Count ? (Ease)index : Ease.Linear;
        return (uint)index < Count;
    }

    /// <summary>The curve at a position of the list; throws for a position outside 0..32.</summary>
    public static Ease FromIndex(int index)
        => TryFromIndex(index, out var e) ? e : throw new ArgumentOutOfRangeException(nameof(index), index, $"easing index must be 0..{Count - 1}");

    /// <summary>
    /// The curve named <paramref name="name"/>: the lower-camel data name ("easeOutExpo"); other casings
    /// (the member name "EaseOutExpo") are accepted too.
    /// </summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        if (name != null && byName.TryGetValue(name, out ease)) return true;
        ease = Ease.Linear;
        return false;
    }

    /// <summary>The curve named <paramref name="name"/>; throws for an unknown name.</summary>
    public static Ease Parse(string name)
        => TryParse(name, out var e) ? e : throw new ArgumentException($"unknown easing '{name}'", nameof(name));

    // Largest value of sin(6πt)(1 − t)² on 0..1 (near t = 0.0773), so the punch's first swing is exactly 1.
    const float PunchPeak = 0.845875828f;

    /// <summary>The eased progress for progress <paramref name="t"/> (0..1; values outside are clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return ease == Ease.Punch ? 0f : 1f;
        switch (ease)
        {
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.EaseInQuart: return Pow(t, 4);
            case Ease.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.EaseInQuint: return Pow(t, 5);
            case Ease.EaseOutQuint: return 1f - Pow(1f - t, 5);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.Linear: return t;
            case Ease.Spring:
                // A damped spring: overshoots to about 1.2 near a third of the way, settles on 1.
                return 1f - MathF.Exp(-4f * t) * (1f - t) * MathF.Cos(3f * MathF.PI * t);
            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case Ease.EaseInBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.EaseOutBack: { float u = t - 1f; return 1f + BackC3 * u * u * u + BackC1 * u * u; }
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;
            case Ease.EaseInElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticC4);
            case Ease.EaseOutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticC4) + 1f;
            case Ease.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case Ease.Punch: return PunchCurve(t);
            default: return t;
        }
    }

    /// <summary>
    /// The punch curve: a damped wobble over 0..1 that leaves 0 towards +1 (its first, largest swing),
    /// swings back and forth three times with shrinking amplitude and rests at 0 at the end.
    /// A punch tween adds amount × this value to the rest value.
    /// </summary>
    public static float PunchCurve(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float u = 1f - t;
        return MathF.Sin(6f * MathF.PI * t) * u * u / PunchPeak;
    }

    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    static float Pow(float v, int n)
    {
        float r = v;
        for (int i = 1; i < n; i++) r *= v;
        return r;
    }

    static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
