using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Trigger tracking for one world. After each step every trigger is tested against the colliders in its bounds
/// with the library's overlap test, for every pair of body kinds (the library's contact pipeline skips pairs
/// without an awake dynamic body). A pair that overlaps now and did not at the last step is an entry.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<Collider> triggers = [];
    private readonly ProxySink querySink = new();
    private readonly List<TriggerEntry> entries = [];
    private HashSet<long> overlaps = [];
    private HashSet<long> nextOverlaps = [];

    public void Add(Collider trigger) => triggers.Add(trigger);

    public void Remove(Collider c) => triggers.Remove(c);

    /// <summary>
    /// Finds the entries of this step and reports each on the trigger's node (on both nodes when both are
    /// triggers), in a fixed order whatever order the tree query found them in.
    /// </summary>
    public void ReportEntries(World world)
    {
        nextOverlaps.Clear();
        entries.Clear();
        for (int t = 0; t < triggers.Count; t++)
        {
            FindEntries(world, triggers[t]);
        }

        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
        if (entries.Count == 0)
        {
            return;
        }

        if (entries.Count > 1)
        {
            entries.Sort(TriggerEntry.Comparer);
        }

        for (int i = 0; i < entries.Count; i++)
        {
            TriggerEntry e = entries[i];
            if (e.Trigger.IsSwitchedOn && e.Other.IsSwitchedOn)
            {
                HookDispatch.SendTriggerEntered(e.Trigger.Node, e.Other);
            }

            if (e.Other.IsTrigger && e.Trigger.IsSwitchedOn && e.Other.IsSwitchedOn)
            {
                HookDispatch.SendTriggerEntered(e.Other.Node, e.Trigger);
            }
        }

        entries.Clear();
    }

    private void FindEntries(World world, Collider trigger)
    {
        ColliderShape? ts = trigger.Shape;
        JBody? tb = ts?.RigidBody;
        if (ts == null || tb == null)
        {
            return;
        }

        querySink.Items.Clear();
        JBoundingBox box = ts.WorldBoundingBox;
        world.DynamicTree.Query(ref querySink.Sink, in box);
        for (int i = 0; i < querySink.Items.Count; i++)
        {
            if (querySink.Items[i] is not ColliderShape os || os == ts || os.RigidBody is not { } ob || ob == tb)
            {
                continue;
            }

            Collider other = os.Owner;
            if (!trigger.Engine.Layers.CanCollide(trigger.Node.Layer, other.Node.Layer))
            {
                continue;
            }

            // A pair of triggers is found from both sides; keep it once.
            if (other.IsTrigger && other.InstanceId < trigger.InstanceId)
            {
                continue;
            }

            JQuaternion qa = tb.Orientation, qb = ob.Orientation;
            JVector pa = tb.Position, pb = ob.Position;
            if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb))
            {
                continue;
            }

            long key = ((long)trigger.InstanceId << 32) | (uint)other.InstanceId;
            if (nextOverlaps.Add(key) && !overlaps.Contains(key))
            {
                entries.Add(new TriggerEntry(trigger, other));
            }
        }
    }

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other)
    {
        public static readonly IComparer<TriggerEntry> Comparer = new ById();

        private sealed class ById : IComparer<TriggerEntry>
        {
            public int Compare(TriggerEntry a, TriggerEntry b)
            {
                int c = a.Trigger.InstanceId.CompareTo(b.Trigger.InstanceId);
                return c != 0 ? c : a.Other.InstanceId.CompareTo(b.Other.InstanceId);
            }
        }
    }

    /// <summary>Collects tree query results without allocating.</summary>
    private sealed class ProxySink
    {
        public readonly List<IDynamicTreeProxy> Items = [];
        public Collector Sink;

        public ProxySink() => Sink = new Collector(Items);

        public struct Collector(List<IDynamicTreeProxy> items) : ISink<IDynamicTreeProxy>
        {
            public readonly void Add(in IDynamicTreeProxy item) => items.Add(item);
        }
    }
}
