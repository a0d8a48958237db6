using Gameplay.Analytics;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Game.Ads;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.StandIns;
using AppContext = Quillmar.Game.AppContext;

namespace Quillmar.Platform.Ads.Tests;

/// <summary>
/// A headless host with a fresh data folder and no web routes, the stand-ins of that folder with short latencies,
/// and an application container with the id, ad and analytics services, updated every frame as the container would.
/// </summary>
internal sealed class StandInFixture : IDisposable
{
    public const string FullscreenPath = "Persistent/AdsStandIn/Fullscreen";
    public const string ClosePath = FullscreenPath + "/Close";

    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), $"standins-{Guid.NewGuid():N}");

    public StandInFixture()
    {
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_DataDir, FrameTime = 0.1f, Web = new FakeWeb() });
        File = StandInSettingsFile.Open();
        Sdk = LocalMaxSdk.FromSettings(File);
        (Sdk.Settings.LatencySeconds, Sdk.Settings.LoadSeconds) = (0, 0.1);
        Analytics = new LocalAnalyticsPlatform(File);
        Services = new DependencyManager<object, IContext>(App, true, false);
        App.Services = Services;
        Ids = new IdService(() => "stand-in-device", () => null);
        Service = new AppLovinAdsService(Sdk, BannerPosition.BottomCenter);
        Services.Register(Ids);
        Services.Register(Service);
        Service.Initialize(App);
        EveryFrame.Call(Service.OnUpdate);
    }

    public HeadlessHost Host { get; }

    public StandInSettingsFile File { get; }

    public LocalMaxSdk Sdk { get; }

    public LocalAnalyticsPlatform Analytics { get; }

    public AppContext App { get; } = new();

    public DependencyManager<object, IContext> Services { get; }

    public IdService Ids { get; }

    public AppLovinAdsService Service { get; }

    public AdsSettings Settings { get; } = Enabled();

    public static AdsSettings Enabled()
    {
        var settings = Engine.Assets.DataAsset.Create<AdsSettings>();
        settings.AdsEnabled = settings.InterstitialsEnabled = settings.RewardedVideoEnabled = settings.BannerEnabled = true;
        settings.AppLovinInterstitialAdUnitId = "inter";
        settings.AppLovinRewardedAdUnitId = "rewarded";
        settings.AppLovinBannerAdUnitId = "banner";
        return settings;
    }

    /// <summary>The application's start-up of the ad service, stepped until it ends, then until the full-screen ads loaded.</summary>
    public void StartAds(bool waitForAds = true)
    {
        Run(() => new InitializeAdServiceVoriDuJob(App, 0f, () => Settings).Execute(false));
        if (waitForAds)
        {
            Host.StepUntil(() => Service.IsInterstitialReady(string.Empty, out _) && Service.IsRewardedVideoReady(string.Empty, out _), 10);
        }
    }

    /// <summary>Steps until every stand-in report has reached its handlers and the service's next update ran.</summary>
    public void Settle()
    {
        Host.StepUntil(() => Sdk.PendingReports == 0, 5);
        Host.Step();
    }

    public void Run(Func<Task> flow, double maxSeconds = 30) => Host.RunFlow(flow, maxSeconds);

    /// <summary>The lines of a stand-in's file once every queued line is written.</summary>
    public string[] Lines(string fileName)
    {
        var flush = Analytics.Flush();
        Host.StepUntil(() => flush.IsCompleted, 5);
        var path = File.DataFile(fileName);
        return System.IO.File.Exists(path) ? System.IO.File.ReadAllLines(path) : [];
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(m_DataDir))
        {
            Directory.Delete(m_DataDir, recursive: true);
        }
    }
}
