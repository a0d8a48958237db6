using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Rendering;
using Quillmar.Settings;

namespace Hub.Desktop;

/// <summary>
/// What the hub's first screens need, started on the thread pool while the window opens: the loading screen's
/// picture, there from its first frame, and the settings' read-ahead, done before the settings job asks for it.
/// </summary>
internal sealed class HubReadAhead
{
    /// <summary>The settings' read-ahead, for the hub's root to hand to its settings job.</summary>
    public SettingsReadAhead? Settings { get; private set; }

    /// <summary>Starts both; called by the host beside the window's opening.</summary>
    public void Start()
    {
        Resources.ReadAhead(LoadingBackground.Art, typeof(Sprite));
        Settings = SettingsReadAhead.Start();
    }
}
