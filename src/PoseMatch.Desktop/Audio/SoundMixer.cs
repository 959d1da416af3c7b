using PoseMatch.Engine.Audio;

namespace PoseMatch.Desktop.Audio;

/// <summary>
/// The game's own mixer: every sound and the music summed into one stereo stream at <see cref="Rate"/>, which the
/// device plays as its only stream. The game thread only changes this object's state (under its own short lock),
/// so it never waits on the audio library's lock, which the device thread holds while it asks for sound.
/// </summary>
internal sealed class SoundMixer(int rate)
{
    /// <summary>How many of one clip may sound at once; a further play takes over the one that started first.</summary>
    public const int VoicesPerClip = 4;

    private readonly Lock gate = new();
    private readonly Dictionary<SoundClip, float[]> prepared = [];
    private Voice[] voices = new Voice[16];
    private long playCount;
    private float[]? music;
    private double musicPosition;
    private double musicStep = 1;
    private float musicVolume;
    private float effectsVolume = 1f;
    private bool paused;

    public int Rate { get; } = rate;

    /// <summary>Sounds started since the mixer was made.</summary>
    public int SoundsPlayed { get; private set; }

    public bool IsPrepared(SoundClip clip)
    {
        lock (gate)
        {
            return prepared.ContainsKey(clip);
        }
    }

    /// <summary>Takes <paramref name="clip"/>'s samples, brought to the mixer's rate once here rather than while playing.</summary>
    public void Prepare(SoundClip clip)
    {
        float[] samples = AtRate(clip);
        lock (gate)
        {
            if (prepared.TryAdd(clip, samples) && voices.Length < prepared.Count * VoicesPerClip)
            {
                Array.Resize(ref voices, prepared.Count * VoicesPerClip);
            }
        }
    }

    /// <summary>Starts <paramref name="clip"/>; <paramref name="pan"/> runs from -1 (left) to 1 (right), <paramref name="pitch"/> scales the speed.</summary>
    public void Play(SoundClip clip, float volume, float pitch, float pan)
    {
        lock (gate)
        {
            if (paused || !prepared.TryGetValue(clip, out float[]? samples))
            {
                return;
            }

            int slot = FreeVoice(samples);
            (float left, float right) = Levels(volume, pan);
            voices[slot] = new Voice(samples, Math.Max(pitch, 0.01f), volume, left, right, ++playCount);
            SoundsPlayed++;
        }
    }

    public void StartMusic(SoundClip clip, float volume)
    {
        float[] samples = AtRate(clip);
        lock (gate)
        {
            music = samples;
            musicPosition = 0;
            musicStep = 1;
            musicVolume = volume;
        }
    }

    public void StopMusic()
    {
        lock (gate)
        {
            music = null;
        }
    }

    public void SetMusicVolume(float volume)
    {
        lock (gate)
        {
            musicVolume = volume;
        }
    }

    /// <summary>The effects' volume (times each play's own): the voices already sounding follow from the next frames on.</summary>
    public void SetEffectsVolume(float volume)
    {
        lock (gate)
        {
            effectsVolume = volume;
        }
    }

    /// <summary>Plays the music faster and higher by <paramref name="pitch"/> (1 as made) from the next frames on.</summary>
    public void SetMusicPitch(float pitch)
    {
        lock (gate)
        {
            musicStep = Math.Clamp(pitch, 0.25f, 4f);
        }
    }

    /// <summary>Holds every sound and the music where they are (silence meanwhile), or lets them carry on.</summary>
    public void SetPaused(bool paused)
    {
        lock (gate)
        {
            this.paused = paused;
        }
    }

    public bool MusicSounding
    {
        get
        {
            lock (gate)
            {
                return music != null && !paused;
            }
        }
    }

    public int SoundingVoices
    {
        get
        {
            lock (gate)
            {
                if (paused)
                {
                    return 0;
                }

                int n = 0;
                foreach (ref readonly Voice v in voices.AsSpan())
                {
                    n += v.Samples != null ? 1 : 0;
                }

                return n;
            }
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            if (paused)
            {
                return;
            }

            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Samples != null && !MixVoice(ref voices[i], effectsVolume, stereo))
                {
                    voices[i] = default;
                }
            }

            if (music != null)
            {
                (float left, float right) = Levels(musicVolume, 0f);
                musicPosition = MixLoop(music, musicPosition, musicStep, left, right, stereo);
            }
        }

        foreach (ref float s in stereo)
        {
            s = Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>
    /// The channel levels for a volume and pan: a sine-shaped pan law, 0.6875 of the volume on each side at the
    /// centre, full on one side at the edge (what the device's own mixer gave the game's sounds).
    /// </summary>
    internal static (float Left, float Right) Levels(float volume, float pan)
    {
        float l = 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);
        float r = 1f - l;
        return (volume * 0.5f * l * (3f - (l * l)), volume * 0.5f * r * (3f - (r * r)));
    }

    private int FreeVoice(float[] samples)
    {
        int free = -1;
        int oldest = -1;
        int sounding = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Samples == null)
            {
                free = free < 0 ? i : free;
            }
            else if (ReferenceEquals(voices[i].Samples, samples))
            {
                sounding++;
                oldest = oldest < 0 || voices[i].Started < voices[oldest].Started ? i : oldest;
            }
        }

        return sounding >= VoicesPerClip || free < 0 ? oldest : free;
    }

    private static bool MixVoice(ref Voice v, float gain, Span<float> stereo)
    {
        float left = v.Left * gain;
        float right = v.Right * gain;
        float[] s = v.Samples!;
        int last = s.Length - 1;
        double pos = v.Position;
        for (int f = 0; f < stereo.Length; f += 2)
        {
            int i = (int)pos;
            if (i > last)
            {
                return false;
            }

            float frac = (float)(pos - i);
            float a = s[i];
            float x = i < last ? a + ((s[i + 1] - a) * frac) : a * (1f - frac);
            stereo[f] += x * left;
            stereo[f + 1] += x * right;
            pos += v.Step;
        }

        v.Position = pos;
        return true;
    }

    // A loop's end runs into its start, so a step between samples reads across the seam too.
    private static double MixLoop(float[] s, double pos, double step, float left, float right, Span<float> stereo)
    {
        for (int f = 0; f < stereo.Length; f += 2)
        {
            int i = (int)pos;
            float a = s[i];
            float x = step == 1 ? a : a + ((s[i + 1 < s.Length ? i + 1 : 0] - a) * (float)(pos - i));
            stereo[f] += x * left;
            stereo[f + 1] += x * right;
            pos += step;
            if (pos >= s.Length)
            {
                pos -= s.Length;
            }
        }

        return pos;
    }

    /// <summary>The clip's samples at the mixer's rate (its own array when the rates agree).</summary>
    private float[] AtRate(SoundClip clip)
    {
        float[] src = clip.Samples;
        if (clip.SampleRate == Rate)
        {
            return src;
        }

        double step = (double)clip.SampleRate / Rate;
        var dst = new float[(int)Math.Max(1, Math.Round(src.Length / step))];
        for (int i = 0; i < dst.Length; i++)
        {
            double p = i * step;
            int k = Math.Min((int)p, src.Length - 1);
            float next = k + 1 < src.Length ? src[k + 1] : src[k];
            dst[i] = src[k] + ((next - src[k]) * (float)(p - k));
        }

        return dst;
    }

    private record struct Voice(float[]? Samples, float Step, float Volume, float Left, float Right, long Started)
    {
        public double Position;
    }
}
