namespace PoseMatch.Desktop.Audio;

/// <summary>
/// Keeps the device thread from mixing faster than sound is played. A real device asks for frames as it plays
/// them; a device that plays into nothing (a null sink) asks again at once, and the thread would mix without
/// pause on a whole core. The pacer keeps a bucket of the seconds handed over, drained a little faster than the
/// clock (<see cref="Drain"/>), so a device playing on time never fills it; past <see cref="Lead"/> the thread
/// sleeps it down to half that. The bucket never holds more than the device really has waiting, so a sleep never
/// starves a device whose clock runs up to 2 % fast.
/// </summary>
internal sealed class StreamPacer(int rate)
{
    /// <summary>Seconds handed over beyond the clock before the thread sleeps.</summary>
    public const double Lead = 0.1;

    /// <summary>How fast the bucket drains, against the clock.</summary>
    public const double Drain = 1.02;

    private double bucket;
    private double last = double.NaN;

    /// <summary>
    /// Called as the device asks for <paramref name="frames"/> at <paramref name="now"/> (seconds on any steady
    /// clock): how long to sleep before mixing them (0: mix now).
    /// </summary>
    public double Ask(double now, int frames)
    {
        if (!double.IsNaN(last))
        {
            bucket = Math.Max(0, bucket - ((now - last) * Drain));
        }

        last = now;
        double sleep = bucket > Lead ? bucket - (Lead / 2) : 0;
        bucket += (double)frames / rate;
        return sleep;
    }
}
