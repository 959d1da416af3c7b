using System.Globalization;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Audio;

/// <summary>What a <see cref="VolumeButton"/> sets.</summary>
public enum SoundControl
{
    Mute,
    MasterVolume,
    MusicVolume,
    EffectsVolume,
}

/// <summary>
/// A button for the player's sound: it switches mute, or steps one bus's volume down (full, 75 %, 50 %, 25 %,
/// off, then full again). The change is heard at once and kept in the preferences; the label shows the setting
/// whenever the button is shown and after every click.
/// </summary>
public sealed class VolumeButton : Component
{
    [Setting]
    public UIButton Button { get; set; } = null!;

    [Setting]
    public UIText Label { get; set; } = null!;

    [Setting]
    public SoundControl Control { get; set; } = SoundControl.Mute;

    /// <summary>The label's first word, before the setting ("Music: 75%").</summary>
    [Setting]
    public string Caption { get; set; } = "Sound";

    /// <summary>How far one click turns the volume down (0..1).</summary>
    [Setting]
    public float Step { get; set; } = 0.25f;

    /// <summary>
    /// Played after the change, so the player hears the new level (give the button itself no click sound, or
    /// that one sounds at the old level first). Null: none.
    /// </summary>
    [Setting]
    public string? FeedbackSound { get; set; }

    /// <summary>The volume one click leads to from <paramref name="volume"/>: the next step below, or full from off.</summary>
    public static float NextVolume(float volume, float step)
    {
        if (volume <= 0.001f || !(step > 0f))
        {
            return 1f;
        }

        int below = (int)MathF.Ceiling((volume / step) - 1e-4f) - 1;
        return Math.Clamp(below * step, 0f, 1f);
    }

    /// <summary>The label for the setting as it stands.</summary>
    public string Describe()
    {
        AudioSystem? audio = Loop.FindSystem<AudioSystem>();
        if (audio == null)
        {
            return Caption;
        }

        if (Control == SoundControl.Mute)
        {
            return audio.Muted ? $"{Caption}: off" : $"{Caption}: on";
        }

        float volume = audio.GetVolume(BusOf(Control));
        return volume <= 0f
            ? $"{Caption}: off"
            : string.Create(CultureInfo.InvariantCulture, $"{Caption}: {MathF.Round(volume * 100f):0}%");
    }

    public void Change()
    {
        AudioSystem? audio = Loop.FindSystem<AudioSystem>();
        if (audio == null)
        {
            return;
        }

        if (Control == SoundControl.Mute)
        {
            audio.Muted = !audio.Muted;
        }
        else
        {
            AudioBus bus = BusOf(Control);
            audio.SetVolume(bus, NextVolume(audio.GetVolume(bus), Step));
        }

        Refresh();
        if (FeedbackSound != null)
        {
            audio.Play(FeedbackSound);
        }
    }

    protected internal override void OnCreated() => Button.Clicked += Change;

    protected internal override void OnSwitchedOn() => Refresh();

    protected internal override void OnDestroyed()
    {
        if (Exists(Button))
        {
            Button.Clicked -= Change;
        }
    }

    private void Refresh()
    {
        if (Exists(Label))
        {
            Label.Text = Describe();
        }
    }

    private static AudioBus BusOf(SoundControl control) => control switch
    {
        SoundControl.MasterVolume => AudioBus.Master,
        SoundControl.MusicVolume => AudioBus.Music,
        SoundControl.EffectsVolume => AudioBus.Effects,
        _ => throw new ArgumentOutOfRangeException(nameof(control), control, "Not a volume"),
    };
}
