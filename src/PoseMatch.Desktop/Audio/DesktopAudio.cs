using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Audio;

/// <summary>
/// The loop's sounds on the machine's audio device. The game mixes every sound and the music itself
/// (<see cref="SoundMixer"/>) into one stream at <see cref="GameSounds.SampleRate"/>, which the device thread
/// pulls through a callback, paced (<see cref="StreamPacer"/>) so a device that plays into nothing does not spin
/// it; the game thread never takes the audio library's lock while a frame runs. Without a device nothing is
/// opened and the game plays silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    private const int Channels = 2;

    /// <summary>The one open output the device thread's callback feeds from (the library takes a plain function).</summary>
    private static volatile DesktopAudio? feeding;

    private readonly SoundMixer mixer = new(GameSounds.SampleRate);
    private readonly StreamPacer pacer = new(GameSounds.SampleRate);
    private readonly LogBook log;
    private AudioStream stream;
    private string? musicName;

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

        var audio = new DesktopAudio(log);
        audio.stream = LoadAudioStream(GameSounds.SampleRate, 32, Channels);
        feeding = audio;
        SetAudioStreamCallback(audio.stream, &Feed);
        PlayAudioStream(audio.stream);
        log.Info("Audio device ready");
        return audio;
    }

    public void Prepare(SoundClip clip)
    {
        if (clip.Bus != AudioBus.Music && !mixer.IsPrepared(clip))
        {
            mixer.Prepare(clip);
        }
    }

    public void Play(SoundClip clip, float volume, float pitch, float pan) => mixer.Play(clip, volume, pitch, pan);

    public void StartMusic(SoundClip clip, float volume)
    {
        mixer.StartMusic(clip, volume);
        musicName = clip.Name;
    }

    public void StopMusic() => mixer.StopMusic();

    public void SetMusicVolume(float volume) => mixer.SetMusicVolume(volume);

    public void SetEffectsVolume(float volume) => mixer.SetEffectsVolume(volume);

    public void SetMusicPitch(float pitch) => mixer.SetMusicPitch(pitch);

    public void SetPaused(bool paused) => mixer.SetPaused(paused);

    public void Dispose()
    {
        log.Info(musicName == null ? $"Audio: {mixer.SoundsPlayed} sounds played" : $"Audio: {mixer.SoundsPlayed} sounds played, music {musicName}");
        feeding = null;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        StderrSilencer.Run(() =>
        {
            CloseAudioDevice();
            return 0;
        });
    }

    /// <summary>The music is playing (not stopped, not held).</summary>
    internal bool MusicSounding => mixer.MusicSounding;

    /// <summary>How many voices are sounding now.</summary>
    internal int SoundingVoices => mixer.SoundingVoices;

    /// <summary>On the device thread: the next frames of the mix, after a pause if the device is running ahead of the clock.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        DesktopAudio? audio = feeding;
        if (audio == null)
        {
            output.Clear();
            return;
        }

        double sleep = audio.pacer.Ask(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, (int)frames);
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }

        audio.mixer.Mix(output);
    }
}
