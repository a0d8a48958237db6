namespace Quillmar.Framework.AssetDelivery;

/// <summary>The process's pack platform, set by the host at boot; the delivery job uses it when given none.</summary>
public static class AssetPackPlatforms
{
    static AssetPackPlatforms() => Quillmar.Engine.ProcessState.OnReset(static () => Current = null);

    public static IAssetPackPlatform? Current { get; set; }
}
