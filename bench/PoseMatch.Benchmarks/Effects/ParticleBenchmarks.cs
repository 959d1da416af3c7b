using BenchmarkDotNet.Attributes;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Benchmarks.Effects;

/// <summary>
/// Particles in steady state: three emitters streaming as the payoff's do, so about 450 particles are alive
/// and as many born as die every frame. The baseline is the same frame with the emitters switched off; the
/// batched frame adds the CPU side of drawing them (camera-facing quads moved into one vertex batch).
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private readonly VertexBatch batch = new(16384);
    private readonly List<ParticleEmitter> emitters = [];
    private HeadlessHost host = null!;
    private ParticleSystem system = null!;

    // Each benchmark runs in its own process, so each sets up its own run.
    [GlobalSetup(Target = nameof(FrameWithoutParticles))]
    public void SetupOff() => Setup(on: false);

    [GlobalSetup(Targets = [nameof(EmittingFrame), nameof(EmittingFrameBatched)])]
    public void SetupOn() => Setup(on: true);

    private void Setup(bool on)
    {
        host = new HeadlessHost();
        system = host.Loop.GetSystem<ParticleSystem>();
        for (int i = 0; i < 3; i++)
        {
            ParticleEmitter e = new SceneNode("Sparks" + i) { LocalPosition = new Vec3(i, 1f, 0f) }.Add<ParticleEmitter>();
            e.Rate = 150f;
            e.Lifetime = 1f;
            e.LifetimeVariation = 0.3f;
            e.Capacity = 256;
            e.Speed = 2f;
            e.Spread = 60f;
            e.Gravity = new Vec3(0f, -4f, 0f);
            e.Drag = 0.5f;
            e.EndSize = 0f;
            e.Seed = (uint)(i + 1);
            e.Enabled = on;
            emitters.Add(e);
        }

        // Long enough for births and deaths to balance.
        host.RunSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "Frame, emitters off")]
    public void FrameWithoutParticles() => host.RunFrames(1);

    [Benchmark(Description = "Frame, 3 emitters streaming")]
    public int EmittingFrame()
    {
        host.RunFrames(1);
        return system.ParticleCount;
    }

    [Benchmark(Description = "Frame + particle quads batched")]
    public int EmittingFrameBatched()
    {
        host.RunFrames(1);
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        batch.Clear();
        for (int e = 0; e < emitters.Count; e++)
        {
            ParticleEmitter emitter = emitters[e];
            ReadOnlySpan<Particle> particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                batch.Add(ParticleDrawer.Dot, ParticleDrawer.Place(particles[i].Position, emitter.SizeOf(particles[i]), 0f, facing), default);
            }
        }

        return batch.VertexCount;
    }
}
