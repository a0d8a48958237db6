/*
 * Carries what tutorial steps are initialised with. The constructor reads the scene context's four
 * members once, so a property replaced there later does not show here. GraphicOverlay starts as
 * null and stays so until someone assigns it.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Quillmar.Framework.Tutorials;

/// <summary>The context of one tutorial run: the scene context's services, data, settings and events, plus the overlay.</summary>
public class TutorialContext : ITutorialContext
{
    public TutorialContext(IContext sceneContext)
    {
        ArgumentNullException.ThrowIfNull(sceneContext);
        Services = sceneContext.Services;
        UserData = sceneContext.UserData;
        Settings = sceneContext.Settings;
        EventsHandler = sceneContext.EventsHandler;
    }

    public ILocator<object>? Services { get; set; }

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    public AppEventsHandler EventsHandler { get; }

    public ITutorialGraphicOverlay? GraphicOverlay { get; set; }
}
