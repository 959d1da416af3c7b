using BenchmarkDotNet.Attributes;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using Raylib_cs;

namespace PoseMatch.Benchmarks.Desktop;

/// <summary>
/// The CPU's share of drawing a frame's shapes as the scene grows, the old way against the new: the vertex
/// batch moves every vertex and normal into world space (with a matrix inverse per shape), the instanced path
/// stores one matrix per shape and leaves the vertices to the GPU. The baseline only walks the shapes and reads
/// their world matrices, which either way must do. The shapes are a mix of the four kinds in a grid, at sizes
/// a figure's parts have; a full vertex batch is emptied as a draw would empty it.
/// </summary>
[MemoryDiagnoser]
public class ShapePlacementBenchmarks
{
    private static readonly ShapeKind[] Kinds = [ShapeKind.Capsule, ShapeKind.Capsule, ShapeKind.Sphere, ShapeKind.Box, ShapeKind.Cylinder];

    private readonly ShapeMeshes meshes = new();
    private readonly VertexBatch batch = new();
    private readonly ShapeInstances[] instances = [.. Enumerable.Range(0, Enum.GetValues<UnitMesh>().Length).Select(_ => new ShapeInstances())];
    private HeadlessHost host = null!;
    private IReadOnlyList<ShapeRenderer> shapes = null!;

    [Params(100, 1_000, 10_000)]
    public int Shapes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Scene("Shapes", () =>
        {
            int side = (int)MathF.Ceiling(MathF.Sqrt(Shapes));
            for (int i = 0; i < Shapes; i++)
            {
                var node = new SceneNode("Shape" + i)
                {
                    LocalPosition = new Vec3(i % side * 0.5f, 0.5f, i / side * 0.5f),
                    LocalRotation = Quat.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0f),
                };
                float width = 0.08f + (i % 7 * 0.02f);
                ShapeRenderer.AddTo(node, Kinds[i % Kinds.Length], new Vec3(width, width * (2f + (i % 3)), width), Rgba.White);
            }
        });
        host.LoadScene("Shapes");
        host.RunFrames(2);
        shapes = host.Loop.FindSystem<RenderRegistry>()!.Shapes;
        if (shapes.Count != Shapes)
        {
            throw new InvalidOperationException($"{shapes.Count} shapes registered, {Shapes} made");
        }

        // Every capsule mesh the vertex batch needs is made once, as a first frame makes them, and the
        // placement lists grow to the frame's size.
        VertexBatchShapes();
        InstancedShapes();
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

    [Benchmark(Description = "Vertex batch (before)")]
    public int VertexBatchShapes()
    {
        int vertices = 0;
        batch.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (s.IsShown && meshes.TryGet(s.Kind, s.Size, out MeshData mesh, out Matrix4x4 scale))
            {
                if (!batch.HasRoomFor(mesh))
                {
                    vertices += batch.VertexCount;
                    batch.Clear();
                }

                batch.Add(mesh, scale * s.ShapeToWorld, Color.White);
            }
        }

        return vertices + batch.VertexCount;
    }

    [Benchmark(Description = "Instanced placements (after)")]
    public int InstancedShapes()
    {
        int placed = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer s = shapes[i];
            if (s.IsShown && ShapeMeshes.TryPlace(s.Kind, s.Size, MeshDetail.Fine, out UnitMesh unit, out Matrix4x4 scale, out float stretch))
            {
                instances[(int)unit].Add(scale * s.ShapeToWorld, Color.White, stretch);
            }
        }

        foreach (ShapeInstances list in instances)
        {
            placed += list.Count;
            list.Clear();
        }

        return placed;
    }
}
