using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Audio;

/// <summary>
/// The sounds of the loop running in the calling flow (its <see cref="AudioSystem"/>), for game code. Every call
/// is safe without a device, without the clip (nothing plays) and outside a loop.
/// </summary>
public static class Audio
{
    /// <inheritdoc cref="AudioSystem.Play"/>
    public static bool Play(string name, float volume = 1f, float pitch = 1f, float pan = 0f) =>
        System?.Play(name, volume, pitch, pan) ?? false;

    /// <inheritdoc cref="AudioSystem.PlayAt"/>
    public static bool PlayAt(string name, Vec3 worldPosition, float volume = 1f, float pitch = 1f) =>
        System?.PlayAt(name, worldPosition, volume, pitch) ?? false;

    /// <inheritdoc cref="AudioSystem.PlayOnScreen"/>
    public static bool PlayOnScreen(string name, Vec2 screenPoint, float volume = 1f, float pitch = 1f) =>
        System?.PlayOnScreen(name, screenPoint, volume, pitch) ?? false;

    /// <inheritdoc cref="AudioSystem.PlayMusic"/>
    public static void PlayMusic(string name) => System?.PlayMusic(name);

    /// <inheritdoc cref="AudioSystem.StopMusic"/>
    public static void StopMusic() => System?.StopMusic();

    private static AudioSystem? System => EngineState.RunningLoop?.FindSystem<AudioSystem>();
}
