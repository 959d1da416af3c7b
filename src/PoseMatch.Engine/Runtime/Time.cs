namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Game time of the loop running in the calling flow (its <see cref="GameClock"/>), for code that reads like
/// engine code. Engine code that has its loop reads <see cref="GameLoop.Clock"/> instead.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDelta = 0.02f;

    /// <summary>Longest frame time the loop accepts; longer frames are clamped so physics cannot spiral.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>
    /// Tolerance for "is this moment reached": delays are floats and time sums in double, so 0.3 s after three
    /// frames of 0.1 s must count as reached despite rounding.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    /// <inheritdoc cref="GameClock.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="GameClock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="GameClock.Scale"/>
    public static float Scale
    {
        get => Clock.Scale;
        set => Clock.Scale = value;
    }

    /// <inheritdoc cref="GameClock.Elapsed"/>
    public static double Elapsed => Clock.Elapsed;

    /// <inheritdoc cref="GameClock.UnscaledElapsed"/>
    public static double UnscaledElapsed => Clock.UnscaledElapsed;

    /// <inheritdoc cref="GameClock.FrameCount"/>
    public static long FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="GameClock.FixedAlpha"/>
    public static float FixedAlpha => Clock.FixedAlpha;

    private static GameClock Clock => EngineState.Ambient.Clock;
}
