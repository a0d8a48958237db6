namespace Quillmar.Framework.UserData.Debug;

/// <summary>The testers' debug menu as its button providers see it: groups of named buttons.</summary>
public interface IDebugService
{
    /// <summary>Adds the button <paramref name="name"/> to <paramref name="group"/>, creating the group when missing.</summary>
    void RegisterGenericKey(string group, string name, Action callback);

    void RemoveGroup(string group);
}

/// <summary>A service that adds its own buttons to the debug menu.</summary>
public interface IDebugCommandsProvider
{
    void RegisterDebugCommands(IDebugService debugService);

    void UnregisterDebugCommands(IDebugService debugService);
}
