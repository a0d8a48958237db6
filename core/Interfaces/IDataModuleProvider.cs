namespace Quillmar.Framework.UserData;

/// <summary>The player-data side of a context: the data modules by class and id.</summary>
public interface IDataModuleProvider
{
    /// <summary>The module of class <typeparamref name="T"/>; <paramref name="moduleId"/> may be null when one module has that class.</summary>
    T? Get<T>(string? moduleId)
        where T : class;
}
