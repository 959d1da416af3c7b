/*
 * Checks the mixer by pulling short stereo buffers from it and comparing samples, and the pacer by
 * simulating a device's clock. An effect clip is prepared before it is played, and voices move on
 * only when Mix is called, so the frames asked for are the clock of these tests. Where a test
 * wants a clip's own values back, it pans the sound hard left, or starts music at 1 / 0.6875 to
 * cancel the centre level.
 */
using PoseMatch.Desktop.Audio;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Desktop.Tests;

/// <summary>The game's own mix and the pacing of the device thread, without a device.</summary>
public class SoundMixerTests
{
    /// <summary>
    /// Mixer and clips share this rate unless a test says otherwise, so at pitch 1 a frame of
    /// output uses one sample.
    /// </summary>
    private const int Rate = 16000;

    [Theory]
    [InlineData(0f, 0.6875f, 0.6875f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-5f, 1f, 0f)] // out of range pans clamp
    public void Pan_gives_the_sine_law_levels(float pan, float left, float right)
    {
        (float l, float r) = SoundMixer.Levels(1f, pan);
        // The centre level of 0.6875 is a little under the 0.7071 of an exact sine, a difference
        // that four decimals can tell.
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }

    [Fact]
    public void A_sound_plays_once_at_its_volume_and_pan_then_the_voice_is_free()
    {
        var mixer = new SoundMixer(Rate);
        SoundClip clip = Constant("c", Rate, 0.5f, 10);
        mixer.Prepare(clip);
        mixer.Play(clip, 1f, 1f, -1f);
        float[] out1 = Mix(mixer, 6);
        Assert.All(Lefts(out1), s => Assert.Equal(0.5f, s, 4));
        Assert.All(Rights(out1), s => Assert.Equal(0f, s, 4));

        // Six of the clip's ten frames are used, so four are left and the buffer ends in silence.
        float[] out2 = Mix(mixer, 6);
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f], Lefts(out2));
        Assert.Equal(0, mixer.SoundingVoices);
        Assert.Equal(1, mixer.SoundsPlayed);
    }

    [Fact]
    public void Pitch_two_plays_twice_as_fast_and_another_rate_is_brought_to_the_mixer_s()
    {
        var mixer = new SoundMixer(Rate);
        SoundClip ramp = new("ramp", Rate, [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f]);
        mixer.Prepare(ramp);
        mixer.Play(ramp, 1f, 2f, -1f);
        // Steps of two samples use up the eight in four frames; the fifth is silent.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0f], Lefts(Mix(mixer, 5)), new Near());

        // Half the mixer's rate: twice the frames, the in-between samples interpolated.
        SoundClip slow = new("slow", Rate / 2, [0f, 0.2f, 0.4f]);
        mixer.Prepare(slow);
        mixer.Play(slow, 1f, 1f, -1f);
        // Three samples become six frames. The last 0.4 is repeated because no later sample exists
        // to interpolate towards.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.4f, 0f], Lefts(Mix(mixer, 7)), new Near());
    }

    [Fact]
    public void A_fifth_play_of_one_clip_takes_over_the_voice_that_started_first()
    {
        var mixer = new SoundMixer(Rate);
        SoundClip clip = Constant("c", Rate, 0.1f, 100);
        mixer.Prepare(clip);
        for (int i = 0; i < SoundMixer.VoicesPerClip; i++)
        {
            mixer.Play(clip, 1f, 1f, -1f);
            // Mixing between plays staggers the voices, which gives "started first" a meaning.
            _ = Mix(mixer, 10);
        }

        mixer.Play(clip, 1f, 1f, -1f);
        Assert.Equal(SoundMixer.VoicesPerClip, mixer.SoundingVoices);

        // Taken over, the first voice starts again and ends last: the other three have 70, 80 and 90 frames left.
        float[] left = Lefts(Mix(mixer, 100));
        Assert.Equal(0.4f, left[0], 4);
        // The voices with 70 and 80 frames left have ended by frame 85, leaving two at 0.1 each;
        // by 95 only the restarted one sounds.
        Assert.Equal(0.2f, left[85], 4);
        Assert.Equal(0.1f, left[95], 4);
        Assert.Equal(SoundMixer.VoicesPerClip + 1, mixer.SoundsPlayed);
    }

    [Fact]
    public void Music_loops_without_a_gap_holds_while_paused_and_sounds_drop_while_paused()
    {
        var mixer = new SoundMixer(Rate);
        var loop = new SoundClip("loop", Rate, [0.1f, 0.2f, 0.3f], AudioBus.Music);
        SoundClip beep = Constant("beep", Rate, 0.5f, 50);
        mixer.Prepare(beep);
        mixer.StartMusic(loop, 1f / 0.6875f);
        // Four frames of a three-sample loop wrap once and leave the position at 0.2, where the
        // music must go on after the pause.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.1f], Lefts(Mix(mixer, 4)), new Near());

        mixer.SetPaused(true);
        mixer.Play(beep, 1f, 1f, 0f);
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0f, s));
        Assert.False(mixer.MusicSounding);

        mixer.SetPaused(false);
        Assert.Equal([0.2f, 0.3f], Lefts(Mix(mixer, 2)), new Near());
        // The beep is 50 frames long, so it would still be sounding had the pause only put it off.
        Assert.Equal(0, mixer.SoundingVoices);

        mixer.StopMusic();
        Assert.False(mixer.MusicSounding);
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void An_effects_volume_change_reaches_the_voices_already_sounding_and_leaves_the_music_be()
    {
        var mixer = new SoundMixer(Rate);
        SoundClip clip = Constant("c", Rate, 0.5f, 100);
        mixer.Prepare(clip);
        mixer.SetEffectsVolume(0.8f);
        mixer.Play(clip, 0.5f, 1f, -1f);
        mixer.Play(clip, 1f, 1f, 1f);
        float[] before = Mix(mixer, 4);
        // Sample times play volume times effects volume: 0.5 x 0.5 x 0.8 = 0.2 on the left, 0.5 x
        // 1 x 0.8 = 0.4 on the right.
        Assert.All(Lefts(before), s => Assert.Equal(0.2f, s, 4));
        Assert.All(Rights(before), s => Assert.Equal(0.4f, s, 4));

        mixer.SetEffectsVolume(0.25f);
        float[] after = Mix(mixer, 4);
        Assert.All(Lefts(after), s => Assert.Equal(0.0625f, s, 4));
        Assert.All(Rights(after), s => Assert.Equal(0.125f, s, 4));

        mixer.StopMusic();
        // Both effect voices have frames left, but at volume zero they add nothing, so the left
        // channel holds the music alone.
        mixer.SetEffectsVolume(0f);
        mixer.StartMusic(new SoundClip("loop", Rate, [0.1f, 0.2f], AudioBus.Music), 1f / 0.6875f);
        Assert.Equal([0.1f, 0.2f], Lefts(Mix(mixer, 2)), new Near());
    }

    [Fact]
    public void A_music_pitch_steps_through_the_loop_faster_reading_across_the_seam_and_a_new_track_starts_as_made()
    {
        var mixer = new SoundMixer(Rate);
        var ramp = new SoundClip("ramp", Rate, [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f], AudioBus.Music);
        mixer.StartMusic(ramp, 1f / 0.6875f);
        // Set after StartMusic, since starting a track puts the pitch back to 1, as the last start
        // in this test shows.
        mixer.SetMusicPitch(2f);
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0f, 0.2f], Lefts(Mix(mixer, 6)), new Near());

        // One and a half: the steps between samples are read between them, the last one between the end and the start.
        mixer.StartMusic(ramp, 1f / 0.6875f);
        mixer.SetMusicPitch(1.5f);
        // The positions are 0, 1.5, 3, 4.5, 6, 7.5 and 9. At 7.5 the value lies halfway between
        // 0.7 and the first sample's 0, and 9 wraps to 1.
        Assert.Equal([0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.35f, 0.1f], Lefts(Mix(mixer, 7)), new Near());

        mixer.StartMusic(ramp, 1f / 0.6875f);
        Assert.Equal([0f, 0.1f, 0.2f], Lefts(Mix(mixer, 3)), new Near());
    }

    [Fact]
    public void Loud_sums_are_clipped_to_full_scale()
    {
        var mixer = new SoundMixer(Rate);
        SoundClip clip = Constant("c", Rate, 0.9f, 10);
        mixer.Prepare(clip);
        mixer.Play(clip, 1f, 1f, -1f);
        mixer.Play(clip, 1f, 1f, -1f);
        // The two voices add up to 1.8.
        Assert.Equal(1f, Mix(mixer, 1)[0]);
    }

    [Theory]
    [InlineData(1.0, false)] // a device that plays on time
    [InlineData(1.015, false)] // one whose clock runs fast
    [InlineData(50.0, true)] // one that plays into nothing: it asks again at once
    public void The_pacer_sleeps_only_when_the_device_takes_sound_faster_than_it_can_play(double deviceSpeed, bool paces)
    {
        var pacer = new StreamPacer(48000);
        const int frames = 480;
        double now = 0, slept = 0;
        for (int i = 0; i < 3000; i++)
        {
            double sleep = pacer.Ask(now, frames);
            slept += sleep;
            // A device on time spends 10 ms on 480 frames; one at speed 50 spends 0.2 ms, and only
            // the sleep can make up the rest.
            now += sleep + ((double)frames / 48000 / deviceSpeed);
        }

        double played = 3000.0 * frames / 48000;
        if (paces)
        {
            // Paced to the clock (a shade fast), not to the device.
            Assert.InRange(now, played / StreamPacer.Drain * 0.99, played);
        }
        else
        {
            // At speed 1.015 the device ends about 0.44 s ahead over 30 s of sound, and even that
            // must not cause a sleep.
            Assert.Equal(0, slept);
        }
    }

    [Fact]
    public void A_device_that_fills_a_large_buffer_first_is_left_at_least_half_the_lead_waiting()
    {
        var pacer = new StreamPacer(16000);
        double now = 0, buffered = 0;
        for (int i = 0; i < 200; i++)
        {
            // The device takes 20 frames at once until it holds 400, then as it plays them.
            double sleep = pacer.Ask(now, 320);
            now += sleep;
            // The device goes on playing during the sleep, so the waiting sound shrinks by as
            // much.
            buffered = Math.Max(0, buffered - sleep);
            Assert.True(buffered >= StreamPacer.Lead / 2 || sleep == 0, $"slept {sleep} s with {buffered} s waiting");
            buffered += 0.02;
            // Sound beyond 0.4 s blocks the caller until it has been played; below that the device
            // returns at once.
            double wait = Math.Max(0, buffered - 0.4);
            now += wait;
            buffered -= wait;
        }
    }

    private static SoundClip Constant(string name, int rate, float value, int length) => new(name, rate, Enumerable.Repeat(value, length).ToArray());

    /// <summary>
    /// The buffer is interleaved, left then right, hence two floats a frame.
    /// </summary>
    private static float[] Mix(SoundMixer mixer, int frames)
    {
        var stereo = new float[frames * 2];
        mixer.Mix(stereo);
        return stereo;
    }

    private static float[] Lefts(float[] stereo) => [.. stereo.Where((_, i) => i % 2 == 0)];

    private static float[] Rights(float[] stereo) => [.. stereo.Where((_, i) => i % 2 == 1)];

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
