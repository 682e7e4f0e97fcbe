namespace Wobbleport.Engine;

/// <summary>
/// Particle emitters and trail lines, simulated once per frame after the late updates (headless too).
/// Only emitters with live particles or a running cycle cost anything; nothing is allocated per frame.
/// </summary>
internal static class EffectsSystem
{
    static readonly List<ParticleEmitter> emitters = new(64);
    static readonly List<TrailLine> trails = new(64);
    static int seedCounter;

    internal static void Reset()
    {
        emitters.Clear();
        trails.Clear();
        Renderer.ResetRegistry();
    }

    internal static void Add(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
        e.SeedFrom(++seedCounter);
    }

    internal static void Remove(ParticleEmitter e) => emitters.Remove(e);

    /// <summary>An emitter was played or emitted while enabled (it is listed already; kept for clarity).</summary>
    internal static void Wake(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
    }

    internal static void Add(TrailLine t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal static void Remove(TrailLine t) => trails.Remove(t);

    internal static void Update(float dt)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.IsAlive) e.Simulate(dt);
        }
        for (int i = 0; i < trails.Count; i++) trails[i].Step();
    }
}
