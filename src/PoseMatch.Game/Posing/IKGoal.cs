namespace PoseMatch.Game.Posing;

/// <summary>The four limb IK goals of a humanoid rig.</summary>
public enum IKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
