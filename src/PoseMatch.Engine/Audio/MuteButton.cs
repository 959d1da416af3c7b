using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Audio;

/// <summary>
/// A button that switches the player's mute: heard at once and kept in the preferences. Its label reads
/// "<see cref="Caption"/>: on" or ": off" whenever the button is shown and after every click.
/// </summary>
public sealed class MuteButton : Component
{
    [Setting]
    public UIButton Button { get; set; } = null!;

    [Setting]
    public UIText Label { get; set; } = null!;

    /// <summary>The catalogue entry the label shows while sound plays.</summary>
    [Setting]
    public string OnTextKey { get; set; } = "audio.soundOn";

    /// <summary>The catalogue entry the label shows while muted.</summary>
    [Setting]
    public string OffTextKey { get; set; } = "audio.soundOff";

    /// <summary>
    /// Played after the switch, so it is heard when sound comes on and not when it goes off (give the button
    /// itself no click sound, or that one plays before the switch). Null: none.
    /// </summary>
    [Setting]
    public string? FeedbackSound { get; set; }

    public void Switch()
    {
        if (Loop.FindSystem<AudioSystem>() is not AudioSystem audio)
        {
            return;
        }

        audio.Muted = !audio.Muted;
        Refresh();
        if (FeedbackSound != null)
        {
            audio.Play(FeedbackSound);
        }
    }

    protected internal override void OnCreated() => Button.Clicked += Switch;

    protected internal override void OnSwitchedOn() => Refresh();

    protected internal override void OnDestroyed()
    {
        if (Exists(Button))
        {
            Button.Clicked -= Switch;
        }
    }

    private void Refresh()
    {
        if (Exists(Label) && Loop.FindSystem<AudioSystem>() is AudioSystem audio)
        {
            Label.Text = Strings.Get(audio.Muted ? OffTextKey : OnTextKey);
        }
    }
}
