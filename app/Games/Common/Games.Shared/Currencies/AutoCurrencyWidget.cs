using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using Quillmar.Framework.Core;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>
/// A currency widget bound to one currency of the currency service: it shows the balance when its screen shows and
/// follows every change while the screen is visible, counting up unless the change was silent.
/// </summary>
public class AutoCurrencyWidget : CurrencyWidget, IInitializeWithContext<IContext>
{
    public const float ChangeAnimationSeconds = 0.4f;

    public StructSettingsID<CurrencySettings> CurrencyType;

    private CurrencySettings? m_Settings;
    private CurrencyInventoryService? m_CurrencyData;
    private bool m_Listening;

    public bool IsListening => m_Listening;

    /// <exception cref="InvalidOperationException"><see cref="CurrencyType"/> names no configured currency.</exception>
    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_CurrencyData = context.Services?.Get<CurrencyInventoryService>();
        m_Settings = CurrencySettingsCollection.Find(CurrencyType)
            ?? throw new InvalidOperationException($"The currency widget names the currency \"{CurrencyType}\", which has no settings.");
        LoadIcon(m_Settings);
        UpdateCurrency(false);
    }

    // A restart that unloads the hub without hiding its screens must leave no listener behind.
    public virtual void DeInitialize() => StopListening();

    public void UpdateCurrency(bool animate)
    {
        var balance = m_CurrencyData?.GetValue(CurrencyType) ?? 0;
        if (animate)
        {
            SetAmountAnimate(balance, ChangeAnimationSeconds);
        }
        else
        {
            SetAmount(balance);
        }
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        UpdateCurrency(false);
        Messages.Subscribe(CurrencyMessagesChannelId.CURRENCY_CHANGED, OnCurrencyChanged);
        m_Listening = true;
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        StopListening();
    }

    protected override void OnDestroyed()
    {
        StopListening();
        base.OnDestroyed();
    }

    private void StopListening()
    {
        Messages.Unsubscribe(CurrencyMessagesChannelId.CURRENCY_CHANGED, OnCurrencyChanged);
        m_Listening = false;
    }

    private void OnCurrencyChanged(CurrencyValue obj, bool instant)
    {
        if (obj.Currency == CurrencyType)
        {
            UpdateCurrency(!instant);
        }
    }
}
