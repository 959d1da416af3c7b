/*
 * Turns a setting's declared type into an expression tree that reads the original value and yields
 * the clone's value. NeedsWork first decides whether plain assignment is enough; otherwise Copy
 * picks a branch for references, arrays, lists, structs or classes, and these call back into Copy
 * for their fields and elements. The choice rests on declared types and is made while the tree is
 * built, so unsupported types throw then and not when a clone is made. At run time the tree leaves
 * remapping and element copying to the CloneMap passed to it.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// Builds the expression that copies one setting value for a clone: node and component references are
/// remapped into the cloned tree, also inside structs, arrays and lists; plain data classes get a copy of
/// their own; <see cref="SharedDataAttribute"/> classes and strings are shared. A type a clone could not
/// copy soundly is refused when the component type is first looked at.
/// </summary>
internal static class SettingCopier
{
    /// <summary>
    /// DeclaredOnly goes with the base-class walk in AllFields: each level yields its own fields,
    /// private ones included, and no inherited field comes up twice.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts with no type under construction; the text in where only serves the refusal messages.
    /// </summary>
    public static Expression Copy(Expression read, Type t, ParameterExpression map, string where) =>
        Copy(read, t, map, where, []);

    private static Expression Copy(Expression read, Type t, ParameterExpression map, string where, HashSet<Type> building)
    {
        if (!NeedsWork(t, where, []))
        {
            return read;
        }

        // Must come before the class branch: a setting declared as an interface or as object
        // belongs here, and CopyPlainClass would refuse it as abstract or as a framework type.
        if (MayHoldSceneObject(t))
        {
            MethodInfo remap = typeof(CloneMap).GetMethod(nameof(CloneMap.Remap))!.MakeGenericMethod(t);
            return Expression.Call(map, remap, read);
        }

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1)
            {
                throw Refuse(where, t, "only one-dimensional arrays are copied; use a jagged array or a list");
            }

            Type e = t.GetElementType()!;
            MethodInfo copy = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyArray))!.MakeGenericMethod(e);
            return Expression.Call(map, copy, read, ElementCopier(e, map, where, building));
        }

        if (IsList(t))
        {
            Type e = t.GetGenericArguments()[0];
            MethodInfo copy = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyList))!.MakeGenericMethod(e);
            return Expression.Call(map, copy, read, ElementCopier(e, map, where, building));
        }

        // Holds the types open on the current path, not all types met. A sealed class A with a
        // List<A> field comes back here through ElementCopier while A is still open, and is
        // refused instead of recursing forever.
        if (!building.Add(t))
        {
            throw Refuse(where, t, "it holds itself, so a copy would never end");
        }

        try
        {
            return t.IsValueType ? CopyStruct(read, t, map, where, building) : CopyPlainClass(read, t, map, where, building);
        }
        finally
        {
            // Closing the type again lets two sibling fields share one type without being taken
            // for a cycle.
            building.Remove(t);
        }
    }

    /// <summary>An element copier for an array or list, or a null constant when elements copy as they are.</summary>
    private static Expression ElementCopier(Type e, ParameterExpression map, string where, HashSet<Type> building)
    {
        Type fn = typeof(Func<,,>).MakeGenericType(e, typeof(CloneMap), e);
        if (!NeedsWork(e, where, []) || MayHoldSceneObject(e))
        {
            // Plain values and references the list copier remaps itself.
            return Expression.Constant(null, fn);
        }

        ParameterExpression item = Expression.Parameter(e, "item");
        // The element copier is compiled as a lambda of its own, so it cannot use the outer map
        // parameter and receives the map as an argument on each call.
        ParameterExpression innerMap = Expression.Parameter(typeof(CloneMap), "m");
        Expression body = Copy(item, e, innerMap, where, building);
        return Expression.Constant(Expression.Lambda(fn, body, item, innerMap).Compile(), fn);
    }

    private static Expression CopyStruct(Expression read, Type t, ParameterExpression map, string where, HashSet<Type> building)
    {
        // Assigning to the local copies the whole struct, so only fields that need work are
        // rewritten. For a struct with an int and a SceneNode, the int arrives with the assignment
        // and the node field is then replaced by its remapped value.
        ParameterExpression v = Expression.Variable(t, "v");
        var body = new List<Expression> { Expression.Assign(v, read) };
        foreach (FieldInfo f in AllFields(t))
        {
            if (!NeedsWork(f.FieldType, where, []))
            {
                continue;
            }

            // Reached only for fields that need work, so a struct may keep readonly numbers or
            // strings.
            if (f.IsInitOnly)
            {
                throw Refuse(where, t, $"its field {f.Name} is readonly and holds what a clone must remap or copy");
            }

            MemberExpression member = Expression.Field(v, f);
            body.Add(Expression.Assign(member, Copy(member, f.FieldType, map, where, building)));
        }

        body.Add(v);
        return Expression.Block([v], body);
    }

    private static Expression CopyPlainClass(Expression read, Type t, ParameterExpression map, string where, HashSet<Type> building)
    {
        // Framework classes such as Dictionary stop here too, since copying their private fields
        // one by one would depend on their internals.
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null || IsFrameworkType(t) || typeof(Delegate).IsAssignableFrom(t))
        {
            throw Refuse(where, t, "a template and its clones would share one object; mark the class [SharedData] if it never changes once in use, or make it plain data (a sealed class with a public parameterless constructor)");
        }

        if (!t.IsSealed)
        {
            throw Refuse(where, t, "a derived object would be copied as its base; seal the class or mark it [SharedData]");
        }

        ParameterExpression src = Expression.Variable(t, "src");
        ParameterExpression dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(dst, Expression.New(t)) };
        foreach (FieldInfo f in AllFields(t))
        {
            // Stricter than for structs: the new object starts from its constructor and not from a
            // copy of the source, so every field has to be assignable. A get-only auto-property is
            // refused as well, because its backing field is readonly.
            if (f.IsInitOnly)
            {
                throw Refuse(where, t, $"its field {f.Name} is readonly, so a copy could not be filled");
            }

            MemberExpression from = Expression.Field(src, f);
            // Runs for every field; where no work is needed, Copy returns the plain read and this
            // becomes a simple assignment.
            body.Add(Expression.Assign(Expression.Field(dst, f), Copy(from, f.FieldType, map, where, building)));
        }

        body.Add(dst);
        Expression copy = Expression.Block([dst], body);
        // Storing the source in a variable evaluates the read once, however many fields follow. A
        // null setting stays null and no constructor runs.
        return Expression.Block(
            [src],
            Expression.Assign(src, read),
            Expression.Condition(Expression.Equal(src, Expression.Constant(null, t)), Expression.Constant(null, t), copy));
    }

    /// <summary>True when a value of this type cannot simply be assigned across (it may point into the tree or be shared).</summary>
    private static bool NeedsWork(Type t, string where, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal))
        {
            return false;
        }

        if (MayHoldSceneObject(t) || t.IsArray || IsList(t))
        {
            return true;
        }

        if (!t.IsValueType)
        {
            // The mark is not inherited, so a class derived from a shared one counts as shared
            // only if it carries the attribute itself.
            return t.GetCustomAttribute<SharedDataAttribute>(inherit: false) == null;
        }

        // A struct type met a second time was already scanned without finding work, or the search
        // would have ended with true.
        if (!seen.Add(t) || IsFrameworkType(t))
        {
            // Framework structs (numbers, vectors, times) hold no references of ours.
            return false;
        }

        foreach (FieldInfo f in AllFields(t))
        {
            if (NeedsWork(f.FieldType, where, seen))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A field of this type may point at a node or component (also through an interface or object).</summary>
    public static bool MayHoldSceneObject(Type t) =>
        !t.IsValueType && t != typeof(string) && !t.IsArray &&
        (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneNode) || t.IsInterface || t.IsAssignableFrom(typeof(Component)));

    /// <summary>
    /// Matches List&lt;&gt; exactly; a class derived from it is handled as an ordinary class.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// The namespace test catches framework types that live outside the core library's assembly.
    /// </summary>
    private static bool IsFrameworkType(Type t) => t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (Type? c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(InstanceFields))
            {
                yield return f;
            }
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the branch ends
    /// there.
    /// </summary>
    private static InvalidOperationException Refuse(string where, Type t, string why) =>
        new($"[Setting] {where} has type {t.Name}, which a clone cannot copy: {why}");
}
