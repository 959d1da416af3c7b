/*
 * Checks how the game starts or refuses to start, along with screenshot numbering and frame
 * timing. The display check is called directly with a lookup function in place of the environment.
 * The refusals run the real game as a child process, with its data in a temporary folder, and
 * expect exit code 2 and a message on the error output. RunDamagedInstall takes the display as a
 * parameter, so the same damaged copy can be started with or without one.
 */
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Host;

namespace PoseMatch.Desktop.Tests;

public class StartupTests
{
    /// <summary>
    /// Blank values count as unset, and a Wayland display alone is not enough. With an X display
    /// set, the Wayland one makes no difference.
    /// </summary>
    [LinuxTheory]
    [InlineData(null, null, "no display found")]
    [InlineData("", "  ", "no display found")]
    [InlineData(null, "wayland-0", "enable XWayland")]
    [InlineData(":0", null, null)]
    [InlineData(":1", "wayland-0", null)]
    public void A_window_needs_an_X_display(string? display, string? wayland, string? problem)
    {
        // The probe reports no trouble, which leaves the two variables to decide the answer.
        string? found = DisplayCheck.Problem(
            name => name switch
            {
                "DISPLAY" => display,
                "WAYLAND_DISPLAY" => wayland,
                _ => null,
            },
            probe: _ => null);
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", found, StringComparison.Ordinal);
        }
    }

    [LinuxFact]
    public void Without_a_display_the_game_says_so_and_exits_2_instead_of_crashing()
    {
        using var temp = new TempFolder();
        GameRun run = GameProcess.Run(["--data-dir", temp.File("data")], WindowEnvironment.ForGame(display: false));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display found", run.Stderr, StringComparison.Ordinal);
        // A single line rules out a stack trace. Trim comes first because the final line break
        // would otherwise count as another entry.
        Assert.Single(run.Stderr.Trim().Split('\n'));
    }

    [LinuxFact]
    public void An_unreachable_X_display_is_a_clear_error_instead_of_a_crash()
    {
        using var temp = new TempFolder();
        Dictionary<string, string?> unreachable = WindowEnvironment.ForGame(display: false);
        // Replaces the null that would have removed the variable, so the game gets past the check
        // for a missing display and has to try connecting.
        unreachable["DISPLAY"] = ":7731";
        GameRun run = GameProcess.Run(["--data-dir", temp.File("data")], unreachable);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot connect to the X display ':7731'", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_naming_the_known_ones()
    {
        using var temp = new TempFolder();
        GameRun run = GameProcess.Run(["--scene", "nowhere", "--data-dir", temp.File("data")], WindowEnvironment.ForGame(display: false));
        Assert.Equal(2, run.ExitCode);
        // The run has no display either, so on Linux this message also shows that the scene's name
        // is checked first.
        Assert.Contains("unknown scene 'nowhere'", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("demo", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_shipped_level_is_a_clear_error_before_any_window_opens()
    {
        using var temp = new TempFolder();
        (int exitCode, string stderr) = RunDamagedInstall(temp, display: null);
        // With no display given, the damaged level has to be reported ahead of the missing
        // display.
        Assert.Equal(2, exitCode);
        Assert.Contains("level files are damaged", stderr, StringComparison.Ordinal);
        Assert.Contains("'B.json'", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs a copy of the installed game with one level file cut short, as a broken download would leave it, with
    /// its data folder at <c>data</c> in <paramref name="temp"/>; returns the exit code and the error output.
    /// </summary>
    internal static (int ExitCode, string Stderr) RunDamagedInstall(TempFolder temp, string? display)
    {
        // The damage is done to a copy because the folder the tests run from is shared with the
        // other tests.
        string install = temp.File("install");
        foreach (string file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, such as the one holding the levels. Copy
            // throws on an existing target, so the install folder must start out empty.
            string target = Path.Combine(install, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        string level = Path.Combine(install, "Data", "Levels", "B.json");
        // Forty characters leave the JSON unfinished; a file shorter than that would throw here.
        File.WriteAllText(level, File.ReadAllText(level)[..40]);
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the game runs on the
        // same one as the tests; otherwise the one on PATH is used.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = install,
        };
        start.ArgumentList.Add(Path.Combine(install, "PoseMatch.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(temp.File("data"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("30");
        // The child inherits this process's variables, so a display that is not wanted has to be
        // removed explicitly.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        using var game = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained at once: reading one to its end first could leave the game
        // blocked on the other when it fills up.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        string stderr = game.StandardError.ReadToEnd();
        _ = stdout.GetAwaiter().GetResult();
        Assert.True(game.WaitForExit(GameProcess.Timeout), "the game did not exit");
        return (game.ExitCode, stderr);
    }

    [Fact]
    public void Screenshots_are_numbered_past_the_highest_and_never_overwrite()
    {
        using var temp = new TempFolder();
        var shots = new Screenshots(temp.File("screenshots"));
        // Asked before the folder is created, so a missing folder counts as an empty one.
        Assert.Equal(temp.File("screenshots/posematch-0001.png"), shots.NextPath());

        Directory.CreateDirectory(shots.Folder);
        File.WriteAllText(temp.File("screenshots/posematch-0007.png"), "x");
        File.WriteAllText(temp.File("screenshots/posematch-other.png"), "x");
        File.WriteAllText(temp.File("screenshots/posematch-0003.png"), "x");
        // The highest number, 7, decides: the gaps below it stay open, the name without a number
        // is ignored, and writing 0003 last makes no difference.
        Assert.Equal(temp.File("screenshots/posematch-0008.png"), shots.NextPath());
    }

    [Fact]
    public void Frame_times_are_measured_clamped_and_restart_short_after_a_pause()
    {
        var clock = new FrameClock(null, ticksPerSecond: 1000);
        // At 1000 ticks a second the readings are milliseconds. The first has nothing before it to
        // measure from and gives 1/60.
        Assert.Equal(1 / 60f, clock.Next(5000), 5);
        Assert.Equal(0.016f, clock.Next(5016), 5);
        // 3984 ms have passed, which is cut to 0.1 s.
        Assert.Equal(0.1f, clock.Next(9000), 5);
        clock.Restart();
        // Restart forgets the last reading; without it the 51 seconds since then would give 0.1
        // again.
        Assert.Equal(1 / 60f, clock.Next(60000), 5);

        var fixedClock = new FrameClock(0.02f, 1000);
        Assert.Equal(0.02f, fixedClock.Next(0));
        // A fixed step ignores the readings, even a jump of 100 seconds.
        Assert.Equal(0.02f, fixedClock.Next(100000));
    }
}
