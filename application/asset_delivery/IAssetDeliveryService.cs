namespace Quillmar.Framework.AssetDelivery;

/// <summary>On-demand download of store packs, one tracked request per pack, and where downloaded bundles lie.</summary>
public interface IAssetDeliveryService
{
    IAssetDeliveryRequest? GetRequest(string assetPackName);

    IAssetDeliveryRequest DownloadAssetPack(string assetPackName);

    void CancelDownload(string assetPackName);

    /// <summary>Rewrites a bundle's location to the downloaded pack's folder; other locations pass unchanged.</summary>
    string LocationTransformFunc(AssetLocation location);
}

/// <summary>A location the asset loader is about to read: its raw id and whether it names an asset bundle.</summary>
public readonly record struct AssetLocation(string InternalId, bool IsAssetBundle);
