using System.Diagnostics.CodeAnalysis;
using Quillmar.Framework.Core.Interfaces;

namespace Quillmar.Framework.Services;

/// <summary>Told after each write or delete of a data channel (not which type changed).</summary>
public interface IDataChannelChangeListener
{
    void OnDataWrite(RuntimeDataChannel dataChannel);
}

/// <summary>
/// A blackboard with one slot per type through which the jobs of one queue hand results to later jobs.
/// The key is the type argument of the write, never the value's runtime class.
/// </summary>
public class RuntimeDataChannel : IMessageable<IDataChannelChangeListener>
{
    private readonly Dictionary<Type, object?> m_Data = new(16);
    private readonly List<IDataChannelChangeListener> m_Handlers = [];

    public virtual void AddListener(IDataChannelChangeListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Handlers.Add(listener);
    }

    public virtual void RemoveListener(IDataChannelChangeListener listener) => m_Handlers.Remove(listener);

    public void Write<T>(T dataObject) => Write(typeof(T), dataObject);

    public void Write(Type key, object? dataObject)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Data[key] = dataObject;
        Notify();
    }

    public bool HasData<T>() => m_Data.ContainsKey(typeof(T));

    /// <exception cref="KeyNotFoundException">Nothing was written under <typeparamref name="TData"/>.</exception>
    public TData Read<TData>()
    {
        if (!m_Data.TryGetValue(typeof(TData), out var value))
        {
            throw new KeyNotFoundException($"No data of type {typeof(TData).FullName} in the channel.");
        }

        return (TData)value!;
    }

    public bool TryRead<TData>([MaybeNullWhen(false)] out TData data)
    {
        if (m_Data.TryGetValue(typeof(TData), out var value))
        {
            data = (TData)value!;
            return true;
        }

        data = default;
        return false;
    }

    public bool TryRead(Type key, out object? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Data.TryGetValue(key, out data);
    }

    /// <summary>Removes the key if present; listeners hear of it either way.</summary>
    public void Delete(Type key)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Data.Remove(key);
        Notify();
    }

    public void Delete<T>() => Delete(typeof(T));

    public void Delete<T>(T instance) => Delete(typeof(T));

    private void Notify()
    {
        // The enumerator refuses a listener list changed from inside a notification.
        foreach (var handler in m_Handlers)
        {
            handler.OnDataWrite(this);
        }
    }
}
