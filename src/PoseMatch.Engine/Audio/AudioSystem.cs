using System.Globalization;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Audio;

/// <summary>
/// The loop's sounds: the clips it knows by name, the three volume buses kept in the preferences, the music
/// track, and the record of every play (what headless runs check). A host attaches an <see cref="IAudioOutput"/>
/// to be heard; without one everything is recorded and nothing sounds. Obtained with
/// <c>loop.GetSystem&lt;AudioSystem&gt;()</c>, or through <see cref="Audio"/> from game code.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Preference keys of the bus volumes (0..1, invariant decimal text) and of mute ("1" or "0").</summary>
    public const string MasterVolumeKey = "audio.master";

    public const string MusicVolumeKey = "audio.music";

    public const string EffectsVolumeKey = "audio.effects";

    public const string MuteKey = "audio.mute";

    /// <summary>How many plays <see cref="Played"/> keeps (the oldest go first).</summary>
    public const int MaxRecorded = 4096;

    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundClip, double> lastPlayed = [];
    private readonly List<PlayedSound> played = [];
    private IAudioOutput? output;
    private SoundClip? music;
    private float musicPitch = 1f;
    private bool hostMuted;

    /// <summary>The device the host attached, or null (silent).</summary>
    public IAudioOutput? Output => output;

    /// <summary>The latest plays, oldest first (at most <see cref="MaxRecorded"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Plays dropped because the same clip played less than its minimum interval before.</summary>
    public int DroppedByInterval { get; private set; }

    /// <summary>The music track asked for (playing, or held while paused), or null.</summary>
    public string? Music => music?.Name;

    /// <summary>
    /// Silence for this run only, whatever the preferences say (the command line's mute); not saved.
    /// </summary>
    public bool HostMuted
    {
        get => hostMuted;
        set
        {
            hostMuted = value;
            PushVolumes();
        }
    }

    /// <summary>The player's mute, kept in the preferences.</summary>
    public bool Muted
    {
        get => Preferences.GetString(MuteKey, "0") == "1";
        set
        {
            Preferences.SetString(MuteKey, value ? "1" : "0");
            PushVolumes();
        }
    }

    private KeyValueStore Preferences => Loop.Data.Preferences;

    /// <summary>Registers clips to play by name (the same clip again is ignored).</summary>
    /// <exception cref="ArgumentException">Another clip already has the name.</exception>
    public void AddClips(IEnumerable<SoundClip> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (SoundClip clip in added)
        {
            if (clips.TryGetValue(clip.Name, out SoundClip? known))
            {
                if (known == clip)
                {
                    continue;
                }

                throw new ArgumentException($"A sound named \"{clip.Name}\" is already registered", nameof(added));
            }

            clips.Add(clip.Name, clip);
            output?.Prepare(clip);
        }
    }

    /// <summary>The clip of that name, or null.</summary>
    public SoundClip? FindClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>All registered clips.</summary>
    public IEnumerable<SoundClip> Clips => clips.Values;

    /// <summary>Host side: sounds go to <paramref name="device"/> from now on; every known clip is prepared first.</summary>
    public void Attach(IAudioOutput device)
    {
        ArgumentNullException.ThrowIfNull(device);
        output = device;
        device.SetEffectsVolume(BusVolume(AudioBus.Effects));
        foreach (SoundClip clip in clips.Values)
        {
            device.Prepare(clip);
        }

        if (music != null)
        {
            device.StartMusic(music, MusicVolume());
            if (musicPitch != 1f)
            {
                device.SetMusicPitch(musicPitch);
            }
        }
    }

    /// <summary>The bus's volume setting, 0..1 (1 when the preference is missing or not a number).</summary>
    public float GetVolume(AudioBus bus)
    {
        string text = Preferences.GetString(KeyOf(bus), string.Empty);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? Math.Clamp(v, 0f, 1f)
            : 1f;
    }

    /// <summary>Sets and saves the bus's volume (clamped to 0..1); the music and the effects already sounding follow at once.</summary>
    /// <exception cref="ArgumentException">Not a number.</exception>
    public void SetVolume(AudioBus bus, float volume)
    {
        if (float.IsNaN(volume))
        {
            throw new ArgumentException("A volume is a number from 0 to 1", nameof(volume));
        }

        Preferences.SetString(KeyOf(bus), Math.Clamp(volume, 0f, 1f).ToString("0.###", CultureInfo.InvariantCulture));
        PushVolumes();
    }

    /// <summary>
    /// Plays a clip without a place (UI, music stings): <paramref name="pan"/> -1 left .. 1 right. Returns false
    /// when nothing played: no clip of that name, or the clip's minimum interval has not passed.
    /// </summary>
    public bool Play(string name, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        if (!clips.TryGetValue(name, out SoundClip? clip))
        {
            return false;
        }

        double now = Loop.Clock.UnscaledElapsed;
        if (clip.MinInterval > 0f && lastPlayed.TryGetValue(clip, out double last) && now - last < clip.MinInterval - Time.DueTolerance)
        {
            DroppedByInterval++;
            return false;
        }

        lastPlayed[clip] = now;
        float ownVolume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 4f);
        float finalVolume = ownVolume * BusVolume(clip.Bus);
        float finalPitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        float finalPan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        Record(new PlayedSound(Loop.Clock.FrameCount, name, finalVolume, finalPitch, finalPan));
        output?.Play(clip, ownVolume, finalPitch, finalPan);
        return true;
    }

    /// <summary>Plays a clip from a place in the world: it pans by where the main camera shows that place across the screen.</summary>
    public bool PlayAt(string name, Vec3 worldPosition, float volume = 1f, float pitch = 1f) =>
        Play(name, volume, pitch, PanOf(worldPosition));

    /// <summary>Plays a clip from a point of the screen (pixels from the bottom-left): it pans by how far across the screen that is.</summary>
    public bool PlayOnScreen(string name, Vec2 screenPoint, float volume = 1f, float pitch = 1f) =>
        Play(name, volume, pitch, ScreenPan(screenPoint.X));

    /// <summary>The pan of a world point: -1 at the screen's left edge, 1 at its right, 0 without a camera or behind it.</summary>
    public float PanOf(Vec3 worldPosition)
    {
        Camera? camera = Loop.FindSystem<RenderRegistry>()?.MainCamera;
        int width = Loop.Screen.Width;
        if (camera == null || width <= 0)
        {
            return 0f;
        }

        Vec3 screen = camera.WorldToScreen(worldPosition);
        return screen.Z <= 0f ? 0f : ScreenPan(screen.X);
    }

    private float ScreenPan(float x)
    {
        int width = Loop.Screen.Width;
        return width <= 0 || !float.IsFinite(x) ? 0f : Math.Clamp((x / width * 2f) - 1f, -1f, 1f);
    }

    /// <summary>Loops the music clip of that name (already playing: nothing changes); an unknown name stops the music.</summary>
    public void PlayMusic(string name)
    {
        SoundClip? clip = clips.GetValueOrDefault(name);
        if (clip == music)
        {
            return;
        }

        music = clip;
        if (clip == null)
        {
            output?.StopMusic();
        }
        else
        {
            output?.StartMusic(clip, MusicVolume());
            if (musicPitch != 1f)
            {
                output?.SetMusicPitch(musicPitch);
            }
        }
    }

    /// <summary>
    /// How much faster and higher the music plays (1 as made, 0.5..2): a scene may raise it with its pace. It
    /// holds across tracks and goes back to 1 at the next scene.
    /// </summary>
    public float MusicPitch
    {
        get => musicPitch;
        set
        {
            float pitch = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (pitch == musicPitch)
            {
                return;
            }

            musicPitch = pitch;
            if (music != null)
            {
                output?.SetMusicPitch(pitch);
            }
        }
    }

    public void StopMusic()
    {
        music = null;
        output?.StopMusic();
    }

    /// <summary>The final volume of a bus: its own times master, 0 when muted.</summary>
    public float BusVolume(AudioBus bus)
    {
        if (hostMuted || Muted)
        {
            return 0f;
        }

        float master = GetVolume(AudioBus.Master);
        return bus == AudioBus.Master ? master : master * GetVolume(bus);
    }

    protected internal override void OnPauseChanged(bool paused) => output?.SetPaused(paused);

    // Preferences may have changed under us (a reset, another screen): the buses follow at each scene. A pitch a
    // scene set for its music ends with it.
    protected internal override void OnSceneLoaded()
    {
        PushVolumes();
        MusicPitch = 1f;
    }

    protected internal override void OnShutdown() => output?.StopMusic();

    private static string KeyOf(AudioBus bus) => bus switch
    {
        AudioBus.Master => MasterVolumeKey,
        AudioBus.Music => MusicVolumeKey,
        AudioBus.Effects => EffectsVolumeKey,
        _ => throw new ArgumentOutOfRangeException(nameof(bus), bus, "Not a volume bus"),
    };

    private float MusicVolume() => BusVolume(AudioBus.Music);

    private void PushVolumes()
    {
        output?.SetEffectsVolume(BusVolume(AudioBus.Effects));
        if (music != null)
        {
            output?.SetMusicVolume(MusicVolume());
        }
    }

    private void Record(PlayedSound play)
    {
        if (played.Count == MaxRecorded)
        {
            played.RemoveRange(0, MaxRecorded / 4);
        }

        played.Add(play);
    }
}
