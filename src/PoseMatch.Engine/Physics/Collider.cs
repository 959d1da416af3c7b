using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Physics;

/// <summary>Base of the collider shapes. A collider on a node without a body is static.</summary>
public abstract class Collider : Component
{
    [Setting]
    public bool IsTrigger { get; set; }
}
