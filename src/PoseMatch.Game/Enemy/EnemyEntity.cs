using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Enemy;

/// <summary>
/// The enemy figure of a pose-matching level. During the level its IK targets hang on sprung joints from
/// fixed pose targets, so a knock displaces a limb and the springs pull it back; at the end it is knocked
/// over into a flailing ragdoll, pushed away from the player.
/// </summary>
public sealed class EnemyEntity : Entity
{
    /// <summary>The push every body of the model gets at the knock-over, in newtons, whatever its mass.</summary>
    public const float KnockOverForce = 600f;

    /// <summary>Spring of every drive of every pose joint.</summary>
    /// <summary>The impact of being knocked over (a name the loop knows; empty for none).</summary>
    [Setting]
    internal string knockSound = string.Empty;

    [Setting]
    internal float poseTargetSpring;

    /// <summary>Damper of every drive of every pose joint.</summary>
    [Setting]
    internal float poseTargetDamper;

    /// <summary>Cloned once per IK target as its fixed anchor; its root carries the joint's connected body.</summary>
    [Setting]
    internal SceneNode poseTargetTemplate = null!;

    [Setting]
    internal SceneNode iKTargetMagnetsContainer = null!;

    /// <summary>Its direct children are the IK target nodes, each with one rigid body and one collider.</summary>
    [Setting]
    internal SceneNode iKTargetsContainer = null!;

    [Setting]
    internal IKControl iKController = null!;

    [Setting]
    internal RagdollFlail flailController = null!;

    /// <summary>Holds the model: its animator and every rigid body of its ragdoll.</summary>
    [Setting]
    internal SceneNode modelContainer = null!;

    private List<SceneNode>? ragdollPoseTargets;

    private List<ConfigurableJoint>? poseJoints;

    /// <summary>The pose targets made by the last <see cref="EnableMovablePose"/>, in child order; null before it.</summary>
    internal IReadOnlyList<SceneNode>? RagdollPoseTargets => ragdollPoseTargets;

    /// <summary>The joints made by the last <see cref="EnableMovablePose"/>, one per IK target; null before it.</summary>
    internal IReadOnlyList<ConfigurableJoint>? PoseJoints => poseJoints;

    /// <summary>Hangs every IK target on a sprung joint from a new pose target made where the target is now.</summary>
    [AuthoringAction]
    public void EnableMovablePose()
    {
        ragdollPoseTargets = [];
        poseJoints = [];
        ListView<SceneNode> targets = iKTargetsContainer.Children;
        for (int i = 0; i < targets.Count; i++)
        {
            SceneNode target = targets[i];
            SceneNode poseTarget = SceneNode.Clone(poseTargetTemplate, iKTargetMagnetsContainer, target.WorldPosition, target.WorldRotation);
            ragdollPoseTargets.Add(poseTarget);

            ConfigurableJoint joint = target.Add<ConfigurableJoint>();
            joint.ConnectedBody = poseTarget.Get<RigidBody>()
                ?? throw new InvalidOperationException($"Pose target template '{poseTargetTemplate.Name}' has no rigid body on its root");
            SetUpJoint(joint);
            poseJoints.Add(joint);

            RigidBody body = target.Get<RigidBody>()
                ?? throw new InvalidOperationException($"IK target '{target.Path}' has no rigid body");
            body.IsKinematic = false;
        }
    }

    /// <summary>
    /// Releases the pose joints, switches IK and animation off, makes the whole model a dynamic ragdoll,
    /// starts the flail and pushes every body of the model away from <paramref name="forceSourcePosition"/>.
    /// Without an earlier <see cref="EnableMovablePose"/> there is nothing to release; the rest still happens.
    /// </summary>
    [AuthoringAction]
    public void RagdollAndFlail(Vec3 forceSourcePosition)
    {
        Audio.PlayAt(knockSound, Node.WorldPosition);
        if (poseJoints != null)
        {
            foreach (ConfigurableJoint joint in poseJoints)
            {
                if (!Exists(joint))
                {
                    continue;
                }

                if (joint.Node.Get<RigidBody>() is { } body)
                {
                    body.IsKinematic = true;
                }

                if (joint.Node.Get<Collider>() is { } collider)
                {
                    collider.Enabled = false;
                }

                joint.Destroy();
            }
        }

        if (ragdollPoseTargets != null)
        {
            foreach (SceneNode poseTarget in ragdollPoseTargets)
            {
                if (poseTarget.IsAlive)
                {
                    poseTarget.Destroy();
                }
            }
        }

        iKController.IKAmount = 0f;
        if (modelContainer.FindInSubtree<HumanoidAnimator>(includeInactive: false) is { } animator)
        {
            animator.Enabled = false;
        }

        RigidBody[] bodies = modelContainer.FindAllInSubtree<RigidBody>(includeInactive: false);
        foreach (RigidBody body in bodies)
        {
            body.IsKinematic = false;
        }

        flailController.StartFlail();

        Vec3 offset = Node.WorldPosition - forceSourcePosition;
        Vec3 direction = offset.LengthSquared() > 0f ? Vec3.Normalize(offset) : Vec3.Zero;
        foreach (RigidBody body in bodies)
        {
            body.AddForce(direction * KnockOverForce);
        }
    }

    /// <summary>IK off, then 0.1 s later the targets re-seated on the current pose and IK on again.</summary>
    [AuthoringAction]
    public void ResetPose()
    {
        FigurePose.BeginReseat(iKController);
        CallAfter(nameof(ResetPoseMatch), FigurePose.ReseatDelay);
    }

    /// <summary>Stores the enemy's position and its IK targets in the pose record.</summary>
    [AuthoringAction]
    public void SavePose() => FigurePose.Save(Node, iKController, PoseRecord.EnemyPositionKey);

    /// <summary>Restores what <see cref="SavePose"/> stored; nothing stored puts the enemy at the origin.</summary>
    [AuthoringAction]
    public void LoadPose() => FigurePose.Load(Node, iKController, PoseRecord.EnemyPositionKey);

    /// <summary>Every body of the enemy kinematic, smoothed between steps, with swept collision tests.</summary>
    [AuthoringAction]
    [SuppressMessage("Style", "IDE1006", Justification = "Designers know the action by this name.")]
    public void kinem()
    {
        foreach (RigidBody body in Node.FindAllInSubtree<RigidBody>(includeInactive: false))
        {
            body.IsKinematic = true;
            body.Interpolation = BodyInterpolation.Interpolate;
            body.CollisionDetection = CollisionDetection.ContinuousSpeculative;
        }
    }

    private void ResetPoseMatch() => FigurePose.FinishReseat(iKController);

    private void SetUpJoint(ConfigurableJoint joint)
    {
        JointDrive x = joint.XDrive;
        JointDrive y = joint.YDrive;
        JointDrive z = joint.ZDrive;
        JointDrive angularX = joint.AngularXDrive;
        JointDrive angularYZ = joint.AngularYZDrive;
        JointDrive slerp = joint.SlerpDrive;

        // The maximum force stays what a new joint has.
        Sprung(ref x);
        Sprung(ref y);
        Sprung(ref z);
        Sprung(ref angularX);
        Sprung(ref angularYZ);
        Sprung(ref slerp);

        joint.XDrive = x;
        joint.YDrive = y;
        joint.ZDrive = z;
        joint.AngularXDrive = angularX;
        joint.AngularYZDrive = angularYZ;
        joint.SlerpDrive = slerp;
    }

    private void Sprung(ref JointDrive drive)
    {
        drive.PositionSpring = poseTargetSpring;
        drive.PositionDamper = poseTargetDamper;
    }
}
