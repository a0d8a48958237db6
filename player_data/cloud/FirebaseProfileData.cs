using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.Firebase;

/// <summary>The metadata fields of one read of a profile node, at most one per field class, in the order added.</summary>
public class FirebaseProfileMetadata
{
    private readonly Dictionary<Type, IFirebaseMetaData> m_MetaFlags = [];
    private readonly List<IFirebaseMetaData> m_Order = [];

    /// <exception cref="ArgumentException">A field of the same class was added before.</exception>
    public void AddFlag(IFirebaseMetaData flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        if (!m_MetaFlags.TryAdd(flag.GetType(), flag))
        {
            throw new ArgumentException($"A {flag.GetType().Name} field was added already!!!", nameof(flag));
        }

        m_Order.Add(flag);
    }

    /// <summary>A new list of the fields in the order they were added.</summary>
    public List<IFirebaseMetaData> MetaData => [.. m_Order];

    public bool TryGetProfileData<T>(out T? flag)
        where T : class, IFirebaseMetaData
    {
        if (m_MetaFlags.TryGetValue(typeof(T), out var found))
        {
            flag = (T)found;
            return true;
        }

        flag = null;
        return false;
    }
}

/// <summary>The full read of a profile node: its metadata and, in the parts layout, one part per module child.</summary>
public class FirebaseProfileData : FirebaseProfileMetadata
{
    public List<FirebaseProfilePartData> ProfileParts { get; } = [];
}

/// <summary>One module's child of a parts-layout node (its public fields are the saved members "d", "c" and "t"): its entry text, the counter of the write that sent it and its time.</summary>
public sealed class FirebaseProfilePartData
{
    public string? d;

    public long c;

    public long t;

    public string? Data
    {
        get => d;
        set => d = value;
    }

    public long Counter
    {
        get => c;
        set => c = value;
    }

    /// <summary>The module id, the child's key.</summary>
    public string Key { get; set; } = string.Empty;

    public static FirebaseProfilePartData Create(string key, string data, long counter) =>
        new() { Key = key, d = data, c = counter, t = FirebaseUtils.GetUnixTime(DateTime.Now) };

    /// <summary>A module child read from its JSON text, "d" still encoded; none when the text is no part record.</summary>
    internal static FirebaseProfilePartData? FromJson(string json)
    {
        try
        {
            return EngineJson.FromJson<FirebaseProfilePartData>(json);
        }
        catch (EngineJsonException)
        {
            return null;
        }
    }
}
