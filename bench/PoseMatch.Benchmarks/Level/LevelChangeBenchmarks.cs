using BenchmarkDotNet.Attributes;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;

namespace PoseMatch.Benchmarks.Level;

/// <summary>
/// "Next pose" to the next level's first playable frame, headless, over the shipped levels in turn: the
/// restart's scene load at the end of its frame, then the frames until the new level is matching (its player
/// spawned, pips placed, previews copied). The baseline is one ordinary posing frame of a level.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelChangeBenchmarks
{
    private const float Frame = 1f / 60f;

    /// <summary>More frames than a change takes (it takes two): a change that stalls fails the run instead of hanging it.</summary>
    private const int MaxFrames = 30;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, FailOnLoggedException = false, Seed = 3 });
        SceneNode[] levels = LevelLibrary.Loaded.Templates;
        host.Scene(MainScene.Name, () => MainScene.Build(levels));
        host.LoadScene(MainScene.Name);
        host.RunUntil(() => LevelScene.Instance is { Stage: LevelStage.Matching }, 600);

        // Every shipped level once, so the first change of each is not what is measured.
        for (int i = 0; i < levels.Length; i++)
        {
            NextPose();
        }

        host.RunSeconds(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "Posing frame")]
    public void PosingFrame() => host.RunFrames(1);

    [Benchmark(Description = "Next pose to playable")]
    public int NextPose()
    {
        LevelScene old = LevelScene.Instance!;
        old.restart();
        for (int frames = 1; frames <= MaxFrames; frames++)
        {
            host.RunFrames(1);
            if (LevelScene.Instance is { Stage: LevelStage.Matching } next && next != old)
            {
                return frames;
            }
        }

        throw new InvalidOperationException($"No playable level {MaxFrames} frames after the restart");
    }
}
