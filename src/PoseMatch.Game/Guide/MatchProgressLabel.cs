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

    private string hint = "";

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
        if (done != shown)
        {
            shown = done;
            text.Text = done == 0 ? Hint
                : done == Parts ? Strings.Get("level.allInPlace")
                : Strings.Format("level.partsInPlace", "count", ((char)('0' + done)).ToString());
        }
    }
}
