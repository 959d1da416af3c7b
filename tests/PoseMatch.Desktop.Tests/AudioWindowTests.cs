using System.Globalization;
using PoseMatch.Content.Audio;
using PoseMatch.Desktop.Audio;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Tests;

/// <summary>The game's sound in the real window: with a device that plays into nothing, and with none at all.</summary>
[Collection(WindowCollection.Name)]
public class AudioWindowTests
{
    [WindowFact]
    public void With_a_device_that_plays_into_nothing_a_level_plays_with_sound_and_no_audio_complaint()
    {
        using var temp = new TempFolder();
        GameRun run = Autoplay(temp, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Audio device ready", run.Stderr, StringComparison.Ordinal);
        Assert.Matches(@"Audio: ([1-9]\d+) sounds played, music music\.loop", run.Stderr);
        Assert.DoesNotContain("ALSA lib", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be loaded", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Without_an_audio_device_the_game_says_so_in_one_line_and_plays_on()
    {
        using var temp = new TempFolder();

        // A default device on a card that is not there: what a machine without sound hardware looks like.
        GameRun run = Autoplay(temp, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Single(run.Output.Split('\n'), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("ALSA", StringComparison.Ordinal));
        Assert.Contains("No audio device: the game plays without sound", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("Autoplay: 1 of 1 levels won", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Focus_loss_holds_every_sound_and_the_music_and_the_return_brings_them_back()
    {
        NullAlsaDevice.EnsureDefault();
        var log = new LogBook();
        using DesktopAudio audio = DesktopAudio.Open(log) ?? throw new InvalidOperationException($"no audio device with a null default: {string.Join("; ", log.Entries)}");
        var loop = new SoundClip("hum", 44100, Tone(2f), AudioBus.Music);
        // Long, because a device that plays into nothing need not keep to the clock: a short sound may be over
        // before the next line looks.
        var beep = new SoundClip("beep", 44100, Tone(60f));
        audio.Prepare(beep);
        audio.StartMusic(loop, 1f);
        audio.Play(beep, 1f, 1f, 0f);
        Assert.True(audio.MusicSounding);
        Assert.Equal(1, audio.SoundingVoices);

        audio.SetPaused(true);
        audio.Play(beep, 1f, 1f, 0f); // a sound asked for in the background is dropped, not saved for later
        Assert.False(audio.MusicSounding);
        Assert.Equal(0, audio.SoundingVoices);

        audio.SetPaused(false);
        Assert.True(audio.MusicSounding);
        Assert.Equal(1, audio.SoundingVoices);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Export_writes_every_sound_as_a_wav_file_a_player_can_open()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        Assert.Equal(0, SoundExport.Run(temp.File("sounds"), output, TextWriter.Null));

        string[] lines = output.ToString().Split('\n');
        foreach (SoundDesign design in GameSounds.Designs)
        {
            byte[] wav = File.ReadAllBytes(temp.File($"sounds/{design.Name}.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal(GameSounds.SampleRate, BitConverter.ToInt32(wav, 24));
            Assert.Equal(44 + (2 * GameSounds.All.Single(c => c.Name == design.Name).Samples.Length), wav.Length);

            // Each file's line shows what the sound checks look at.
            string line = Assert.Single(lines, l => l.Contains($"{design.Name}.wav: ", StringComparison.Ordinal));
            Assert.Matches(@": \d+\.\d\d s, peak 0\.\d\d, RMS 0\.\d{3}, sounding RMS 0\.\d{3} \([a-z]+ [\d.]+\.\.[\d.]+\), DC -?\d+\.\d\d %, longest flat run \d+, bands <200 Hz \d+ %, 200-2000 Hz \d+ %, 2000-6000 Hz \d+ %, >6000 Hz \d+ %, needs \d+-\d+ Hz \d+ %: \d+ %", line);
        }

        Assert.Contains(", needs 200-2000 Hz 40 %: ", lines.Single(l => l.Contains("enemy.knock.wav", StringComparison.Ordinal)), StringComparison.Ordinal);

        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"Made {GameSounds.Designs.Count} sounds in"), output.ToString(), StringComparison.Ordinal);

        // A folder that cannot be made is one clear line and exit code 1.
        File.WriteAllText(temp.File("file"), "x");
        var error = new StringWriter();
        Assert.Equal(1, SoundExport.Run(temp.File("file/sounds"), TextWriter.Null, error));
        Assert.StartsWith("PoseMatch: cannot write the sounds to", error.ToString(), StringComparison.Ordinal);
    }

    private static float[] Tone(float seconds)
    {
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f);
        }

        return samples;
    }

    private static GameRun Autoplay(TempFolder temp, string alsaConfig)
    {
        string config = temp.File("asound.conf");
        File.WriteAllText(config, alsaConfig);
        Dictionary<string, string?> env = WindowEnvironment.ForGame();
        env["ALSA_CONFIG_PATH"] = config;
        return GameProcess.Run(
            ["--autoplay", "1", "--uncapped", "--no-msaa", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--seed", "11", "--data-dir", temp.File("data")],
            env,
            workingDirectory: temp.Path);
    }
}

/// <summary>
/// The audio library reads ALSA's configuration on first use: a test process without a sound card (and without
/// CI's setting) gets a default device that plays into nothing, set in the native environment before that.
/// </summary>
internal static class NullAlsaDevice
{
    private static readonly Lazy<bool> Set = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            return false;
        }

        string path = Path.Combine(Path.GetTempPath(), $"posematch-asound-null-{Environment.ProcessId}.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return setenv("ALSA_CONFIG_PATH", path, 1) == 0;
    });

    public static void EnsureDefault() => _ = Set.Value;

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
