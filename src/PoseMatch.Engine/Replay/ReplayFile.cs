namespace PoseMatch.Engine.Replay;

/// <summary>
/// A replay read back: its header, its frames and their events. <see cref="Complete"/> is false for a recording that
/// never closed (the run was killed or crashed); <see cref="TornTail"/> says its last frame was cut in the middle and
/// left out. Either way the frames read play as recorded.
/// </summary>
public sealed record ReplayFile(ReplayHeader Header, IReadOnlyList<ReplayFrame> Frames, IReadOnlyList<ReplayEvent> Events, bool Complete, bool TornTail)
{
    /// <summary>The file extension replays are saved with.</summary>
    public const string Extension = ".pmreplay";

    /// <summary>Files larger than this are not replays this game made (a day of play is far less).</summary>
    public const long MaxFileBytes = 512L << 20;

    /// <summary>Reads and checks a replay file.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, a newer format, or damaged.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ReplayFile Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"there is no replay file {path}", path);
        }

        if (info.Length > MaxFileBytes)
        {
            throw new ReplayFormatException($"{path} is {info.Length} bytes, more than any replay this game writes");
        }

        return Decode(File.ReadAllBytes(path), path);
    }

    /// <summary>Reads a replay from its bytes; <paramref name="name"/> names it in the messages.</summary>
    public static ReplayFile Decode(ReadOnlySpan<byte> data, string name = "the replay") => ReplayCodec.Decode(data, name);

    /// <summary>One frame's events.</summary>
    public IEnumerable<ReplayEvent> EventsOf(ReplayFrame frame)
    {
        for (int i = 0; i < frame.EventCount; i++)
        {
            yield return Events[frame.FirstEvent + i];
        }
    }
}
