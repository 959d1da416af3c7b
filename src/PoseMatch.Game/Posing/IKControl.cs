using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Bends a humanoid toward seven target nodes: the hips target places the model container, the head and
/// body targets aim the neck and hips, and the four limb targets become the limb IK goals. One blend,
/// <see cref="IKAmount"/>, scales all of it. Sits on the node of the character's animator.
/// </summary>
public sealed class IKControl : Component
{
    /// <summary>Number of targets, walked in the order hips, body, head, right hand, left hand, right foot, left foot.</summary>
    public const int TargetCount = 7;

    // IK influence amount
    /// <summary>0 = the animation alone, 1 = the targets fully. Limb goal weights take it unclamped.</summary>
    [Setting]
    public float IKAmount;

    [Setting]
    internal SceneNode modelContainer = null!;

    // IK target objects
    [Setting]
    public SceneNode HipsTarget = null!;

    [Setting]
    public SceneNode BodyTarget = null!;

    [Setting]
    public SceneNode HeadTarget = null!;

    [Setting]
    public SceneNode RightHandTarget = null!;

    [Setting]
    public SceneNode LeftHandTarget = null!;

    [Setting]
    public SceneNode RightFootTarget = null!;

    [Setting]
    public SceneNode LeftFootTarget = null!;

    // Offsets For IK Targeting
    /// <summary>Height of the hips target above the model container.</summary>
    [Setting]
    internal float hipsTargetOffset;

    /// <summary>Height of the head target above the neck bone when targets are matched to the pose.</summary>
    [Setting]
    internal float headTargetOffset;

    /// <summary>Height of the body target above the hips bone when targets are matched to the pose.</summary>
    [Setting]
    internal float bodyTargetOffset;

    private HumanoidAnimator? animator;

    /// <summary>Preference keys of the seven targets, in target order.</summary>
    internal static readonly string[] TargetKeys =
    [
        "TEMP_HipsTargetPosition",
        "TEMP_BodyTargetPosition",
        "TEMP_HeadTargetPosition",
        "TEMP_RightHandTargetPosition",
        "TEMP_LeftHandTargetPosition",
        "TEMP_RightFootTargetPosition",
        "TEMP_LeftFootTargetPosition",
    ];

    /// <summary>The animator on this node (the controller cannot work without one).</summary>
    public HumanoidAnimator Animator => animator ??= Node.Get<HumanoidAnimator>()
        ?? throw new InvalidOperationException($"IKControl on '{Node.Path}' needs a HumanoidAnimator on the same node");

    /// <summary>The target of one role, by its index in target order.</summary>
    public SceneNode GetTarget(int index) => index switch
    {
        0 => HipsTarget,
        1 => BodyTarget,
        2 => HeadTarget,
        3 => RightHandTarget,
        4 => LeftHandTarget,
        5 => RightFootTarget,
        6 => LeftFootTarget,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A target index is 0..6"),
    };

    protected override void OnFirstFrame() => animator = Animator;

    protected override void OnAfterAnimation()
    {
        if (!(IKAmount > 0f))
        {
            return;
        }

        float t = MathUtil.Clamp01(IKAmount);
        SceneNode? parent = modelContainer.Parent;
        Vec3 hips = parent == null ? HipsTarget.WorldPosition : parent.PointToLocal(HipsTarget.WorldPosition);
        Vec3 q = hips - new Vec3(0f, hipsTargetOffset, 0f);
        // Blends from the parent's origin, not from where the container was.
        modelContainer.LocalPosition = q * t;
        SetBoneRotationOnLateUpdate(RigBone.Neck, HeadTarget.WorldPosition, IKAmount);
    }

    protected override void OnIKPass()
    {
        if (!(IKAmount > 0f))
        {
            return;
        }

        SetBoneRotationOnIK(RigBone.Hips, BodyTarget.WorldPosition, IKAmount);
        SetBonePositionOnIK(IKGoal.RightHand, RightHandTarget.WorldPosition, IKAmount);
        SetBonePositionOnIK(IKGoal.LeftHand, LeftHandTarget.WorldPosition, IKAmount);
        SetBonePositionOnIK(IKGoal.RightFoot, RightFootTarget.WorldPosition, IKAmount);
        SetBonePositionOnIK(IKGoal.LeftFoot, LeftFootTarget.WorldPosition, IKAmount);
    }

    /// <summary>This controller's seven targets take the world positions of the other's.</summary>
    public void CopyPose(IKControl otherController)
    {
        for (int i = 0; i < TargetCount; i++)
        {
            GetTarget(i).WorldPosition = otherController.GetTarget(i).WorldPosition;
        }
    }

    /// <summary>Mean world distance of the seven target pairs.</summary>
    public float GetAverageDistance(IKControl otherController)
    {
        float sum = 0f;
        for (int i = 0; i < TargetCount; i++)
        {
            sum += Vec3.Distance(GetTarget(i).WorldPosition, otherController.GetTarget(i).WorldPosition);
        }

        return sum / TargetCount;
    }

    /// <summary>Distance between the local positions of one limb target pair, each relative to its own parent.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="iKGoal"/> is not one of the four limb goals.</exception>
    public float GetLocalIKTargetDistance(IKControl otherController, IKGoal iKGoal) => iKGoal switch
    {
        IKGoal.LeftFoot => Vec3.Distance(LeftFootTarget.LocalPosition, otherController.LeftFootTarget.LocalPosition),
        IKGoal.RightFoot => Vec3.Distance(RightFootTarget.LocalPosition, otherController.RightFootTarget.LocalPosition),
        IKGoal.LeftHand => Vec3.Distance(LeftHandTarget.LocalPosition, otherController.LeftHandTarget.LocalPosition),
        IKGoal.RightHand => Vec3.Distance(RightHandTarget.LocalPosition, otherController.RightHandTarget.LocalPosition),
        _ => throw new ArgumentOutOfRangeException(nameof(iKGoal), iKGoal, "GetLocalIKTargetDistance parameter error"),
    };

    /// <summary>Seats the seven targets on the pose the character has now (world positions).</summary>
    [AuthoringAction]
    public void MatchIKTargetsToCurrentPose()
    {
        HipsTarget.WorldPosition = modelContainer.WorldPosition + new Vec3(0f, hipsTargetOffset, 0f);
        BodyTarget.WorldPosition = Bone(RigBone.Hips).WorldPosition + new Vec3(0f, bodyTargetOffset, 0f);
        HeadTarget.WorldPosition = Bone(RigBone.Neck).WorldPosition + new Vec3(0f, headTargetOffset, 0f);
        RightHandTarget.WorldPosition = Bone(RigBone.RightHand).WorldPosition;
        LeftHandTarget.WorldPosition = Bone(RigBone.LeftHand).WorldPosition;
        RightFootTarget.WorldPosition = Bone(RigBone.RightFoot).WorldPosition;
        LeftFootTarget.WorldPosition = Bone(RigBone.LeftFoot).WorldPosition;
    }

    /// <summary>Stores the seven targets' local positions in the pose record.</summary>
    [AuthoringAction]
    public void SaveIKTargetPositions()
    {
        CheckSavable();
        for (int i = 0; i < TargetCount; i++)
        {
            PoseRecord.Write(TargetKeys[i], GetTarget(i).LocalPosition);
        }
    }

    /// <summary>Refuses a pose with a target at a non-finite place before anything of it is written.</summary>
    /// <exception cref="InvalidOperationException">A target is not at a finite place; the message names it.</exception>
    internal void CheckSavable()
    {
        for (int i = 0; i < TargetCount; i++)
        {
            SceneNode target = GetTarget(i);
            if (!CommonUtilities.IsFinite(target.LocalPosition))
            {
                throw new InvalidOperationException($"The pose cannot be saved: target '{target.Name}' is at {target.LocalPosition}; nothing was written");
            }
        }
    }

    /// <summary>
    /// Restores the seven targets' local positions from the pose record. An entry that does not read stops
    /// the load there: the targets before it keep their new positions, it and those after it are untouched.
    /// </summary>
    /// <exception cref="FormatException">A stored entry is not finite vector text; the message names its key.</exception>
    [AuthoringAction]
    public void LoadIKTargetPositions()
    {
        for (int i = 0; i < TargetCount; i++)
        {
            GetTarget(i).LocalPosition = PoseRecord.Read(TargetKeys[i]);
        }
    }

    private void SetBonePositionOnIK(IKGoal iKGoal, Vec3 targetPosition, float intensity)
    {
        // The weight goes through unclamped; the solver decides what more than 1 means.
        Animator.SetGoalWeight(ToLimb(iKGoal), intensity);
        Animator.SetGoalPosition(ToLimb(iKGoal), targetPosition);
    }

    private void SetBoneRotationOnIK(RigBone bodyBone, Vec3 targetPosition, float intensity)
    {
        SceneNode bone = Bone(bodyBone);
        Quat q0 = bone.WorldRotation;
        bone.Up = targetPosition - bone.WorldPosition;
        Quat q1 = bone.WorldRotation;
        Quat qb = Quat.Lerp(q0, q1, MathUtil.Clamp01(intensity));
        Animator.SetBoneLocalRotation(ToBone(bodyBone), Quat.Inverse(q0) * qb);
    }

    private void SetBoneRotationOnLateUpdate(RigBone bodyBone, Vec3 targetPosition, float intensity)
    {
        SceneNode bone = Bone(bodyBone);
        // Not normalised: a far target pulls harder than a near one at partial intensity.
        Vec3 d = targetPosition - bone.WorldPosition;
        Vec3 u = bone.Up;
        float t = MathUtil.Clamp01(intensity);
        bone.Up = u + ((d - u) * t);
    }

    private SceneNode Bone(RigBone bone) => Animator.GetBone(ToBone(bone));

    private static HumanoidBone ToBone(RigBone bone) => bone switch
    {
        RigBone.Hips => HumanoidBone.Hips,
        RigBone.Neck => HumanoidBone.Neck,
        RigBone.LeftFoot => HumanoidBone.LeftFoot,
        RigBone.RightFoot => HumanoidBone.RightFoot,
        RigBone.LeftHand => HumanoidBone.LeftHand,
        RigBone.RightHand => HumanoidBone.RightHand,
        _ => throw new ArgumentOutOfRangeException(nameof(bone), bone, "Unknown rig bone"),
    };

    private static LimbGoal ToLimb(IKGoal goal) => goal switch
    {
        IKGoal.LeftFoot => LimbGoal.LeftFoot,
        IKGoal.RightFoot => LimbGoal.RightFoot,
        IKGoal.LeftHand => LimbGoal.LeftHand,
        IKGoal.RightHand => LimbGoal.RightHand,
        _ => throw new ArgumentOutOfRangeException(nameof(goal), goal, "Unknown IK goal"),
    };
}
