using System.Text;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// An object of the scene: a placement in a hierarchy, an active flag, a name, tag and layer, and the
/// components attached to it. A node is either live (in the current scene or kept across scene loads) or
/// part of a template, which is never run: only its clones are.
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> children = [];
    internal readonly List<Component> components = [];

    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private Quat worldRotation;
    private int layer;
    private bool activeSelf = true;

    /// <summary>A new live root node in the current scene.</summary>
    public SceneNode(string name)
        : this(name, null, isTemplate: false)
    {
    }

    /// <summary>A new node under <paramref name="parent"/> (a template child if the parent is a template).</summary>
    public SceneNode(string name, SceneNode parent)
        : this(name, parent, parent.IsTemplate)
    {
    }

    private SceneNode(string name, SceneNode? parent, bool isTemplate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is { IsAlive: false })
        {
            throw new InvalidOperationException($"Cannot add '{name}' under '{parent.Name}': that node is destroyed");
        }

        Name = name;
        Id = InstanceIds.Next();
        IsTemplate = isTemplate;
        if (parent != null)
        {
            this.Parent = parent;
            parent.children.Add(this);
            Loop = parent.Loop;
        }
        else if (!isTemplate)
        {
            Loop = GameLoop.Current ?? throw new InvalidOperationException("A live node needs a running game loop; build templates with SceneNode.CreateTemplate");
            Loop.Scenes.AddRoot(this);
        }
    }

    /// <summary>A new template root: kept outside every scene; its components never run.</summary>
    public static SceneNode CreateTemplate(string name) => new(name, null, isTemplate: true);

    /// <summary>An id unique among every node and component created in this process; never reused.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Collision and culling layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31");
            }

            layer = value;
        }
    }

    public bool IsTemplate { get; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>The node survives scene loads.</summary>
    public bool IsKeptAcrossScenes { get; private set; }

    internal GameLoop? Loop { get; private set; }

    internal bool DestroyPending { get; set; }

    public SceneNode? Parent { get; private set; }

    /// <summary>The children in order (a struct view: <c>foreach</c> over it allocates nothing).</summary>
    public ListView<SceneNode> Children => new(children);

    public SceneNode Root
    {
        get
        {
            SceneNode n = this;
            while (n.Parent != null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    /// <summary>Names from the root down, separated by '/'.</summary>
    public string Path
    {
        get
        {
            if (Parent == null)
            {
                return Name;
            }

            var sb = new StringBuilder(Name);
            for (SceneNode? p = Parent; p != null; p = p.Parent)
            {
                sb.Insert(0, '/').Insert(0, p.Name);
            }

            return sb.ToString();
        }
    }

    // ---------------------------------------------------------------- activation

    /// <summary>The node's own active flag.</summary>
    public bool Active
    {
        get => activeSelf;
        set
        {
            if (activeSelf == value)
            {
                return;
            }

            bool wasActive = IsActiveInHierarchy;
            activeSelf = value;
            if (!IsTemplate && IsAlive && wasActive != IsActiveInHierarchy)
            {
                Loop?.Lifecycle.RefreshSwitchedOn(this, wasActive);
            }
        }
    }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool IsActiveInHierarchy
    {
        get
        {
            for (SceneNode? n = this; n != null; n = n.Parent)
            {
                if (!n.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    // ---------------------------------------------------------------- placement

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quat.Normalize(value);
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world transform (row-vector convention: p_world = Vector3.Transform(p_local, M)).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    public Vec3 WorldPosition
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vec3.Transform(value, Parent.WorldToLocal);
    }

    public Quat WorldRotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quat.Inverse(Parent.WorldRotation) * value;
    }

    /// <summary>Scale in world units, ignoring any shear from rotated non-uniform parents.</summary>
    public Vec3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The node's local +Y in world space. Setting it turns the node by the shortest arc from world up.</summary>
    public Vec3 Up
    {
        get => Vec3.Transform(Vec3.UnitY, WorldRotation);
        set => WorldRotation = MathUtil.FromToRotation(Vec3.UnitY, value);
    }

    /// <summary>The node's local +Z in world space. Setting it looks along the vector with world up as hint.</summary>
    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, WorldRotation);
        set => WorldRotation = MathUtil.LookRotation(value, MathUtil.WorldUp);
    }

    /// <summary>The node's local +X in world space.</summary>
    public Vec3 Side => Vec3.Transform(Vec3.UnitX, WorldRotation);

    public void SetWorldPlacement(Vec3 position, Quat rotation)
    {
        WorldRotation = rotation;
        WorldPosition = position;
    }

    public Vec3 PointToWorld(Vec3 local) => Vec3.Transform(local, LocalToWorld);

    public Vec3 PointToLocal(Vec3 world) => Vec3.Transform(world, WorldToLocal);

    public Vec3 DirectionToWorld(Vec3 local) => Vec3.Transform(local, WorldRotation);

    public Vec3 DirectionToLocal(Vec3 world) => Vec3.Transform(world, Quat.Inverse(WorldRotation));

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: a scene root). With <paramref name="keepWorldPlacement"/>
    /// the node stays where it is in the world; otherwise its local placement is kept.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed");
        }

        if (parent != null)
        {
            if (!parent.IsAlive)
            {
                throw new InvalidOperationException($"Cannot move '{Name}' under '{parent.Name}': that node is destroyed");
            }

            if (parent.IsTemplate != IsTemplate)
            {
                throw new InvalidOperationException("A node cannot move between a template and the live scene; clone it instead");
            }

            for (SceneNode? p = parent; p != null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'");
                }
            }
        }

        bool wasActive = IsActiveInHierarchy;
        Vec3 wp = WorldPosition;
        Quat wr = WorldRotation;
        Vec3 ws = LossyScale;

        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else if (!IsTemplate)
        {
            Loop?.Scenes.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else if (!IsTemplate)
        {
            Loop?.Scenes.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            localScale = new Vec3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            WorldRotation = wr;
            WorldPosition = wp;
        }

        MarkDirty();
        if (!IsTemplate && IsAlive && wasActive != IsActiveInHierarchy)
        {
            Loop?.Lifecycle.RefreshSwitchedOn(this, wasActive);
        }
    }

    /// <summary>The direct child of that name, or null.</summary>
    public SceneNode? FindChild(string name)
    {
        foreach (SceneNode c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by a '/'-separated path of names, or null.</summary>
    public SceneNode? Find(string path)
    {
        SceneNode? n = this;
        foreach (string part in path.Split('/'))
        {
            n = n.FindChild(part);
            if (n == null)
            {
                return null;
            }
        }

        return n;
    }

    /// <summary>The first node of that name in this subtree (depth first, this node included), or null.</summary>
    public SceneNode? FindInSubtree(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (SceneNode c in children)
        {
            SceneNode? hit = c.FindInSubtree(name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Marks a root node to survive scene loads (a child is moved to the root first).</summary>
    public void KeepAcrossSceneLoads()
    {
        if (IsTemplate)
        {
            return;
        }

        if (Parent != null)
        {
            SetParent(null);
        }

        IsKeptAcrossScenes = true;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Attaches a new component. On a live node it is created now (or when the current build batch ends).</summary>
    public T Add<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component Add(Type type)
    {
        var c = ComponentTypeInfo.Get(type).Create();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed");
        }

        Type? kind = ComponentTypeInfo.Get(c.GetType()).OnePerNodeKind;
        if (kind != null)
        {
            foreach (Component other in components)
            {
                if (other.IsAlive && kind.IsInstanceOfType(other))
                {
                    throw new InvalidOperationException(
                        $"'{Name}' already has a {kind.Name} ({other.GetType().Name}); a node carries only one");
                }
            }
        }

        c.Bind(this);
        components.Add(c);
        if (!IsTemplate)
        {
            (Loop ?? GameLoop.Current!).Lifecycle.ComponentAttached(c);
        }
    }

    internal void AttachForClone(Component c)
    {
        c.Bind(this);
        components.Add(c);
    }

    /// <summary>The first live component of type T on this node, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (Component c in components)
        {
            if (c.IsAlive && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component)
        where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    /// <summary>Appends the live components of type T on this node to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results)
        where T : class
    {
        foreach (Component c in components)
        {
            if (c.IsAlive && c is T t)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetAll<T>()
        where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return [.. list];
    }

    /// <summary>The node's components in the order they were added (a struct view: <c>foreach</c> allocates nothing).</summary>
    public ListView<Component> Components => new(components);

    /// <summary>The first T on this node or its ancestors, nearest first.</summary>
    public T? FindInParents<T>(bool includeSelf = true)
        where T : class
    {
        for (SceneNode? n = includeSelf ? this : Parent; n != null; n = n.Parent)
        {
            T? t = n.Get<T>();
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first T in this subtree, depth first; inactive nodes are skipped unless asked for.</summary>
    public T? FindInSubtree<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }

        T? t = Get<T>();
        if (t != null)
        {
            return t;
        }

        foreach (SceneNode c in children)
        {
            t = c.FindInSubtree<T>(includeInactive);
            if (t != null)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Appends every T in this subtree, depth first, in a stable order.</summary>
    public void FindAllInSubtree<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetAll(results);
        foreach (SceneNode c in children)
        {
            c.FindAllInSubtree(results, includeInactive);
        }
    }

    public T[] FindAllInSubtree<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindAllInSubtree(list, includeInactive);
        return [.. list];
    }

    /// <summary>Visits this node and its descendants depth first (parents before children).</summary>
    public void Walk(Action<SceneNode> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Walk(visit);
        }
    }

    // ---------------------------------------------------------------- clone and destroy

    /// <summary>A copy at the original's own world placement, as a scene root.</summary>
    public static SceneNode Clone(SceneNode original) => Cloner.Clone(original, null, original.WorldPosition, original.WorldRotation, useWorld: true);

    /// <summary>A copy placed at a world position and rotation, as a scene root.</summary>
    public static SceneNode Clone(SceneNode original, Vec3 position, Quat rotation) => Cloner.Clone(original, null, position, rotation, useWorld: true);

    /// <summary>A copy under <paramref name="parent"/>, keeping the original's local placement.</summary>
    public static SceneNode Clone(SceneNode original, SceneNode parent) => Cloner.Clone(original, parent, default, default, useWorld: false);

    /// <summary>A copy under <paramref name="parent"/> at a world placement.</summary>
    public static SceneNode Clone(SceneNode original, SceneNode parent, Vec3 position, Quat rotation) => Cloner.Clone(original, parent, position, rotation, useWorld: true);

    /// <summary>Destroys the node, its subtree and their components at the end of this frame.</summary>
    public void Destroy()
    {
        if (IsTemplate)
        {
            DestroyNow();
            return;
        }

        if (IsAlive && !DestroyPending)
        {
            DestroyPending = true;
            Loop?.Lifecycle.QueueDestroy(this);
        }
    }

    /// <summary>Destroys the node after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A destroy delay must be a finite number of seconds");
        }

        if (seconds <= 0f || IsTemplate || Loop == null)
        {
            Destroy();
        }
        else if (IsAlive)
        {
            Loop.Lifecycle.QueueDestroyAfter(this, seconds);
        }
    }

    /// <summary>Destroys the node at once: switch-off and destroy hooks run before this returns.</summary>
    public void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        if (!IsTemplate && Loop != null)
        {
            Loop.Lifecycle.DestroyNodeNow(this);
        }
        else
        {
            MarkDestroyedTree(this);
        }

        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else if (!IsTemplate)
        {
            Loop?.Scenes.RemoveRoot(this);
        }
    }

    internal void MarkDestroyed() => IsAlive = false;

    private static void MarkDestroyedTree(SceneNode n)
    {
        n.IsAlive = false;
        foreach (Component c in n.components)
        {
            c.MarkDead();
        }

        foreach (SceneNode ch in n.children)
        {
            MarkDestroyedTree(ch);
        }
    }

    internal void SetTemplateLoop(GameLoop? loop) => Loop = loop;

    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void SetLocalRaw(Vec3 p, Quat r, Vec3 s)
    {
        localPosition = p;
        localRotation = r;
        localScale = s;
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (worldDirty)
        {
            // Dirty nodes always have dirty descendants, so the walk can stop here.
            inverseDirty = true;
            return;
        }

        worldDirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        if (Parent == null)
        {
            localToWorld = LocalMatrix;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = LocalMatrix * Parent.LocalToWorld;
            worldRotation = Quat.Normalize(Parent.WorldRotation * localRotation);
        }

        worldDirty = false;
    }

    public override string ToString() => Path;
}
