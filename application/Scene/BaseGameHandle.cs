/*
 * Drives one mini-game from preparation to unloading, with the game's own registrations supplied
 * by the derived class. Initialize has to run first, since it stores the context and finds the
 * scene service that the later steps use. PrepareGameForLoad then makes the content available,
 * LoadGame registers and opens the scene, and UnloadGame takes the same steps back and ends with
 * DeInitialize.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace Quillmar.GameLoop;

/// <summary>
/// The common mini-game handle: registers the game's data and settings, loads its main scene with the game's settings
/// as the scene's parameter, yields the running game, and undoes all of it on unload.
/// </summary>
public abstract class BaseGameHandle<T> : IGameHandle, IInitializeWithContext<IContext>
    where T : GameModuleSetting
{
    /// <summary>
    /// Starts with a space because LoadGame puts the scene's name in front of it.
    /// </summary>
    public const string NotAGameMessage = " is not GameScene and we have no IGame Implementation";

    protected readonly IGameBundleAssetProvider m_AssetProvider;
    protected ISceneService? m_SceneService;
    protected readonly T m_Settings;
    protected IContext? m_Context;

    protected BaseGameHandle(T settings, IGameBundleAssetProvider assetProvider)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_AssetProvider = assetProvider ?? throw new ArgumentNullException(nameof(assetProvider));
    }

    public virtual bool IsReadyToLoad => m_AssetProvider.IsReady;

    public virtual GameModuleSetting Settings => m_Settings;

    public virtual IGameBundleAssetProvider AssetProvider => m_AssetProvider;

    public virtual void Initialize(IContext context)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        if (m_AssetProvider is IInitializeWithContext<IContext> provider)
        {
            provider.Initialize(context);
        }

        // A context without services leaves this null, which shows only when LoadGame throws;
        // UnloadGame then just skips closing the scene.
        m_SceneService = context.Services?.Get<ISceneService>();
    }

    /// <summary>
    /// Passes the call on to a provider that takes a context; the handle's own context and scene
    /// service stay set.
    /// </summary>
    public virtual void DeInitialize()
    {
        if (m_AssetProvider is IInitializeWithContext<IContext> provider)
        {
            provider.DeInitialize();
        }
    }

    /// <summary>
    /// LoadGame checks neither this result nor IsReadyToLoad, so the caller has to see to that
    /// first.
    /// </summary>
    public virtual Task<bool> PrepareGameForLoad() => m_AssetProvider.LoadAssetBundle();

    public virtual async Task<IGame> LoadGame()
    {
        var context = m_Context ?? throw new InvalidOperationException("The game handle is not initialised!!!");
        var sceneService = m_SceneService ?? throw new InvalidOperationException("No scene service is registered for the game handle!!!");
        if (context.UserData is IDataModuleSupplier dataSupplier)
        {
            RegisterDataModules(dataSupplier);
        }

        if (context.Settings is ISettingDataSupplier settingsSupplier)
        {
            RegisterSettings(settingsSupplier);
        }

        // Registration comes before this call so that the scene can find the game's data and
        // settings while it starts.
        var operation = sceneService.LoadScene(m_Settings.MainGameScene, m_Settings.LoadingType, [m_Settings]);
        var root = await operation.WaitForSceneActivate();
        if (root is IGame game)
        {
            return game;
        }

        // Reached also when the root is null, so ConstructGame must cope with that. If it returns
        // null too, the exception names the scene by its setting, or by the id's own text when the
        // id does not resolve.
        return ConstructGame(root, operation)
            ?? throw new ArgumentException((m_Settings.MainGameScene.GetSettings()?.Name ?? m_Settings.MainGameScene.ToString()) + NotAGameMessage);
    }

    public virtual async Task UnloadGame()
    {
        var context = m_Context ?? throw new InvalidOperationException("The game handle is not initialised!!!");
        if (context.UserData is IDataModuleSupplier dataSupplier)
        {
            UnRegisterDataModules(dataSupplier);
        }

        if (context.Settings is ISettingDataSupplier settingsSupplier)
        {
            UnRegisterSettings(settingsSupplier);
        }

        if (m_SceneService is { } sceneService)
        {
            await sceneService.CloseScene(m_Settings.MainGameScene);
        }

        // Comes after the awaited close, so the provider is released only once the scene is
        // closed.
        DeInitialize();
    }

    protected abstract void RegisterDataModules(IDataModuleSupplier dataSupplier);

    protected abstract void RegisterSettings(ISettingDataSupplier settingsSupplier);

    protected abstract void UnRegisterDataModules(IDataModuleSupplier dataSupplier);

    protected abstract void UnRegisterSettings(ISettingDataSupplier settingsSupplier);

    /// <summary>
    /// Override this when the scene's root is not itself the game; the default null makes LoadGame
    /// throw for such a scene.
    /// </summary>
    protected virtual IGame? ConstructGame(IScene? mainScene, ISceneOperation sceneOperation) => null;
}
