/*
 * Starts the game with a fault planted through an environment variable and checks what is left
 * behind in output, log and report folder. RunWithFault launches each process, and the kind of
 * fault decides which of the two tests applies. Runs within one test share a data folder, because
 * a later start finds the earlier crash report there.
 */
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// A fault where the game can go on (a hook, a worker nobody waits for) is logged and the run ends as usual; where it
/// cannot (a thread of the game's own, the host's frame code) a crash report is written, and the next start says where.
/// </summary>
[Collection(WindowCollection.Name)]
public class CrashReportWindowTests
{
    [WindowTheory]
    [InlineData("hook", "[Error] ThrowingHook.OnFrame on 'Fault drill': InvalidOperationException: Fault drill: a frame hook failed")]
    [InlineData("worker", "[Error] A worker failed and nothing waited for it: InvalidOperationException: Fault drill: a worker failed")]
    public void A_fault_the_game_can_go_on_from_is_logged_and_the_run_ends_as_usual(string where, string logged)
    {
        using var temp = new TempFolder();
        GameRun run = RunWithFault(temp, where);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        // Reaching all 20 frames that RunWithFault asks for proves the fault did not cut the run
        // short.
        Assert.Contains("Drew 20 frames", run.Output, StringComparison.Ordinal);
        string log = File.ReadAllText(temp.File("data/logs/posematch.log"));
        Assert.Contains(logged, log, StringComparison.Ordinal);
        Assert.Contains("Drew 20 frames", log, StringComparison.Ordinal);
        // A fault that was survived must leave no report, or the next start would speak of a crash
        // that never happened.
        Assert.Empty(Directory.GetFiles(temp.File("data/logs"), "crash-*.txt"));
    }

    [WindowTheory]
    [InlineData("thread", "the thread \"Fault drill\"", "Fault drill: a thread of the game's failed")]
    [InlineData("host", "the main thread", "Fault drill: the desktop's frame failed")]
    public void A_fault_that_ends_the_game_leaves_a_report_and_the_next_start_says_where_it_is(string where, string thread, string message)
    {
        using var temp = new TempFolder();
        GameRun run = RunWithFault(temp, where);

        Assert.True(run.ExitCode != 0, $"the run that crashed exited 0\n{run.Output}");
        if (where == "host")
        {
            // The exact code is checked only for the main thread's fault; for a failing thread it
            // is enough that the code is not 0.
            Assert.Equal(CrashReports.CrashExitCode, run.ExitCode);
        }

        // Exactly one report may exist, and its full path is reused below to check every place
        // that mentions it.
        string report = Assert.Single(Directory.GetFiles(temp.File("data/logs"), "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains($"the crash report is {report}", run.Stderr, StringComparison.Ordinal);
        string text = File.ReadAllText(report);
        Assert.Contains($"Version: PoseMatch {GameVersion.Text}", text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        // Something must follow the label, so a report with an empty renderer entry fails.
        Assert.Matches(@"Renderer: \S", text);
        Assert.Contains($"Where: {thread}", text, StringComparison.Ordinal);
        Assert.Contains($"System.InvalidOperationException: {message}", text, StringComparison.Ordinal);
        // Written without a space, this is not part of the exception's message, so the report must
        // hold more than that, such as the stack trace.
        Assert.Contains("FaultDrill", text, StringComparison.Ordinal);

        // The log's last lines, the run's first among them.
        Assert.Contains(" PoseMatch " + GameVersion.Text + " starting", text, StringComparison.Ordinal);
        Assert.Contains("First frame", text, StringComparison.Ordinal);
        Assert.Contains($"the crash report is {report}", File.ReadAllText(temp.File("data/logs/posematch.log")), StringComparison.Ordinal);

        // The next start tells of it once, in one line; the one after says nothing.
        GameRun next = RunWithFault(temp, null);
        // Same data folder but no fault, so this start can only be reporting on the run before it.
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Output}");
        string[] told = next.Stderr.Split('\n').Where(l => l.Contains("The last run crashed", StringComparison.Ordinal)).ToArray();
        // Compares whole lines, so a second mention, extra text or a different path would fail.
        Assert.Equal([$"[Warning] The last run crashed; its report is {report}"], told);
        GameRun after = RunWithFault(temp, null);
        Assert.DoesNotContain("The last run crashed", after.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hidden, short and seeded. A null fault plants nothing and gives an ordinary run, used for
    /// the starts after a crash. The frame count must match the "Drew 20 frames" checks above.
    /// </summary>
    private static GameRun RunWithFault(TempFolder temp, string? where)
    {
        Dictionary<string, string?> environment = WindowEnvironment.ForGame();
        environment[FaultDrill.Variable] = where;
        return GameProcess.Run(["--frames", "20", "--hidden", "--no-msaa", "--seed", "5", "--data-dir", temp.File("data")], environment);
    }
}
