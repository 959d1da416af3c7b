/*
 * Checks the figure that the player has to match: its control pips, its blend from IK into
 * animation, its reset, its saved pose and the hiding of its model. Most tests drive
 * PoseToMatchEntity directly in a PosingScene and run the host only where an effect needs time or
 * the end of a frame. The last one starts a level, because it needs an enemy beside the pose
 * figure. Saved poses go through the shared store, where the IK targets have one set of keys for
 * all figures.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

public class PoseToMatchEntityTests
{
    [Fact]
    public void SetIKAmount_makes_seven_pips_at_exactly_one_and_removes_them_all_at_zero()
    {
        using var scene = PosingScene.Create();
        PoseToMatchEntity pose = scene.Pose;

        pose.SetIKAmount(0.5f);
        Assert.Equal(0.5f, scene.PoseIK.IKAmount);
        Assert.Empty(pose.ControlPips);

        // Pips are added on each call at exactly one, with no check for existing ones, so two
        // calls leave 7 + 7 = 14.
        pose.SetIKAmount(1f);
        pose.SetIKAmount(1f);
        Assert.Equal(14, pose.ControlPips.Count);
        // The list follows the order in which the pips are made: the right hand comes first and
        // the body seventh, at index 6.
        Assert.Same(scene.PoseIK.RightHandTarget, pose.ControlPips[0].ControlObject);
        Assert.Same(scene.PoseIK.BodyTarget, pose.ControlPips[6].ControlObject);
        IKControlPip[] made = [.. pose.ControlPips];

        // An amount between zero and one neither adds nor removes pips; only zero clears them.
        pose.SetIKAmount(0.99f);
        Assert.Equal(14, pose.ControlPips.Count);
        pose.SetIKAmount(0f);
        Assert.Empty(pose.ControlPips);
        // The list empties at once, but the pips themselves die only when the host runs a frame,
        // so a held reference stays alive until then.
        Assert.All(made, p => Assert.True(p.IsAlive));
        scene.Host.RunFrames(1);
        Assert.All(made, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void PlayAnim_blends_the_figure_into_its_animation_and_toward_the_ground()
    {
        using var scene = PosingScene.Create(posePosition: new Vec3(0.5f, 2f, -1f));
        PoseToMatchEntity pose = scene.Pose;
        HumanoidAnimator animator = scene.PoseIK.Animator;

        pose.PlayAnim();
        // The blend sets out from full IK, which is why one set of seven pips appears before it
        // fades.
        Assert.Equal(7, pose.ControlPips.Count);
        scene.Host.RunSeconds(0.2f);
        float half = animator.GetFloat("catchAnimSpeed");
        Assert.InRange(half, 0.2f, 0.8f);
        // The two weights mirror each other: whatever share the animation has gained, IK has lost,
        // so they add up to one.
        Assert.Equal(1f - half, scene.PoseIK.IKAmount, 1e-5f);

        // This brings the total to 0.45 seconds, by which time the blend must have ended at
        // exactly one and zero.
        scene.Host.RunSeconds(0.25f);
        Assert.Equal(1f, animator.GetFloat("catchAnimSpeed"));
        Assert.Equal(0f, scene.PoseIK.IKAmount);
        Assert.Empty(pose.ControlPips);
        Vec3 at = pose.Node.WorldPosition;
        // Only the height changes, from 2 to nearly 0. It is checked as a range because it need
        // not land exactly on the ground.
        Assert.Equal(0.5f, at.X);
        Assert.Equal(-1f, at.Z);
        Assert.InRange(at.Y, 0f, 0.05f);
    }

    [Fact]
    public void ResetPose_turns_IK_off_for_a_tenth_of_a_second_then_reseats_the_targets()
    {
        using var scene = PosingScene.Create();
        IKControl ik = scene.PoseIK;
        scene.Pose.ResetPose();
        Assert.Equal(0f, ik.IKAmount);
        scene.Host.RunSeconds(0.08f);
        Assert.Equal(0f, ik.IKAmount);

        // The two waits add up to 0.13 seconds, just past the tenth, while the first stops short
        // of it at 0.08.
        scene.Host.RunSeconds(0.05f);
        Assert.Equal(1f, ik.IKAmount);
        // IK at full weight pulls the hand to its target, so a target left in an old place would
        // drag the bone away; both must coincide after the reset.
        Vec3 hand = ik.Animator.GetBone(HumanoidBone.RightHand).WorldPosition;
        Assert.True(Vec3.Distance(hand, ik.RightHandTarget.WorldPosition) < 1e-3f);
    }

    [Fact]
    public void SavePose_and_LoadPose_restore_the_figure_and_loading_nothing_puts_it_at_the_origin()
    {
        using var scene = PosingScene.Create(posePosition: new Vec3(1.24f, 0f, -0.36f));
        PoseToMatchEntity pose = scene.Pose;
        Vec3 hand = scene.PoseIK.RightHandTarget.LocalPosition;

        // Nothing is saved yet, so this load wipes both the position and the targets; they are put
        // back by hand before the save below.
        pose.LoadPose();
        Assert.Equal(Vec3.Zero, pose.Node.WorldPosition);
        Assert.Equal(Vec3.Zero, scene.PoseIK.RightHandTarget.LocalPosition);

        pose.Node.WorldPosition = new Vec3(1.24f, 0f, -0.36f);
        scene.PoseIK.RightHandTarget.LocalPosition = hand;
        pose.SavePose();
        Assert.Equal("(1.2, 0.0, -0.4)", KeyValueStore.Shared.GetString("TEMP_PoseToMatchPosition", ""));
        pose.Node.WorldPosition = new Vec3(5f, 5f, 5f);
        scene.PoseIK.RightHandTarget.LocalPosition = Vec3.Zero;

        pose.LoadPose();
        Assert.Equal(new Vec3(1.2f, 0f, -0.4f), pose.Node.WorldPosition);
        // One-decimal rounding can move the hand by up to about 0.087, hence the limit of 0.09.
        Assert.True(Vec3.Distance(hand, scene.PoseIK.RightHandTarget.LocalPosition) < 0.09f);
    }

    [Fact]
    public void A_pose_with_a_target_at_no_finite_place_is_refused_whole_and_the_record_keeps_the_last_save()
    {
        using var scene = PosingScene.Create();
        scene.Pose.SavePose();
        var before = IKControl.TargetKeys.Select(k => KeyValueStore.Shared.GetString(k, "")).ToArray();

        // The figure is moved as well, so a save that wrote the position before finding the bad
        // target would show up in the position key.
        scene.Pose.Node.WorldPosition = new Vec3(2f, 0f, 0f);
        scene.PoseIK.LeftFootTarget.LocalPosition = new Vec3(0f, float.NaN, 0f);
        var refused = Assert.Throws<InvalidOperationException>(scene.Pose.SavePose);

        Assert.Contains(scene.PoseIK.LeftFootTarget.Name, refused.Message, StringComparison.Ordinal);
        // No target key may change, not even those of targets that come before the left foot, so
        // the values must be checked before the first write.
        Assert.Equal(before, IKControl.TargetKeys.Select(k => KeyValueStore.Shared.GetString(k, "")));
        Assert.Equal("(0.0, 0.0, 0.0)", KeyValueStore.Shared.GetString("TEMP_PoseToMatchPosition", ""));
    }

    [Fact]
    public void Hiding_switches_off_the_model_and_the_colliders_beside_rigid_bodies_only()
    {
        SphereCollider withBody = null!, bare = null!;
        using var scene = PosingScene.Create();
        SceneNode model = scene.PoseIK.Node;
        using (scene.Host.Loop.BuildBatch())
        {
            SceneNode hips = scene.PoseIK.Animator.GetBone(HumanoidBone.Hips);
            // The hips get a body and a collider, the head a collider alone; only a collider that
            // shares its node with a rigid body counts as ragdoll.
            hips.Add<RigidBody>().IsKinematic = true;
            withBody = hips.Add<SphereCollider>();
            bare = scene.PoseIK.Animator.GetBone(HumanoidBone.Head).Add<SphereCollider>();
        }

        scene.Pose.DisableRagdollColliders();
        scene.Pose.HideModel();

        Assert.False(withBody.Enabled);
        Assert.True(bare.Enabled);
        Assert.False(model.Get<ModelRenderer>()!.Enabled);
        Assert.False(model.FindInSubtree<ShapeRenderer>()!.IsShown);
    }

    [Fact]
    public void The_enemy_and_the_pose_figure_keep_their_own_positions_but_share_one_set_of_saved_targets()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A, l => l.poseMode = true));
        game.Host.RunSeconds(0.3f);
        EnemyEntity enemy = game.Level.Enemy;
        PoseToMatchEntity pose = game.Level.pose;
        IKControl enemyIK = enemy.iKController;
        IKControl poseIK = pose.GetIKController();

        enemy.Node.WorldPosition = new Vec3(2f, 0f, 3f);
        // Every coordinate here has at most one decimal, so rounding in the store loses nothing
        // and the exact comparisons below hold.
        enemyIK.RightHandTarget.LocalPosition = new Vec3(0.5f, 1.5f, 0.2f);
        enemy.SavePose();
        pose.Node.WorldPosition = new Vec3(-1f, 0f, 4f);
        poseIK.RightHandTarget.LocalPosition = new Vec3(-0.3f, 1.1f, 0.4f);
        pose.SavePose();

        enemy.Node.WorldPosition = Vec3.Zero;
        // The enemy's hand target was not cleared and still holds its own 0.5, 1.5, 0.2, so only
        // this load can bring in the pose figure's values.
        enemy.LoadPose();
        pose.Node.WorldPosition = Vec3.Zero;
        poseIK.RightHandTarget.LocalPosition = Vec3.Zero;
        pose.LoadPose();

        // Each figure comes back to its own place; the targets are the last saved, the pose figure's, on both.
        Assert.Equal(new Vec3(2f, 0f, 3f), enemy.Node.WorldPosition);
        Assert.Equal(new Vec3(-1f, 0f, 4f), pose.Node.WorldPosition);
        Assert.Equal(new Vec3(-0.3f, 1.1f, 0.4f), enemyIK.RightHandTarget.LocalPosition);
        Assert.Equal(new Vec3(-0.3f, 1.1f, 0.4f), poseIK.RightHandTarget.LocalPosition);
    }
}
