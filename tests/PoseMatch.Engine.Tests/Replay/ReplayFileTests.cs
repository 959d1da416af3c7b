/*
 * Records short runs of a headless host with ReplayRecorder and reads them back with ReplayFile,
 * checking that header, events and frame times survive. Recording drives most tests: it queues
 * input, lets the recorder see the frame, then runs it, and returns with the recorder still open
 * so that each test decides whether the run is closed or cut off. Other tests spoil the finished
 * bytes, attach streams late, or feed a decoded replay into a new host through ReplayPlayback.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// A null fixedDt makes a real-clock header, where each frame keeps its own time. The second
    /// preference has letters outside ASCII, so text encoding is tested as well.
    /// </summary>
    private static ReplayHeader Header(float? fixedDt = 1f / 60f) => new()
    {
        GameVersion = "1.2.3",
        Seed = -77,
        FixedFrameTime = fixedDt,
        Scene = "Main",
        ScreenWidth = 540,
        ScreenHeight = 960,
        SafeArea = new Rect(0, 40, 540, 880),
        Levels = "A B C #0123abcd",
        Preferences = [new("analytics.consent", "1"), new("välue", "ünïcode")],
    };

    /// <summary>Records frames with one event of every kind through a host's loop, into a stream that stays open.</summary>
    private static (HeadlessHost Host, ReplayRecorder Recorder) Recording(Stream into, float? fixedDt, int frames)
    {
        // The host starts with the header's screen and safe area, so no screen event is recorded
        // until SetScreen is called.
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, SafeArea = new Rect(0, 40, 540, 880) });
        var recorder = new ReplayRecorder(Header(fixedDt), keepInMemory: false);
        // Nothing is kept in memory, so the stream is attached before the first frame to receive
        // the whole run.
        recorder.Attach(into);
        for (int i = 0; i < frames; i++)
        {
            // On a real clock each frame gets a different time, 0.01, 0.011234, 0.012468 and so
            // on, so a swapped or repeated time would show.
            float dt = fixedDt ?? (0.01f + (i * 0.001234f));
            // The coordinates are ones that rounding or text formatting would spoil: many digits,
            // the smallest positive float and negative zero. The ones that add i tell the frames
            // apart.
            host.Loop.Input.QueuePointerDown(new Vec2(10.123457f + i, 20.5f));
            host.Loop.Input.QueuePointerMove(new Vec2(float.Epsilon, -0f));
            host.Loop.Input.QueuePointerUp(new Vec2(539.99994f, 0.1f));
            host.Loop.Input.QueueKeyDown(Key.Z);
            host.Loop.Input.QueueKeyUp(Key.GamepadStart);
            host.Loop.Input.QueueAxis(PadAxis.LeftStickY, -0.75f + i);
            // Only the second frame gets these extra events. The pause is noted and lifted again,
            // so playback does not end up paused.
            if (i == 1)
            {
                recorder.NotePause(true);
                recorder.NotePause(false);
                host.SetScreen(960, 540);
            }

            // The recorder must see the frame after its input is queued and before it runs, since
            // running the frame consumes the queue.
            recorder.BeforeFrame(host.Loop, dt);
            host.RunFrame(dt);
        }

        // The recorder is handed back open. Disposing it writes the end record, which the tests of
        // interrupted runs must avoid.
        return (host, recorder);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(null)]
    public void A_recording_reads_back_with_its_header_every_event_bit_for_bit_and_each_frame_time_of_a_real_clock(float? fixedDt)
    {
        var stream = new MemoryStream();
        (HeadlessHost host, ReplayRecorder recorder) = Recording(stream, fixedDt, 3);
        // Closing the recorder is what makes replay.Complete true below. A MemoryStream still
        // gives its bytes through ToArray after it is closed.
        recorder.Dispose();
        host.Dispose();

        ReplayFile replay = ReplayFile.Decode(stream.ToArray());

        // Preferences are emptied on both sides and compared on the next line, because record
        // equality does not look inside a collection element by element.
        Assert.Equal(Header(fixedDt) with { Preferences = [] }, replay.Header with { Preferences = [] });
        Assert.Equal(Header(fixedDt).Preferences, replay.Header.Preferences);
        Assert.True(replay.Complete);
        Assert.Equal(3, replay.Frames.Count);
        List<ReplayEvent> second = [.. replay.EventsOf(replay.Frames[1])];
        // Pauses and the screen change come first although they were noted after the input was
        // queued. With i = 1 the pointer goes down at 10.123457 + 1 and the axis is -0.75 + 1 =
        // 0.25.
        Assert.Equal(
            [
                ReplayEvent.Paused(true),
                ReplayEvent.Paused(false),
                ReplayEvent.Screen(960, 540, new Rect(0, 0, 960, 540)),
                ReplayEvent.Pointer(PointerEventKind.Down, new Vec2(11.123457f, 20.5f)),
                ReplayEvent.Pointer(PointerEventKind.Move, new Vec2(float.Epsilon, -0f)),
                ReplayEvent.Pointer(PointerEventKind.Up, new Vec2(539.99994f, 0.1f)),
                ReplayEvent.KeyDown(Key.Z),
                ReplayEvent.KeyUp(Key.GamepadStart),
                ReplayEvent.OfAxis(PadAxis.LeftStickY, 0.25f),
            ],
            second);
        // Negative zero equals zero in an ordinary comparison, so only the bits show that the sign
        // survived. Index 4 is the pointer move.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(second[4].Position.Y));
        // Six input events and nothing else: the pauses and the screen change belong to the second
        // frame alone.
        Assert.Equal(6, replay.EventsOf(replay.Frames[2]).Count());

        // An axis is queued clamped: the third frame's 1.25 was recorded as full tilt.
        Assert.Equal(1f, replay.EventsOf(replay.Frames[2]).Last().Position.X);
        for (int i = 0; i < 3; i++)
        {
            // With a fixed frame time the header holds the value and the frames read back as 0.
            Assert.Equal(fixedDt == null ? 0.01f + (i * 0.001234f) : 0f, replay.Frames[i].FrameTime);
        }
    }

    [Fact]
    public void A_recording_killed_mid_run_reads_back_up_to_its_last_flushed_frame_and_a_torn_last_frame_is_left_out()
    {
        using var folder = new TempDir();
        string path = Path.Combine(folder.Path, "run" + ReplayFile.Extension);
        var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        (HeadlessHost host, ReplayRecorder recorder) = Recording(file, null, 5);
        using (host)
        {
            // The recorder is never closed, as in a process that was killed: only what each frame flushed is there.
            ReplayFile killed = ReplayFile.Read(path);
            Assert.False(killed.Complete);
            Assert.False(killed.TornTail);
            Assert.Equal(5, killed.Frames.Count);

            // A kill in the middle of writing the fifth frame leaves part of it behind.
            byte[] whole = File.ReadAllBytes(path);
            // Recording gives the same bytes for the same arguments, so the length of a four-frame
            // run is where the fifth frame starts in the longer one. Its recorder stays open until
            // the end, as an end record would add to that length.
            var four = new MemoryStream();
            (HeadlessHost shorter, ReplayRecorder fourFrames) = Recording(four, null, 4);
            shorter.Dispose();
            // Twelve bytes past that point lie inside the fifth frame's record.
            ReplayFile cut = ReplayFile.Decode(whole.AsSpan(0, (int)four.Length + 12));
            Assert.True(cut.TornTail);
            Assert.Equal(4, cut.Frames.Count);
            // The events that remain must be exactly the first ones of the full run, with none
            // taken from the torn frame.
            Assert.Equal(killed.AllEvents().Take(cut.AllEvents().Count), cut.AllEvents());
            // The recorder on this stream is never disposed, so the file is closed here, before
            // the folder is deleted.
            file.Dispose();
            fourFrames.Dispose();
        }
    }

    /// <summary>
    /// Each row spoils a good recording in one place and gives part of the expected message. Byte 4
    /// is the format version. The last five bytes are the end record, so the stray byte goes in
    /// just before it, and the byte four from the end belongs to its frame count, which is 3 in
    /// this recording. Flipping with ^ changes the byte whatever it held.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "a newer format", b => With(b, 4, 2), "format version 2; this game plays versions up to 1" },
        { "another kind of file", _ => "{\"not\": \"a replay\"}"u8.ToArray(), "is not a replay file" },
        { "an empty file", _ => [], "is not a replay file" },
        { "a flipped bit in the header", b => With(b, 12, (byte)(b[12] ^ 0x10)), "header does not match its checksum" },
        { "a flipped bit in a frame", b => With(b, b.Length - 30, (byte)(b[b.Length - 30] ^ 0x01)), "does not match its checksum" },
        { "a stray byte between frames", b => [.. b[..^5], 0x00, .. b[^5..]], "does not start with a frame mark" },
        { "an end record that counts wrong", b => With(b, b.Length - 4, 9), "end record does not close" },
        { "bytes after the end", b => [.. b, (byte)'F'], "end record does not close" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_newer_replay_is_refused_with_a_message_that_says_what_is_wrong(string damage, Func<byte[], byte[]> spoil, string message)
    {
        var stream = new MemoryStream();
        (HeadlessHost host, ReplayRecorder recorder) = Recording(stream, 1f / 60f, 3);
        recorder.Dispose();
        host.Dispose();

        // The rows rely on a closed recording, so the recorder is disposed before the bytes are
        // spoiled.
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(spoil(stream.ToArray()), "run.pmreplay"));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("run.pmreplay", ex.Message, StringComparison.Ordinal);
        Assert.NotEmpty(damage);
    }

    [Fact]
    public void A_stream_attached_during_play_gets_the_run_from_its_start()
    {
        using var host = new HeadlessHost();
        // The safe area is the full screen to match a default host. Otherwise a screen event would
        // join the two key events expected below.
        using var recorder = new ReplayRecorder(Header() with { SafeArea = new Rect(0, 0, 540, 960) }, keepInMemory: true);
        host.Loop.Input.QueueKeyDown(Key.A);
        recorder.BeforeFrame(host.Loop, 1f / 60f);
        host.RunFrames(1);

        var late = new MemoryStream();
        // The first frame has already run, so its key press can reach this stream only from the
        // recorder's memory.
        recorder.Attach(late);
        host.Loop.Input.QueueKeyUp(Key.A);
        recorder.BeforeFrame(host.Loop, 1f / 60f);
        host.RunFrames(1);
        // Detaching writes the end record to this stream, which is why the replay reads as
        // complete while the recorder is still in use.
        recorder.Detach(late);

        ReplayFile replay = ReplayFile.Decode(late.ToArray());
        Assert.True(replay.Complete);
        Assert.Equal([ReplayEvent.KeyDown(Key.A), ReplayEvent.KeyUp(Key.A)], replay.AllEvents());
    }

    /// <summary>A long session's memory spans many blocks: a stream attached late still gets every byte, in order.</summary>
    [Fact]
    public void A_stream_attached_after_a_long_run_gets_the_same_bytes_as_one_attached_at_its_start()
    {
        using var host = new HeadlessHost();
        using var recorder = new ReplayRecorder(Header() with { SafeArea = new Rect(0, 0, 540, 960) }, keepInMemory: true);
        var early = new MemoryStream();
        recorder.Attach(early);
        for (int i = 0; i < 20_000; i++)
        {
            host.Loop.Input.QueuePointerMove(new Vec2(i * 0.37f, 960f - (i % 960)));
            recorder.BeforeFrame(host.Loop, 1f / 60f);
            host.RunFrame(1f / 60f);
        }

        var late = new MemoryStream();
        // No frame runs between attaching and detaching, so all of these bytes come from memory.
        // Both streams are detached after the same frame, which makes their end records equal too.
        recorder.Attach(late);
        recorder.Detach(late);
        recorder.Detach(early);

        byte[] whole = early.ToArray();
        // Guards the test itself: if records shrank so that the run fell to 262144 bytes or less,
        // the comparison might no longer cross several blocks.
        Assert.True(whole.Length > 4 * 64 * 1024, $"the run is {whole.Length} bytes, too short to span several blocks");
        Assert.Equal(whole, late.ToArray());
        Assert.Equal(20_000, ReplayFile.Decode(whole).Frames.Count);
    }

    [Fact]
    public void Playback_queues_the_recorded_input_and_screen_into_a_loop_as_the_devices_did()
    {
        var stream = new MemoryStream();
        (HeadlessHost recorded, ReplayRecorder recorder) = Recording(stream, null, 3);
        recorder.Dispose();
        recorded.Dispose();
        var playback = new ReplayPlayback(ReplayFile.Decode(stream.ToArray()));

        using var host = new HeadlessHost();
        // BeforeFrame queues the recorded input and returns the recorded time, so it has to be
        // called before RunFrame and its result passed on.
        float dt = playback.BeforeFrame(host.Loop);
        host.RunFrame(dt);
        Assert.Equal(0.01f, dt);
        // Key Z is pressed in each frame and never released, and the last pointer event of the
        // frame is the one at this position.
        Assert.True(host.Loop.Input.IsKeyDown(Key.Z));
        Assert.Equal(new Vec2(539.99994f, 0.1f), host.Loop.Input.PointerPosition);

        host.RunFrame(playback.BeforeFrame(host.Loop));
        // The second frame turned the screen and held a pause followed by a resume, so the loop
        // must come out running.
        Assert.Equal((960, 540), (host.Loop.Screen.Width, host.Loop.Screen.Height));
        Assert.False(host.Loop.IsPaused);
        host.RunFrame(playback.BeforeFrame(host.Loop));
        Assert.True(playback.Done);
        // After the third and last frame there is nothing left to play, and asking for more is an
        // error rather than an empty frame.
        Assert.Throws<InvalidOperationException>(() => playback.BeforeFrame(host.Loop));
    }

    /// <summary>
    /// Works on a copy, so the array passed in keeps its bytes.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        byte[] copy = [.. b];
        copy[at] = value;
        return copy;
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("posematch-replay-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
