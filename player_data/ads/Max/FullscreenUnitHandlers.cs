namespace Quillmar.Game.Ads;

/// <summary>
/// The handlers of one full-screen unit and their attaching to and detaching from the SDK's callback lists, so the
/// interstitial and the rewarded unit attach the same way and a detached unit hears nothing more.
/// </summary>
internal sealed class FullscreenUnitHandlers
{
    private FullscreenAdCallbacks? m_Attached;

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
