/*
 * Keeps one request per pack name and a map from pack name to its folder on the device, both
 * shared by the methods here. The constructor fills them for packs already present,
 * DownloadAssetPack adds requests, and OnStatus updates them as the platform reports.
 * LocationTransformFunc reads the folder map to decide where a bundle is loaded from.
 */
using Quillmar.Engine.Assets;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>Starts pack downloads on the platform, follows their status and points bundle loads at downloaded packs.</summary>
public sealed class AndroidAssetDeliveryService : AssetDeliveryServiceBase, IAssetDeliveryService
{
    /// <summary>Where bundles shipped with the application lie, under the assets folder.</summary>
    public const string ShippedBundlesFolder = "Bundles";

    private readonly IAssetPackPlatform m_Platform;

    public AndroidAssetDeliveryService(IReadOnlyDictionary<string, CustomAssetPackDataEntry> packs, IAssetPackPlatform platform)
        : base(packs)
    {
        m_Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        // A pack already on the device is answered as installed from the start, so the hub shows its game ready
        // and the first tap opens it instead of asking for a download.
        foreach (var entry in packs.Values)
        {
            RecordPathIfPresent(entry.AssetPackName);
            if (m_RuntimeData.AssetPackNameToDownloadPath.ContainsKey(entry.AssetPackName))
            {
                // Several bundles can belong to one pack, so the same name may come round again;
                // TryAdd then keeps the first request.
                m_Requests.TryAdd(entry.AssetPackName, new AndroidAssetDeliveryRequest(downloaded: true));
            }
        }
    }

    public IAssetDeliveryRequest DownloadAssetPack(string assetPackName)
    {
        ArgumentNullException.ThrowIfNull(assetPackName);
        // Callers asking for the same pack share one request, while a failed one is replaced so
        // that the download can be tried again.
        if (m_Requests.TryGetValue(assetPackName, out var existing) && !existing.Failed)
        {
            return existing;
        }

        var request = new AndroidAssetDeliveryRequest(IsDownloaded(assetPackName));
        // Stored before the platform is called, so that a status arriving at once already finds
        // its request.
        m_Requests[assetPackName] = request;
        if (!request.IsReady)
        {
            m_Platform.RetrieveAssetPack(assetPackName, OnStatus);
        }

        return request;
    }

    public void CancelDownload(string assetPackName) => m_Platform.CancelAssetPackRequest(assetPackName);

    public bool IsDownloaded(string assetPackName) => !string.IsNullOrEmpty(m_Platform.GetAssetPackPath(assetPackName));

    public string LocationTransformFunc(AssetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (!location.IsBundle)
        {
            return location.InternalId;
        }

        var id = location.InternalId.Replace('\\', '/');
        // Both lookups must succeed: a bundle in no pack, or in one with no recorded folder, falls
        // through to the shipped path. With folder "/packs/a", bundle "levels" and id "x\y", the
        // result is "/packs/a/levels/x/y".
        if (m_RuntimeData.BundleNameToAssetPack.TryGetValue(location.Bundle, out var entry)
            && m_RuntimeData.AssetPackNameToDownloadPath.TryGetValue(entry.AssetPackName, out var folder))
        {
            return Path.Combine(folder, location.Bundle, id);
        }

        return Path.Combine(ShippedBundlesFolder, location.Bundle, location.InternalId);
    }

    private void OnStatus(AssetPackInfo info)
    {
        if (info.Status == AssetPackPlatformStatus.Completed)
        {
            // The folder is recorded before the request is updated, so whoever reacts to the
            // finished request already gets locations inside the pack.
            RecordPathIfPresent(info.Name);
        }

        if (m_Requests.TryGetValue(info.Name, out var request) && request is AndroidAssetDeliveryRequest androidRequest)
        {
            androidRequest.Update(info);
        }
    }

    private void RecordPathIfPresent(string assetPackName)
    {
        // The first folder found is kept, and the platform is not asked again for that pack.
        if (m_RuntimeData.AssetPackNameToDownloadPath.ContainsKey(assetPackName))
        {
            return;
        }

        var path = m_Platform.GetAssetPackPath(assetPackName);
        if (!string.IsNullOrEmpty(path))
        {
            m_RuntimeData.AssetPackNameToDownloadPath[assetPackName] = path;
        }
    }
}
