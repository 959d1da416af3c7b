using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>One row of the node tree: a node and how deep it sits below its root (roots are 0).</summary>
public readonly record struct OutlineEntry(SceneNode Node, int Depth);

/// <summary>The scene's live nodes as the inspector's tree shows them: depth first, in child order, inactive nodes included.</summary>
public static class SceneOutline
{
    /// <summary>Fills <paramref name="entries"/> (cleared first) with every live node under the scene's roots.</summary>
    public static void Collect(SceneManager scenes, List<OutlineEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(entries);
        entries.Clear();
        foreach (SceneNode root in scenes.Roots)
        {
            Add(root, 0, entries);
        }
    }

    /// <summary>The components of <paramref name="node"/> that are alive, in the order they were added.</summary>
    public static void Components(SceneNode node, List<Component> components)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(components);
        components.Clear();
        foreach (Component c in node.Components)
        {
            if (Component.Exists(c))
            {
                components.Add(c);
            }
        }
    }

    /// <summary>The first live node whose path ("Root/Child/...") is <paramref name="path"/>, or null.</summary>
    public static SceneNode? FindByPath(SceneManager scenes, string path)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (SceneNode root in scenes.Roots)
        {
            if (!root.IsAlive || root.Name != rootName)
            {
                continue;
            }

            SceneNode? hit = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static void Add(SceneNode node, int depth, List<OutlineEntry> entries)
    {
        if (!node.IsAlive)
        {
            return;
        }

        entries.Add(new OutlineEntry(node, depth));
        foreach (SceneNode child in node.Children)
        {
            Add(child, depth + 1, entries);
        }
    }
}
