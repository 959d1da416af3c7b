using BenchmarkDotNet.Attributes;
using PoseMatch.Game.Framework;

namespace PoseMatch.Benchmarks.Framework;

/// <summary>
/// The per-frame walk of a frame list with no removal pending, against a plain loop over an array of the
/// same handlers: the cost of the links, flags and the node's indirection per handler.
/// </summary>
/// <remarks>
/// <see cref="Links"/> follows the same links and reads the same flags without calling anything: each step
/// waits for the load of the previous node's link, so it is the floor of any walk over these nodes, and the
/// gap between it and the array loop is what the linked layout itself costs.
/// </remarks>
[MemoryDiagnoser]
public class FrameListBenchmarks
{
    private FrameList list = null!;
    private IUpdate[] handlers = null!;

    [Params(10, 1_000, 100_000)]
    public int Nodes { get; set; }

    /// <summary>
    /// "Counter" only counts its calls (pure dispatch cost); "Mover" integrates a position, as a follow handler
    /// would; "Mixed" cycles through four counting handler classes, so no call site sees a single class and
    /// neither loop can turn its interface call into a type test and an inlined body.
    /// </summary>
    [Params("Counter", "Mover", "Mixed")]
    public string Handler { get; set; } = "Counter";

    [GlobalSetup]
    public void Setup()
    {
        handlers = new IUpdate[Nodes];
        for (int i = 0; i < Nodes; i++)
        {
            handlers[i] = Handler switch
            {
                "Mover" => new Mover(),
                "Mixed" => (i % 4) switch
                {
                    0 => new Counter(),
                    1 => new Counter<byte>(),
                    2 => new Counter<short>(),
                    _ => new Counter<long>(),
                },
                _ => new Counter(),
            };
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

    [Benchmark]
    public int Links()
    {
        int on = 0;
        for (NodeFrame? n = list.head; n != null; n = n.next)
        {
            if (n.enabled)
            {
                on++;
            }
        }

        return on;
    }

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

    /// <summary>A counter of its own class for each type argument.</summary>
    private sealed class Counter<TKind> : IUpdate
    {
        private int calls;

        public void OnUpdate() => calls++;
    }
}
