using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>One saved balance.</summary>
[Serializable]
public class CurrencyValueData
{
    public StructSettingsID<CurrencySettings> Currency;
    public long Value;
}

/// <summary>
/// The player's balances, saved as "Currencies". A balance never goes below 0; an id that names no currency never
/// gets an entry, so a broken reference cannot grow the save.
/// </summary>
public class CurrencyData : DataModule
{
    public const string ModuleId = "Currencies";

    // Not readonly: loading the saved JSON replaces the list.
#pragma warning disable IDE0044
    [Serialized]
    private List<CurrencyValueData> m_CurrencyValues = [];
#pragma warning restore IDE0044

    public IReadOnlyList<CurrencyValueData> Entries => m_CurrencyValues;

    /// <summary>The balance; 0 for an id that is not valid.</summary>
    public long GetValue(StructSettingsID<CurrencySettings> currencyType) => GetCurrency(currencyType)?.Value ?? 0;

    /// <summary>Adds <paramref name="value"/> (negative takes away, stopping at 0); false when the id is not valid.</summary>
    public bool Add(StructSettingsID<CurrencySettings> currency, long value)
    {
        var entry = GetCurrency(currency);
        if (entry is null)
        {
            Log.Warning($"A change of {value} was asked for a currency id that is not valid; no balance changes.");
            return false;
        }

        entry.Value = Math.Max(0, CurrencyValue.SaturatingAdd(entry.Value, value));
        MarkAsDirty(false);
        return true;
    }

    public bool Add(CurrencyValue currencyValue) => Add(currencyValue.Currency, currencyValue.Value);

    /// <summary>Takes the price when the balance covers it; a negative price or an invalid id buys nothing.</summary>
    public bool TryBuy(CurrencyValue price)
    {
        if (!price.Currency.IsValid() || price.Value < 0 || GetValue(price.Currency) < price.Value)
        {
            return false;
        }

        return Add(price.Currency, -price.Value);
    }

    internal CurrencyValueData? GetCurrency(StructSettingsID<CurrencySettings> currencyType)
    {
        if (!currencyType.IsValid())
        {
            return null;
        }

        var entry = m_CurrencyValues.Find(c => c.Currency == currencyType);
        if (entry is null)
        {
            entry = new CurrencyValueData { Currency = currencyType };
            m_CurrencyValues.Add(entry);
            MarkAsDirty(false);
        }

        return entry;
    }
}

/// <summary>Builds the "Currencies" module; version 1 is its only version.</summary>
public class CurrencyDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new CurrencyData() : null;
}
