namespace _App.Hub.Scripts.Debug;

/// <summary>
/// What the developer asked for when starting the run (the desktop's "--debug-menu"); an application service, so the
/// hub scene can hand the testers' menu its switch without anything process-wide.
/// </summary>
public sealed class DeveloperSwitches(bool debugMenu)
{
    public bool DebugMenu { get; } = debugMenu;
}
