/*
 * Keeps the ad state that does not depend on a network: the switches copied from the settings, the
 * safe zone's clock, the offerwalls and the banner listeners. InitAdUnits copies the switches
 * first and calls SetupAdUnits last, so a concrete service builds its units from the new values.
 * InitOferwalls comes after that, because it reads the offerwall switch, and it opens the
 * offerwall calls. Show reports leave through the Fire methods as events. RefreshCanvas stores the
 * banner's height and pushes it to the listeners.
 */
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.Ads;

/// <summary>Told how many pixels the banner covers at the bottom of the screen, so content can rise above it.</summary>
public interface IBannerSizeListener
{
    /// <summary>
    /// Called from RefreshCanvas, and once at registration when asked for; the value is then 0 if
    /// no shift has been told yet.
    /// </summary>
    void ProcessBannerHeight(float bannerHeightPixels);
}

/// <summary>
/// The network-independent half of the ad service: switches, show reports, the start safe zone, offerwalls, banner
/// listeners and the rewarded-with-interstitial backfill. Readiness, shows and units belong to the concrete service.
/// </summary>
public abstract class AdServiceBase : IAdsService
{
    /// <summary>
    /// A listener registered twice is told twice, and one unregistering takes out one of its
    /// entries.
    /// </summary>
    private readonly List<IBannerSizeListener?> m_BanerResizers = [];
    private bool m_InterstitialsEnabled;
    private bool m_RewardedVideoEnabled;
    private bool m_OfferWallEnabled;
    private bool m_BannerEnabled;
    private float m_BannerHeight;
    /// <summary>
    /// Null until WithOfferwalls is called; the offerwall methods then behave as if there were
    /// none.
    /// </summary>
    private Dictionary<string, IAdOfferwall>? m_Offerwalls;
    private bool m_OfferwallInitialized;
    private string m_OferwallPlacement = string.Empty;
    /// <summary>
    /// A reading of FrameTime.RealSinceStartup. It begins at 0, so until a reset the zone is
    /// counted from the start-up.
    /// </summary>
    private float m_SafeZoneTime;
    private float m_SafeZoneLenght;
    private ILogger? m_Logger;

    public event Action<AdType, string, string, AdStatus>? AdImpressionEvent;

    public event Action<ImpressionData>? ImpressionDataEvent;

    public event Action<CustomAdRoasData>? CustomAdImpressionInfoEvent;

    /// <summary>
    /// The master switch: a kind's own switch counts only while this one is on.
    /// </summary>
    public virtual bool AdsEnabled { get; protected set; }

    public virtual bool InterstitialsEnabled => AdsEnabled && m_InterstitialsEnabled;

    public virtual bool RewardedVideoEnabled => AdsEnabled && m_RewardedVideoEnabled;

    public virtual bool OfferwallEnabled => AdsEnabled && m_OfferWallEnabled;

    public virtual bool BannerEnabled => AdsEnabled && m_BannerEnabled;

    /// <summary>The last banner shift told to the listeners, in pixels.</summary>
    public float BannerHeight => m_BannerHeight;

    protected ILogger? Logger => m_Logger;

    /// <summary>The start-up's budget of outside waits, set by its job: the SDK's start never waits beyond it.</summary>
    public Quillmar.Framework.Core.Jobs.OutsideWaitBudget? WaitBudget { get; set; }

    public virtual Task Init(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AdsEnabled = settings.AdsEnabled;
        // A debug logger made here replaces one given through WithLogger; with the setting off
        // that one stays.
        if (settings.LogDebugMessages)
        {
            m_Logger = new DefaultLogger();
        }

        return Task.CompletedTask;
    }

    public virtual void InitAdUnits(AdsSettings generalSettings)
    {
        ArgumentNullException.ThrowIfNull(generalSettings);
        // Read again here because ResetAdServiceJob calls this method without Init, and a changed
        // master switch must still take hold.
        AdsEnabled = generalSettings.AdsEnabled;
        m_BannerEnabled = generalSettings.BannerEnabled;
        m_InterstitialsEnabled = generalSettings.InterstitialsEnabled;
        m_RewardedVideoEnabled = generalSettings.RewardedVideoEnabled;
        m_OfferWallEnabled = generalSettings.OfferwallEnabled;
        m_SafeZoneLenght = generalSettings.InterstitialStartSafezone;
        // Must stay last: the concrete service reads the switches set above to decide which units
        // to make.
        SetupAdUnits(generalSettings);
    }

    public abstract void SetupAdUnits(AdsSettings settings);

    public abstract void SetupUserId(string userId);

    public abstract bool IsInterstitialReady(string placement, out AdStatus status);

    public abstract void ShowInterstitial(string placement, string category);

    public abstract void ShowInterstitial(string placement, string category, Action? onAdClosed, bool force);

    public abstract bool IsRewardedVideoReady(string placement, out AdStatus status);

    public abstract void ShowRewarded(string placement, string category, Action? rewardedAction, Action? failAction, Action? rewardedClosedAction);

    public abstract void HideBanner();

    public abstract void DebugSDK();

    public abstract void ShowBanner();

    /// <summary>
    /// Zero restarts the whole zone from now. Another length moves the zone's start back to now
    /// minus that length, unless that much time has already passed, when nothing changes.
    /// </summary>
    public virtual void ResetInterstitialSafeZone(float customZoneLenght)
    {
        var now = (float)FrameTime.RealSinceStartup;
        if (customZoneLenght == 0f)
        {
            m_SafeZoneTime = now;
        }
        else if (now - m_SafeZoneTime < customZoneLenght)
        {
            // This comes to now - customZoneLenght. With a zone of 20, a start at 0, now 5 and a
            // custom length of 15 it gives 5 - 20 + 5 = -10, so the zone ends at 10 instead of 20.
            m_SafeZoneTime = now - m_SafeZoneLenght + (m_SafeZoneLenght - customZoneLenght);
        }
    }

    /// <summary>
    /// The end is inclusive: with a length of 20 it still holds at exactly 20 seconds. It only
    /// answers; a caller that wants the zone respected asks before showing.
    /// </summary>
    public virtual bool InterstitialSafeZone() => (float)FrameTime.RealSinceStartup - m_SafeZoneTime <= m_SafeZoneLenght;

    /// <summary>
    /// The rewarded video is preferred. When neither is ready the status stays the rewarded
    /// video's; the interstitial's replaces it only on success.
    /// </summary>
    public bool IsRewardedVideoReady(string placement, string backFillInterestPlacement, out AdStatus status)
    {
        if (IsRewardedVideoReady(placement, out status))
        {
            return true;
        }

        if (IsInterstitialReady(backFillInterestPlacement, out var interstitialStatus))
        {
            status = interstitialStatus;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Readiness is tested again at the moment of the show, so the choice may differ from an
    /// earlier test. The cancel action goes with the rewarded video only.
    /// </summary>
    public void ShowRewardedWithInterstitialBackfill(string placement, string category, string backFillInterestPlacement, Action? rewardedAction, Action? rewardVideoFailAction, Action? rewardVideoCancelledAction)
    {
        if (IsRewardedVideoReady(placement, out _))
        {
            ShowRewarded(placement, category, rewardedAction, rewardVideoFailAction, rewardVideoCancelledAction);
        }
        else
        {
            ShowInterstitialBackfill(backFillInterestPlacement, category, rewardedAction, rewardVideoFailAction);
        }
    }

    public void InitOferwalls(AdsSettings settings, string offerWallDefaultPlacemet)
    {
        m_OferwallPlacement = offerWallDefaultPlacemet ?? string.Empty;
        // The switch comes from InitAdUnits, so that call must come first or no offerwall is
        // initialised.
        if (m_Offerwalls is not null && OfferwallEnabled)
        {
            foreach (var offerwall in m_Offerwalls.Values)
            {
                offerwall.Init(this, settings);
            }
        }

        // Set even when no offerwall was initialised; IsOfferwallReady then answers NotEnabled
        // instead of NoFill.
        m_OfferwallInitialized = true;
    }

    public bool IsOfferwallReady(string offerwallType, out AdStatus status)
    {
        status = AdStatus.NoFill;
        if (!m_OfferwallInitialized)
        {
            return false;
        }

        // A null type is looked up as an empty string, since a dictionary throws on a null key.
        if (OfferwallEnabled && m_Offerwalls is not null && m_Offerwalls.TryGetValue(offerwallType ?? string.Empty, out var offerwall))
        {
            return offerwall.IsReady(null, out status);
        }

        status = AdStatus.NotEnabled;
        return false;
    }

    public void ShowOfferwall(string offerwallType, string category)
    {
        if (m_OfferwallInitialized && m_Offerwalls is not null && m_Offerwalls.TryGetValue(offerwallType ?? string.Empty, out var offerwall))
        {
            offerwall.Show(m_OferwallPlacement, category);
        }
    }

    /// <summary>
    /// The same action is handed to each offerwall in turn.
    /// </summary>
    public void GetOfferwallCredits(Action<long, long>? getCreditsAction)
    {
        if (m_OfferwallInitialized && m_Offerwalls is not null)
        {
            foreach (var offerwall in m_Offerwalls.Values)
            {
                offerwall.GetOfferwallCredits(getCreditsAction);
            }
        }
    }

    public void FireAdImpressionEvent(AdType adType, string placement, string category, AdStatus status) =>
        AdImpressionEvent?.Invoke(adType, placement, category, status);

    public void FireImpressionDataEvent(ImpressionData data) => ImpressionDataEvent?.Invoke(data);

    public void FireCustomAdImpressionInfoEvent(CustomAdRoasData data) => CustomAdImpressionInfoEvent?.Invoke(data);

    public void RegisterBannerSizeListener(IBannerSizeListener sizeListener, bool refreshImmediately)
    {
        ArgumentNullException.ThrowIfNull(sizeListener);
        m_BanerResizers.Add(sizeListener);
        if (refreshImmediately)
        {
            // A listener that joins late gets the last height at once instead of waiting for the
            // next change.
            sizeListener.ProcessBannerHeight(m_BannerHeight);
        }
    }

    public void UnregisterBannerSizeListener(IBannerSizeListener sizeListener) => m_BanerResizers.Remove(sizeListener);

    /// <summary>
    /// Call it before InitOferwalls, which is where the offerwalls get their Init.
    /// </summary>
    public AdServiceBase WithOfferwalls(Dictionary<string, IAdOfferwall> offerwalls)
    {
        m_Offerwalls = offerwalls;
        return this;
    }

    public AdServiceBase WithLogger(ILogger logger)
    {
        m_Logger = logger;
        return this;
    }

    /// <summary>Tells every banner listener how far the interface must rise above the bottom edge.</summary>
    public void RefreshCanvas(float shiftYBottom)
    {
        // Stored before the loop, so a listener that reads BannerHeight in its callback sees the
        // new value.
        m_BannerHeight = shiftYBottom;
        // The loop runs over a copy, because a listener may register or unregister in its callback
        // and changing the list while it is enumerated would throw.
        foreach (var listener in m_BanerResizers.ToArray())
        {
            listener?.ProcessBannerHeight(m_BannerHeight);
        }
    }

    public void LogInfo(string message, string callerName) => AdLog.Info(m_Logger, GetType().Name, message, callerName);

    /// <summary>
    /// The interstitial that stands in for a rewarded video: the reward runs when it closes. The base cannot tell a
    /// display failure apart, so <paramref name="failAction"/> is left to services that can.
    /// </summary>
    protected virtual void ShowInterstitialBackfill(string placement, string category, Action? rewardedAction, Action? failAction) =>
        ShowInterstitial(placement, category, rewardedAction, true);
}

/// <summary>The one form of the ad service's and units' debug lines.</summary>
internal static class AdLog
{
    public static void Info(ILogger? logger, string typeName, string message, string callerName)
    {
        // Tested first, so no text is built when logging is off.
        if (logger is null)
        {
            return;
        }

        var thread = Environment.CurrentManagedThreadId;
        logger.Log(
            string.IsNullOrEmpty(message) ? $"#### thread {thread}: {typeName}.{callerName}" : $"#### thread {thread}: {typeName}.{callerName} --> {message}",
            LogType.Info);
    }
}
