/*
 * Measures the finished samples of the game's sounds against numeric limits, taking each sound's
 * design and its samples by name through one helper. Levels, offsets and flat runs come from
 * SoundLevels, while frequency content comes from the tests' own SoundSpectrum, which also
 * cross-checks the game's band measurement. Further tests hold the loudness order between
 * categories and the variety within the music loop.
 */
using PoseMatch.Content.Audio;

namespace PoseMatch.Game.Tests.Audio;

/// <summary>
/// The shipped sounds by numbers, since nobody listens where they are made: clean (no offset, no clamp, no
/// clipping, no dead tail), loud as their category, and carrying the frequencies they need on small speakers.
/// </summary>
public class SoundCheckTests
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// Looping sounds are left out, as the checks on a quiet start and a dying tail make no sense
    /// for them.
    /// </summary>
    public static TheoryData<string> Effects => [.. GameSounds.Designs.Where(d => !d.Loops).Select(d => d.Name)];

    public static TheoryData<string> All => [.. GameSounds.Designs.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_clean_starts_at_once_and_stops_when_it_has_died_away(string name)
    {
        (SoundDesign design, float[] s) = Sound(name);

        // The extra sample leaves room for rounding the designed seconds to whole samples.
        Assert.True(s.Length <= GameSounds.SampleRate * design.Seconds + 1, $"{name} is {s.Length} samples, longer than designed");
        Assert.True(Math.Abs(SoundLevels.Mean(s)) < 0.005f, $"{name} has an offset of {SoundLevels.Mean(s):P2}");
        // A clipped or clamped wave stays on one value for many samples, so a long flat run gives
        // it away even when its peak is below the limit.
        Assert.True(SoundLevels.LongestFlatRun(s) <= 8, $"{name} holds one value for {SoundLevels.LongestFlatRun(s)} samples");
        Assert.True(SoundLevels.Peak(s) < 0.99f, $"{name} peaks at {SoundLevels.Peak(s)}");
        Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]} and ends at {s[^1]}");

        // Sounding within 5 ms of the start, and no more than 10 ms of silence (60 dB down) at the end.
        float threshold = SoundLevels.Peak(s) / 1000f;
        // A thousandth of the peak is 60 dB down, the same depth as passed to SoundingEnd below.
        // With no sample above it FindIndex gives -1, which the range check rejects.
        int first = Array.FindIndex(s, v => Math.Abs(v) > threshold);
        Assert.InRange(first, 0, Rate * 5 / 1000);
        int end = SoundLevels.SoundingEnd(s, 60f);
        Assert.True(s.Length - end <= Rate / 100, $"{name} is silent for its last {(s.Length - end) * 1000 / Rate} ms");
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Each_sound_carries_the_band_it_needs_and_the_game_measures_it_as_the_library_does(string name)
    {
        (SoundDesign design, float[] s) = Sound(name);
        BandNeed need = design.Needs;

        double share = SoundSpectrum.Share(s, Rate, need.LowHz, need.HighHz);
        Assert.True(share >= need.MinShare, $"{name} has {share:P0} of its energy in {need.LowHz}-{need.HighHz} Hz, needs {need.MinShare:P0}");
        // The two measurements come from separate FFT code and may differ by at most 0.02, two
        // points in a hundred.
        Assert.Equal(share, SoundLevels.BandShare(s, Rate, need.LowHz, need.HighHz), 0.02);
    }

    [Theory]
    // What the whoosh and the knock must say on laptop speakers, which give little below about 200 Hz.
    [InlineData(GameSounds.CameraWhoosh, 300, 22050, 0.5, 1.0)]
    [InlineData(GameSounds.CameraWhoosh, 300, 4000, 0.6, 1.0)]
    [InlineData(GameSounds.CameraWhoosh, 0, 150, 0.0, 0.02)]
    [InlineData(GameSounds.EnemyKnock, 200, 2000, 0.3, 1.0)]
    [InlineData(GameSounds.EnemyKnock, 0, 200, 0.0, 0.5)]
    [InlineData(GameSounds.RunnerHit, 200, 2000, 0.3, 1.0)]
    [InlineData(GameSounds.RagdollHit, 200, 2000, 0.3, 1.0)]
    public void The_big_moments_have_their_energy_where_small_speakers_play(string name, double lowHz, double highHz, double min, double max)
    {
        double share = SoundSpectrum.Share(Sound(name).Samples, Rate, lowHz, highHz);
        Assert.InRange(share, min, max);
    }

    [Fact]
    public void The_whoosh_is_swept_it_brightens_as_it_swells_and_darkens_as_it_passes()
    {
        float[] s = Sound(GameSounds.CameraWhoosh).Samples;
        // Takes a window of 50 ms from the given time, cut to hundredths of a second. At 44100 Hz,
        // 0.4 s starts at sample 17640 and spans 2205 samples.
        double Around(double seconds) => SoundSpectrum.Centroid(s.AsSpan(Rate * (int)(seconds * 100) / 100, Rate / 20), Rate);

        double start = Around(0.05), middle = Around(0.4), end = Around(0.8);
        Assert.True(middle > 1.6 * start && middle > 1.6 * end, $"brightness {start:0} Hz, {middle:0} Hz, {end:0} Hz");
    }

    [Fact]
    public void The_interface_is_quieter_than_the_feedback_and_the_feedback_quieter_than_the_impacts()
    {
        Dictionary<SoundCategory, List<float>> loudness = [];
        foreach (SoundDesign design in GameSounds.Designs)
        {
            float[] s = Sound(design.Name).Samples;
            // The level is taken over the sounding part, so a sound is not rated quieter for the
            // silence after it.
            float rms = SoundLevels.SoundingRms(s, Rate);
            LoudnessBand band = GameSounds.LoudnessOf(design.Category);
            Assert.True(rms >= band.Min && rms <= band.Max, $"{design.Name} sounds at RMS {rms:0.000}, outside {design.Category}'s {band.Min}..{band.Max}");
            loudness.TryAdd(design.Category, []);
            loudness[design.Category].Add(rms);
        }

        // The loudest sound of one category must stay below the quietest of the next. The bands
        // are compared as well, so a sound added later keeps the order as long as it fits its
        // band.
        Assert.True(loudness[SoundCategory.Interface].Max() < loudness[SoundCategory.Feedback].Min());
        Assert.True(loudness[SoundCategory.Feedback].Max() < loudness[SoundCategory.Impact].Min());
        Assert.True(GameSounds.LoudnessOf(SoundCategory.Interface).Max < GameSounds.LoudnessOf(SoundCategory.Feedback).Min);
        Assert.True(GameSounds.LoudnessOf(SoundCategory.Feedback).Max < GameSounds.LoudnessOf(SoundCategory.Impact).Min);
    }

    [Fact]
    public void The_music_runs_at_least_32_seconds_and_no_whole_number_of_bars_brings_it_round_sooner()
    {
        float[] s = Sound(GameSounds.Music).Samples;
        Assert.True(s.Length >= 32 * Rate, $"the loop is {(double)s.Length / Rate:0.0} s");
        Assert.True(SoundLevels.LongestFlatRun(s) <= 8);
        Assert.True(Math.Abs(SoundLevels.Mean(s)) < 0.005f);

        // Shifted by any number of bars (2 s each) it is not itself: the sections differ, not just the noise.
        int bar = 2 * Rate;
        float rms = SoundLevels.Rms(s);
        // Starts at one bar and stops short of the full length, since a shift of zero or of the
        // whole loop would compare it with itself.
        for (int shift = bar; shift < s.Length; shift += bar)
        {
            double sum = 0;
            for (int i = 0; i < s.Length; i++)
            {
                // The index wraps round, as playback does, so every shift compares the full loop.
                double d = s[i] - s[(i + shift) % s.Length];
                sum += d * d;
            }

            // Dividing by the loop's own level makes the figure independent of volume: 0 means
            // identical, and two unrelated signals of equal level come to about 1.41.
            double difference = Math.Sqrt(sum / s.Length) / rms;
            Assert.True(difference > 0.5, $"shifted {shift / bar} bars the loop differs from itself by only {difference:P0}");
        }
    }

    /// <summary>
    /// Single throws if a name is missing or used twice, so a duplicate name fails here.
    /// </summary>
    private static (SoundDesign Design, float[] Samples) Sound(string name) =>
        (GameSounds.Designs.Single(d => d.Name == name), GameSounds.All.Single(c => c.Name == name).Samples);
}
