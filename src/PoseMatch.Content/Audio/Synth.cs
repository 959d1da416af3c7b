using System.Runtime.CompilerServices;

namespace PoseMatch.Content.Audio;

/// <summary>The shape of an oscillator; noise is white without a frequency (0 Hz), or held for one period when it is given one.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// Attack, decay, sustain, release: the gain of a note over time, in seconds and 0..1. The note is held for its
/// given length, then releases from wherever it stands. <see cref="Curve"/> above 1 bends the fall toward a
/// quick drop and a long tail, as struck things decay.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, float Curve = 1f)
{
    /// <summary>A struck sound: a short attack and a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Strike(float attack, float decay, float curve = 2f) => new(attack, decay, 0f, 0.005f, curve);

    // Inlined into the synthesiser's sample loops.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(double t, double held)
    {
        if (t < 0)
        {
            return 0f;
        }

        double level = Held(Math.Min(t, held));
        if (t > held)
        {
            level *= Release <= 0f ? 0.0 : Math.Max(0.0, 1.0 - ((t - held) / Release));
        }

        float l = (float)level;

        // The usual bends without a power function: this runs for every sample of every note.
        return Curve switch
        {
            1f => l,
            1.5f => l * MathF.Sqrt(l),
            2f => l * l,
            2.5f => l * l * MathF.Sqrt(l),
            3f => l * l * l,
            _ => MathF.Pow(l, Curve),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        double d = t - Attack;
        return d < Decay ? 1.0 - ((1.0 - Sustain) * (d / Decay)) : Sustain;
    }
}

/// <summary>
/// A small synthesiser: oscillators with exponential pitch sweeps, noise, envelopes and one-pole filters, writing
/// mono float buffers. Everything it makes follows from its seed: the same seed gives the same samples.
/// </summary>
public sealed class Synth
{
    private uint noiseState;

    public Synth(int sampleRate, uint seed)
    {
        SampleRate = sampleRate;
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int SampleRate { get; }


    /// <summary>The number of samples in <paramref name="seconds"/>.</summary>
    public int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public float[] Buffer(double seconds) => new float[Samples(seconds)];

    /// <summary>
    /// One note: <paramref name="held"/> seconds plus the envelope's release, its pitch gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> over that whole length (on a log scale, as the ear hears it).
    /// </summary>
    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Note(Waveform wave, double held, Envelope envelope, double fromHz, double toHz, float gain)
    {
        int n = Samples(held + envelope.Release);
        var buf = new float[n];
        double phase = 0;
        double hz = Math.Max(fromHz, 1e-3);
        double ratio = Math.Pow(Math.Max(toHz, 1e-3) / hz, 1.0 / Math.Max(1, n - 1));
        double dt = 1.0 / SampleRate;
        bool white = fromHz <= 0 && toHz <= 0;
        float noise = 0f;
        for (int i = 0; i < n; i++)
        {
            double before = phase;
            phase += hz * dt;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
            }

            hz *= ratio;
            float s;
            if (wave == Waveform.Noise)
            {
                // Pitched noise: a new random value each period (white when the frequency reaches the sample rate).
                if (white || phase < before || hz * 2 >= SampleRate || i == 0)
                {
                    noise = NextNoise();
                }

                s = noise;
            }
            else
            {
                s = Oscillator(wave, phase);
            }

            buf[i] = s * envelope.At(i * dt, held) * gain;
        }

        return buf;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from sample <paramref name="offset"/>; past the end it stops, or with <paramref name="wrap"/> goes on from the start (a loop).</summary>
    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] target, int offset, float[] source, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int k = offset + i;
            if (k >= target.Length)
            {
                if (!wrap)
                {
                    return;
                }

                k %= target.Length;
            }

            if (k >= 0)
            {
                target[k] += source[i] * gain;
            }
        }
    }

    /// <summary>One-pole low-pass whose cutoff glides from <paramref name="fromHz"/> to <paramref name="toHz"/> across the buffer.</summary>
    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(float[] buf, double fromHz, double toHz)
    {
        float y = 0f;
        float a = Coefficient(fromHz);
        double ratio = Math.Pow(toHz / fromHz, 1.0 / Math.Max(1, buf.Length - 1));
        double hz = fromHz;
        for (int i = 0; i < buf.Length; i++)
        {
            if (ratio != 1.0)
            {
                a = Coefficient(hz);
                hz *= ratio;
            }

            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <inheritdoc cref="LowPass(float[], double, double)"/>
    public void LowPass(float[] buf, double hz) => LowPass(buf, hz, hz);

    /// <summary>One-pole high-pass (what the low-pass takes away).</summary>
    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HighPass(float[] buf, double hz)
    {
        float y = 0f;
        float a = Coefficient(hz);
        for (int i = 0; i < buf.Length; i++)
        {
            y += a * (buf[i] - y);
            buf[i] -= y;
        }
    }

    /// <summary>
    /// Resonant band-pass (a state-variable filter) whose centre glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> across the buffer; <paramref name="q"/> narrows the band (0.7 wide, 5 a ringing tone).
    /// Unity gain at the centre.
    /// </summary>
    public void BandPass(float[] buf, double fromHz, double toHz, double q)
    {
        double ratio = Math.Pow(toHz / fromHz, 1.0 / Math.Max(1, buf.Length - 1));
        SweptBandPass(buf, fromHz, ratio, q);
    }

    /// <summary>
    /// Band-pass along a path of centres: <paramref name="path"/> gives (seconds, Hz) points in time order; the centre
    /// glides between them on a log scale and holds before the first and after the last.
    /// </summary>
    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BandPass(float[] buf, ReadOnlySpan<(double Seconds, double Hz)> path, double q)
    {
        if (path.IsEmpty)
        {
            throw new ArgumentException("A band-pass path needs at least one point", nameof(path));
        }

        var filter = new StateVariable(q);
        int leg = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            while (leg < path.Length - 1 && t >= path[leg + 1].Seconds)
            {
                leg++;
            }

            double hz = path[leg].Hz;
            if (leg < path.Length - 1 && t > path[leg].Seconds)
            {
                (double t0, double f0) = path[leg];
                (double t1, double f1) = path[leg + 1];
                hz = f0 * Math.Pow(f1 / f0, (t - t0) / Math.Max(t1 - t0, 1e-9));
            }

            // The coefficient moves slowly: renewing it every 16 samples is smooth and spares most of the tangents.
            if ((i & 15) == 0)
            {
                filter.Tune(hz, SampleRate);
            }

            buf[i] = filter.BandPass(buf[i]);
        }
    }

    /// <summary>
    /// Soft saturation: loud parts are rounded off (tanh), which thickens a sound with overtones and lifts its
    /// loudness against its peak. <paramref name="drive"/> 1 is gentle, 4 is heavy; the peak stays where it was.
    /// </summary>
    public static void Saturate(float[] buf, float drive)
    {
        float peak = SoundLevels.Peak(buf);
        if (peak <= 0f || drive <= 0f)
        {
            return;
        }

        float k = drive / peak;
        float back = peak / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = MathF.Tanh(buf[i] * k) * back;
        }
    }

    /// <summary>
    /// Takes out what is left of a constant offset without moving the ends off zero: a weight that is 0 at both
    /// ends and 1 in the middle (a Hann window) carries the correction, so the mean comes out exactly zero.
    /// </summary>
    public static void RemoveMean(float[] buf)
    {
        if (buf.Length < 3)
        {
            return;
        }

        double sum = 0;
        double weights = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i];
            weights += Hann(i, buf.Length);
        }

        double c = sum / weights;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] -= (float)(c * Hann(i, buf.Length));
        }
    }

    /// <summary>
    /// The buffer up to the last sample within <paramref name="belowPeakDb"/> decibels of its peak, plus
    /// <paramref name="keepSeconds"/> for the fade out: a sound that has died away does not go on in silence.
    /// </summary>
    public float[] TrimTail(float[] buf, float belowPeakDb = 60f, double keepSeconds = 0.006)
    {
        int end = SoundLevels.SoundingEnd(buf, belowPeakDb);
        int keep = Math.Min(buf.Length, end + Samples(keepSeconds));
        return keep >= buf.Length ? buf : buf[..Math.Max(1, keep)];
    }

    /// <summary>Short fades at both ends so a buffer starts and stops at silence (no click).</summary>
    public void FadeEnds(float[] buf, double inSeconds = 0.001, double outSeconds = 0.006)
    {
        int fadeIn = Math.Min(buf.Length, Math.Max(1, Samples(inSeconds)));
        int fadeOut = Math.Min(buf.Length, Math.Max(1, Samples(outSeconds)));
        for (int i = 0; i < fadeIn; i++)
        {
            buf[i] *= (float)i / fadeIn;
        }

        for (int i = 0; i < fadeOut; i++)
        {
            buf[buf.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = SoundLevels.Peak(buf);
        if (max <= 0f)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] *= k;
        }
    }

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static double Hz(int semitonesFromA4) => 440.0 * Math.Pow(2.0, semitonesFromA4 / 12.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Oscillator(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
        Waveform.Triangle => (float)(phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase)),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)((2 * phase) - 1),
        _ => 0f,
    };

    private static double Hann(int i, int n)
    {
        double s = Math.Sin(Math.PI * i / (n - 1));
        return s * s;
    }

    private float Coefficient(double hz) => (float)(1.0 - Math.Exp(-2.0 * Math.PI * Math.Min(hz, SampleRate * 0.45) / SampleRate));

    // Sounds are made once, at start-up: skip the first, slow compilation of these loops.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SweptBandPass(float[] buf, double fromHz, double ratio, double q)
    {
        var filter = new StateVariable(q);
        double hz = fromHz;
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Tune(hz, SampleRate);
            }

            hz *= ratio;
            buf[i] = filter.BandPass(buf[i]);
        }
    }

    private float NextNoise()
    {
        // xorshift32: small, fast and the same on every machine.
        uint x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }
}

/// <summary>
/// A state-variable filter in its trapezoidal form: stable at any centre up to the top of the band, which a
/// swept filter needs. Its band output is scaled to unity gain at the centre.
/// </summary>
internal struct StateVariable(double q)
{
    private readonly double k = 1.0 / Math.Max(q, 0.1);
    private double a1;
    private double a2;
    private double a3;
    private double ic1;
    private double ic2;

    public void Tune(double hz, int sampleRate)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(hz, 10.0, sampleRate * 0.45) / sampleRate);
        a1 = 1.0 / (1.0 + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float BandPass(float x)
    {
        double v3 = x - ic2;
        double v1 = (a1 * ic1) + (a2 * v3);
        double v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2 * v1) - ic1;
        ic2 = (2 * v2) - ic2;
        return (float)(k * v1);
    }
}
