using System.Collections;

namespace Quillmar.Settings;

/// <summary>A collection whose children, all of type <typeparamref name="T"/>, are the keys of <see cref="BaseSettingsCollection.K"/>.</summary>
public abstract class SettingsCollection<T> : BaseSettingsCollection, IEnumerable<T?>
    where T : class
{
    public new T? this[int index] => base[index] as T;

    public new T? GetChild(Guid guid) => base.GetChild(guid) as T;

    public virtual IEnumerator<T?> GetEnumerator() => new SettingsCollectionEnumerator<T>(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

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
