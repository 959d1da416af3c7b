/*
 * Reflects over a component type the first time it is asked for, then serves hook tests,
 * construction and cloning from the cached result and its compiled delegates. Get is the way in: a
 * new type goes through the constructor, which scans its hooks, kind and settings and then
 * compiles the factory and the copier. CloneMap carries the state of a clone into that copier. It
 * is rented, filled with original and copy pairs, consulted for references, and returned. A pair
 * has to be added before a setting that refers to its original is copied, or the copy keeps
 * pointing at the original.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// Each hook is its own bit, so one value holds a type's whole set. A new hook also needs a row in
/// the table of FindHooks, or its flag is never set.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Created = 1,
    SwitchedOn = 2,
    SwitchedOff = 4,
    FirstFrame = 8,
    Frame = 16,
    AfterAnimation = 32,
    PhysicsStep = 64,
    Destroyed = 128,
    PauseChanged = 256,
    TriggerEntered = 512,
    IKPass = 1024,
    RectSizeChanged = 2048,
}

/// <summary>
/// What the engine knows about a component type, found once per type: which hooks it overrides, how to
/// construct it, which settings it has and a compiled copier for them, and its one-per-node kind.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();
    private static int builtCount;

    private ComponentTypeInfo(Type type)
    {
        Interlocked.Increment(ref builtCount);
        Type = type;
        HookFlags = FindHooks(type);
        OnePerNodeKind = FindOnePerNodeKind(type);
        Settings = FindSettings(type);
        Create = BuildFactory(type);
        // Has to follow the Settings assignment, because the copier is compiled from that list.
        CopySettings = BuildCopier(type, Settings);
    }

    public Type Type { get; }

    public Hooks HookFlags { get; }

    public Type? OnePerNodeKind { get; }

    public IReadOnlyList<MemberInfo> Settings { get; }

    public Func<Component> Create { get; }

    /// <summary>(source, destination, remap) copies every setting, remapping node and component references.</summary>
    public Action<Component, Component, CloneMap> CopySettings { get; }

    /// <summary>
    /// True if any of the given bits is set: flags of Frame (16) tested against Frame | PhysicsStep
    /// (80) give 16, so true. None gives false.
    /// </summary>
    public bool Has(Hooks h) => (HookFlags & h) != 0;

    /// <summary>How many types have been looked at so far (each once, whatever the number of clones).</summary>
    public static int BuiltCount => builtCount;

    /// <summary>
    /// Keyed by exact type, so a derived type gets its own entry. If the constructor throws,
    /// nothing is cached and the next call scans and throws again.
    /// </summary>
    public static ComponentTypeInfo Get(Type t) => cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));

    private static Hooks FindHooks(Type type)
    {
        Hooks flags = Hooks.None;
        (string Name, Hooks Flag)[] table =
        [
            (nameof(Component.OnCreated), Hooks.Created), (nameof(Component.OnSwitchedOn), Hooks.SwitchedOn), (nameof(Component.OnSwitchedOff), Hooks.SwitchedOff),
            (nameof(Component.OnFirstFrame), Hooks.FirstFrame), (nameof(Component.OnFrame), Hooks.Frame), (nameof(Component.OnAfterAnimation), Hooks.AfterAnimation),
            (nameof(Component.OnPhysicsStep), Hooks.PhysicsStep), (nameof(Component.OnDestroyed), Hooks.Destroyed), (nameof(Component.OnPauseChanged), Hooks.PauseChanged),
            (nameof(Component.OnTriggerEntered), Hooks.TriggerEntered), (nameof(Component.OnIKPass), Hooks.IKPass), (nameof(Component.OnRectSizeChanged), Hooks.RectSizeChanged),
        ];
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach ((string name, Hooks flag) in table)
        {
            foreach (MethodInfo m in type.GetMethods(bf))
            {
                // The base definition must lie in Component, which rules out a method that merely
                // hides the hook with "new". The declaring type must not be Component, which rules
                // out a hook nobody overrode. An override inherited from an intermediate class
                // still counts.
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                {
                    flags |= flag;
                    break;
                }
            }
        }

        return flags;
    }

    private static Type? FindOnePerNodeKind(Type type)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            // Looks at each level's own attribute, so the result is the class that carries it, not
            // the subclass asked about. SceneNode.Attach tests against that class, so two
            // different subclasses of it clash on one node.
            if (t.GetCustomAttribute<OnePerNodeAttribute>(inherit: false) != null)
            {
                return t;
            }
        }

        return null;
    }

    private static List<MemberInfo> FindSettings(Type type)
    {
        var list = new List<MemberInfo>();
        // A stack enumerates last pushed first, so base class settings come before derived ones:
        // pushing C, then its base B, yields B, C.
        var chain = new Stack<Type>();
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            chain.Push(t);
        }

        // DeclaredOnly keeps inherited members from being listed again at each level. Scanning
        // level by level also reaches private members of base classes, which a scan of the derived
        // type alone would not return.
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(bf))
            {
                if (f.GetCustomAttribute<SettingAttribute>() != null)
                {
                    if (f.IsInitOnly)
                    {
                        throw new InvalidOperationException($"[Setting] field {t.Name}.{f.Name} is readonly; a clone could not copy it");
                    }

                    list.Add(f);
                }
            }

            foreach (PropertyInfo p in t.GetProperties(bf))
            {
                if (p.GetCustomAttribute<SettingAttribute>() != null)
                {
                    if (!p.CanRead || !p.CanWrite)
                    {
                        throw new InvalidOperationException($"[Setting] property {t.Name}.{p.Name} needs a getter and a setter; a clone could not copy it");
                    }

                    list.Add(p);
                }
            }
        }

        return list;
    }

    private static Func<Component> BuildFactory(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            // The error waits until Create is called, so a type without a usable constructor can
            // still be inspected.
            return () => throw new InvalidOperationException($"{type.Name} cannot be created: it needs a public parameterless constructor");
        }

        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }

    private static Action<Component, Component, CloneMap> BuildCopier(Type type, IReadOnlyList<MemberInfo> settings)
    {
        if (settings.Count == 0)
        {
            return static (_, _, _) => { };
        }

        ParameterExpression src = Expression.Parameter(typeof(Component), "src");
        ParameterExpression dst = Expression.Parameter(typeof(Component), "dst");
        ParameterExpression map = Expression.Parameter(typeof(CloneMap), "map");
        // Typed locals let each member be accessed without a cast of its own. Both arguments must
        // be of this type, or the casts at the start of the body throw.
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (MemberInfo m in settings)
        {
            Type mt = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            Expression read = Expression.MakeMemberAccess(s, m);
            Expression value = CopyValue(read, mt, map, $"{type.Name}.{m.Name}");
            body.Add(Expression.Assign(Expression.MakeMemberAccess(d, m), value));
        }

        // The block must declare s and d as its variables, or compiling the lambda fails.
        Expression block = Expression.Block([s, d], body);
        return Expression.Lambda<Action<Component, Component, CloneMap>>(block, src, dst, map).Compile();
    }

    private static Expression CopyValue(Expression read, Type t, ParameterExpression map, string where) =>
        SettingCopier.Copy(read, t, map, where);
}

/// <summary>Old-to-new mapping of one clone operation, used to remap references inside the cloned tree.</summary>
internal sealed class CloneMap
{
    // Per thread: loops on two threads clone at once.
    [ThreadStatic]
    private static Stack<CloneMap>? pool;

    /// <summary>
    /// Compares by reference, so a component that overrides Equals cannot be mistaken for another.
    /// </summary>
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The (original, copy) component pairs of the clone, in depth-first order.</summary>
    public List<(Component Src, Component Dst)> Pairs { get; } = [];

    /// <summary>
    /// Popping gives a nested clone on the same thread a map of its own.
    /// </summary>
    public static CloneMap Rent() => pool is { Count: > 0 } ? pool.Pop() : new CloneMap();

    public static void Return(CloneMap m)
    {
        // Emptied before pooling, so the pool does not keep scene objects alive and the next Rent
        // starts blank. The caller must not use the map or its Pairs afterwards.
        m.map.Clear();
        m.Pairs.Clear();
        (pool ??= new Stack<CloneMap>()).Push(m);
    }

    public void Add(object original, object copy) => map[original] = copy;

    public T Remap<T>(T value)
        where T : class?
    {
        if (value is null)
        {
            return value;
        }

        // A reference outside the cloned tree is not in the map and comes back unchanged, so
        // original and copy share it.
        return map.TryGetValue(value, out object? copy) ? (T)copy : value;
    }

    /// <summary>A copy of the array; each element goes through <paramref name="element"/>, or is remapped when null.</summary>
    public T[]? CopyArray<T>(T[]? source, Func<T, CloneMap, T>? element)
    {
        if (source is null)
        {
            return null;
        }

        var copy = new T[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            copy[i] = CopyItem(source[i], element);
        }

        return copy;
    }

    public List<T>? CopyList<T>(List<T>? source, Func<T, CloneMap, T>? element)
    {
        if (source is null)
        {
            return null;
        }

        var copy = new List<T>(source.Count);
        foreach (T item in source)
        {
            copy.Add(CopyItem(item, element));
        }

        return copy;
    }

    private T CopyItem<T>(T item, Func<T, CloneMap, T>? element)
    {
        // The element function also receives null items, and gets this map so it can remap
        // references within the item.
        if (element != null)
        {
            return element(item, this);
        }

        // Value types skip the lookup, which would box them and never match by reference. With A
        // mapped to A2, the items A, null, X become A2, null, X.
        return !typeof(T).IsValueType && item is object o && map.TryGetValue(o, out object? m) ? (T)m : item;
    }
}
