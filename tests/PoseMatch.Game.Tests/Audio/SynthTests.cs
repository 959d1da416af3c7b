/*
 * Checks the synthesizer's building blocks and the sounds made with them: rates and lengths,
 * repeatability by seed, noise, filters, finishing steps, envelopes and pitch glides. Most
 * expected values follow from arithmetic on simple signals, such as the RMS of a sine or the zero
 * crossings of a tone. The level measurements used as a yardstick get tests of their own on small
 * hand-made buffers.
 */
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Game.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> Names => [.. GameSounds.Designs.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_made_at_the_synth_rate_on_its_bus_and_within_its_length(string name)
    {
        SoundDesign design = GameSounds.Designs.Single(d => d.Name == name);
        SoundClip clip = GameSounds.All.Single(c => c.Name == name);
        float[] s = clip.Samples;

        Assert.Equal(GameSounds.SampleRate, clip.SampleRate);
        if (design.Loops)
        {
            // A loop must keep its exact designed length, because a trimmed end would bring the
            // next pass in early and break the beat.
            Assert.Equal((int)Math.Round(design.Seconds * GameSounds.SampleRate), s.Length);
        }
        else
        {
            // The tail is cut where it has died away: never longer than designed, never cut to a blip.
            Assert.InRange(s.Length, GameSounds.SampleRate / 50, (int)Math.Round(design.Seconds * GameSounds.SampleRate));
        }

        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // The small allowance covers float rounding when samples are scaled to the limit.
        Assert.True(SoundLevels.Peak(s) <= GameSounds.PeakLimit + 1e-6f, $"{name} peaks at {SoundLevels.Peak(s)}");
        Assert.Equal(design.Bus, clip.Bus);
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_without_a_step()
    {
        float[] s = GameSounds.All.Single(c => c.Name == GameSounds.Music).Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // At the loop point playback goes from the last sample straight to the first, so this
        // difference is the step heard there.
        float seam = Math.Abs(s[0] - s[^1]);
        // With the steps sorted, this index gives the 99th percentile: of 1000 steps it takes the
        // one at index 990. A few sharp attacks in the music therefore do not set the limit.
        float usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(seam <= usual, $"the seam steps {seam}; 99 in 100 steps inside the loop are at most {usual}");
        Assert.Equal(GameSounds.MusicSeconds, GameSounds.All.Single(c => c.Name == GameSounds.Music).Duration, 6); // sixteen bars at 120 a minute
    }

    [Fact]
    public void The_same_seed_makes_the_same_samples_and_another_seed_other_noise()
    {
        SoundDesign noisy = GameSounds.Designs.Single(d => d.Name == GameSounds.CameraWhoosh);
        Assert.Equal(GameSounds.Make(noisy, 7).Samples, GameSounds.Make(noisy, 7).Samples);
        Assert.NotEqual(GameSounds.Make(noisy, 7).Samples, GameSounds.Make(noisy, 8).Samples);
        // A sound made by itself from the shared seed equals the one in the full set, so its
        // samples do not depend on what else is made.
        Assert.Equal(GameSounds.Make(noisy, GameSounds.Seed).Samples, GameSounds.All.Single(c => c.Name == noisy.Name).Samples);

        // The music reuses takes of its notes and hits: made again, it is the same loop.
        SoundDesign music = GameSounds.Designs.Single(d => d.Name == GameSounds.Music);
        Assert.Equal(GameSounds.Make(music, GameSounds.Seed).Samples, GameSounds.All.Single(c => c.Name == music.Name).Samples);
    }

    [Fact]
    public void Noise_without_a_frequency_is_white_and_with_one_is_held_for_each_period()
    {
        var synth = new Synth(GameSounds.SampleRate, 3);
        // This envelope has no attack, decay or release and sustains at 1, so the samples show the
        // bare waveform at the given level.
        float[] white = synth.Note(Waveform.Noise, 1.0, new Envelope(0f, 0f, 1f, 0f), 0, 0, 0.5f);
        Assert.True(SoundLevels.LongestFlatRun(white) <= 2);
        Assert.True(Math.Abs(SoundLevels.Mean(white)) < 0.01f);
        // The spectrum ends at half the sample rate, so a quarter of the rate is the middle of it.
        Assert.InRange(SoundSpectrum.Share(white, GameSounds.SampleRate, 0, GameSounds.SampleRate / 4), 0.45, 0.55); // flat: half the band, half the energy

        float[] held = synth.Note(Waveform.Noise, 0.1, new Envelope(0f, 0f, 1f, 0f), 1000, 1000, 0.5f);
        // At 44100 Hz a 1000 Hz period lasts 44.1 samples, so held values run for about 44 or 45.
        Assert.InRange(SoundLevels.LongestFlatRun(held), 40, 50); // 44.1 samples a period
    }

    [Theory]
    [InlineData(300.0)]
    [InlineData(1500.0)]
    [InlineData(6000.0)]
    public void The_band_pass_keeps_its_centre_at_full_level_and_takes_the_rest_away(double centre)
    {
        var synth = new Synth(GameSounds.SampleRate, 5);
        float[] noise = synth.Note(Waveform.Noise, 1.0, new Envelope(0f, 0f, 1f, 0f), 0, 0, 0.5f);
        synth.BandPass(noise, centre, centre, 3);
        // For a centre of 300 Hz the band measured runs from 200 to 450 Hz.
        Assert.True(SoundSpectrum.Share(noise, GameSounds.SampleRate, centre / 1.5, centre * 1.5) > 0.7);

        float[] tone = synth.Note(Waveform.Sine, 1.0, new Envelope(0f, 0f, 1f, 0f), centre, centre, 1f);
        synth.BandPass(tone, [(0.0, centre)], 3);
        // A sine of amplitude 1 has an RMS of about 0.707, so that value means the centre passes
        // unchanged. The first half second is skipped to let the filter settle.
        Assert.Equal(1f / MathF.Sqrt(2f), SoundLevels.Rms(tone.AsSpan(GameSounds.SampleRate / 2)), 0.02f);
    }

    [Fact]
    public void The_finishing_steps_take_out_an_offset_cut_a_dead_tail_and_saturate_without_a_louder_peak()
    {
        var synth = new Synth(8000, 1);
        float[] tone = synth.Note(Waveform.Sine, 0.1, new Envelope(0f, 0f, 1f, 0.01f), 200, 200, 0.5f);
        var buf = new float[8000];
        Synth.Mix(buf, 0, tone);
        // The offset covers just the tone, so the rest of the buffer stays at zero and counts as a
        // dead tail.
        for (int i = 0; i < tone.Length; i++)
        {
            buf[i] += 0.2f; // an offset while it sounds
        }

        float[] cut = synth.TrimTail(buf);
        // The cut may fall up to 8 samples before the end of the tone or 6 ms after it, which is
        // 48 samples at 8 kHz.
        Assert.InRange(cut.Length, tone.Length - 8, tone.Length + synth.Samples(0.006));
        synth.FadeEnds(cut);
        // The mean comes out after the ends are faded, and the checks below hold both results at
        // once: removing it must not lift the ends off zero again.
        Synth.RemoveMean(cut);
        Assert.True(Math.Abs(SoundLevels.Mean(cut)) < 1e-6f, $"mean {SoundLevels.Mean(cut)}");
        Assert.True(Math.Abs(cut[0]) < 1e-6f && Math.Abs(cut[^1]) < 1e-6f, $"the ends are {cut[0]} and {cut[^1]}");

        float before = SoundLevels.Rms(tone);
        Synth.Saturate(tone, 2f);
        // The peak stays at 0.5 while the RMS rises by over a tenth, so saturation fills out the
        // wave below its peak.
        Assert.Equal(0.5f, SoundLevels.Peak(tone), 1e-3f);
        Assert.True(SoundLevels.Rms(tone) > before * 1.1f, $"RMS {before} before, {SoundLevels.Rms(tone)} after");
    }

    /// <summary>
    /// In the first case the four zeros are ignored and single values make no run, giving 0. In the
    /// last, the zero splits the equal values into runs of two and three, so the answer is 3 and
    /// not 5.
    /// </summary>
    [Theory]
    // what the buffer holds, its longest flat run away from silence
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0.5f, -0.5f }, 0)]
    [InlineData(new[] { 0.1f, 0.3f, 0.3f, 0.3f, 0.3f, -0.2f, -0.2f }, 4)]
    [InlineData(new[] { 0.9f, 0.9f, 0f, 0.9f, 0.9f, 0.9f }, 3)]
    public void A_flat_run_is_counted_only_away_from_silence(float[] samples, int longest) =>
        Assert.Equal(longest, SoundLevels.LongestFlatRun(samples));

    [Fact]
    public void Sounding_loudness_leaves_out_the_silence_after_a_sound()
    {
        // A tenth of a second of sound in a second at 8 kHz.
        var buf = new float[8000];
        // Alternating between 0.5 and -0.5 gives an RMS of exactly 0.5. Spread over ten times the
        // length, that falls by the square root of ten to about 0.158.
        for (int i = 0; i < 800; i++)
        {
            buf[i] = i % 2 == 0 ? 0.5f : -0.5f;
        }

        Assert.Equal(0.5f, SoundLevels.SoundingRms(buf, 8000), 1e-4f);
        Assert.Equal(0.5f / MathF.Sqrt(10f), SoundLevels.Rms(buf), 1e-4f);
        // A buffer of pure silence has no sounding part, and the result must be 0 rather than a
        // division by zero.
        Assert.Equal(0f, SoundLevels.SoundingRms(new float[100], 8000));
    }

    [Fact]
    public void A_note_glides_from_its_first_pitch_to_its_last()
    {
        var synth = new Synth(8000, 1);
        float[] note = synth.Note(Waveform.Sine, 1.0, new Envelope(0f, 0f, 1f, 0f), 100, 400, 1f);

        // Zero crossings count the cycles: 100 Hz at the start, 400 Hz at the end, on a log glide.
        Assert.InRange(Crossings(note.AsSpan(0, 800)) / 2.0 / 0.1, 95, 125);
        // Two crossings make a cycle and 800 samples last 0.1 s. On a log glide the pitch is 100
        // times 4 to the power t, so this last tenth climbs from about 348 to 400 Hz, and the
        // first from 100 to about 115.
        Assert.InRange(Crossings(note.AsSpan(7200, 800)) / 2.0 / 0.1, 330, 405);
    }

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
        // The second argument of At is how long the note is held. At 0.15 s the decay is halfway
        // from 1 to 0.5, giving 0.75; at 0.6 s half the release has passed, giving 0.25; past 0.7
        // s the gain is 0.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(gain, env.At(t, 0.5), 1e-4f);
    }

    /// <summary>
    /// Counts changes of sign between neighbours, with zero on the positive side, so 0.5, 0, -0.5
    /// is one crossing and not two. Spans of fewer than two samples give 0.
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
