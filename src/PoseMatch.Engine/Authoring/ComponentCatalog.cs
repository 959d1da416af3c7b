using System.Reflection;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>
/// The component types a designer may add to a node from the inspector: the public, concrete component types
/// with a public parameterless constructor of the assemblies registered here, in name order; and adding and
/// removing them with refusals that say why.
/// </summary>
public static class ComponentCatalog
{
    private static readonly Lock gate = new();
    private static readonly HashSet<Assembly> assemblies = [];
    private static Type[] types = [];

    /// <summary>Every registered type, by name (then namespace).</summary>
    public static IReadOnlyList<Type> Types => Snapshot();

    /// <summary>Adds the addable component types of <paramref name="assembly"/>; registering one twice changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (!assemblies.Add(assembly))
            {
                return;
            }

            var list = new List<Type>(types);
            foreach (Type t in assembly.GetExportedTypes())
            {
                if (IsAddable(t))
                {
                    list.Add(t);
                }
            }

            list.Sort(static (a, b) =>
            {
                int byName = string.CompareOrdinal(a.Name, b.Name);
                return byName != 0 ? byName : string.CompareOrdinal(a.FullName, b.FullName);
            });
            types = [.. list];
        }
    }

    /// <summary>The registered types whose name contains <paramref name="filter"/> (any case; empty: all).</summary>
    public static void Matching(string filter, List<Type> results)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Type t in Types)
        {
            if (filter.Length == 0 || t.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Adds a component of a registered type to a live node; its creation hooks run at once.</summary>
    /// <exception cref="AuthoringInputException">The type is not registered, the node is gone, or the node refuses it (one of its kind already there, say).</exception>
    public static Component Add(SceneNode node, Type type)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        if (Array.IndexOf(Snapshot(), type) < 0)
        {
            throw new AuthoringInputException($"{type.Name} is not a component type the inspector can add");
        }

        if (!node.IsAlive)
        {
            throw new AuthoringInputException($"Cannot add {type.Name}: '{node.Name}' is destroyed");
        }

        try
        {
            return node.Add(type);
        }
        catch (InvalidOperationException ex)
        {
            throw new AuthoringInputException($"Cannot add {type.Name} to '{node.Path}': {ex.Message}");
        }
    }

    /// <summary>Removes a component from its node at the end of the frame (its switch-off and destroy hooks run then).</summary>
    /// <exception cref="AuthoringInputException">The component is already gone.</exception>
    public static void Remove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!Component.Exists(component))
        {
            throw new AuthoringInputException($"{component.GetType().Name} is already removed");
        }

        component.Destroy();
    }

    private static Type[] Snapshot()
    {
        lock (gate)
        {
            return types;
        }
    }

    private static bool IsAddable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition &&
        t.GetConstructor(Type.EmptyTypes) != null;
}
