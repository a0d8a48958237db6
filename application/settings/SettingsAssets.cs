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
    internal static Func<IReadOnlyList<Type>> RootTypes { get; set; } = () => ConcreteTypes(typeof(BaseSettingsManager));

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

    /// <summary>The concrete, non-generic classes of the loaded assemblies that are a <paramref name="baseType"/>.</summary>
    internal static List<Type> ConcreteTypes(Type baseType)
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The framework holds none of ours, and listing its types is the longest part of the search.
            if (assembly.IsDynamic || IsFramework(assembly))
            {
                continue;
            }

            found.AddRange(TypeRegistry.LoadableTypes(assembly).Where(t => !t.IsAbstract && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t)));
        }

        return found;
    }

    private static bool IsFramework(System.Reflection.Assembly assembly) =>
        assembly.GetName().Name is { } name
        && (name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name is "System" or "mscorlib" or "netstandard");
}
