namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Game time as the current loop sees it. The host hands the loop a frame time; nothing here reads a clock.
/// </summary>
public static class Time
{
    private static float scale = 1f;

    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDelta = 0.02f;

    /// <summary>Longest frame time the loop accepts; longer frames are clamped so physics cannot spiral.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>This frame's time in seconds, scaled by <see cref="Scale"/> (0 while game time is stopped).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>This frame's time in seconds, unscaled (still clamped).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// Multiplier of game time; 0 stops waits for seconds, delayed calls, fixed steps and animation (routines that
    /// wait for the next frame still resume every frame). Takes effect from the next frame.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public static float Scale
    {
        get => scale;
        set
        {
            if (!(value >= 0f && float.IsFinite(value)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number, 0 or more");
            }

            scale = value;
        }
    }

    /// <summary>Scaled game time since the loop started, in seconds (summed in double).</summary>
    public static double Elapsed { get; internal set; }

    /// <summary>Unscaled time since the loop started, in seconds.</summary>
    public static double UnscaledElapsed { get; internal set; }

    /// <summary>Frames run so far; the current frame's number while it runs (the first frame is 1).</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Fraction of a fixed step left in the accumulator after this frame's steps, for render smoothing.</summary>
    public static float FixedAlpha { get; internal set; }

    /// <summary>
    /// Tolerance for "is this moment reached": delays are floats and time sums in double, so 0.3 s after three
    /// frames of 0.1 s must count as reached despite rounding.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    /// <summary>Whether game time has reached <paramref name="at"/> (within <see cref="DueTolerance"/>).</summary>
    internal static bool IsDue(double at) => Elapsed + DueTolerance >= at;

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        scale = 1f;
        Elapsed = 0;
        UnscaledElapsed = 0;
        FrameCount = 0;
        FixedAlpha = 0f;
    }
}
