/*
 * Checks when, how hard and in which direction RagdollFlail pushes the bodies of its limb groups.
 * The Flail helper builds a small ragdoll of floating spheres, loads it and returns it with its
 * host; a test then adjusts the groups, calls StartFlail and steps frames. A push is seen by
 * reading PendingForce between frames, so tests that time pushes advance one frame at a time. With
 * 0.02 s frames, a wait in seconds turns directly into a frame count.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;

namespace PoseMatch.Game.Tests.Enemy;

public class RagdollFlailTests
{
    private const float Frame = 0.02f;

    /// <summary>A flail over free-floating bodies, one fixed step per frame, so a push shows as the pending force until the next step.</summary>
    private static (HeadlessHost Host, RagdollFlail Flail, RigidBody[] Bodies) Flail(float cooldown, float variation, int bodies = 2)
    {
        // A fixed seed keeps the random directions and waits the same from run to run, so a
        // failure can be repeated.
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, Seed = 3 });
        RagdollFlail flail = null!;
        var list = new RigidBody[bodies];
        host.Scene("Flail", () =>
        {
            var node = new SceneNode("Ragdoll");
            for (int i = 0; i < bodies; i++)
            {
                // Limbs stand 1 apart with a radius of 0.1, so they do not touch, and without
                // gravity a pending force can only come from a flail push.
                var limb = new SceneNode("Limb" + i, node) { LocalPosition = new Vec3(i, 5f, 0f) };
                limb.Add<SphereCollider>().Radius = 0.1f;
                list[i] = limb.Add<RigidBody>();
                list[i].UseGravity = false;
            }

            flail = node.Add<RagdollFlail>();
            flail.flailCooldown = cooldown;
            flail.flailCooldownVariation = variation;
            flail.flailHeadPower = 50f;
            flail.flailLegPower = 80f;
            // Only the head group is given bodies here, so by default the expected push length is
            // flailHeadPower, 50.
            flail.headLimbs = list;
        });
        host.LoadScene("Flail");
        // The component gets one frame before it is handed over, so the frame counts in the tests
        // begin at StartFlail and not at scene load.
        host.RunFrames(1);
        return (host, flail, list);
    }

    [Fact]
    public void With_no_variation_each_push_follows_exactly_one_cooldown_after_the_last()
    {
        (HeadlessHost host, RagdollFlail flail, RigidBody[] bodies) = Flail(cooldown: 0.1f, variation: 0f, bodies: 1);
        using HeadlessHost _ = host;
        flail.StartFlail();
        var pushedAt = new List<int>();
        for (int frame = 1; frame <= 16; frame++)
        {
            host.RunFrames(1);
            // A force is pending only until the next fixed step, so stepping several frames at
            // once here would miss pushes.
            if (bodies[0].PendingForce != Vec3.Zero)
            {
                pushedAt.Add(frame);
                Assert.Equal(50f, bodies[0].PendingForce.Length(), 3);
            }
        }

        // Nothing at the start; then the frame whose time reaches 0.1 s, 0.2 s, 0.3 s.
        Assert.Equal([5, 10, 15], pushedAt);
    }

    /// <summary>
    /// The group shares one wait but draws a direction per body: a single wait decides the frame,
    /// and the bodies differ only in where they are pushed.
    /// </summary>
    [Fact]
    public void The_bodies_of_one_group_are_pushed_in_the_same_frame_in_independent_directions()
    {
        (HeadlessHost host, RagdollFlail flail, RigidBody[] bodies) = Flail(cooldown: 0.1f, variation: 0.05f, bodies: 3);
        using HeadlessHost _ = host;
        flail.StartFlail();
        // The longest wait is 0.1 + 0.05 = 0.15 s, which is reached by the eighth frame, so the
        // limit of 20 leaves room.
        Assert.True(host.RunUntil(() => bodies[0].PendingForce != Vec3.Zero, 20));

        Vec3[] pushes = Array.ConvertAll(bodies, b => b.PendingForce);
        Assert.All(pushes, p => Assert.Equal(50f, p.Length(), 3));
        // Both vectors are normalised, so the dot product is the cosine of the angle between them;
        // below 0.999 means they are more than about 2.5 degrees apart.
        Assert.True(Vec3.Dot(Vec3.Normalize(pushes[0]), Vec3.Normalize(pushes[1])) < 0.999f);
        Assert.True(Vec3.Dot(Vec3.Normalize(pushes[1]), Vec3.Normalize(pushes[2])) < 0.999f);
    }

    [Fact]
    public void An_empty_group_or_a_missing_body_is_passed_over_while_the_routine_keeps_going()
    {
        (HeadlessHost host, RagdollFlail flail, RigidBody[] bodies) = Flail(cooldown: 0.1f, variation: 0f, bodies: 2);
        using HeadlessHost _ = host;
        flail.legLimbs = [];
        // The null sits between two entries and the last body is destroyed before the start, so
        // the head routine meets both kinds of missing body in its first push.
        flail.headLimbs = [bodies[0], null!, bodies[1]];
        bodies[1].Node.DestroyNow();
        flail.StartFlail();
        // Five frames of 0.02 s reach the 0.1 s cool-down, so the first push is pending when the
        // loop stops.
        host.RunFrames(5);

        Assert.Equal(50f, bodies[0].PendingForce.Length(), 3);
        Assert.True(flail.RoutineOf(FlailGroup.Head)!.IsRunning);
        Assert.True(flail.RoutineOf(FlailGroup.Leg)!.IsRunning);
    }

    /// <summary>
    /// A second StartFlail creates new routines and leaves the earlier ones running; StopFlail
    /// reaches only the newest set.
    /// </summary>
    [Fact]
    public void StopFlail_stops_only_the_routines_of_the_last_start_and_before_any_start_nothing()
    {
        (HeadlessHost host, RagdollFlail flail, _) = Flail(cooldown: 0.1f, variation: 0.02f);
        using HeadlessHost owned = host;
        flail.StopFlail();

        flail.StartFlail();
        // RoutineOf gives the routine of the latest start, so the first set has to be captured
        // before StartFlail is called again.
        TimedRoutine[] first = Array.ConvertAll(Enum.GetValues<FlailGroup>(), g => flail.RoutineOf(g)!);
        flail.StartFlail();
        TimedRoutine[] second = Array.ConvertAll(Enum.GetValues<FlailGroup>(), g => flail.RoutineOf(g)!);
        Assert.Empty(first.Intersect(second));

        flail.StopFlail();
        // Ten frames are 0.2 s, longer than the longest wait of 0.12 s, so the surviving routines
        // have gone through at least one push and are still running.
        host.RunFrames(10);
        Assert.All(first, r => Assert.True(r.IsRunning));
        Assert.All(second, r => Assert.False(r.IsRunning));
    }

    /// <summary>
    /// The five powers are all different, so a group that used another group's power would fail on
    /// the length alone.
    /// </summary>
    [Theory]
    [InlineData(FlailGroup.Head, 11f)]
    [InlineData(FlailGroup.UpperArm, 22f)]
    [InlineData(FlailGroup.Arm, 33f)]
    [InlineData(FlailGroup.UpperLeg, 44f)]
    [InlineData(FlailGroup.Leg, 55f)]
    public void Each_group_pushes_its_bodies_with_its_own_power(FlailGroup group, float power)
    {
        (HeadlessHost host, RagdollFlail flail, RigidBody[] bodies) = Flail(cooldown: 0.1f, variation: 0f, bodies: 1);
        using HeadlessHost _ = host;
        (flail.flailHeadPower, flail.flailUpperArmPower, flail.flailArmPower, flail.flailUpperLegPower, flail.flailLegPower) = (11f, 22f, 33f, 44f, 55f);
        // Emptying all the groups first leaves the body in exactly one of them; otherwise it would
        // also be pushed by the head group, which the helper filled.
        flail.headLimbs = flail.upperArmLimbs = flail.armLimbs = flail.upperLegLimbs = flail.legLimbs = [];
        RigidBody[] only = bodies;
        switch (group)
        {
            case FlailGroup.Head: flail.headLimbs = only; break;
            case FlailGroup.UpperArm: flail.upperArmLimbs = only; break;
            case FlailGroup.Arm: flail.armLimbs = only; break;
            case FlailGroup.UpperLeg: flail.upperLegLimbs = only; break;
            default: flail.legLimbs = only; break;
        }

        flail.StartFlail();
        Assert.True(host.RunUntil(() => bodies[0].PendingForce != Vec3.Zero, 20));
        Assert.Equal(power, bodies[0].PendingForce.Length(), 3);
    }

    /// <summary>
    /// Waits run from 0.2 s (10 frames) to 0.4 s (20 frames). The lower bound on the largest gap
    /// and the upper bound on the smallest prove that the variation works in both directions.
    /// </summary>
    [Fact]
    public void Each_wait_varies_either_way_by_up_to_the_variation_and_no_further()
    {
        // 0.3 s ± 0.1 s at 0.02 s frames: every gap is 10 to 20 frames (one more for rounding), and over sixty
        // gaps some fall short of the 15 frames of the plain cool-down and some pass it.
        (HeadlessHost host, RagdollFlail flail, RigidBody[] bodies) = Flail(cooldown: 0.3f, variation: 0.1f, bodies: 1);
        using HeadlessHost _ = host;
        flail.StartFlail();
        var gaps = new List<int>();
        int last = 0;
        // Gaps average about 15 frames, so sixty need roughly 900; the cap of 1200 ends the loop
        // if pushes stop coming. The first gap is counted from StartFlail, as last begins at 0.
        for (int frame = 1; frame <= 1200 && gaps.Count < 60; frame++)
        {
            host.RunFrames(1);
            if (bodies[0].PendingForce != Vec3.Zero)
            {
                gaps.Add(frame - last);
                last = frame;
            }
        }

        Assert.Equal(60, gaps.Count);
        Assert.InRange(gaps.Min(), 10, 14);
        Assert.InRange(gaps.Max(), 16, 21);
    }
}
