using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Quillmar.GameLoop;

/// <summary>
/// A scene's own context: the parent's player data, settings and events hub as they were when the scene was
/// initialised, with the scene's own container as its services.
/// </summary>
public class SceneContext : IContext
{
    private readonly AppEventsHandler m_EventsHandler;

    public SceneContext(IContext appContext)
    {
        ArgumentNullException.ThrowIfNull(appContext);
        AppContext = appContext;
        UserData = appContext.UserData;
        Settings = appContext.Settings;
        m_EventsHandler = appContext.EventsHandler;
    }

    public IContext AppContext { get; }

    public ILocator<object>? Services { get; set; }

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    AppEventsHandler IContext.EventsHandler => m_EventsHandler;
}

/// <summary>An application-style context over an events hub made elsewhere.</summary>
public class GameContext : IAppContext, IContext
{
    private readonly AppEventsHandler m_EventsHandler;

    public GameContext(AppEventsHandler eventsHandler)
    {
        ArgumentNullException.ThrowIfNull(eventsHandler);
        m_EventsHandler = eventsHandler;
    }

    public ILocator<object>? Services { get; set; }

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    AppEventsHandler IContext.EventsHandler => m_EventsHandler;

    public void SetServiceLocator(ILocator<object> services) => Services = services;

    public void SetDataModules(IDataModuleProvider userData) => UserData = userData;

    public void SetSettings(ISettingsDataProvider settings) => Settings = settings;
}
