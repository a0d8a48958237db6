namespace Quillmar.Settings;

/// <summary>The settings side of a context: settings assets by type.</summary>
public interface ISettingsDataProvider
{
    /// <summary>The first setting registered under <typeparamref name="T"/>, or null.</summary>
    T? Get<T>()
        where T : class;

    /// <summary>The first setting registered under <paramref name="type"/>, or null.</summary>
    object? Get(Type type);

    /// <summary>Every setting registered under <typeparamref name="T"/>, or null when there is none.</summary>
    IEnumerable<T>? GetAll<T>()
        where T : class;
}
