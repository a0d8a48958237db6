using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.GameLoop;
using Quillmar.Settings.GameLoop;

namespace _App.Hub.Scripts.Initialization;

/// <summary>
/// The last start-up job: the boot scene onto the stack, then the main scene as a single load, up to its activation.
/// The hub menu's thumbnail pictures start decoding off the main thread first, beside the scene changes before the menu.
/// </summary>
public sealed class LoadMainSceneJob : Job
{
    private IContext? m_Context;
    private readonly SceneSettingId? m_MainScene;

    public LoadMainSceneJob(IContext context, SceneSettingId? mainScene)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_MainScene = mainScene;
    }

    /// <exception cref="InvalidOperationException">No scene service is registered, or the main scene did not load.</exception>
    protected override async Task OnExecute()
    {
        var scenes = m_Context?.Services?.Get<AppSceneService>() ?? throw new InvalidOperationException("LoadMainSceneJob needs the AppSceneService!!!");
        // Not awaited: the menu joins these reads when it builds its thumbnails.
        _ = HubGamesService.LoadThumbnailPictures(HubGamesService.GameList(m_Context));
        await scenes.InitFirstScene();
        var operation = scenes.LoadMainMenu(m_MainScene, LoadingType.Single, null);
        _ = await operation.WaitForSceneActivate()
            ?? throw new InvalidOperationException("The main scene did not load!!!", (operation as LoadedSceneContext)?.Failure);
    }

    protected override void OnCleanup() => m_Context = null;
}

/// <summary>The restart's first job: every loaded scene finished, de-initialised and unloaded.</summary>
public sealed class UnloadLoadedScenesJob : Job
{
    private IContext? m_Context;

    public UnloadLoadedScenesJob(IContext context)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    protected override async Task OnExecute()
    {
        if (m_Context?.Services?.Get<AppSceneService>() is { } scenes)
        {
            await scenes.UnloadAllCachedScenes();
        }
    }

    protected override void OnCleanup() => m_Context = null;
}
