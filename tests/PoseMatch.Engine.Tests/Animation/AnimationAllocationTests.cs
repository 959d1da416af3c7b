/*
 * Runs three animated figures with limb goals and a hips rotation until they settle, then asserts
 * that further frames allocate nothing. The host must exist before the figures, because
 * TestFigure.Create builds its mannequin through the ambient loop. Each driver keeps its goals, as
 * Once stays false, so the solving work recurs in every IK pass.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Tests.Animation;

public class AnimationAllocationTests
{
    [Fact]
    public void Animating_and_solving_three_figures_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        AnimationClip sway = new AnimationClip("Sway", 1f, loop: true)
            .AddRotationKey(HumanoidBone.Spine, 0f, 0f, 0f, 0f)
            .AddRotationKey(HumanoidBone.Spine, 0.5f, 5f, 0f, 0f)
            .AddHipsPositionKey(0f, new Vec3(0f, 0.95f, 0f))
            .AddHipsPositionKey(1f, new Vec3(0f, 0.9f, 0f));
        // The parameter stays at 1, above the 0.5 threshold, so the way from Still back to Sway is
        // open whenever Still is reached.
        var controller = new AnimationController("C")
            .AddParameter("catchAnimSpeed", 1f)
            .AddState("Sway", sway, speedParameter: "catchAnimSpeed")
            .AddState("Still", sway, speed: 0f)
            .AddTransition("Sway", "Still", TransitionTrigger.ClipEnd, blendSeconds: 0.2f)
            .AddTransition("Still", "Sway", TransitionTrigger.ParameterAbove, "catchAnimSpeed", 0.5f, blendSeconds: 0.2f);
        for (int i = 0; i < 3; i++)
        {
            TestFigure f = TestFigure.Create(new Vec3(i, 0f, 0f), 30f * i, controller);
            f.Driver.Reach(LimbGoal.LeftHand, f.Local(new Vec3(0.4f, 1.3f, 0.3f)));
            f.Driver.Reach(LimbGoal.RightHand, f.Local(new Vec3(-0.5f, 1.0f, 0.1f)), 0.5f);
            f.Driver.Reach(LimbGoal.LeftFoot, f.Local(new Vec3(0.3f, 0.1f, 0.2f)), 1.5f);
            f.Driver.Reach(LimbGoal.RightFoot, f.Local(new Vec3(-0.3f, 0.2f, 0f)));
            f.Driver.Rotations[(int)HumanoidBone.Hips] = MathUtil.Euler(10f, 0f, 0f);
        }

        // Warm-up: whatever the first frames allocate must not count in the measurement below.
        host.RunFrames(120);
        Allocations.AssertNone(240, () => host.RunFrames(1));
    }
}
