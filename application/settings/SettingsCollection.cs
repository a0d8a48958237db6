using System.Collections;

namespace Quillmar.Settings;

/// <summary>
/// A collection whose children, all of type <typeparamref name="T"/>, are the keys of <see cref="BaseSettingsCollection.K"/>.
/// It walks with foreach, but is not itself an <see cref="IEnumerable{T}"/>: the asset reader would take it for a list.
/// </summary>
public abstract class SettingsCollection<T> : BaseSettingsCollection
    where T : class
{
    public new T? this[int index] => base[index] as T;

    public new T? GetChild(Guid guid) => base.GetChild(guid) as T;

    public virtual SettingsCollectionEnumerator<T> GetEnumerator() => new(this);

    /// <summary>The children in insertion order, for queries; null for a child that is not a <typeparamref name="T"/>.</summary>
    public IEnumerable<T?> AsEnumerable()
    {
        using var children = GetEnumerator();
        while (children.MoveNext())
        {
            yield return children.Current;
        }
    }

    protected override void OnInitialize() => CreateSettingsCollection(typeof(T));
}

/// <summary>A collection that names its own children in <c>OnInitialize</c>, usually with <c>ConstructSettings</c>.</summary>
public abstract class SettingsCollection : BaseSettingsCollection
{
}

/// <summary>Walks a <see cref="SettingsCollection{T}"/> by position in insertion order; null for a child of another type.</summary>
public sealed class SettingsCollectionEnumerator<T> : IEnumerator<T?>
    where T : class
{
    private SettingsCollection<T>? m_SettingsCollection;
    private int m_Index = -1;

    public SettingsCollectionEnumerator(SettingsCollection<T> collection)
    {
        m_SettingsCollection = collection;
    }

    public T? Current => Collection[m_Index];

    object? IEnumerator.Current => Current;

    public bool MoveNext() => ++m_Index < Collection.GetChildCount();

    public void Reset() => m_Index = -1;

    public void Dispose() => m_SettingsCollection = null;

    private SettingsCollection<T> Collection => m_SettingsCollection ?? throw new ObjectDisposedException(nameof(SettingsCollectionEnumerator<T>));
}
