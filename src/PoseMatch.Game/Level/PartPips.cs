using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Level;

/// <summary>The five posed parts' control nodes and their newest pips, in the order hips, left hand, right hand, left foot, right foot.</summary>
public static class PartPips
{
    /// <summary>
    /// Fills <paramref name="controls"/> with the player's control nodes and <paramref name="pips"/> with the pip
    /// shown for each (null where none is); false when there is no pip panel to look in.
    /// </summary>
    public static bool Bind(PlayerEntity player, SceneNode?[] controls, IKControlPip?[] pips)
    {
        ArgumentNullException.ThrowIfNull(player);
        IKControl ik = player.GetIKController();
        controls[0] = player.rootController;
        controls[1] = ik.LeftHandTarget;
        controls[2] = ik.RightHandTarget;
        controls[3] = ik.LeftFootTarget;
        controls[4] = ik.RightFootTarget;
        Array.Clear(pips);
        if (UIEntity.instance == null || !UIEntity.instance.IsAlive)
        {
            return false;
        }

        foreach (IKControlPip pip in UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>())
        {
            int part = Array.IndexOf(controls, pip.ControlObject);
            if (part >= 0)
            {
                pips[part] = pip;
            }
        }

        return true;
    }
}
