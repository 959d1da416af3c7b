using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Host;

/// <summary>
/// Frame times for the engine, measured from a timestamp source the caller passes in, or fixed from the
/// command line. Measured times are clamped like the loop clamps them; a restart (after a pause) makes the
/// next frame short instead of carrying the whole pause into the game.
/// </summary>
internal sealed class FrameClock(float? fixedFrameTime, long ticksPerSecond)
{
    private const float FirstFrameTime = 1f / 60f;
    private long lastTicks;
    private bool started;

    public bool IsFixed => fixedFrameTime.HasValue;

    /// <summary>The frame time for a frame that starts at <paramref name="nowTicks"/>.</summary>
    public float Next(long nowTicks)
    {
        if (fixedFrameTime is float dt)
        {
            return dt;
        }

        if (!started)
        {
            started = true;
            lastTicks = nowTicks;
            return FirstFrameTime;
        }

        double seconds = (nowTicks - lastTicks) / (double)ticksPerSecond;
        lastTicks = nowTicks;
        return (float)Math.Clamp(seconds, 0.0, Time.MaxFrameTime);
    }

    /// <summary>Forget the time since the last frame (the game was paused meanwhile).</summary>
    public void Restart() => started = false;
}
