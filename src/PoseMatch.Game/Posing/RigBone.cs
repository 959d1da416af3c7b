namespace PoseMatch.Game.Posing;

/// <summary>The rig bones the posing code looks up through a character's animator.</summary>
public enum RigBone
{
    Hips,
    Neck,
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}
