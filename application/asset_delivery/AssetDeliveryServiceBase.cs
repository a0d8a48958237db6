/*
 * Keeps the lookups a delivery service works from: bundle names mapped to pack entries, copied in
 * by the constructor, and requests by pack name, which derived classes must add themselves.
 */
namespace Quillmar.Framework.AssetDelivery;

/// <summary>The bundle map and the per-pack requests shared by the delivery services.</summary>
public abstract class AssetDeliveryServiceBase
{
    protected readonly PlayAssetDeliveryRuntimeData m_RuntimeData = new();
    protected readonly Dictionary<string, IAssetDeliveryRequest> m_Requests = new(StringComparer.Ordinal);

    protected AssetDeliveryServiceBase(IReadOnlyDictionary<string, CustomAssetPackDataEntry> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        foreach (var (bundle, entry) in packs)
        {
            m_RuntimeData.BundleNameToAssetPack[bundle] = entry;
        }
    }

    public PlayAssetDeliveryRuntimeData RuntimeData => m_RuntimeData;

    /// <summary>
    /// A null name becomes an empty key, since a dictionary lookup throws on null.
    /// </summary>
    public IAssetDeliveryRequest? GetRequest(string assetPackName) =>
        m_Requests.TryGetValue(assetPackName ?? string.Empty, out var request) ? request : null;
}
