using BenchmarkDotNet.Attributes;
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Benchmarks.Posing;

/// <summary>The posing scene of a level: the player splayed with five pips, and the hidden pose to match.</summary>
internal sealed class PosingBench : IDisposable
{
    public PosingBench()
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 });
        Host.Scene("Posing", Build);
        Host.LoadScene("Posing");
        Host.RunFrames(1);
        Player.Node.WorldPosition = Pose.Node.WorldPosition;
        Player.CopyPose(Pose);
        Player.SetUpForControl();
        Host.RunFrames(30);
    }

    public HeadlessHost Host { get; }

    public PlayerEntity Player { get; private set; } = null!;

    public PoseToMatchEntity Pose { get; private set; } = null!;

    public void Dispose() => Host.Dispose();

    private void Build()
    {
        new SceneNode("App").Add<BenchAppCore>();
        var cam = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 1.25f, 6.2f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI) };
        cam.Add<Camera>().IsMain = true;
        var canvas = new SceneNode("Canvas");
        canvas.Add<Canvas>();
        UIRect panel = new SceneNode("Pips", canvas).Add<UIRect>();
        SceneNode pip = CharacterTemplates.CreateControlPipTemplate();
        Pose = SceneNode.Clone(CharacterTemplates.CreatePoseFigureTemplate(pip, PosingDemo.TargetPose), Vec3.Zero, Quat.Identity).Get<PoseToMatchEntity>()!;
        Player = SceneNode.Clone(CharacterTemplates.CreatePlayerTemplate(pip)).Get<PlayerEntity>()!;
        Player.SetPipsPanel(panel);
    }
}

public sealed class BenchAppCore : Game.Framework.AppCore;

/// <summary>
/// One frame of posing (two humanoids with IK, five pips following their targets, the root step) against
/// the same frame with both IK controllers at 0, where only the animation runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PosingFrameBenchmarks
{
    private PosingBench? bench;

    [GlobalSetup(Target = nameof(FrameWithIKOff))]
    public void SetUpIKOff()
    {
        bench = new PosingBench();
        bench.Player.GetIKController().IKAmount = 0f;
        bench.Pose.GetIKController().IKAmount = 0f;
        bench.Host.RunFrames(2);
    }

    [GlobalSetup(Target = nameof(PosingFrame))]
    public void SetUpPosing() => bench = new PosingBench();

    [GlobalCleanup]
    public void CleanUp() => bench?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithIKOff() => bench!.Host.RunFrame(1f / 60f);

    [Benchmark]
    public void PosingFrame() => bench!.Host.RunFrame(1f / 60f);
}

/// <summary>The level's match check against the mean target distance it could have used instead.</summary>
[MemoryDiagnoser]
public class MatchCheckBenchmarks
{
    private PosingBench? bench;

    [GlobalSetup]
    public void SetUp() => bench = new PosingBench();

    [GlobalCleanup]
    public void CleanUp() => bench?.Dispose();

    [Benchmark(Baseline = true)]
    public float AverageDistance() => bench!.Pose.GetAverageDistance(bench.Player);

    [Benchmark]
    public bool CheckDistances() => bench!.Player.CheckDistances(bench.Pose, 0.01f, 0.01f);
}
