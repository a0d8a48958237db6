/*
 * Stands in for the mediation SDK below the ads service. Calls from the service are only written
 * to a list with their time; they load and show nothing, so a test must set readiness and raise
 * the load, close, reward or failure reports itself. Reports go through OnWorker, which proves
 * that the service copes with callbacks off the main thread while the test still runs in a fixed
 * order. Initialisation is the exception: it answers by itself unless AnswerInitialization is off.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Game.Ads;

namespace Quillmar.PlayerData.Tests.Ads;

/// <summary>
/// A mediation SDK whose answers the test gives: it records every call with the real time it came at, holds ready
/// flags the test sets, and raises reports on a worker thread that the test waits for.
/// </summary>
internal sealed class FakeMaxSdk : IMaxSdk
{
    /// <summary>
    /// Interstitial and rewarded units share this set, told apart by unit id alone; an id that was
    /// not added is not ready.
    /// </summary>
    private readonly HashSet<string> m_Ready = new(StringComparer.Ordinal);

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public FullscreenAdCallbacks Interstitial { get; } = new();

    public FullscreenAdCallbacks Rewarded { get; } = new();

    public BannerCallbacks Banner { get; } = new();

    /// <summary>Answer the initialisation at once (on a worker) when it starts.</summary>
    public bool AnswerInitialization { get; set; } = true;

    public bool Tablet { get; set; }

    /// <summary>
    /// Entries stand in call order and may hold arguments as text, so tests match whole strings
    /// such as "LoadInterstitial(inter-unit)".
    /// </summary>
    public List<(string Call, double RealTime)> Calls { get; } = [];

    public string UserId { get; private set; } = string.Empty;

    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    public int InitializationListeners => FullscreenAdCallbacks.Count(OnSdkInitializedEvent);

    public IEnumerable<string> CallNames => Calls.Select(c => c.Call);

    public IEnumerable<double> TimesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.RealTime);

    /// <summary>Runs <paramref name="report"/> on a thread of its own and waits for it, as an SDK thread would report.</summary>
    public static void OnWorker(Action report)
    {
        // An exception that escapes a thread ends the process, so it is kept here and rethrown on
        // the calling thread as the inner exception. Join guarantees that the report has returned
        // before the test goes on.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                Assert.False(MainThread.IsCurrent);
                report();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        worker.Start();
        worker.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("A report failed on the worker.", failure);
        }
    }

    /// <summary>
    /// Does nothing when no listener is attached, as after the service has unsubscribed.
    /// </summary>
    public void ReportInitialized(bool success = true) => OnWorker(() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(success)));

    public void SetReady(string adUnitId, bool ready)
    {
        if (ready)
        {
            m_Ready.Add(adUnitId);
        }
        else
        {
            m_Ready.Remove(adUnitId);
        }
    }

    /// <summary>
    /// The texts are the same for every unit, so a rewarded unit's report also carries "INTER".
    /// </summary>
    public static MaxAdInfo Info(string adUnitId, double revenue = 0.01) => new(adUnitId, "FakeNetwork", "INTER", string.Empty, revenue);

    public void SetSdkKey(string sdkKey) => Record("SetSdkKey");

    public void SetUserId(string userId)
    {
        UserId = userId;
        Record("SetUserId");
    }

    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> advertisingIdentifiers)
    {
        TestDevices = [.. advertisingIdentifiers];
        Record("SetTestDevices");
    }

    /// <summary>
    /// The call is recorded before the answer, and the answer is waited for, so listeners have
    /// already run when this returns. A caller that subscribes afterwards misses it.
    /// </summary>
    public void InitializeSdk()
    {
        Record("InitializeSdk");
        if (AnswerInitialization)
        {
            ReportInitialized();
        }
    }

    public void ShowMediationDebugger() => Record("ShowMediationDebugger");

    public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => Record($"SetIsAgeRestrictedUser({isAgeRestrictedUser})");

    public bool IsTablet() => Tablet;

    public void LoadInterstitial(string adUnitId) => Record($"LoadInterstitial({adUnitId})");

    public bool IsInterstitialReady(string adUnitId) => m_Ready.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string placement) => Record($"ShowInterstitial({adUnitId},{placement})");

    public void LoadRewardedAd(string adUnitId) => Record($"LoadRewardedAd({adUnitId})");

    public bool IsRewardedAdReady(string adUnitId) => m_Ready.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string placement) => Record($"ShowRewardedAd({adUnitId},{placement})");

    public void CreateBanner(string adUnitId, BannerPosition position) => Record($"CreateBanner({adUnitId},{position})");

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Record($"SetBannerBackgroundColor({color.r},{color.g},{color.b},{color.a})");

    public void ShowBanner(string adUnitId) => Record("ShowBanner");

    public void HideBanner(string adUnitId) => Record("HideBanner");

    public void DestroyBanner(string adUnitId) => Record("DestroyBanner");

    private void Record(string call) => Calls.Add((call, FrameTime.RealSinceStartup));
}
