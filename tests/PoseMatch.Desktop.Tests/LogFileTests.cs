/*
 * Tests the log file on disk and the output that feeds it. The first two tests drive
 * RotatingLogFile alone: when it rotates, how many old files it keeps and how it treats a line
 * over the limit. The others go through a LogBook and LogOutput, which opens before the data
 * folder is known and gets its file later through AttachDataFolder. They check that earlier lines
 * still reach that file, that recent lines stay in memory, and that a folder that cannot be used
 * stops nothing.
 */
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Tests;

/// <summary>The data folder's log: rotated at its limit, holding the run from its first line, the last lines kept for a report.</summary>
public class LogFileTests
{
    [Fact]
    public void The_log_rotates_at_its_limit_and_keeps_a_few_old_files_within_it()
    {
        using var temp = new TempFolder();
        string logs = temp.File("logs");
        const int limit = 1000;
        using (RotatingLogFile log = RotatingLogFile.Open(logs, maxBytes: limit))
        {
            // 99-byte lines: ten fill a file; 55 make the current file and five rotations, two of them dropped.
            for (int i = 0; i < 55; i++)
            {
                // D3 keeps the lines equally long. Ten take 990 bytes, and an eleventh would pass
                // the limit of 1000, so the file rotates before it is written.
                log.WriteLine($"line {i:D3} " + new string('x', 89));
            }
        }

        string[] files = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(["posematch.1.log", "posematch.2.log", "posematch.3.log", "posematch.log"], files);
        foreach (string file in Directory.GetFiles(logs))
        {
            Assert.InRange(new FileInfo(file).Length, 1, limit);
        }

        // Newest in the current file, the ones before it in .1, .2, .3; nothing older survives.
        Assert.StartsWith("line 050 ", File.ReadAllLines(Path.Combine(logs, "posematch.log"))[0], StringComparison.Ordinal);
        Assert.StartsWith("line 040 ", File.ReadAllLines(RotatingLogFile.OldPath(logs, 1))[0], StringComparison.Ordinal);
        Assert.StartsWith("line 020 ", File.ReadAllLines(RotatingLogFile.OldPath(logs, 3))[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_run_appends_to_the_log_and_a_line_longer_than_the_limit_still_gets_written()
    {
        using var temp = new TempFolder();
        string logs = temp.File("logs");
        using (RotatingLogFile first = RotatingLogFile.Open(logs, maxBytes: 100))
        {
            first.WriteLine("the first run");
        }

        using (RotatingLogFile second = RotatingLogFile.Open(logs, maxBytes: 100))
        {
            second.WriteLine("the second run");
            // The two short lines fit within 100 bytes together. This one does not, so they move
            // to .1 and it goes whole into a fresh file, which may then exceed the limit.
            second.WriteLine(new string('y', 300));
        }

        Assert.Equal(["the first run", "the second run"], File.ReadAllLines(RotatingLogFile.OldPath(logs, 1)));
        Assert.Equal(300, File.ReadAllLines(Path.Combine(logs, RotatingLogFile.FileName))[0].Length);
    }

    [Fact]
    public void The_data_folder_log_starts_with_the_lines_logged_before_it_opened_and_stderr_is_not_repeated()
    {
        using var temp = new TempFolder();
        var book = new LogBook();
        var stderr = new StringWriter();
        // Logged while only the book exists: the data folder's file must catch up on it, but
        // stderr must not show it.
        book.Info("before the output opened");
        using (LogOutput output = LogOutput.Open(book, null, stderr))
        {
            book.Warning("before the folder was known");
            output.AttachDataFolder(temp.Path);
            book.Info("App Core!");
            book.Exception(new InvalidOperationException("boom"), "Thing.OnFrame on 'node'");
        }

        string[] lines = File.ReadAllLines(Path.Combine(temp.Path, RotatingLogFile.FolderName, RotatingLogFile.FileName));
        // Stamped lines have a dash after the four-digit year and their text from character 25 on.
        // This leaves out the lines of the exception's trace, and the length test keeps both
        // indexes in range.
        string[] texts = lines.Where(l => l.Length > 25 && l[4] == '-').Select(l => l[25..]).ToArray();
        Assert.Equal(["before the output opened", "[Warning] before the folder was known", "App Core!", "[Error] Thing.OnFrame on 'node': InvalidOperationException: boom"], texts);
        Assert.Contains(lines, l => l.StartsWith("System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.DoesNotContain("before the output opened", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("App Core!", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_last_two_hundred_lines_are_kept_for_a_crash_report()
    {
        var book = new LogBook();
        using LogOutput output = LogOutput.Open(book, null, TextWriter.Null);
        for (int i = 0; i < 450; i++)
        {
            book.Info($"line {i}");
        }

        List<string> recent = output.RecentLines();
        Assert.Equal(LogOutput.RecentCount, recent.Count);
        Assert.EndsWith(" line 250", recent[0], StringComparison.Ordinal);
        Assert.EndsWith(" line 449", recent[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_where_the_log_cannot_go_is_a_warning_and_the_log_goes_on()
    {
        using var temp = new TempFolder();
        // A plain file with the log folder's name keeps that folder from being created.
        File.WriteAllText(temp.File(RotatingLogFile.FolderName), "a file in the way");
        var book = new LogBook();
        var stderr = new StringWriter();
        using LogOutput output = LogOutput.Open(book, null, stderr);
        output.AttachDataFolder(temp.Path);
        book.Info("still logged");

        // A null path is how AttachDataFolder's failure shows; it does not throw, and stderr goes
        // on receiving lines.
        Assert.Null(output.DataLogPath);
        Assert.Contains("[Warning] The log file cannot be written in", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("still logged", stderr.ToString(), StringComparison.Ordinal);
    }
}
