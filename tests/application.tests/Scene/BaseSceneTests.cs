/*
 * Checks how a scene root relates to the application context it is initialised with: which service
 * a lookup finds first, which values the scene context keeps, and how an updateable root joins and
 * leaves the events hub. Each test starts its own host, adds a root component to a new scene
 * object and awaits Initialize before looking at the context or activating the root.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using AppContext = Quillmar.Game.AppContext;
using Quillmar.Game.Tests;
using Quillmar.Game.Tests.Loading;
using Quillmar.GameLoop;
using Quillmar.Settings;

namespace Quillmar.GameLoop.Tests;

[Collection(nameof(HeadlessApp))]
public sealed class BaseSceneTests
{
    [Fact]
    public async Task SceneLookupFindsTheApplicationServiceFirstAndOnlyDrivesItsOwn()
    {
        using var host = HeadlessHost.Start();
        var appService = new Greeter("app");
        var app = new AppContext();
        var appContainer = new DependencyManager<object, IContext>(app, registerDependenciesSelf: false, enableTests: false);
        appContainer.Register(appService);
        // The application's container initialises its own service here, so the later count of 1
        // shows that the scene root did not initialise it again.
        await appContainer.Initialize();
        app.SetServiceLocator(appContainer);
        var root = new SceneObject("Root").AddComponent<RecordedScene>();

        await root.Initialize(app);

        Assert.Equal("app", root.Context!.Services!.Get<IGreeter>()!.Who);
        // GetAll lists both greeters, the application's at index 0 and the scene's own at index 1.
        Assert.Same(root.SceneService, root.Context.Services.GetAll<IGreeter>(canBeEmpty: false)![1]);
        Assert.Equal((1, 1), (appService.Initialized, root.SceneService.Initialized));

        root.DeInitialize();

        Assert.Equal((0, 1), (appService.DeInitialized, root.SceneService.DeInitialized));
        Assert.Same(appService, app.Services!.Get<IGreeter>());
    }

    [Fact]
    public async Task SceneKeepsTheParentsValuesAsTheyWereAtInitialisation()
    {
        using var host = HeadlessHost.Start();
        var app = new AppContext();
        var root = new SceneObject("Root").AddComponent<RecordedScene>();

        await root.Initialize(app);
        // Set after Initialize on purpose: the scene context took its values earlier, so its
        // Settings stay null.
        app.SetSettings(new NoSettings());

        var context = Assert.IsType<SceneContext>(root.Context);
        Assert.Null(context.Settings);
        Assert.Null(context.UserData);
        Assert.Same(app, context.AppContext);
        Assert.Same(((IContext)app).EventsHandler, ((IContext)context).EventsHandler);
    }

    [Fact]
    public async Task AnUpdateableRootFollowsActivationAndIsAddedOncePerActivation()
    {
        using var host = HeadlessHost.Start();
        var app = new AppContext();
        var events = ((IContext)app).EventsHandler;
        var root = new SceneObject("Root").AddComponent<TickingScene>();
        await root.Initialize(app);
        // Counted after Initialize, so listeners already in the hub do not affect the comparison.
        var before = events.UpdateableCount;

        await root.Activate(new RuntimeDataDelivery());
        await root.Activate(new RuntimeDataDelivery());
        // Two activations without a deactivation between them add the root twice, so a single
        // OnUpdate yields 2 ticks.
        Assert.Equal(before + 2, events.UpdateableCount);
        events.OnUpdate();
        Assert.Equal(2, root.Ticks);

        root.DeActivate();
        root.DeActivate();
        events.OnUpdate(); // the events hub drops removed listeners at the end of its pass
        Assert.Equal(before, events.UpdateableCount);
        events.OnUpdate();
        // The pass that drops the two entries still ticks both, 2 + 2 = 4, and this last pass adds
        // none.
        Assert.Equal(4, root.Ticks);
    }

    private sealed class TickingScene : BaseScene, IUpdateable
    {
        public int Ticks { get; private set; }

        public void OnUpdate() => Ticks++;
    }

    private sealed class NoSettings : ISettingsDataProvider
    {
        public T? Get<T>()
            where T : class => null;

        public object? Get(Type type) => null;

        public IEnumerable<T>? GetAll<T>()
            where T : class => null;
    }
}
