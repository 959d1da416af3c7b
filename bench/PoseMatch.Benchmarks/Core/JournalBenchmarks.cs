using System.Buffers;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Benchmarks.Core;

/// <summary>
/// The main thread's cost of one analytics record: a progression event and a play record handed to the background
/// writer, against the synchronous write the journals made before it (format, open, append, sync to disk, close on
/// the caller's thread), the baseline. The writer's own thread does the file work and is not counted.
/// </summary>
[MemoryDiagnoser]
public class JournalBenchmarks
{
    private string folder = "";
    private HeadlessHost host = null!;
    private JournalWriter writer = null!;
    private AnalyticsJournal progression = null!;
    private PlayJournal plays = null!;
    private SynchronousJournal synchronous = null!;
    private LevelPlay play;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "posematch-bench-journal-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost();
        writer = new JournalWriter();
        progression = new AnalyticsJournal("progression", Path.Combine(folder, "progression.jsonl"), "bench", writer: writer);
        plays = new PlayJournal(new AnalyticsJournal(PlayJournal.ServiceName, Path.Combine(folder, "plays.jsonl"), "bench", writer: writer));
        synchronous = new SynchronousJournal("progression", Path.Combine(folder, "sync.jsonl"), "bench");
        play = new LevelPlay("C", new string('a', 64), DateTimeOffset.UnixEpoch, 12.5, 14.25, 9, PlayEnd.Won, false, PlayInput.Pointer, SizeClass.Compact);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        writer.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "synchronous write (before)")]
    public void SynchronousRecord() => synchronous.Record("NewProgressionEvent", "Pose_3");

    [Benchmark(Description = "progression event to the writer")]
    public void QueuedRecord() =>
        progression.Record("NewProgressionEvent", "Pose_3", static (w, p) =>
        {
            w.WriteString("status"u8, "start"u8);
            w.WriteString("progression"u8, p);
        });

    [Benchmark(Description = "play record to the writer")]
    public void QueuedPlay() => plays.Level(play);

    /// <summary>The journal's write as it was: every record formatted, appended and synced to disk by the caller.</summary>
    private sealed class SynchronousJournal(string service, string path, string session)
    {
        private readonly ArrayBufferWriter<byte> buffer = new(256);

        public void Record(string operation, string progression)
        {
            buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("utc", TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("session", session);
                w.WriteString("version", GameVersion.Number);
                w.WriteString("service", service);
                w.WriteString("operation", operation);
                w.WriteString("status", "start");
                w.WriteString("progression", progression);
                w.WriteEndObject();
            }

            byte[] line = new byte[buffer.WrittenCount + 1];
            buffer.WrittenSpan.CopyTo(line);
            line[^1] = (byte)'\n';
            DataFolder.EnsureFolder(Path.GetDirectoryName(path)!);
            using FileStream stream = PlainFile.Open(path, FileAccess.ReadWrite, create: true);
            stream.Seek(0, SeekOrigin.End);
            stream.Write(line);
            stream.Flush(flushToDisk: true);
        }
    }
}
