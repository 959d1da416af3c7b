using Jitter2.Collision;

namespace PoseMatch.Engine.Physics;

/// <summary>Pairs that never touch: triggers (found by the overlap pass), layers apart, bodies joined apart.</summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        Collider ca = a.Owner, cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }

        if (!ca.Engine.Layers.CanCollide(ca.Node.Layer, cb.Node.Layer))
        {
            return false;
        }

        RigidBody? ha = ca.Host, hb = cb.Host;
        return ha == null || hb == null || !ha.Link!.IgnoredBodies.Contains(hb);
    }
}
