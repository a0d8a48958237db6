using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;

namespace Quillmar.Settings;

/// <summary>The settings group an earlier start-up job chose, with where the number came from (for the log).</summary>
public sealed class SettingsGroupData
{
    public SettingsGroupData(uint settingsGroup, string source)
    {
        SettingsGroup = settingsGroup;
        Source = source;
    }

    public uint SettingsGroup { get; }

    public string Source { get; }
}

/// <summary>A change written over one loaded setting after the tree is built.</summary>
public interface ISettingValuesOverride
{
    /// <summary>The registered type of the setting to change.</summary>
    Type SettingType { get; }

    void Override(SettingObject settings);
}

/// <summary>The overrides the loading job applies, in list order; earlier start-up jobs append to it.</summary>
public sealed class SettingOverrides
{
    public List<ISettingValuesOverride> ValuesOverrides { get; } = [];
}

/// <summary>
/// Remote JSON over one setting: the fields it names are set, others keep their values and unknown ones are
/// ignored. The text is plain data: it never names types, so it cannot make objects of any other class, and it
/// cannot change the setting's "ID", by which the tree and references find it. A text that fails changes nothing.
/// </summary>
public sealed class SettingJsonOverride : ISettingValuesOverride
{
    private readonly Type m_SettingType;
    private readonly string m_OverrideJson;

    public SettingJsonOverride(Type settingType, string overrideJson)
    {
        ArgumentNullException.ThrowIfNull(settingType);
        ArgumentNullException.ThrowIfNull(overrideJson);
        m_SettingType = settingType;
        m_OverrideJson = overrideJson;
    }

    public Type SettingType => m_SettingType;

    /// <exception cref="EngineJsonException">The text is not a JSON object or a value does not fit its field.</exception>
    /// <exception cref="ArgumentException"><paramref name="settings"/> is not a <see cref="SettingType"/>.</exception>
    public void Override(SettingObject settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!m_SettingType.IsInstanceOfType(settings))
        {
            throw new ArgumentException($"{settings.GetType().Name} is not a {m_SettingType.Name}.", nameof(settings));
        }

        var text = SteeringFieldGuard.Strip(WithoutId(m_OverrideJson), settings.GetType());

        // A text that fails half-way must not leave the setting half old, half new, so it is tried on a fresh
        // instance first. Named objects and lists are replaced whole, so whether the text fits depends on the class
        // alone, not on the values it is written over: one that fits the instance fits the setting.
        var trial = (SettingObject)DataAsset.Create(settings.GetType());
        trial.SetGuid(settings.GetGuid);
        EngineJson.Overwrite(text, trial, JsonProfile.Data);
        EngineJson.Overwrite(text, settings, JsonProfile.Data);
    }

    public override string ToString() => m_SettingType.Name + ":" + m_OverrideJson;

    private string WithoutId(string text)
    {
        JObject? root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            // The overwrite reports a text that does not read, in its own words.
            return text;
        }

        if (root?.Remove(nameof(SettingAsset.ID)) != true)
        {
            return text;
        }

        Log.Warning($"An override of {m_SettingType.Name} cannot change its \"{nameof(SettingAsset.ID)}\": the member is ignored.");
        return root.ToString(Formatting.None);
    }
}
