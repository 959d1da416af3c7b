/*
 * Tests the player character through a posing round: splaying the limbs, dragging the root,
 * snapping parts to the target pose, and the play-in that lowers the character and switches the IK
 * off. PosingScene supplies a player and a pose to match, and StartPosing or SetUpForControl has
 * to run before there are pips to query. CheckDistances starts the snaps, but they need time to
 * finish, so the tests run the host before reading positions. The root is measured by the
 * character's position and the limbs by the local positions of their targets, which lets the two
 * match independently.
 */
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class CheckDistancesTests
{
    private const float Threshold = 0.25f;

    /// <summary>
    /// Moves the root and the four limbs away from the pose by the same vector, so its length is
    /// the distance for all five parts. The root shift is in world space and the limb shifts are
    /// local.
    /// </summary>
    private static void OffsetAllParts(PosingScene scene, Vec3 offset)
    {
        IKControl ik = scene.PlayerIK, pose = scene.PoseIK;
        scene.Player.Node.WorldPosition = scene.Pose.Node.WorldPosition + offset;
        ik.LeftFootTarget.LocalPosition = pose.LeftFootTarget.LocalPosition + offset;
        ik.RightFootTarget.LocalPosition = pose.RightFootTarget.LocalPosition + offset;
        ik.LeftHandTarget.LocalPosition = pose.LeftHandTarget.LocalPosition + offset;
        ik.RightHandTarget.LocalPosition = pose.RightHandTarget.LocalPosition + offset;
    }

    /// <summary>
    /// The comparison is strict: 0.25 against 0.25 fails, and a distance of 0 still fails against a
    /// threshold of 0. The distances used are exact in binary, so rounding does not blur the
    /// boundary.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, false)]
    [InlineData(0.25f, 0.2500001f, true)]
    [InlineData(0.125f, 0.25f, true)]
    [InlineData(0f, 0f, false)]
    public void Only_distances_strictly_below_the_threshold_match(float distance, float threshold, bool matched)
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        OffsetAllParts(scene, new Vec3(distance, 0f, 0f));

        Assert.Equal(matched, scene.Player.CheckDistances(scene.Pose, threshold, threshold));
        // A part that matches has its pip disabled, so the five pips mirror the outcome.
        Assert.All(scene.Pips(), p => Assert.Equal(matched, p.isDisabled));
    }

    [Fact]
    public void Limbs_in_range_snap_before_the_root_and_the_root_completes_the_match_later()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        IKControl ik = scene.PlayerIK, pose = scene.PoseIK;
        // The limbs are about 0.14 away, inside the threshold of 0.25, while the next line puts
        // the root 0.5 away and outside it.
        OffsetAllParts(scene, new Vec3(0.1f, 0.1f, 0f));
        scene.Player.Node.WorldPosition = scene.Pose.Node.WorldPosition + new Vec3(0f, 0.5f, 0f);

        // The result is false as long as one part is out of range, but the parts within range are
        // still snapped and their pips disabled by the same call.
        Assert.False(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        IKControlPip rootPip = scene.PipOf(scene.Player.Node.FindChild("RootController")!);
        Assert.False(rootPip.isDisabled);
        Assert.Equal(4, Array.FindAll(scene.Pips(), p => p.isDisabled).Length);

        // The snap runs over time, and a quarter of a second is enough for it to end exactly on
        // the pose.
        scene.Host.RunSeconds(0.25f);
        Assert.Equal(pose.RightHandTarget.LocalPosition, ik.RightHandTarget.LocalPosition);
        Assert.Equal(pose.LeftFootTarget.LocalPosition, ik.LeftFootTarget.LocalPosition);

        // Limb distances are local: the character standing elsewhere does not undo them.
        scene.Player.Node.WorldPosition = scene.Pose.Node.WorldPosition + new Vec3(0.2f, 0f, 0f);
        Assert.True(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        Assert.True(rootPip.isDisabled);
        scene.Host.RunSeconds(0.25f);
        Assert.Equal(scene.Pose.Node.LocalPosition, scene.Player.Node.LocalPosition);
    }

    [Fact]
    public void A_done_part_is_never_snapped_again()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        IKControl ik = scene.PlayerIK, pose = scene.PoseIK;
        OffsetAllParts(scene, new Vec3(0f, 0.1f, 0f));
        scene.Player.CheckDistances(scene.Pose, Threshold, Threshold);
        // The first snap has to end here, or it would go on writing the hand position that is set
        // below.
        scene.Host.RunSeconds(0.25f);

        Vec3 aside = pose.LeftHandTarget.LocalPosition + new Vec3(1f, 0f, 0f);
        ik.LeftHandTarget.LocalPosition = aside;
        // Being done does not count as being in range: with the hand 1 unit away the call returns
        // false again.
        Assert.False(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        Vec3 near = pose.LeftHandTarget.LocalPosition + new Vec3(0.1f, 0f, 0f);
        ik.LeftHandTarget.LocalPosition = near;
        Assert.True(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        scene.Host.RunSeconds(0.25f);

        // The hand is back in range, so the match succeeds, but it stays 0.1 off because a done
        // part gets no second snap.
        Assert.Equal(near, ik.LeftHandTarget.LocalPosition);
    }

    [Fact]
    public void RemovePips_clears_the_done_flags_for_a_fresh_match()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        IKControlPip[] first = scene.Pips();
        OffsetAllParts(scene, Vec3.Zero);
        Assert.True(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        scene.Host.RunSeconds(0.25f);

        scene.Player.RemovePips();
        // The removed pips are checked after a frame, when their destruction has taken effect.
        scene.Host.RunFrames(1);
        Assert.All(first, p => Assert.False(p.IsAlive));
        // Updating a player whose pips are gone must not throw.
        scene.Player.OnUpdate();

        scene.Player.SetUpForControl();
        scene.Host.RunFrames(1);
        IKControlPip[] second = scene.Pips();
        Assert.Equal(5, second.Length);
        // SetUpForControl has splayed the limbs again, so the earlier match no longer holds.
        Assert.False(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        OffsetAllParts(scene, Vec3.Zero);
        Assert.True(scene.Player.CheckDistances(scene.Pose, Threshold, Threshold));
        // A leftover done flag would keep its part from being handled again and leave the new pip
        // enabled, so five disabled pips show that the flags were cleared.
        Assert.All(second, p => Assert.True(p.isDisabled));
    }
}

public class PlayerPosingTests
{
    [Fact]
    public void The_splay_puts_hands_and_feet_on_the_corners_around_the_root_rest_height()
    {
        using var scene = PosingScene.Create(configurePlayer: p =>
        {
            // Half of (2, 3) is (1, 1.5), taken around the root height of 1: hands go to y = 1 +
            // 1.5 = 2.5, feet to 1 - 1.5 = -0.5, and x is 1 on the right and -1 on the left.
            p.initialControllerOffsets = new Vec2(2f, 3f);
            p.rootControllerOffset = 1f;
            p.initialPlayerPos = new Vec2(4f, 0.5f);
        });
        // The start position sets X and Y only, so this depth of -2 must survive the setup, as
        // must the hand's local Z.
        scene.Player.Node.WorldPosition = new Vec3(0f, 0f, -2f);
        float handZ = scene.PlayerIK.RightHandTarget.LocalPosition.Z;

        scene.Player.SetUpForControl();

        Assert.Equal(1f, scene.PlayerIK.IKAmount);
        Assert.Equal(new Vec3(4f, 0.5f, -2f), scene.Player.Node.WorldPosition);
        Assert.Equal(new Vec3(1f, 2.5f, handZ), scene.PlayerIK.RightHandTarget.LocalPosition);
        Assert.Equal(new Vec2(-1f, 2.5f), XY(scene.PlayerIK.LeftHandTarget.LocalPosition));
        Assert.Equal(new Vec2(1f, -0.5f), XY(scene.PlayerIK.RightFootTarget.LocalPosition));
        Assert.Equal(new Vec2(-1f, -0.5f), XY(scene.PlayerIK.LeftFootTarget.LocalPosition));
        Assert.Equal(new Vec3(0f, 1f, 0f), scene.Player.Node.FindChild("RootController")!.LocalPosition);
    }

    [Fact]
    public void Dragging_the_root_pip_carries_the_character_and_leaves_limb_distances_alone()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        SceneNode rootController = scene.Player.Node.FindChild("RootController")!;
        IKControlPip rootPip = scene.PipOf(rootController);
        // Measured before the drag and compared at the end, to show that moving the whole
        // character leaves its pose unchanged.
        float before = scene.PlayerIK.GetLocalIKTargetDistance(scene.PoseIK, IKGoal.RightHand);
        Vec3 handPipBefore = scene.PipOf(scene.PlayerIK.RightHandTarget).Node.WorldPosition;

        Vec2 from = PosingScene.ScreenOf(rootPip);
        scene.Host.Pointer.Down(from);
        scene.Host.RunFrames(1);
        scene.Host.Pointer.MoveTo(from + new Vec2(30f, -80f));
        scene.Host.RunFrames(1);

        Assert.True(rootPip.IsControlling);
        // While dragged, the controller is detached from the character and the character is placed
        // one root offset below it. If it were still a child, moving the character would carry it
        // along a second time.
        Assert.Null(rootController.Parent);
        Assert.Equal(rootController.WorldPosition - new Vec3(0f, CharacterTemplates.RootControllerOffset, 0f), scene.Player.Node.WorldPosition);
        Vec3 handPipNow = scene.PipOf(scene.PlayerIK.RightHandTarget).Node.WorldPosition;
        // The hand target lies a little deeper than the root, so its pip moves a little less than the pointer.
        Assert.Equal(30f, handPipNow.X - handPipBefore.X, 0.5f);
        Assert.Equal(-80f, handPipNow.Y - handPipBefore.Y, 1f);

        scene.Host.Pointer.Up();
        scene.Host.RunFrames(1);
        // Letting go attaches the controller to the character again, at its usual height.
        Assert.Same(scene.Player.Node, rootController.Parent);
        Assert.Equal(CharacterTemplates.RootControllerOffset, rootController.LocalPosition.Y, 1e-4f);
        Assert.Equal(before, scene.PlayerIK.GetLocalIKTargetDistance(scene.PoseIK, IKGoal.RightHand), 1e-4f);
    }

    [Fact]
    public void The_root_stays_put_before_the_pips_exist_and_after_they_are_gone()
    {
        using var scene = PosingScene.Create();
        SceneNode rootController = scene.Player.Node.FindChild("RootController")!;
        // With pips in place, an undragged controller is attached again, as on release. Its parent
        // staying null therefore shows that the update leaves the root alone when there are no
        // pips.
        rootController.SetParent(null);
        scene.Host.RunFrames(2);
        Assert.Null(rootController.Parent);

        rootController.SetParent(scene.Player.Node);
        scene.StartPosing();
        scene.Player.RemovePips();
        scene.Host.RunFrames(1);
        rootController.SetParent(null);
        scene.Host.RunFrames(2);
        Assert.Null(rootController.Parent);
    }

    [Fact]
    public void GetCenter_is_the_hips_bone_and_CopyPose_copies_world_positions()
    {
        // The pose stands at a depth of -1 and the player's centre is expected at that same depth.
        using var scene = PosingScene.Create(posePosition: new Vec3(1f, 0f, -1f));
        scene.StartPosing();
        scene.Host.RunFrames(1);

        // The splayed player's hips bone, written out: 1.454 m up, at the pose's depth.
        Vec3 center = scene.Player.GetCenter();
        Assert.True(Vec3.Distance(new Vec3(0f, 1.454f, -1f), center) < 1e-3f, $"the center is at {center}");
        Assert.NotSame(scene.PlayerIK, scene.PoseIK);
        Assert.Same(scene.PlayerIK, scene.Player.GetIKController());

        // The characters are moved apart first, so a zero average shows that the copy matched
        // world positions and not local ones.
        scene.Player.Node.WorldPosition = new Vec3(3f, 2f, 1f);
        scene.Player.CopyPose(scene.Pose);
        Assert.Equal(0f, scene.Pose.GetAverageDistance(scene.Player), 1e-5f);
    }

    private static Vec2 XY(Vec3 v) => new(v.X, v.Y);
}

public class PlayInTests
{
    /// <summary>
    /// The animator parameter that PlayAnim sets to 1 and the pre-play leaves at 0.
    /// </summary>
    private const string CatchSpeed = "catchAnimSpeed";

    /// <summary>
    /// Returns a scene that the caller has to dispose. The X and Z values are there to show that
    /// the descent changes the height alone.
    /// </summary>
    private static PosingScene Posed(float height)
    {
        PosingScene scene = PosingScene.Create();
        scene.StartPosing();
        scene.Player.Node.WorldPosition = new Vec3(0.4f, height, -0.3f);
        return scene;
    }

    [Fact]
    public void The_play_in_cuts_the_pre_play_off_and_finishes_from_where_it_was()
    {
        using PosingScene scene = Posed(2f);
        scene.Player.PrePlayAnim();
        scene.Host.RunSeconds(0.75f);

        float amountAtCut = scene.PlayerIK.IKAmount;
        float heightAtCut = scene.Player.Node.WorldPosition.Y;
        // The pre-play runs evenly over five seconds, so after 0.75 s the amount is 1 - 0.75 / 5 =
        // 0.85 and the height 2 * 0.85 = 1.7. The ranges allow for frame steps.
        Assert.InRange(amountAtCut, 0.83f, 0.87f);
        Assert.InRange(heightAtCut, 2f * 0.83f, 2f * 0.87f);
        Assert.Equal(0f, scene.PlayerIK.Animator.GetFloat(CatchSpeed));

        scene.Player.PlayAnim();
        Assert.Equal(1f, scene.PlayerIK.Animator.GetFloat(CatchSpeed));
        scene.Host.RunSeconds(0.2f);
        // Partway through, the amount must have dropped well below its value at the cut without
        // having reached zero, which rules out an instant switch.
        Assert.InRange(scene.PlayerIK.IKAmount, 0.01f, amountAtCut - 0.1f);

        scene.Host.RunSeconds(0.2f);
        Assert.Equal(0f, scene.PlayerIK.IKAmount);
        Assert.Equal(new Vec3(0.4f, 0f, -0.3f), scene.Player.Node.WorldPosition);

        // The pre-play was stopped, not merely overtaken: nothing moves the character any more.
        scene.Player.Node.WorldPosition = new Vec3(0.4f, 1f, -0.3f);
        // The pre-play would have almost four of its five seconds left, so if it were still
        // running it would move the character within this second.
        scene.Host.RunSeconds(1f);
        Assert.Equal(1f, scene.Player.Node.WorldPosition.Y);
    }

    [Fact]
    public void The_pre_play_alone_ends_after_five_seconds_without_touching_the_catch_parameter()
    {
        using PosingScene scene = Posed(1.5f);
        scene.Player.PrePlayAnim();
        // At 4.9 s about 2% of the amount is left. The 0.2 s that follow take the time past the
        // five-second end.
        scene.Host.RunSeconds(4.9f);
        Assert.True(scene.PlayerIK.IKAmount > 0f);

        scene.Host.RunSeconds(0.2f);
        Assert.Equal(0f, scene.PlayerIK.IKAmount);
        Assert.Equal(new Vec3(0.4f, 0f, -0.3f), scene.Player.Node.WorldPosition);
        Assert.Equal(0f, scene.PlayerIK.Animator.GetFloat(CatchSpeed));
    }

    /// <summary>
    /// The cases cover a character already on the ground, an ordinary descent, and a second call
    /// made three frames into the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1.2f, 1)]
    [InlineData(1.2f, 2)]
    public void The_play_in_ends_grounded_with_the_IK_off(float height, int calls)
    {
        using PosingScene scene = Posed(height);
        // Starting at 0.6 instead of 1 shows that the play-in continues from the current amount,
        // since the value read after the calls must be lower still.
        scene.PlayerIK.IKAmount = 0.6f;
        for (int i = 0; i < calls; i++)
        {
            scene.Player.PlayAnim();
            scene.Host.RunFrames(3);
        }

        Assert.Equal(1f, scene.PlayerIK.Animator.GetFloat(CatchSpeed));
        Assert.True(scene.PlayerIK.IKAmount < 0.6f);
        // From the last call on, 0.4 s is enough to end exactly at height 0 and amount 0, even
        // when the play-in was started twice.
        scene.Host.RunSeconds(0.4f);
        Assert.Equal(0f, scene.PlayerIK.IKAmount);
        Assert.Equal(new Vec3(0.4f, 0f, -0.3f), scene.Player.Node.WorldPosition);
    }
}
