namespace Quillmar.Settings.GameLoop;

/// <summary>
/// The settings tree's node for the application's scene settings, with the boot scene and the first scene opened
/// after start-up. Scene ids resolve through the first one registered.
/// </summary>
public class SceneSettingsCollection : SettingsCollection<SceneSetting>
{
    /// <summary>The boot scene, already loaded by the engine when the application starts.</summary>
    public SceneSettingId InitScene = SceneSettingId.None;

    /// <summary>The first scene the application opens after start-up.</summary>
    public SceneSettingId MainScene = SceneSettingId.None;
}
