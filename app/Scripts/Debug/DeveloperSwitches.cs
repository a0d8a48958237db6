namespace _App.Hub.Scripts.Debug;

/// <summary>
/// What the developer asked for when starting the run (the desktop's "--debug-menu" and "--developer-games"); an
/// application service, so the hub scene can hand the testers' menu its switch without anything process-wide.
/// </summary>
public sealed class DeveloperSwitches(bool debugMenu, bool developerGames = false)
{
    public bool DebugMenu { get; } = debugMenu;

    /// <summary>The hub shows the settings' developer game list instead of its own.</summary>
    public bool DeveloperGames { get; } = developerGames;
}
