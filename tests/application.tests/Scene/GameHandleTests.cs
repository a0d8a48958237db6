/*
 * Follows a game handle from its setting through loading, play and unloading of a game scene on
 * top of a loaded hub scene. A TestGameSetting constructs the handle, which is initialised with
 * the context, loads the scene through the scene service and returns the scene's root as the
 * running game. The small types here record what reaches them, so the tests can compare hooks,
 * delivered settings and counts. HubFixture prepares host, settings tree, context and active hub
 * before a test body starts.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.Game.Tests;
using Quillmar.Game.Tests.Loading;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;
using AppContext = Quillmar.Game.AppContext;

namespace Quillmar.GameLoop.Tests;

internal sealed class TestSceneService : SceneService<IContext>
{
}

internal sealed class HubRoot : BaseScene
{
}

/// <summary>A game scene's root that is the running game; the test ends its play.</summary>
internal sealed class TestGameRoot : BaseScene, IGame
{
    /// <summary>
    /// Completed by Leave alone, so the task from Play stays pending until the test ends the game.
    /// </summary>
    private readonly TaskCompletionSource<GameResult> m_Play = new();

    public GameModuleSetting? DeliveredSettings { get; private set; }

    /// <summary>
    /// The delivery is read after the base activation has finished; DeliveredSettings becomes null
    /// when it holds no TestGameSetting.
    /// </summary>
    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        DeliveredSettings = dataDelivery.TryGet<TestGameSetting>(out var settings) ? settings : null;
    }

    public Task<GameResult> Play() => m_Play.Task;

    /// <summary>
    /// TrySetResult makes a second call do nothing, where SetResult would throw.
    /// </summary>
    public void Leave() => m_Play.TrySetResult(new GameResult());
}

/// <summary>
/// Does not implement IGame, which is what makes loading its scene fail.
/// </summary>
internal sealed class NotAGameRoot : BaseScene
{
}

internal sealed class TestGameSetting : GameModuleSetting
{
    /// <summary>
    /// Hands itself to the handle, so the object the game receives can be compared by reference
    /// with the setting that began the load.
    /// </summary>
    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new TestGameHandle(this, assetProvider);

    protected override void OnInitialize()
    {
    }
}

internal sealed class TestGameHandle(TestGameSetting settings, IGameBundleAssetProvider provider) : BaseGameHandle<TestGameSetting>(settings, provider)
{
    /// <summary>
    /// Hook calls in the order they ran, with + for registering and - for unregistering. The
    /// settings hooks are recorded too, so an unexpected call to one would break the exact list
    /// comparison in the load test.
    /// </summary>
    public List<string> Hooks { get; } = [];

    protected override void RegisterDataModules(IDataModuleSupplier dataSupplier) => Hooks.Add("data+");

    protected override void RegisterSettings(ISettingDataSupplier settingsSupplier) => Hooks.Add("settings+");

    protected override void UnRegisterDataModules(IDataModuleSupplier dataSupplier) => Hooks.Add("data-");

    protected override void UnRegisterSettings(ISettingDataSupplier settingsSupplier) => Hooks.Add("settings-");
}

/// <summary>A provider that counts its context calls.</summary>
internal sealed class CountingProvider : IGameBundleAssetProvider, IInitializeWithContext<IContext>
{
    public int Initialized { get; private set; }

    public int DeInitialized { get; private set; }

    /// <summary>
    /// Ready from the start, so a test can go from Initialize straight to LoadGame without
    /// preparing the bundle.
    /// </summary>
    public bool IsReady => true;

    public Task<bool> LoadAssetBundle() => Task.FromResult(true);

    public void Initialize(IContext context) => Initialized++;

    public void DeInitialize() => DeInitialized++;
}

/// <summary>
/// Holds nothing: a lookup gives null and an added loader is dropped. The fixture uses it as the
/// context's UserData.
/// </summary>
internal sealed class RecordingData : IDataModuleProvider, IDataModuleSupplier
{
    public T? Get<T>(string? moduleId)
        where T : class => null;

    public void AddModuleLoader(string id, DataModuleLoader loader)
    {
    }
}

// Each test makes its own fixture: a host takes over the synchronisation context of the thread that starts it.
[Collection(nameof(HeadlessApp))]
public sealed class GameHandleTests
{
    /// <summary>
    /// The loading type decides what happens to the hub during play: Additive deactivates it,
    /// Overlay leaves it active. After unloading, the hub must be active in both cases.
    /// </summary>
    [Theory]
    [InlineData(LoadingType.Additive, false)]
    [InlineData(LoadingType.Overlay, true)]
    public void HandleLoadsRunsAndUnloadsTheGameScene(LoadingType loading, bool hubStaysActive)
    {
        using var hub = new HubFixture();
        var settings = MakeSettings(hub.Game, loading);
        var provider = new CountingProvider();
        // The cast gives access to Hooks, which the IGameHandle returned by the setting does not
        // declare.
        var handle = (TestGameHandle)settings.ConstructGameHandle(provider);
        handle.Initialize(hub.Context);
        Assert.True(handle.IsReadyToLoad);
        Assert.Equal(1, provider.Initialized);

        var load = handle.LoadGame();
        // The load is polled while the host steps; blocking on the task here would stop the thread
        // that does the stepping.
        hub.Host.StepUntil(() => load.IsCompleted, 5);
        var game = Assert.IsType<TestGameRoot>(Finished.Value(load));
        Assert.Same(settings, game.DeliveredSettings);
        Assert.Equal(hubStaysActive, hub.Scenes.LoadedScenes[hub.Hub].IsActive);
        Assert.Equal(["data+"], handle.Hooks);

        var play = game.Play();
        game.Leave();
        // No host step is needed: Leave completes the task that Play had already handed out.
        Assert.True(play.IsCompletedSuccessfully);

        var unload = handle.UnloadGame();
        hub.Host.StepUntil(() => unload.IsCompleted, 5);
        Finished.Check(unload);
        Assert.Equal(["data+", "data-"], handle.Hooks);
        Assert.False(hub.Scenes.IsSceneOnStack(hub.Game));
        Assert.True(hub.Scenes.LoadedScenes[hub.Hub].IsActive);
        // The provider follows the handle's life, initialised once with it and deinitialised once
        // by the unload.
        Assert.Equal(1, provider.DeInitialized);
    }

    [Fact]
    public void SceneRootThatIsNoGameFailsWithTheSceneName()
    {
        using var hub = new HubFixture();
        var handle = MakeSettings(hub.Plain, LoadingType.Additive).ConstructGameHandle(new BuildInAssetProvider());
        ((TestGameHandle)handle).Initialize(hub.Context);

        var load = handle.LoadGame();
        hub.Host.StepUntil(() => load.IsCompleted, 5);

        // Task.Exception is an AggregateException, so the error thrown by the load is its inner
        // one.
        var error = Assert.IsType<ArgumentException>(load.Exception!.InnerException);
        // The message carries the setting's name, PlainScene, and not the name of the engine
        // scene, GameTestPlain.
        Assert.Equal("PlainScene is not GameScene and we have no IGame Implementation", error.Message);
    }

    [Fact]
    public void BuiltInGameIsAlwaysReady()
    {
        using var hub = new HubFixture();
        var handle = MakeSettings(hub.Game, LoadingType.Additive).ConstructGameHandle(new BuildInAssetProvider());

        // Asked without calling Initialize first, so readiness with this provider must not depend
        // on the context.
        Assert.True(handle.IsReadyToLoad);
        var prepare = handle.PrepareGameForLoad();
        // The host is not stepped, so preparation has to be complete by the time the call returns.
        Assert.True(prepare.IsCompletedSuccessfully && Finished.Value(prepare));
    }

    private static TestGameSetting MakeSettings(SceneSettingId scene, LoadingType loading)
    {
        var settings = DataAsset.Create<TestGameSetting>();
        settings.MainGameScene = scene;
        settings.LoadingType = loading;
        return settings;
    }

    /// <summary>A host with the hub loaded through the scene service, and the scene settings of a small settings tree.</summary>
    private sealed class HubFixture : IDisposable
    {
        /// <summary>
        /// Field and property initialisers run before the constructor body, so the settings root
        /// type is registered and Scenes and Context exist before the host starts.
        /// </summary>
        private readonly SceneSettingsFiles m_Settings = new();

        public HubFixture()
        {
            Host = HeadlessHost.Start(register: () =>
            {
                Register("GameTestHub", b => b.Add<HubRoot>("Root"));
                Register("GameTestGame", b => b.Add<TestGameRoot>("Root"));
                Register("GameTestPlain", b => b.Add<NotAGameRoot>("Root"));
            });
            Hub = m_Settings.Add("Hub", "GameTestHub");
            Game = m_Settings.Add("SampleGame", "GameTestGame");
            Plain = m_Settings.Add("PlainScene", "GameTestPlain");
            // Must follow the three Add calls: Load writes the collection from the names added so
            // far, and their ids resolve from then on.
            m_Settings.Load();
            var services = new DependencyManager<object, IContext>(Context, true, false);
            Context.Services = services;
            Context.UserData = new RecordingData();
            // Services and user data are put on the context before the scene service is
            // initialised with it.
            services.Register(Scenes);
            Scenes.Initialize(Context, 8);
            // The hub is brought to full activation here, so tests can see how a game load changes
            // its state.
            var hubActive = Scenes.LoadScene(Hub, LoadingType.Additive, null).WaitForSceneActivate();
            Host.StepUntil(() => hubActive.IsCompleted, 5);
        }

        public HeadlessHost Host { get; }

        public TestSceneService Scenes { get; } = new();

        public AppContext Context { get; } = new();

        public SceneSettingId Hub { get; }

        public SceneSettingId Game { get; }

        public SceneSettingId Plain { get; }

        public void Dispose()
        {
            // Same order as in a test with using declarations: the tree is taken down before the
            // host.
            m_Settings.Dispose();
            Host.Dispose();
        }

        private static void Register(string name, Action<SceneBuilder> build)
        {
            // Written as Engine.Scenes because the fixture has a Scenes property of its own. The
            // check is needed since every test builds a new fixture and registers the same names.
            if (!Engine.Scenes.IsRegistered(name))
            {
                Engine.Scenes.Register(name, build);
            }
        }
    }
}
