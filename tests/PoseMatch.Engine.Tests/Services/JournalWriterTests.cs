/*
 * Tests the journal that turns records into JSON lines and the JournalWriter that queues those
 * lines and writes them behind the caller. A record goes from AnalyticsJournal, or from
 * PlayJournal on top of one, into the writer's bounded queue and from there to a file. Tests
 * therefore flush or dispose before they read the file back. The cases cover concurrent writers, a
 * full queue, allocation, shutdown and the exact fields of play records.
 */
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Services;

public sealed class JournalWriterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "posematch-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    private string FilePath => Path.Combine(folder, "analytics", "events.jsonl");

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Six_writers_with_their_own_handles_on_one_file_never_tear_a_line()
    {
        const int writers = 6;
        const int lines = 300;
        var journals = new AnalyticsJournal[writers];
        for (int i = 0; i < writers; i++)
        {
            // Each journal gets its own session name, which later tells whose line is whose in the
            // shared file.
            journals[i] = new AnalyticsJournal("events", FilePath, "writer-" + i);
        }

        // Lines of very different lengths, some far longer than a pipe's atomic size, all at once.
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            // Each worker uses only its own journal, so the file is what they contend for.
            for (int n = 0; n < lines; n++)
            {
                // The values travel as a state argument to a static lambda, so nothing is
                // captured.
                journals[w].Record("LogEvent", (w, n), static (j, s) =>
                {
                    j.WriteNumber("n", s.n);
                    // The length follows from n, so the reader can recompute it: n = 0 gives 1, n
                    // = 243 gives 8992, and n = 244 wraps round to 29. A cut or mixed line would
                    // show as a wrong length or broken JSON.
                    j.WriteString("pad", new string((char)('a' + s.w), (s.n * 37 % 9000) + 1));
                });
            }
        });

        foreach (AnalyticsJournal journal in journals)
        {
            journal.Dispose();
        }

        string[] written = File.ReadAllText(FilePath).Split('\n');
        // Splitting text that ends in a line break leaves an empty last element; anything else
        // there would be an unfinished line.
        Assert.Equal("", written[^1]);
        var seen = new HashSet<(string, int)>();
        foreach (string line in written[..^1])
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            string session = doc.RootElement.GetProperty("session").GetString()!;
            int n = doc.RootElement.GetProperty("n").GetInt32();
            Assert.Equal((n * 37 % 9000) + 1, doc.RootElement.GetProperty("pad").GetString()!.Length);
            // Add returns false for a pair already seen, which catches a line written twice.
            Assert.True(seen.Add((session, n)), $"{session} {n} twice");
        }

        // With duplicates ruled out, 6 * 300 = 1800 distinct pairs means no line was lost either.
        Assert.Equal(writers * lines, seen.Count);
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_lines_counts_them_and_never_waits_for_the_disk()
    {
        using var stall = new StalledFiles();
        using var writer = new JournalWriter(capacity: 4);
        var journal = new AnalyticsJournal("events", FilePath, "run-q", openForAppend: stall.Open, writer: writer);

        journal.Record("LogEvent", 0, static (w, n) => w.WriteNumber("n", n));
        // Record 0 must have left the queue before the next ones are added, or the counts below
        // would depend on timing.
        Assert.True(stall.Entered.Wait(TimeSpan.FromSeconds(30)), "the writer never opened the file");

        // The writer is stuck in the file; the ring takes four more and drops the oldest of the rest.
        for (int n = 1; n <= 10; n++)
        {
            journal.Record("LogEvent", n, static (w, k) => w.WriteNumber("n", k));
        }

        // Ten records meet four places: 1 to 6 are pushed out and 7 to 10 stay. Record 0 is
        // already in the writer's hands, so it counts in neither number.
        Assert.Equal(4, writer.Queued);
        Assert.Equal(6, writer.Dropped);
        // The file must be let go before the flush, which needs the writer to get through its
        // queue.
        stall.Release.Set();
        journal.Flush();

        List<int> numbers = [.. File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32())];
        Assert.Equal([0, 7, 8, 9, 10], numbers);
        Assert.Contains(host.LogTexts(), t => t.Contains("dropped the oldest 6 record(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_allocates_nothing_on_the_calling_thread_once_the_buffers_have_come_round()
    {
        using var writer = new JournalWriter(capacity: 64);
        var journal = new AnalyticsJournal("progression", FilePath, "run-a", writer: writer);
        // Both journals share one writer, so a round of Record(20) queues 40 records, which fit in
        // its 64 places without a drop.
        var plays = new PlayJournal(new AnalyticsJournal(PlayJournal.ServiceName, Path.Combine(folder, "plays.jsonl"), "run-a", writer: writer));
        var play = new LevelPlay("C", "ab", DateTimeOffset.UnixEpoch, 1.5, 2, 3, PlayEnd.Won, false, PlayInput.Pointer, SizeClass.Compact);
        // The warm-up rounds let the buffers be created and reused before anything is measured;
        // flushing after each one hands them back.
        for (int warm = 0; warm < 3; warm++)
        {
            Record(20);
            writer.Flush();
        }

        // This counter covers the calling thread only, so what the writer allocates in the
        // background does not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Record(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        writer.Flush();
        // Three warm-up rounds and the measured one make 4 * 20 = 80 lines in each file, proving
        // that the free calls did write.
        Assert.Equal((80, 80), (File.ReadAllLines(FilePath).Length, File.ReadAllLines(Path.Combine(folder, "plays.jsonl")).Length));

        void Record(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A static lambda and a UTF-8 name keep the test itself from allocating a closure
                // or a string.
                journal.Record("NewProgressionEvent", i, static (w, k) => w.WriteNumber("n"u8, k));
                plays.Level(play);
            }
        }
    }

    [Fact]
    public void Closing_writes_and_syncs_everything_and_later_records_are_written_by_the_caller()
    {
        using var writer = new JournalWriter();
        var journal = new AnalyticsJournal("events", FilePath, "run-c", writer: writer);
        for (int n = 0; n < 50; n++)
        {
            journal.Record("LogEvent", n, static (w, k) => w.WriteNumber("n", k));
        }

        // No flush comes first: disposing the writer must itself empty the queue into the file.
        writer.Dispose();
        Assert.Equal(50, File.ReadAllLines(FilePath).Length);

        // The file is read straight after this call, without a flush, so the record has to be on
        // disk when Record returns.
        journal.Record("Late");
        Assert.Equal("Late", JsonDocument.Parse(File.ReadAllLines(FilePath)[^1]).RootElement.GetProperty("operation").GetString());
    }

    [Fact]
    public void The_play_record_writes_one_line_a_level_and_a_run_with_the_values_given()
    {
        // The clock differs from the start time below, so a mix-up of the two would show in the
        // start field.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 0, TimeSpan.Zero));
        var plays = new PlayJournal(new AnalyticsJournal(PlayJournal.ServiceName, FilePath, "run-p", clock));
        var start = new DateTimeOffset(2026, 3, 4, 5, 5, 0, 250, TimeSpan.Zero);

        plays.Level(new LevelPlay("C", "ab12", start, 12.34567, 14.5, 7, PlayEnd.Menu, true, PlayInput.Pointer, PlayJournal.SizeClassOf(540, 960)));
        plays.Run(new RunPlay(start, 120, 88.123, 30.5, PlayEnd.Crashed));
        plays.Journal.Flush();

        string[] lines = File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        JsonElement level = JsonDocument.Parse(lines[0]).RootElement;
        // The comparison is by sequence, so a renamed, added or reordered property fails it.
        Assert.Equal(
            ["utc", "session", "version", "service", "operation", "system", "level", "levelDigest", "start", "gameSeconds", "wallSeconds", "drags", "ended", "reducedMotion", "input", "sizeClass"],
            level.EnumerateObject().Select(p => p.Name));
        // Game seconds are rounded to three decimals, 12.34567 to 12.346, and the start keeps its
        // milliseconds.
        Assert.Equal(("plays", "level", "2026-03-04T05:05:00.250Z", 12.346, "menu", "pointer", "compact"),
            (level.GetProperty("service").GetString(), level.GetProperty("operation").GetString(), level.GetProperty("start").GetString(),
             level.GetProperty("gameSeconds").GetDouble(), level.GetProperty("ended").GetString(), level.GetProperty("input").GetString(), level.GetProperty("sizeClass").GetString()));
        JsonElement run = JsonDocument.Parse(lines[1]).RootElement;
        // Distance is rounded to two decimals, 88.123 to 88.12.
        Assert.Equal(("run", 120, 88.12, "crashed"), (run.GetProperty("operation").GetString(), run.GetProperty("score").GetInt32(), run.GetProperty("distance").GetDouble(), run.GetProperty("ended").GetString()));
    }

    /// <summary>
    /// 999 by 2000 is Medium because 999 decides, however long the other side is.
    /// </summary>
    [Theory]
    [InlineData(540, 960, SizeClass.Compact)]
    [InlineData(1280, 720, SizeClass.Medium)]
    [InlineData(999, 2000, SizeClass.Medium)]
    [InlineData(2560, 1440, SizeClass.Expanded)]
    public void The_size_class_goes_by_the_shorter_side(int width, int height, SizeClass expected) =>
        Assert.Equal(expected, PlayJournal.SizeClassOf(width, height));

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>The first open waits until the test lets it go, as a disk that has stopped answering.</summary>
    private sealed class StalledFiles : IDisposable
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        /// <summary>
        /// Runs on the writer's thread. Entered is set before the wait so that the test can tell
        /// the writer is held here; once Release is set it stays set, and later opens pass straight
        /// through.
        /// </summary>
        public Stream Open(string path)
        {
            Entered.Set();
            Release.Wait();
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }

        public void Dispose()
        {
            // Set before the events are disposed, so that a thread still waiting in Open can go
            // on.
            Release.Set();
            Entered.Dispose();
            Release.Dispose();
        }
    }
}
