namespace PoseMatch.Engine.Audio;

/// <summary>
/// Where a loop's sounds go: a host's device. The loop hands it final values (volumes already include the
/// buses and mute); with none attached the loop stays silent but still records what it played.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A clip the loop may play: prepare it (called once per clip, before its first play).</summary>
    void Prepare(SoundClip clip);

    void Play(SoundClip clip, float volume, float pitch, float pan);

    /// <summary>Starts <paramref name="clip"/> looping from its start, replacing the music playing.</summary>
    void StartMusic(SoundClip clip, float volume);

    void StopMusic();

    void SetMusicVolume(float volume);

    /// <summary>The application lost or regained the foreground: everything holds, then carries on.</summary>
    void SetPaused(bool paused);
}
