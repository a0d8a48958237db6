/*
 * Checks the application context from both of its sides: the setters that fill it and the IContext
 * view that services read. The first two tests look at the bare context and at writes through
 * either side. The last one binds a real service container to the context's events hub and follows
 * one update through to a service.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Context;

public class AppContextTests
{
    [Fact]
    public void A_new_context_holds_only_an_empty_events_hub_that_never_changes()
    {
        IContext context = new AppContext();

        Assert.Null(context.Services);
        Assert.Null(context.UserData);
        Assert.Null(context.Settings);
        Assert.Equal(0, context.EventsHandler.UpdateableCount);
        Assert.Equal(0, context.EventsHandler.StateListenerCount);
        // Reads the property twice, so a getter that built a new hub on each call would fail here.
        Assert.Same(context.EventsHandler, context.EventsHandler);
    }

    [Fact]
    public void Setters_and_properties_write_the_same_values()
    {
        var context = new AppContext();
        IAppContext filler = context;
        IContext view = context;
        var services = new DependencyManager<object, IContext>(context, true, false).WithEventsHandler(view.EventsHandler);
        var userData = new Modules();
        var settings = new SettingsTree();

        filler.SetServiceLocator(services);
        filler.SetDataModules(userData);
        filler.SetSettings(settings);
        Assert.Same(services, view.Services);
        Assert.Same(userData, view.UserData);
        Assert.Same(settings, view.Settings);

        // Writes through the property first and the setter second. Only the last value may remain,
        // which shows that both reach the same storage.
        var replacement = new Modules();
        view.UserData = new Modules();
        filler.SetDataModules(replacement);
        Assert.Same(replacement, view.UserData);
    }

    [Fact]
    public async Task Services_of_a_container_bound_to_the_hub_get_events_through_the_context()
    {
        var context = new AppContext();
        IContext view = context;
        // The container is given the context's own hub. That link is what lets an update raised on
        // the view reach the service.
        var manager = new DependencyManager<object, IContext>(context, true, false).WithEventsHandler(view.EventsHandler);
        IDependencyManager<object> lifecycle = manager;
        var service = new CountingService();
        lifecycle.Register(service);
        context.SetServiceLocator(manager);

        // The service is registered before Initialize, which hands it the context, and the update
        // is raised only after Start. One OnUpdate must then give a count of exactly 1.
        await lifecycle.Initialize();
        await lifecycle.Start();
        view.EventsHandler.OnUpdate();

        Assert.Same(context, service.Context);
        Assert.Same(service, view.Services!.Get<CountingService>());
        Assert.Equal(1, service.Updates);
    }

    /// <summary>
    /// Answers null to any request, which is enough because the tests compare only the identity of
    /// the provider.
    /// </summary>
    private sealed class Modules : IDataModuleProvider
    {
        public T? Get<T>(string? moduleId)
            where T : class => null;
    }

    private sealed class SettingsTree : ISettingsDataProvider
    {
        public T? Get<T>()
            where T : class => null;

        public object? Get(Type type) => null;

        public IEnumerable<T>? GetAll<T>()
            where T : class => null;
    }

    private sealed class CountingService : IInitializeWithContext<IContext>, IUpdateable
    {
        public IContext? Context { get; private set; }

        public int Updates { get; private set; }

        public void Initialize(IContext context) => Context = context;

        public void DeInitialize()
        {
        }

        public void OnUpdate() => Updates++;
    }
}
