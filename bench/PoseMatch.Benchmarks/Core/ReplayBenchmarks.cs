using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Benchmarks.Core;

/// <summary>
/// What recording costs a frame: an engine frame with a drag's three pointer events and a key (the baseline),
/// against the same frame recorded into an unbuffered file as the desktop program writes it (one write a frame).
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private HeadlessHost host = null!;
    private ReplayRecorder recorder = null!;
    private string file = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { FailOnLoggedException = false });
        file = Path.Combine(Path.GetTempPath(), $"posematch-bench-{Environment.ProcessId}.pmreplay");
        var header = new ReplayHeader { GameVersion = "bench", Seed = 1, Scene = "bench", ScreenWidth = 540, ScreenHeight = 960, SafeArea = host.Loop.Screen.SafeArea };
        recorder = new ReplayRecorder(header, keepInMemory: false);
        recorder.Attach(new FileStream(file, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0 }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        recorder.Dispose();
        host.Dispose();
        File.Delete(file);
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        Queue();
        host.Loop.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void RecordedFrame()
    {
        Queue();
        recorder.BeforeFrame(host.Loop, 1f / 60f);
        host.Loop.RunFrame(1f / 60f);
    }

    private void Queue()
    {
        frame++;
        PlatformInput input = host.Loop.Input;
        input.QueuePointerDown(new Vec2(frame % 500, 300));
        input.QueuePointerMove(new Vec2((frame % 500) + 1, 301));
        input.QueuePointerUp(new Vec2((frame % 500) + 2, 302));
        input.QueueKeyDown((frame & 1) == 0 ? Key.Left : Key.Right);
    }
}
