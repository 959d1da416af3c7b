/*
 * Starts the game in ways it must refuse and checks the exit code, the message and what is left on
 * disk. Most cases run the game as a separate process through GameProcess, with a TempFolder as
 * the place where leftovers would show; the damaged install goes through a helper of StartupTests.
 * The last test calls WindowScratch directly, since clearing the folders of killed games needs no
 * running game.
 */
using PoseMatch.Desktop.Host;

namespace PoseMatch.Desktop.Tests;

/// <summary>A run the game refuses says why in one line, exits 2 and leaves nothing behind.</summary>
[Collection(WindowCollection.Name)]
public class RefusedRunTests
{
    [Theory]
    [InlineData("unknown scene", "unknown scene 'nonsense'", "--scene", "nonsense")]
    [InlineData("level letter not a capital", "one capital letter A to Z", "--pose-mode", "--level", "z")]
    [InlineData("screenshot under a file", "--screenshot", "--screenshot", "{temp}/blocker/shot.png")]
    [InlineData("no display", "no display found")]
    [InlineData("log beside a data folder that cannot be", "parent folder", "--log", "{temp}/run.log", "--data-dir", "{temp}/missing/data")]
    public void A_refused_run_writes_nothing(string why, string message, params string[] args)
    {
        using var temp = new TempFolder();
        // A plain file cannot hold other files, so the screenshot path below it can never be
        // created. It is also the one entry the final listing allows.
        File.WriteAllText(temp.File("blocker"), "a file in the way");
        var given = new List<string>();
        foreach (string a in args)
        {
            given.Add(a.Replace("{temp}", temp.Path, StringComparison.Ordinal));
        }

        // Rows that name no data folder get one inside the temp folder, so a folder made too early
        // shows up in the final listing. The row that brings its own keeps it, because its missing
        // parent is the case under test.
        if (!given.Contains("--data-dir"))
        {
            given.AddRange(["--data-dir", temp.File("data")]);
        }

        // No display is offered, so the row with no arguments of its own has only that to be
        // refused for; the other rows must still report their own problem.
        GameRun run = GameProcess.Run(given, WindowEnvironment.ForGame(display: false), workingDirectory: temp.Path);

        Assert.True(run.ExitCode == 2, $"{why}: exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Equal(["blocker"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_written_is_a_clear_error_instead_of_a_crash()
    {
        // The folder exists but takes no new entries, even for root.
        GameRun run = GameProcess.Run(
            ["--data-dir", "/proc", "--frames", "3", "--hidden", "--no-msaa"],
            WindowEnvironment.ForGame());

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        // The data folder's lock file is the first thing a run makes there.
        Assert.Contains("/proc/.lock", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_damaged_shipped_level_with_a_display_stops_before_any_window_shows_and_leaves_no_data_folder()
    {
        // The levels are checked while the window opens, hidden: the run must end as clearly as without a display.
        using var temp = new TempFolder();
        (int exitCode, string stderr) = StartupTests.RunDamagedInstall(temp, WindowEnvironment.Display);
        Assert.True(exitCode == 2, $"exit code {exitCode}\n{stderr}");
        Assert.Contains("PoseMatch: the game's level files are damaged; reinstall the game.", stderr, StringComparison.Ordinal);
        Assert.Contains("'B.json'", stderr, StringComparison.Ordinal);
        // Neither of these lines may appear: the damage has to end the run before a window is
        // shown or a frame is drawn.
        Assert.DoesNotContain("Window open", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("First frame", stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File("data")), "the refused run left its data folder behind");
    }

    [Fact]
    public void Window_folders_left_by_killed_games_are_removed_at_the_next_start()
    {
        using var temp = new TempFolder();
        // Only .window-101 may go: 102 counts as running, 103 holds a file, x is no process
        // number, and levels lacks the prefix.
        foreach (string name in new[] { ".window-101", ".window-102", ".window-103", ".window-x", "levels" })
        {
            Directory.CreateDirectory(temp.File(name));
        }

        File.WriteAllText(temp.File(".window-103/kept.txt"), "not empty: not ours to judge");
        int removed = WindowScratch.RemoveLeftOvers(temp.Path, running: pid => pid == 102);

        Assert.Equal(1, removed);
        string[] left = Directory.GetDirectories(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        // The names were sorted ordinally, as the file system promises no order.
        Assert.Equal([".window-102", ".window-103", ".window-x", "levels"], left);
    }
}
