using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.GameLoop;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>The content of a downloadable mini-game: ready once its pack is on the device; loading downloads the pack.</summary>
public sealed class AssetDeliveryGameBundleAssetProvider : IGameBundleAssetProvider, IInitializeWithContext<IContext>
{
    private readonly string m_AssetPackName;
    private IAssetDeliveryService? m_AssetDeliveryService;

    public AssetDeliveryGameBundleAssetProvider(AssetPackSettings assetSettings)
        : this((assetSettings ?? throw new ArgumentNullException(nameof(assetSettings))).AssetPackName)
    {
    }

    public AssetDeliveryGameBundleAssetProvider(string assetPackName)
    {
        m_AssetPackName = assetPackName ?? throw new ArgumentNullException(nameof(assetPackName));
    }

    public string AssetPackName => m_AssetPackName;

    /// <summary>The pack's current request; null before any download of it in this run.</summary>
    public IAssetDeliveryRequest? AssetDeliveryRequest { get; private set; }

    public bool IsReady => AssetDeliveryRequest is { IsReady: true };

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Services is { } services && services.TryGet<IAssetDeliveryService>(out var service) && service is not null)
        {
            m_AssetDeliveryService = service;
            AssetDeliveryRequest = service.GetRequest(m_AssetPackName);
        }
    }

    public void DeInitialize()
    {
    }

    /// <summary>Downloads the pack and waits frame by frame; false when it failed or there is no delivery service.</summary>
    public async Task<bool> LoadAssetBundle()
    {
        if (m_AssetDeliveryService is null)
        {
            return false;
        }

        AssetDeliveryRequest = m_AssetDeliveryService.DownloadAssetPack(m_AssetPackName);

        // The current request is read on every check: a retry replaces a failed one.
        while (AssetDeliveryRequest is { IsDone: false })
        {
            await Frame.Next();
        }

        return AssetDeliveryRequest?.IsReady ?? false;
    }
}
