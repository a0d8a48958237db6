/*
 * Builds the running environment that the ad and analytics tests share: a headless host, a service
 * container with an id service and the ads service, and a fake SDK beneath it. The constructor
 * wires these in order of dependence, then optionally starts the SDK and sets up the ad units, so
 * that a test can begin at either stage. Tests move time through the host, give answers through
 * the fake SDK, and read results from recorded calls, events and log entries. Disposal ends the
 * host and removes its data folder.
 */
using Gameplay.Analytics.Events;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.Ids;
using Quillmar.Game.Ads;
using Quillmar.PlayerData.Tests.Analytics;
using AppContext = Quillmar.Game.AppContext;

namespace Quillmar.PlayerData.Tests.Ads;

/// <summary>
/// Classes that join this collection by name run one after another and not beside other
/// collections. Tests change static state such as FrameTime.Scale, so two running at once would
/// disturb each other.
/// </summary>
[CollectionDefinition(nameof(PlayerDataHost), DisableParallelization = true)]
public sealed class PlayerDataHost
{
}

/// <summary>
/// A headless host with a fresh data folder, an application container holding the id service and the mediation
/// service over a <see cref="FakeMaxSdk"/>, updated every frame as the container would, and the "adRequest" event
/// recorded through a recording backend.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string InterstitialId = "inter-unit";
    public const string RewardedId = "rewarded-unit";
    public const string BannerId = "banner-unit";

    /// <summary>
    /// The GUID gives each fixture its own folder, so files left by one test are not found by the
    /// next.
    /// </summary>
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), $"ads-{Guid.NewGuid():N}");
    private readonly AdRequestAnalyticsEvent m_AdRequests = new();

    public AdsFixture(bool initialize = true, bool loadUnits = true)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_DataDir, FrameTime = 0.1f });
        Services = new DependencyManager<object, IContext>(App, true, false);
        App.Services = Services;
        Ids = new IdService(() => "device-id", () => null);
        Services.Register(Ids);
        Service = new AppLovinAdsService(Sdk, BannerPosition.BottomCenter);
        Services.Register(Service);
        Service.Initialize(App);
        m_AdRequests.Setup(Analytics);
        m_AdRequests.Initialize(App);
        EveryFrame.Call(Service.OnUpdate);
        if (initialize)
        {
            Run(() => Service.Init(Settings));
        }

        // The two switches are independent: with initialize false and loadUnits true, units are
        // set up over an SDK that was not started, the state in which shows report NotEnabled.
        if (loadUnits)
        {
            Service.InitAdUnits(Settings);
            Host.Step();
        }
    }

    public HeadlessHost Host { get; }

    public AppContext App { get; } = new();

    public DependencyManager<object, IContext> Services { get; }

    public IdService Ids { get; }

    public FakeMaxSdk Sdk { get; } = new();

    public AppLovinAdsService Service { get; }

    public RecordingHolder Analytics { get; } = new();

    public AdsSettings Settings { get; } = Enabled();

    /// <summary>Every kind on, with the fixture's unit ids.</summary>
    public static AdsSettings Enabled()
    {
        var settings = Quillmar.Engine.Assets.DataAsset.Create<AdsSettings>();
        settings.AdsEnabled = settings.InterstitialsEnabled = settings.RewardedVideoEnabled = settings.BannerEnabled = true;
        settings.AppLovinInterstitialAdUnitId = InterstitialId;
        settings.AppLovinRewardedAdUnitId = RewardedId;
        settings.AppLovinBannerAdUnitId = BannerId;
        settings.AppLovinSdkKey = "placeholder-key";
        return settings;
    }

    /// <summary>The "adRequest" events sent so far as (ad_type, ad_status, placement, name).</summary>
    public List<string> AdRequests() =>
        [.. Analytics.Backend.Events.Where(e => e.Name == "adRequest").Select(e => $"{e.Parameters!["ad_type"]} {e.Parameters["ad_status"]} '{e.Parameters["ad_mediation_placement"]}' '{e.Parameters["ad_name"]}'")];

    public void Run(Func<Task> flow, double maxSeconds = 30) => Host.RunFlow(flow, maxSeconds);

    public void Dispose()
    {
        // The event is detached while the host still runs, and the folder goes last, after its
        // user is disposed. The existence check matters because Directory.Delete throws for a
        // missing folder.
        m_AdRequests.DeInitialize();
        Host.Dispose();
        if (Directory.Exists(m_DataDir))
        {
            Directory.Delete(m_DataDir, recursive: true);
        }
    }
}
