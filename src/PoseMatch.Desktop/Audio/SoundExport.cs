using System.Diagnostics;
using System.Globalization;
using System.Text;
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Desktop.Audio;

/// <summary>
/// --export-sounds: every sound and the music loop as WAV files, to listen to outside the game, each with the
/// numbers the sound tests hold it to (length, peak, loudness, offset, flat runs, where its energy lies).
/// </summary>
internal static class SoundExport
{
    /// <summary>The bands every line shows: under what laptop speakers give, the body, the presence, the air.</summary>
    public static ReadOnlySpan<double> BandEdges => [200, 2000, 6000];

    /// <summary>Writes the files into <paramref name="folder"/> (made if missing); returns the exit code.</summary>
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        long start = Stopwatch.GetTimestamp();
        IReadOnlyList<SoundClip> clips = GameSounds.Build(GameSounds.Seed);
        TimeSpan made = Stopwatch.GetElapsedTime(start);
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = 0; i < clips.Count; i++)
            {
                SoundClip clip = clips[i];
                string path = Path.Combine(folder, clip.Name + ".wav");
                WavFile.Write(path, clip);
                output.WriteLine(Describe(path, clip, GameSounds.Designs[i]));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PoseMatch: cannot write the sounds to {folder}: {ex.Message}");
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Made {clips.Count} sounds in {made.TotalMilliseconds:0} ms"));
        return 0;
    }

    /// <summary>
    /// One file's line: "PATH: 0.60 s, peak 0.95, RMS 0.180, sounding RMS 0.220 (impact 0.17..0.3), DC 0.00 %,
    /// longest flat run 2, bands &lt;200 Hz 20 %, 200-2000 Hz 60 %, 2000-6000 Hz 15 %, &gt;6000 Hz 5 %, needs 200-2000 Hz 40 %: 60 %".
    /// </summary>
    internal static string Describe(string path, SoundClip clip, SoundDesign design)
    {
        float[] s = clip.Samples;
        LoudnessBand band = GameSounds.LoudnessOf(design.Category);
        double[] shares = SoundLevels.BandShares(s, clip.SampleRate, BandEdges);
        double needed = SoundLevels.BandShare(s, clip.SampleRate, design.Needs.LowHz, design.Needs.HighHz);
        var line = new StringBuilder();
        CultureInfo c = CultureInfo.InvariantCulture;
        line.Append(c, $"{path}: {clip.Duration:0.00} s, peak {SoundLevels.Peak(s):0.00}, RMS {SoundLevels.Rms(s):0.000}");
        line.Append(c, $", sounding RMS {SoundLevels.SoundingRms(s, clip.SampleRate):0.000} ({design.Category.ToString().ToLowerInvariant()} {band.Min:0.0##}..{band.Max:0.0##})");
        line.Append(c, $", DC {SoundLevels.Mean(s) * 100:0.00} %, longest flat run {SoundLevels.LongestFlatRun(s)}, bands");
        for (int b = 0; b < shares.Length; b++)
        {
            string name = b == 0 ? $"<{BandEdges[0]:0}" : b == shares.Length - 1 ? $">{BandEdges[^1]:0}" : $"{BandEdges[b - 1]:0}-{BandEdges[b]:0}";
            line.Append(c, $" {name} Hz {shares[b] * 100:0} %").Append(b < shares.Length - 1 ? "," : string.Empty);
        }

        line.Append(c, $", needs {design.Needs.LowHz:0}-{design.Needs.HighHz:0} Hz {design.Needs.MinShare * 100:0} %: {needed * 100:0} %");
        return line.ToString();
    }
}
