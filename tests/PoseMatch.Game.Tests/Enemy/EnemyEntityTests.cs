/*
 * Exercises the enemy from held pose to knocked-over ragdoll, with the physics running in a
 * headless scene. EnableMovablePose hangs the IK targets on sprung joints, and RagdollAndFlail
 * undoes that, frees and pushes the model's bodies and starts the flail; the tests check the state
 * right after a call and again once frames have run. Further tests cover the knock-over when there
 * is nothing to release, and the pose actions ResetPose, SavePose, LoadPose and kinem.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Enemy;

public class EnemyEntityTests
{
    [Fact]
    public void EnableMovablePose_hangs_every_target_on_a_sprung_joint_from_a_pose_target_at_its_place()
    {
        using EnemyScene scene = EnemyScene.Create(at: new Vec3(1f, 0.45f, -2f));
        EnemyEntity enemy = scene.Enemy;
        SceneNode[] targets = scene.Targets;
        // World positions are noted before the call, as they are the pose the springs must return
        // to at the end.
        Vec3[] before = Array.ConvertAll(targets, t => t.WorldPosition);

        enemy.EnableMovablePose();

        Assert.Equal(targets.Length, enemy.PoseJoints!.Count);
        Assert.Equal(targets.Length, enemy.RagdollPoseTargets!.Count);
        for (int i = 0; i < targets.Length; i++)
        {
            ConfigurableJoint joint = enemy.PoseJoints[i];
            SceneNode anchor = enemy.RagdollPoseTargets[i];
            // Joints, anchors and targets share one index order, so entry i of each belongs to the
            // same target.
            Assert.Same(targets[i], joint.Node);
            Assert.Same(anchor.Get<RigidBody>(), joint.ConnectedBody);
            Assert.Same(enemy.iKTargetMagnetsContainer, anchor.Parent);
            Assert.Equal(targets[i].WorldPosition, anchor.WorldPosition);
            // A kinematic body would ignore the springs, so the target has to be released for the
            // joint to hold it.
            Assert.False(targets[i].Get<RigidBody>()!.IsKinematic);
            foreach (JointDrive d in new[] { joint.XDrive, joint.YDrive, joint.ZDrive, joint.AngularXDrive, joint.AngularYZDrive, joint.SlerpDrive })
            {
                // All drives get the same spring and damper with no force limit; one left out
                // would let the target move or turn unheld in that direction.
                Assert.Equal(new JointDrive(enemy.poseTargetSpring, enemy.poseTargetDamper, JointDrive.UnlimitedForce), d);
            }
        }

        // Held in the pose: knocked, a target swings back to where it was.
        scene.Host.RunFrames(2);
        targets[3].Get<RigidBody>()!.ApplyImpulse(new Vec3(3f, 1.5f, 0f));
        float swing = 0f;
        for (int i = 0; i < 10; i++)
        {
            scene.Host.RunFrames(1);
            // The largest distance over ten frames is kept, because the target may already be
            // swinging back when the last one is measured.
            swing = MathF.Max(swing, Vec3.Distance(before[3], targets[3].WorldPosition));
        }

        // Shows that the knock took effect; without it the rest check below would pass on a target
        // that never moved.
        Assert.True(swing > 0.03f, $"the knock moved the target only {swing}");
        scene.Host.RunSeconds(2f);
        for (int i = 0; i < targets.Length; i++)
        {
            Assert.True(Vec3.Distance(before[i], targets[i].WorldPosition) < 0.01f, $"{targets[i].Name} rests {Vec3.Distance(before[i], targets[i].WorldPosition)} from its pose");
        }
    }

    [Fact]
    public void RagdollAndFlail_releases_the_pose_and_pushes_every_body_the_same_way_with_the_full_force()
    {
        using EnemyScene scene = EnemyScene.Create(at: new Vec3(2f, 0f, -1f));
        EnemyEntity enemy = scene.Enemy;
        enemy.EnableMovablePose();
        scene.Host.RunFrames(2);
        // Joints and anchors are copied into lists first, so the very objects can be checked for
        // destruction after the release.
        List<ConfigurableJoint> joints = [.. enemy.PoseJoints!];
        List<SceneNode> anchors = [.. enemy.RagdollPoseTargets!];

        var source = new Vec3(0f, 1f, -1f);
        enemy.RagdollAndFlail(source);

        // One direction serves for every body: from the source to the enemy's own node. Here that
        // is (2, 0, -1) - (0, 1, -1) = (2, -1, 0), or about (0.89, -0.45, 0) at unit length.
        Vec3 d = Vec3.Normalize(enemy.Node.WorldPosition - source);
        RigidBody[] bodies = scene.ModelBodies;
        Assert.NotEmpty(bodies);
        // Bodies of unequal mass give the next check its meaning: each gets a force of 600,
        // neither scaled by its mass nor shared out among them.
        Assert.Contains(bodies, b => b.Mass != bodies[0].Mass);
        foreach (RigidBody body in bodies)
        {
            Assert.False(body.IsKinematic);
            Assert.Equal(600f, body.PendingForce.Length(), 2);
            Assert.True(Vec3.Dot(Vec3.Normalize(body.PendingForce), d) > 0.99999f, $"{body.Node.Name} is pushed along {body.PendingForce}");
        }

        // IK and animator both have to let go, or they would go on posing the bones that physics
        // now moves.
        Assert.Equal(0f, enemy.iKController.IKAmount);
        Assert.False(enemy.modelContainer.Get<HumanoidAnimator>()!.Enabled);
        Assert.NotNull(enemy.flailController.RoutineOf(FlailGroup.Head));
        foreach (SceneNode target in scene.Targets)
        {
            // The targets are put back to rest as well: kinematic, and without colliders that the
            // falling ragdoll could strike.
            Assert.True(target.Get<RigidBody>()!.IsKinematic);
            Assert.False(target.Get<Collider>()!.Enabled);
        }

        scene.Host.RunFrames(1);
        // Checked after a frame has run, which leaves room for deferred destruction. Only the
        // joints and anchors go; the targets themselves must survive.
        Assert.All(joints, j => Assert.False(j.IsAlive));
        Assert.All(anchors, a => Assert.False(a.IsAlive));
        Assert.All(scene.Targets, t => Assert.Null(t.Get<ConfigurableJoint>()));
        Assert.All(scene.Targets, t => Assert.True(t.IsAlive));
    }

    [Fact]
    public void The_knocked_over_ragdoll_flies_away_from_the_source_lands_and_stays_in_one_piece()
    {
        using EnemyScene scene = EnemyScene.Create(at: new Vec3(0f, 0f, 0f));
        scene.Enemy.EnableMovablePose();
        scene.Host.RunFrames(2);
        SceneNode hips = scene.Enemy.modelContainer.Get<HumanoidRig>()!.GetBone(HumanoidBone.Hips);
        // With the enemy at the origin and the source at (-1, 1, 0) the push points towards
        // positive x and downwards, so the distance flown is read from x.
        Vec3 start = hips.WorldPosition;

        scene.Enemy.RagdollAndFlail(new Vec3(-1f, 1f, 0f));
        float worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Host.RunFrames(1);
            foreach (RagdollJoint j in scene.Enemy.modelContainer.FindAllInSubtree<RagdollJoint>())
            {
                // Looked at in every frame and not just at the end, so a joint that opens briefly
                // and closes again still counts.
                Assert.True(j.IsConnected, $"{j.Node.Name} came loose");
                worstGap = MathF.Max(worstGap, j.Gap);
            }
        }

        Assert.True(hips.WorldPosition.X - start.X > 0.3f, $"the hips moved only {hips.WorldPosition - start}");
        // The flail keeps it moving, so the joints are judged by how far they ever open, not at rest.
        Assert.True(worstGap < 0.12f, $"a joint opened by {worstGap} m");
        // Five centimetres below zero are tolerated for contact with the ground; anything deeper
        // means the body sank through.
        Assert.All(scene.ModelBodies, b => Assert.True(b.Node.WorldPosition.Y > -0.05f, $"{b.Node.Name} sank to {b.Node.WorldPosition.Y}"));
    }

    [Fact]
    public void A_ragdoll_knocked_over_before_it_settled_still_holds_together()
    {
        using var host = new Engine.Runtime.HeadlessHost(new Engine.Runtime.HeadlessOptions { FrameTime = EnemyScene.Frame });
        // Filled in by the scene's build callback, so it is usable only once the scene has loaded.
        EnemyEntity enemy = null!;
        host.Scene("Enemy", () =>
        {
            Content.Levels.GameLayers.Apply();
            new SceneNode("App").Add<Posing.PosingAppCore>();
            enemy = SceneNode.Clone(Content.Levels.EnemyRagdoll.CreateTemplate(EnemyScene.Guard, Content.Levels.LevelTemplates.PoseTargetTemplate)).Get<EnemyEntity>()!;
        });
        host.LoadScene("Enemy");
        // A single frame is all the enemy gets before the knock; running more here would let it
        // settle and defeat the test.
        host.RunFrames(1);

        enemy.RagdollAndFlail(new Vec3(-1f, 1f, 0f));
        host.RunFrames(2);

        RagdollJoint[] joints = enemy.modelContainer.FindAllInSubtree<RagdollJoint>();
        // The count guards the check after it, which would also pass on an empty array.
        Assert.Equal(10, joints.Length);
        Assert.All(joints, j => Assert.True(j.IsConnected, $"{j.Node.Name} is loose"));
    }

    [Fact]
    public void A_source_on_the_enemy_gives_no_push_but_still_releases_the_ragdoll_and_starts_the_flail()
    {
        using EnemyScene scene = EnemyScene.Create(at: new Vec3(0.5f, 0f, 0.5f));
        scene.Enemy.EnableMovablePose();
        // Enemy position minus source is the zero vector here, which has no direction, so the
        // pending force must be exactly zero while release and flail go ahead.
        scene.Enemy.RagdollAndFlail(scene.Enemy.Node.WorldPosition);
        Assert.All(scene.ModelBodies, b => Assert.Equal(Vec3.Zero, b.PendingForce));
        Assert.All(scene.ModelBodies, b => Assert.False(b.IsKinematic));
        Assert.NotNull(scene.Enemy.flailController.RoutineOf(FlailGroup.Leg));
    }

    /// <summary>
    /// True covers an EnableMovablePose that finds no targets, false a knock-over without that
    /// call; neither leaves a joint to release.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_targets_to_hold_or_without_EnableMovablePose_the_knock_over_still_happens(bool emptyContainer)
    {
        using EnemyScene scene = EnemyScene.Create();
        EnemyEntity enemy = scene.Enemy;
        if (emptyContainer)
        {
            enemy.iKTargetsContainer = new SceneNode("NoTargets", enemy.Node);
            enemy.EnableMovablePose();
            // An empty container gives empty lists, not null ones.
            Assert.Empty(enemy.PoseJoints!);
            Assert.Empty(enemy.RagdollPoseTargets!);
        }

        enemy.RagdollAndFlail(new Vec3(-1f, 1f, 0f));
        scene.Host.RunFrames(1);

        Assert.All(scene.ModelBodies, b => Assert.False(b.IsKinematic));
        // A velocity after one frame shows that the push acted on the bodies and was not merely
        // queued.
        Assert.All(scene.ModelBodies, b => Assert.NotEqual(Vec3.Zero, b.Velocity));
        Assert.True(enemy.flailController.RoutineOf(FlailGroup.Head)!.IsRunning);

        // The IK targets were never released, so they stay as the template has them.
        Assert.All(scene.Targets, t => Assert.True(t.Get<RigidBody>()!.IsKinematic));
    }

    [Fact]
    public void ResetPose_switches_IK_off_for_a_tenth_of_a_second_then_reseats_the_targets_on_the_pose()
    {
        using EnemyScene scene = EnemyScene.Create();
        IKControl ik = scene.Enemy.iKController;
        // Moves the target far off the hand, so that the reseating has something to correct.
        ik.RightHandTarget.WorldPosition += new Vec3(0f, 0f, 3f);

        scene.Enemy.ResetPose();
        Assert.Equal(0f, ik.IKAmount);
        // Four frames fall short of the delay and the two after them complete it, which pins the
        // moment IK returns from both sides.
        scene.Host.RunFrames(4);
        Assert.Equal(0f, ik.IKAmount);
        scene.Host.RunFrames(2);

        Assert.Equal(1f, ik.IKAmount);
        // The hand bone is the reference: the target has to come to the hand, not the hand to the
        // displaced target.
        Vec3 hand = ik.Animator.GetBone(HumanoidBone.RightHand).WorldPosition;
        Assert.True(Vec3.Distance(hand, ik.RightHandTarget.WorldPosition) < 0.05f, $"the target sits {Vec3.Distance(hand, ik.RightHandTarget.WorldPosition)} off the hand");
    }

    [Fact]
    public void SavePose_and_LoadPose_round_trip_the_position_and_LoadPose_with_nothing_stored_goes_to_the_origin()
    {
        using EnemyScene scene = EnemyScene.Create(at: new Vec3(1.5f, 0.5f, -2f));
        EnemyEntity enemy = scene.Enemy;
        // Has to come before the first SavePose, as this is the case with nothing stored.
        enemy.LoadPose();
        Assert.Equal(Vec3.Zero, enemy.Node.WorldPosition);

        enemy.Node.WorldPosition = new Vec3(1.5f, 0.5f, -2f);
        Vec3 hand = enemy.iKController.RightHandTarget.LocalPosition;
        enemy.SavePose();
        enemy.Node.WorldPosition = Vec3.Zero;
        // Position and hand target are both cleared after saving, so a LoadPose that did nothing
        // could not pass.
        enemy.iKController.RightHandTarget.LocalPosition = Vec3.Zero;
        enemy.LoadPose();
        Assert.Equal(new Vec3(1.5f, 0.5f, -2f), enemy.Node.WorldPosition);
        // The hand is allowed five centimetres, while the enemy's position has to come back
        // exactly.
        Assert.True(Vec3.Distance(hand, enemy.iKController.RightHandTarget.LocalPosition) <= 0.05f);
    }

    [Fact]
    public void kinem_makes_every_active_body_kinematic_smoothed_and_swept()
    {
        using EnemyScene scene = EnemyScene.Create();
        // Knocking the enemy over first frees the model's bodies, so kinem has a state to change.
        scene.Enemy.RagdollAndFlail(new Vec3(-1f, 0f, 0f));
        scene.Enemy.kinem();
        RigidBody[] all = scene.Enemy.Node.FindAllInSubtree<RigidBody>();
        // The enemy's subtree holds more bodies than the model's own, so kinem is shown to reach
        // beyond the ragdoll.
        Assert.True(all.Length > scene.ModelBodies.Length);
        Assert.All(all, b => Assert.Equal((true, BodyInterpolation.Interpolate, CollisionDetection.ContinuousSpeculative), (b.IsKinematic, b.Interpolation, b.CollisionDetection)));
    }
}
