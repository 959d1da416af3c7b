using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Effects;

/// <summary>
/// A brief slow motion: <see cref="Play"/> drops the loop's time scale to <see cref="Scale"/>, holds it for
/// <see cref="Hold"/> seconds and eases it back to exactly 1 over <see cref="EaseBack"/> seconds (smoothstep). The
/// curve runs on unscaled time, so it lasts as long whatever it does to game time. While something else has
/// stopped game time (scale 0), the curve waits and writes nothing. Switched off or destroyed mid-curve, it
/// puts the scale back to 1, so a scene left in slow motion does not stay slow.
/// </summary>
public sealed class SlowMotion : Component
{
    private float elapsed;
    private float written = 1f;

    /// <summary>Time scale at the bottom of the curve.</summary>
    [Setting]
    public float Scale { get; set; } = 0.3f;

    /// <summary>Unscaled seconds the bottom is held.</summary>
    [Setting]
    public float Hold { get; set; } = 0.4f;

    /// <summary>Unscaled seconds from the bottom back to 1.</summary>
    [Setting]
    public float EaseBack { get; set; } = 0.3f;

    /// <summary>Whether the curve is running.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The time scale <paramref name="t"/> unscaled seconds after the start of a curve; 1 from its end on.</summary>
    public static float ScaleAt(float t, float low, float hold, float easeBack)
    {
        if (t < 0f)
        {
            return 1f;
        }

        if (t < hold)
        {
            return low;
        }

        if (easeBack <= 0f || t >= hold + easeBack)
        {
            return 1f;
        }

        return MathUtil.Lerp(low, 1f, MathUtil.Smoothstep((t - hold) / easeBack));
    }

    /// <summary>Starts the curve afresh; the low scale applies from the next frame.</summary>
    public void Play()
    {
        elapsed = 0f;
        IsPlaying = true;
        Write(Loop.Clock, ScaleAt(0f, Scale, Hold, EaseBack));
    }

    /// <summary>Ends the curve now, with the scale back at 1.</summary>
    public void Stop()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            Write(Loop.Clock, 1f);
        }
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        GameClock clock = Loop.Clock;

        // Game time stopped by someone else (a pause): wait for it to run again.
        if (clock.Scale == 0f && written != 0f)
        {
            return;
        }

        elapsed += clock.UnscaledDeltaTime;
        if (elapsed >= Hold + EaseBack)
        {
            Stop();
            return;
        }

        Write(clock, ScaleAt(elapsed, Scale, Hold, EaseBack));
    }

    protected internal override void OnSwitchedOff() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private void Write(GameClock clock, float scale)
    {
        written = Math.Max(0f, scale);
        clock.Scale = written;
    }
}
