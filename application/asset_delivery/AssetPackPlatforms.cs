namespace Quillmar.Framework.AssetDelivery;

/// <summary>
/// The process's pack platform and the asset loader's location hook; the host sets the platform at boot, the delivery
/// job installs the hook once its service exists.
/// </summary>
public static class AssetPackPlatforms
{
    public static IAssetPackPlatform? Current { get; set; }

    /// <summary>Applied by the asset loader to every location before it loads it; null leaves locations unchanged.</summary>
    public static Func<AssetLocation, string>? LocationTransform { get; set; }

    public static string TransformLocation(AssetLocation location) => LocationTransform?.Invoke(location) ?? location.InternalId;
}
