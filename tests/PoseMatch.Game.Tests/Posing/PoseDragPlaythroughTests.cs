/*
 * Plays a whole posing round with the pointer: the player starts from the copied pose and is
 * dragged, limbs first and root last, until CheckDistances accepts it. PosingScene supplies the
 * figures and turns world goals into screen drags.
 */
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class PoseDragPlaythroughTests
{
    private const float LimbThreshold = 0.1f;
    private const float RootThreshold = 0.1f;

    [Fact]
    public void Dragging_the_five_pips_onto_the_copied_pose_matches_it()
    {
        using var scene = PosingScene.Create(posePosition: new Vec3(0.2f, 0f, 0f));
        scene.StartPosing();
        PlayerEntity player = scene.Player;
        IKControl ik = scene.PlayerIK, poseIK = scene.PoseIK;
        Assert.Equal(5, scene.Pips().Length);
        // The check has to fail here, or its success at the end would prove nothing about the
        // drags.
        Assert.False(player.CheckDistances(scene.Pose, LimbThreshold, RootThreshold));

        // The limbs first: each limb target must reach, relative to the player, where the pose has it.
        foreach ((SceneNode mine, SceneNode theirs) in new[]
        {
            (ik.LeftHandTarget, poseIK.LeftHandTarget),
            (ik.RightHandTarget, poseIK.RightHandTarget),
            (ik.LeftFootTarget, poseIK.LeftFootTarget),
            (ik.RightFootTarget, poseIK.RightFootTarget),
        })
        {
            // The pose's local offset is read in the player's own target space, so a limb can be
            // right before the root is.
            Vec3 goal = mine.Parent!.PointToWorld(theirs.LocalPosition);
            scene.DragPipTo(scene.PipOf(mine), goal);
            Assert.True(Vec3.Distance(mine.LocalPosition, theirs.LocalPosition) < 1e-3f, $"{mine.Name} is at {mine.LocalPosition}, the pose has {theirs.LocalPosition}");
        }

        // Then the root, which carries the whole character onto the pose's spot.
        SceneNode rootController = scene.PipOf(player.Node.FindChild("RootController")!).ControlObject!;
        // The goal is raised by RootControllerOffset because the control node sits that far above
        // the player's root, which is what must land on the pose.
        scene.DragPipTo(scene.PipOf(rootController), scene.Pose.Node.WorldPosition + new Vec3(0f, CharacterTemplates.RootControllerOffset, 0f));
        Assert.True(Vec3.Distance(player.Node.WorldPosition, scene.Pose.Node.WorldPosition) < 1e-3f);
        Assert.Same(player.Node, rootController.Parent);

        Assert.True(player.CheckDistances(scene.Pose, LimbThreshold, RootThreshold));
        Assert.All(scene.Pips(), p => Assert.True(p.isDisabled));
    }
}
