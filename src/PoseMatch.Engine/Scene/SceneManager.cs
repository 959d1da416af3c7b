using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>Scenes registered by name with builders; the live root nodes; loading at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private readonly List<SceneNode> roots = [];
    private readonly GameLoop loop;

    internal SceneManager(GameLoop loop) => this.loop = loop;

    /// <summary>The name of the scene last loaded; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>The scene requested for the end of this frame, or null.</summary>
    public string? PendingLoad { get; private set; }

    /// <summary>True while a scene load, or the loop's shutdown, destroys the nodes of the scene that is going.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>The scene a load under way is building, from the old scene's teardown on; null between loads.</summary>
    public string? Loading { get; private set; }

    /// <summary>The live root nodes, kept ones included (a struct view: <c>foreach</c> allocates nothing).</summary>
    public ListView<SceneNode> Roots => new(roots);

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Registers a scene. The builder creates the scene's nodes; it runs inside a build batch, so every
    /// component's creation hooks run after the whole scene is in place.
    /// </summary>
    public void Register(string name, Action builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene to replace the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        EnsureKnown(name);
        PendingLoad = name;
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public void Reload() => Load(ActiveSceneName);

    /// <summary>The first live node of that name, depth first over the roots, or null.</summary>
    public SceneNode? FindNode(string name)
    {
        foreach (SceneNode r in roots)
        {
            SceneNode? hit = r.FindInSubtree(name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The first live, active component of type T in the scene, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (SceneNode r in roots)
        {
            T? t = r.FindInSubtree<T>(includeInactive);
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (SceneNode r in roots)
        {
            r.FindAllInSubtree(results, includeInactive);
        }
    }

    /// <summary>Every live node with that tag, depth first over the roots.</summary>
    public List<SceneNode> FindWithTag(string tag)
    {
        var list = new List<SceneNode>();
        FindWithTag(tag, list);
        return list;
    }

    /// <summary>Appends every live node with that tag to <paramref name="results"/>, depth first over the roots.</summary>
    public void FindWithTag(string tag, List<SceneNode> results)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            CollectTagged(roots[i], tag, results);
        }
    }

    private static void CollectTagged(SceneNode n, string tag, List<SceneNode> results)
    {
        if (n.Tag == tag)
        {
            results.Add(n);
        }

        ListView<SceneNode> children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTagged(children[i], tag, results);
        }
    }

    internal void AddRoot(SceneNode n)
    {
        if (!roots.Contains(n))
        {
            roots.Add(n);
        }
    }

    internal void RemoveRoot(SceneNode n) => roots.Remove(n);

    internal void EnsureKnown(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"Unknown scene \"{name}\"; known scenes: {string.Join(", ", builders.Keys)}", nameof(name));
        }
    }

    /// <summary>Replaces every root not kept across scene loads with the named scene, now.</summary>
    internal void LoadNow(string name)
    {
        EnsureKnown(name);
        PendingLoad = null;
        Loading = name;
        loop.NotifySceneUnloading();
        try
        {
            DestroyRoots(keptToo: false);
        }
        finally
        {
            Loading = null;
        }

        ActiveSceneName = name;
        using (loop.BuildBatch())
        {
            // A failing builder leaves the part it built; the loop goes on with it.
            try
            {
                builders[name]();
            }
            catch (Exception ex)
            {
                loop.Log.Exception(ex, $"scene builder \"{name}\"");
            }
        }

        loop.NotifySceneLoaded();
    }

    /// <summary>Destroys the roots of the scene that is going (and the kept ones when the loop shuts down).</summary>
    internal void DestroyRoots(bool keptToo)
    {
        IsUnloading = true;
        try
        {
            foreach (SceneNode r in roots.ToArray())
            {
                if (keptToo || !r.IsKeptAcrossScenes)
                {
                    r.DestroyNow();
                }
            }
        }
        finally
        {
            IsUnloading = false;
        }
    }

    internal void RunPendingLoad()
    {
        if (PendingLoad != null)
        {
            LoadNow(PendingLoad);
        }
    }
}
