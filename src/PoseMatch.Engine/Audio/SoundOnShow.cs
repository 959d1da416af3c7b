using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Audio;

/// <summary>Plays a sound each time its node appears (is switched on), as a menu or a panel opening.</summary>
public sealed class SoundOnShow : Component
{
    /// <summary>The sound's name, or null for none.</summary>
    public string? Sound { get; set; }

    protected internal override void OnSwitchedOn()
    {
        if (Sound != null)
        {
            Audio.Play(Sound);
        }
    }
}
