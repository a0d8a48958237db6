using System.Globalization;
using _App.Hub.Games.Common.Games.Shared.AnimationTasks;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Screens;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>
/// A currency's icon and amount on a screen. Animated changes count from the shown amount to the new one and play one
/// after another, so two quick rewards never fight over the text.
/// </summary>
public class CurrencyWidget : ScreenWidget
{
    [Serialized]
    internal Image? m_Icon;

    [Serialized]
    internal Text? m_Amount;

    private readonly AnimationQueueProcessor m_AnimationQueue = new();
    private long m_CurrentAmount;

    public long CurrentAmount => m_CurrentAmount;

    public AnimationQueueProcessor AnimationQueue => m_AnimationQueue;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
        }
    }

    public void SetAmount(long amount)
    {
        m_CurrentAmount = amount;
        if (m_Amount is not null)
        {
            m_Amount.Value = string.Format(CultureInfo.CurrentCulture, "{0:#,##0}", amount);
        }
    }

    public void SetAmountAnimate(long amount, float animTime)
    {
        var direction = amount < m_CurrentAmount ? -1f : 1f;
        m_AnimationQueue.PlayAnimation(new AnimateCurrencyChangeCommand(amount, this, direction, animTime));
    }

    public void Set(CurrencyValue currValue)
    {
        LoadIcon(CurrencySettingsCollection.Find(currValue.Currency));
        SetAmount(currValue.Value);
    }

    /// <summary>Shows the currency's icon once its sprite has loaded.</summary>
    protected void LoadIcon(CurrencySettings? settings)
    {
        if (m_Icon is null || settings?.Icon is not { } icon || !icon.RuntimeKeyIsValid())
        {
            return;
        }

        ShowIcon(icon).Forget("Currency icon");
    }

    protected override void OnDestroyed()
    {
        m_AnimationQueue.ForceComplete();
        base.OnDestroyed();
    }

    private async Task ShowIcon(AssetReferenceSpriteAuto icon)
    {
        var sprite = await icon.LoadObject<Sprite>();
        if (!IsDestroyed)
        {
            SetIcon(sprite);
        }
    }

    /// <summary>Counts the widget's amount to a target; skipped when the amount already passed it in its direction.</summary>
    public sealed class AnimateCurrencyChangeCommand : AnimationCommand
    {
        private readonly long m_NewAmount;
        private readonly CurrencyWidget m_CurrencyWidget;
        private readonly float m_Direction;
        private readonly float m_Duration;
        private Tween? m_Tween;

        public AnimateCurrencyChangeCommand(long newAmount, CurrencyWidget currencyWidget, float direction, float duration)
        {
            m_NewAmount = newAmount;
            m_CurrencyWidget = currencyWidget ?? throw new ArgumentNullException(nameof(currencyWidget));
            m_Direction = direction;
            m_Duration = duration;
        }

        public override void ForceComplete() => m_Tween?.Complete();

        public override string ToString(string prefix) => string.Format(CultureInfo.InvariantCulture, "{0}AnimateCurrencyChangeCommand: {1}", prefix, m_NewAmount);

        protected internal override async Task PlayInternal()
        {
            var start = m_CurrencyWidget.m_CurrentAmount;
            var end = m_NewAmount;
            if ((m_Direction > 0 && start >= end) || (m_Direction < 0 && end >= start) || m_CurrencyWidget.IsDestroyed)
            {
                return;
            }

            // Counted in double and truncated, so 64-bit amounts past float precision still land exactly on the end.
            var tween = Tween.To(() => (double)start, v => m_CurrencyWidget.SetAmount((long)v), end, m_Duration);
            tween.Target = m_CurrencyWidget;
            tween.OnComplete = () => m_CurrencyWidget.SetAmount(end);
            m_Tween = tween;
            await Frame.WaitUntil(() => !tween.IsAlive);
        }
    }
}
