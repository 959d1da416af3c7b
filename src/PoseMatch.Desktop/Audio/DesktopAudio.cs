using System.Runtime.InteropServices;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Audio;

/// <summary>
/// The loop's sounds on the machine's audio device. Each clip gets a few voices so quick repeats overlap; the
/// music streams from a WAV image kept in native memory (the library reads it while playing). Without a
/// device nothing is opened and the game plays silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, Voices> voices = [];
    private readonly List<Sound> heldByPause = [];
    private Music music;
    private byte* musicData;
    private bool musicLoaded;
    private bool paused;
    private float effectsVolume = 1f;
    private int soundsPlayed;
    private string? musicName;

    private readonly LogBook log;

    private DesktopAudio(LogBook log) => this.log = log;

    /// <summary>Opens the default device; null (and one line in <paramref name="log"/>) when there is none.</summary>
    public static DesktopAudio? Open(LogBook log)
    {
        bool ready = StderrSilencer.Run(() =>
        {
            InitAudioDevice();
            return (bool)IsAudioDeviceReady();
        });
        if (!ready)
        {
            log.Info("No audio device: the game plays without sound");
            StderrSilencer.Run(() =>
            {
                CloseAudioDevice();
                return 0;
            });
            return null;
        }

        log.Info("Audio device ready");
        return new DesktopAudio(log);
    }

    public void Prepare(SoundClip clip)
    {
        if (voices.ContainsKey(clip) || clip.Bus == AudioBus.Music)
        {
            return;
        }

        Sound first;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // the library reads this as the frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            first = LoadSoundFromWave(wave);
        }

        if (!IsSoundValid(first))
        {
            log.Warning($"Sound \"{clip.Name}\" could not be loaded on the audio device");
            return;
        }

        var set = new Sound[VoicesPerClip];
        set[0] = first;
        for (int i = 1; i < set.Length; i++)
        {
            set[i] = LoadSoundAlias(first);
        }

        voices.Add(clip, new Voices(set));
    }

    public void Play(SoundClip clip, float volume, float pitch, float pan)
    {
        if (paused || !voices.TryGetValue(clip, out Voices? set))
        {
            return;
        }

        Sound voice = set.Next(volume);
        SetSoundVolume(voice, volume * effectsVolume);
        SetSoundPitch(voice, pitch);
        SetSoundPan(voice, LibraryPan(pan));
        PlaySound(voice);
        soundsPlayed++;
    }

    public void SetEffectsVolume(float volume)
    {
        effectsVolume = volume;
        foreach (Voices set in voices.Values)
        {
            for (int i = 0; i < set.All.Length; i++)
            {
                SetSoundVolume(set.All[i], set.Volumes[i] * volume);
            }
        }
    }

    public void StartMusic(SoundClip clip, float volume)
    {
        StopMusic();
        byte[] wav = WavFile.Encode(clip);
        musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(musicData, wav.Length));
        using var type = ".wav".ToAnsiBuffer();
        music = LoadMusicStreamFromMemory(type.AsPointer(), musicData, wav.Length);
        if (!IsMusicValid(music))
        {
            log.Warning($"Music \"{clip.Name}\" could not be loaded on the audio device");
            FreeMusicData();
            return;
        }

        musicLoaded = true;
        musicName = clip.Name;
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        PlayMusicStream(music);
        if (paused)
        {
            PauseMusicStream(music);
        }
    }

    public void StopMusic()
    {
        if (musicLoaded)
        {
            StopMusicStream(music);
            UnloadMusicStream(music);
            musicLoaded = false;
        }

        FreeMusicData();
    }

    public void SetMusicVolume(float volume)
    {
        if (musicLoaded)
        {
            Raylib.SetMusicVolume(music, volume);
        }
    }

    public void SetMusicPitch(float pitch)
    {
        if (musicLoaded)
        {
            Raylib.SetMusicPitch(music, pitch);
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == this.paused)
        {
            return;
        }

        this.paused = paused;
        if (paused)
        {
            foreach (Voices set in voices.Values)
            {
                foreach (Sound s in set.All)
                {
                    if (IsSoundPlaying(s))
                    {
                        PauseSound(s);
                        heldByPause.Add(s);
                    }
                }
            }

            if (musicLoaded)
            {
                PauseMusicStream(music);
            }
        }
        else
        {
            foreach (Sound s in heldByPause)
            {
                ResumeSound(s);
            }

            heldByPause.Clear();
            if (musicLoaded)
            {
                ResumeMusicStream(music);
            }
        }
    }

    /// <summary>Every drawn frame, paused or not: keeps the music stream fed.</summary>
    public void Update()
    {
        if (musicLoaded)
        {
            UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        log.Info(musicName == null ? $"Audio: {soundsPlayed} sounds played" : $"Audio: {soundsPlayed} sounds played, music {musicName}");
        StopMusic();
        foreach (Voices set in voices.Values)
        {
            for (int i = set.All.Length - 1; i >= 1; i--)
            {
                UnloadSoundAlias(set.All[i]);
            }

            UnloadSound(set.All[0]);
        }

        voices.Clear();
        StderrSilencer.Run(() =>
        {
            CloseAudioDevice();
            return 0;
        });
    }

    /// <summary>The music stream is playing (not stopped, not held).</summary>
    internal bool MusicSounding => musicLoaded && IsMusicStreamPlaying(music);

    /// <summary>How many voices are sounding now.</summary>
    internal int SoundingVoices
    {
        get
        {
            int n = 0;
            foreach (Voices set in voices.Values)
            {
                foreach (Sound s in set.All)
                {
                    n += IsSoundPlaying(s) ? 1 : 0;
                }
            }

            return n;
        }
    }

    /// <summary>The level each sounding voice of <paramref name="clip"/> plays at now (its play's own volume times the effects volume).</summary>
    internal List<float> SoundingLevels(SoundClip clip)
    {
        var levels = new List<float>();
        if (voices.TryGetValue(clip, out Voices? set))
        {
            for (int i = 0; i < set.All.Length; i++)
            {
                if (IsSoundPlaying(set.All[i]))
                {
                    levels.Add(set.Volumes[i] * effectsVolume);
                }
            }
        }

        return levels;
    }

    /// <summary>The library's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    internal static float LibraryPan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    private void FreeMusicData()
    {
        if (musicData != null)
        {
            NativeMemory.Free(musicData);
            musicData = null;
        }
    }

    private sealed class Voices(Sound[] all)
    {
        private int next;

        public Sound[] All { get; } = all;

        /// <summary>Each voice's last play's own volume, before the effects volume.</summary>
        public float[] Volumes { get; } = new float[all.Length];

        /// <summary>A voice that is free, else the one that started longest ago, taken for a play at <paramref name="volume"/>.</summary>
        public Sound Next(float volume)
        {
            int k = next;
            for (int i = 0; i < All.Length; i++)
            {
                int free = (next + i) % All.Length;
                if (!IsSoundPlaying(All[free]))
                {
                    k = free;
                    break;
                }
            }

            next = (k + 1) % All.Length;
            Volumes[k] = volume;
            return All[k];
        }
    }
}
