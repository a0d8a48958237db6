using System.Diagnostics.CodeAnalysis;

namespace Quillmar.Framework.Services;

/// <summary>
/// The bag of run-time objects handed to <c>IActivate.Activate</c>. Unlike the data channel it refuses a second
/// object under a key it already holds, so two deliveries can never silently replace each other.
/// </summary>
public class RuntimeDataDelivery
{
    private readonly Dictionary<Type, object> m_Data = new(16);

    /// <summary>Adds each object under its runtime class, then under every interface of that class.</summary>
    /// <exception cref="ArgumentException">A key is already present; the objects before it stay.</exception>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public void Register(params object[]? dataObjects)
    {
        if (dataObjects is null)
        {
            return;
        }

        foreach (var dataObject in dataObjects)
        {
            ArgumentNullException.ThrowIfNull(dataObject, nameof(dataObjects));
            var type = dataObject.GetType();
            Add(type, dataObject);
            foreach (var contract in type.GetInterfaces())
            {
                Add(contract, dataObject);
            }
        }
    }

    /// <summary>Adds the object under <typeparamref name="T"/> alone. A call with one object binds here, not to the params form.</summary>
    public void Register<T>(T dataObject)
        where T : notnull
    {
        Add(typeof(T), dataObject);
    }

    /// <exception cref="KeyNotFoundException">Nothing is stored under <paramref name="key"/>.</exception>
    public object Get(Type key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_Data.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"No data of type {key.FullName} in the delivery.");
        }

        return value;
    }

    public TData Get<TData>() => (TData)Get(typeof(TData));

    public bool TryGet(Type key, [MaybeNullWhen(false)] out object data)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Data.TryGetValue(key, out data);
    }

    public bool TryGet<TData>([MaybeNullWhen(false)] out TData data)
    {
        if (m_Data.TryGetValue(typeof(TData), out var value))
        {
            data = (TData)value;
            return true;
        }

        data = default;
        return false;
    }

    private void Add(Type key, object value)
    {
        if (!m_Data.TryAdd(key, value))
        {
            throw new ArgumentException($"The delivery already holds an object under {key.FullName}.", nameof(key));
        }
    }
}
