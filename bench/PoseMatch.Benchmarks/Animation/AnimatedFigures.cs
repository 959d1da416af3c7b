/*
 * Builds the headless scene that the animation benchmarks time: three mannequins standing two
 * units apart, all driven by one shared controller and its looping clip. Create wires each
 * figure's animator to a goals component on the same node, then runs ten frames before handing
 * back the host and the animators. During those frames and all later ones, the goals component
 * pushes fresh limb targets into its animator on each IK pass. The caller owns the returned host
 * and has to dispose it.
 */
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Benchmarks.Animation;

/// <summary>Moves all four limb goals and turns the hips every IK pass, as posing does.</summary>
internal sealed class SwayingGoals : Component
{
    /// <summary>
    /// Must be set before the first IK pass, which uses it without a null check; Create assigns it
    /// before any frame runs.
    /// </summary>
    public HumanoidAnimator? Animator;
    /// <summary>
    /// Fixed centres in world space that the sway is added to afresh each pass, so offsets never
    /// accumulate.
    /// </summary>
    public Vec3 LeftHand, RightHand, LeftFoot, RightFoot;

    protected internal override void OnIKPass()
    {
        HumanoidAnimator a = Animator!;
        float t = (float)Time.Elapsed;
        // Each axis has its own frequency, so the path is not a simple back-and-forth line. At t =
        // 0 the sway is (0, 0.1, 0), which raises the left hand by 0.1 and lowers the right by
        // 0.1.
        var sway = new Vec3(0.15f * MathF.Sin(t * 2f), 0.1f * MathF.Cos(t * 3f), 0.12f * MathF.Sin(t * 1.3f));
        a.SetGoalPosition(LimbGoal.LeftHand, LeftHand + sway);
        a.SetGoalWeight(LimbGoal.LeftHand, 1f);
        a.SetGoalPosition(LimbGoal.RightHand, RightHand - sway);
        a.SetGoalWeight(LimbGoal.RightHand, 1f);
        a.SetGoalPosition(LimbGoal.LeftFoot, LeftFoot + (sway * 0.5f));
        a.SetGoalWeight(LimbGoal.LeftFoot, 0.8f);
        a.SetGoalPosition(LimbGoal.RightFoot, RightFoot - (sway * 0.5f));
        a.SetGoalWeight(LimbGoal.RightFoot, 1.5f);
        a.SetBoneLocalRotation(HumanoidBone.Hips, MathUtil.Euler(5f * MathF.Sin(t), 0f, 0f));
    }
}

/// <summary>A headless loop with three posed, animated mannequins (player, pose figure, enemy).</summary>
internal static class AnimatedFigures
{
    public static (HeadlessHost Host, HumanoidAnimator[] Animators) Create()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, FailOnLoggedException = true });
        AnimationClip idle = new AnimationClip("Idle", 2f, loop: true)
            .AddRotationKey(HumanoidBone.Spine, 0f, 0f, 0f, 0f)
            .AddRotationKey(HumanoidBone.Spine, 1f, 4f, 0f, 2f)
            .AddRotationKey(HumanoidBone.Spine, 2f, 0f, 0f, 0f)
            .AddRotationKey(HumanoidBone.Head, 0f, 0f, -10f, 0f)
            .AddRotationKey(HumanoidBone.Head, 2f, 0f, 10f, 0f)
            .AddHipsPositionKey(0f, new Vec3(0f, 0.954f, 0f))
            .AddHipsPositionKey(1f, new Vec3(0f, 0.94f, 0f))
            .AddHipsPositionKey(2f, new Vec3(0f, 0.954f, 0f));
        AnimationController controller = new AnimationController("Figure")
            .AddParameter("catchAnimSpeed", 1f)
            .AddState("Idle", idle, speedParameter: "catchAnimSpeed");

        var animators = new HumanoidAnimator[3];
        for (int i = 0; i < animators.Length; i++)
        {
            var root = new SceneNode("Figure" + i) { LocalPosition = new Vec3(i * 2f, 0f, 0f) };
            var model = new SceneNode("Model", root);
            HumanoidRig rig = Mannequin.Build(model);
            HumanoidAnimator animator = model.Add<HumanoidAnimator>();
            animator.Controller = controller;
            SwayingGoals goals = model.Add<SwayingGoals>();
            goals.Animator = animator;
            // Bone world positions already include the root's offset, so the third figure's goals
            // are centred around x = 4.
            goals.LeftHand = rig.GetBone(HumanoidBone.LeftUpperArm).WorldPosition + new Vec3(0.25f, 0.1f, 0.2f);
            goals.RightHand = rig.GetBone(HumanoidBone.RightUpperArm).WorldPosition + new Vec3(-0.25f, -0.2f, 0.2f);
            goals.LeftFoot = rig.GetBone(HumanoidBone.LeftUpperLeg).WorldPosition + new Vec3(0.15f, -0.7f, 0.1f);
            goals.RightFoot = rig.GetBone(HumanoidBone.RightUpperLeg).WorldPosition + new Vec3(-0.2f, -0.6f, 0.2f);
            animators[i] = animator;
        }

        // Past first-frame hooks and any lazy set-up.
        host.RunFrames(10);
        return (host, animators);
    }
}
