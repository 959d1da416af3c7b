/*
 * Checks the generated sounds against their designs, and the note and envelope code beneath them.
 * Designs and finished clips are matched by name between GameSounds.Designs and GameSounds.All.
 */
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Game.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The cases come from the designs themselves, so a newly added design is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Names => [.. GameSounds.Designs.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_has_its_designed_length_peak_and_loudness(string name)
    {
        SoundDesign design = GameSounds.Designs.Single(d => d.Name == name);
        SoundClip clip = GameSounds.All.Single(c => c.Name == name);
        float[] s = clip.Samples;

        Assert.Equal((int)Math.Round(design.Seconds * GameSounds.SampleRate), s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = SoundLevels.Peak(s);
        Assert.InRange(peak, design.Peak * 0.999f, design.Peak * 1.001f);
        Assert.True(peak < 0.95f, $"{name} peaks at {peak}: too close to full scale");
        Assert.InRange(SoundLevels.Rms(s), design.MinRms, design.MaxRms);
        Assert.Equal(design.Bus, clip.Bus);
        // Looping sounds are exempt: they need no silence at their ends, only a smooth join.
        if (!design.Loops)
        {
            // A sound that starts or stops away from silence clicks.
            Assert.True(Math.Abs(s[0]) < 1e-3f && Math.Abs(s[^1]) < 1e-3f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_without_a_step()
    {
        float[] s = GameSounds.All.Single(c => c.Name == GameSounds.Music).Samples;
        // Steps between neighbouring samples are sorted to find the size that 99 in 100 stay
        // within. The jump from the last sample back to the first must be no larger, or the loop
        // would click.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        float seam = Math.Abs(s[0] - s[^1]);
        float usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(seam <= usual, $"the seam steps {seam}; 99 in 100 steps inside the loop are at most {usual}");
        Assert.Equal(8.0, GameSounds.All.Single(c => c.Name == GameSounds.Music).Duration, 6); // four bars at 120 a minute
    }

    [Fact]
    public void The_same_seed_makes_the_same_samples_and_another_seed_other_noise()
    {
        SoundDesign noisy = GameSounds.Designs.Single(d => d.Name == GameSounds.CameraWhoosh);
        Assert.Equal(GameSounds.Make(noisy, 7).Samples, GameSounds.Make(noisy, 7).Samples);
        Assert.NotEqual(GameSounds.Make(noisy, 7).Samples, GameSounds.Make(noisy, 8).Samples);
        // The finished clips are made with GameSounds.Seed, so making one again with that seed
        // must give the same samples.
        Assert.Equal(GameSounds.Make(noisy, GameSounds.Seed).Samples, GameSounds.All.Single(c => c.Name == noisy.Name).Samples);
    }

    [Fact]
    public void A_note_glides_from_its_first_pitch_to_its_last()
    {
        var synth = new Synth(8000, 1);
        // No attack, no decay and full sustain keep the gain level, so only the pitch changes. At
        // 8000 samples a second, 800 samples are 0.1 s.
        float[] note = synth.Note(Waveform.Sine, 1.0, new Envelope(0f, 0f, 1f, 0f), 100, 400, 1f);

        // Zero crossings count the cycles: 100 Hz at the start, 400 Hz at the end, on a log glide.
        Assert.InRange(Crossings(note.AsSpan(0, 800)) / 2.0 / 0.1, 95, 125);
        // A cycle crosses zero twice, so 70 crossings in 0.1 s mean 350 Hz. The pitch still rises
        // within this window, from about 348 to 400 Hz, which is why the range lies mostly below
        // 400.
        Assert.InRange(Crossings(note.AsSpan(7200, 800)) / 2.0 / 0.1, 330, 405);
    }

    /// <summary>
    /// At 0.15 s the decay is halfway from 1 to 0.5, giving 0.75. At 0.6 s the release is halfway
    /// down from 0.5, giving 0.25. It ends at 0.7 s, so 0.75 s is silent.
    /// </summary>
    [Theory]
    // held 0.5 s; attack 0.1, decay 0.1 to 0.5, release 0.2
    [InlineData(0.05, 0.5f)]
    [InlineData(0.1, 1f)]
    [InlineData(0.15, 0.75f)]
    [InlineData(0.4, 0.5f)]
    [InlineData(0.6, 0.25f)]
    [InlineData(0.75, 0f)]
    public void The_envelope_attacks_decays_holds_and_releases(double t, float gain)
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(gain, env.At(t, 0.5), 1e-4f);
    }

    /// <summary>
    /// Counts sign changes between neighbours. Zero counts as positive, so a sample of exactly 0 on
    /// the way up is not counted twice, and fewer than two samples give 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                n++;
            }
        }

        return n;
    }
}
