/*
 * Feeds the report tool with small play journals and compares its tables, exports, files and
 * messages with results worked out by hand. The constructor writes two folders of journals below a
 * root unique to the test case, and Dispose removes the root with all that a test added to it.
 * Some tests go through Read to a PlayStore and query it directly; others call ReportCommand.Run
 * as a command line would and look at the exit code, the output and the files. Level and Write
 * build the journal lines and files, and several tests depend on the exact text that Level gives.
 */
using System.IO.Compression;
using System.Text;

namespace PoseMatch.Report.Tests;

/// <summary>The report tool over a small fixture of journals whose answers are worked out by hand.</summary>
public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the directories come into being when Write creates the first
    /// journal. The GUID keeps cases that run at the same time apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "posematch-report-tests", Guid.NewGuid().ToString("N"));

    public ReportTests()
    {
        // Folder one (0.8.0): level A won in 4, 8 and 6 s with 10, 20 and 12 drags and left once for the menu;
        // level B quit once; a run; a torn line and four foreign ones (not JSON objects of the play record).
        Write(Path.Combine(root, "one", "analytics", "plays.jsonl"), gzip: false,
        [
            Level("s1", "0.8.0", "A", 4, 10, "won"), Level("s1", "0.8.0", "A", 8, 20, "won"), Level("s2", "0.8.0", "A", 6, 12, "won"),
            Level("s2", "0.8.0", "A", 2, 3, "menu"), Level("s2", "0.8.0", "B", 30, 40, "quit"),
            """{"utc":"2026-12-24T10:00:00.000Z","session":"s1","version":"0.8.0","service":"plays","operation":"run","system":"linux-x64","start":"2026-12-24T09:59:00.000Z","score":12,"distance":3.5,"seconds":9,"ended":"crashed"}""",
            Level("s2", "0.8.0", "B", 1, 1, "won")[..40],
            """{"hello":1}""", "[1, 2]",
            """{"utc":"2026-12-24T10:00:00.000Z","session":"s1","version":"0.8.0","service":"events","operation":"LogEvent","event":"Pose_Start","parameters":{"Pose":"1"}}""",
            Level("s2", "0.8.0", "B", 1, 1, "won").Replace("\"drags\":1,", "", StringComparison.Ordinal),
        ]);

        // Folder two (0.9.0, gzipped): level B won ten times in 1..10 s with 5 drags each, on keys.
        Write(Path.Combine(root, "two", "analytics", "plays.jsonl.gz"), gzip: true,
            [.. Enumerable.Range(1, 10).Select(s => Level("s3", "0.9.0", "B", s, 5, "won", input: "keys"))]);
    }

    private string One => Path.Combine(root, "one");

    private string Two => Path.Combine(root, "two");

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_table_has_each_levels_plays_wins_medians_percentiles_and_abandons_and_counts_skipped_lines()
    {
        using PlayStore store = Read(One, Two);

        // Times and drags are taken over the wins alone. For level A these are 4, 6 and 8 s,
        // median 6; with the abandoned play of 2 s it would be 5. Level B's wins of 1 to 10 s give
        // 5.5, without the 30 s of the play that was quit. The share abandoned is over all plays:
        // 1 of 4 and 1 of 11.
        Assert.Equal(
            [
                new LevelRow("A", null, 4, 3, 6.0, 8.0, 12.0, 0.25),
                new LevelRow("B", null, 11, 10, 5.5, 9.0, 5.0, 1 / 11.0),
            ],
            store.Levels(null));
        // Folder one has 11 lines: 5 level plays, 1 run, 1 torn and 4 foreign. Folder two adds 10
        // plays, which makes 21 lines and 15 plays. A line added to the fixture changes these
        // numbers and those of other tests.
        Assert.Equal(new ReadCounts(Lines: 21, Torn: 1, Foreign: 4, Levels: 15, Runs: 1, Sessions: 3), store.Counts);
    }

    [Theory]
    [InlineData("version", "B", "0.8.0", 1, 0, 1.0)]
    [InlineData("version", "B", "0.9.0", 10, 10, 0.0)]
    [InlineData("input", "B", "keys", 10, 10, 0.0)]
    [InlineData("input", "A", "pointer", 4, 3, 0.25)]
    [InlineData("size", "A", "compact", 4, 3, 0.25)]
    public void A_split_gives_each_level_a_row_per_group(string by, string level, string group, long plays, long wins, double abandoned)
    {
        using PlayStore store = Read(One, Two);

        // Single also proves that a level and group share one row and are not spread over several.
        // B in 0.8.0 has just the play that was quit, hence no wins and a share of 1.
        LevelRow row = Assert.Single(store.Levels(by), r => r.Level == level && r.Group == group);
        Assert.Equal((plays, wins, abandoned), (row.Plays, row.Wins, row.AbandonedShare));
    }

    [Fact]
    public void The_parquet_export_is_partitioned_by_version_and_reads_back_to_the_same_table()
    {
        string export = Path.Combine(root, "export");
        List<LevelRow> rows;
        // The store is disposed before the export is read back, so the second table can come only
        // from the Parquet files.
        using (PlayStore store = Read(One, Two))
        {
            rows = store.Levels("version");
            store.ExportParquet(export);
        }

        Assert.Equal(["version=0.8.0", "version=0.9.0"], Directory.GetDirectories(export).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The export folder is given like any other input, and the resolver has to recognise it as
        // Parquet by itself.
        Assert.True(Sources.TryResolve([export], out Sources? sources, out _));
        Assert.True(sources!.Parquet);
        using PlayStore back = PlayStore.FromParquet(sources.Paths);
        // Split by version, so the value that names the partition folders has to survive the round
        // trip too.
        Assert.Equal(rows, back.Levels("version"));
        Assert.Equal((15L, 1L), (back.Counts.Levels, back.Counts.Runs));
    }

    [Fact]
    public void The_command_prints_the_table_and_writes_csv_and_chart_and_answers_sql()
    {
        string csv = Path.Combine(root, "table.csv");
        string chart = Path.Combine(root, "chart.png");
        var output = new StringWriter();
        var error = new StringWriter();

        // A glob for the folders' journals, plain and gzipped alike.
        int code = ReportCommand.Run([Path.Combine(root, "*", "analytics", "plays.jsonl*"), "--csv", csv, "--chart", chart], output, error);

        // Asserted with True and not Equal so that a failure shows what the command wrote to its
        // error output.
        Assert.True(code == 0, error.ToString());
        string text = output.ToString();
        Assert.Contains("15 level plays and 1 runs of 3 sessions", text, StringComparison.Ordinal);
        Assert.Contains("A          4      3      75 %       6.0 s         8.0 s            12       25 %", text, StringComparison.Ordinal);
        Assert.Contains("Skipped lines: 1 torn, 4 foreign", text, StringComparison.Ordinal);
        Assert.Equal("A,4,3,0.75,6,8,12,0.25", File.ReadAllLines(csv)[1]);
        byte[] png = File.ReadAllBytes(chart);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var sql = new StringWriter();
        // The 13 wins are 3 of level A and 10 of level B. The run ended as crashed, and no such
        // row appears, so the plays table holds level plays without runs.
        Assert.Equal(0, ReportCommand.Run([One, Two, "--sql", "SELECT ended, count(*) AS n FROM plays GROUP BY ended ORDER BY ended"], sql, error));
        Assert.Equal(["ended  n", "menu   1", "quit   1", "won    13"], sql.ToString().TrimEnd().Split(Environment.NewLine));
    }

    [Fact]
    public void A_chart_or_table_named_by_a_link_replaces_the_link_and_leaves_what_it_points_at_alone()
    {
        string outside = Path.Combine(root, "outside.png");
        File.WriteAllText(outside, "keep me");
        string chart = Path.Combine(root, "chart.png");
        // Both outputs are links to the same file, so writing through either of them would change
        // its text.
        File.CreateSymbolicLink(chart, outside);
        string csv = Path.Combine(root, "table.csv");
        File.CreateSymbolicLink(csv, outside);

        Assert.Equal(0, ReportCommand.Run([One, "--chart", chart, "--csv", csv], TextWriter.Null, TextWriter.Null));

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(chart).LinkTarget);
        Assert.Equal((byte)0x89, File.ReadAllBytes(chart)[0]);
        Assert.Null(new FileInfo(csv).LinkTarget);
        // Both outputs lie directly in the root, so a temporary file left beside them would be
        // found here.
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp"));
    }

    [LinuxFact]
    public void A_pipe_or_a_device_is_refused_at_once_instead_of_read()
    {
        string fifo = Path.Combine(root, "journal.jsonl");
        // The mode is 0600 in octal, which C# cannot write as a literal. Nothing ever writes to
        // the pipe, so opening it for reading would block, and /dev/zero has no end; the refusal
        // must come before any read.
        Assert.Equal(0, Mkfifo(fifo, 0x180));
        foreach (string input in (string[])[fifo, "/dev/zero"])
        {
            var error = new StringWriter();
            Assert.Equal(ReportCommand.UsageExitCode, ReportCommand.Run([input], TextWriter.Null, error));
            Assert.Contains("is not a plain file", error.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Returns 0 on success. It is bound to libc when first called, which happens only in a test
    /// that is skipped outside Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo(string path, uint mode);

    [Theory]
    [InlineData("\"gameSeconds\":4,", "\"gameSeconds\":-3,")]
    [InlineData("\"gameSeconds\":4,", "\"gameSeconds\":\"NaN\",")]
    [InlineData("\"gameSeconds\":4,", "\"gameSeconds\":1e308,")]
    [InlineData("\"wallSeconds\":5,", "\"wallSeconds\":-1,")]
    [InlineData("\"drags\":10,", "\"drags\":-2,")]
    [InlineData("\"drags\":10,", "\"drags\":9000000000,")]
    public void An_implausible_value_makes_the_line_foreign_instead_of_a_play(string field, string edited)
    {
        string good = Level("s9", "0.9.0", "A", 4, 10, "won");
        // The edit is a plain text replacement, so the field must appear exactly as Level writes
        // it for 4 s and 10 drags (wallSeconds is then 5). Without this check a changed format
        // would leave the line unedited.
        Assert.Contains(field, good, StringComparison.Ordinal);
        Write(Path.Combine(root, "odd", "analytics", "plays.jsonl"), gzip: false, [good, good.Replace(field, edited, StringComparison.Ordinal)]);
        var output = new StringWriter();

        Assert.Equal(0, ReportCommand.Run([Path.Combine(root, "odd")], output, TextWriter.Null));

        // The good line still counts as the one play and the exit code stays 0: a bad line is
        // skipped and reported, and does not stop the report.
        Assert.Contains("A          1      1     100 %       4.0 s         4.0 s            10        0 %", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Skipped lines: 0 torn, 1 foreign", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing-folder", "there is no file or folder")]
    [InlineData("--by=level", "unknown option")]
    [InlineData("--by", "needs a value")]
    public void Bad_input_is_refused_with_the_reason_and_the_usage_code(string arg, string reason)
    {
        var error = new StringWriter();
        // The first case is only a marker, because the root is not known in an attribute; it
        // becomes a path that does not exist. The others follow a valid folder, so the option
        // alone is at fault.
        string[] args = arg == "missing-folder" ? [Path.Combine(root, "nowhere")] : [One, arg];

        Assert.Equal(ReportCommand.UsageExitCode, ReportCommand.Run(args, TextWriter.Null, error));
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Synthesize_writes_the_same_seeded_players_every_time_and_the_report_reads_them()
    {
        string a = Path.Combine(root, "syn-a");
        string b = Path.Combine(root, "syn-b");
        var output = new StringWriter();

        Assert.Equal(0, ReportCommand.Run(["synthesize", "--players", "3", "--plays", "40", "--seed", "9", "--out", a], output, TextWriter.Null));
        Assert.Equal(0, ReportCommand.Run(["synthesize", "--players", "3", "--plays", "40", "--seed", "9", "--out", b], TextWriter.Null, TextWriter.Null));

        Assert.Contains("Wrote 120 play records of 3 players", output.ToString(), StringComparison.Ordinal);
        string first = Path.Combine("player-00001", "analytics", "plays.jsonl");
        // The two runs differ in the output folder alone, so equal text shows that the seed
        // decides the content and that neither the path nor the clock gets into it.
        Assert.Equal(File.ReadAllText(Path.Combine(a, first)), File.ReadAllText(Path.Combine(b, first)));
        using PlayStore store = Read(a);
        // 3 players with 40 plays each make 120, and none is torn or foreign: the generated lines
        // pass the same checks as recorded ones.
        Assert.Equal((120L, 0L, 0L), (store.Counts.Levels, store.Counts.Torn, store.Counts.Foreign));
        Assert.Equal(120, store.Levels(null).Sum(r => r.Plays));
    }

    /// <summary>
    /// Takes journals only, plain or gzipped. A failed resolve shows its reason as the assertion
    /// message, and the caller disposes the store.
    /// </summary>
    private static PlayStore Read(params string[] inputs)
    {
        Assert.True(Sources.TryResolve([.. inputs], out Sources? sources, out string? problem), problem);
        return PlayStore.FromJournals(sources!.Paths);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the numbers on any machine. With two dollar
    /// signs, single braces are JSON and double ones are values. wallSeconds is one more than
    /// gameSeconds.
    /// </summary>
    private static string Level(string session, string version, string level, double seconds, int drags, string ended, string input = "pointer") =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $$"""{"utc":"2026-12-24T10:00:00.000Z","session":"{{session}}","version":"{{version}}","service":"plays","operation":"level","system":"linux-x64","level":"{{level}}","levelDigest":"d{{level}}","start":"2026-12-24T09:59:00.000Z","gameSeconds":{{seconds}},"wallSeconds":{{seconds + 1}},"drags":{{drags}},"ended":"{{ended}}","reducedMotion":false,"input":"{{input}}","sizeClass":"compact"}""");

    private static void Write(string path, bool gzip, string[] lines)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] text = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        if (!gzip)
        {
            File.WriteAllBytes(path, text);
            return;
        }

        using FileStream file = File.Create(path);
        // Disposed in reverse order, so the zip stream writes its last block before the file under
        // it closes.
        using var zip = new GZipStream(file, CompressionLevel.Fastest);
        zip.Write(text);
    }
}
