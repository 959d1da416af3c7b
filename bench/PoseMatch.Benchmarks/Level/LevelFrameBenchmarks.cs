using BenchmarkDotNet.Attributes;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Benchmarks.Level;

/// <summary>
/// One whole headless frame (1/60 s) of a live pose-matching level (shipped level A): posing with no pointer
/// (baseline), posing with a drag of the right hand's pip in progress (the pointer circles every frame), and
/// after the match, with the enemy's ragdoll flailing on the ground and the player in its animation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelFrameBenchmarks
{
    private const float Frame = 1f / 60f;

    private HeadlessHost host = null!;
    private Vec2 dragCentre;
    private int frame;

    // Each benchmark runs in its own process, so each gets its own run of the game.
    [GlobalSetup(Target = nameof(PosingFrame))]
    public void SetupPosing() => Start();

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupDrag()
    {
        Start();
        IKControlPip pip = PipOf(LevelScene.Instance!.Player.GetIKController().RightHandTarget);
        dragCentre = new Vec2(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        host.Pointer.Down(dragCentre);
        host.RunFrames(1);
        for (int i = 0; i < 120; i++)
        {
            DragFrame();
        }
    }

    [GlobalSetup(Target = nameof(FlailFrame))]
    public void SetupFlail()
    {
        Start();
        var player = new ScriptedPlayer { ClickRestart = false };
        for (int i = 0; i < 60 * 30 && LevelScene.Instance!.Stage != LevelStage.Restartable; i++)
        {
            player.BeforeFrame(Frame);
            host.RunFrames(1);
        }

        if (LevelScene.Instance!.Stage != LevelStage.Restartable)
        {
            throw new InvalidOperationException("The scripted player did not finish the level");
        }

        // Past the ball's flight; the flail goes on for as long as the level stays.
        host.RunSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "Posing, no pointer")]
    public void PosingFrame() => host.RunFrames(1);

    [Benchmark(Description = "Posing, drag in progress")]
    public void DragFrame()
    {
        // A small circle around the pip's start, well short of the pose, so the drag never ends in a match.
        frame++;
        float a = frame * 0.2f;
        host.Pointer.MoveTo(dragCentre + new Vec2(MathF.Cos(a) * 12f, MathF.Sin(a) * 12f));
        host.RunFrames(1);
    }

    [Benchmark(Description = "Knocked over, flailing")]
    public void FlailFrame() => host.RunFrames(1);

    private static IKControlPip PipOf(Engine.Scene.SceneNode control)
    {
        foreach (IKControlPip pip in UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>())
        {
            if (pip.ControlObject == control)
            {
                return pip;
            }
        }

        throw new InvalidOperationException("No pip for " + control.Path);
    }

    private void Start()
    {
        host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, FailOnLoggedException = false, Seed = 3 });
        var levels = LevelTemplates.Build([LevelFile.Read(Path.Combine(LevelTemplates.Folder, "A.json"))]);
        host.Scene(MainScene.Name, () => MainScene.Build(levels));
        host.LoadScene(MainScene.Name);
        host.RunUntil(() => LevelScene.Instance is { Stage: LevelStage.Matching }, 10);

        // Past start-up: first frames, joints connecting, the pose start report.
        host.RunSeconds(1f);
    }
}
