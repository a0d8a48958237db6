namespace Quillmar.Game.Ads;

/// <summary>
/// The handlers of one full-screen unit and their attaching to and detaching from the SDK's callback lists, so the
/// interstitial and the rewarded unit attach the same way and a detached unit hears nothing more.
/// </summary>
internal sealed class FullscreenUnitHandlers
{
    private FullscreenAdCallbacks? m_Attached;

    /// <summary>
    /// The handlers every full-screen unit has: a load resets or retries through <paramref name="loader"/>, a paid
    /// impression goes to the service; the close, display failure and reward are the unit's own.
    /// </summary>
    public static FullscreenUnitHandlers For(
        AppLovinAdsService service,
        AdUnitLoader loader,
        Action<string, MaxAdInfo> hidden,
        Action<string, MaxErrorInfo, MaxAdInfo> displayFailed,
        Action<string, MaxReward, MaxAdInfo>? receivedReward = null) => new()
        {
            Loaded = (_, _) => service.Post(loader.OnLoaded),
            LoadFailed = (_, _) => service.Post(loader.OnLoadFailed),
            Hidden = hidden,
            DisplayFailed = displayFailed,
            RevenuePaid = service.ApplovinFireCustomAdImpressionInfoEvent,
            ReceivedReward = receivedReward,
        };

    public Action<string, MaxAdInfo>? Loaded { get; init; }

    public Action<string, MaxErrorInfo>? LoadFailed { get; init; }

    public Action<string, MaxAdInfo>? Hidden { get; init; }

    public Action<string, MaxErrorInfo, MaxAdInfo>? DisplayFailed { get; init; }

    public Action<string, MaxAdInfo>? RevenuePaid { get; init; }

    public Action<string, MaxReward, MaxAdInfo>? ReceivedReward { get; init; }

    public void Attach(FullscreenAdCallbacks callbacks)
    {
        Detach();
        callbacks.OnAdLoadedEvent += Loaded;
        callbacks.OnAdLoadFailedEvent += LoadFailed;
        callbacks.OnAdDisplayedEvent += Ignore;
        callbacks.OnAdClickedEvent += Ignore;
        callbacks.OnAdHiddenEvent += Hidden;
        callbacks.OnAdDisplayFailedEvent += DisplayFailed;
        callbacks.OnAdRevenuePaidEvent += RevenuePaid;
        callbacks.OnAdReceivedRewardEvent += ReceivedReward;
        m_Attached = callbacks;
    }

    public void Detach()
    {
        if (m_Attached is not { } callbacks)
        {
            return;
        }

        m_Attached = null;
        callbacks.OnAdLoadedEvent -= Loaded;
        callbacks.OnAdLoadFailedEvent -= LoadFailed;
        callbacks.OnAdDisplayedEvent -= Ignore;
        callbacks.OnAdClickedEvent -= Ignore;
        callbacks.OnAdHiddenEvent -= Hidden;
        callbacks.OnAdDisplayFailedEvent -= DisplayFailed;
        callbacks.OnAdRevenuePaidEvent -= RevenuePaid;
        callbacks.OnAdReceivedRewardEvent -= ReceivedReward;
    }

    // Displays and clicks change nothing for the units.
    private static void Ignore(string adUnitId, MaxAdInfo info)
    {
    }
}
