using System.Collections;

namespace PoseMatch.Engine.Runtime;

/// <summary>
/// A read-only view of an engine list (a node's children or components, this frame's input events). Its
/// enumerator is a struct, so <c>foreach</c> over it allocates nothing; it is still an <see cref="IReadOnlyList{T}"/>
/// for code that wants one.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// <summary>Whether the list holds <paramref name="item"/>.</summary>
    public bool Contains(T item) => list.Contains(item);

    public int IndexOf(T item) => list.IndexOf(item);
}

/// <summary>Reusable lists for engine walks that may nest (a hook that switches another node off).</summary>
internal static class ListPool<T>
{
    // Per thread: loops on two threads walk at once.
    [ThreadStatic]
    private static Stack<List<T>>? free;

    public static List<T> Rent() => free is { Count: > 0 } ? free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        (free ??= new Stack<List<T>>()).Push(list);
    }
}
