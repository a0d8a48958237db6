/*
 * Shows a reward as a number that climbs to its full amount. OnSetupBeforeShow stores the data and
 * shows 0, OnShow starts the Count routine, and OnHide stops it. Step fixes the increment once per
 * count, and the last update is clamped to land exactly on the amount. The screen only displays
 * the reward: no balance changes here.
 */
using System.Collections;
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>What the coin reward screen counts up to.</summary>
public sealed class CoinRewardClaimScreenData
{
    public long CoinAmount;
}

/// <summary>
/// Counts a coin reward up from 0 after a short pause and closes on its collect button. Hiding stops the count; the
/// next showing counts from 0 again.
/// </summary>
public class CoinRewardClaimScreen : ScreenView<CoinRewardClaimScreen, CoinRewardClaimScreenData>, IInitializeWithContext<IContext>
{
    [Serialized]
    internal Text? m_CoinReward;

    [Serialized]
    internal Button? m_CollectButton;

    [Serialized]
    internal float m_AnimationDuration = 2f;

    [Serialized]
    internal float m_AnimationUpdateDelay = 0.0001f;

    [Serialized]
    internal float m_InitialAnimationDelay = 1f;

    private CoinRewardClaimScreenData? m_ScreenData;
    /// <summary>
    /// Non-null from the start of the initial pause until the count ends or is stopped; IsCounting
    /// rests on this.
    /// </summary>
    private TimedRoutine? m_Count;

    public string ShownReward => m_CoinReward?.Value ?? string.Empty;

    public bool IsCounting => m_Count is not null;

    public virtual void Initialize(IContext context) => m_CollectButton?.Clicked.AddListener(OnCollectClick);

    public virtual void DeInitialize()
    {
    }

    public void OnCollectClick() => ScreenHolder?.Close(ID);

    /// <summary>The step of one update: the amount over the planned number of updates, rounded up, at least 1.</summary>
    internal static long Step(long amount, float duration, float updateDelay)
    {
        // Without a usable duration or delay the step is the whole amount, so one update finishes
        // the count.
        if (duration <= 0 || updateDelay <= 0)
        {
            return Math.Max(1, amount);
        }

        // With 2 s and a delay of 0.0001 s about 20,000 updates are planned; 50,000 coins give
        // 2.5, rounded up to 3. An amount of 0 gives 0, which the next line raises to 1.
        var step = MathF.Ceiling(amount / (duration / updateDelay));
        // A float this large does not fit a long, so it is capped before the cast.
        return step >= long.MaxValue ? long.MaxValue : Math.Max(1, (long)step);
    }

    protected override Task OnSetupBeforeShow(CoinRewardClaimScreenData featureContext)
    {
        m_ScreenData = featureContext;
        ShowRewardValue(0);
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        // Ends a count still running, so two routines never write to the same text.
        StopCount();
        m_Count = StartRoutine(Count());
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        StopCount();
    }

    private void StopCount()
    {
        if (m_Count is { } count)
        {
            StopRoutine(count);
            m_Count = null;
        }
    }

    private IEnumerator Count()
    {
        var amount = m_ScreenData?.CoinAmount ?? 0;
        long counter = 0;
        var step = Step(amount, m_AnimationDuration, m_AnimationUpdateDelay);
        ShowRewardValue(counter);
        yield return new WaitSeconds(m_InitialAnimationDelay);
        var instant = m_AnimationDuration <= 0 || m_AnimationUpdateDelay <= 0;
        while (counter < amount)
        {
            if (!instant)
            {
                yield return new WaitSeconds(m_AnimationUpdateDelay);
            }

            // Adds in 128 bits so that a huge step cannot wrap; at 49,998 of 50,000 a step of 3
            // gives 50,001, clamped to 50,000. The loop condition keeps the amount above 0 here,
            // as Clamp needs.
            counter = Math.Clamp(long.CreateSaturating((Int128)counter + step), 0, amount);
            ShowRewardValue(counter);
        }

        m_Count = null;
    }

    private void ShowRewardValue(long rewardValue)
    {
        if (m_CoinReward is not null)
        {
            m_CoinReward.Value = rewardValue.ToString(CultureInfo.InvariantCulture);
        }
    }
}
