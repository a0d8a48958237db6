/*
 * Records download and cancel calls and keeps a status callback for each pack, which Report calls
 * directly on the test's thread. A pack must have been retrieved before Report is used for it;
 * otherwise the dictionary lookup throws.
 */
using Quillmar.Framework.AssetDelivery;

namespace Quillmar.Framework.AssetDelivery.Tests;

/// <summary>A pack platform the test drives by hand: it records downloads and sends the status reports it is told to.</summary>
internal sealed class FakePackPlatform : IAssetPackPlatform
{
    private readonly Dictionary<string, Action<AssetPackInfo>> m_Callbacks = [];

    public Dictionary<string, string> Paths { get; } = [];

    public List<string> Retrieved { get; } = [];

    public List<string> Canceled { get; } = [];

    public void RetrieveAssetPack(string assetPackName, Action<AssetPackInfo> statusCallback)
    {
        Retrieved.Add(assetPackName);
        // A repeated download replaces the callback, so later reports go to the newest one.
        m_Callbacks[assetPackName] = statusCallback;
    }

    public void CancelAssetPackRequest(string assetPackName) => Canceled.Add(assetPackName);

    public string GetAssetPackPath(string assetPackName) => Paths.TryGetValue(assetPackName, out var path) ? path : string.Empty;

    public void Report(string pack, int status, float progress = 0f, int error = 0) =>
        m_Callbacks[pack](new AssetPackInfo(pack, status, progress, error));
}
