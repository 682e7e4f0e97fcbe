namespace Wobbleport.Engine;

/// <summary>Particle emitters and trail lines, simulated once per frame after the late updates.</summary>
internal static class EffectsSystem
{
    internal static void Reset() { }
    internal static void Update(float dt) { }
}
