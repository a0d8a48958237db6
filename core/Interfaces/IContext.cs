using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Quillmar.Framework.Core;

/// <summary>What every service, scene, screen, command and game handle receives: services, player data, settings and the events hub.</summary>
public interface IContext
{
    ILocator<object>? Services { get; set; }

    IDataModuleProvider? UserData { get; set; }

    ISettingsDataProvider? Settings { get; set; }

    AppEventsHandler EventsHandler { get; }
}
