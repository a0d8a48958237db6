using Quillmar.Engine;
using Quillmar.Engine.Assets;

namespace Quillmar.Settings;

/// <summary>Where the tree reads its assets: the engine's named resources; tests swap in their own folder.</summary>
internal static class SettingsAssets
{
    internal static Func<string, Type, object?> Loader { get; set; } = Resources.Load;

    internal static Action<object> Unloader { get; set; } = Resources.Unload;

    internal static object? Load(string path, Type type) => Loader(path, type);

    internal static void Unload(object asset) => Unloader(asset);

    /// <summary>Neither null nor destroyed.</summary>
    internal static bool IsLive(object? value) => value is EngineObject engineObject ? !engineObject.IsDestroyed : value is not null;
}
