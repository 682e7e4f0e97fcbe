using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>The ear of the scene: the global volume every sound is multiplied by (0 mutes the app), at the main camera.</summary>
public static class AudioListener
{
    static float volume = 1f;

    /// <summary>Global volume 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = MathUtil.Clamp01(value);
    }

    /// <summary>Where sounds are heard from: the main camera, else the origin.</summary>
    public static Vector3 Position => Camera.Main is { } c ? c.Transform.Position : Vector3.Zero;

    internal static Vector3 Right => Camera.Main is { } c ? c.Transform.Right : Vector3.UnitX;

    internal static void Reset() => volume = 1f;
}
