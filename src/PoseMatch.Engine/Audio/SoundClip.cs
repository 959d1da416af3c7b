namespace PoseMatch.Engine.Audio;

/// <summary>
/// A named sound held as mono samples in -1..1 at <see cref="SampleRate"/>. Clips are immutable once made, so one
/// set can serve every loop of the process.
/// </summary>
public sealed class SoundClip
{
    /// <param name="name">The name game code plays it by.</param>
    /// <param name="sampleRate">Samples per second (8000..192000).</param>
    /// <param name="samples">Mono samples; the clip keeps the array and never changes it.</param>
    /// <param name="bus">Which volume it follows: <see cref="AudioBus.Music"/> or <see cref="AudioBus.Effects"/>.</param>
    /// <param name="minInterval">
    /// Seconds (unscaled) that must pass between two plays of this clip; a play sooner is dropped. 0: none.
    /// </param>
    /// <exception cref="ArgumentException">No name, no samples, a sample rate out of range, or the master bus.</exception>
    public SoundClip(string name, int sampleRate, float[] samples, AudioBus bus = AudioBus.Effects, float minInterval = 0f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException($"Sound \"{name}\" has no samples", nameof(samples));
        }

        if (sampleRate is < 8000 or > 192000)
        {
            throw new ArgumentException($"Sound \"{name}\": sample rate {sampleRate} is outside 8000..192000", nameof(sampleRate));
        }

        if (bus == AudioBus.Master)
        {
            throw new ArgumentException($"Sound \"{name}\": a clip plays on the music or the effects bus; master scales both", nameof(bus));
        }

        if (!(minInterval >= 0f && float.IsFinite(minInterval)))
        {
            throw new ArgumentException($"Sound \"{name}\": minimum interval must be 0 or more seconds", nameof(minInterval));
        }

        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Bus = bus;
        MinInterval = minInterval;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>The samples (do not write to them).</summary>
    public float[] Samples { get; }

    public AudioBus Bus { get; }

    /// <inheritdoc cref="SoundClip(string, int, float[], AudioBus, float)" path="/param[@name='minInterval']"/>
    public float MinInterval { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)Samples.Length / SampleRate;
}

/// <summary>The volume controls: master scales the other two.</summary>
public enum AudioBus
{
    Master,
    Music,
    Effects,
}

/// <summary>
/// One play as the loop sent it to its output: the frame, the clip, and the final volume (bus volumes, mute and
/// the call's own volume applied), pitch (1 = as made) and pan (-1 left .. 1 right).
/// </summary>
public readonly record struct PlayedSound(long Frame, string Name, float Volume, float Pitch, float Pan);
