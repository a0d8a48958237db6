using System.Collections;

namespace Quillmar.Engine;

/// <summary>
/// A read-only view of a list the engine owns (an object's components, a transform's children). Its foreach allocates
/// nothing, which matters on paths that visit every object each frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> m_List;

    internal ListView(List<T> list) => m_List = list;

    public int Count => m_List.Count;

    public T this[int index] => m_List[index];

    public List<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();
}
