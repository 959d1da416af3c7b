using BenchmarkDotNet.Attributes;
using PoseMatch.Game.Framework;

namespace PoseMatch.Benchmarks.Framework;

/// <summary>
/// The per-frame walk of a frame list with no removal pending, against a plain loop over an array of the
/// same handlers: the cost of the links, flags and the node's indirection per handler.
/// </summary>
[MemoryDiagnoser]
public class FrameListBenchmarks
{
    private FrameList list = null!;
    private IUpdate[] handlers = null!;

    [Params(10, 1_000, 100_000)]
    public int Nodes { get; set; }

    /// <summary>"Counter" only counts its calls (pure dispatch cost); "Mover" integrates a position, as a follow handler would.</summary>
    [Params("Counter", "Mover")]
    public string Handler { get; set; } = "Counter";

    [GlobalSetup]
    public void Setup()
    {
        handlers = new IUpdate[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            handlers[i] = Handler == "Mover" ? new Mover() : new Counter();
        }

        list = new FrameList();
        for (int i = 0; i < Nodes; i++)
        {
            list.Add(new NodeUpdate(i + 1, handlers[i]));
        }
    }

    [Benchmark(Baseline = true)]
    public void ArrayOfHandlers()
    {
        IUpdate[] h = handlers;
        for (int i = 0; i < h.Length; i++)
        {
            h[i].OnUpdate();
        }
    }

    [Benchmark]
    public void Check() => list.Check();

    private sealed class Mover : IUpdate
    {
        private Vec3 position;
        private Vec3 velocity = new(1f, 2f, 3f);

        public void OnUpdate()
        {
            position += velocity * (1f / 60f);
            velocity.Y -= 9.81f / 60f;
        }
    }

    private sealed class Counter : IUpdate
    {
        private int calls;

        public void OnUpdate() => calls++;
    }
}
