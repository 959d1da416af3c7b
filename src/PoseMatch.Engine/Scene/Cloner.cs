/*
 * Copies a node tree in two passes. CopyNode first builds the copied nodes and components,
 * recording each source with its copy in a rented map; Clone then copies component settings
 * through that map. World placement follows, and activation comes last, only for a copy outside a
 * template.
 */
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>Copies a node tree whole (nodes, components, settings, remapped references) before any hook runs.</summary>
internal static class Cloner
{
    public static SceneNode Clone(SceneNode original, SceneNode? parent, Vec3 position, Quat rotation, bool useWorld)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"Cannot clone '{original.Name}': it is destroyed");
        }

        bool toTemplate = parent?.IsTemplate ?? false;
        // A copy under a template needs no running loop, and the null here later skips activation.
        GameLoop? loop = toTemplate ? null : GameLoop.Current ?? throw new InvalidOperationException("Cloning into the scene needs a running game loop");
        CloneMap map = CloneMap.Rent();
        List<(Component Src, Component Dst)> pairs = map.Pairs;
        try
        {
            SceneNode root = toTemplate ? new SceneNode(original.Name, parent!) : CreateLiveRoot(original.Name, parent, loop!);
            CopyNode(original, root, map, pairs);
            // Settings wait until the map is complete, because a component may refer to a node or
            // component that comes later in the tree.
            foreach ((Component src, Component dst) in pairs)
            {
                src.TypeInfo.CopySettings(src, dst, map);
                dst.SetEnabledRaw(src.Enabled);
            }

            // Without useWorld, position and rotation are ignored and the root keeps the source's
            // local placement.
            if (useWorld)
            {
                root.SetWorldPlacement(position, rotation);
            }

            if (loop != null)
            {
                // Hooks run only now that the whole tree is in place, depth first (they may clone again).
                loop.Lifecycle.ActivateCreated(pairs);
            }

            return root;
        }
        finally
        {
            // Returned only after activation, which still reads the map's pair list; a hook that
            // clones meanwhile rents for itself.
            CloneMap.Return(map);
        }
    }

    private static SceneNode CreateLiveRoot(string name, SceneNode? parent, GameLoop loop)
    {
        if (parent != null)
        {
            if (!parent.IsAlive)
            {
                throw new InvalidOperationException($"Cannot clone under destroyed node '{parent.Name}'");
            }

            return new SceneNode(name, parent);
        }

        _ = loop;
        return new SceneNode(name);
    }

    /// <summary>
    /// Adds a node's components before descending, so pairs, and thus activation, run parents
    /// first. Destroyed components and children are skipped and get no map entry.
    /// </summary>
    private static void CopyNode(SceneNode src, SceneNode dst, CloneMap map, List<(Component, Component)> pairs)
    {
        map.Add(src, dst);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.Active);
        dst.SetLocalRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        foreach (Component c in src.components)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            Component copy = c.TypeInfo.Create();
            dst.AttachForClone(copy);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }

        foreach (SceneNode child in src.Children)
        {
            if (!child.IsAlive)
            {
                continue;
            }

            CopyNode(child, new SceneNode(child.Name, dst), map, pairs);
        }
    }
}
