using Jitter2.Collision;
using Jitter2.LinearMath;

namespace PoseMatch.Engine.Physics;

/// <summary>Queries against the world's colliders.</summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private uint rayLayerMask;
    private bool rayHitsTriggers;

    /// <summary>
    /// The first collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/>, among layers in <paramref name="layerMask"/> (one bit per layer).
    /// Triggers are skipped unless <paramref name="hitTriggers"/>. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, uint layerMask = uint.MaxValue, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        if (IsDisposed)
        {
            return false;
        }

        Vec3 unit = direction / length;
        rayLayerMask = layerMask;
        rayHitsTriggers = hitTriggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin, unit, limit, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Owner, origin + (unit * lambda), normal, lambda);
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (rayHitsTriggers || !s.Owner.IsTrigger) && (rayLayerMask & (1u << s.Owner.Node.Layer)) != 0;
}
