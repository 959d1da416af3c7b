using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>
/// Sits on the animator's node ahead of the IK controller and records what the controller starts from: the
/// hips at the start of the IK pass, the neck at the start of the late step.
/// </summary>
public sealed class IKProbe : Component
{
    public Vec3 HipsPositionAtIK;
    public Quat HipsRotationAtIK;
    public Vec3 NeckPositionLate;
    public Vec3 NeckUpLate;

    protected internal override void OnIKPass()
    {
        SceneNode hips = Node.Get<HumanoidAnimator>()!.GetBone(HumanoidBone.Hips);
        HipsPositionAtIK = hips.WorldPosition;
        HipsRotationAtIK = hips.WorldRotation;
    }

    protected internal override void OnAfterAnimation()
    {
        SceneNode neck = Node.Get<HumanoidAnimator>()!.GetBone(HumanoidBone.Neck);
        NeckPositionLate = neck.WorldPosition;
        NeckUpLate = neck.Up;
    }
}

/// <summary>A bare character built by hand: Root / Model (mannequin, animator without clips, probe, IK) and Root / Targets.</summary>
internal sealed class IKRig
{
    public const float HipsOffset = 0.9f;
    public const float BodyOffset = 0.5f;
    public const float HeadOffset = 0.25f;

    public IKRig(string name, Vec3 position, Quat? targetsRotation = null)
    {
        Root = new SceneNode(name) { LocalPosition = position };
        Model = new SceneNode("Model", Root);
        Mannequin.Build(Model);
        Animator = Model.Add<HumanoidAnimator>();
        Probe = Model.Add<IKProbe>();
        IK = Model.Add<IKControl>();
        IK.modelContainer = Model;
        IK.hipsTargetOffset = HipsOffset;
        IK.bodyTargetOffset = BodyOffset;
        IK.headTargetOffset = HeadOffset;
        Targets = new SceneNode("Targets", Root) { LocalRotation = targetsRotation ?? Quat.Identity };
        IK.HipsTarget = new SceneNode("Hips", Targets);
        IK.BodyTarget = new SceneNode("Body", Targets);
        IK.HeadTarget = new SceneNode("Head", Targets);
        IK.RightHandTarget = new SceneNode("RightHand", Targets);
        IK.LeftHandTarget = new SceneNode("LeftHand", Targets);
        IK.RightFootTarget = new SceneNode("RightFoot", Targets);
        IK.LeftFootTarget = new SceneNode("LeftFoot", Targets);
    }

    public SceneNode Root { get; }

    public SceneNode Model { get; }

    public SceneNode Targets { get; }

    public HumanoidAnimator Animator { get; }

    public IKProbe Probe { get; }

    public IKControl IK { get; }

    public SceneNode Bone(HumanoidBone bone) => Animator.GetBone(bone);

    /// <summary>Seven distinct target positions, each set through its role's local position.</summary>
    public void PlaceTargets(float shift)
    {
        for (int i = 0; i < IKControl.TargetCount; i++)
        {
            IK.GetTarget(i).LocalPosition = new Vec3((0.1f * i) + shift, 0.2f * i, -0.05f * i);
        }
    }
}
