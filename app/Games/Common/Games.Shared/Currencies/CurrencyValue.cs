using System.Globalization;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using Quillmar.Settings;

namespace _App.Hub.Games.Common.Games.Shared.Currencies;

/// <summary>
/// An amount of one currency. Sums and products stop at the 64-bit limits instead of wrapping, so a huge balance never
/// turns negative.
/// </summary>
public struct CurrencyValue : IEquatable<CurrencyValue>
{
    public const string DifferentCurrencies = "Cannot add different currencies";

    public StructSettingsID<CurrencySettings> Currency;
    public long Value;

    public CurrencyValue(StructSettingsID<CurrencySettings> currency, long value)
    {
        Currency = currency;
        Value = value;
    }

    public readonly bool IsEmpty() => !Currency.IsValid() && Value == 0;

    public readonly CurrencyValue Clone() => new(Currency, Value);

    /// <summary>The amount with group separators and no decimals, whatever the currency.</summary>
    public readonly string FormatValue() => Value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The amount as its currency writes it, or with "N0" without a currency.</summary>
    public override readonly string ToString()
    {
        if (CurrencySettingsCollection.Find(Currency) is { } settings)
        {
            return settings.FormatValue(Value);
        }

        return FormatValue();
    }

    public static implicit operator string(CurrencyValue evalValue) => evalValue.ToString();

    /// <exception cref="InvalidOperationException">Both values are of different currencies.</exception>
    public static CurrencyValue operator +(CurrencyValue a, CurrencyValue b)
    {
        if (a.IsEmpty())
        {
            return b;
        }

        if (b.IsEmpty())
        {
            return a;
        }

        RequireSameCurrency(a, b);
        return new CurrencyValue(a.Currency, SaturatingAdd(a.Value, b.Value));
    }

    public static CurrencyValue operator +(CurrencyValue a, long n) => new(a.Currency, SaturatingAdd(a.Value, n));

    /// <exception cref="InvalidOperationException">Both values are of different currencies, or one has none.</exception>
    public static CurrencyValue operator *(CurrencyValue a, CurrencyValue b)
    {
        RequireSameCurrency(a, b);
        return new CurrencyValue(a.Currency, SaturatingMultiply(a.Value, b.Value));
    }

    public static CurrencyValue operator *(CurrencyValue a, long n) => new(a.Currency, SaturatingMultiply(a.Value, n));

    public static CurrencyValue Add(CurrencyValue left, CurrencyValue right) => left + right;

    public static CurrencyValue Multiply(CurrencyValue left, CurrencyValue right) => left * right;

    public static bool operator ==(CurrencyValue left, CurrencyValue right) => left.Equals(right);

    public static bool operator !=(CurrencyValue left, CurrencyValue right) => !left.Equals(right);

    public readonly bool Equals(CurrencyValue other) => Currency == other.Currency && Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is CurrencyValue other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Currency, Value);

    internal static long SaturatingAdd(long a, long b) => long.CreateSaturating((Int128)a + b);

    internal static long SaturatingMultiply(long a, long b) => long.CreateSaturating((Int128)a * b);

    private static void RequireSameCurrency(CurrencyValue a, CurrencyValue b)
    {
        if (a.Currency != b.Currency)
        {
            throw new InvalidOperationException(DifferentCurrencies);
        }
    }
}
