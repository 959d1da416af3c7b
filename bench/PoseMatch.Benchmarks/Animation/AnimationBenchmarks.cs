using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Benchmarks.Animation;

/// <summary>
/// One headless frame with three humanoids: the baseline frame has their animators switched off, the other
/// plays a clip, runs the IK pass (four moving goals and a hips turn each) and solves the limbs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimationBenchmarks
{
    private HeadlessHost? host;

    [GlobalSetup(Target = nameof(FrameWithoutAnimation))]
    public void SetUpStill()
    {
        (host, HumanoidAnimator[] animators) = AnimatedFigures.Create();
        foreach (HumanoidAnimator a in animators)
        {
            a.Enabled = false;
        }

        host.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(ThreeHumanoidsAnimatedWithIK))]
    public void SetUpAnimated() => (host, _) = AnimatedFigures.Create();

    [GlobalCleanup]
    public void CleanUp() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutAnimation() => host!.RunFrame(1f / 60f);

    [Benchmark]
    public void ThreeHumanoidsAnimatedWithIK() => host!.RunFrame(1f / 60f);
}
