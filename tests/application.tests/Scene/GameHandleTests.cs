using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.Game.Tests;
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
    private readonly TaskCompletionSource<GameResult> m_Play = new();

    public GameModuleSetting? DeliveredSettings { get; private set; }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        DeliveredSettings = dataDelivery.TryGet<TestGameSetting>(out var settings) ? settings : null;
    }

    public Task<GameResult> Play() => m_Play.Task;

    public void Leave() => m_Play.TrySetResult(new GameResult());
}

internal sealed class NotAGameRoot : BaseScene
{
}

internal sealed class TestGameSetting : GameModuleSetting
{
    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new TestGameHandle(this, assetProvider);

    protected override void OnInitialize()
    {
    }
}

internal sealed class TestGameHandle(TestGameSetting settings, IGameBundleAssetProvider provider) : BaseGameHandle<TestGameSetting>(settings, provider)
{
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

    public bool IsReady => true;

    public Task<bool> LoadAssetBundle() => Task.FromResult(true);

    public void Initialize(IContext context) => Initialized++;

    public void DeInitialize() => DeInitialized++;
}

internal sealed class RecordingData : IDataModuleProvider, IDataModuleSupplier
{
    public T? Get<T>(string? moduleId)
        where T : class => null;

    public void AddModuleLoader(string id, DataModuleLoader loader)
    {
    }
}

[Collection(nameof(HeadlessApp))]
public sealed class GameHandleTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly TestSceneService m_Scenes = new();
    private readonly AppContext m_Context = new();
    private readonly SceneSetting m_Hub = new(Guid.NewGuid(), "Hub") { SceneName = "GameTestHub" };
    private readonly SceneSetting m_Game = new(Guid.NewGuid(), "SampleGame") { SceneName = "GameTestGame" };
    private readonly SceneSetting m_Plain = new(Guid.NewGuid(), "PlainScene") { SceneName = "GameTestPlain" };

    public GameHandleTests()
    {
        m_Host = HeadlessHost.Start(register: () =>
        {
            Register("GameTestHub", b => b.Add<HubRoot>("Root"));
            Register("GameTestGame", b => b.Add<TestGameRoot>("Root"));
            Register("GameTestPlain", b => b.Add<NotAGameRoot>("Root"));
        });
        var collection = new SceneSettingsCollection();
        collection.Add(m_Hub);
        collection.Add(m_Game);
        collection.Add(m_Plain);
        SceneSettingsCollection.Current = collection;
        var services = new DependencyManager<object, IContext>(m_Context, true, false);
        m_Context.Services = services;
        m_Context.UserData = new RecordingData();
        services.Register(m_Scenes);
        m_Scenes.Initialize(m_Context, 8);
        var hub = m_Scenes.LoadScene(new SceneSettingId(m_Hub.Guid), LoadingType.Additive, null);
        var hubActive = hub.WaitForSceneActivate();
        m_Host.StepUntil(() => hubActive.IsCompleted, 5);
    }

    public void Dispose()
    {
        SceneSettingsCollection.Current = null;
        m_Host.Dispose();
    }

    [Theory]
    [InlineData(LoadingType.Additive, false)]
    [InlineData(LoadingType.Overlay, true)]
    public void HandleLoadsRunsAndUnloadsTheGameScene(LoadingType loading, bool hubStaysActive)
    {
        var settings = MakeSettings(m_Game, loading);
        var provider = new CountingProvider();
        var handle = (TestGameHandle)settings.ConstructGameHandle(provider);
        handle.Initialize(m_Context);
        Assert.True(handle.IsReadyToLoad);
        Assert.Equal(1, provider.Initialized);

        var load = handle.LoadGame();
        m_Host.StepUntil(() => load.IsCompleted, 5);
        var game = Assert.IsType<TestGameRoot>(Finished.Value(load));
        Assert.Same(settings, game.DeliveredSettings);
        Assert.Equal(hubStaysActive, m_Scenes.LoadedScenes[new SceneSettingId(m_Hub.Guid)].IsActive);
        Assert.Equal(["data+"], handle.Hooks);

        var play = game.Play();
        game.Leave();
        Assert.True(play.IsCompletedSuccessfully);

        var unload = handle.UnloadGame();
        m_Host.StepUntil(() => unload.IsCompleted, 5);
        Finished.Check(unload);
        Assert.Equal(["data+", "data-"], handle.Hooks);
        Assert.False(m_Scenes.IsSceneOnStack(new SceneSettingId(m_Game.Guid)));
        Assert.True(m_Scenes.LoadedScenes[new SceneSettingId(m_Hub.Guid)].IsActive);
        Assert.Equal(1, provider.DeInitialized);
    }

    [Fact]
    public void SceneRootThatIsNoGameFailsWithTheSceneName()
    {
        var handle = MakeSettings(m_Plain, LoadingType.Additive).ConstructGameHandle(new BuildInAssetProvider());
        ((TestGameHandle)handle).Initialize(m_Context);

        var load = handle.LoadGame();
        m_Host.StepUntil(() => load.IsCompleted, 5);

        var error = Assert.IsType<ArgumentException>(load.Exception!.InnerException);
        Assert.Equal("PlainScene is not GameScene and we have no IGame Implementation", error.Message);
    }

    [Fact]
    public void BuiltInGameIsAlwaysReady()
    {
        var handle = MakeSettings(m_Game, LoadingType.Additive).ConstructGameHandle(new BuildInAssetProvider());

        Assert.True(handle.IsReadyToLoad);
        var prepare = handle.PrepareGameForLoad();
        Assert.True(prepare.IsCompletedSuccessfully && Finished.Value(prepare));
    }

    private static TestGameSetting MakeSettings(SceneSetting scene, LoadingType loading)
    {
        var settings = DataAsset.Create<TestGameSetting>();
        settings.MainGameScene = new SceneSettingId(scene.Guid);
        settings.LoadingType = loading;
        return settings;
    }

    private static void Register(string name, Action<SceneBuilder> build)
    {
        if (!Scenes.IsRegistered(name))
        {
            Scenes.Register(name, build);
        }
    }
}
