namespace PoseMatch.Engine.Audio;

/// <summary>
/// Where a loop's sounds go: a host's device. The loop hands it each play's own volume and the final volume of
/// each bus (the bus's own times master, 0 when muted); the device applies the effects volume to every effect,
/// the ones already sounding too. With none attached the loop stays silent but still records what it played.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A clip the loop may play: prepare it (called once per clip, before its first play).</summary>
    void Prepare(SoundClip clip);

    /// <summary>Plays an effect at <paramref name="volume"/> (the play's own, 0..4) times the effects volume.</summary>
    void Play(SoundClip clip, float volume, float pitch, float pan);

    /// <summary>The effects bus's final volume: from now on, and at once for the effects already sounding.</summary>
    void SetEffectsVolume(float volume);

    /// <summary>Starts <paramref name="clip"/> looping from its start, replacing the music playing.</summary>
    void StartMusic(SoundClip clip, float volume);

    void StopMusic();

    void SetMusicVolume(float volume);

    /// <summary>Plays the music faster and higher by <paramref name="pitch"/> (1 as made); it stays until set again.</summary>
    void SetMusicPitch(float pitch);

    /// <summary>The application lost or regained the foreground: everything holds, then carries on.</summary>
    void SetPaused(bool paused);
}
