using System.Collections.Concurrent;
using System.Reflection;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>
/// What the inspector offers for one component type: its settings (in declaration order, base class first) and its
/// authoring actions (public or not, inherited included). Found once per type.
/// </summary>
public sealed class ComponentModel
{
    private static readonly ConcurrentDictionary<Type, ComponentModel> cache = new();

    private readonly SettingSlot[] settings;
    private readonly ActionSlot[] actions;

    private ComponentModel(Type type)
    {
        Type = type;
        IReadOnlyList<MemberInfo> members = ComponentTypeInfo.Get(type).Settings;
        settings = new SettingSlot[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            settings[i] = new SettingSlot(members[i]);
        }

        actions = FindActions(type);
    }

    public Type Type { get; }

    public IReadOnlyList<SettingSlot> Settings => settings;

    public IReadOnlyList<ActionSlot> Actions => actions;

    /// <summary>The model of <paramref name="type"/>, a <see cref="Component"/> type.</summary>
    public static ComponentModel For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        return cache.GetOrAdd(type, static t => new ComponentModel(t));
    }

    public static ComponentModel For(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return For(component.GetType());
    }

    /// <summary>The setting named <paramref name="name"/>.</summary>
    /// <exception cref="AuthoringInputException">There is none of that name.</exception>
    public SettingSlot Setting(string name)
    {
        foreach (SettingSlot s in settings)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        throw new AuthoringInputException($"{Type.Name} has no setting '{name}'");
    }

    /// <summary>The action named <paramref name="name"/>.</summary>
    /// <exception cref="AuthoringInputException">There is none of that name.</exception>
    public ActionSlot Action(string name)
    {
        foreach (ActionSlot a in actions)
        {
            if (a.Name == name)
            {
                return a;
            }
        }

        throw new AuthoringInputException($"{Type.Name} has no authoring action '{name}'");
    }

    private static ActionSlot[] FindActions(Type type)
    {
        var found = new List<ActionSlot>();
        var chain = new Stack<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (MethodInfo m in t.GetMethods(bf))
            {
                if (m.IsDefined(typeof(AuthoringActionAttribute), inherit: true) && !m.IsGenericMethodDefinition && !IsOverridden(m, found))
                {
                    found.Add(new ActionSlot(m));
                }
            }
        }

        return [.. found];
    }

    // An override of a base action replaces it, so it is listed once, under its most derived form.
    private static bool IsOverridden(MethodInfo m, List<ActionSlot> found)
    {
        MethodInfo baseDef = m.GetBaseDefinition();
        for (int i = 0; i < found.Count; i++)
        {
            if (found[i].Method.GetBaseDefinition() == baseDef && baseDef != m)
            {
                found[i] = new ActionSlot(m);
                return true;
            }
        }

        return false;
    }
}
