namespace PoseMatch.Engine.Animation;

/// <summary>The bones of a humanoid rig. Left and right are the character's own.</summary>
public enum HumanoidBone
{
    Hips = 0,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The four limbs that take IK goals; the values match the game's own goal numbering.</summary>
public enum LimbGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>Facts about the humanoid skeleton: bone count, parents and limb chains.</summary>
public static class HumanoidSkeleton
{
    public const int BoneCount = 17;

    public const int LimbCount = 4;

    private static readonly HumanoidBone?[] Parents =
    [
        null, // Hips
        HumanoidBone.Hips, // Spine
        HumanoidBone.Spine, // Chest
        HumanoidBone.Chest, // Neck
        HumanoidBone.Neck, // Head
        HumanoidBone.Chest, // LeftUpperArm
        HumanoidBone.LeftUpperArm,
        HumanoidBone.LeftLowerArm,
        HumanoidBone.Chest, // RightUpperArm
        HumanoidBone.RightUpperArm,
        HumanoidBone.RightLowerArm,
        HumanoidBone.Hips, // LeftUpperLeg
        HumanoidBone.LeftUpperLeg,
        HumanoidBone.LeftLowerLeg,
        HumanoidBone.Hips, // RightUpperLeg
        HumanoidBone.RightUpperLeg,
        HumanoidBone.RightLowerLeg,
    ];

    /// <summary>The bone this one hangs from in the standard hierarchy; null for the hips.</summary>
    public static HumanoidBone? ParentOf(HumanoidBone bone) => Parents[CheckBone(bone)];

    /// <summary>The three bones a limb goal bends: the root joint (shoulder or hip), the middle joint and the end bone.</summary>
    public static void GetLimbChain(LimbGoal goal, out HumanoidBone upper, out HumanoidBone lower, out HumanoidBone end)
    {
        switch (goal)
        {
            case LimbGoal.LeftFoot:
                (upper, lower, end) = (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot);
                break;
            case LimbGoal.RightFoot:
                (upper, lower, end) = (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
                break;
            case LimbGoal.LeftHand:
                (upper, lower, end) = (HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand);
                break;
            case LimbGoal.RightHand:
                (upper, lower, end) = (HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(goal), goal, "A limb goal is LeftFoot, RightFoot, LeftHand or RightHand");
        }
    }

    /// <summary>The bone a limb goal places: the hand or foot.</summary>
    public static HumanoidBone EndBone(LimbGoal goal)
    {
        GetLimbChain(goal, out _, out _, out HumanoidBone end);
        return end;
    }

    public static bool IsLeg(LimbGoal goal) => goal is LimbGoal.LeftFoot or LimbGoal.RightFoot;

    internal static int CheckBone(HumanoidBone bone) =>
        (uint)bone < BoneCount ? (int)bone : throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone");

    internal static int CheckGoal(LimbGoal goal) =>
        (uint)goal < LimbCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "A limb goal is LeftFoot, RightFoot, LeftHand or RightHand");
}
