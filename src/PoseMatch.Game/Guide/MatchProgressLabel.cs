using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Guide;

/// <summary>
/// The line under the pose caption: how to play until the first part is in place, then how many of the five
/// parts are. Counts the retired pips of the panel it is given.
/// </summary>
public sealed class MatchProgressLabel : Component
{
    private const int Parts = 5;

    [Setting]
    public UIRect? PipsPanel { get; set; }

    /// <summary>What the line says before any part is in place.</summary>
    [Setting]
    public string Hint
    {
        get => hint;
        set
        {
            hint = value;
            shown = -1;
        }
    }

    /// <summary>The line before any part is in place when the player last used the keys.</summary>
    [Setting]
    public string KeysHint
    {
        get => keysHint;
        set
        {
            keysHint = value;
            shown = -1;
        }
    }

    /// <summary>The line before any part is in place when the player last used a gamepad.</summary>
    [Setting]
    public string PadHint
    {
        get => padHint;
        set
        {
            padHint = value;
            shown = -1;
        }
    }

    /// <summary>One line before any part is in place, whatever the player plays with.</summary>
    public void SetHintForEveryDevice(string line)
    {
        Hint = line;
        KeysHint = line;
        PadHint = line;
    }

    private string hint = "";
    private string keysHint = "";
    private string padHint = "";
    private InputKind shownInput;

    private UIText? text;
    private int shown = -1;

    protected override void OnAfterAnimation()
    {
        text ??= Node.Get<UIText>();
        if (text == null || PipsPanel == null || LevelScene.Instance is not { Stage: >= LevelStage.Matching })
        {
            return;
        }

        int done = 0;
        foreach (SceneNode child in PipsPanel.Node.Children)
        {
            if (child.Get<IKControlPip>() is { isDisabled: true })
            {
                done++;
            }
        }

        done = Math.Min(done, Parts);
        InputKind input = KeyPosing.LastInput;
        if (done != shown || (done == 0 && input != shownInput))
        {
            shown = done;
            shownInput = input;
            text.Text = done == 0 ? KeyHints.Pick(input, hint, keysHint, padHint)
                : done == Parts ? Strings.Get("level.allInPlace")
                : Strings.Format("level.partsInPlace", "count", ((char)('0' + done)).ToString());
        }
    }
}
