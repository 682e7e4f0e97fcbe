using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;

namespace Wobbleport.Minigames;

/// <summary>
/// Gentle fireworks in the game's colours: every so often a spark rises from below the sky, leaving a faint trail,
/// and opens into a round burst of sparkles that drift down and fade. <see cref="Grand"/> (an animation event)
/// makes the show livelier for the finale. Its shells are emitters made once; a running show allocates nothing.
/// </summary>
public sealed class FireworksShow : Behaviour
{
    /// <summary>Where bursts may open (the picture's plane: x from, x to, y from, y to).</summary>
    public Vector4 area = new(-4.6f, 4.6f, 1.3f, 3.0f);
    /// <summary>Seconds between two shells, calm and grand.</summary>
    public float calmInterval = 1.1f, grandInterval = 0.45f;
    public float riseSeconds = 0.7f;
    public bool playOnEnable = true;

    static readonly ShapeColor[] colors =
    {
        ShapeColor.Red, ShapeColor.Yellow, ShapeColor.Blue, ShapeColor.Pink, ShapeColor.Green, ShapeColor.Orange, ShapeColor.Purple,
    };

    sealed class Shell
    {
        public ParticleEmitter Trail = null!, Burst = null!, Glitter = null!;
        public Vector3 From, To;
        public float Age = -1f;
        public bool Big;
    }

    readonly List<Shell> shells = new(6);
    bool playing, grand;
    float untilNext;
    int next, colorIndex;

    // Cosmetic randomness of its own, so the show never changes the game's shared random sequence.
    uint seed = 0x9E3779B9u;

    float Next01()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed & 0xFFFFFF) / 16777216f;
    }

    public bool IsPlaying => playing;
    public bool IsGrand => grand;
    public int Launched { get; private set; }

    /// <summary>Makes the shells (children of the show).</summary>
    public void Prepare(int count = 6)
    {
        for (int i = 0; i < count; i++)
        {
            var shell = new Shell
            {
                Trail = Emitter($"Trail{i}", GameMaterials.SoftDot, 60),
                Burst = Emitter($"Burst{i}", GameMaterials.Sparkle, 80),
                Glitter = Emitter($"Glitter{i}", GameMaterials.SoftDot, 40),
            };
            var t = shell.Trail;
            t.EmissionRateOverTime = 0f;
            t.EmissionRateOverDistance = 14f;
            t.StartLifetimeMin = 0.35f; t.StartLifetimeMax = 0.6f;
            t.StartSpeedMin = 0.02f; t.StartSpeedMax = 0.1f;
            t.StartSizeMin = 0.07f; t.StartSizeMax = 0.11f;
            t.EndSizeFactor = 0.3f;
            t.Shape = ParticleShape.Point;
            t.StartColor = new Color(1f, 0.95f, 0.85f, 0.8f);
            t.Loop = true;
            var b = shell.Burst;
            b.EmissionRateOverTime = 0f;
            b.StartLifetimeMin = 1.1f; b.StartLifetimeMax = 1.7f;
            b.StartSpeedMin = 0.9f; b.StartSpeedMax = 2.0f;
            b.StartSizeMin = 0.3f; b.StartSizeMax = 0.46f;
            b.EndSizeFactor = 0.45f;
            b.Drag = 1.3f;
            b.GravityModifier = 0.05f;
            b.FadeOutFraction = 0.6f;
            b.ColorVariation = 0.12f;
            b.SpinSpeed = 90f;
            b.Shape = ParticleShape.Ring;
            b.ShapeRadius = 0.05f;
            // The ring of a burst lies in the picture's plane.
            b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var g = shell.Glitter;
            g.EmissionRateOverTime = 0f;
            g.StartLifetimeMin = 0.8f; g.StartLifetimeMax = 1.4f;
            g.StartSpeedMin = 0.2f; g.StartSpeedMax = 0.8f;
            g.StartSizeMin = 0.09f; g.StartSizeMax = 0.15f;
            g.Drag = 1.5f;
            g.GravityModifier = 0.08f;
            g.Shape = ParticleShape.Ring;
            g.ShapeRadius = 0.1f;
            g.Transform.LocalRotation = b.Transform.LocalRotation;
            g.StartColor = new Color(1f, 0.97f, 0.85f, 0.9f);
            shells.Add(shell);
        }
    }

    ParticleEmitter Emitter(string name, int look, int capacity)
    {
        var o = new SceneObject(name, Transform);
        var e = o.AddComponent<ParticleEmitter>();
        e.MaxParticles = capacity;
        e.SharedMaterial = GameMaterials.Particles(look);
        e.SortingOrder = 30;
        return e;
    }

    protected override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        playing = true;
        grand = false;
        untilNext = 0.2f;
    }

    public void Stop() => playing = false;

    /// <summary>The finale: shells come faster and open bigger (with reduced motion the calm show goes on).</summary>
    public void Grand()
    {
        playing = true;
        if (AccessibilitySettings.ReducedMotion) return;
        grand = true;
        untilNext = MathF.Min(untilNext, 0.1f);
    }

    /// <summary>Back to the calm show.</summary>
    public void Calm() => grand = false;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < shells.Count; i++) Advance(shells[i], dt);
        if (!playing || shells.Count == 0) return;
        untilNext -= dt;
        if (untilNext > 0f) return;
        untilNext = (grand ? grandInterval : calmInterval) * (0.75f + 0.5f * Next01());
        var shell = shells[next];
        next = (next + 1) % shells.Count;
        if (shell.Age >= 0f && shell.Age < riseSeconds) return;
        float x = area.X + (area.Y - area.X) * Next01();
        float y = area.Z + (area.W - area.Z) * Next01();
        shell.To = new Vector3(x, y, 0.04f);
        shell.From = new Vector3(x + (Next01() - 0.5f) * 0.8f, area.Z - 1.6f, 0.04f);
        shell.Big = grand && Next01() < 0.5f;
        shell.Age = 0f;
        shell.Trail.Transform.LocalPosition = shell.From;
        shell.Trail.Play();
        var color = ShapeColorHelper.Colors[colors[colorIndex]];
        colorIndex = (colorIndex + 1 + (Next01() < 0.5f ? 0 : 1)) % colors.Length;
        shell.Burst.StartColor = color;
        shell.Trail.StartColor = Color.Lerp(color, Color.White, 0.6f) with { A = 0.7f };
        Launched++;
    }

    void Advance(Shell shell, float dt)
    {
        if (shell.Age < 0f) return;
        shell.Age += dt;
        if (shell.Age < riseSeconds)
        {
            float t = shell.Age / riseSeconds;
            float eased = 1f - (1f - t) * (1f - t);
            shell.Trail.Transform.LocalPosition = Vector3.Lerp(shell.From, shell.To, eased);
            return;
        }
        shell.Trail.Stop();
        shell.Burst.Transform.LocalPosition = shell.To;
        shell.Glitter.Transform.LocalPosition = shell.To;
        float scale = shell.Big ? 1.45f : 1f;
        shell.Burst.StartSpeedMin = 1.3f * scale;
        shell.Burst.StartSpeedMax = 2.4f * scale;
        shell.Burst.Emit(shell.Big ? 70 : 50);
        shell.Glitter.Emit(shell.Big ? 30 : 20);
        shell.Age = -1f;
    }
}
