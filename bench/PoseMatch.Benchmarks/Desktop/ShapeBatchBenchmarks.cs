using BenchmarkDotNet.Attributes;
using PoseMatch.Content;
using PoseMatch.Content.Demo;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Benchmarks.Desktop;

/// <summary>
/// The CPU side of drawing a frame's shapes in one batch: the demo scene plus two more mannequins (a level
/// shows three figures). The baseline only walks the shapes and builds their world matrices, which any
/// renderer must do; the batch adds moving every vertex into world space.
/// </summary>
[MemoryDiagnoser]
public class ShapeBatchBenchmarks
{
    private readonly ShapeMeshes meshes = new();
    private readonly VertexBatch batch = new();
    private HeadlessHost host = null!;
    private IReadOnlyList<ShapeRenderer> shapes = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(DemoScene.Name);
        for (int i = 0; i < 2; i++)
        {
            var figure = new SceneNode("Extra" + i) { LocalPosition = new Vec3(i == 0 ? -1.2f : 1.2f, 0f, -2f) };
            Mannequin.Build(figure, 1.8f);
            figure.Add<HumanoidAnimator>();
        }

        host.RunFrames(3);
        shapes = host.Loop.FindSystem<RenderRegistry>()!.Shapes;

        // Make every capsule mesh once, as the first frame does.
        BatchShapes();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public float WalkShapes()
    {
        float sum = 0f;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (s.IsShown)
            {
                sum += s.ShapeToWorld.M41;
            }
        }

        return sum;
    }

    [Benchmark]
    public int BatchShapes()
    {
        batch.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (s.IsShown && meshes.TryGet(s.Kind, s.Size, out MeshData mesh, out Matrix4x4 scale))
            {
                batch.Add(mesh, scale * s.ShapeToWorld, Palette.ToColor(s.Color));
            }
        }

        return batch.VertexCount;
    }
}
