using System.Globalization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Helpers;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies.Settings;

/// <summary>How a currency writes its amounts.</summary>
public enum CurrencyFormatType
{
    Long = 0,
    Short = 1,
    Custom = 2,
}

/// <summary>One currency's look: its icon and how its amounts are written.</summary>
public class CurrencySettings : SettingObject
{
    public AssetReferenceSpriteAuto Icon = new(string.Empty);
    public CurrencyFormatType FormatType = CurrencyFormatType.Long;
    public long ShortingFrom = 1000000;
    public string CustomFormat = "N0";

    /// <summary>The display text of an amount in the current culture.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The format type is none of the three known ones.</exception>
    public virtual string FormatValue(long evalValueValue) => FormatType switch
    {
        CurrencyFormatType.Long => evalValueValue.ToString("N0", CultureInfo.CurrentCulture),
        CurrencyFormatType.Short => StringHelper.ToLargeNumberString(evalValueValue, ShortingFrom, "N0"),
        CurrencyFormatType.Custom => evalValueValue.ToString(CustomFormat, CultureInfo.CurrentCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(FormatType), FormatType, "Unknown currency format type."),
    };
}

/// <summary>The settings of every currency, naming the one the hub calls its coin.</summary>
public class CurrencySettingsCollection : SettingsCollection<CurrencySettings>
{
    public StructSettingsID<CurrencySettings> CoinID;

    /// <summary>The settings of a currency; null for an id that is not valid or before the settings tree is loaded.</summary>
    public static CurrencySettings? Find(StructSettingsID<CurrencySettings> id) =>
        id.IsValid() && BaseSettingsManager.IsTreeLoaded ? SettingsIDCache.GetSettings(id) : null;
}
