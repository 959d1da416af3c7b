using PoseMatch.Desktop.Reports;

namespace PoseMatch.Desktop.Tests;

/// <summary>--report: the per-level table and chart from the analytics of data folders.</summary>
public class LevelReportTests
{
    private const string Session1 = "aaaa";
    private const string Session2 = "bbbb";

    private static string Line(string session, int second, string name, string parameter, int level, string extra = "") =>
        $"{{\"utc\":\"2026-12-24T10:00:{second:D2}.000Z\",\"session\":\"{session}\",\"service\":\"events\",\"operation\":\"LogEvent\",\"event\":\"{name}\",\"parameters\":{{\"{parameter}\":\"{level}\"{extra}}}}}";

    private static string Start(string session, int second, int level) => Line(session, second, "Pose_Start", "Pose", level);

    private static string Match(string session, int second, int level, string extra = "") => Line(session, second, "Pose_Match", "Matched_Pose", level, extra);

    /// <summary>Two folders: three sessions, a level started twice before its match, a torn line and foreign ones.</summary>
    private static (TempFolder Temp, string First, string Second) Folders()
    {
        var temp = new TempFolder();
        string first = temp.File("one");
        string second = temp.File("two");
        Directory.CreateDirectory(Path.Combine(first, "analytics"));
        Directory.CreateDirectory(Path.Combine(second, "analytics"));
        File.WriteAllLines(Path.Combine(first, "analytics", "events.jsonl"),
        [
            $"{{\"utc\":\"2026-12-24T10:00:00.000Z\",\"session\":\"{Session1}\",\"service\":\"events\",\"operation\":\"CheckAndFixDependencies\"}}",
            Start(Session1, 1, 1), Match(Session1, 5, 1),
            Start(Session1, 10, 2), Start(Session2, 11, 1), Start(Session1, 20, 2), Match(Session2, 19, 1), Match(Session1, 30, 2),
            "{\"hello\": 1}",
            "[1, 2]",
            Start(Session1, 40, 2)[..30],
        ]);
        File.WriteAllLines(Path.Combine(second, "analytics", "events.jsonl"), [Start("cccc", 0, 1), Match("cccc", 6, 1, ",\"Drags\":\"12\"")]);
        return (temp, first, second);
    }

    [Fact]
    public void The_table_pairs_each_start_with_its_sessions_next_match_and_counts_skipped_lines()
    {
        (TempFolder temp, string first, string second) = Folders();
        using (temp)
        {
            LevelReportData data = LevelReportData.Read([first, second]);
            List<LevelStats> rows = data.Levels(["A", "B", "C"]);

            // Level 1 matched after 4, 8 and 6 s; level 2's second start is the one its match answers.
            Assert.Equal(
                [new LevelStats(1, "A", 3, 3, 6.0, 8.0, 12.0), new LevelStats(2, "B", 2, 1, 10.0, 10.0, null), new LevelStats(3, "C", 0, 0, null, null, null)],
                rows);
            Assert.Equal(0.5, rows[1].MatchRate);
            Assert.Equal((1, 2, 3, 2), (data.TornLines, data.ForeignLines, data.Sessions, data.FilesRead));

            string table = LevelReport.Table(rows, data);
            Assert.Contains(" 1 A         3        3       100 %            6.0 s              8.0 s            12", table, StringComparison.Ordinal);
            Assert.Contains(" 2 B         2        1        50 %           10.0 s             10.0 s             -", table, StringComparison.Ordinal);
            Assert.Contains(" 3 C         0        0           -                -                  -             -", table, StringComparison.Ordinal);
            Assert.Contains("All          5        4        80 %", table, StringComparison.Ordinal);
            Assert.Contains("Skipped lines: 1 torn, 2 foreign", table, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Report_prints_the_table_and_writes_the_chart_into_the_first_folder()
    {
        (TempFolder temp, string first, string second) = Folders();
        using (temp)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = LevelReport.Run([first, second], null, output, error);

            Assert.True(code == 0, error.ToString());
            Assert.Contains("Levels of 3 sessions in 2 analytics files", output.ToString(), StringComparison.Ordinal);
            var chart = new PngPixels(Path.Combine(first, LevelReport.ChartFileName));
            Assert.Equal((LevelChart.Width, LevelChart.Height), (chart.Width, chart.Height));
            Assert.True(chart.DistinctColours() > 4, "the chart is blank");
            Assert.False(File.Exists(Path.Combine(second, LevelReport.ChartFileName)));

            Assert.Equal(DesktopCommandLine.UsageExitCode, LevelReport.Run([temp.File("missing")], null, TextWriter.Null, error));
            Assert.Contains("there is no folder", error.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(new double[] { 7 }, 7, 7)]
    [InlineData(new double[] { 2, 1 }, 1.5, 2)]
    [InlineData(new double[] { 5, 1, 3 }, 3, 5)]
    [InlineData(new double[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 }, 5.5, 9)]
    public void Median_and_90th_percentile_by_nearest_rank(double[] values, double median, double p90)
    {
        Assert.Equal(median, LevelReportData.Median([.. values]));
        Assert.Equal(p90, LevelReportData.Percentile([.. values], 0.9));
        Assert.Null(LevelReportData.Median([]));
    }

    [Fact]
    public void Report_takes_any_number_of_folders_and_none_means_the_data_folder()
    {
        Assert.Empty(DesktopCommandLine.Parse(["--report"], TextWriter.Null, TextWriter.Null).Options!.ReportDirs!);
        Assert.Equal(2, DesktopCommandLine.Parse(["--report", "a", "b"], TextWriter.Null, TextWriter.Null).Options!.ReportDirs!.Count);
        Assert.Null(DesktopCommandLine.Parse([], TextWriter.Null, TextWriter.Null).Options!.ReportDirs);
    }
}
