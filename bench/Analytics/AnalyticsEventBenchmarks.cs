using BenchmarkDotNet.Attributes;
using Gameplay.Analytics;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.StandIns;

namespace Hub.Bench.Analytics;

/// <summary>
/// One "adRequest" event through the application's holder: the cloud analytics and attribution backends and their
/// JSON-line sinks. What is measured is the caller's thread; the appends run on the thread pool, each taking the
/// lines queued since the last one.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsEventBenchmarks
{
    private readonly Dictionary<string, object?> m_Parameters = new(StringComparer.Ordinal)
    {
        ["ad_mediation_placement"] = "LevelEnd",
        ["ad_type"] = "Interstitial",
        ["ad_status"] = "Shown",
        ["ad_name"] = "level-3",
    };

    private string m_Folder = string.Empty;
    private LocalAnalyticsPlatform m_Platform = null!;
    private AnalyticsBackendService m_Holder = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("analytics-bench-").FullName;
        m_Platform = new LocalAnalyticsPlatform(StandInSettingsFile.Open(m_Folder));
        m_Holder = new AnalyticsBackendService(m_Platform, () => new AppsFlyerSettings());
        m_Holder.AnalyticsBackend.SetUserProperties("session_guid", m_Holder.SessionGuid);
    }

    [Benchmark]
    public void AdRequestThroughBothBackends() => m_Holder.AnalyticsBackend.SendEvent("adRequest", m_Parameters);

    [GlobalCleanup]
    public void Cleanup()
    {
        var flush = m_Platform.Flush();
        SpinWait.SpinUntil(() => flush.IsCompleted);
        Directory.Delete(m_Folder, recursive: true);
    }
}
