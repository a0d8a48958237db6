using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.GameLoop;
using Quillmar.Settings.GameLoop;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>The application's scene service: it adopts the already loaded boot scene and loads the main and map scenes.</summary>
public sealed class AppSceneService : SceneService<IContext>, IInitializeWithContext<IContext>
{
    public const int Capacity = 8;

    public void Initialize(IContext context) => Initialize(context, Capacity);

    public void DeInitialize()
    {
    }

    public AppSceneService WithTracking()
    {
        m_TrackingEnabled = true;
        return this;
    }

    /// <summary>Puts the boot scene of the scene settings on the stack when the engine has it loaded; otherwise nothing.</summary>
    public async Task InitFirstScene()
    {
        var id = (m_Context?.Settings?.Get<SceneSettingsCollection>() ?? SettingsManager.SceneSettings)?.InitScene;
        if (id?.GetSettings() is not { } setting || Quillmar.Engine.Scenes.GetLoaded(setting.SceneName) is not { } scene)
        {
            return;
        }

        await AdoptLoadedScene(id, scene);
    }

    /// <summary>Loads <paramref name="scene"/>, or the main scene of the scene settings when it is not a valid id.</summary>
    public ISceneOperation LoadMainMenu(SceneSettingId? scene, LoadingType type, object[]? sceneParams)
    {
        if (scene is null || !scene.IsValid())
        {
            scene = (m_Context?.Settings?.Get<SceneSettingsCollection>() ?? SettingsManager.SceneSettings)?.MainScene
                ?? throw new InvalidOperationException("The scene settings name no main scene!!!");
        }

        return LoadScene(scene, type, sceneParams);
    }

    public ISceneOperation LoadMap(LoadingType type, object[]? sceneParams) =>
        LoadScene(SettingsManager.GeneralSettings?.MapSceneId ?? SceneSettingId.None, type, sceneParams);
}
