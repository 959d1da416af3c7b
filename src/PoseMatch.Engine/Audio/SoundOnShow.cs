using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Audio;

/// <summary>Plays a sound each time its node appears (is switched on), as a menu or a panel opening.</summary>
public sealed class SoundOnShow : Component
{
    private long createdFrame = -1;

    /// <summary>The sound's name, or null for none.</summary>
    public string? Sound { get; set; }

    /// <summary>
    /// Whether appearing with its scene counts (a menu screen); false for a panel that is built shown and hidden
    /// straight away, which should sound only when it is opened later.
    /// </summary>
    public bool WhenCreated { get; set; } = true;

    protected internal override void OnCreated() => createdFrame = Time.FrameCount;

    protected internal override void OnSwitchedOn()
    {
        if (Sound != null && (WhenCreated || Time.FrameCount != createdFrame))
        {
            Audio.Play(Sound);
        }
    }
}
