using Quillmar.Framework.Core;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>The currency's message channels; a channel is only a name, so these hold no state of a run.</summary>
public static class CurrencyMessagesChannelId
{
    /// <summary>The change as requested (not as applied) and whether listeners should skip the animation.</summary>
    public static readonly MessageChannel<CurrencyValue, bool> CURRENCY_CHANGED = new("CURRENCY_CHANGED");

    public static readonly MessageChannel INSUFFICIENT_COINS_ACTION = new("INSUFFICIENT_COINS_ACTION");
}
