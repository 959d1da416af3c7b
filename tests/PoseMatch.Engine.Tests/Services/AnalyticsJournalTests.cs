/*
 * Writes events through AnalyticsJournal, directly or through the two local analytics services,
 * and reads the JSON lines back from disk. Each test records, calls Flush so that the lines have
 * reached the file, and then parses them with ReadLines, which also insists that the file ends in
 * a newline. Some tests first leave a torn, foreign or linked file in the journal's place, and one
 * swaps in streams that fail partway. Problems must show up in the host's log and not as
 * exceptions in the caller.
 */
using System.Text;
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Services;

public sealed class AnalyticsJournalTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests apart. The folder is not created here: the journal makes the
    /// folders it needs, and tests that plant a file first create them on their own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "posematch-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The journal is not given this host, but its messages are read from the host's log, so the
    /// host has to live as long as the journal is used.
    /// </summary>
    private readonly HeadlessHost host = new();

    private string FilePath => Path.Combine(folder, "analytics", "events.jsonl");

    /// <summary>
    /// A test may fail before anything is written, so the folder may not exist.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_call_is_one_complete_line_on_disk_once_the_writer_has_taken_it()
    {
        // A fixed time with 890 milliseconds lets the exact text of the utc field be checked, down
        // to its three decimals and the Z.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        var journal = new AnalyticsJournal("events", FilePath, "run-1", clock);
        var events = new LocalEventAnalytics(journal, new EventAnalyticsApp("a", "p"));

        events.LogEvent("Pose_Start", new EventParameter("Pose", "1"));
        events.LogEvent("Pose_Match", new EventParameter("Matched_Pose", "1"), new EventParameter("x", "y"));
        // Record only hands the line over to a writer; without the flush the file could be read
        // too early.
        journal.Flush();

        // Read while the recorder is still live, as a crash would leave it: nothing waits for a close.
        List<JsonElement> lines = ReadLines(FilePath);
        Assert.Equal(2, lines.Count);
        JsonElement first = lines[0];
        Assert.Equal("2026-03-04T05:06:07.890Z", first.GetProperty("utc").GetString());
        Assert.Equal("run-1", first.GetProperty("session").GetString());
        Assert.Equal(GameVersion.Number, first.GetProperty("version").GetString());
        // The service field is the name given to the journal, while the operation field is the
        // method called on the analytics service.
        Assert.Equal("events", first.GetProperty("service").GetString());
        Assert.Equal("LogEvent", first.GetProperty("operation").GetString());
        Assert.Equal("Pose_Start", first.GetProperty("event").GetString());
        Assert.Equal("1", first.GetProperty("parameters").GetProperty("Pose").GetString());
        Assert.Equal(2, lines[1].GetProperty("parameters").EnumerateObject().Count());
    }

    [Fact]
    public void A_line_torn_by_an_interrupted_run_is_cut_before_new_lines_are_appended()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The second line stops in the middle of a string, so it cannot be parsed and has to go.
        // The first line is whole and must stay.
        File.WriteAllText(FilePath, "{\"operation\":\"ActivateApp\"}\n{\"operation\":\"LogEv");
        var journal = new AnalyticsJournal("events", FilePath, "run-2");

        journal.Record("ActivateApp");
        journal.Flush();

        List<JsonElement> lines = ReadLines(FilePath);
        // The old whole line and the new one. If the new line had been added straight after the
        // torn one, the two would have merged and failed to parse.
        Assert.Equal(2, lines.Count);
        Assert.Equal("run-2", lines[1].GetProperty("session").GetString());
        Assert.Contains(host.LogTexts(), t => t.Contains("incomplete line", StringComparison.Ordinal));
    }

    [Fact]
    public void A_whole_last_record_without_its_newline_is_kept_and_completed()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Here only the newline is missing, and the last record is valid JSON. Cutting it as in
        // the torn case would lose a real event, so the journal has to tell the two apart.
        File.WriteAllText(FilePath, "{\"operation\":\"ActivateApp\"}\n{\"operation\":\"LogEvent\",\"event\":\"Pose_Match\"}");
        var journal = new AnalyticsJournal("events", FilePath, "run-2");

        journal.Record("ActivateApp");
        journal.Flush();

        List<JsonElement> lines = ReadLines(FilePath);
        Assert.Equal(["ActivateApp", "LogEvent", "ActivateApp"], lines.Select(l => l.GetProperty("operation").GetString()));
    }

    [Fact]
    public void A_file_whose_tail_is_longer_than_any_record_is_kept_aside_whole()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Three mebibytes without a single newline, so there is no line end from which the journal
        // could go on.
        byte[] foreign = Encoding.ASCII.GetBytes(new string('x', 3 * 1024 * 1024));
        File.WriteAllBytes(FilePath, foreign);
        var journal = new AnalyticsJournal("events", FilePath, "run-2");

        journal.Record("ActivateApp");
        journal.Flush();

        // The old file is moved aside byte for byte under a numbered name, and the new line starts
        // a fresh file.
        Assert.Equal(foreign, File.ReadAllBytes(FilePath + ".damaged-1"));
        Assert.Equal("run-2", Assert.Single(ReadLines(FilePath)).GetProperty("session").GetString());
        Assert.Contains(host.LogTexts(), t => t.Contains("kept it as", StringComparison.Ordinal));
    }

    [LinuxTheory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_journal_never_writes_through_a_link(string linked)
    {
        string outside = Path.Combine(folder, "outside");
        Directory.CreateDirectory(outside);
        // The victim has the journal's own file name, so that a link in place of the folder leads
        // to it as surely as a link in place of the file.
        string victim = Path.Combine(outside, "events.jsonl");
        File.WriteAllText(victim, "precious\n");
        if (linked == "file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.CreateSymbolicLink(FilePath, victim);
        }
        else
        {
            Directory.CreateDirectory(folder);
            // Only the parent is created, because the analytics folder itself has to be the link.
            Directory.CreateSymbolicLink(Path.GetDirectoryName(FilePath)!, outside);
        }

        var journal = new AnalyticsJournal("events", FilePath, "run-6");
        journal.Record("ActivateApp");
        journal.Flush();

        Assert.Equal("precious\n", File.ReadAllText(victim));
        // The refused event is not dropped: it stays in memory, waiting for a write that can
        // succeed.
        Assert.Equal(1, journal.PendingCount);
        Assert.Contains(host.LogTexts(), t => t.Contains("symbolic link", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_the_events_go_out_with_the_next_write()
    {
        // The first three opens give a stream that takes 10 bytes and then fails, and the fourth
        // gives the real file.
        var faults = new FaultyFiles { FailuresLeft = 3, BytesBeforeFailure = 10 };
        var journal = new AnalyticsJournal("events", FilePath, "run-3", openForAppend: faults.Open);

        foreach (string operation in (string[])["First", "Second", "Third"])
        {
            journal.Record(operation);
            // Flushing after each record makes three separate attempts, one for each failure. A
            // failed write must not throw here.
            journal.Flush();
        }

        Assert.Equal(3, journal.PendingCount);
        // Three writes failed, but only the first is reported, so a full disk does not fill the
        // log.
        Assert.Single(host.LogEntries, e => e.Text.Contains("could not write", StringComparison.Ordinal));

        journal.Record("Fourth");
        journal.Flush();

        Assert.Equal(0, journal.PendingCount);
        List<JsonElement> lines = ReadLines(FilePath);
        // Each failed attempt left up to 10 bytes of a line behind. That the lines parse and
        // appear once each, in order, shows that these pieces were removed before the next write.
        Assert.Equal(["First", "Second", "Third", "Fourth"], lines.Select(l => l.GetProperty("operation").GetString()));
        Assert.Contains("Analytics (events): writing to " + journal.FilePath + " again", host.LogTexts());
    }

    [Fact]
    public void A_value_that_cannot_be_written_is_logged_and_does_not_reach_the_game()
    {
        var journal = new AnalyticsJournal("social", FilePath, "run-4");
        var social = new LocalSocialAppEvents(journal, "app");

        // A plain object has no form the journal can write. The call must return normally and
        // leave no partial line, so that the good event after it is the only one in the file.
        social.LogAppEvent("Pose_Start", 1f, new Dictionary<string, object> { ["Pose"] = new object() });
        social.LogAppEvent("Pose_Start", 1f, new Dictionary<string, object> { ["Pose"] = 1 });
        journal.Flush();

        JsonElement line = Assert.Single(ReadLines(FilePath));
        Assert.Equal(1, line.GetProperty("parameters").GetProperty("Pose").GetInt32());
        Assert.Equal(1.0, line.GetProperty("valueToSum").GetDouble());
        Assert.Contains(host.LogTexts(), t => t.StartsWith("Analytics (social): could not record LogAppEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_from_several_threads_each_leave_one_whole_line()
    {
        var journal = new AnalyticsJournal("events", FilePath, "run-5");

        // The number is passed as an argument to a static callback, so each call writes its own
        // value without capturing anything.
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            journal.Record("LogEvent", i, static (w, n) => w.WriteNumber("n", n)));
        journal.Flush();

        List<JsonElement> lines = ReadLines(FilePath);
        // Threads finish in any order, so the numbers are sorted first. Comparing with 0 to 199
        // catches both lost and doubled lines, and mixed ones would already have failed to parse.
        Assert.Equal(Enumerable.Range(0, 200), lines.Select(l => l.GetProperty("n").GetInt32()).Order());
    }

    private static List<JsonElement> ReadLines(string path)
    {
        // The journal is not closed when the tests read, so the file is opened in a way that
        // allows another handle to be writing to it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string text = reader.ReadToEnd();
        // Checked for each reader of the file: a last line without its newline counts as torn even
        // if it parses.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var result = new List<JsonElement>();
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The clone is independent of its JsonDocument, so the elements can be used after this
            // method returns.
            result.Add(JsonDocument.Parse(line).RootElement.Clone());
        }

        return result;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>Opens the real file, but the first few opens write a few bytes and then fail like a full disk.</summary>
    private sealed class FaultyFiles
    {
        /// <summary>
        /// Goes down by one on each open and drops below zero once the failures are used up.
        /// </summary>
        public int FailuresLeft { get; set; }

        public int BytesBeforeFailure { get; init; }

        public Stream Open(string path)
        {
            // Existing content is kept, and reading is allowed so that the journal can inspect and
            // cut what a failed write left.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // The value is compared before it is lowered: starting from 3, the opens see 3, 2 and
            // 1 and fail, and the fourth sees 0 and gets the plain file.
            if (FailuresLeft-- <= 0)
            {
                return file;
            }

            return new FailingStream(file, BytesBeforeFailure);
        }
    }

    /// <summary>
    /// The budget is shared by all writes to one stream, and a new open starts with a new one.
    /// </summary>
    private sealed class FailingStream(FileStream inner, int budget) : Stream
    {
        public override bool CanRead => inner.CanRead;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        /// <summary>
        /// The span overload of Write in the base class ends up here as well, so it is bound by the
        /// same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // With a budget of 10, a write of 50 bytes puts 10 in the file and then throws, which
            // leaves a torn line as a full disk can.
            int n = Math.Min(count, budget);
            inner.Write(buffer, offset, n);
            // Flushed before the exception, so the partial bytes are really in the file when the
            // journal tries again.
            inner.Flush();
            budget -= n;
            if (n < count)
            {
                throw new IOException("No space left on device");
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The inner file must be closed along with this stream, or the next open could be
                // refused because the file is still held.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
