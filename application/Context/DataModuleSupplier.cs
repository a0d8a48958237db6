namespace Quillmar.Framework.UserData;

/// <summary>
/// The loader of one player-data module, registered under the module's id. The player-data layer derives its
/// versioned loaders from it; the application layer only passes loaders through.
/// </summary>
public abstract class DataModuleLoader
{
}

/// <summary>The registering side of the player data, through which a mini-game adds its own modules at run time.</summary>
public interface IDataModuleSupplier
{
    void AddModuleLoader(string id, DataModuleLoader loader);
}
