namespace Wobbleport.Engine;

/// <summary>The ear of the scene: the global volume every sound is multiplied by (0 mutes the app).</summary>
public static class AudioListener
{
    static float volume = 1f;

    /// <summary>Global volume 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = MathUtil.Clamp01(value);
    }

    internal static void Reset() => volume = 1f;
}
