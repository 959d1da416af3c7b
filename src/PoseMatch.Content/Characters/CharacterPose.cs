using PoseMatch.Game.Posing;

namespace PoseMatch.Content.Characters;

/// <summary>
/// A pose as designers write it: the local positions of a character's seven IK targets, in the targets'
/// space, where +x is the character's right and y is height above the character's node.
/// </summary>
public sealed record CharacterPose(Vec3 Hips, Vec3 Body, Vec3 Head, Vec3 RightHand, Vec3 LeftHand, Vec3 RightFoot, Vec3 LeftFoot)
{
    public void ApplyTo(IKControl ik)
    {
        ik.HipsTarget.LocalPosition = Hips;
        ik.BodyTarget.LocalPosition = Body;
        ik.HeadTarget.LocalPosition = Head;
        ik.RightHandTarget.LocalPosition = RightHand;
        ik.LeftHandTarget.LocalPosition = LeftHand;
        ik.RightFootTarget.LocalPosition = RightFoot;
        ik.LeftFootTarget.LocalPosition = LeftFoot;
    }
}
