using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Benchmarks.Core;

/// <summary>A component with the kinds of settings a designer sets: values, references inside and outside, arrays, lists.</summary>
public sealed class BenchPart : Component
{
    [Setting]
    public float Speed;

    [Setting]
    public Vec3 Offset;

    [Setting]
    public string Label = string.Empty;

    [Setting]
    public SceneNode? Target;

    [Setting]
    public BenchPart? Partner;

    [Setting]
    public SceneNode? Outside;

    [Setting]
    public BenchPart?[] Links = [];

    [Setting]
    public float[] Weights = [];

    [Setting]
    public List<SceneNode> Path = [];
}

/// <summary>A second component type with a setting or two, as a node usually carries more than one kind.</summary>
public sealed class BenchTag : Component
{
    [Setting]
    public int Value;

    [Setting]
    public SceneNode? Owner;
}

/// <summary>
/// Cloning a 50-node template carrying 100 components (settings with references, arrays and lists), against
/// building the same tree by hand through the public API (the baseline). Both destroy what they made.
/// </summary>
[MemoryDiagnoser]
public class CloneBenchmarks
{
    private const int NodeCount = 50;

    private HeadlessHost? host;
    private SceneNode template = null!;
    private SceneNode outside = null!;

    [GlobalSetup]
    public void SetUp()
    {
        host = new HeadlessHost(new HeadlessOptions { FailOnLoggedException = false });
        host.Scene("Bench", () => { });
        host.LoadScene("Bench");
        outside = new SceneNode("Outside");
        template = SceneNode.CreateTemplate("T");
        Build(template, outside, _ => { });

        // The first clone of each type builds its type information; measure the steady state.
        SceneNode.Clone(template).DestroyNow();
    }

    [GlobalCleanup]
    public void CleanUp() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public SceneNode BuildByHand()
    {
        SceneNode root;
        using (host!.Loop.BuildBatch())
        {
            root = new SceneNode("T");
            Build(root, outside, _ => { });
        }

        root.DestroyNow();
        return root;
    }

    [Benchmark]
    public SceneNode CloneTemplate()
    {
        SceneNode copy = SceneNode.Clone(template);
        copy.DestroyNow();
        return copy;
    }

    /// <summary>A tree of <see cref="NodeCount"/> nodes (root included), each with one part and one tag.</summary>
    internal static void Build(SceneNode root, SceneNode outside, Action<SceneNode> visit)
    {
        var nodes = new List<SceneNode>(NodeCount) { root };
        for (int i = 1; i < NodeCount; i++)
        {
            nodes.Add(new SceneNode("N" + i, nodes[(i - 1) / 4]) { LocalPosition = new Vec3(i, 0, 0) });
        }

        var parts = new BenchPart[NodeCount];
        for (int i = 0; i < NodeCount; i++)
        {
            parts[i] = nodes[i].Add<BenchPart>();
            BenchTag tag = nodes[i].Add<BenchTag>();
            tag.Value = i;
            tag.Owner = nodes[i];
        }

        for (int i = 0; i < NodeCount; i++)
        {
            BenchPart p = parts[i];
            p.Speed = i * 0.5f;
            p.Offset = new Vec3(0, i, 0);
            p.Label = "part";
            p.Target = nodes[(i + 1) % NodeCount];
            p.Partner = parts[(i + 7) % NodeCount];
            p.Outside = outside;
            p.Links = [parts[(i + 1) % NodeCount], parts[(i + 2) % NodeCount], null];
            p.Weights = [0.25f, 0.5f, 0.25f];
            p.Path = [nodes[0], nodes[i], outside];
            visit(nodes[i]);
        }
    }
}

/// <summary>A component whose only work is its frame hook.</summary>
public sealed class Ticker : Component
{
    public int Ticks;

    protected internal override void OnFrame() => Ticks++;
}

/// <summary>
/// A steady-state frame of a scene with 1,000 components overriding the frame hook (100 nodes of 10), against
/// the frame of an empty scene (the baseline) and against calling the same 1,000 hooks from a plain loop.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private HeadlessHost? host;
    private Ticker[] tickers = [];

    [Params(0, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f });
        var list = new List<Ticker>();
        host.Scene("Bench", () =>
        {
            for (int n = 0; n < Components / 10; n++)
            {
                var node = new SceneNode("N" + n);
                for (int c = 0; c < 10; c++)
                {
                    list.Add(node.Add<Ticker>());
                }
            }
        });
        host.LoadScene("Bench");
        host.RunFrames(10);
        tickers = [.. list];
    }

    [GlobalCleanup]
    public void CleanUp() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void RunFrame() => host!.RunFrame(1f / 60f);

    [Benchmark]
    public void PlainLoopOverTheHooks()
    {
        Ticker[] t = tickers;
        for (int i = 0; i < t.Length; i++)
        {
            t[i].OnFrame();
        }
    }
}
