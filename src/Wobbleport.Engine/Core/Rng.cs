using System.Numerics;

namespace Wobbleport.Engine;

#pragma warning disable RS0030 // the generator itself: the one place that makes a System.Random

/// <summary>
/// The one shared uniform random generator of the game. The game never seeds it: an engine reset seeds it from the
/// system, or with the seed a headless host was given; tests may also call <see cref="Seed"/> to make a run
/// repeatable. Integer ranges include the lower bound and exclude the upper.
/// </summary>
public static class Rng
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);
    public static void Reseed() => random = new Random();

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)random.NextDouble();

    public static bool Chance(float probability) => random.NextDouble() < probability;

    /// <summary>A point on the unit sphere, uniformly distributed.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }
}
