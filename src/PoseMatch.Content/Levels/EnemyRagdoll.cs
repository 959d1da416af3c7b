using PoseMatch.Content.Audio;
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Posing;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Levels;

/// <summary>
/// The enemy figure of a level: the shared enemy character with an <see cref="EnemyEntity"/>, a ragdoll of
/// eleven bodies on the mannequin's bones (kinematic, so animation and IK place them until the knock-over),
/// ragdoll joints between them, sprung-ready IK targets and a <see cref="RagdollFlail"/>.
/// <code>
/// Enemy                 EnemyEntity, SetForwardToCamera
///   Model               HumanoidAnimator, IKControl, RagdollFlail, RagdollJointRest, SetRagdollProperties; bones with bodies
///   Targets             the seven IK targets, each with a kinematic body and a small sphere
///   Magnets             where the pose targets are made at level start
/// </code>
/// </summary>
public static class EnemyRagdoll
{
    public const float PoseTargetSpring = 600f;
    public const float PoseTargetDamper = 30f;

    private const float H = CharacterTemplates.Height;

    /// <summary>Bodies of the ragdoll: bone, mass (kg), collider radius and length in units of the height, flail group, swing limit.</summary>
    private static readonly (HumanoidBone Bone, float Mass, float Radius, float Length, FlailGroup? Group, float Swing)[] Bodies =
    [
        (HumanoidBone.Hips, 9f, 0.075f, 0.23f, null, 0f),
        (HumanoidBone.Chest, 12f, 0.085f, 0.13f, null, 35f),
        (HumanoidBone.Head, 4f, 0.065f, 0f, FlailGroup.Head, 40f),
        (HumanoidBone.LeftUpperArm, 2.2f, 0.032f, 0.165f, FlailGroup.UpperArm, 85f),
        (HumanoidBone.RightUpperArm, 2.2f, 0.032f, 0.165f, FlailGroup.UpperArm, 85f),
        (HumanoidBone.LeftLowerArm, 1.5f, 0.027f, 0.18f, FlailGroup.Arm, 75f),
        (HumanoidBone.RightLowerArm, 1.5f, 0.027f, 0.18f, FlailGroup.Arm, 75f),
        (HumanoidBone.LeftUpperLeg, 6f, 0.047f, 0.23f, FlailGroup.UpperLeg, 65f),
        (HumanoidBone.RightUpperLeg, 6f, 0.047f, 0.23f, FlailGroup.UpperLeg, 65f),
        (HumanoidBone.LeftLowerLeg, 3.5f, 0.037f, 0.225f, FlailGroup.Leg, 70f),
        (HumanoidBone.RightLowerLeg, 3.5f, 0.037f, 0.225f, FlailGroup.Leg, 70f),
    ];

    /// <summary>The anchor a sprung IK target hangs from: a kinematic body without a shape.</summary>
    public static SceneNode CreatePoseTargetTemplate()
    {
        SceneNode anchor = SceneNode.CreateTemplate("PoseTarget");
        RigidBody body = anchor.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return anchor;
    }

    /// <summary>An enemy standing in <paramref name="stance"/>, ready for <see cref="EnemyEntity.EnableMovablePose"/>.</summary>
    public static SceneNode CreateTemplate(CharacterPose stance, SceneNode poseTargetTemplate)
    {
        SceneNode root = CharacterTemplates.CreateEnemyTemplate(stance);
        EnemyEntity enemy = root.Add<EnemyEntity>();
        SceneNode model = root.FindChild("Model")!;
        SceneNode targets = root.FindChild("Targets")!;
        var magnets = new SceneNode("Magnets", root);

        IKControl ik = model.Get<IKControl>()!;
        HumanoidRig rig = model.Get<HumanoidRig>()!;
        RagdollFlail flail = model.Add<RagdollFlail>();
        enemy.knockSound = GameSounds.EnemyKnock;
        flail.groundHitSound = GameSounds.RagdollHit;
        model.Add<RagdollJointRest>();

        // Authoring aids: one press retunes every body of the ragdoll; another turns the enemy to the camera.
        model.Add<SetRagdollProperties>();
        root.Add<SetForwardToCamera>();
        BuildRagdoll(rig, flail);

        foreach (SceneNode target in targets.Children)
        {
            target.Layer = GameLayers.PoseTargets;
            RigidBody body = target.Add<RigidBody>();
            body.Mass = 0.5f;
            body.IsKinematic = true;
            body.UseGravity = false;
            target.Add<SphereCollider>().Radius = 0.07f;
        }

        enemy.poseTargetSpring = PoseTargetSpring;
        enemy.poseTargetDamper = PoseTargetDamper;
        enemy.poseTargetTemplate = poseTargetTemplate;
        enemy.iKTargetMagnetsContainer = magnets;
        enemy.iKTargetsContainer = targets;
        enemy.iKController = ik;
        enemy.flailController = flail;
        enemy.modelContainer = model;
        return root;
    }

    private static void BuildRagdoll(HumanoidRig rig, RagdollFlail flail)
    {
        var groups = new Dictionary<FlailGroup, List<RigidBody>>();
        foreach ((HumanoidBone bone, float mass, float radius, float length, FlailGroup? group, float swing) in Bodies)
        {
            SceneNode node = rig.GetBone(bone);
            node.Layer = GameLayers.Ragdoll;
            RigidBody body = node.Add<RigidBody>();
            body.Mass = mass;
            body.IsKinematic = true;
            body.Interpolation = BodyInterpolation.Interpolate;
            body.AngularDamping = 0.3f;
            body.LinearDamping = 0.05f;
            body.Friction = 0.8f;
            AddCollider(node, bone, radius * H, length * H);

            if (group is FlailGroup g)
            {
                if (!groups.TryGetValue(g, out List<RigidBody>? list))
                {
                    groups[g] = list = [];
                }

                list.Add(body);
            }

            if (bone != HumanoidBone.Hips)
            {
                RagdollJoint joint = node.Add<RagdollJoint>();
                joint.ConnectedBody = ParentBody(node);
                joint.Axis = AxisOf(node);
                joint.SwingLimit = swing;
                joint.TwistMinimum = -25f;
                joint.TwistMaximum = 25f;

                // Switched on in the stance, by RagdollJointRest.
                joint.Enabled = false;
            }
        }

        // Hands and feet ride on their forearm and shin bodies, with shapes of their own for the landing.
        foreach (HumanoidBone end in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftHand, HumanoidBone.RightHand])
        {
            SphereCollider hand = rig.GetBone(end).Add<SphereCollider>();
            hand.Radius = 0.03f * H;
            hand.Center = new Vec3(0f, -0.035f * H, 0f);
            rig.GetBone(end).Layer = GameLayers.Ragdoll;
        }

        foreach (HumanoidBone end in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftFoot, HumanoidBone.RightFoot])
        {
            BoxCollider foot = rig.GetBone(end).Add<BoxCollider>();
            foot.Size = new Vec3(0.05f, 0.04f, 0.13f) * H;
            foot.Center = new Vec3(0f, -0.02f, 0.035f) * H;
            rig.GetBone(end).Layer = GameLayers.Ragdoll;
        }

        // Spine and neck ride on the hips and chest.
        rig.GetBone(HumanoidBone.Spine).Layer = GameLayers.Ragdoll;
        rig.GetBone(HumanoidBone.Neck).Layer = GameLayers.Ragdoll;

        flail.headLimbs = [.. Group(groups, FlailGroup.Head)];
        flail.upperArmLimbs = [.. Group(groups, FlailGroup.UpperArm)];
        flail.armLimbs = [.. Group(groups, FlailGroup.Arm)];
        flail.upperLegLimbs = [.. Group(groups, FlailGroup.UpperLeg)];
        flail.legLimbs = [.. Group(groups, FlailGroup.Leg)];
        flail.flailCooldown = 0.35f;
        flail.flailCooldownVariation = 0.15f;
        flail.flailHeadPower = 180f;
        flail.flailUpperArmPower = 160f;
        flail.flailArmPower = 110f;
        flail.flailUpperLegPower = 380f;
        flail.flailLegPower = 240f;
    }

    private static List<RigidBody> Group(Dictionary<FlailGroup, List<RigidBody>> groups, FlailGroup group) =>
        groups.TryGetValue(group, out List<RigidBody>? list) ? list : [];

    private static void AddCollider(SceneNode node, HumanoidBone bone, float radius, float length)
    {
        switch (bone)
        {
            case HumanoidBone.Hips:
                CapsuleCollider pelvis = node.Add<CapsuleCollider>();
                pelvis.Direction = CapsuleAxis.X;
                pelvis.Radius = radius;
                pelvis.Height = length + (2f * radius);
                pelvis.Center = new Vec3(0f, -0.015f * H, 0f);
                break;
            case HumanoidBone.Head:
                SphereCollider head = node.Add<SphereCollider>();
                head.Radius = radius;
                head.Center = new Vec3(0f, 0.06f * H, 0f);
                break;
            default:
                Vec3 dir = AxisOf(node);
                CapsuleCollider limb = node.Add<CapsuleCollider>();
                limb.Direction = CapsuleAxis.Y;
                limb.Radius = radius;
                limb.Height = length + (2f * radius);
                limb.Center = dir * (length * 0.5f);
                break;
        }
    }

    // Along the bone toward the next joint of its chain; the head points up.
    private static Vec3 AxisOf(SceneNode bone)
    {
        string? next = bone.Name switch
        {
            nameof(HumanoidBone.Hips) => nameof(HumanoidBone.Spine),
            nameof(HumanoidBone.Chest) => nameof(HumanoidBone.Neck),
            nameof(HumanoidBone.LeftUpperArm) => nameof(HumanoidBone.LeftLowerArm),
            nameof(HumanoidBone.RightUpperArm) => nameof(HumanoidBone.RightLowerArm),
            nameof(HumanoidBone.LeftLowerArm) => nameof(HumanoidBone.LeftHand),
            nameof(HumanoidBone.RightLowerArm) => nameof(HumanoidBone.RightHand),
            nameof(HumanoidBone.LeftUpperLeg) => nameof(HumanoidBone.LeftLowerLeg),
            nameof(HumanoidBone.RightUpperLeg) => nameof(HumanoidBone.RightLowerLeg),
            nameof(HumanoidBone.LeftLowerLeg) => nameof(HumanoidBone.LeftFoot),
            nameof(HumanoidBone.RightLowerLeg) => nameof(HumanoidBone.RightFoot),
            _ => null,
        };
        return next != null && bone.FindChild(next) is { } child ? Vec3.Normalize(child.LocalPosition) : Vec3.UnitY;
    }

    private static RigidBody ParentBody(SceneNode node)
    {
        for (SceneNode? p = node.Parent; p != null; p = p.Parent)
        {
            if (p.Get<RigidBody>() is { } body)
            {
                return body;
            }
        }

        throw new InvalidOperationException($"Ragdoll bone '{node.Path}' has no body above it");
    }
}
