/*
 * Turns a component type and a method name into a compiled delegate that takes the component as
 * its argument. The public lookups go through static caches shared by all loops and threads, so
 * reflection and expression compiling run on a cache miss and later calls cost a dictionary read.
 * On a miss, a builder searches the type and then its base types, casts the component to the
 * declaring type and compiles the call. Action and routine lookups throw on an unknown name, while
 * the one-argument lookup returns null.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Methods reached by name (routines, delayed calls, input receivers). Each (type, name, signature) is
/// resolved once and kept as a compiled delegate; an unknown name is a clear error naming type and method.
/// </summary>
public static class NamedCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Two threads missing the same key may both build, but one delegate is stored and both get it.
    /// A build that throws stores nothing, so a bad name is searched for, and throws, on each
    /// request.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>> routines = new();
    /// <summary>
    /// The argument type is part of the key, which keeps the cast back to the typed delegate valid.
    /// A null value records that no method was found, so the search isn't repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type), Delegate?> withArg = new();

    /// <summary>A parameterless method returning nothing (or anything, which is ignored).</summary>
    public static Action<Component> Action(Type type, string name) =>
        actions.GetOrAdd((type, name), static key => BuildAction(key.Item1, key.Item2));

    /// <summary>A parameterless method returning <see cref="IEnumerator"/>.</summary>
    public static Func<Component, IEnumerator> Routine(Type type, string name) =>
        routines.GetOrAdd((type, name), static key => BuildRoutine(key.Item1, key.Item2));

    /// <summary>A method with one argument of type <typeparamref name="TArg"/>, or null if the type has none.</summary>
    public static Action<Component, TArg>? TryActionWithArg<TArg>(Type type, string name) =>
        (Action<Component, TArg>?)withArg.GetOrAdd((type, name, typeof(TArg)), static key => BuildWithArg<TArg>(key.Item1, key.Item2));

    private static MethodInfo Find(Type type, string name, Type[] args)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            // Reflection on a derived type leaves out private methods of its bases, so each level
            // is asked for its own. The most derived declaration wins.
            MethodInfo? m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null)
            {
                return m;
            }
        }

        throw new MissingMethodException($"{type.Name} has no method \"{name}\" taking {(args.Length == 0 ? "no arguments" : string.Join(", ", args.Select(a => a.Name)))}");
    }

    private static Action<Component> BuildAction(Type type, string name)
    {
        MethodInfo m = Find(type, name, Type.EmptyTypes);
        ParameterExpression c = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m);
        // A void delegate type lets the lambda drop whatever the method returns.
        return Expression.Lambda<Action<Component>>(call, c).Compile();
    }

    private static Func<Component, IEnumerator> BuildRoutine(Type type, string name)
    {
        MethodInfo m = Find(type, name, Type.EmptyTypes);
        // A method returning IEnumerator<int> passes; one returning IEnumerable does not.
        if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            throw new MissingMethodException($"{type.Name}.{name} is not a routine (it does not return IEnumerator)");
        }

        ParameterExpression c = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Convert(Expression.Call(Expression.Convert(c, m.DeclaringType!), m), typeof(IEnumerator));
        return Expression.Lambda<Func<Component, IEnumerator>>(call, c).Compile();
    }

    private static Delegate? BuildWithArg<TArg>(Type type, string name)
    {
        MethodInfo? m = null;
        for (Type? t = type; t != null && m == null; t = t.BaseType)
        {
            m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, [typeof(TArg)], null);
        }

        if (m == null)
        {
            return null;
        }

        ParameterExpression c = Expression.Parameter(typeof(Component), "c");
        ParameterExpression a = Expression.Parameter(typeof(TArg), "a");
        // The cast targets the declaring type, which may be a base of the requested type; a
        // component of an unrelated type fails when the delegate is called.
        Expression call = Expression.Call(Expression.Convert(c, m.DeclaringType!), m, a);
        return Expression.Lambda<Action<Component, TArg>>(call, c, a).Compile();
    }
}
