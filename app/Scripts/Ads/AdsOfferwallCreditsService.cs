using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Scripts.Ads;

/// <summary>Credits the offerwalls reported, kept in the player's saved data until a reward screen consumes them.</summary>
public interface IAdsOfferwallCreditsService
{
    /// <summary>Asks the advertising service's offerwalls for new credits.</summary>
    void CheckOfferWallCredits();

    int GetOfferwallCredits();

    void CreditsConsumed();
}

/// <summary>
/// Keeps offerwall credits in <see cref="CommonUserData.OfferwallCreditsToAdd"/> so they survive restarts; the sum
/// stops at the largest 32-bit count, so a huge report never turns negative.
/// </summary>
public sealed class AdsOfferwallCreditsService : IAdsOfferwallCreditsService, IInitializeWithContext<IContext>
{
    private IAdsService? m_AdsService;
    private CommonUserData? m_CommonData;
    private Action<long, long>? m_OnCredits;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_AdsService = context.Services?.Get<IAdsService>();
        m_CommonData = context.UserData?.Get<CommonUserData>(null);
    }

    public void DeInitialize()
    {
        m_AdsService = null;
        m_CommonData = null;
    }

    public void CheckOfferWallCredits()
    {
        if (m_AdsService is null)
        {
            return;
        }

        // An SDK may answer from its own thread: the credits are added on the main thread, like every data change.
        var mainThread = FrameScheduler.Current?.Context;
        m_OnCredits ??= (credits, _) =>
        {
            if (MainThread.IsCurrent || mainThread is null)
            {
                AddCredits(credits);
            }
            else
            {
                mainThread.Post(static state => { var (service, amount) = ((AdsOfferwallCreditsService, long))state!; service.AddCredits(amount); }, (this, credits));
            }
        };
        m_AdsService.GetOfferwallCredits(m_OnCredits);
    }

    public int GetOfferwallCredits() => m_CommonData?.OfferwallCreditsToAdd ?? 0;

    public void CreditsConsumed()
    {
        if (m_CommonData is null)
        {
            return;
        }

        m_CommonData.OfferwallCreditsToAdd = 0;
        m_CommonData.MarkAsDirty(false);
    }

    /// <summary>Adds a reported amount; 0 or less is ignored.</summary>
    internal void AddCredits(long credits)
    {
        if (credits <= 0 || m_CommonData is not { } data)
        {
            return;
        }

        data.OfferwallCreditsToAdd = (int)Math.Min(int.MaxValue, Math.Max(0L, data.OfferwallCreditsToAdd) + Math.Min(credits, int.MaxValue));
        data.MarkAsDirty(false);
    }
}

/// <summary>True while offerwall credits wait to be consumed.</summary>
public sealed class ConditionOfferwallCredits : ICondition, IInitializeWithContext<IContext>
{
    private IAdsOfferwallCreditsService? m_AdsOfferwallCreditsService;

    public void Initialize(IContext context) => m_AdsOfferwallCreditsService = context?.Services?.Get<IAdsOfferwallCreditsService>();

    public void DeInitialize()
    {
    }

    public bool IsTrue() => m_AdsOfferwallCreditsService?.GetOfferwallCredits() > 0;
}
