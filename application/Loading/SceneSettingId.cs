namespace Quillmar.Settings.GameLoop;

/// <summary>
/// Names a scene setting by its GUID; ids compare by GUID and resolve through the settings root's first
/// <see cref="SceneSettingsCollection"/>.
/// </summary>
public sealed class SceneSettingId : SettingsID<SceneSetting>
{
    /// <summary>For the asset reader; names nothing until its "I" is read.</summary>
    public SceneSettingId()
    {
    }

    public SceneSettingId(Guid guid)
        : base(guid)
    {
    }

    /// <summary>An id that already holds its setting, for settings made in code outside the tree.</summary>
    public SceneSettingId(SceneSetting setting)
        : base(setting)
    {
    }

    /// <summary>A new id that names nothing.</summary>
    public static SceneSettingId None => new();

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SceneSettingsCollection>();
}
