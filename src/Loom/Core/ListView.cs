using System.Collections;

namespace Loom;

/// <summary>
/// A read-only view of a list whose foreach takes the list's own struct enumerator, so walking it allocates
/// nothing (a foreach over an <see cref="IReadOnlyList{T}"/> boxes its enumerator).
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    readonly List<T> _list;

    /// <summary>A view of list that follows its later changes; the list is not copied.</summary>
    public ListView(List<T> list) => _list = list;

    /// <inheritdoc/>
    public int Count => _list.Count;
    /// <inheritdoc/>
    public T this[int index] => _list[index];

    /// <summary>The list's own struct enumerator, which foreach picks without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
