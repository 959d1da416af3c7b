using System.Runtime.CompilerServices;

namespace PoseMatch.Content.Audio;

/// <summary>
/// What a buffer measures as: peak, loudness, offset, flat runs and how its energy spreads over frequency bands.
/// The same numbers the tests hold each sound to and the sound export prints.
/// </summary>
public static class SoundLevels
{
    /// <summary>The loudness blocks: 10 ms, short enough to follow a click, long enough to hold a low tone's cycle.</summary>
    public const double BlockSeconds = 0.01;

    /// <summary>Blocks this many decibels under the loudest one are the sound dying away, not its sounding part.</summary>
    public const float SoundingGateDb = 30f;

    /// <summary>Samples quieter than this (-80 dB) are silence: a run of equal values there is no clamp.</summary>
    public const float Silence = 1e-4f;

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float max = 0f;
        foreach (float s in buf)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        return max;
    }

    /// <summary>Root mean square over the whole buffer.</summary>
    public static float Rms(ReadOnlySpan<float> buf)
    {
        double sum = 0;
        foreach (float s in buf)
        {
            sum += s * (double)s;
        }

        return buf.Length == 0 ? 0f : (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>The mean: a constant offset (DC), as a share of full scale.</summary>
    public static float Mean(ReadOnlySpan<float> buf)
    {
        double sum = 0;
        foreach (float s in buf)
        {
            sum += s;
        }

        return buf.Length == 0 ? 0f : (float)(sum / buf.Length);
    }

    /// <summary>
    /// Root mean square over the sounding part: the <see cref="BlockSeconds"/> blocks within
    /// <see cref="SoundingGateDb"/> of the loudest, so a long quiet tail does not make a loud sound read as quiet.
    /// </summary>
    public static float SoundingRms(ReadOnlySpan<float> buf, int sampleRate)
    {
        int block = Math.Max(1, (int)(sampleRate * BlockSeconds));
        int blocks = (buf.Length + block - 1) / block;
        if (blocks == 0)
        {
            return 0f;
        }

        var power = new double[blocks];
        double loudest = 0;
        for (int b = 0; b < blocks; b++)
        {
            ReadOnlySpan<float> part = buf.Slice(b * block, Math.Min(block, buf.Length - (b * block)));
            double sum = 0;
            foreach (float s in part)
            {
                sum += s * (double)s;
            }

            power[b] = sum / part.Length;
            loudest = Math.Max(loudest, power[b]);
        }

        double gate = loudest * Math.Pow(10, -SoundingGateDb / 10);
        double total = 0;
        int counted = 0;
        foreach (double p in power)
        {
            if (p >= gate && p > 0)
            {
                total += p;
                counted++;
            }
        }

        return counted == 0 ? 0f : (float)Math.Sqrt(total / counted);
    }

    /// <summary>The longest run of equal samples away from silence (a clamp, or noise held still), in samples.</summary>
    public static int LongestFlatRun(ReadOnlySpan<float> buf)
    {
        int longest = 0;
        int run = 1;
        for (int i = 1; i < buf.Length; i++)
        {
            if (buf[i] == buf[i - 1] && Math.Abs(buf[i]) >= Silence)
            {
                run++;
                longest = Math.Max(longest, run);
            }
            else
            {
                run = 1;
            }
        }

        return longest;
    }

    /// <summary>Where the sound has died away: one past the last sample within <paramref name="belowPeakDb"/> of the peak (0 for silence).</summary>
    public static int SoundingEnd(ReadOnlySpan<float> buf, float belowPeakDb)
    {
        float threshold = Peak(buf) * MathF.Pow(10f, -belowPeakDb / 20f);
        for (int i = buf.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(buf[i]) > threshold)
            {
                return i + 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The share of the buffer's energy in each band: <paramref name="edgesHz"/> in rising order split 0 Hz .. half
    /// the sample rate into <c>edges + 1</c> bands (the shares add up to 1; all 0 for silence).
    /// </summary>
    public static double[] BandShares(ReadOnlySpan<float> buf, int sampleRate, ReadOnlySpan<double> edgesHz)
    {
        double[] power = PowerSpectrum(buf, out int size);
        var shares = new double[edgesHz.Length + 1];
        double total = 0;
        int band = 0;
        for (int k = 0; k < power.Length; k++)
        {
            double hz = (double)k * sampleRate / size;
            while (band < edgesHz.Length && hz >= edgesHz[band])
            {
                band++;
            }

            shares[band] += power[k];
            total += power[k];
        }

        if (total > 0)
        {
            for (int b = 0; b < shares.Length; b++)
            {
                shares[b] /= total;
            }
        }

        return shares;
    }

    /// <summary>The share of the buffer's energy from <paramref name="lowHz"/> up to (not including) <paramref name="highHz"/>.</summary>
    public static double BandShare(ReadOnlySpan<float> buf, int sampleRate, double lowHz, double highHz) =>
        BandShares(buf, sampleRate, [lowHz, highHz])[1];

    /// <summary>
    /// Energy per frequency bin, 0 Hz up to half the sample rate, of the buffer padded with silence to a power of two
    /// (<paramref name="size"/>); bin k lies at k * rate / size Hz.
    /// </summary>
    // Run for the export and the tests only, on buffers of up to a few million samples.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double[] PowerSpectrum(ReadOnlySpan<float> buf, out int size)
    {
        size = 1;
        while (size < buf.Length)
        {
            size <<= 1;
        }

        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < buf.Length; i++)
        {
            re[i] = buf[i];
        }

        Fft(re, im);

        // A real signal's spectrum mirrors about the middle: the upper half's energy is folded into the lower.
        var power = new double[(size / 2) + 1];
        for (int k = 0; k < power.Length; k++)
        {
            double e = (re[k] * re[k]) + (im[k] * im[k]);
            power[k] = k == 0 || k == size / 2 ? e : 2 * e;
        }

        return power;
    }

    /// <summary>In-place radix-2 FFT (the length a power of two).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle);
            double wi = Math.Sin(angle);
            int half = len / 2;
            for (int start = 0; start < n; start += len)
            {
                double cr = 1;
                double ci = 0;
                for (int k = 0; k < half; k++)
                {
                    int a = start + k;
                    int b = a + half;
                    double tr = (re[b] * cr) - (im[b] * ci);
                    double ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double next = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = next;
                }
            }
        }
    }
}
