using Quillmar.Engine.Assets;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>On-demand download of store packs, one tracked request per pack, and where downloaded bundles lie.</summary>
public interface IAssetDeliveryService
{
    IAssetDeliveryRequest? GetRequest(string assetPackName);

    IAssetDeliveryRequest DownloadAssetPack(string assetPackName);

    void CancelDownload(string assetPackName);

    /// <summary>
    /// The asset loader's location hook: an entry of a bundle whose pack is on the device is read from the pack's
    /// folder; every other entry keeps the place it would have had without the hook.
    /// </summary>
    string LocationTransformFunc(AssetLocation location);
}
