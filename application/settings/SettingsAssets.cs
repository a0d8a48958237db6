using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;

namespace Quillmar.Settings;

/// <summary>Reads one settings asset; a file that is there and does not read gives its reason.</summary>
internal delegate object? SettingsAssetReader(string path, Type type, out string? failure);

/// <summary>Where the tree reads its assets: the engine's named resources; tests swap in their own folder.</summary>
internal static class SettingsAssets
{
    internal static SettingsAssetReader Loader { get; set; } = Resources.TryLoad;

    internal static Action<object> Unloader { get; set; } = Resources.Unload;

    /// <summary>The concrete root classes a missing "SettingsManager" may be made from: every one in the loaded assemblies.</summary>
    internal static Func<IReadOnlyList<Type>> RootTypes { get; set; } = FindImplementations;

    /// <summary>The asset, or null with the reason it did not read logged.</summary>
    internal static object? Load(string path, Type type)
    {
        var asset = Loader(path, type, out var failure);
        if (failure is not null)
        {
            Log.Error(failure);
        }

        return asset;
    }

    internal static object? Load(string path, Type type, out string? failure) => Loader(path, type, out failure);

    internal static void Unload(object asset) => Unloader(asset);

    /// <summary>Neither null nor destroyed.</summary>
    internal static bool IsLive(object? value) => value is EngineObject engineObject ? !engineObject.IsDestroyed : value is not null;

    private static List<Type> FindImplementations()
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            found.AddRange(TypeRegistry.LoadableTypes(assembly).Where(t => !t.IsAbstract && !t.ContainsGenericParameters && typeof(BaseSettingsManager).IsAssignableFrom(t)));
        }

        return found;
    }
}
