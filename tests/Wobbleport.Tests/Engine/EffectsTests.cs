/*
 * Exercises renderer registration, particle emitters and trails by stepping a HeadlessHost with a
 * chosen frame time, so that counts, ages and sizes can be worked out by hand. Most tests set the
 * minimum and maximum of a range to the same value to take chance out of the result. The last test
 * bypasses the host and calls EffectsSystem.Update directly, to measure the allocations of the
 * effects alone.
 */
using System.Numerics;
using Wobbleport.Engine;
using Xunit;

namespace Wobbleport.Tests.Engine;

public class EffectsTests
{
    [Fact]
    public void Renderers_are_listed_while_enabled_on_active_objects()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Piece");
        var r = o.AddComponent<MeshRenderer>();
        Assert.Contains(r, Renderer.ActiveRenderers);
        o.SetActive(false);
        Assert.DoesNotContain(r, Renderer.ActiveRenderers);
        o.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, Renderer.ActiveRenderers);
        r.Enabled = true;
        var other = new SceneObject("Other").AddComponent<SpriteRenderer>();
        SceneObject.Destroy(o);
        host.Step();
        Assert.DoesNotContain(r, Renderer.ActiveRenderers);
        // Matching exactly one entry also shows that the surviving renderer is not registered
        // twice.
        Assert.Single(Renderer.ActiveRenderers, x => x == other);
        var inactive = new SceneObject("Later", active: false).AddComponent<MeshRenderer>();
        Assert.DoesNotContain(inactive, Renderer.ActiveRenderers);
    }

    [Fact]
    public void An_emitter_bursts_emits_over_time_and_stops()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var e = new SceneObject("Dust").AddComponent<ParticleEmitter>();
        e.MaxParticles = 200;
        e.BurstCount = 12;
        e.EmissionRateOverTime = 50;
        e.Duration = 1f;
        e.StartLifetimeMin = e.StartLifetimeMax = 0.5f;
        e.StartColor = new Color(0.2f, 0.4f, 0.6f);
        e.ColorVariation = 0;
        // Adding the component does not start it: five frames pass without a particle until Play
        // is called.
        Assert.False(e.IsPlaying);
        host.Step(5);
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        host.Step();
        // 50 per second over a 0.02 s frame adds 1 particle to the burst of 12.
        Assert.Equal(13, e.ParticleCount); // the burst and one frame of emission
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), e.Particles[0].Color);
        host.Step(20); // 0.42 s: 0.5 s lifetimes, nothing died yet
        // 21 frames at one particle each give about 33 with the burst; the range allows for
        // rounding in the accumulated emission.
        Assert.InRange(e.ParticleCount, 12 + 20, 12 + 23);
        Assert.InRange(e.Time, 0.41f, 0.43f);

        // 61 frames make 1.22 s, past the 1 s duration. The next 30 frames add 0.6 s, longer than
        // the 0.5 s lifetime, so the last particles die too.
        host.Step(40); // past the one-second cycle: no loop, so it ends
        Assert.False(e.IsPlaying);
        host.Step(30);
        Assert.Equal(0, e.ParticleCount);

        e.Loop = true;
        e.Play();
        host.Step(60);
        Assert.True(e.IsPlaying);
        // Stop ends emission but leaves living particles to run out their lifetime, which is why
        // some remain here and none do 31 frames later.
        e.Stop();
        Assert.False(e.IsEmitting);
        int left = e.ParticleCount;
        Assert.True(left > 0);
        host.Step();
        Assert.True(e.ParticleCount <= left);
        host.Step(30);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_fall_fade_and_grow_as_asked()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var e = new SceneObject("Puff").AddComponent<ParticleEmitter>();
        e.Shape = ParticleShape.Point;
        e.StartSpeedMin = e.StartSpeedMax = 0;
        e.GravityModifier = 1;
        e.EndSizeFactor = 3;
        e.StartSizeMin = e.StartSizeMax = 0.1f;
        e.StartLifetimeMin = e.StartLifetimeMax = 1;
        e.EmissionRateOverTime = 0;
        // Emit works without Play, and with the rate at zero this is the only particle.
        e.Emit(1);
        host.Step(25);
        var p = e.Particles[0];
        Assert.True(p.Position.Y < -0.5f);
        // At 0.5 s of a 1 s life the size factor is halfway from 1 to 3, so 0.1 becomes 0.2.
        Assert.Equal(0.2f, e.SizeOf(p), 2);
        host.Step(20);
        p = e.Particles[0];
        // At 0.9 s the particle is near its end and must be mostly transparent.
        Assert.True(e.ColorOf(p).A < 0.3f);
    }

    [Fact]
    public void A_trail_lays_points_ages_them_and_bounds_them_with_its_width()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var shape = new SceneObject("Shape");
        var trailObj = new SceneObject("Trail", shape.Transform);
        var trail = trailObj.AddComponent<TrailLine>();
        trail.Time = 1f;
        trail.WidthMultiplier = 0.85f;
        trail.MinVertexDistance = 0.05f;
        host.Step();
        var b = trail.Bounds;
        // A single point already has bounds: half the width of 0.85, which is 0.425, on each side.
        Assert.Equal(0.425f, b.Extents.X, 3);
        Assert.Equal(0.425f, b.Extents.Z, 3);

        for (int i = 1; i <= 5; i++) { shape.Transform.Position = new Vector3(0.2f * i, 0, 0); host.Step(); }
        // Each 0.2 move exceeds the minimum vertex distance of 0.05 and lays a point, five plus
        // the initial one. The 0.5 s taken is under the trail time of 1 s, so none has aged out.
        Assert.Equal(6, trail.PointCount);
        Assert.Equal(1f, trail.Length, 3);
        b = trail.Bounds;
        // Points run from x = 0 to 1, giving a half length of 0.5 plus the half width.
        Assert.Equal(0.5f + 0.425f, b.Extents.X, 3);
        Assert.Equal(0.5f, b.Center.X, 3);

        // Standing still: no new points, old ones age out (the newest stays as the anchor).
        host.Step(12);
        Assert.Equal(1, trail.PointCount);

        // Detached, the trail keeps its points where they were laid.
        shape.Transform.Position = new Vector3(2, 0, 0);
        host.Step();
        trailObj.Transform.SetParent(null);
        shape.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        // The last point was laid at x = 2, so the edge lies near 2.425; a trail still following
        // the shape would reach past 10.
        Assert.True(trail.Bounds.Max.X < 3f);

        trail.StartColor = new Color(0, 0, 0, 0);
        Assert.Equal(0f, trail.ColorAt(0).A);
    }

    [Fact]
    public void Simulating_effects_allocates_nothing()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var mover = new SceneObject("Mover");
        var e = mover.AddComponent<ParticleEmitter>();
        e.MaxParticles = 300;
        e.Loop = true;
        e.EmissionRateOverTime = 200;
        e.EmissionRateOverDistance = 10;
        e.Play();
        var t = mover.AddComponent<TrailLine>();
        // Warm-up frames let one-time allocations happen before the counter is read.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Constant movement keeps emission over distance and the laying of trail points busy
            // during the measurement.
            mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 3, 0, i * 0.01f);
            EffectsSystem.Update(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These counts prove that the effects were working, so zero bytes cannot come from an idle
        // system.
        Assert.True(e.ParticleCount > 100);
        Assert.True(t.PointCount > 10);
    }
}
