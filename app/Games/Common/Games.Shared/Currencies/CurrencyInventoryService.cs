using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData.Debug;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>
/// How the rest of the hub reads and changes balances: every change is told on <see cref="CurrencyMessagesChannelId.CURRENCY_CHANGED"/>
/// before <see cref="Add"/> returns. Its testers' buttons are the only thing that changes coins.
/// </summary>
public class CurrencyInventoryService : IInitializeWithContext<IContext>, IDebugCommandsProvider
{
    public const string DebugGroup = "Currency";

    private CurrencyData? m_CurrencyData;
    private CurrencySettingsCollection? m_CurrencySettings;

    public CurrencySettingsCollection? Settings => m_CurrencySettings;

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_CurrencyData = context.UserData?.Get<CurrencyData>(CurrencyData.ModuleId);
        m_CurrencySettings = context.Settings?.Get<CurrencySettingsCollection>();
    }

    public virtual void DeInitialize()
    {
    }

    public long GetValue(StructSettingsID<CurrencySettings> currencyType) => Data.GetValue(currencyType);

    /// <summary>Applies the change (the balance stops at 0) and tells it, as requested, with the silent flag.</summary>
    public void Add(CurrencyValue payout, bool silent)
    {
        if (Data.Add(payout.Currency, payout.Value))
        {
            Messages.Publish(CurrencyMessagesChannelId.CURRENCY_CHANGED, payout, silent);
        }
    }

    public virtual void RegisterDebugCommands(IDebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(debugService);
        // The menu's service starts before this one, so the coin is read when a button is pressed.
        Register(debugService, "Set 0\nCoins", Debug_ClearCoins);
        Register(debugService, "+1 K\nCoins", 1_000);
        Register(debugService, "+1 M\nCoins", 1_000_000);
        Register(debugService, "+10<sup>9</sup>\nCoins", 1_000_000_000);
        Register(debugService, "+10<sup>12</sup>\nCoins", 1_000_000_000_000);
    }

    public virtual void UnregisterDebugCommands(IDebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(debugService);
        debugService.RemoveGroup(DebugGroup);
    }

    internal void Debug_ClearCoins() => Add(new CurrencyValue(Coin, -GetValue(Coin)), true);

    private void Debug_AddCoins(long amount) => Add(new CurrencyValue(Coin, amount), true);

    private StructSettingsID<CurrencySettings> Coin => m_CurrencySettings?.CoinID ?? default;

    private CurrencyData Data => m_CurrencyData ?? throw new InvalidOperationException("The currency service has no \"Currencies\" data; initialise it with the player data first.");

    private void Register(IDebugService debugService, string label, Action action) => debugService.RegisterGenericKey(DebugGroup, label, action);

    // The menu's own service binds the amount to the button; another menu gets a closure over it.
    private void Register(IDebugService debugService, string label, long amount)
    {
        if (debugService is DebugService menu)
        {
            menu.RegisterGenericKey<long>(DebugGroup, label, Debug_AddCoins, amount);
        }
        else
        {
            debugService.RegisterGenericKey(DebugGroup, label, () => Debug_AddCoins(amount));
        }
    }
}
