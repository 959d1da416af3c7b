/*
 * Builds replay files with impossible screens, safe areas or file types and checks that the game
 * turns them down. Crafted and Patched make the bytes with the real ReplayRecorder from variations
 * on the Sound header. The refusal tests then start the built game on them through GameProcess and
 * judge it by exit code, stderr and what is left in a temporary folder. Two tests call the code
 * directly instead: one holds ReplaySetup.Limits against the command line's own limits, the other
 * has ReplaySetup clear folders left by games that no longer run.
 */
using System.Runtime.InteropServices;
using PoseMatch.Desktop.Startup;
using PoseMatch.Engine;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>Replays made to hurt the game: each is refused in one line with exit code 2, before anything is written.</summary>
public class HostileReplayTests
{
    /// <summary>
    /// The starting point of each crafted file: a test changes only the values it is about, so a
    /// refusal can be traced to them. The safe area here covers the whole 540x960 screen.
    /// </summary>
    private static readonly ReplayHeader Sound = new()
    {
        GameVersion = GameVersion.Text,
        Seed = 11,
        FixedFrameTime = 1f / 60f,
        Scene = "pose",
        ScreenWidth = 540,
        ScreenHeight = 960,
        SafeArea = new Rect(0, 0, 540, 960),
    };

    /// <summary>A closed recording of <paramref name="header"/> and one frame, whose screen <paramref name="screen"/> may change.</summary>
    private static byte[] Crafted(ReplayHeader header, Action<HeadlessHost>? screen = null)
    {
        var file = new MemoryStream();
        using var host = new HeadlessHost();
        using (var recorder = new ReplayRecorder(header, keepInMemory: false))
        {
            // The order matters: the header goes in with the sound screen, and only then does the
            // host's screen change, so the bad value arrives as an event of frame 1 and not in the
            // header.
            recorder.Attach(file);
            screen?.Invoke(host);
            recorder.BeforeFrame(host.Loop, 1f / 60f);
        }

        // Read only once the recorder is disposed, so that whatever it writes on closing is
        // included; ToArray works even on a closed MemoryStream.
        return file.ToArray();
    }

    /// <summary>
    /// Each row pairs a craft name, which the test's switch turns into bytes, with a fragment of
    /// the message expected on stderr.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "0x0", "its header's screen of 0x0 pixels, outside 64x64 to 16384x16384" },
        { "2147483647 square", "its header's screen of 2147483647x2147483647 pixels" },
        { "100000 square", "its header's screen of 100000x100000 pixels" },
        { "NaN safe area", "its header's safe area NaN,0,540,960" },
        { "NaN safe area event", "frame 1 has a safe area 0,0,540,NaN" },
        { "screen event of 2147483647 square", "frame 1 has a screen of 2147483647x2147483647 pixels" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_crafted_screen_is_refused_in_one_line_before_anything_is_written(string craft, string message)
    {
        using var temp = new TempFolder();
        // Header faults go through Patched and event faults through Crafted. The last arm takes
        // any name not listed above it, which among the rows is the screen event of 2147483647
        // square.
        byte[] file = craft switch
        {
            "0x0" => Patched(Sound with { ScreenWidth = 0, ScreenHeight = 0 }),
            "2147483647 square" => Patched(Sound with { ScreenWidth = int.MaxValue, ScreenHeight = int.MaxValue, SafeArea = new Rect(0, 0, 540, 960) }),
            "100000 square" => Patched(Sound with { ScreenWidth = 100_000, ScreenHeight = 100_000 }),
            "NaN safe area" => Patched(Sound with { SafeArea = new Rect(float.NaN, 0, 540, 960) }),
            "NaN safe area event" => Crafted(Sound, h => h.SetScreen(540, 960, new Rect(0, 0, 540, float.NaN))),
            _ => Crafted(Sound, h => h.SetScreen(int.MaxValue, int.MaxValue, new Rect(0, 0, 540, 960))),
        };
        File.WriteAllBytes(temp.File("crafted.pmreplay"), file);

        GameRun run = GameProcess.Run(["--replay", temp.File("crafted.pmreplay"), "--data-dir", temp.File("data")], WindowEnvironment.ForGame(display: false), temp.Path);

        Assert.True(run.ExitCode == 2, $"{craft}: exit code {run.ExitCode}\n{run.Output}");
        // The 9 is the length of "damaged: ", so the slice ends just after it and leaves the
        // reason to the next assertion.
        Assert.Equal($"PoseMatch: cannot play the replay: {temp.File("crafted.pmreplay")} is damaged: ", run.Stderr[..(run.Stderr.IndexOf("damaged: ", StringComparison.Ordinal) + 9)]);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Single(run.Stderr.TrimEnd().Split('\n'));
        // The game also ran with this folder as its working directory, so a data folder or a stray
        // file written to a relative path would show up here.
        Assert.Equal(["crafted.pmreplay"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_replay_that_is_a_device_a_pipe_or_a_link_to_one_is_refused_at_once(string what)
    {
        // The paths and the mkfifo call below are Unix ones, so on other systems the case ends
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var temp = new TempFolder();
        string path = what == "/dev/zero" ? what : temp.File("run.pmreplay");
        if (what == "fifo")
        {
            // 0x180 is octal 600, read and write for the owner; C# has no octal literals. Nothing
            // ever writes to this pipe, so a game that opened it for reading would block until
            // GameProcess.Timeout, just as reading /dev/zero would never reach an end.
            Assert.Equal(0, MakeFifo(path, 0x180));
        }
        else if (what != "/dev/zero")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        GameRun run = GameProcess.Run(["--replay", path, "--data-dir", temp.File("data")], WindowEnvironment.ForGame(display: false), temp.Path);

        Assert.True(run.ExitCode == 2, $"{what}: exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"PoseMatch: cannot play the replay: \"{path}\" is not a plain file", run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File("data")));
    }

    /// <summary>A replay asks for no screen the command line would refuse, and for every one it allows.</summary>
    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(16384)]
    [InlineData(16385)]
    public void A_replay_s_screen_and_the_command_line_s_window_share_their_limits(int side)
    {
        string text = side.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool lineTakes = DesktopCommandLine.Parse(["--width", text, "--height", text], TextWriter.Null, TextWriter.Null).Options != null;
        ReplayHeader header = Sound with { ScreenWidth = side, ScreenHeight = side, SafeArea = new Rect(0, 0, side, side) };
        // Decoding without an exception counts as taking the screen. The test asks only that both
        // sides agree, at the last size inside each limit and the first one outside.
        bool replayTakes = Record.Exception(() => ReplayFile.Decode(Patched(header), limits: ReplaySetup.Limits)) == null;
        Assert.Equal(lineTakes, replayTakes);
    }

    [Fact]
    public void Replay_folders_left_by_killed_games_are_removed_at_the_next_start_and_no_others()
    {
        using var temp = new TempFolder();
        // Of these, 101 and 103 belong to processes that do not run and must go; 102 is reported
        // as running, xyz holds no process number, and posematch-test-1 has another prefix.
        string[] made = ["posematch-replay-101-abc", "posematch-replay-102-def", "posematch-replay-103-ghi", "posematch-replay-xyz", "posematch-test-1"];
        foreach (string name in made)
        {
            Directory.CreateDirectory(temp.File(name));
            File.WriteAllText(temp.File(name + "/prefs.json"), "{}");
        }

        // The link has a matching name and a dead process number, yet must stay, and the folder it
        // points to must keep its contents.
        Directory.CreateSymbolicLink(temp.File("posematch-replay-104-link"), temp.File("posematch-test-1"));
        int removed = ReplaySetup.RemoveLeftovers(temp.Path, running: pid => pid == 102);

        Assert.Equal(2, removed);
        string[] left = [.. Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(["posematch-replay-102-def", "posematch-replay-104-link", "posematch-replay-xyz", "posematch-test-1"], left);
        Assert.True(File.Exists(temp.File("posematch-test-1/prefs.json")));
    }

    /// <summary>A header alone, for values the recorder's own screen could never hold.</summary>
    private static byte[] Patched(ReplayHeader header)
    {
        var file = new MemoryStream();
        using (var recorder = new ReplayRecorder(header, keepInMemory: false))
        {
            recorder.Attach(file);
        }

        return file.ToArray();
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
