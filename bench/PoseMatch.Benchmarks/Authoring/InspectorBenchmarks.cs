/*
 * Times how long it takes to read a running level's nodes and component settings as text. Setup
 * plays the real main scene until a level reaches its matching stage, because the figure to
 * inspect is taken from that level. The benchmarks then only read, and no frame runs between
 * calls, so each call sees the same scene.
 */
using BenchmarkDotNet.Attributes;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;

namespace PoseMatch.Benchmarks.Authoring;

/// <summary>
/// What the open authoring overlay reads from a running level each frame: the node tree (baseline), the settings
/// of the selected figure's components, and every setting of every component (the worst case, all expanded).
/// </summary>
[MemoryDiagnoser]
public class InspectorBenchmarks
{
    /// <summary>
    /// Both lists are kept between calls so their storage is reused and list growth stays out of
    /// the measured allocations.
    /// </summary>
    private readonly List<OutlineEntry> outline = new(512);
    private readonly List<Component> components = new(16);
    private HeadlessHost host = null!;
    private SceneNode figure = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, Seed = 2 });
        host.Scene(MainScene.Name, MainScene.Build);
        host.LoadScene(MainScene.Name);
        // The pattern also fails while Instance is null, so the wait covers loading as well as the
        // stage change; the next line depends on it.
        host.RunUntil(() => LevelScene.Instance is { Stage: >= LevelStage.Matching }, 10);
        figure = LevelScene.Instance!.Pose.Node;
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int NodeTree()
    {
        SceneOutline.Collect(host.Loop.Scenes, outline);
        return outline.Count;
    }

    [Benchmark]
    public int SelectedFigureSettings()
    {
        int chars = 0;
        SceneOutline.Components(figure, components);
        foreach (Component c in components)
        {
            foreach (SettingSlot s in ComponentModel.For(c).Settings)
            {
                // Summing and returning the lengths keeps the text reads from being optimised
                // away.
                chars += s.ReadText(c).Length;
            }
        }

        return chars;
    }

    [Benchmark]
    public int EverySettingOfTheScene()
    {
        int chars = 0;
        SceneOutline.Collect(host.Loop.Scenes, outline);
        foreach (OutlineEntry e in outline)
        {
            // The one components list is refilled for each node, so a node's settings must be read
            // before moving on.
            SceneOutline.Components(e.Node, components);
            foreach (Component c in components)
            {
                foreach (SettingSlot s in ComponentModel.For(c).Settings)
                {
                    chars += s.ReadText(c).Length;
                }
            }
        }

        return chars;
    }
}
