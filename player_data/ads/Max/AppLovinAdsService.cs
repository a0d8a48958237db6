/*
 * Carries the SDK's reports from its threads to the callers on the main thread. A report sets a
 * volatile flag or queues work, and OnUpdate later clears the flag and runs the stored action.
 * Initialize must come first, as it finds the id service; Init then prepares the SDK and waits for
 * its answer, and InitAdUnits leads to SetupAdUnits, which makes the units. Interstitials and
 * rewarded videos each have one set of stored actions, so a new show replaces the last one's.
 * Delayed reloads run as routines on a host object made when first needed.
 */
using System.Collections;
using System.Collections.Concurrent;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Ids;

namespace Quillmar.Game.Ads;

/// <summary>
/// The application's ad service over the mediation network's SDK. The SDK reports on its own threads; the units
/// only record those reports, and everything that reaches the engine or a caller runs here, on the main thread, in
/// the next frame update.
/// </summary>
public class AppLovinAdsService : AdServiceBase, IInitializeWithContext<IContext>, IUpdateable
{
    /// <summary>Seconds of real time the start-up waits for the SDK's initialisation before it goes on without ads.</summary>
    public const double SdkInitTimeoutSeconds = 10;

    private const string PlatformName = "AppLovin";
    private const string RevenueCurrency = "USD";

    private readonly IMaxSdk m_Sdk;
    private readonly BannerPosition m_BannerPosition;
    /// <summary>
    /// Filled by Post from the SDK's threads and emptied by OnUpdate, so it has to be a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_MainThreadWork = new();
    private ApplovinAdInterstitial? m_Interstitial;
    private ApplovinAdRewardedVideo? m_RewardedVideo;
    private ApplovinAdBanner? m_Banner;
    /// <summary>
    /// Like the other flags, raised by a report and lowered in OnUpdate; two reports before one
    /// update count as one.
    /// </summary>
    private volatile bool m_InterstitialClosed;
    private volatile bool m_InterstitialDisplayFailed;
    /// <summary>
    /// Taken by exchange, so it runs at most once per show. While it is not null the reward is
    /// still outstanding, which WaitsForLateReward relies on.
    /// </summary>
    private Action? m_RewardedAction;
    private volatile bool m_DispatchRewardedAction;
    private volatile bool m_RewardedVideoClosed;
    private volatile bool m_Initialized;
    private Action? m_InterstitialRewardAction;
    /// <summary>
    /// Filled by a backfill; a plain show stores null here.
    /// </summary>
    private Action? m_InterstitialFailAction;
    private volatile bool m_InterstitialIsBackfill;
    /// <summary>
    /// The one action that ends a failed show, already chosen between close and fail.
    /// </summary>
    private Action? m_InterstitialFailureEnd;
    private Action? m_FailAction;
    private Action? m_RewardedClosedAction;
    private volatile bool m_DispatchFailAction;
    /// <summary>
    /// Real time at which OnUpdate first saw the close; a negative value means no wait is running.
    /// </summary>
    private double m_RewardedClosedSince = -1;
    private float m_RewardedCloseGrace = 1f;
    private IIdService? m_IdService;
    private RoutineHost? m_Routines;

    public AppLovinAdsService(IMaxSdk sdk, BannerPosition bannerPosition)
    {
        m_Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        m_BannerPosition = bannerPosition;
    }

    public IMaxSdk Sdk => m_Sdk;

    /// <summary>True once the SDK reported its initialisation, whether it succeeded or not.</summary>
    public bool SdkInitialized => m_Initialized;

    public ApplovinAdInterstitial? Interstitial => m_Interstitial;

    public ApplovinAdRewardedVideo? RewardedVideo => m_RewardedVideo;

    public ApplovinAdBanner? Banner => m_Banner;

    public override async Task Init(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Checked before the SDK is touched, so a wrong order of calls leaves no subscription
        // behind.
        var ids = m_IdService ?? throw new InvalidOperationException("Init is called before Initialize!!! The id service is not known yet!!!");
        // Subscribed before InitializeSdk, or an answer that comes at once would be missed.
        m_Sdk.OnSdkInitializedEvent += OnSDKInitialized;
        m_Sdk.SetSdkKey(settings.AppLovinSdkKey);
        SetupUserId(ids.QuilId);
        if (settings.AppLovinSetTestDevice)
        {
            m_Sdk.SetTestDeviceAdvertisingIdentifiers([ids.QuilId, settings.AppLovinTestDeviceAdvertisementID]);
        }

        // Children play: the flag is up before the SDK can ask for a single ad.
        MarkAudienceAgeRestricted();
        m_Sdk.InitializeSdk();
        var budget = WaitBudget;
        using var wait = budget?.Begin();
        // Without a budget the full 10 seconds count: a start at 3 gives a deadline of 13. With
        // one, its limit decides.
        var deadline = FrameTime.RealSinceStartup + (budget?.Limit(SdkInitTimeoutSeconds) ?? SdkInitTimeoutSeconds);
        // Ends at the first of three: the SDK's report, the deadline or a spent budget. A timeout
        // does not throw, so the start-up goes on, and a later report still switches ads on.
        await Frame.WaitUntil(() => m_Initialized || FrameTime.RealSinceStartup >= deadline || budget?.IsSpent == true);
        // Without a budget the comparison is null != true, which holds, so the warning is written
        // then too.
        if (!m_Initialized && budget?.CutShort("Ads SDK start") != true)
        {
            Log.Warning($"#### InitAppLovin: no answer within {SdkInitTimeoutSeconds} s; ads stay off until the SDK reports.");
        }
    }

    /// <summary>Marks the audience as children for the SDK; it is never cleared.</summary>
    public void MarkAudienceAgeRestricted() => m_Sdk.SetIsAgeRestrictedUser(true);

    public override void InitAdUnits(AdsSettings generalSettings)
    {
        ArgumentNullException.ThrowIfNull(generalSettings);
        // Set before the units are made. A negative setting becomes 0, and a close then does not
        // wait for a reward.
        m_RewardedCloseGrace = Math.Max(0f, generalSettings.RewardedCloseGraceSeconds);
        base.InitAdUnits(generalSettings);
    }

    /// <summary>
    /// Reached from the base's InitAdUnits, at the start and again at a restart. An old unit is
    /// de-initialised before its successor is made, so two do not work side by side. A kind that is
    /// switched off is passed over; the readiness tests check the switch themselves.
    /// </summary>
    public override void SetupAdUnits(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (InterstitialsEnabled)
        {
            m_Interstitial?.DeInitialize();
            m_Interstitial = new ApplovinAdInterstitial(this, settings.AppLovinInterstitialAdUnitId);
            m_Interstitial.Init();
        }

        if (RewardedVideoEnabled)
        {
            m_RewardedVideo?.DeInitialize();
            m_RewardedVideo = new ApplovinAdRewardedVideo(this, settings.AppLovinRewardedAdUnitId);
            m_RewardedVideo.Init();
        }

        if (BannerEnabled)
        {
            // A banner that was made but not yet initialised, because it is not shown
            // automatically, has nothing to undo.
            if (m_Banner is { Initialized: true } old)
            {
                old.DeInitialize();
            }

            m_Banner = new ApplovinAdBanner(this, settings.AppLovinBannerAdUnitId, m_BannerPosition);
            // Otherwise the first ShowBanner call initialises it.
            if (settings.AppLovinBannerShowAutomatically)
            {
                m_Banner.Init();
            }
        }
    }

    /// <summary>
    /// The id service's value wins; the argument counts only when the service is not known yet or
    /// has no id.
    /// </summary>
    public override void SetupUserId(string userId) => m_Sdk.SetUserId(m_IdService?.QuilId ?? userId ?? string.Empty);

    /// <summary>
    /// A missing SDK answer, a switch that is off and a missing unit all give NotEnabled; Capped
    /// means the unit exists but has no ad ready.
    /// </summary>
    public override bool IsInterstitialReady(string placement, out AdStatus status)
    {
        if (!m_Initialized || !InterstitialsEnabled || m_Interstitial is null)
        {
            status = AdStatus.NotEnabled;
            return false;
        }

        var ready = m_Interstitial.IsReady(placement);
        status = ready ? AdStatus.Ready : AdStatus.Capped;
        return ready;
    }

    public override void ShowInterstitial(string placement, string category) => ShowInterstitial(placement, category, null, true);

    /// <summary>
    /// A plain show has no fail action, so a display failure ends with onAdClosed.
    /// </summary>
    public override void ShowInterstitial(string placement, string category, Action? onAdClosed, bool force) =>
        ShowInterstitial(placement, category, onAdClosed, null, backfill: false);

    public override bool IsRewardedVideoReady(string placement, out AdStatus status)
    {
        if (!m_Initialized || !RewardedVideoEnabled || m_RewardedVideo is null)
        {
            status = AdStatus.NotEnabled;
            return false;
        }

        // In the editor the unit's own state is not asked.
        var ready = Quillmar.Engine.Platform.Platform.IsEditor || m_RewardedVideo.IsReady();
        status = ready ? AdStatus.Ready : AdStatus.Capped;
        return ready;
    }

    public override void ShowRewarded(string placement, string category, Action? rewardedAction, Action? failAction, Action? rewardedClosedAction)
    {
        // A refused show is reported and fails during this very call, not in the next update.
        if (!IsRewardedVideoReady(placement, out var status))
        {
            FireAdImpressionEvent(AdType.RewardedVideo, placement, category, status);
            failAction?.Invoke();
            return;
        }

        Volatile.Write(ref m_RewardedAction, rewardedAction);
        Volatile.Write(ref m_FailAction, failAction);
        Volatile.Write(ref m_RewardedClosedAction, rewardedClosedAction);
        // Flags left from an earlier show are lowered, or the next update would run the new
        // caller's actions for the old ad.
        m_DispatchRewardedAction = false;
        m_DispatchFailAction = false;
        m_RewardedVideoClosed = false;
        m_RewardedClosedSince = -1;
        // A full fence: the actions and flags are written before Show can bring reports from
        // another thread.
        Interlocked.MemoryBarrier();
        if (Quillmar.Engine.Platform.Platform.IsEditor)
        {
            // No ad is shown in the editor; the reward is marked here and runs in the next
            // OnUpdate.
            RewardedVideoAction();
            return;
        }

        // The unit cannot be null here, since the readiness test above returned true.
        m_RewardedVideo!.Show(placement, category, RewardedVideoAction, RewardFail);
        FireAdImpressionEvent(AdType.RewardedVideo, placement, category, AdStatus.Shown);
    }

    public override void ShowBanner()
    {
        if (!BannerEnabled || m_Banner is null)
        {
            return;
        }

        if (m_Banner.Initialized)
        {
            m_Banner.Show();
        }
        else
        {
            m_Banner.Init();
        }
    }

    public override void HideBanner() => m_Banner?.Hide();

    public override void DebugSDK()
    {
        if (m_Initialized)
        {
            m_Sdk.ShowMediationDebugger();
        }
    }

    /// <summary>
    /// Must run before Init, which throws without the id service. A later change of the id is
    /// passed on to the SDK until DeInitialize.
    /// </summary>
    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_IdService = context.Services?.Get<IIdService>() ?? throw new InvalidOperationException("No IIdService in the container!!!");
        m_IdService.QuilIdChangedEvent += OnQuilIdChanged;
    }

    public virtual void DeInitialize()
    {
        if (m_IdService is not null)
        {
            m_IdService.QuilIdChangedEvent -= OnQuilIdChanged;
        }

        if (m_Banner is not null)
        {
            m_Banner.Hide();
            m_Banner.DeInitialize();
        }

        m_Interstitial?.DeInitialize();
        m_RewardedVideo?.DeInitialize();
    }

    /// <summary>Runs what the SDK's reports asked for, on the main thread, in the order the callers' actions came in.</summary>
    public virtual void OnUpdate()
    {
        // Reports that come before the SDK's answer are not lost: flags and queued work wait for
        // the first update after it.
        if (!m_Initialized)
        {
            return;
        }

        while (m_MainThreadWork.TryDequeue(out var work))
        {
            work();
        }

        if (m_InterstitialClosed)
        {
            // The flag is lowered and both actions are taken before the call, because the action
            // may show another interstitial, whose own actions and close must not be wiped
            // afterwards.
            m_InterstitialClosed = false;
            var closed = Interlocked.Exchange(ref m_InterstitialRewardAction, null);
            Interlocked.Exchange(ref m_InterstitialFailAction, null);
            closed?.Invoke();
        }

        if (m_InterstitialDisplayFailed)
        {
            // The caller's wait ends: a plain show closes, a backfill for a reward fails (no reward for an ad not seen).
            m_InterstitialDisplayFailed = false;
            Interlocked.Exchange(ref m_InterstitialFailureEnd, null)?.Invoke();
        }

        // Handled before the close, so when both arrived since the last update the reward runs
        // first. Taking the action also ends the wait in WaitsForLateReward.
        if (m_DispatchRewardedAction)
        {
            var reward = Interlocked.Exchange(ref m_RewardedAction, null);
            m_DispatchRewardedAction = false;
            reward?.Invoke();
        }

        if (m_DispatchFailAction)
        {
            m_DispatchFailAction = false;
            // Read and not taken, so the action stays stored until the next ShowRewarded replaces
            // it.
            Volatile.Read(ref m_FailAction)?.Invoke();
        }

        // The order of the test matters: the grace time starts only once a close has been
        // reported.
        if (m_RewardedVideoClosed && !WaitsForLateReward())
        {
            m_RewardedVideoClosed = false;
            // Reset so that the next close measures its own grace time.
            m_RewardedClosedSince = -1;
            Volatile.Read(ref m_RewardedClosedAction)?.Invoke();
        }
    }

    /// <summary>
    /// Passed to the unit as its close callback; it only raises the flag, and the caller's action
    /// runs in OnUpdate.
    /// </summary>
    public void SetInterstitialClosed()
    {
        m_InterstitialClosed = true;
        Interlocked.MemoryBarrier();
    }

    /// <summary>The interstitial could not be shown; the caller's wait ends in the next frame update.</summary>
    public void SetInterstitialDisplayFailed()
    {
        // Taken now, so a rewarded failure recorded before the same update cannot clear the caller's ending.
        var closed = Interlocked.Exchange(ref m_InterstitialRewardAction, null);
        var failed = Interlocked.Exchange(ref m_InterstitialFailAction, null);
        // A failed backfill ends with the fail action, a failed plain show with its close action.
        Volatile.Write(ref m_InterstitialFailureEnd, m_InterstitialIsBackfill ? failed : closed);
        // Raised after the ending is stored, so an update that sees the flag also finds the
        // action.
        m_InterstitialDisplayFailed = true;
        Interlocked.MemoryBarrier();
    }

    public void SetRewardedVideoClosed()
    {
        m_RewardedVideoClosed = true;
        Interlocked.MemoryBarrier();
    }

    public virtual void RewardedVideoAction()
    {
        m_DispatchRewardedAction = true;
        Interlocked.MemoryBarrier();
    }

    /// <summary>
    /// Dropping the reward action also means that a close after the failure runs without the grace
    /// wait.
    /// </summary>
    public void RewardFail()
    {
        m_DispatchFailAction = true;
        Interlocked.MemoryBarrier();
        Interlocked.Exchange(ref m_InterstitialRewardAction, null);
        Interlocked.Exchange(ref m_RewardedAction, null);
    }

    /// <summary>A paid impression, reported from the SDK's thread; listeners hear it in the next frame update.</summary>
    public void ApplovinFireCustomAdImpressionInfoEvent(string adUnitId, MaxAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        // A negative revenue is dropped; zero is still reported.
        if (adInfo.Revenue < 0)
        {
            return;
        }

        // Copied on the calling thread, so the queued work does not read adInfo later.
        var data = new CustomAdRoasData(PlatformName, adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.AdFormat, RevenueCurrency, adInfo.Revenue);
        Post(() => FireCustomAdImpressionInfoEvent(data));
    }

    /// <summary>Queues work from the SDK's thread for the next frame update.</summary>
    internal void Post(Action work) => m_MainThreadWork.Enqueue(work);

    internal TimedRoutine StartRoutine(IEnumerator routine) => Routines().StartRoutine(routine);

    internal void StopRoutine(TimedRoutine routine)
    {
        // With no living host there is nothing to stop, and none is made just for that.
        if (m_Routines is { IsDestroyed: false } host)
        {
            host.StopRoutine(routine);
        }
    }

    /// <summary>
    /// Unlike the base, this service learns of display failures, so it passes the fail action on.
    /// </summary>
    protected override void ShowInterstitialBackfill(string placement, string category, Action? rewardedAction, Action? failAction) =>
        ShowInterstitial(placement, category, rewardedAction, failAction, backfill: true);

    /// <summary>
    /// The common path of plain and backfill shows. A refused show leaves the stored actions
    /// untouched, so an interstitial still on screen keeps its own, and the event carries the
    /// reason.
    /// </summary>
    private void ShowInterstitial(string placement, string category, Action? onAdClosed, Action? onDisplayFailed, bool backfill)
    {
        var ready = IsInterstitialReady(placement, out var status);
        if (ready)
        {
            // Stored before Show, as the close or failure may be reported before Show returns.
            Volatile.Write(ref m_InterstitialRewardAction, onAdClosed);
            Volatile.Write(ref m_InterstitialFailAction, onDisplayFailed);
            m_InterstitialIsBackfill = backfill;
            m_Interstitial!.Show(placement, category, SetInterstitialClosed);
            status = AdStatus.Shown;
        }

        FireAdImpressionEvent(AdType.Interstitial, placement, category, status);
    }

    // A close that comes before its reward waits a moment: the network may report the reward just after the close.
    private bool WaitsForLateReward()
    {
        // Null when the reward has run, has failed or was not asked for; the close then runs at
        // once.
        if (Volatile.Read(ref m_RewardedAction) is null)
        {
            return false;
        }

        var now = FrameTime.RealSinceStartup;
        if (m_RewardedClosedSince < 0)
        {
            m_RewardedClosedSince = now;
        }

        // With a grace of 1 second and a close first seen at 50, it still waits at 50.5 and stops
        // at 51.
        return now - m_RewardedClosedSince < m_RewardedCloseGrace;
    }

    private void OnSDKInitialized(MaxSdkConfiguration configuration)
    {
        m_Sdk.OnSdkInitializedEvent -= OnSDKInitialized;
        Log.Info($"#### InitAppLovin, IsSuccessfullyInitialized: {(configuration.IsSuccessfullyInitialized ? "True" : "False")}");
        // Set for a failed initialisation too. It ends the wait in Init and lets OnUpdate work, so
        // it comes last.
        m_Initialized = true;
    }

    private void OnQuilIdChanged(string from, string to) => SetupUserId(to);

    private RoutineHost Routines()
    {
        // Made at the first delayed reload, and again if the old host was destroyed.
        if (m_Routines is null || m_Routines.IsDestroyed)
        {
            var holder = new SceneObject(nameof(AppLovinAdsService));
            Objects.KeepAcrossScenes(holder);
            m_Routines = holder.AddComponent<RoutineHost>();
        }

        return m_Routines;
    }

    /// <summary>The object the delayed reloads run on; it lives across scenes like the service.</summary>
    private sealed class RoutineHost : Component
    {
    }
}
