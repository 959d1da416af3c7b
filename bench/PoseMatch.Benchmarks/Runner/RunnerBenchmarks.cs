using BenchmarkDotNet.Attributes;
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;

namespace PoseMatch.Benchmarks.Runner;

/// <summary>
/// One frame of the runner scene: waiting at the start panel (baseline), in a run with obstacles coming
/// down the lanes (the runner's own trigger off, so the run never ends), and with the window changing size
/// every frame (canvas relayout and the notch-aware refit through its helper).
/// </summary>
[MemoryDiagnoser]
public class RunnerFrameBenchmarks
{
    private HeadlessHost host = null!;
    private bool wide;

    [GlobalSetup(Target = nameof(StartPanelFrame))]
    public void SetupIdle() => Setup(run: false);

    [GlobalSetup(Target = nameof(RunningFrame))]
    public void SetupRunning() => Setup(run: true);

    [GlobalSetup(Target = nameof(ResizeFrame))]
    public void SetupResize() => Setup(run: false);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void StartPanelFrame() => host.RunFrames(1);

    [Benchmark]
    public void RunningFrame() => host.RunFrames(1);

    [Benchmark]
    public void ResizeFrame()
    {
        wide = !wide;
        host.SetScreen(wide ? 600 : 540, 960, new Rect(0, 40, wide ? 600 : 540, 880));
        host.RunFrames(1);
    }

    private void Setup(bool run)
    {
        host = new HeadlessHost(new HeadlessOptions { FailOnLoggedException = false, Seed = 1 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        if (run)
        {
            host.Loop.Scenes.FindFirst<PlayerEntity>()!.Node.Get<BoxCollider>()!.Enabled = false;
            App.Instance.StartGame();
        }

        // Past the first obstacles' lifetime, so spawning and removal are both in the steady state.
        host.RunSeconds(RunnerTemplates.ObstacleLifetime + 2f);
    }
}
