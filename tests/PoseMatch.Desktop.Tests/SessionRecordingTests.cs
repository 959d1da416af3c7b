/*
 * Drives a headless host frame by frame to check that a recording switched on in mid-session still
 * holds the input from the first frame. The recorder is handed every frame from the start, and the
 * second toggle ends the replay that is then read back from the host's data folder.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>F9's recording: started during play, it saves the session from its first frame into the data folder's replays.</summary>
public class SessionRecordingTests
{
    [Fact]
    public void F9_during_play_saves_the_whole_session_so_far_and_stops_at_the_second_press()
    {
        using var host = new HeadlessHost();
        var header = new ReplayHeader { GameVersion = "test", Seed = 3, Scene = "pose", ScreenWidth = 540, ScreenHeight = 960, SafeArea = host.Loop.Screen.SafeArea };
        using SessionRecording recording = SessionRecording.Start(header, recordPath: null);
        // The key goes down before BeforeFrame, so the recorder meets it ahead of the frame that
        // RunFrame then plays.
        void Frame(Key key)
        {
            host.KeyDown(key);
            recording.BeforeFrame(host.Loop, 1f / 60f);
            host.RunFrame(1f / 60f);
        }

        Frame(Key.A);
        Frame(Key.B);
        recording.Toggle(host.Loop.Data);
        Assert.True(recording.RecordingOnKey);
        Frame(Key.C);
        recording.Toggle(host.Loop.Data);
        Assert.False(recording.RecordingOnKey);
        Frame(Key.D);

        string[] saved = Directory.GetFiles(Path.Combine(host.DataFolderPath, ReplayIdentity.FolderName), "*" + ReplayFile.Extension);
        ReplayFile replay = ReplayFile.Read(Assert.Single(saved));
        Assert.True(replay.Complete);
        // A and B precede the first toggle, C falls between the two and D follows the second, so
        // three keys in three frames remain.
        Assert.Equal([ReplayEvent.KeyDown(Key.A), ReplayEvent.KeyDown(Key.B), ReplayEvent.KeyDown(Key.C)], replay.AllEvents());
        Assert.Equal(3, replay.Frames.Count);

        // A second recording never writes over the first.
        recording.Toggle(host.Loop.Data);
        recording.Toggle(host.Loop.Data);
        // No extension filter here, so any leftover file beside the two replays would fail too.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(host.DataFolderPath, ReplayIdentity.FolderName)).Length);
    }
}
