/*
 * Checks how IKControl moves a humanoid towards its seven targets, and how poses are copied,
 * measured and matched to the bones. Each test builds hand-made rigs inside a host scene, loads
 * it, and runs frames where the animator and controller have to act. The controller overwrites the
 * bones it starts from, so the expected rotations are worked out from values that the rig's probe
 * recorded earlier in the same frame. Distances come in two kinds: the average compares world
 * positions, while the distance of a single limb compares local ones.
 */
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class IKControlTests
{
    /// <summary>
    /// A non-zero start shows whether the controller leaves the container alone at amount 0 and
    /// ignores its old position above 0.
    /// </summary>
    private static readonly Vec3 ContainerLeftAt = new(0.3f, 0f, 0f);

    private static IKRig PosedRig(float amount)
    {
        var rig = new IKRig("Figure", Vec3.Zero);
        rig.IK.IKAmount = amount;
        rig.Model.LocalPosition = ContainerLeftAt;
        // The target sits 0.3 below the hips offset, so taking the offset away leaves (0.2, -0.3,
        // 0.1) as the full container displacement.
        rig.IK.HipsTarget.LocalPosition = new Vec3(0.2f, IKRig.HipsOffset - 0.3f, 0.1f);
        rig.IK.BodyTarget.LocalPosition = new Vec3(0.4f, 1.5f, 0.1f);
        rig.IK.HeadTarget.LocalPosition = new Vec3(0.5f, 1.9f, 0.3f);
        rig.IK.RightHandTarget.LocalPosition = new Vec3(-0.5f, 1.2f, 0.2f);
        rig.IK.LeftHandTarget.LocalPosition = new Vec3(0.5f, 1.2f, 0.2f);
        rig.IK.RightFootTarget.LocalPosition = new Vec3(-0.2f, 0.1f, 0.1f);
        rig.IK.LeftFootTarget.LocalPosition = new Vec3(0.2f, 0.1f, 0.1f);
        return rig;
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// limit 0.99999 allows about half a degree of difference.
    /// </summary>
    private static void AssertSameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void IKAmount_scales_every_effect_and_only_the_limb_weights_go_past_one(float amount)
    {
        using var host = new HeadlessHost();
        IKRig rig = null!;
        host.Scene("IK", () => rig = PosedRig(amount));
        host.LoadScene("IK");
        host.RunFrames(3);

        // Container, hips and neck use the amount clamped to 0..1, while the limb weights receive
        // it unclamped: at 1.5 the former act as at 1 and the weights read 1.5.
        float t = Math.Clamp(amount, 0f, 1f);
        var q = new Vec3(0.2f, -0.3f, 0.1f);
        // The container is placed at a fraction of the displacement, not moved on from where it
        // was: at 0.5 it lands on (0.1, -0.15, 0.05). At 0 it is not written.
        Assert.True(Vec3.Distance(amount > 0f ? q * t : ContainerLeftAt, rig.Model.LocalPosition) < 1e-5f, $"container at {rig.Model.LocalPosition}");

        foreach (LimbGoal goal in (ReadOnlySpan<LimbGoal>)[LimbGoal.LeftFoot, LimbGoal.RightFoot, LimbGoal.LeftHand, LimbGoal.RightHand])
        {
            Assert.Equal(amount, rig.Animator.GetGoalWeight(goal));
        }

        if (amount > 0f)
        {
            Assert.Equal(rig.IK.RightHandTarget.WorldPosition, rig.Animator.GetGoalPosition(LimbGoal.RightHand));
        }

        // Hips: the animator gets q0⁻¹ × nlerp(q0, q1, t), q1 aiming the up axis at the body target.
        IKProbe probe = rig.Probe;
        // These are the hips as the IK pass found them. Reading the bone now would give the result
        // instead of the input.
        Quat q0 = probe.HipsRotationAtIK;
        Quat q1 = MathUtil.FromToRotation(Vec3.UnitY, rig.IK.BodyTarget.WorldPosition - probe.HipsPositionAtIK);
        Quat expectedHips = amount > 0f ? Quat.Inverse(q0) * Quat.Lerp(q0, q1, t) : Quat.Identity;
        AssertSameRotation(expectedHips, rig.Bone(HumanoidBone.Hips).LocalRotation);

        // Neck: its up vector mixed with the unnormalised offset to the head target.
        Vec3 u = probe.NeckUpLate;
        Vec3 d = rig.IK.HeadTarget.WorldPosition - probe.NeckPositionLate;
        // Because the offset d is not normalised, its length acts as a weight. At t = 0.5 the mix
        // is 0.5u + 0.5d, so a head target 0.5 away pulls half as strongly as one at distance 1.
        Vec3 expectedUp = amount > 0f ? Vec3.Normalize(u + ((d - u) * t)) : u;
        Assert.True(Vec3.Distance(expectedUp, rig.Bone(HumanoidBone.Neck).Up) < 1e-4f, $"neck up {rig.Bone(HumanoidBone.Neck).Up}, expected {expectedUp}");
    }

    [Fact]
    public void CopyPose_matches_world_positions_whatever_the_parents()
    {
        using var host = new HeadlessHost();
        IKRig a = null!, b = null!;
        host.Scene("IK", () =>
        {
            // The roots stand apart and B's targets are turned by 0.7 radians, so equal world
            // positions need different local ones.
            a = new IKRig("A", new Vec3(2f, 0f, 1f));
            b = new IKRig("B", new Vec3(-1f, 0.5f, 0f), Quat.CreateFromAxisAngle(Vec3.UnitY, 0.7f));
            a.PlaceTargets(0.3f);
            b.PlaceTargets(-0.2f);
        });
        host.LoadScene("IK");
        // The poses must differ first, or the zero distance after the copy would prove nothing.
        Assert.True(a.IK.GetAverageDistance(b.IK) > 0.5f);

        b.IK.CopyPose(a.IK);

        Assert.Equal(0f, a.IK.GetAverageDistance(b.IK), 1e-5f);
        Assert.Equal(0f, b.IK.GetAverageDistance(a.IK), 1e-5f);
        // The hands now coincide in the world, yet their local positions still differ because
        // their parents do. This separates the two kinds of distance.
        Assert.True(a.IK.GetLocalIKTargetDistance(b.IK, IKGoal.RightHand) > 0.5f);
        Assert.Equal(a.IK.IKAmount, b.IK.IKAmount);
    }

    [Fact]
    public void GetAverageDistance_is_the_mean_of_the_seven_pairs()
    {
        using var host = new HeadlessHost();
        IKRig a = null!, b = null!;
        host.Scene("IK", () =>
        {
            a = new IKRig("A", Vec3.Zero);
            b = new IKRig("B", Vec3.Zero);
        });
        host.LoadScene("IK");
        // The targets of both rigs start in the same places, so the single move of 0.7 is shared
        // among seven pairs: 0.7 / 7 = 0.1.
        a.IK.LeftFootTarget.LocalPosition = new Vec3(0f, 0f, 0.7f);

        Assert.Equal(0.1f, a.IK.GetAverageDistance(b.IK), 1e-6f);
        Assert.Equal(0.7f, a.IK.GetLocalIKTargetDistance(b.IK, IKGoal.LeftFoot), 1e-6f);
        Assert.Equal(0f, a.IK.GetLocalIKTargetDistance(b.IK, IKGoal.RightFoot));
    }

    /// <summary>
    /// The values lie just past the four goals, just before them and far outside. A cast to an enum
    /// checks nothing, so the method itself has to reject them.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_goal_outside_the_four_limbs_is_an_argument_error(int goal)
    {
        using var host = new HeadlessHost();
        IKRig a = null!;
        host.Scene("IK", () => a = new IKRig("A", Vec3.Zero));
        host.LoadScene("IK");

        // ThrowsAny also accepts types derived from ArgumentException, so the test fixes the
        // parameter name and message but not the exact type.
        var e = Assert.ThrowsAny<ArgumentException>(() => a.IK.GetLocalIKTargetDistance(a.IK, (IKGoal)goal));
        Assert.Equal("iKGoal", e.ParamName);
        Assert.Contains("GetLocalIKTargetDistance parameter error", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MatchIKTargetsToCurrentPose_seats_limbs_on_bones_and_aims_above_them_in_world_up()
    {
        using var host = new HeadlessHost();
        IKRig rig = null!;
        host.Scene("IK", () =>
        {
            // Both the root and the targets' parent are rotated, so an offset added along a local
            // axis would miss the expected world position.
            rig = new IKRig("A", new Vec3(1f, 0.2f, -0.5f), Quat.CreateFromAxisAngle(Vec3.UnitY, 1.1f));
            rig.Root.LocalRotation = MathUtil.Euler(0f, 90f, 20f);
            // With the amount at 0, the bones keep the animator's pose while the targets are being
            // matched to them.
            rig.IK.IKAmount = 0f;
        });
        host.LoadScene("IK");
        host.RunFrames(2);

        rig.IK.MatchIKTargetsToCurrentPose();

        IKControl ik = rig.IK;
        // Hips, body and head targets sit above the container, the hips bone and the neck bone by
        // their offsets along world Y. Hands and feet have no offset.
        AssertAt(rig.Model.WorldPosition + new Vec3(0f, IKRig.HipsOffset, 0f), ik.HipsTarget);
        AssertAt(rig.Bone(HumanoidBone.Hips).WorldPosition + new Vec3(0f, IKRig.BodyOffset, 0f), ik.BodyTarget);
        AssertAt(rig.Bone(HumanoidBone.Neck).WorldPosition + new Vec3(0f, IKRig.HeadOffset, 0f), ik.HeadTarget);
        AssertAt(rig.Bone(HumanoidBone.RightHand).WorldPosition, ik.RightHandTarget);
        AssertAt(rig.Bone(HumanoidBone.LeftHand).WorldPosition, ik.LeftHandTarget);
        AssertAt(rig.Bone(HumanoidBone.RightFoot).WorldPosition, ik.RightFootTarget);
        AssertAt(rig.Bone(HumanoidBone.LeftFoot).WorldPosition, ik.LeftFootTarget);
    }

    [Fact]
    public void With_full_IK_on_matched_targets_the_limbs_reach_them_and_the_container_stays()
    {
        using var host = new HeadlessHost();
        IKRig rig = null!;
        host.Scene("IK", () =>
        {
            rig = new IKRig("A", new Vec3(0.5f, 0f, 0f));
            rig.IK.IKAmount = 0f;
        });
        host.LoadScene("IK");
        host.RunFrames(1);
        rig.IK.MatchIKTargetsToCurrentPose();
        // Moving the hand after matching gives the arm something to do, so reaching the target
        // cannot be a leftover of the rest pose.
        rig.IK.RightHandTarget.WorldPosition += new Vec3(-0.1f, 0.25f, 0.15f);
        rig.IK.IKAmount = 1f;
        host.RunFrames(2);

        // Matching put the hips target exactly one offset above the container, so full IK works
        // out a displacement of zero.
        Assert.True(Vec3.Distance(Vec3.Zero, rig.Model.LocalPosition) < 1e-5f);
        Assert.True(Vec3.Distance(rig.IK.RightHandTarget.WorldPosition, rig.Bone(HumanoidBone.RightHand).WorldPosition) < 1e-3f);
    }

    private static void AssertAt(Vec3 expected, SceneNode target) =>
        Assert.True(Vec3.Distance(expected, target.WorldPosition) < 1e-5f, $"{target.Name} at {target.WorldPosition}, expected {expected}");
}
