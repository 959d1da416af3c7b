namespace PoseMatch.Game.Posing;

/// <summary>How far each of the five posed parts stands from the pose to match: the root in world units, the limbs between local target positions.</summary>
public readonly record struct PartDistances(float Root, float LeftFoot, float RightFoot, float LeftHand, float RightHand)
{
    /// <summary>The parts that lie within their thresholds (strictly), by name, in the check's order.</summary>
    public List<string> Within(float limbThreshold, float rootThreshold)
    {
        var parts = new List<string>(5);
        Add(parts, "root", Root, rootThreshold);
        Add(parts, "left foot", LeftFoot, limbThreshold);
        Add(parts, "right foot", RightFoot, limbThreshold);
        Add(parts, "left hand", LeftHand, limbThreshold);
        Add(parts, "right hand", RightHand, limbThreshold);
        return parts;
    }

    private static void Add(List<string> parts, string name, float distance, float threshold)
    {
        if (distance < threshold)
        {
            parts.Add(name);
        }
    }
}
