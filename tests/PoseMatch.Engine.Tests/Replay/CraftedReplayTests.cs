/*
 * Builds replay files byte by byte through ReplayCodec, so that they can hold values a recorder
 * would not write, and checks what ReplayFile makes of them. The File helper joins a header, one
 * record per event list and an end record. The refusal cases change one value of a valid header or
 * add one bad event, and expect a ReplayFormatException that names it. The other tests measure the
 * bytes allocated while decoding and playing, and check which paths ReplayFile.Read will open.
 */
using System.Runtime.InteropServices;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Replay;

namespace PoseMatch.Engine.Tests.Replay;

/// <summary>Replays made by hand to hurt: every value is checked before anything is built from it, and memory stays near the file's size.</summary>
public class CraftedReplayTests
{
    /// <summary>
    /// A header that decodes without complaint. Cases change it with a with-expression, so the
    /// refusal can only come from the value they changed.
    /// </summary>
    private static readonly ReplayHeader Sound = new()
    {
        GameVersion = "1.0",
        Seed = 11,
        FixedFrameTime = 1f / 60f,
        Scene = "pose",
        ScreenWidth = 540,
        ScreenHeight = 960,
        SafeArea = new Rect(0, 0, 540, 960),
        Levels = "A",
    };

    /// <summary>A file of the header and one frame per event list, closed.</summary>
    private static byte[] File(ReplayHeader header, params List<ReplayEvent>[] frames)
    {
        // Inside this class the name File means this method, which is why the tests below write
        // System.IO.File in full.
        var file = new MemoryStream();
        file.Write(ReplayCodec.EncodeHeader(header));
        // Both buffers serve all the frames, so a record has to be copied into the file before the
        // next one is encoded over it.
        var record = new ReplayCodec.ByteBuffer(64);
        var payload = new ReplayCodec.ByteBuffer(64);
        foreach (List<ReplayEvent> events in frames)
        {
            // A frame carries its own time only when the header has no fixed one. The two must
            // agree, or the reader would look for the events at the wrong place.
            ReplayCodec.EncodeFrame(record, header.FixedFrameTime == null, 1f / 60f, events, payload);
            file.Write(record.Span);
        }

        // The end record holds the number of frames, which must match what was written for the
        // file to count as closed.
        file.Write(ReplayCodec.EncodeEnd(frames.Length));
        return file.ToArray();
    }

    /// <summary>
    /// Returns a whole frame's event list, not a single event, so it can be passed directly as one
    /// of File's frames.
    /// </summary>
    private static List<ReplayEvent> Screen(int w, int h, Rect safe) => [ReplayEvent.Screen(w, h, safe)];

    /// <summary>
    /// Each row holds a label, the crafted bytes and the part of the message that must name the bad
    /// value. Frames are counted from 1: the 0x0 screen event follows an empty frame, so it is
    /// reported in frame 2. The safe area at x = 10 is 540 wide and ends at 550, past the 540 pixel
    /// screen. The row of 1025 events is one over the limit.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a 0x0 header", File(Sound with { ScreenWidth = 0, ScreenHeight = 0 }), "its header's screen of 0x0 pixels" },
        { "a header of int.MaxValue square", File(Sound with { ScreenWidth = int.MaxValue, ScreenHeight = int.MaxValue }), "screen of 2147483647x2147483647 pixels" },
        { "a header one pixel too wide", File(Sound with { ScreenWidth = 16385 }), "screen of 16385x960 pixels, outside 1x1 to 16384x16384" },
        { "a NaN safe area in the header", File(Sound with { SafeArea = new Rect(float.NaN, 0, 540, 960) }), "its header's safe area NaN,0,540,960" },
        { "a safe area past the header's screen", File(Sound with { SafeArea = new Rect(10, 0, 540, 960) }), "does not lie inside its 540x960 screen" },
        { "an empty safe area", File(Sound with { SafeArea = new Rect(0, 0, 0, 960) }), "safe area 0,0,0,960" },
        { "a fixed frame time of a nanosecond", File(Sound with { FixedFrameTime = 1e-9f }), "frame time 1E-09 s is not between" },
        { "a fixed frame time of an hour", File(Sound with { FixedFrameTime = 3600f }), "frame time 3600 s is not between" },
        { "a 0x0 screen event", File(Sound, [], Screen(0, 0, new Rect(0, 0, 1, 1))), "frame 2 has a screen of 0x0 pixels" },
        { "a screen event of int.MaxValue square", File(Sound, Screen(int.MaxValue, int.MaxValue, new Rect(0, 0, 540, 960))), "frame 1 has a screen of 2147483647x2147483647" },
        { "a NaN safe area event", File(Sound, Screen(540, 960, new Rect(0, 0, float.NaN, 960))), "frame 1 has a safe area 0,0,NaN,960" },
        { "an infinite safe area event", File(Sound, Screen(540, 960, new Rect(0, 0, float.PositiveInfinity, 960))), "frame 1 has a safe area" },
        { "a NaN pointer", File(Sound, [ReplayEvent.Pointer(PointerEventKind.Down, new Vec2(float.NaN, 3))]), "frame 1 has a pointer at (NaN, 3)" },
        { "a pointer a billion pixels away", File(Sound, [ReplayEvent.Pointer(PointerEventKind.Move, new Vec2(1e9f, 3))]), "frame 1 has a pointer at" },
        { "too many events in one frame", File(Sound, [.. Enumerable.Repeat(ReplayEvent.Paused(true), 1025)]), "frame 1 holds 1025 events, more than the 1024" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_no_run_could_have_refuses_the_whole_file_naming_the_value(string craft, byte[] file, string message)
    {
        // The file name given to Decode is what the message must start with. The craft label only
        // tells the rows apart in the test results.
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(file, "crafted.pmreplay"));
        Assert.StartsWith("crafted.pmreplay is damaged: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // The message has to stay on one line even though it quotes values out of the file.
        Assert.DoesNotContain('\n', ex.Message);
        Assert.NotEmpty(craft);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.001f)]
    [InlineData(0.5f)]
    public void A_recorded_frame_time_outside_what_a_frame_runs_is_refused(float frameTime)
    {
        // Put together by hand because File writes 1/60 s for each frame, and the frame time is
        // what this test varies.
        var file = new MemoryStream();
        // Without a fixed frame time in the header, the reader takes the time from each frame's
        // record.
        var real = Sound with { FixedFrameTime = null };
        file.Write(ReplayCodec.EncodeHeader(real));
        var record = new ReplayCodec.ByteBuffer(64);
        ReplayCodec.EncodeFrame(record, withFrameTime: true, frameTime, [], new ReplayCodec.ByteBuffer(64));
        file.Write(record.Span);

        // No end record was written, but a missing one only leaves a replay incomplete, so the
        // exception must come from the frame time. The message check pins that down.
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(file.ToArray()));
        Assert.Contains("frame 1 has a frame time of", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_host_s_own_limits_hold_and_values_at_their_edges_play()
    {
        // A host can pass limits tighter than the default ones: here at least 64 pixels a side and
        // at most 3 frames.
        var desk = new ReplayLimits { MinScreenWidth = 64, MaxScreenWidth = 16384, MinScreenHeight = 64, MaxScreenHeight = 16384, MaxFrames = 3 };
        // Both screens sit exactly on the limits, one tall and one wide. The event's safe area is
        // the last pixel of its screen: 16383 + 1 = 16384 and 63 + 1 = 64, so it still lies
        // inside.
        byte[] edges = File(Sound with { ScreenWidth = 64, ScreenHeight = 16384, SafeArea = new Rect(0, 0, 64, 16384) }, Screen(16384, 64, new Rect(16383, 63, 1, 1)), []);
        ReplayFile played = ReplayFile.Decode(edges, limits: desk);
        Assert.Equal((64, 16384), (played.Header.ScreenWidth, played.Header.ScreenHeight));
        Assert.Equal([ReplayEvent.Screen(16384, 64, new Rect(16383, 63, 1, 1))], played.AllEvents());

        // One pixel below the minimum width, and below that four frames where three are allowed.
        var small = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(File(Sound with { ScreenWidth = 63 }), limits: desk));
        Assert.Contains("screen of 63x960 pixels, outside 64x64 to 16384x16384", small.Message, StringComparison.Ordinal);
        var many = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(File(Sound, [], [], [], []), limits: desk));
        Assert.Contains("holds more than 3 frames", many.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The numbers are frames and events per frame: a million pauses, a hundred thousand empty
    /// frames and two hundred thousand pointer moves.
    /// </summary>
    public static TheoryData<string, int, int> Floods => new()
    {
        { "pause events, a byte each", 1000, 1000 },
        { "empty frames, seven bytes each", 100_000, 0 },
        { "pointer moves", 2000, 100 },
    };

    /// <summary>Each byte of a flood of pauses once became a 40-byte event in a list that doubled as it grew.</summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public void Reading_a_flood_of_events_or_frames_takes_less_than_twice_the_file_s_size(string flood, int frames, int eventsPerFrame)
    {
        // The event is chosen by the start of the row's label, so renaming the pointer row would
        // turn it into a second flood of pauses.
        ReplayEvent one = flood.StartsWith("pointer", StringComparison.Ordinal) ? ReplayEvent.Pointer(PointerEventKind.Move, new Vec2(1, 2)) : ReplayEvent.Paused(true);
        List<ReplayEvent> events = [.. Enumerable.Repeat(one, eventsPerFrame)];
        byte[] file = File(Sound, [.. Enumerable.Repeat(events, frames)]);

        // The counter adds up what this thread allocates and does not drop when garbage is
        // collected, so lists outgrown and thrown away count too. The file is built before the
        // first reading to keep its cost out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFile replay = ReplayFile.Decode(file);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((long)frames * eventsPerFrame, replay.EventCount);
        // The 4096 bytes cover small fixed costs. A million one-byte pauses may take about 2 MB,
        // where a list of 40-byte events would need 40 MB.
        Assert.True(taken < (2 * file.Length) + 4096, $"{flood}: reading {file.Length} bytes took {taken}");
        // The empty frames have no last event, so the default makes this hold for them; for the
        // other rows it shows that the last frame decodes.
        Assert.Equal(one, replay.EventsOf(replay.Frames[^1]).LastOrDefault(one));
    }

    [Fact]
    public void Playing_a_frame_reads_its_events_out_of_the_file_without_allocating()
    {
        byte[] file = File(Sound, [ReplayEvent.KeyDown(Key.A), ReplayEvent.Pointer(PointerEventKind.Down, new Vec2(3, 4)), ReplayEvent.Paused(false)]);
        ReplayFile replay = ReplayFile.Decode(file);
        int seen = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop body only adds numbers, so a rise in the counter would come from the
        // enumeration, such as an enumerator put on the heap.
        foreach (ReplayEvent e in replay.EventsOf(replay.Frames[0]))
        {
            seen += (int)e.Kind;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal((int)ReplayEventKind.KeyDown + (int)ReplayEventKind.PointerDown + (int)ReplayEventKind.Resume, seen);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_replay_path_that_names_no_plain_file_is_refused_without_reading_it(string what)
    {
        // Device files and mkfifo are needed here, so on other systems the test returns early and
        // passes.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string folder = Directory.CreateTempSubdirectory("posematch-crafted-").FullName;
        try
        {
            string path = what switch
            {
                "/dev/zero" => "/dev/zero",
                "fifo" => Path.Combine(folder, "run.pmreplay"),
                _ => Path.Combine(folder, "link.pmreplay"),
            };
            if (what == "fifo")
            {
                // The mode is octal 0600, read and write for the owner; mkfifo returns 0 when it
                // succeeds.
                Assert.Equal(0, MakeFifo(path, 0x180));
            }
            else if (what != "/dev/zero")
            {
                System.IO.File.CreateSymbolicLink(path, "/dev/zero");
            }

            // The refusal must come before any read: /dev/zero never ends, and opening a fifo for
            // reading normally waits for a writer, so this would hang instead of failing.
            var ex = Assert.Throws<IOException>(() => ReplayFile.Read(path));
            Assert.Contains("is not a plain file", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_replay_named_through_a_link_to_a_plain_file_plays()
    {
        string folder = Directory.CreateTempSubdirectory("posematch-crafted-").FullName;
        try
        {
            string real = Path.Combine(folder, "real.pmreplay");
            // The list is spelled out because a bare [] would be taken as the whole frames array
            // and give a file of no frames, where Assert.Single expects one.
            System.IO.File.WriteAllBytes(real, File(Sound, new List<ReplayEvent>()));
            string link = Path.Combine(folder, "link.pmreplay");
            System.IO.File.CreateSymbolicLink(link, real);
            Assert.Single(ReplayFile.Read(link).Frames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
