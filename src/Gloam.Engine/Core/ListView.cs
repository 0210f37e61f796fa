namespace Gloam.Engine.Core;

/// <summary>
/// A read-only view of a list that a service keeps: indexable, countable, and walked by <c>foreach</c> without
/// allocating, so a host can read a frame's renderers every frame for free.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    /// <summary>Number of items.</summary>
    public int Count => list.Count;
    /// <summary>The item at <paramref name="index"/>.</summary>
    public T this[int index] => list[index];
    /// <summary>A struct enumerator over the items.</summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
