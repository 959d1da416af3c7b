using System.Globalization;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// Times each level change as the player lives it: from the start of the frame whose click on "Next pose"
/// ended the finished level to the moment the first frame of the next level, with its pips ready to drag, is
/// presented. Counts the frames between, the longest of them (a frame over <see cref="HitchMs"/> is a visible
/// hitch) and what all threads allocated meanwhile. The host reports each presented frame; lines come back as
/// text for it to log.
/// </summary>
/// <param name="ticksPerSecond">The frequency of the timestamps handed in.</param>
internal sealed class LevelChangeWatch(long ticksPerSecond)
{
    /// <summary>A frame longer than this, in milliseconds, shows as a hitch (two frames missed at 60 Hz).</summary>
    public const double HitchMs = 33.0;

    private object? restartable;
    private object? leaving;
    private string? leavingScene;
    private string? lastScene;
    private long lastPresented = -1;
    private long lastAllocated;
    private long startTicks;
    private long startAllocated;
    private int frames;
    private long longestFrameTicks;

    private int changes;
    private double slowestMs;
    private double longestFrameMs;
    private long mostAllocated;
    private int hitches;

    /// <summary>Level changes timed so far.</summary>
    public int Changes => changes;

    /// <summary>
    /// Counts a presented frame; returns the line of a level change that this frame completed, else null.
    /// </summary>
    /// <param name="presented">When the frame was presented, in ticks.</param>
    /// <param name="allocated">Bytes allocated so far on all threads.</param>
    /// <param name="level">The level in play at the end of the frame; null when there is none.</param>
    /// <param name="isRestartable">The level is finished and shows "Next pose".</param>
    /// <param name="isPlayable">The level's pips can be dragged.</param>
    /// <param name="scene">The scene shown at the end of the frame; leaving the level's scene for another (the
    /// menu, the picker) is no level change.</param>
    public string? FramePresented(long presented, long allocated, object? level, bool isRestartable, bool isPlayable, string? scene = null)
    {
        long frameTicks = lastPresented < 0 ? 0 : presented - lastPresented;
        string? line = null;
        if (leaving == null && restartable != null && level != restartable)
        {
            // The finished level left in this frame: the change began when the frame did.
            leaving = restartable;
            leavingScene = lastScene;
            startTicks = lastPresented < 0 ? presented : lastPresented;
            startAllocated = lastAllocated;
            frames = 0;
            longestFrameTicks = 0;
        }

        if (leaving != null && scene != leavingScene)
        {
            // "Menu" on the result panel: the time until the player picks a level is not a level change.
            leaving = null;
        }

        if (leaving != null)
        {
            frames++;
            longestFrameTicks = Math.Max(longestFrameTicks, frameTicks);
            if (level != null && level != leaving && isPlayable)
            {
                line = Complete(presented, allocated);
            }
        }

        restartable = isRestartable ? level : null;
        lastScene = scene;
        lastPresented = presented;
        lastAllocated = allocated;
        return line;
    }

    /// <summary>The run's level changes in one line; null when there were none.</summary>
    public string? Summary() => changes == 0
        ? null
        : string.Create(
            CultureInfo.InvariantCulture,
            $"Level changes: {changes}, slowest 'Next pose' to playable {slowestMs:F1} ms, longest frame among them {longestFrameMs:F1} ms, {hitches} with a frame over {HitchMs:F0} ms, at most {mostAllocated / 1024.0:F0} KB allocated");

    private string Complete(long presented, long allocated)
    {
        double ms = Ms(presented - startTicks);
        double longest = Ms(longestFrameTicks);
        long bytes = allocated - startAllocated;
        changes++;
        slowestMs = Math.Max(slowestMs, ms);
        longestFrameMs = Math.Max(longestFrameMs, longest);
        mostAllocated = Math.Max(mostAllocated, bytes);
        if (longest > HitchMs)
        {
            hitches++;
        }

        leaving = null;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Level change: 'Next pose' to playable in {ms:F1} ms over {frames} frames, longest frame {longest:F1} ms, {bytes / 1024.0:F0} KB allocated");
    }

    private double Ms(long ticks) => ticks * 1000.0 / ticksPerSecond;
}
