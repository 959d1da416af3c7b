using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;

namespace PoseMatch.Benchmarks;

/// <summary>
/// One frame of the application core: idle (baseline), with a touch held (touch to world x every frame),
/// and with the lane runner's wave routine going (one wave a second, a listener on each colour).
/// </summary>
[MemoryDiagnoser]
public class AppFrameBenchmarks
{
    private HeadlessHost host = null!;
    private int waves;

    // Each benchmark runs in its own process, so each gets its own run of the game.
    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => Setup("idle");

    [GlobalSetup(Target = nameof(TouchHeldFrame))]
    public void SetupTouch() => Setup("touch");

    [GlobalSetup(Target = nameof(RunnerFrame))]
    public void SetupRunner() => Setup("runner");

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => host.RunFrames(1);

    [Benchmark]
    public void TouchHeldFrame() => host.RunFrames(1);

    [Benchmark]
    public void RunnerFrame() => host.RunFrames(1);

    private void Setup(string mode)
    {
        host = new HeadlessHost(new HeadlessOptions { FailOnLoggedException = false });
        SceneNode template = SceneNode.CreateTemplate("Level A");
        host.Scene("Main", () =>
        {
            var app = new SceneNode("App").Add<App>();
            app.levels = [template];
            app.Node.Add<InputActions>();
            var camera = new SceneNode("Camera").Add<Camera>();
            camera.IsMain = true;
            camera.Node.WorldPosition = new Vec3(0f, 2f, -10f);
            new SceneNode("Spawner").Add<scenespawner>();
            var ui = new SceneNode("UI").Add<UIEntity>();
            ui.poseText = new SceneNode("PoseText", ui.Node).Add<UIText>();
        });
        host.LoadScene("Main");
        host.RunFrames(60);

        App core = App.Instance;
        core.Input.OnTouch += OnTouch;
        core.Gameplay.OnSpawnRed += OnWave;
        core.Gameplay.OnSpawnGreen += OnWave;
        if (mode == "touch")
        {
            host.Pointer.Down(new Vec2(300f, 400f));
        }
        else if (mode == "runner")
        {
            core.StartGame();
        }

        host.RunFrames(120);
    }

    private void OnTouch(float x) => waves += x > 0f ? 0 : 1;

    private void OnWave(Vec3 position) => waves++;
}

/// <summary>
/// One analytics record: formatted and written to memory (baseline) against written to the file and
/// flushed to disk, as the recorders do for every event.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsRecordBenchmarks
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "posematch-bench-" + Guid.NewGuid().ToString("N"));
    private LocalEventAnalytics toMemory = null!;
    private LocalEventAnalytics toDisk = null!;

    [GlobalSetup]
    public void Setup()
    {
        var memory = new MemoryStream();
        var app = new EventAnalyticsApp("bench", "bench");
        toMemory = new LocalEventAnalytics(new AnalyticsJournal("events", Path.Combine(folder, "memory.jsonl"), "bench", openForAppend: _ => new KeptOpen(memory)), app);
        toDisk = new LocalEventAnalytics(new AnalyticsJournal("events", Path.Combine(folder, "events.jsonl"), "bench"), app);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void RecordToMemory() => toMemory.LogEvent("Pose_Start", new EventParameter("Pose", "1"));

    [Benchmark]
    public void RecordToDisk() => toDisk.LogEvent("Pose_Start", new EventParameter("Pose", "1"));

    /// <summary>A memory stream the journal may close after each record without losing it.</summary>
    private sealed class KeptOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (inner.Length > 1 << 20)
            {
                inner.SetLength(0);
            }

            inner.Write(buffer, offset, count);
        }
    }
}
