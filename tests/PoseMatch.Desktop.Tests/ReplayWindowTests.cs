/*
 * Records sessions in the game's window, plays them back with --replay in a second process, and
 * compares what the two runs leave behind. The recording is also read here through ReplayFile, so
 * the frame count the player reports can be checked against the file. Other tests cover a
 * recording that was cut short, files that are no playable replay, and options that clash with
 * --replay. The recording run must have ended before its file is read or played.
 */
using System.Globalization;
using PoseMatch.Engine.Replay;

namespace PoseMatch.Desktop.Tests;

/// <summary>A session recorded in the window and played back with --replay is the same run.</summary>
[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    /// <summary>With a fixed frame time, and on the real clock, whose frame times the recording carries.</summary>
    [WindowFact]
    public void A_scripted_level_recorded_with_record_replays_to_the_same_final_picture_and_the_same_reports()
    {
        using var temp = new TempFolder();
        // Both clocks share one temp folder, so each keeps its files under its own name.
        foreach (string clock in new[] { "fixed", "real" })
        {
            Directory.CreateDirectory(temp.File($"{clock}/rec"));
            // Turns analytics on for the recording run only. The playing run's folder gets no such
            // file, yet it must write the same reports.
            File.WriteAllText(temp.File($"{clock}/rec/prefs.json"), "{\"settings.analytics\": \"1\"}");
            // The real clock passes no option at all, and the header must then carry no fixed
            // frame time. The invariant culture keeps the decimal point whatever the machine's
            // language.
            string[] frameTime = clock == "fixed" ? ["--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)] : [];
            GameRun recorded = GameProcess.Run(
                ["--autoplay", "1", "--mute", "--seed", "8", .. frameTime,
                 "--data-dir", temp.File($"{clock}/rec"), "--record", temp.File($"{clock}/run.pmreplay"), "--screenshot", temp.File($"{clock}/recorded.png")],
                WindowEnvironment.ForGame(), temp.Path);
            Assert.True(recorded.ExitCode == 0, $"{clock} clock: exit code {recorded.ExitCode}\n{recorded.Output}");
            ReplayFile replay = ReplayFile.Read(temp.File($"{clock}/run.pmreplay"));
            // A run that exits normally closes its recording; the killed run below shows the
            // opposite.
            Assert.True(replay.Complete);
            Assert.Equal(clock == "fixed", replay.Header.FixedFrameTime != null);

            GameRun played = GameProcess.Run(
                ["--replay", temp.File($"{clock}/run.pmreplay"), "--uncapped", "--mute", "--data-dir", temp.File($"{clock}/play"), "--screenshot", temp.File($"{clock}/played.png")],
                WindowEnvironment.ForGame(), temp.Path);
            Assert.True(played.ExitCode == 0, $"{clock} clock: exit code {played.ExitCode}\n{played.Output}");
            Assert.StartsWith($"PoseMatch {PoseMatch.Engine.Runtime.GameVersion.Text} starting:", played.Output, StringComparison.Ordinal);
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"Replay: {replay.Frames.Count} of {replay.Frames.Count} frames played"), played.Output, StringComparison.Ordinal);

            // Not one pixel may differ: a drift in the simulation, even a small one, would show in
            // the last frame.
            Assert.Equal(0, PngPixels.Differing(new PngPixels(temp.File($"{clock}/recorded.png")), new PngPixels(temp.File($"{clock}/played.png"))));
            foreach (string service in new[] { "progression", "events", "social" })
            {
                string[] first = Reports(temp.File($"{clock}/rec/analytics/{service}.jsonl"));
                // Without this check, two empty files would compare as equal.
                Assert.NotEmpty(first);
                // The order of the reports counts too, not just their content.
                Assert.Equal(first, Reports(temp.File($"{clock}/play/analytics/{service}.jsonl")));
            }
        }
    }

    [WindowFact]
    public void A_recording_cut_off_by_a_kill_keeps_the_frames_played_and_plays_them()
    {
        using var temp = new TempFolder();
        string file = temp.File("killed.pmreplay");
        using (var game = RunningGame.Start(
            ["--scene", "pose", "--hidden", "--mute", "--seed", "3", "--fixed-dt", "0.02", "--data-dir", temp.File("rec"), "--record", file],
            WindowEnvironment.ForGame(), temp.Path))
        {
            // Waiting for this line makes sure the game is well under way before the end of the
            // block stops it, so there are frames to keep.
            game.WaitForOutput("Entity -> Player", GameProcess.Timeout);
        }

        ReplayFile replay = ReplayFile.Read(file);
        // Shows that the game was stopped before it could close the file, which is what this test
        // depends on.
        Assert.False(replay.Complete);
        Assert.NotEmpty(replay.Frames);

        GameRun played = GameProcess.Run(["--replay", file, "--hidden", "--uncapped", "--mute", "--data-dir", temp.File("play")], WindowEnvironment.ForGame(), temp.Path);
        Assert.True(played.ExitCode == 0, $"exit code {played.ExitCode}\n{played.Output}");
        Assert.Contains("the recording was never closed", played.Output, StringComparison.Ordinal);
        // Playback must cover each frame that could be read, so a missing end costs none of them.
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"Replay: {replay.Frames.Count} of {replay.Frames.Count} frames played"), played.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("another kind of file", "is not a replay file")]
    [InlineData("a newer format", "is a replay of format version 9; this game plays versions up to 1")]
    public void A_replay_file_that_cannot_be_played_is_refused_in_one_line_before_anything_is_written(string kind, string message)
    {
        using var temp = new TempFolder();
        // The newer file starts with the letters PMRP, so it is refused for the 9 that follows.
        // The other one is plain text and fails before a version matters.
        File.WriteAllBytes(temp.File("bad.pmreplay"), kind == "a newer format" ? [.. "PMRP"u8, 9, 0, 0, 0, 0, 0] : "a bug report, not a replay"u8.ToArray());

        // With no display either, the message must still be about the file, which shows that it is
        // checked first.
        GameRun run = GameProcess.Run(["--replay", temp.File("bad.pmreplay"), "--data-dir", temp.File("data")], WindowEnvironment.ForGame(display: false), temp.Path);

        Assert.True(run.ExitCode == 2, $"{kind}: exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(temp.File("data")));
    }

    [Theory]
    [InlineData("--seed", "4")]
    [InlineData("--fixed-dt", "0.02")]
    [InlineData("--autoplay", "2")]
    [InlineData("--width", "800")]
    public void Replay_refuses_options_that_its_run_decides(string option, string value)
    {
        // Parsed within the test, with no game started. The replay file named here is never
        // created, so the refusal must come from the options alone.
        var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(["--replay", "run.pmreplay", option, value], TextWriter.Null, error);
        Assert.Equal(DesktopCommandLine.UsageExitCode, outcome.ExitCode);
        Assert.Contains($"--replay brings its own run; leave out {option}", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The lines of an analytics file without their time stamp and session id, which differ from run to run.</summary>
    private static string[] Reports(string path) =>
        [.. File.ReadAllLines(path).Select(l => System.Text.RegularExpressions.Regex.Replace(l, "\"(utc|session)\":\"[^\"]*\",?", ""))];
}
