/*
 * Plays the part of an ad mediation SDK inside the game window, steered by AdsStandInSettings. A
 * load waits out its latency in a flow, asks CanServe and marks the ad unit as loaded; Show takes
 * that mark away, so one load serves one show, and gives the view a FullscreenShow whose countdown
 * and close come back here as callbacks. Events are raised through Report, which chains them on
 * worker tasks so that handlers run one at a time and in order. InitializeSdk must have finished
 * and SetIsAgeRestrictedUser(true) been called by the time a load's wait ends, or the load fails.
 */
using System.Collections.Concurrent;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Game.Ads;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Ads;

/// <summary>
/// The desktop's stand-in for the mediation network: placeholder ads drawn in the window, loads after a latency,
/// and every report raised from a worker thread, one after another in order, as the real SDK does. It serves no ad
/// before its initialisation nor while the audience is not marked age-restricted.
/// </summary>
public sealed class LocalMaxSdk : IMaxSdk
{
    public const string SettingsSection = "Ads";
    public const int NoFillCode = 204;
    public const int NotReadyCode = -5601;
    public const int DisplayFailedCode = -23;

    /// <summary>
    /// Used as sets of the ad unit ids that have an ad to show; the byte value means nothing. They
    /// are concurrent because report handlers, which run on workers, can ask for readiness.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> m_LoadedInterstitials = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> m_LoadedRewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerState> m_Banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards m_Reports: reading the tail of the chain and replacing it must be one step, or two
    /// reports could follow the same task and lose their order.
    /// </summary>
    private readonly object m_ReportGate = new();
    private Task m_Reports = Task.CompletedTask;
    private int m_PendingReports;
    private volatile bool m_Initialized;
    private volatile bool m_AgeRestricted;
    private AdsStandInView? m_View;

    public LocalMaxSdk(AdsStandInSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>Read at every call, so a test or the settings file can change it between calls.</summary>
    public AdsStandInSettings Settings { get; }

    public FullscreenAdCallbacks Interstitial { get; } = new();

    public FullscreenAdCallbacks Rewarded { get; } = new();

    public BannerCallbacks Banner { get; } = new();

    public string SdkKey { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    public IReadOnlyList<string> TestDevices { get; private set; } = [];

    public bool AgeRestricted => m_AgeRestricted;

    /// <summary>Reports queued for the worker and not yet delivered.</summary>
    public int PendingReports => Volatile.Read(ref m_PendingReports);

    /// <summary>The drawn view, made on the first show.</summary>
    public AdsStandInView View => m_View is { IsDestroyed: false } view ? view : m_View = AdsStandInView.Create();

    public static LocalMaxSdk FromSettings(StandInSettingsFile file) =>
        new((file ?? throw new ArgumentNullException(nameof(file))).Section<AdsStandInSettings>(SettingsSection));

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? string.Empty;

    public void SetUserId(string userId) => UserId = userId ?? string.Empty;

    /// <summary>
    /// Copied into a new list, so later changes to the caller's list do not show here.
    /// </summary>
    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> advertisingIdentifiers) => TestDevices = [.. advertisingIdentifiers];

    // Never cleared once set: a children's game has no adult audience to switch to.
    public void SetIsAgeRestrictedUser(bool isAgeRestrictedUser) => m_AgeRestricted |= isAgeRestrictedUser;

    public bool IsTablet() => Settings.Tablet;

    public void InitializeSdk() => Flows.Run("ads stand-in initialisation", async () =>
    {
        bool success;
        try
        {
            success = await StandInCall.Answer(Settings, "Ads SDK initialisation", () => true, () => false);
        }
        catch (StandInException)
        {
            success = false;
        }

        // Set whatever the outcome, which the event's configuration carries. It comes before the
        // report, so a handler that starts loading at once finds the SDK initialised.
        m_Initialized = true;
        Report(() => OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(success)));
    });

    public void ShowMediationDebugger()
    {
        var lines = new List<string> { $"Ads stand-in, initialised: {m_Initialized}, age-restricted: {m_AgeRestricted}" };
        lines.AddRange(m_LoadedInterstitials.Keys.Select(id => $"Interstitial {id}: loaded"));
        lines.AddRange(m_LoadedRewarded.Keys.Select(id => $"Rewarded {id}: loaded"));
        lines.AddRange(m_Banners.Select(b => $"Banner {b.Key}: {(b.Value.Loaded ? "loaded" : "loading")}{(b.Value.Visible ? ", shown" : string.Empty)}"));
        View.ShowDebugger(lines);
    }

    public void LoadInterstitial(string adUnitId) => Load(Interstitial, m_LoadedInterstitials, adUnitId, "INTER");

    /// <summary>
    /// The dictionary throws on a null key, so a null id is looked up as an empty one, the same key
    /// Load stores it under.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => m_LoadedInterstitials.ContainsKey(adUnitId ?? string.Empty);

    public void ShowInterstitial(string adUnitId, string placement) => Show(Interstitial, m_LoadedInterstitials, adUnitId, placement, rewarded: false);

    public void LoadRewardedAd(string adUnitId) => Load(Rewarded, m_LoadedRewarded, adUnitId, "REWARDED");

    public bool IsRewardedAdReady(string adUnitId) => m_LoadedRewarded.ContainsKey(adUnitId ?? string.Empty);

    public void ShowRewardedAd(string adUnitId, string placement) => Show(Rewarded, m_LoadedRewarded, adUnitId, placement, rewarded: true);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var id = adUnitId ?? string.Empty;
        var banner = new BannerState(position);
        // Replaces an earlier banner of the same id; its waiting load notices by comparing
        // references.
        m_Banners[id] = banner;
        Flows.Run("ads stand-in banner load", async () =>
        {
            await Frame.Delay(Math.Max(0, Settings.LoadSeconds), TimeKind.Real);
            // The banner may have been destroyed or created anew during the wait. Checking the id
            // alone would let the old load mark the new banner as loaded before its own wait is
            // over.
            if (!ReferenceEquals(m_Banners.GetValueOrDefault(id), banner))
            {
                return;
            }

            if (!CanServe())
            {
                // The entry stays with Loaded false, so ShowBanner goes on ignoring it until a new
                // CreateBanner succeeds.
                Report(() => Banner.RaiseLoadFailed(id, new MaxErrorInfo(NoFillCode, "No fill")));
                return;
            }

            banner.Loaded = true;
            var info = Info(id, "BANNER", string.Empty);
            Report(() => Banner.RaiseLoaded(id, info));
            // A banner reports its revenue once, on loading, while a full-screen ad reports it
            // when shown.
            Report(() => Banner.RaiseRevenuePaid(id, info));
        });
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (m_Banners.TryGetValue(adUnitId ?? string.Empty, out var banner))
        {
            // Only stored here; the view gets the colour with the next ShowBanner.
            banner.Background = color;
        }
    }

    public void ShowBanner(string adUnitId)
    {
        // A show before the load has finished is dropped, not remembered: the caller has to ask
        // again after the loaded report.
        if (!m_Banners.TryGetValue(adUnitId ?? string.Empty, out var banner) || !banner.Loaded)
        {
            return;
        }

        banner.Visible = true;
        var units = Settings.Tablet ? ApplovinAdBanner.TabletBannerHeight : ApplovinAdBanner.PhoneBannerHeight;
        // Units are pixels at 160 dpi: a 50-unit banner at 320 dpi is 50 * 320 / 160 = 100 pixels
        // high, and a tablet's 90 units give 180.
        View.ShowBanner(units * Screen.Dpi / 160f, banner.Background);
    }

    public void HideBanner(string adUnitId)
    {
        if (m_Banners.TryGetValue(adUnitId ?? string.Empty, out var banner))
        {
            banner.Visible = false;
            // Uses the field because the View property would create a view just to hide a banner
            // in it.
            if (m_View is { IsDestroyed: false } view)
            {
                view.HideBanner();
            }
        }
    }

    public void DestroyBanner(string adUnitId)
    {
        // Must come before the removal, since HideBanner finds the banner through its entry.
        HideBanner(adUnitId);
        m_Banners.Remove(adUnitId ?? string.Empty);
    }

    /// <summary>
    /// Asked after the load's wait, so what counts is the state at its end, not at the request.
    /// </summary>
    private bool CanServe() => m_Initialized && m_AgeRestricted && !Settings.NoFill;

    private MaxAdInfo Info(string adUnitId, string format, string placement) =>
        new(adUnitId, Settings.NetworkName, format, placement ?? string.Empty, Settings.Revenue);

    private void Load(FullscreenAdCallbacks callbacks, ConcurrentDictionary<string, byte> loaded, string adUnitId, string format)
    {
        var id = adUnitId ?? string.Empty;
        Flows.Run("ads stand-in load", async () =>
        {
            await Frame.Delay(Math.Max(0, Settings.LoadSeconds), TimeKind.Real);
            if (!CanServe())
            {
                // Names the first condition that is not met. The code is the same for all three,
                // so only the message tells them apart.
                var reason = !m_Initialized ? "SDK not initialised" : !m_AgeRestricted ? "Audience not marked age-restricted" : "No fill";
                Report(() => callbacks.RaiseLoadFailed(id, new MaxErrorInfo(NoFillCode, reason)));
                return;
            }

            // Marked before the report is queued, so a loaded handler that asks for readiness gets
            // true. Loading an id twice still leaves one ad to show.
            loaded[id] = 0;
            var info = Info(id, format, string.Empty);
            Report(() => callbacks.RaiseLoaded(id, info));
        });
    }

    private void Show(FullscreenAdCallbacks callbacks, ConcurrentDictionary<string, byte> loaded, string adUnitId, string placement, bool rewarded)
    {
        var id = adUnitId ?? string.Empty;
        var info = Info(id, rewarded ? "REWARDED" : "INTER", placement);
        // Takes the ad in one step, so it is used up even when the display fails below and a new
        // load is needed.
        if (!loaded.TryRemove(id, out _))
        {
            Report(() => callbacks.RaiseDisplayFailed(id, new MaxErrorInfo(NotReadyCode, "Ad not ready"), info));
            return;
        }

        if (Settings.FailToDisplay)
        {
            Report(() => callbacks.RaiseDisplayFailed(id, new MaxErrorInfo(DisplayFailedCode, "Display failed"), info));
            return;
        }

        // Read once per show: if the setting changed between the countdown's end and the close,
        // the reward could otherwise come twice or not at all.
        var rewardAfterClose = rewarded && Settings.RewardAfterClose;
        var show = new FullscreenShow(
            rewarded,
            rewarded ? Settings.RewardedCountdownSeconds : Settings.InterstitialCountdownSeconds,
            () =>
            {
                // An ad watched to the end pays its reward here, while still on screen, unless the
                // reward is kept for the close.
                if (rewarded && !rewardAfterClose)
                {
                    Report(() => callbacks.RaiseReceivedReward(id, new MaxReward("coins", 1), info));
                }
            },
            watched =>
            {
                // Queued ahead of the late reward, so handlers see the ad hidden first. The
                // watched flag is the show's Ended, so leaving early brings no reward.
                Report(() => callbacks.RaiseHidden(id, info));
                if (rewardAfterClose && watched)
                {
                    Report(() => callbacks.RaiseReceivedReward(id, new MaxReward("coins", 1), info));
                }
            });
        // Close hides the ad through this reference, so it is set before the button can be
        // pressed.
        show.View = View;
        View.ShowFullscreen(show);
        Report(() => callbacks.RaiseDisplayed(id, info));
        Report(() => callbacks.RaiseRevenuePaid(id, info));
    }

    // One worker chain: reports leave in the order they were made, never on the main thread.
    private void Report(Action raise)
    {
        // Counted before queueing and released after the handler, so PendingReports is not zero
        // while a report waits or runs.
        Interlocked.Increment(ref m_PendingReports);
        lock (m_ReportGate)
        {
            // Each report continues the one before it and cannot start until that handler has
            // returned. The default scheduler puts it on the thread pool, whichever thread queued
            // it.
            m_Reports = m_Reports.ContinueWith(
                _ =>
                {
                    try
                    {
                        raise();
                    }
                    catch (Exception ex)
                    {
                        // Nothing awaits the chain, so an exception not logged here would pass
                        // unseen.
                        Log.Error($"Ads stand-in: a report handler failed: {ex.Message}");
                    }
                    finally
                    {
                        Interlocked.Decrement(ref m_PendingReports);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    private sealed class BannerState(BannerPosition position)
    {
        public BannerPosition Position { get; } = position;

        public bool Loaded { get; set; }

        /// <summary>
        /// Feeds only the debugger's text; whether the strip is drawn is the view's state.
        /// </summary>
        public bool Visible { get; set; }

        /// <summary>
        /// White with an alpha of 0 stands for no colour set, and the view then uses its own.
        /// </summary>
        public Color Background { get; set; } = new(1f, 1f, 1f, 0f);
    }
}
