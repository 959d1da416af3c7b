/*
 * Tries output paths for a log, a recording and a screenshot against a scratch game folder. The
 * constructor fills that folder with real files, symbolic links and, on Linux, a hard link and a
 * named pipe; xUnit makes a new instance for each case, so none sees another's changes. Most tests
 * call OutputPaths.Problem directly, where null means accepted and a string is the refusal. One
 * test runs the whole program instead, to see the refusal's exit code and error text.
 */
using System.Runtime.InteropServices;
using PoseMatch.Desktop.Startup;

namespace PoseMatch.Desktop.Tests;

/// <summary>--log, --record and --screenshot never write over the game's own files, each other, or wait on a pipe.</summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly TempFolder temp = new();

    public OutputPathTests()
    {
        Directory.CreateDirectory(temp.File("data/analytics"));
        Directory.CreateDirectory(temp.File("data/levels"));
        File.WriteAllText(temp.File("data/prefs.json"), "{\"records.A.won\": \"1\"}");
        File.WriteAllText(temp.File("data/analytics/events.jsonl"), "{}\n");
        File.WriteAllText(temp.File("run.pmreplay"), "PMRP");
        // Two other spellings of the same preferences file, through a linked folder and a linked
        // file: comparing path text alone would miss both.
        Directory.CreateSymbolicLink(temp.File("data-link"), temp.File("data"));
        File.CreateSymbolicLink(temp.File("to-prefs"), temp.File("data/prefs.json"));
        if (OperatingSystem.IsLinux())
        {
            // 0x180 is octal 600, read and write for the owner. libc answers 0 on success, so a
            // setup that failed stops here.
            Assert.Equal(0, MakeFifo(temp.File("fifo"), 0x180));
            // A hard link has no target to follow; only the identity of the file ties it to
            // prefs.json.
            Assert.Equal(0, Link(temp.File("data/prefs.json"), temp.File("hard-prefs")));
        }
    }

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string, string> Refused => new()
    {
        { "--log", "data/prefs.json", "is one of the game's own files" },
        { "--record", "data/prefs.json.bak", "is one of the game's own files" },
        { "--log", "data/prefs.json.corrupt-4", "is one of the game's own files" },
        { "--log", "data/.lock", "is one of the game's own files" },
        { "--log", "data/analytics/events.jsonl", "is in the game's analytics folder" },
        { "--record", "data/analytics/new.jsonl", "is in the game's analytics folder" },
        { "--screenshot", "data/levels/A.png", "is in the levels folder" },
        { "--log", "data/logs/posematch.log", "is in the game's own log folder" },
        { "--log", "data-link/prefs.json", "is one of the game's own files" },
        { "--log", "to-prefs", "is one of the game's own files" },
        { "--record", "hard-prefs", "is one of the game's own files" },
        { "--log", "run.pmreplay", "is the replay being played" },
        { "--log", "fifo", "is a pipe, not a file: the game would wait for it to be read" },
        { "--screenshot", "fifo", "is a pipe" },
        { "--record", "/dev/zero", "is a device, not a file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_output_on_a_game_file_or_a_pipe_is_refused_naming_the_option(string option, string path, string message)
    {
        // The constructor makes the pipe and the hard link on Linux only, so elsewhere these rows
        // end here.
        if (!OperatingSystem.IsLinux() && path is "fifo" or "hard-prefs")
        {
            return;
        }

        string full = path.StartsWith('/') ? path : temp.File(path);
        // Each row also plays run.pmreplay, which is what makes logging to that file a clash.
        DesktopOptions options = Options(option, full) with { ReplayPath = temp.File("run.pmreplay") };

        string? problem = OutputPaths.Problem(options, temp.File("data"), temp.File("data/levels"));

        // The message must open with the option and the path, each followed by a space, hence + 2:
        // "--log" and a 20-character path compare 5 + 20 + 2 = 27 characters. A null problem stays
        // null and fails.
        Assert.Equal($"{option} {full} ", problem?[..(option.Length + full.Length + 2)]);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--log", "data/game.log")]
    [InlineData("--record", "data/replays/mine.pmreplay")]
    [InlineData("--screenshot", "data/screenshots/shot.png")]
    [InlineData("--log", "/dev/null")]
    [InlineData("--log", "elsewhere/run.log")]
    public void An_output_beside_the_game_s_files_or_a_log_to_a_device_is_fine(string option, string path)
    {
        string full = path.StartsWith('/') ? path : temp.File(path);
        // Apart from /dev/null these targets do not exist yet, and some lack even their folder, so
        // a missing file must not count as a problem.
        Assert.Null(OutputPaths.Problem(Options(option, full), temp.File("data"), temp.File("data/levels")));
    }

    [Fact]
    public void Two_outputs_on_one_file_are_refused_even_through_a_link()
    {
        // out.txt is never created, so the link dangles and the clash has to be found from where
        // it points.
        File.CreateSymbolicLink(temp.File("log-link"), temp.File("out.txt"));
        var options = new DesktopOptions { LogPath = temp.File("out.txt"), RecordPath = temp.File("log-link") };

        string? problem = OutputPaths.Problem(options, temp.File("data"), temp.File("data/levels"));

        Assert.Equal($"--record and --log name the same file {temp.File("log-link")}; give each its own", problem);
    }

    [Fact]
    public void A_log_on_a_pipe_is_refused_at_once_instead_of_waiting_for_a_reader()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Opening a pipe for writing blocks until something reads it, so the check must come
        // before the log is opened.
        GameRun run = GameProcess.Run(["--log", temp.File("fifo"), "--data-dir", temp.File("fresh")], WindowEnvironment.ForGame(display: false), temp.Path);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"PoseMatch: --log {temp.File("fifo")} is a pipe", run.Stderr, StringComparison.Ordinal);
        // The data folder was not created either, so the refusal came before that step.
        Assert.False(Directory.Exists(temp.File("fresh")));
    }

    /// <summary>
    /// Unlisted options are taken as a screenshot, so a new option needs its own arm.
    /// </summary>
    private static DesktopOptions Options(string option, string path) => option switch
    {
        "--log" => new DesktopOptions { LogPath = path },
        "--record" => new DesktopOptions { RecordPath = path },
        _ => new DesktopOptions { ScreenshotPath = path },
    };

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
