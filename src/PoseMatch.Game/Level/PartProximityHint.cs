using PoseMatch.Engine;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Level;

/// <summary>
/// Grows each of the player's pips as its part nears the pose, up to <see cref="hintScale"/> at the match
/// distance, so a player hunting for the spot feels it getting warmer before the part snaps in. Parts are
/// measured as the match check measures them: the root in the world, the limbs relative to their parents.
/// </summary>
public sealed class PartProximityHint : Component
{
    /// <summary>The level whose player and pose are compared.</summary>
    [Setting]
    internal LevelScene level = null!;

    /// <summary>The pip's size at the match distance, relative to its own.</summary>
    [Setting]
    internal float hintScale = 1.35f;

    /// <summary>How far out the hint starts, in multiples of the part's threshold.</summary>
    [Setting]
    internal float reach = 2.5f;

    private readonly IKControlPip?[] pips = new IKControlPip?[5];
    private readonly SceneNode?[] controls = new SceneNode?[5];
    private PlayerEntity? boundPlayer;

    /// <summary>How warm a part is: 0 out of reach, 1 at or inside the match distance.</summary>
    public static float Warmth(float distance, float threshold, float reach) =>
        threshold > 0f && reach > 1f ? MathUtil.Clamp01(((reach * threshold) - distance) / ((reach - 1f) * threshold)) : 0f;

    protected override void OnAfterAnimation()
    {
        if (level.Stage != LevelStage.Matching || !Exists(level.Player))
        {
            return;
        }

        if (boundPlayer != level.Player || !Exists(pips[0]))
        {
            Bind(level.Player);
        }

        PlayerEntity player = level.Player;
        IKControl mine = player.GetIKController();
        IKControl theirs = level.Pose.GetIKController();
        for (int i = 0; i < pips.Length; i++)
        {
            IKControlPip? pip = pips[i];
            if (!Exists(pip) || pip!.isDisabled)
            {
                continue;
            }

            float distance = i switch
            {
                0 => Vec3.Distance(level.Pose.Node.WorldPosition, player.Node.WorldPosition),
                1 => mine.GetLocalIKTargetDistance(theirs, IKGoal.LeftHand),
                2 => mine.GetLocalIKTargetDistance(theirs, IKGoal.RightHand),
                3 => mine.GetLocalIKTargetDistance(theirs, IKGoal.LeftFoot),
                _ => mine.GetLocalIKTargetDistance(theirs, IKGoal.RightFoot),
            };
            float u = Warmth(distance, i == 0 ? level.RootThreshold : level.LimbThreshold, reach);
            float scale = 1f + ((hintScale - 1f) * u * u);
            pip.Node.LocalScale = new Vec3(scale, scale, 1f);
        }
    }

    // The newest pip of each part, in the order root, left hand, right hand, left foot, right foot.
    private void Bind(PlayerEntity player)
    {
        boundPlayer = player;
        PartPips.Bind(player, controls, pips);
    }
}
