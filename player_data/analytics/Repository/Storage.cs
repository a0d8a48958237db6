using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.Analytics.Repository;

/// <summary>A small key-value store for analytics events.</summary>
public interface IAnalyticsStorage
{
    void Save<T>(string key, T value);

    T? Load<T>(string key);
}

/// <summary>One stored value: the key and the value's JSON text.</summary>
public sealed class AnalyticsEventData
{
    public string EventName = string.Empty;
    public string JsonData = string.Empty;

    public AnalyticsEventData()
    {
    }

    public AnalyticsEventData(string eventName, string jsonData)
    {
        EventName = eventName;
        JsonData = jsonData;
    }
}

/// <summary>Every stored value, in the order saved.</summary>
public sealed class AnalyticsDataCollection
{
    public List<AnalyticsEventData> Data = [];
}

/// <summary>
/// Keeps analytics values in the stored preferences under one key, as the engine's JSON of a collection. Values are
/// only appended: a load finds the first value saved under its key.
/// </summary>
public sealed class PreferencesAnalyticsStorage : IAnalyticsStorage
{
    private readonly string m_PrefsKey;
    private AnalyticsDataCollection? m_DataCollection;

    public PreferencesAnalyticsStorage(string prefsKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefsKey);
        m_PrefsKey = prefsKey;
    }

    public void Save<T>(string key, T value)
    {
        var collection = Collection();
        collection.Data.Add(new AnalyticsEventData(key, EngineJson.ToJson(value)));
        Preferences.SetString(m_PrefsKey, EngineJson.ToJson(collection));
        Preferences.Save();
    }

    public T? Load<T>(string key)
    {
        foreach (var record in Collection().Data)
        {
            if (string.Equals(record.EventName, key, StringComparison.Ordinal))
            {
                return EngineJson.FromJson<T>(record.JsonData);
            }
        }

        return default;
    }

    /// <exception cref="EngineJsonException">The stored text is not a collection.</exception>
    private AnalyticsDataCollection Collection()
    {
        if (m_DataCollection is null)
        {
            m_DataCollection = Preferences.HasKey(m_PrefsKey)
                ? EngineJson.FromJson<AnalyticsDataCollection>(Preferences.GetString(m_PrefsKey)) ?? new AnalyticsDataCollection()
                : new AnalyticsDataCollection();
        }

        return m_DataCollection;
    }
}
