using System.Diagnostics;
using System.Globalization;
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Desktop.Audio;

/// <summary>--export-sounds: every sound and the music loop as WAV files, to listen to outside the game.</summary>
internal static class SoundExport
{
    /// <summary>Writes the files into <paramref name="folder"/> (made if missing); returns the exit code.</summary>
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        long start = Stopwatch.GetTimestamp();
        IReadOnlyList<SoundClip> clips = GameSounds.Build(GameSounds.Seed);
        TimeSpan made = Stopwatch.GetElapsedTime(start);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (SoundClip clip in clips)
            {
                string path = Path.Combine(folder, clip.Name + ".wav");
                WavFile.Write(path, clip);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: {clip.Duration:0.00} s, peak {SoundLevels.Peak(clip.Samples):0.00}, RMS {SoundLevels.Rms(clip.Samples):0.000}"));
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
}
