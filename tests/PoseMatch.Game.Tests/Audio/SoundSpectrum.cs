using MathNet.Numerics.IntegralTransforms;

namespace PoseMatch.Game.Tests.Audio;

/// <summary>
/// The tests' own look at where a sound's energy lies, through a well-kept FFT library (any length, no padding),
/// so the game's own small FFT is checked against it rather than trusted.
/// </summary>
internal static class SoundSpectrum
{
    /// <summary>The share of the energy of <paramref name="samples"/> from <paramref name="lowHz"/> up to (not including) <paramref name="highHz"/>.</summary>
    public static double Share(ReadOnlySpan<float> samples, int sampleRate, double lowHz, double highHz)
    {
        (double[] hz, double[] energy) = Spectrum(samples, sampleRate);
        double total = 0, inBand = 0;
        for (int k = 0; k < hz.Length; k++)
        {
            total += energy[k];
            if (hz[k] >= lowHz && hz[k] < highHz)
            {
                inBand += energy[k];
            }
        }

        return total == 0 ? 0 : inBand / total;
    }

    /// <summary>The energy-weighted mean frequency: where a sound's brightness stands.</summary>
    public static double Centroid(ReadOnlySpan<float> samples, int sampleRate)
    {
        (double[] hz, double[] energy) = Spectrum(samples, sampleRate);
        double total = 0, moment = 0;
        for (int k = 0; k < hz.Length; k++)
        {
            total += energy[k];
            moment += energy[k] * hz[k];
        }

        return total == 0 ? 0 : moment / total;
    }

    private static (double[] Hz, double[] Energy) Spectrum(ReadOnlySpan<float> samples, int sampleRate)
    {
        int n = samples.Length;
        var x = new Complex[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = new Complex(samples[i], 0);
        }

        Fourier.Forward(x, FourierOptions.NoScaling);

        // Both halves of the spectrum, each bin at its own (folded) frequency.
        var hz = new double[n];
        var energy = new double[n];
        for (int k = 0; k < n; k++)
        {
            hz[k] = (double)Math.Min(k, n - k) * sampleRate / n;
            energy[k] = x[k].Magnitude * x[k].Magnitude;
        }

        return (hz, energy);
    }
}
