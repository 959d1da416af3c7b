/*
 * Runs a particle emitter inside a headless host that advances in frames of a set length, then
 * checks the counts, ages, positions and colours it produced. Each test creates the host first,
 * because nodes are built without being handed one, and then gets its emitter from one helper.
 * That helper sets the rate to zero unless asked otherwise, so a test that calls for a burst sees
 * only the burst's particles.
 */
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(HeadlessHost host, float rate = 0f, float lifetime = 10f, int capacity = 1000)
    {
        ParticleEmitter e = new SceneNode("Sparks").Add<ParticleEmitter>();
        e.Rate = rate;
        e.Lifetime = lifetime;
        e.Capacity = capacity;
        return e;
    }

    /// <summary>
    /// Expected counts are rate times elapsed time, rounded down. Three frames of 1/60 s at 10 per
    /// second owe only half a particle, so none appears; six frames owe exactly one. At 90 per
    /// second each frame owes 1.5, and 120 frames must give 180, which fails if the halves are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f / 60f, 60, 10)]
    [InlineData(10f, 1f / 60f, 3, 0)]
    [InlineData(10f, 1f / 60f, 6, 1)]
    [InlineData(25f, 0.04f, 1, 1)]
    [InlineData(90f, 1f / 60f, 120, 180)]
    [InlineData(7.5f, 0.1f, 40, 30)]
    public void A_rate_emits_its_count_over_time_with_fractions_carried_between_frames(float rate, float frame, int frames, int expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = frame });
        ParticleEmitter e = Emitter(host, rate);
        host.RunFrames(frames);
        Assert.Equal(expected, e.Emitted);
        // The default lifetime of 10 s outlasts the longest case, 4 s, so nothing has expired and
        // the live count equals the emitted total.
        Assert.Equal(expected, e.Count);
    }

    [Fact]
    public void Lifetime_removes_particles_so_a_steady_stream_holds_rate_times_lifetime()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        ParticleEmitter e = Emitter(host, rate: 20f, lifetime: 0.5f);
        // Two seconds at 20 per second emit 40, but only the last half second's worth, 20 × 0.5 =
        // 10, is still alive.
        host.RunFrames(40);
        Assert.Equal(40, e.Emitted);
        Assert.Equal(10, e.Count);
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.Age < 0.5f, $"age {p.Age}"));

        e.Emitting = false;
        // Ten frames are another 0.5 s, one full lifetime, so even the youngest particle expires
        // while the emitted total stays put.
        host.RunFrames(10);
        Assert.Equal(0, e.Count);
        Assert.Equal(40, e.Emitted);
    }

    [Fact]
    public void A_burst_emits_exactly_its_count_at_once_and_a_full_pool_drops_the_rest()
    {
        using var host = new HeadlessHost();
        ParticleEmitter e = Emitter(host, capacity: 50);
        Assert.Equal(30, e.Burst(30));
        Assert.Equal(30, e.Count);
        // Only 20 of the 50 places are left, so the return value is what was really emitted and
        // the other 10 count as dropped.
        Assert.Equal(20, e.Burst(30));
        Assert.Equal(50, e.Count);
        Assert.Equal(10, e.Dropped);
        Assert.Equal(0, e.Burst(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Burst(-1));
    }

    [Fact]
    public void Particles_fly_in_their_cone_fall_with_gravity_and_go_from_start_to_end_size_and_colour()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ParticleEmitter e = Emitter(host, lifetime: 1f);
        e.Node.WorldPosition = new Vec3(0f, 5f, 0f);
        e.Speed = 2f;
        e.Spread = 10f;
        e.Direction = Vec3.UnitX;
        e.Gravity = new Vec3(0f, -10f, 0f);
        e.StartSize = 0.4f;
        e.EndSize = 0f;
        e.StartColor = new Rgba(1f, 0f, 0f, 1f);
        e.EndColor = new Rgba(0f, 0f, 1f, 0f);
        e.Burst(20);
        host.RunFrames(5);

        foreach (Particle p in e.Particles)
        {
            // Half a second: 2 units per second along +x (within the cone), and gravity's pull of 10 per second².
            Assert.InRange(p.Position.X, 2f * 0.5f * MathF.Cos(10f * MathUtil.Deg2Rad) - 0.01f, 1.01f);
            // Gravity contributes -10 × 0.5 = -5, and the 10 degree cone adds at most 2 × sin 10°
            // ≈ 0.35 either way.
            Assert.InRange(p.Velocity.Y, -5.4f, -4.6f);
            // At age 0.5 of a 1 s lifetime each value is halfway: size 0.4 to 0 gives 0.2, red and
            // alpha 1 to 0 give 0.5.
            Assert.Equal(0.2f, e.SizeOf(p), 1e-4f);
            Rgba c = e.ColorOf(p);
            Assert.Equal(0.5f, c.R, 1e-4f);
            Assert.Equal(0.5f, c.A, 1e-4f);
        }
    }

    [Fact]
    public void An_emitter_switched_off_stands_still_and_a_scaled_clock_slows_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ParticleEmitter e = Emitter(host, rate: 10f);
        e.Node.Active = false;
        host.RunFrames(10);
        Assert.Equal(0, e.Emitted);
        Assert.DoesNotContain(e, host.Loop.GetSystem<ParticleSystem>().Emitters);

        e.Node.Active = true;
        host.Loop.Clock.Scale = 0.5f;
        // Ten frames of 0.1 s at half speed are 0.5 s of game time, so 5 particles. A total above
        // that would mean the time spent switched off had been saved up.
        host.RunFrames(10);
        Assert.Equal(5, e.Emitted);
    }

    [Fact]
    public void The_same_seed_repeats_the_same_particles()
    {
        // Each call uses a fresh host and emitter, so equal positions can come only from the seed.
        // The full spread and the radius make both direction and starting point vary.
        Vec3[] Run()
        {
            using var host = new HeadlessHost();
            ParticleEmitter e = Emitter(host);
            e.Spread = 180f;
            e.Radius = 0.5f;
            e.Seed = 7;
            e.Burst(8);
            host.RunFrames(3);
            return [.. e.Particles.ToArray().Select(p => p.Position)];
        }

        Assert.Equal(Run(), Run());
    }
}
