using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Hub.App.Tests.Scripts.Template;

/// <summary>A context with only what a test puts in it.</summary>
internal sealed class BareContext : IContext
{
    public ILocator<object>? Services { get; set; }

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    public AppEventsHandler EventsHandler { get; } = new();
}
