/*
 * Records a session of one level and one runner run, plays the recording back in a new host and
 * compares the two. Record drives the first host with scripted input while a recorder notes every
 * frame; Play sets up the second from the recording's header and lets the playback drive it. Both
 * end in Finish, which turns the host into report lines and the raw bits of each body, so equal
 * means identical and not merely close. The hosts must run one after the other, because both use
 * the shared key-value store.
 */
using System.Globalization;
using System.Text.Json;
using LibraryBody = Jitter2.Dynamics.RigidBody;
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Application;

namespace PoseMatch.Game.Tests.Replay;

/// <summary>A recorded session played back in a fresh loop is the same session: the same reports, every body in the same place.</summary>
public class ReplayRunTests
{
    /// <summary>
    /// The host, the header and the recorder must all use this one step, or the playback would
    /// simulate different frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(ScriptedInput.Pointer)]
    [InlineData(ScriptedInput.Keys)]
    [InlineData(ScriptedInput.Pad)]
    public void A_level_won_by_the_scripted_player_then_a_runner_run_replays_to_the_same_reports_and_the_same_bodies_bit_for_bit(ScriptedInput input)
    {
        var file = new MemoryStream();
        Session recorded = Record(file, seed: 31, input);
        ReplayFile replay = ReplayFile.Decode(file.ToArray());
        // Depends on Record disposing the recorder before it returns.
        Assert.True(replay.Complete);
        Assert.Equal(recorded.Frames, replay.Frames.Count);

        Session played = Play(replay);

        Assert.Equal(RunnerScene.Name, played.Scene);
        // Shows that the session really reported a finished pose, so that the comparison below is
        // not between two empty lists.
        Assert.Contains(recorded.Reports, r => r.Contains("\"Pose_Match\"", StringComparison.Ordinal));
        Assert.Equal(recorded.Reports, played.Reports);
        Assert.NotEmpty(recorded.Bodies);
        Assert.Equal(recorded.Bodies.Count, played.Bodies.Count);
        for (int i = 0; i < recorded.Bodies.Count; i++)
        {
            // Compared one by one so that a failure names the first differing body and prints both
            // states.
            Assert.True(recorded.Bodies[i] == played.Bodies[i], $"Body {i} differs:\n  {recorded.Bodies[i]}\n  {played.Bodies[i]}");
        }
    }

    private sealed record Session(int Frames, string Scene, List<string> Reports, List<string> Bodies);

    private static HeadlessHost NewHost(int seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = Frame });
        // Sends the reports to files in the host's data folder, where Finish reads them.
        AnalyticsServices.RecordLocally(host.DataFolderPath, AppFixture.Settings, TimeProvider.System);
        ContentScenes.RegisterAll(host.Loop.Scenes);
        return host;
    }

    /// <summary>Plays a level with the scripted player, goes through the menu to the runner by pointer and keys, and steps about.</summary>
    private static Session Record(Stream into, int seed, ScriptedInput input)
    {
        using HeadlessHost host = NewHost(seed);
        // Must come before the header takes its snapshot of the preferences, so that the consent
        // travels with the recording and the playback writes reports too.
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, true);
        var header = new ReplayHeader
        {
            GameVersion = "test",
            Seed = seed,
            FixedFrameTime = Frame,
            Scene = MainScene.Name,
            ScreenWidth = host.Loop.Screen.Width,
            ScreenHeight = host.Loop.Screen.Height,
            SafeArea = host.Loop.Screen.SafeArea,
            Preferences = KeyValueStore.Shared.Snapshot(),
        };
        using var recorder = new ReplayRecorder(header, keepInMemory: false);
        recorder.Attach(new NotClosing(into));
        host.LoadScene(MainScene.Name);
        void Run(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                // The recorder has to see the input before the frame uses it. Every frame of the
                // session goes through here, as a frame run directly would be missing from the
                // recording.
                recorder.BeforeFrame(host.Loop, Frame);
                host.RunFrame(Frame);
            }
        }

        var player = new ScriptedPlayer { ClickRestart = false, Input = input };
        for (int i = 0; player.LevelsFinished == 0; i++)
        {
            // 60 × 60 frames of 1/60 second make one minute.
            Assert.True(i < 60 * 60, "The scripted player did not win the level within a minute");
            // Sets the input that the recorder notes and the frame consumes in the Run that
            // follows.
            player.BeforeFrame(Frame);
            Run();
        }

        // To the menu by its button, then the runner by its key, started with Space, and a few lane steps.
        Rect menu = host.Loop.Scenes.FindNode("MenuButton")!.Get<UIRect>()!.ScreenRect;
        // Down for one frame and up in the next makes a click, and the further frames let the menu
        // scene load.
        host.Pointer.Down(menu.Center);
        Run();
        host.Pointer.Up();
        Run(3);
        Key[] keys = [Key.R, Key.Space, Key.Left, Key.Right, Key.Right, Key.Left, Key.Left, Key.Right];
        // Each key is held for one frame and followed by 40 more, about 0.7 seconds in all, enough
        // for a scene change after R or a lane step to play out.
        foreach (Key k in keys)
        {
            host.KeyDown(k);
            Run();
            host.KeyUp(k);
            Run(40);
        }

        // Closes the recording before the result is taken. The using declaration disposes the
        // recorder again at the end of the method, so a second call must do no harm.
        recorder.Dispose();
        return Finish(host, recorder.Frames);
    }

    private static Session Play(ReplayFile replay)
    {
        using HeadlessHost host = NewHost(replay.Header.Seed);
        // The preferences and the screen are restored before the scene loads, so that it starts
        // from the same values as in the recording.
        foreach (KeyValuePair<string, string> p in replay.Header.Preferences)
        {
            KeyValueStore.Shared.SetString(p.Key, p.Value);
        }

        host.SetScreen(replay.Header.ScreenWidth, replay.Header.ScreenHeight, replay.Header.SafeArea);
        host.LoadScene(replay.Header.Scene);
        var playback = new ReplayPlayback(replay);
        while (!playback.Done)
        {
            // BeforeFrame feeds the recorded input to the loop and returns the time step that
            // frame must run with.
            host.RunFrame(playback.BeforeFrame(host.Loop));
        }

        return Finish(host, playback.Frame);
    }

    private static Session Finish(HeadlessHost host, int frames)
    {
        var reports = new List<string>();
        // Pushes out reports still waiting in memory, since the files are read right after.
        host.Loop.Analytics.Flush();
        foreach (string service in new[] { AnalyticsServices.ProgressionService, AnalyticsServices.EventService, AnalyticsServices.SocialService })
        {
            string path = AnalyticsServices.FilePath(host.DataFolderPath, service);
            // Throws if a service has no file, which fails the test.
            foreach (string line in File.ReadAllLines(path))
            {
                reports.Add(WithoutTimeAndSession(line));
            }
        }

        var bodies = new List<string>();
        // Bodies are taken in the library's own order and later compared by index, so a different
        // order counts as a difference too.
        foreach (LibraryBody b in host.Loop.GetSystem<PhysicsSystem>().World.Library.RigidBodies)
        {
            bodies.Add(Bits(b));
        }

        return new Session(frames, host.Loop.Scenes.ActiveSceneName, reports, bodies);
    }

    /// <summary>
    /// Drops the two properties that differ between any two sessions and joins the rest as name and
    /// value, so a line with "utc", "session" and "level":"A" becomes just "level":"A".
    /// </summary>
    private static string WithoutTimeAndSession(string line)
    {
        using JsonDocument doc = JsonDocument.Parse(line);
        var kept = new List<string>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Name is not ("utc" or "session"))
            {
                kept.Add(p.ToString());
            }
        }

        return string.Join(",", kept);
    }

    /// <summary>
    /// Covers the motion type, position, orientation and linear velocity; the angular velocity is
    /// not compared.
    /// </summary>
    private static string Bits(LibraryBody b) =>
        $"{b.MotionType} p=({Hex(b.Position.X)} {Hex(b.Position.Y)} {Hex(b.Position.Z)}) " +
        $"q=({Hex(b.Orientation.X)} {Hex(b.Orientation.Y)} {Hex(b.Orientation.Z)} {Hex(b.Orientation.W)}) " +
        $"v=({Hex(b.Velocity.X)} {Hex(b.Velocity.Y)} {Hex(b.Velocity.Z)})";

    /// <summary>
    /// Writes the float's bit pattern, so 1 becomes 3f800000. Rounding in decimal text cannot hide
    /// a difference, and 0 and -0 count as different.
    /// </summary>
    private static string Hex(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>Keeps the test's memory stream open when the recorder closes its recording.</summary>
    private sealed class NotClosing(Stream inner) : Stream
    {
        /// <summary>
        /// Dispose is not overridden and the base class knows nothing of the inner stream, so
        /// closing this wrapper leaves that one open. Writing, flushing and asking for length or
        /// position are passed on; the rest throws.
        /// </summary>
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
