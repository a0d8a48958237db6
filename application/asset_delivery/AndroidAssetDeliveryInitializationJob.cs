using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>
/// Start-up job that reads the shipped pack manifest and registers the delivery service; a missing or broken manifest
/// leaves the application without downloadable packs and never fails the start-up.
/// </summary>
public sealed class AndroidAssetDeliveryInitializationJob : Job
{
    public const string LoadFailedText = "Could not load 'CustomAssetPacksData.json' : ";

    private readonly IDependencyManager<object> m_ServiceManager;
    private readonly IAssetPackPlatform? m_Platform;
    private readonly string m_ManifestPath;
    private AndroidAssetDeliveryService? m_AssetDeliveryService;
    private Task<(WebResponse Response, Task<(CustomAssetPackData Manifest, IReadOnlyList<string> Refused)>? Parsed)>? m_Read;

    public AndroidAssetDeliveryInitializationJob(IDependencyManager<object> serviceManager)
        : this(serviceManager, null, null)
    {
    }

    /// <summary>With an explicit platform and manifest; null takes the process's platform and the shipped manifest.</summary>
    public AndroidAssetDeliveryInitializationJob(IDependencyManager<object> serviceManager, IAssetPackPlatform? platform, string? manifestPath)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Platform = platform;
        m_ManifestPath = manifestPath ?? CustomAssetPackUtility.RuntimeDataPath;
        LoadProgressWeight = 0f;
    }

    /// <summary>The service this job registered; null when the manifest could not be used.</summary>
    public IAssetDeliveryService? Service => m_AssetDeliveryService;

    /// <summary>
    /// Starts reading and parsing the manifest now, beside the jobs before this one, so this job finds it read; what
    /// went wrong with it is reported when the job runs, as without this.
    /// </summary>
    public AndroidAssetDeliveryInitializationJob ReadAhead()
    {
        m_Read ??= Read();
        return this;
    }

    protected override async Task OnExecute()
    {
        var (response, parsed) = await (m_Read ?? Read());
        if (!response.IsSuccess)
        {
            var error = string.IsNullOrEmpty(response.Error) ? $"status {response.StatusCode}" : response.Error;
            Log.Info(LoadFailedText + error + ".");
            return;
        }

        Dictionary<string, CustomAssetPackDataEntry> packs;
        try
        {
            var (manifest, refused) = await parsed!;
            foreach (var problem in refused)
            {
                Log.Error($"Invalid entry in '{CustomAssetPackUtility.CustomAssetPackDataFilename}': {problem}");
            }

            packs = manifest.BuildBundleMap();
        }
        catch (Exception ex) when (ex is EngineJsonException or InvalidDataException)
        {
            Log.Error($"Invalid '{CustomAssetPackUtility.CustomAssetPackDataFilename}': {ex.Message}");
            return;
        }

        var platform = m_Platform ?? AssetPackPlatforms.Current;
        if (platform is null)
        {
            Log.Info(LoadFailedText + "no asset-pack platform on this device.");
            return;
        }

        m_AssetDeliveryService = new AndroidAssetDeliveryService(packs, platform);
        m_ServiceManager.Register(m_AssetDeliveryService);
        Assets.LocationRewrite = m_AssetDeliveryService.LocationTransformFunc;
    }

    protected override void OnCleanup()
    {
    }

    // The answer, and for a successful one its parse, which runs on the pool so the loading screen keeps drawing.
    private async Task<(WebResponse Response, Task<(CustomAssetPackData Manifest, IReadOnlyList<string> Refused)>? Parsed)> Read()
    {
        var response = await WebRequest.Get(m_ManifestPath).SendAsync();
        if (!response.IsSuccess)
        {
            return (response, null);
        }

        var text = response.Text;
        return (response, Task.Run(() => (CustomAssetPackData.Parse(text, out var problems), problems)));
    }
}
