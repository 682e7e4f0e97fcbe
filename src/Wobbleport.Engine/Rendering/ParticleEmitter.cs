using System.Numerics;

namespace Wobbleport.Engine;

/// <summary>Where new particles start, around the emitter's position.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter's position, flying in random directions.</summary>
    Point,
    /// <summary>Inside a sphere of <see cref="ParticleEmitter.ShapeRadius"/>, flying outward.</summary>
    Sphere,
    /// <summary>Inside the upper half of a sphere (the emitter's +Y side), flying outward and up.</summary>
    Hemisphere,
    /// <summary>On a flat ring of <see cref="ParticleEmitter.ShapeRadius"/> in the emitter's XZ plane, flying outward along it.</summary>
    Ring,
}

/// <summary>
/// A simple particle system drawn as camera-facing soft sprites: bursts and a steady emission rate, each
/// particle with a start colour, size, speed and lifetime, slowed by drag and pulled by gravity. It is
/// simulated by the engine once per frame (headless too), so the game can drive it and tests can read it.
/// The particle array is allocated when the capacity is set; simulation allocates nothing.
/// The material's shader picks the look ("Wobbleport/Particle" with "_Look": 0 soft dot, 1 sparkle, 2 puff).
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>One live particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float StartSize;
        public float Age;
        public float Lifetime;
        public float Rotation;
        public float Spin;
        /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
        public readonly float Progress => Lifetime > 0 ? MathUtil.Clamp01(Age / Lifetime) : 1f;
    }

    Particle[] particles = new Particle[64];
    int count;
    float emitAccumulator;
    bool playing, emitting, burstDone;
    Vector3 lastPosition;
    bool hasLastPosition;
    uint seed = 0x9E3779B9u;

    /// <summary>The most particles alive at once; setting it clears the system.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set { particles = new Particle[Math.Max(1, value)]; count = 0; }
    }

    /// <summary>Seconds of one cycle; a looping system starts a new cycle (and its burst) after it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    public float StartLifetimeMin { get; set; } = 0.6f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 0.5f;
    public float StartSpeedMax { get; set; } = 1.5f;
    /// <summary>Diameter in world units at birth.</summary>
    public float StartSizeMin { get; set; } = 0.1f;
    public float StartSizeMax { get; set; } = 0.2f;
    /// <summary>Size at the end of a particle's life as a multiple of its start size (puffs grow, sparkles shrink).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>0..1: how much each particle's brightness varies around the start colour.</summary>
    public float ColorVariation { get; set; } = 0.1f;
    /// <summary>Particles fade out over this last fraction of their life.</summary>
    public float FadeOutFraction { get; set; } = 0.5f;
    /// <summary>Multiplies a gravity of 9.81 downward.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Maximum spin in degrees per second (sparkles turn).</summary>
    public float SpinSpeed { get; set; }

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted per world unit the emitter travels while playing.</summary>
    public float EmissionRateOverDistance { get; set; }
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Hemisphere;
    public float ShapeRadius { get; set; } = 0.2f;

    /// <summary>Playing: the clock runs and particles are emitted (until stopped or, without loop, the cycle ends).</summary>
    public bool IsPlaying => playing;
    /// <summary>New particles are being emitted.</summary>
    public bool IsEmitting => playing && emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; set; }
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    /// <summary>True while there is anything to draw or simulate.</summary>
    public bool IsAlive => playing || count > 0;

    /// <summary>Starts (or restarts) a cycle from time 0; particles already alive live on.</summary>
    public void Play()
    {
        playing = true;
        emitting = true;
        burstDone = false;
        Time = 0;
        emitAccumulator = 0;
        hasLastPosition = false;
        if (IsActiveAndEnabled) EffectsSystem.Wake(this);
    }

    /// <summary>Stops emitting; the particles alive fade out on their own unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < n; i++) Spawn(origin, rot);
        if (IsActiveAndEnabled) EffectsSystem.Wake(this);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EffectsSystem.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EffectsSystem.Remove(this);
        playing = false;
        count = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var min = particles[0].Position;
            var max = min;
            float pad = 0;
            for (int i = 0; i < count; i++)
            {
                min = Vector3.Min(min, particles[i].Position);
                max = Vector3.Max(max, particles[i].Position);
                pad = MathF.Max(pad, particles[i].StartSize * MathF.Max(1f, EndSizeFactor));
            }
            var b = Bounds.FromMinMax(min, max);
            b.Extents += new Vector3(pad * 0.5f);
            return b;
        }
    }

    /// <summary>The size of a particle now, from its start size and age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * p.Progress);

    /// <summary>The colour of a particle now (alpha fades over the end of its life).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Progress;
        float fade = FadeOutFraction <= 0 ? 1f : MathUtil.Clamp01((1f - t) / FadeOutFraction);
        // A quick fade-in keeps bursts from popping.
        float fadeIn = MathUtil.Clamp01(p.Age / 0.05f);
        return p.Color with { A = p.Color.A * fade * fadeIn };
    }

    internal void Simulate(float dt)
    {
        // Age and move.
        float drag = MathUtil.Clamp01(Drag * dt);
        var gravity = new Vector3(0, -9.81f * GravityModifier * dt, 0);
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * (1f - drag) + gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (write != i) particles[write] = p;
            write++;
        }
        count = write;

        if (!playing) return;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        if (!burstDone)
        {
            burstDone = true;
            for (int i = 0; i < BurstCount; i++) Spawn(origin, rot);
        }
        if (emitting)
        {
            float n = EmissionRateOverTime * dt;
            if (EmissionRateOverDistance > 0)
            {
                if (hasLastPosition) n += Vector3.Distance(origin, lastPosition) * EmissionRateOverDistance;
                lastPosition = origin;
                hasLastPosition = true;
            }
            emitAccumulator += n;
            while (emitAccumulator >= 1f)
            {
                emitAccumulator -= 1f;
                Spawn(origin, rot);
            }
        }
        Time += dt;
        if (Time >= Duration)
        {
            if (Loop) { Time -= Duration; burstDone = false; }
            else { playing = false; emitting = false; Time = Duration; }
        }
    }

    void Spawn(Vector3 origin, Quaternion rot)
    {
        if (count >= particles.Length) return;
        Vector3 dir, offset;
        switch (Shape)
        {
            case ParticleShape.Point:
                dir = RandomUnit(); offset = Vector3.Zero; break;
            case ParticleShape.Sphere:
                dir = RandomUnit(); offset = dir * ShapeRadius * Next01(); break;
            case ParticleShape.Ring:
            {
                float a = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                offset = dir * ShapeRadius;
                break;
            }
            default:
                dir = RandomUnit();
                dir.Y = MathF.Abs(dir.Y);
                offset = dir * ShapeRadius * Next01();
                break;
        }
        dir = Vector3.Transform(dir, rot);
        offset = Vector3.Transform(offset, rot);
        float v = 1f + (Next01() * 2f - 1f) * ColorVariation;
        var c = StartColor;
        ref var p = ref particles[count++];
        p.Position = origin + offset;
        p.Velocity = dir * Lerp(StartSpeedMin, StartSpeedMax);
        p.Color = new Color(MathUtil.Clamp01(c.R * v), MathUtil.Clamp01(c.G * v), MathUtil.Clamp01(c.B * v), c.A);
        p.StartSize = Lerp(StartSizeMin, StartSizeMax);
        p.Lifetime = MathF.Max(0.01f, Lerp(StartLifetimeMin, StartLifetimeMax));
        p.Age = 0;
        p.Rotation = Next01() * 360f;
        p.Spin = (Next01() * 2f - 1f) * SpinSpeed;
    }

    float Lerp(float a, float b) => a + (b - a) * Next01();

    // Cosmetic randomness has its own generator so effects never disturb the game's shared random sequence.
    float Next01()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777216f;
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    internal void SeedFrom(int value) => seed = (uint)value * 2654435761u | 1u;
}
