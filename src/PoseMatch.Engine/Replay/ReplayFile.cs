using System.Collections;
using System.Globalization;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// A replay read back: its header, its frames and their events. <see cref="Complete"/> is false for a recording that
/// never closed (the run was killed or crashed); <see cref="TornTail"/> says its last frame was cut in the middle and
/// left out. Either way the frames read play as recorded.
/// <para>
/// The events are kept as the file holds them, in the file's own bytes, and read out frame by frame as they play
/// (<see cref="EventsOf"/>): what a replay holds in memory is its file and 12 bytes a frame, whatever it holds.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The file extension replays are saved with.</summary>
    public const string Extension = ".pmreplay";

    /// <summary>Files larger than this are not replays this game made (a day of play is far less).</summary>
    public const long MaxFileBytes = 512L << 20;

    private readonly byte[] data;

    internal ReplayFile(ReplayHeader header, List<ReplayFrame> frames, byte[] data, long eventCount, bool complete, bool tornTail)
    {
        Header = header;
        Frames = frames;
        this.data = data;
        EventCount = eventCount;
        Complete = complete;
        TornTail = tornTail;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>Events in all the frames.</summary>
    public long EventCount { get; }

    /// <summary>Whether the recording was closed with its end record.</summary>
    public bool Complete { get; }

    /// <summary>Whether its last frame was cut in the middle (and left out).</summary>
    public bool TornTail { get; }

    /// <summary>Reads and checks a replay file (a link is followed, but what it names must be a plain file).</summary>
    /// <param name="path">The file.</param>
    /// <param name="limits">What its values may be; null for the engine's own bounds.</param>
    /// <exception cref="ReplayFormatException">Not a replay, a newer format, damaged, or holding values outside the limits.</exception>
    /// <exception cref="IOException">The file cannot be read, or it is not a plain file (a pipe, a device).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static ReplayFile Read(string path, ReplayLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadAllBytes(path, (int)MaxFileBytes, followLink: true);
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException($"there is no replay file {path}", path);
        }
        catch (IOException ex) when (ex.Message.Contains("is larger than", StringComparison.Ordinal))
        {
            throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture, $"{path} is more than {MaxFileBytes} bytes, more than any replay this game writes"));
        }

        return Decode(bytes, path, limits);
    }

    /// <summary>Reads a replay from its bytes, which it keeps (do not change them); <paramref name="name"/> names it in the messages.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, a newer format, damaged, or holding values outside the limits.</exception>
    public static ReplayFile Decode(byte[] data, string name = "the replay", ReplayLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ReplayCodec.Decode(data, name, limits ?? ReplayLimits.Engine);
    }

    /// <inheritdoc cref="Decode(byte[], string, ReplayLimits?)"/>
    public static ReplayFile Decode(ReadOnlySpan<byte> data, string name = "the replay", ReplayLimits? limits = null) =>
        ReplayCodec.Decode(data.ToArray(), name, limits ?? ReplayLimits.Engine);

    /// <summary>One frame's events, read out of the file as they are enumerated (nothing is allocated).</summary>
    public FrameEvents EventsOf(ReplayFrame frame) => new(data, frame.EventsAt, frame.EventCount);

    /// <summary>Every event of every frame, in order, as one list: for checks and tools, not for playing.</summary>
    public List<ReplayEvent> AllEvents()
    {
        var all = new List<ReplayEvent>((int)Math.Min(EventCount, int.MaxValue));
        foreach (ReplayFrame frame in Frames)
        {
            foreach (ReplayEvent e in EventsOf(frame))
            {
                all.Add(e);
            }
        }

        return all;
    }

    /// <summary>A frame's events in the file's bytes; enumerate with foreach (a struct enumerator).</summary>
    public readonly struct FrameEvents : IEnumerable<ReplayEvent>
    {
        private readonly byte[] data;
        private readonly int at;

        internal FrameEvents(byte[] data, int at, int count)
        {
            this.data = data;
            this.at = at;
            Count = count;
        }

        public int Count { get; }

        public Enumerator GetEnumerator() => new(data, at, Count);

        IEnumerator<ReplayEvent> IEnumerable<ReplayEvent>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<ReplayEvent>
        {
            private readonly byte[] data;
            private readonly int first;
            private readonly int count;
            private int at;
            private int read;

            internal Enumerator(byte[] data, int at, int count)
            {
                this.data = data;
                first = at;
                this.at = at;
                this.count = count;
            }

            public ReplayEvent Current { get; private set; }

            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (read >= count)
                {
                    return false;
                }

                Current = ReplayCodec.ReadEvent(data, ref at);
                read++;
                return true;
            }

            public void Reset()
            {
                at = first;
                read = 0;
            }

            public readonly void Dispose()
            {
            }
        }
    }
}
