using System.Globalization;

namespace PoseMatch.Desktop;

/// <summary>
/// What the desktop program says about its own drawing: a hint when the renderer cannot keep up, and at the
/// end how many frames were drawn, how fast, and what the steady frames allocated on the main thread.
/// Timestamps and allocation counts are passed in (the host reads the stopwatch and the GC), so the figures
/// follow from what the caller reports; lines come back as text for the host to log.
/// </summary>
/// <param name="startedTimestamp">When the first frame started, in ticks of <paramref name="ticksPerSecond"/>.</param>
/// <param name="ticksPerSecond">The timestamp source's frequency.</param>
/// <param name="watchSlowDrawing">Off when the run asked for speed or plain drawing itself (uncapped, no
/// antialiasing): the hint would tell it nothing new.</param>
internal sealed class FrameDiagnostics(long startedTimestamp, long ticksPerSecond, bool watchSlowDrawing)
{
    /// <summary>The frame from which allocation and speed are watched: start-up (fonts, first shapes, first layout) is past.</summary>
    public const int SteadyFrom = 60;

    /// <summary>Frames after <see cref="SteadyFrom"/> over which a slow renderer is noticed.</summary>
    public const int SlowCheckFrames = 120;

    /// <summary>Below this share of the target frame rate the renderer counts as slow.</summary>
    private const double SlowShare = 0.8;

    private long steadyAllocated;
    private long steadyStarted;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Counts a drawn frame; returns the slow-renderer hint on the one frame that checks, when it applies.</summary>
    /// <param name="timestamp">Now, after the frame was presented.</param>
    /// <param name="allocatedBytes">Bytes allocated on the main thread so far.</param>
    /// <param name="paused">The frame was drawn paused (at the paused frame rate, so not a measure of the renderer).</param>
    /// <param name="targetFrameRate">The frame cap in force; 0 for none.</param>
    public string? FrameDrawn(long timestamp, long allocatedBytes, bool paused, int targetFrameRate)
    {
        Drawn++;
        if (Drawn == SteadyFrom)
        {
            steadyAllocated = allocatedBytes;
            steadyStarted = timestamp;
            return null;
        }

        if (Drawn != SteadyFrom + SlowCheckFrames || paused || !watchSlowDrawing || targetFrameRate <= 0)
        {
            return null;
        }

        double fps = SlowCheckFrames / Seconds(steadyStarted, timestamp);
        return fps < targetFrameRate * SlowShare
            ? string.Create(CultureInfo.InvariantCulture, $"Drawing at {fps:F0} fps, below the target {targetFrameRate}; --no-msaa turns antialiasing off and may help")
            : null;
    }

    /// <summary>The end-of-run lines: frames and rate, then steady allocation once steady frames were drawn.</summary>
    public IEnumerable<string> Summary(long timestamp, long allocatedBytes)
    {
        double seconds = Seconds(startedTimestamp, timestamp);
        yield return string.Create(CultureInfo.InvariantCulture, $"Drew {Drawn} frames in {seconds:F2} s ({(seconds > 0 ? Drawn / seconds : 0):F1} fps)");
        if (Drawn > SteadyFrom)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"Steady frames {SteadyFrom + 1}..{Drawn} allocated {allocatedBytes - steadyAllocated} bytes on the main thread");
        }
    }

    private double Seconds(long from, long to) => (to - from) / (double)ticksPerSecond;
}
