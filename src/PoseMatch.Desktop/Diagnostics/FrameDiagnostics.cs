using System.Globalization;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>What the process has done by the end of a frame: when it was presented, and the collector's totals.</summary>
/// <param name="Timestamp">Now, after the frame was presented, in the diagnostics' ticks.</param>
/// <param name="AllocatedBytes">Bytes allocated so far on all threads.</param>
/// <param name="Gen0">Collections of generation 0 so far (each gen-1 or gen-2 collection counts here too).</param>
/// <param name="Gen1">Collections of generation 1 so far.</param>
/// <param name="Gen2">Collections of generation 2 so far.</param>
/// <param name="CpuTime">The process's CPU time so far, all threads, user and system.</param>
internal readonly record struct FrameSample(long Timestamp, long AllocatedBytes, int Gen0, int Gen1, int Gen2, TimeSpan CpuTime = default);

/// <summary>
/// What the desktop program says about its own drawing: a hint when the renderer cannot keep up, with --stats a
/// line each second (frame rate, frame time p50/p99, allocation, CPU seconds per second), and at the end how many
/// frames were drawn, how fast, with how much CPU, what the steady frames allocated on all threads, the collections they saw and the longest frame.
/// Figures come in as <see cref="FrameSample"/>s (the host reads the stopwatch and the collector), and what the
/// host's own reporting allocated is handed back through <see cref="ReportingAllocated"/> and left out, so a
/// steady game that allocates nothing reads 0. Lines come back as text for the host to log.
/// </summary>
/// <param name="startedTimestamp">When the first frame started, in ticks of <paramref name="ticksPerSecond"/>.</param>
/// <param name="ticksPerSecond">The timestamp source's frequency.</param>
/// <param name="watchSlowDrawing">Off when the run asked for speed or plain drawing itself (uncapped, no
/// antialiasing): the hint would tell it nothing new.</param>
/// <param name="statsEverySecond">Whether <see cref="StatsLine"/> gives a line each second (--stats).</param>
/// <param name="startedCpu">The process's CPU time when the first frame started.</param>
internal sealed class FrameDiagnostics(long startedTimestamp, long ticksPerSecond, bool watchSlowDrawing, bool statsEverySecond = false, TimeSpan startedCpu = default)
{
    /// <summary>The frame from which allocation and speed are watched: start-up (fonts, first shapes, first layout) is past.</summary>
    public const int SteadyFrom = 60;

    /// <summary>Frames after <see cref="SteadyFrom"/> over which a slow renderer is noticed.</summary>
    public const int SlowCheckFrames = 120;

    /// <summary>Below this share of the target frame rate the renderer counts as slow.</summary>
    private const double SlowShare = 0.8;

    /// <summary>Frame times are counted in buckets this wide (milliseconds); the last bucket holds everything longer.</summary>
    private const double BucketMs = 0.1;

    private readonly long started = startedTimestamp;
    private readonly int[] buckets = new int[1000];
    private FrameSample steady;
    private FrameSample window;
    private long lastTimestamp = startedTimestamp;
    private long steadyReporting;
    private long windowReporting;
    private int windowFrames;
    private long longestTicks;
    private long longestFrame;

    /// <summary>Frames drawn so far.</summary>
    public long Drawn { get; private set; }

    /// <summary>Counts a drawn frame; returns the slow-renderer hint on the one frame that checks, when it applies.</summary>
    /// <param name="sample">The process after the frame was presented.</param>
    /// <param name="paused">The frame was drawn paused (at the paused frame rate, so not a measure of the renderer).</param>
    /// <param name="targetFrameRate">The frame cap in force; 0 for none.</param>
    public string? FrameDrawn(in FrameSample sample, bool paused, int targetFrameRate)
    {
        Drawn++;
        long ticks = sample.Timestamp - lastTimestamp;
        lastTimestamp = sample.Timestamp;
        if (Drawn == 1)
        {
            window = sample;
        }
        else
        {
            Count(ticks);
        }

        if (Drawn == SteadyFrom)
        {
            steady = sample;
            steadyReporting = 0;
            return null;
        }

        if (Drawn > SteadyFrom && ticks > longestTicks)
        {
            longestTicks = ticks;
            longestFrame = Drawn;
        }

        if (Drawn != SteadyFrom + SlowCheckFrames || paused || !watchSlowDrawing || targetFrameRate <= 0)
        {
            return null;
        }

        double fps = SlowCheckFrames / Seconds(steady.Timestamp, sample.Timestamp);
        return fps < targetFrameRate * SlowShare
            ? string.Create(CultureInfo.InvariantCulture, $"Drawing at {fps:F0} fps, below the target {targetFrameRate}; --no-msaa turns antialiasing off and may help")
            : null;
    }

    /// <summary>
    /// With --stats, once a second has passed since the last line (or the first frame): frames per second,
    /// the p50 and p99 frame times of that second, what it allocated, and the process's CPU seconds per second
    /// (all threads: above 1 is more than one core). Null otherwise.
    /// </summary>
    public string? StatsLine(in FrameSample sample)
    {
        if (!statsEverySecond || Drawn < 2 || sample.Timestamp - window.Timestamp < ticksPerSecond)
        {
            return null;
        }

        double seconds = Seconds(window.Timestamp, sample.Timestamp);
        long allocated = sample.AllocatedBytes - window.AllocatedBytes - windowReporting;
        string line = string.Create(
            CultureInfo.InvariantCulture,
            $"Stats: {windowFrames / seconds:F0} fps, frame p50 {Percentile(0.50):F1} ms, p99 {Percentile(0.99):F1} ms, allocated {allocated} bytes, collections {sample.Gen0 - window.Gen0}/{sample.Gen1 - window.Gen1}/{sample.Gen2 - window.Gen2}, CPU {(sample.CpuTime - window.CpuTime).TotalSeconds / seconds:F2} s/s");
        Array.Clear(buckets);
        windowFrames = 0;
        windowReporting = 0;
        window = sample;
        return line;
    }

    /// <summary>Bytes the host allocated to report (formatting and logging these lines); left out of every figure.</summary>
    public void ReportingAllocated(long bytes)
    {
        steadyReporting += bytes;
        windowReporting += bytes;
    }

    /// <summary>The end-of-run lines: frames, rate and CPU seconds per second, then, once steady frames were drawn, their allocation, collections and longest frame.</summary>
    public IEnumerable<string> Summary(FrameSample end)
    {
        double seconds = Seconds(started, end.Timestamp);
        yield return string.Create(CultureInfo.InvariantCulture, $"Drew {Drawn} frames in {seconds:F2} s ({(seconds > 0 ? Drawn / seconds : 0):F1} fps), CPU {(seconds > 0 ? (end.CpuTime - startedCpu).TotalSeconds / seconds : 0):F2} s/s");
        if (Drawn > SteadyFrom)
        {
            yield return string.Create(
                CultureInfo.InvariantCulture,
                $"Steady frames {SteadyFrom + 1}..{Drawn} allocated {end.AllocatedBytes - steady.AllocatedBytes - steadyReporting} bytes on all threads; collections gen0 {end.Gen0 - steady.Gen0}, gen1 {end.Gen1 - steady.Gen1}, gen2 {end.Gen2 - steady.Gen2}; longest frame {longestTicks * 1000.0 / ticksPerSecond:F1} ms (frame {longestFrame})");
        }
    }

    private void Count(long ticks)
    {
        double ms = ticks * 1000.0 / ticksPerSecond;
        buckets[Math.Clamp((int)((ms / BucketMs) + 1e-6), 0, buckets.Length - 1)]++;
        windowFrames++;
    }

    /// <summary>The lower edge of the bucket that holds the <paramref name="share"/> quantile of this window's frame times.</summary>
    private double Percentile(double share)
    {
        long rank = Math.Max(1, (long)Math.Ceiling(share * windowFrames));
        long seen = 0;
        for (int i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank)
            {
                return i * BucketMs;
            }
        }

        return buckets.Length * BucketMs;
    }

    private double Seconds(long from, long to) => (to - from) / (double)ticksPerSecond;
}
