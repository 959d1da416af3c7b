using PoseMatch.Content.Characters;

namespace PoseMatch.Content.Authoring;

/// <summary>
/// The pose edits pose mode offers beside dragging: mirroring one side onto the other, turning the whole pose
/// round (the camera shows the character's right on the screen's left, so a letter posed as it reads to the
/// designer comes out reversed), putting the feet on the ground, and the reach a pose must keep.
/// </summary>
public static class PoseEdits
{
    /// <summary>Feet targets this close above the ground are meant to stand on it.</summary>
    public const float GroundSnapHeight = 0.2f;

    /// <summary>Farthest a hand target may lie from its shoulder, and a foot target from its hip joint.</summary>
    public const float ArmReach = 0.57f;

    public const float LegReach = 0.82f;

    /// <summary>Height of a foot target standing on the ground.</summary>
    public static float Ground => CharacterTemplates.RestPose.RightFoot.Y;

    /// <summary>The pose with its right hand and foot the mirror images of its left ones.</summary>
    public static CharacterPose LeftOntoRight(CharacterPose p) => p with { RightHand = Mirror(p.LeftHand), RightFoot = Mirror(p.LeftFoot) };

    /// <summary>The pose with its left hand and foot the mirror images of its right ones.</summary>
    public static CharacterPose RightOntoLeft(CharacterPose p) => p with { LeftHand = Mirror(p.RightHand), LeftFoot = Mirror(p.RightFoot) };

    /// <summary>The pose seen in a mirror: left and right change places and the body leans the other way.</summary>
    public static CharacterPose Flip(CharacterPose p) => new(
        Mirror(p.Hips), Mirror(p.Body), Mirror(p.Head),
        Mirror(p.LeftHand), Mirror(p.RightHand), Mirror(p.LeftFoot), Mirror(p.RightFoot));

    /// <summary>The pose with each foot near the ground put on it; a raised foot stays raised.</summary>
    public static CharacterPose FeetOnGround(CharacterPose p) => p with { RightFoot = Grounded(p.RightFoot), LeftFoot = Grounded(p.LeftFoot) };

    /// <summary>The hands and feet ("right hand", ...) the mannequin cannot reach from where the hips target puts its shoulders and hips.</summary>
    public static List<string> OutOfReach(CharacterPose p)
    {
        float h = CharacterTemplates.Height;
        float drop = p.Hips.Y - CharacterTemplates.RestPose.Hips.Y;
        float shoulderY = (0.8f * h) + drop, hipY = (0.5f * h) + drop;
        float shoulder = 0.11f * h, hip = 0.055f * h;
        var parts = new List<string>();
        Check(parts, "right hand", p.RightHand, new Vec3(p.Hips.X + shoulder, shoulderY, 0f), ArmReach);
        Check(parts, "left hand", p.LeftHand, new Vec3(p.Hips.X - shoulder, shoulderY, 0f), ArmReach);
        Check(parts, "right foot", p.RightFoot, new Vec3(p.Hips.X + hip, hipY, 0f), LegReach);
        Check(parts, "left foot", p.LeftFoot, new Vec3(p.Hips.X - hip, hipY, 0f), LegReach);
        return parts;
    }

    private static void Check(List<string> parts, string name, Vec3 target, Vec3 joint, float reach)
    {
        if (Vec3.Distance(target, joint) >= reach)
        {
            parts.Add(name);
        }
    }

    private static Vec3 Mirror(Vec3 v) => new(-v.X, v.Y, v.Z);

    private static Vec3 Grounded(Vec3 foot) => foot.Y < GroundSnapHeight ? foot with { Y = Ground } : foot;
}
