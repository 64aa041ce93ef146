using System.Collections;

namespace Engine;

/// <summary>
/// A read-only view of a list that a foreach walks without allocating (its enumerator is a
/// struct). Children and components are walked many times a frame, so their views are these.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    public ListView(List<T> items) { this.items = items; }

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    public int IndexOf(T item) => items.IndexOf(item);

    public bool Contains(T item) => items.Contains(item);

    public T[] ToArray() => items.ToArray();
}
