/*
 * Checks how strongly a handle reacts as its body part nears the pose. The first test calls the
 * warmth function directly with numbers; the second plays a real level, drags the right hand's pip
 * close to its goal and reads the pip's scale.
 */
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Level;

public class PartProximityHintTests
{
    /// <summary>
    /// Reach multiplies the threshold, so warmth starts at 0.2 x 2.5 = 0.5 and is full at 0.2; 0.35
    /// lies halfway between and gives 0.5. Beyond either end the value stays at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.35f, 0.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0f, 1f)]
    public void Warmth_rises_from_the_edge_of_reach_to_the_match_distance(float distance, float warmth) =>
        Assert.Equal(warmth, PartProximityHint.Warmth(distance, threshold: 0.2f, reach: 2.5f), 4);

    [Fact]
    public void A_pip_grows_as_the_pointer_brings_its_hand_toward_the_pose()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
        game.Host.RunFrames(2);
        LevelScene level = game.Level;
        IKControl ik = level.Player.GetIKController();
        IKControlPip pip = Array.Find(UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>(), p => p.ControlObject == ik.RightHandTarget)!;
        Assert.Equal(1f, pip.Node.LocalScale.X);

        // Toward the goal, stopping at 1.3 times the match distance from it.
        Vec3 goal = ScriptedPlayer.GoalOf(level, pip);
        // Starts at the goal and steps back toward the hand, so the drag ends short of a match and
        // the pip is still enabled when its scale is read.
        Vec3 near = goal + (Vec3.Normalize(ik.RightHandTarget.WorldPosition - goal) * (1.3f * level.LimbThreshold));
        Vec3 from = pip.Node.WorldPosition, to = PoseMatch.Engine.Rendering.Camera.Main!.WorldToScreen(near);
        game.Host.Pointer.Drag(new Vec2(from.X, from.Y), new Vec2(to.X, to.Y), steps: 8);

        Assert.False(pip.isDisabled);
        Assert.True(pip.Node.LocalScale.X > 1.15f, $"scale {pip.Node.LocalScale.X}");
    }
}
