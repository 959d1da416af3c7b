using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// The values a replay may hold. A file is data from anywhere: every number in it is checked against these before
/// anything is built from it, and one outside them refuses the whole file. A host passes the limits it puts on the
/// same values when a person gives them (the desktop's window sizes and frame times), so a replay can ask for no run
/// its command line would refuse.
/// </summary>
public sealed record ReplayLimits
{
    /// <summary>The engine's own bounds, for a host that sets none.</summary>
    public static ReplayLimits Engine { get; } = new();

    public int MinScreenWidth { get; init; } = 1;

    public int MaxScreenWidth { get; init; } = 16384;

    public int MinScreenHeight { get; init; } = 1;

    public int MaxScreenHeight { get; init; } = 16384;

    /// <summary>Shortest fixed frame time a header may name, in seconds (0 in the file means none, a real clock).</summary>
    public float MinFixedFrameTime { get; init; } = 0.0001f;

    /// <summary>Longest frame time, fixed or recorded, in seconds: no loop runs a longer frame.</summary>
    public float MaxFrameTime { get; init; } = Time.MaxFrameTime;

    /// <summary>
    /// Events one frame may hold. A frame's input is what the devices queued between two frames: a few pointer moves
    /// and keys, a pause, a resize. Far more is not a recording.
    /// </summary>
    public int MaxEventsPerFrame { get; init; } = 1024;

    /// <summary>Frames one file may hold: 77 hours at 60 frames a second. Each costs 12 bytes held while it plays.</summary>
    public int MaxFrames { get; init; } = 1 << 24;

    /// <summary>How far outside the screen a pointer position may lie, in pixels (a drag goes on beyond the window).</summary>
    public float MaxPointerReach { get; init; } = 1 << 20;
}
