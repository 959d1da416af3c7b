using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Enemy;

/// <summary>Applies one set of physics settings to every rigid body of a ragdoll in a single authoring action.</summary>
public sealed class SetRagdollProperties : Component
{
    /// <summary>
    /// For every body on an active node at or below this one: gravity, kinematic, interpolation and collision
    /// detection as given, and its node onto the highest layer the mask names (a mask naming layer n alone
    /// gives layer n). The mask is read as 32 unsigned bits, so a negative value names layer 31; a mask that
    /// names no layer leaves every node on its layer.
    /// </summary>
    [AuthoringAction]
    internal void SetProperties(bool useGravity, bool isKinematic, BodyInterpolation interpolation, CollisionDetection collisionDetectionMode, int layerMask)
    {
        uint bits = unchecked((uint)layerMask);
        int layer = bits == 0 ? -1 : BitOperations.Log2(bits);
        if (layer < 0)
        {
            Log.Warning($"SetProperties on '{Node.Path}': the layer mask names no layer; the layers are left as they are");
        }

        foreach (RigidBody body in Node.FindAllInSubtree<RigidBody>(includeInactive: false))
        {
            body.UseGravity = useGravity;
            body.IsKinematic = isKinematic;
            body.Interpolation = interpolation;
            body.CollisionDetection = collisionDetectionMode;
            if (layer >= 0)
            {
                body.Node.Layer = layer;
            }
        }
    }
}
