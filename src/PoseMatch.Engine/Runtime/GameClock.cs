namespace PoseMatch.Engine.Runtime;

/// <summary>
/// One loop's game time. The host hands the loop a frame time; nothing here reads a clock. The static
/// <see cref="Time"/> reads the clock of the loop running in the calling flow.
/// </summary>
public sealed class GameClock
{
    private float scale = 1f;

    /// <summary>This frame's time in seconds, scaled by <see cref="Scale"/> (0 while game time is stopped).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>This frame's time in seconds, unscaled (still clamped).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// Multiplier of game time; 0 stops waits for seconds, delayed calls, fixed steps and animation (routines that
    /// wait for the next frame still resume every frame). Takes effect from the next frame.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float Scale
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
    public double Elapsed { get; internal set; }

    /// <summary>Unscaled time since the loop started, in seconds.</summary>
    public double UnscaledElapsed { get; internal set; }

    /// <summary>Frames run so far; the current frame's number while it runs (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fraction of a fixed step left in the accumulator after this frame's steps, for render smoothing.</summary>
    public float FixedAlpha { get; internal set; }

    /// <summary>Whether game time has reached <paramref name="at"/> (within <see cref="Time.DueTolerance"/>).</summary>
    internal bool IsDue(double at) => Elapsed + Time.DueTolerance >= at;
}
