/*
 * Checks that a data folder serves one game at a time, first through DataFolderLock in this
 * process, then with real game processes. The in-process tests tell the outcomes of TryTake apart:
 * a lock, null while another holder has it, or an exception when a link stands in the lock file's
 * place. The process tests prepare prefs.json before any game starts, then judge by exit code,
 * error output and what is left on disk. Each test works in its own temporary folder.
 */
using System.Globalization;
using System.Text.Json;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Tests;

/// <summary>One game per data folder: a second says so in one line and exits 2 before it writes anything.</summary>
[Collection(WindowCollection.Name)]
public class DataFolderLockTests
{
    [Fact]
    public void The_lock_is_held_once_until_let_go_and_its_file_stays()
    {
        using var temp = new TempFolder();
        DataFolderLock first = DataFolderLock.TryTake(temp.Path)!;
        Assert.NotNull(first);
        // Even the same process gets null while the first lock is held, so a held folder is an
        // ordinary result and not an exception.
        Assert.Null(DataFolderLock.TryTake(temp.Path));

        // Released by hand, not by a using, because the next take must come after it within the
        // test.
        first.Dispose();
        using DataFolderLock? again = DataFolderLock.TryTake(temp.Path);
        Assert.NotNull(again);
        Assert.True(File.Exists(temp.File(DataFolderLock.FileName)));
    }

    [Fact]
    public void A_link_in_place_of_the_lock_file_is_refused_and_not_followed()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("target"), "keep");
        File.CreateSymbolicLink(temp.File(DataFolderLock.FileName), temp.File("target"));

        var ex = Assert.Throws<IOException>(() => DataFolderLock.TryTake(temp.Path));
        Assert.Contains("is not the game's lock file", ex.Message, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(temp.File("target")));
    }

    [WindowFact]
    public void A_second_game_on_a_held_folder_says_so_in_one_line_and_writes_nothing_while_other_runs_go_on()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"records.A.won\": \"1\"}");
        using DataFolderLock held = DataFolderLock.TryTake(data)!;
        // Taken after the lock, so the lock file is in both listings and only what the second game
        // adds or removes shows up.
        string[] before = Entries(data);

        GameRun second = GameProcess.Run(["--data-dir", data, "--frames", "3", "--hidden", "--mute", "--log", temp.File("second.log")], WindowEnvironment.ForGame(), temp.Path);

        Assert.True(second.ExitCode == 2, $"exit code {second.ExitCode}\n{second.Output}");
        Assert.Equal("PoseMatch is already running with this data folder", second.Stderr.Trim());
        Assert.Equal(before, Entries(data));
        Assert.Equal("{\"records.A.won\": \"1\"}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        // The log path lies outside the data folder, so the listing above would not catch it.
        Assert.False(File.Exists(temp.File("second.log")));

        // The jobs that write no data folder still run.
        GameRun icons = GameProcess.Run(["--data-dir", data, "--export-icons", temp.File("icons")], WindowEnvironment.ForGame(display: false), temp.Path);
        // The lock is still held here, since its using lasts to the end of the method.
        Assert.True(icons.ExitCode == 0, $"exit code {icons.ExitCode}\n{icons.Output}");
    }

    /// <summary>Six games started at once on one folder: one plays and keeps every record it makes; five stop at once.</summary>
    [WindowFact]
    public void Of_six_games_started_at_once_on_one_folder_one_plays_and_five_stop_before_writing()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"settings.analytics\": \"1\"}");
        var games = new List<RunningGame>();
        try
        {
            for (int i = 0; i < 6; i++)
            {
                // All six are started before the first wait, so that they compete for the folder.
                games.Add(RunningGame.Start(
                    ["--autoplay", "1", "--mute", "--hidden", "--uncapped", "--seed", "5", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--data-dir", data],
                    WindowEnvironment.ForGame(), temp.Path));
            }

            GameRun[] runs = [.. games.Select(g => g.WaitForExit(GameProcess.Timeout))];
            string all = string.Join("\n----\n", runs.Select(r => $"{r.ExitCode}: {r.Output}"));
            Assert.True(runs.Count(r => r.ExitCode == 0) == 1, all);
            // One and five make all six, so a crash or any other exit code fails the test and
            // prints every run's output.
            Assert.True(runs.Count(r => r.ExitCode == 2 && r.Stderr.Trim() == "PoseMatch is already running with this data folder") == 5, all);
        }
        finally
        {
            // Also reached when a later start throws, so the games already running are not left
            // behind.
            games.ForEach(g => g.Dispose());
        }

        Dictionary<string, string> prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal("1", prefs["settings.analytics"]);
        // A count of 2 would not match, so this fails if a second win was added to the same
        // record.
        Assert.Single(prefs, p => p.Key.StartsWith("records.", StringComparison.Ordinal) && p.Key.EndsWith(".won", StringComparison.Ordinal) && p.Value == "1");
        foreach (string journal in Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl"))
        {
            // Parse throws on a torn or mixed line, and that is the check.
            foreach (string line in File.ReadAllLines(journal))
            {
                using JsonDocument _ = JsonDocument.Parse(line);
            }
        }
    }

    /// <summary>
    /// Names of the top level only, sorted because the file system promises no order.
    /// </summary>
    private static string[] Entries(string folder) => [.. Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
}
