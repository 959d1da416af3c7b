using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Benchmarks.Core;

/// <summary>
/// What reading a replay takes: a copy of the file's bytes (the baseline: the least any reader holds) against
/// decoding a file of that size made of pauses (one byte an event) or of pointer moves. The allocated column is the
/// memory a replay holds while it plays: a small multiple of the file's size, whatever the file holds.
/// </summary>
[MemoryDiagnoser]
public class ReplayReadBenchmarks
{
    private byte[] pauses = null!;
    private byte[] moves = null!;

    [GlobalSetup]
    public void Setup()
    {
        pauses = Flood(ReplayEvent.Paused(true), 1000, 1000);
        moves = Flood(ReplayEvent.Pointer(PointerEventKind.Move, new Vec2(3, 4)), 5000, 20);
    }

    [Benchmark(Baseline = true)]
    public byte[] CopyOfTheFile() => pauses.AsSpan().ToArray();

    [Benchmark]
    public long Pauses() => ReplayFile.Decode(pauses).EventCount;

    [Benchmark]
    public long PointerMoves() => ReplayFile.Decode(moves).EventCount;

    private static byte[] Flood(ReplayEvent one, int frames, int perFrame)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FailOnLoggedException = false });
        var header = new ReplayHeader { GameVersion = "bench", Seed = 1, FixedFrameTime = 1f / 60f, Scene = "bench", ScreenWidth = 540, ScreenHeight = 960, SafeArea = host.Loop.Screen.SafeArea };
        var file = new MemoryStream();
        using (var recorder = new ReplayRecorder(header, keepInMemory: false))
        {
            recorder.Attach(file);
            for (int f = 0; f < frames; f++)
            {
                for (int e = 0; e < perFrame; e++)
                {
                    if (one.Kind == ReplayEventKind.Pause)
                    {
                        recorder.NotePause(true);
                    }
                    else
                    {
                        host.Loop.Input.QueuePointerMove(one.Position);
                    }
                }

                recorder.BeforeFrame(host.Loop, 1f / 60f);
                host.RunFrame(1f / 60f);
            }
        }

        return file.ToArray();
    }
}
