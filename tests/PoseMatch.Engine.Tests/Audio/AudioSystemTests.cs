/*
 * Checks the volumes, pitch, pan, play intervals and call order that AudioSystem sends to its
 * output device. Most tests get the system and a recording device from Attached, act on the
 * system, and then compare the system's own list of plays with what the device was told. The
 * recorder keeps each effect's own volume apart from the effects bus level and multiplies them on
 * demand, so a later bus change shows in effects already started.
 */
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Second row: effects are 0.5 * 0.8 = 0.4 and music is 0.5 * 0.4 = 0.2. In the last row a
    /// master of -3 is clamped to 0, which silences both.
    /// </summary>
    [Theory]
    // master, music, effects, muted: final effects and music volume
    [InlineData("1", "1", "1", false, 1f, 1f)]
    [InlineData("0.5", "0.4", "0.8", false, 0.4f, 0.2f)]
    [InlineData("0.5", "0.4", "0.8", true, 0f, 0f)]
    [InlineData("garbage", "NaN", "7", false, 1f, 1f)] // unreadable text counts as full; out of range is clamped
    [InlineData("-3", "1", "1", false, 0f, 0f)]
    public void Bus_volumes_multiply_master_into_music_and_effects(string master, string music, string effects, bool muted, float effectsOut, float musicOut)
    {
        using var host = new HeadlessHost();
        // The texts are stored before Attached first asks for the audio system, so they count as
        // settings saved by an earlier run.
        var prefs = host.Loop.Data.Preferences;
        prefs.SetString(AudioSystem.MasterVolumeKey, master);
        prefs.SetString(AudioSystem.MusicVolumeKey, music);
        prefs.SetString(AudioSystem.EffectsVolumeKey, effects);
        prefs.SetString(AudioSystem.MuteKey, muted ? "1" : "0");
        var (audio, output) = Attached(host);

        Assert.True(audio.Play("beep", volume: 1f));
        audio.PlayMusic("tune");

        // The newest entry is expected to be the beep even though music was started after it.
        Assert.Equal(effectsOut, audio.Played[^1].Volume, 1e-5f);
        // The recorder multiplies by the effects level it holds at the moment of the play. That
        // level starts at -1, so this matches only if the system sent the bus volume before the
        // first play.
        Assert.Equal(effectsOut, output.Calls.OfType<PlayCall>().Single().Volume, 1e-5f);
        Assert.Equal(musicOut, output.MusicVolume, 1e-5f);
    }

    [Fact]
    public void Volume_and_mute_changes_reach_the_playing_music_at_once_and_are_saved()
    {
        using var host = new HeadlessHost();
        var (audio, output) = Attached(host);
        audio.PlayMusic("tune");

        audio.SetVolume(AudioBus.Music, 0.25f);
        Assert.Equal(0.25f, output.MusicVolume, 1e-5f);
        // 2 is clamped to full volume, and the clamped value is what gets saved.
        audio.SetVolume(AudioBus.Master, 2f);
        Assert.Equal("1", host.Loop.Data.Preferences.GetString(AudioSystem.MasterVolumeKey, ""));
        audio.Muted = true;
        Assert.Equal(0f, output.MusicVolume);
        audio.Muted = false;
        // Muting by the host silences the output like the player's mute, but the saved mute
        // setting must stay "0".
        audio.HostMuted = true;
        Assert.Equal(0f, output.MusicVolume);
        Assert.Equal("0", host.Loop.Data.Preferences.GetString(AudioSystem.MuteKey, ""));
        // NaN passed by code is an error, unlike the saved text "NaN" above, which counts as full
        // volume.
        Assert.Throws<ArgumentException>(() => audio.SetVolume(AudioBus.Effects, float.NaN));
    }

    [Fact]
    public void A_volume_change_reaches_the_effects_already_sounding_and_each_keeps_its_own_share()
    {
        using var host = new HeadlessHost();
        var (audio, output) = Attached(host);
        // With the bus at 0.8, the plays sound at 0.5 * 0.8 = 0.4 and 2 * 0.8 = 1.6, so a play's
        // own volume may go above 1.
        audio.SetVolume(AudioBus.Effects, 0.8f);
        audio.Play("beep", volume: 0.5f);
        audio.Play("thud", volume: 2f);
        Assert.Equal([0.4f, 1.6f], output.Heard());

        // The bus level is replaced, not compounded: 0.5 * 0.25 = 0.125 and 2 * 0.25 = 0.5.
        // Halving the master below then halves both again.
        audio.SetVolume(AudioBus.Effects, 0.25f);
        Assert.Equal([0.125f, 0.5f], output.Heard());
        audio.SetVolume(AudioBus.Master, 0.5f);
        Assert.Equal([0.0625f, 0.25f], output.Heard());
        audio.Muted = true;
        Assert.Equal([0f, 0f], output.Heard());
        audio.Muted = false;
        audio.HostMuted = true;
        Assert.Equal([0f, 0f], output.Heard());
        audio.HostMuted = false;
        audio.SetVolume(AudioBus.Music, 0f); // another bus leaves the effects as they are
        Assert.Equal([0.0625f, 0.25f], output.Heard());

        // What the loop records is the volume each play started at.
        Assert.Equal([0.4f, 1.6f], audio.Played.Select(p => p.Volume));
    }

    [Fact]
    public void The_music_pitch_reaches_the_music_holds_across_tracks_and_ends_with_the_scene()
    {
        using var host = new HeadlessHost();
        var (audio, output) = Attached(host);
        audio.MusicPitch = 1.2f; // no music yet: nothing to tell the device
        Assert.Equal(1f, output.MusicPitch);
        // The recorder's StartMusic sets its pitch back to 1, so reading 1.2 here shows that the
        // system sends its held pitch after the track starts.
        audio.PlayMusic("tune");
        Assert.Equal(1.2f, output.MusicPitch);
        // Too high a pitch is clamped to 2, and NaN falls back to the normal pitch of 1.
        audio.MusicPitch = 9f;
        Assert.Equal(2f, output.MusicPitch);
        audio.MusicPitch = float.NaN;
        Assert.Equal(1f, output.MusicPitch);
        // A pitch other than 1 is set again so that the reset by the scene load can be seen.
        audio.MusicPitch = 1.1f;

        host.Loop.Scenes.Register("Next", static () => _ = new SceneNode("Ground"));
        host.Loop.LoadSceneNow("Next");
        Assert.Equal(1f, audio.MusicPitch);
        Assert.Equal(1f, output.MusicPitch);
    }

    [Fact]
    public void A_clip_with_a_minimum_interval_drops_plays_that_come_sooner()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        var (audio, _) = Attached(host);
        var played = new List<long>();
        // Asks once a frame at frame counts 0 to 19. A refused play returns false and leaves no
        // entry in the list.
        for (int frame = 0; frame < 20; frame++)
        {
            if (audio.Play("thud"))
            {
                played.Add(host.Loop.Clock.FrameCount);
            }

            host.RunFrames(1);
        }

        // 0.2 s apart at 0.05 s a frame: every fourth frame, over one second of asking every frame.
        Assert.Equal([0L, 4, 8, 12, 16], played);
        // 20 requests less the 5 that played leaves 15 dropped.
        Assert.Equal(15, audio.DroppedByInterval);
        // Both plays fall in the same frame, the shortest gap there can be.
        Assert.True(audio.Play("beep") && audio.Play("beep"), "clips without an interval play every time");
    }

    [Fact]
    public void Placed_sounds_pan_by_where_the_main_camera_shows_them()
    {
        using var host = new HeadlessHost();
        var (audio, _) = Attached(host);
        // Without a main camera there is no view to place the sound in, so the pan is centred.
        Assert.Equal(0f, audio.PanOf(new Vec3(-5f, 0f, 0f))); // no camera yet

        // The half turn makes the camera at z = 10 look back towards the origin, so the points at
        // z = 0 lie 10 units in front of it.
        var node = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 1f, 10f), LocalRotation = MathUtil.Euler(0f, 180f, 0f) };
        node.Add<Camera>().IsMain = true;

        audio.PlayAt("beep", new Vec3(-2f, 1f, 0f));
        audio.PlayAt("beep", new Vec3(0f, 1f, 0f));
        // Far out to the side, the pan stops at the limit of 1.
        audio.PlayAt("beep", new Vec3(40f, 1f, 0f));
        audio.PlayAt("beep", new Vec3(0f, 1f, 20f)); // behind the camera
        float[] pans = [.. audio.Played.Select(p => p.Pan)];
        Assert.True(pans[0] < -0.2f, $"left of centre pans left: {pans[0]}");
        Assert.Equal(0f, pans[1], 1e-4f);
        Assert.Equal(1f, pans[2]);
        // A point behind the camera gets a centred pan.
        Assert.Equal(0f, pans[3]);
    }

    [Fact]
    public void The_output_prepares_every_clip_before_playing_and_holds_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        AudioSystem audio = host.Loop.GetSystem<AudioSystem>();
        audio.AddClips([Clip("tune", AudioBus.Music)]);
        // This test attaches the device by hand, since Attached would do so before any music could
        // be asked for.
        audio.PlayMusic("tune"); // asked for before a device exists: it starts when one is attached
        var output = new OutputRecorder();
        audio.Attach(output);
        // A clip added after the device is attached must be prepared right away, before its first
        // play.
        audio.AddClips([Clip("beep")]);
        // An unknown name returns false and, as the list below shows, sends nothing to the device.
        Assert.False(audio.Play("missing"));
        audio.Play("beep");
        host.Loop.SetPaused(true);
        host.Loop.SetPaused(false);

        // Calls are compared by their text, so this one list checks both the kinds of call and
        // their order.
        Assert.Equal(["prepare tune", "music tune", "prepare beep", "play beep", "paused True", "paused False"], output.Calls.Select(c => c.ToString()));
        // A clip name can be registered only once.
        Assert.Throws<ArgumentException>(() => audio.AddClips([Clip("beep")]));
    }

    /// <summary>
    /// Registers an effect without an interval, a music track and an effect with a 0.2 s interval,
    /// then attaches a recorder. Attaching already logs the prepare calls, so tests that look for a
    /// play must filter Calls by type.
    /// </summary>
    private static (AudioSystem Audio, OutputRecorder Output) Attached(HeadlessHost host)
    {
        AudioSystem audio = host.Loop.GetSystem<AudioSystem>();
        audio.AddClips([Clip("beep"), Clip("tune", AudioBus.Music), Clip("thud", minInterval: 0.2f)]);
        var output = new OutputRecorder();
        audio.Attach(output);
        return (audio, output);
    }

    private static SoundClip Clip(string name, AudioBus bus = AudioBus.Effects, float minInterval = 0f) =>
        new(name, 22050, [0f, 0.5f, -0.5f, 0f], bus, minInterval);

    /// <summary>
    /// One entry in the device's log. The derived records override ToString to give the short text
    /// that the order test compares.
    /// </summary>
    private abstract record Call;

    private sealed record PrepareCall(string Name) : Call
    {
        public override string ToString() => $"prepare {Name}";
    }

    private sealed record PlayCall(string Name, float Volume) : Call
    {
        /// <summary>
        /// The volume is left out of the text, so the order test does not depend on levels; the bus
        /// test reads Volume directly.
        /// </summary>
        public override string ToString() => $"play {Name}";
    }

    private sealed record MusicCall(string Name) : Call
    {
        public override string ToString() => $"music {Name}";
    }

    private sealed record PauseCall(bool Paused) : Call
    {
        public override string ToString() => $"paused {Paused}";
    }

    /// <summary>A device that keeps every effect sounding, as a long one would be.</summary>
    private sealed class OutputRecorder : IAudioOutput
    {
        /// <summary>
        /// Each effect's own volume in play order, without the bus level. Nothing is removed, so
        /// Heard returns one value per play so far.
        /// </summary>
        private readonly List<float> sounding = [];
        /// <summary>
        /// -1 means that no level has been sent yet; a play before then is logged with a negative
        /// volume.
        /// </summary>
        private float effectsVolume = -1f;

        public List<Call> Calls { get; } = [];

        /// <summary>
        /// -1 stands for no music, which keeps it apart from music playing at volume 0.
        /// </summary>
        public float MusicVolume { get; private set; } = -1f;

        public float MusicPitch { get; private set; } = 1f;

        /// <summary>The level each effect sounds at now.</summary>
        public float[] Heard() => [.. sounding.Select(v => v * effectsVolume)];

        public void Prepare(SoundClip clip) => Calls.Add(new PrepareCall(clip.Name));

        public void Play(SoundClip clip, float volume, float pitch, float pan)
        {
            Calls.Add(new PlayCall(clip.Name, volume * effectsVolume));
            sounding.Add(volume);
        }

        public void SetEffectsVolume(float volume) => effectsVolume = volume;

        public void SetMusicPitch(float pitch) => MusicPitch = pitch;

        /// <summary>
        /// Each new track starts at pitch 1, so the system has to send any other pitch again after
        /// this call.
        /// </summary>
        public void StartMusic(SoundClip clip, float volume)
        {
            Calls.Add(new MusicCall(clip.Name));
            MusicVolume = volume;
            MusicPitch = 1f;
        }

        public void StopMusic() => MusicVolume = -1f;

        public void SetMusicVolume(float volume) => MusicVolume = volume;

        public void SetPaused(bool paused) => Calls.Add(new PauseCall(paused));
    }
}
