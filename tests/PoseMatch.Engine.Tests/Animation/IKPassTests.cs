/*
 * Checks the inverse kinematics pass that runs after the clip pose and pulls hands and feet to
 * goals in world space. A test stores goals and bone rotations in the figure's IKDriver, which
 * hands them to the animator when the pass calls it, so nothing moves until a frame is run. The
 * driver repeats its goals in each pass unless Once is set. Targets are built by GoalFromRoot from
 * the limb's current root joint, which keeps reach independent of where the figure stands.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Tests.Animation;

public class IKPassTests
{
    /// <summary>
    /// The turned figures matter as much as the offsets: a solver that mixed up figure space and
    /// world space could still pass at yaw 0.
    /// </summary>
    public static TheoryData<LimbGoal, float, float, float, float> ReachableGoals => new()
    {
        // goal, goal offset from the limb's root joint in the figure's frame, figure yaw
        { LimbGoal.LeftHand, 0.20f, -0.15f, 0.25f, 0f },
        { LimbGoal.RightHand, -0.10f, 0.30f, 0.20f, 0f },
        { LimbGoal.LeftHand, 0.35f, 0.30f, 0.0f, 90f },
        { LimbGoal.RightHand, 0.0f, -0.10f, -0.05f, 200f },
        { LimbGoal.LeftFoot, 0.15f, -0.60f, 0.30f, 0f },
        { LimbGoal.RightFoot, -0.30f, -0.50f, -0.20f, 45f },
        { LimbGoal.LeftFoot, 0.0f, -0.35f, 0.0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void A_goal_within_reach_is_reached_by_the_end_bone(LimbGoal goal, float x, float y, float z, float yaw)
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create(new Vec3(1f, 0.2f, -2f), yaw);
        // Read from the pose the figure was built in, before any frame has run; the goal then
        // stays fixed in world space.
        Vec3 target = GoalFromRoot(f, goal, new Vec3(x, y, z));
        f.Driver.Reach(goal, target);
        host.RunFrames(1);

        Vec3 end = f.At(HumanoidSkeleton.EndBone(goal));
        Assert.True(Vec3.Distance(end, target) < 1e-3f, $"end {end}, goal {target}");
    }

    /// <summary>
    /// Each offset is longer than the limb, so the end bone cannot arrive and only the direction of
    /// the limb can be checked.
    /// </summary>
    [Theory]
    [InlineData(LimbGoal.LeftHand, 2f, 0.5f, 1f)]
    [InlineData(LimbGoal.RightHand, 0f, 3f, 0f)]
    [InlineData(LimbGoal.RightFoot, -0.5f, -3f, 1f)]
    [InlineData(LimbGoal.LeftFoot, 0f, 0f, 5f)]
    public void A_goal_beyond_reach_leaves_the_limb_straight_and_pointing_at_it(LimbGoal goal, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        Vec3 target = GoalFromRoot(f, goal, new Vec3(x, y, z));
        f.Driver.Reach(goal, target);
        host.RunFrames(1);

        HumanoidSkeleton.GetLimbChain(goal, out HumanoidBone u, out HumanoidBone l, out HumanoidBone e);
        Vec3 a = f.At(u), b = f.At(l), c = f.At(e);
        Vec3 toGoal = Vec3.Normalize(target - a);
        // A dot product above 0.99999 allows about a quarter of a degree. Testing both segments
        // against the same direction shows that the limb is straight as well as aimed.
        Assert.True(Vec3.Dot(Vec3.Normalize(b - a), toGoal) > 0.99999f, "upper segment points at the goal");
        Assert.True(Vec3.Dot(Vec3.Normalize(c - b), toGoal) > 0.99999f, "lower segment points at the goal");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_partial_weight_lands_the_end_bone_that_far_from_the_clip_pose_to_the_goal(float weight)
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        // A frame without goals gives the hand position that the weight blends from.
        host.RunFrames(1);
        Vec3 clipPose = f.At(HumanoidBone.LeftHand);
        Vec3 target = GoalFromRoot(f, LimbGoal.LeftHand, new Vec3(0.25f, -0.1f, 0.3f));

        f.Driver.Reach(LimbGoal.LeftHand, target, weight);
        host.RunFrames(1);

        // With weight 0.25 the hand must stop a quarter of the way along the straight line to the
        // goal, so the weight scales the end position and not the joint angles.
        Vec3 expected = Vec3.Lerp(clipPose, target, weight);
        Assert.True(Vec3.Distance(f.At(HumanoidBone.LeftHand), expected) < 1e-3f);
    }

    [Fact]
    public void A_weight_above_one_acts_as_one_and_is_kept_as_given()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        Vec3 target = GoalFromRoot(f, LimbGoal.RightFoot, new Vec3(-0.1f, -0.5f, 0.3f));
        f.Driver.Reach(LimbGoal.RightFoot, target, 1.5f);
        host.RunFrames(1);

        // The getter returns 1.5 as given, while the foot lands on the target; an unclamped blend
        // would carry it half the distance beyond.
        Assert.Equal(1.5f, f.Animator.GetGoalWeight(LimbGoal.RightFoot));
        Assert.True(Vec3.Distance(f.At(HumanoidBone.RightFoot), target) < 1e-3f);
    }

    [Theory]
    [InlineData(LimbGoal.LeftHand)]
    [InlineData(LimbGoal.RightFoot)]
    public void A_goal_on_the_root_joint_folds_the_limb_without_NaN(LimbGoal goal)
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        HumanoidSkeleton.GetLimbChain(goal, out HumanoidBone upper, out HumanoidBone lower, out HumanoidBone end);
        // Root joint and goal coincide, so the direction between them has zero length, and
        // normalising it carelessly would give NaN.
        f.Driver.Reach(goal, f.At(upper));
        host.RunFrames(2);

        Assert.True(MathUtil.IsFinite(f.At(lower)) && MathUtil.IsFinite(f.At(end)));
        // The upper bone's position does not depend on its own rotation, so a bad rotation has to
        // be looked for directly.
        Assert.True(float.IsFinite(f.Rig.GetBone(upper).WorldRotation.W));
    }

    [Fact]
    public void Knees_bend_forward_and_elbows_back_whichever_way_the_figure_faces()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create(yawDegrees: 120f);

        // Goals straight below the root joints, closer than the straight limb.
        f.Driver.Reach(LimbGoal.LeftFoot, GoalFromRoot(f, LimbGoal.LeftFoot, new Vec3(0f, -0.5f, 0f)));
        f.Driver.Reach(LimbGoal.RightHand, GoalFromRoot(f, LimbGoal.RightHand, new Vec3(0f, -0.3f, 0f)));
        host.RunFrames(1);

        // Forward is taken from the turned root, so the signs hold at any yaw: positive for the
        // knee, negative for the elbow.
        Vec3 forward = f.Root.Forward;
        Assert.True(Vec3.Dot(f.At(HumanoidBone.LeftLowerLeg) - f.At(HumanoidBone.LeftUpperLeg), forward) > 0.1f, "knee forward");
        Assert.True(Vec3.Dot(f.At(HumanoidBone.RightLowerArm) - f.At(HumanoidBone.RightUpperArm), forward) < -0.1f, "elbow back");
    }

    [Fact]
    public void Goals_and_rotations_not_set_in_a_frame_have_no_effect_in_it()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        host.RunFrames(1);
        Vec3 restHand = f.At(HumanoidBone.RightHand);
        Quat restNeck = f.Rig.GetBone(HumanoidBone.Neck).LocalRotation;
        Quat turn = MathUtil.Euler(0f, 40f, 0f);

        // Makes the driver clear its goals and rotations after the next pass, so the second frame
        // below sets nothing.
        f.Driver.Once = true;
        f.Driver.Reach(LimbGoal.RightHand, GoalFromRoot(f, LimbGoal.RightHand, new Vec3(0f, 0.3f, 0.2f)));
        f.Driver.Rotations[(int)HumanoidBone.Neck] = turn;
        host.RunFrames(1);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.Neck).LocalRotation, turn) > 0.99999f, "override applied in its frame");
        Assert.True(Vec3.Distance(f.At(HumanoidBone.RightHand), restHand) > 0.1f);

        host.RunFrames(1);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.Neck).LocalRotation, restNeck) > 0.99999f, "override gone the next frame");
        Assert.True(Vec3.Distance(f.At(HumanoidBone.RightHand), restHand) < 1e-5f);
        // The driver sends a weight only along with a goal, so this 0 shows that the animator
        // itself drops the weight between frames.
        Assert.Equal(0f, f.Animator.GetGoalWeight(LimbGoal.RightHand));
    }

    [Fact]
    public void A_hips_rotation_in_the_pass_applies_before_the_legs_are_solved()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        Vec3 target = GoalFromRoot(f, LimbGoal.LeftFoot, new Vec3(0.1f, -0.6f, 0.2f));
        f.Driver.Reach(LimbGoal.LeftFoot, target);
        // The legs hang from the hips, so turning the hips after solving would carry the foot off
        // its target. The foot can only arrive if this rotation is applied first.
        f.Driver.Rotations[(int)HumanoidBone.Hips] = MathUtil.Euler(20f, 0f, 10f);
        host.RunFrames(1);

        Assert.True(Vec3.Distance(f.At(HumanoidBone.LeftFoot), target) < 1e-3f);
    }

    [Fact]
    public void Goals_can_be_set_only_during_the_IK_pass()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        // No frame is running here, so these direct calls fall outside the pass and must throw.
        // Other code has to set goals from OnIKPass, as IKDriver does.
        Assert.Throws<InvalidOperationException>(() => f.Animator.SetGoalPosition(LimbGoal.LeftHand, Vec3.Zero));
        Assert.Throws<InvalidOperationException>(() => f.Animator.SetBoneLocalRotation(HumanoidBone.Neck, Quat.Identity));
    }

    [Fact]
    public void A_switched_off_animator_leaves_the_bones_as_they_are_and_runs_no_IK_pass()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create();
        host.RunFrames(1);
        f.Animator.Enabled = false;
        Quat bent = MathUtil.Euler(0f, 0f, 70f);
        // Bent by hand while the animator is off; if it still wrote poses, the next three frames
        // would undo this.
        f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation = bent;
        int passes = f.Driver.Passes;
        host.RunFrames(3);

        Assert.Equal(passes, f.Driver.Passes);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation, bent) > 0.99999f);

        f.Animator.Enabled = true;
        // One frame after switching on, exactly one more pass has run and the hand-made bend is
        // overwritten by the animator's pose.
        host.RunFrames(1);
        Assert.Equal(passes + 1, f.Driver.Passes);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation, Quat.Identity) > 0.99999f);
    }

    /// <summary>
    /// Adds the offset, turned into world directions by the figure's root, to the current position
    /// of the limb's upper joint. Call it while that joint is where the solver will find it, or the
    /// intended reach changes.
    /// </summary>
    private static Vec3 GoalFromRoot(TestFigure f, LimbGoal goal, Vec3 offsetInFigureFrame)
    {
        HumanoidSkeleton.GetLimbChain(goal, out HumanoidBone upper, out _, out _);
        return f.At(upper) + f.Root.DirectionToWorld(offsetInFigureFrame);
    }
}
