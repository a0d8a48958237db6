using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Settings;

namespace Quillmar.Game;

/// <summary>The narrower view through which start-up jobs fill the application context.</summary>
public interface IAppContext
{
    void SetServiceLocator(ILocator<object> services);

    void SetDataModules(IDataModuleProvider userData);

    void SetSettings(ISettingsDataProvider settings);
}

/// <summary>
/// The one application context of the process. Its events hub is made with it and never replaced, so every
/// listener survives a restart; the other values stay as set until a start-up job sets new ones.
/// </summary>
public class AppContext : IAppContext, IContext
{
    private readonly AppEventsHandler m_EventsHandler = new();

    public ILocator<object>? Services { get; set; }

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    AppEventsHandler IContext.EventsHandler => m_EventsHandler;

    public void SetServiceLocator(ILocator<object> services) => Services = services;

    public void SetDataModules(IDataModuleProvider userData) => UserData = userData;

    public void SetSettings(ISettingsDataProvider settings) => Settings = settings;
}
