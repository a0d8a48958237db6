namespace Quillmar.Settings.GameLoop;

/// <summary>The application's scene settings, with the boot scene and the first scene opened after start-up.</summary>
public class SceneSettingsCollection
{
    private readonly List<SceneSetting> m_Children = [];

    /// <summary>The collection scene ids resolve through; set by the settings root when it is loaded.</summary>
    public static SceneSettingsCollection? Current { get; set; }

    public SceneSettingId InitScene { get; set; } = SceneSettingId.None;

    public SceneSettingId MainScene { get; set; } = SceneSettingId.None;

    public IReadOnlyList<SceneSetting> Children => m_Children;

    public SceneSetting Add(SceneSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        m_Children.Add(setting);
        return setting;
    }

    public SceneSetting? Find(Guid guid) => m_Children.Find(s => s.Guid == guid);
}
