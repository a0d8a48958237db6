namespace Quillmar.Framework.UserData;

/// <summary>The registering side of the player data, through which a mini-game adds its own modules at run time.</summary>
public interface IDataModuleSupplier
{
    void AddModuleLoader(string id, DataModuleLoader loader);
}
