/*
 * Stores a DateTime as one long, which is the only member written to JSON. The other properties
 * and the methods either read that number directly or rebuild a DateTime from it, and implicit
 * conversions both ways let the struct stand in for a DateTime. Comparisons work on ticks alone,
 * while calendar arithmetic goes through DateTime and wraps the result again.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Quillmar.Framework.Serialization;

/// <summary>
/// A date-time that settings and saved data can store: it keeps only its tick count, so the kind (local or
/// universal) is not kept and equality is by ticks alone.
/// </summary>
public struct SerializableDateTime : IEquatable<SerializableDateTime>
{
    /// <summary>
    /// JsonInclude is needed because the field is private. The name "_ticks" is part of the saved
    /// format, so changing it would leave existing data unread. A default value has zero ticks,
    /// which is midnight on 1 January of year 1.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("_ticks")]
    private long m_Ticks;

    public SerializableDateTime(DateTime dateTime)
    {
        m_Ticks = dateTime.Ticks;
    }

    [JsonIgnore]
    public DateTime DateTime
    {
        // Throws if the stored ticks lie outside DateTime's range, as damaged data could make
        // them; Ticks and the comparisons still work then.
        readonly get => new(m_Ticks, DateTimeKind.Unspecified);
        set => m_Ticks = value.Ticks;
    }

    [JsonIgnore]
    public readonly long Ticks => m_Ticks;

    [JsonIgnore]
    public readonly DateTime Date => DateTime.Date;

    [JsonIgnore]
    public readonly int Month => DateTime.Month;

    [JsonIgnore]
    public readonly int Day => DateTime.Day;

    public static implicit operator DateTime(SerializableDateTime value) => value.DateTime;

    /// <summary>
    /// No time zone conversion takes place: a universal 10:00 and a local 10:00 on one day give
    /// equal values.
    /// </summary>
    public static implicit operator SerializableDateTime(DateTime value) => new(value);

    public static TimeSpan operator -(SerializableDateTime left, DateTime right) => left.DateTime - right;

    public static TimeSpan operator -(DateTime left, SerializableDateTime right) => left - right.DateTime;

    /// <summary>
    /// The ordering operators take one DateTime. Two stored values would fit both mixed forms
    /// equally well and be ambiguous, so convert one of them first.
    /// </summary>
    public static bool operator >(SerializableDateTime left, DateTime right) => left.m_Ticks > right.Ticks;

    public static bool operator <(SerializableDateTime left, DateTime right) => left.m_Ticks < right.Ticks;

    public static bool operator >=(SerializableDateTime left, DateTime right) => left.m_Ticks >= right.Ticks;

    public static bool operator <=(SerializableDateTime left, DateTime right) => left.m_Ticks <= right.Ticks;

    public static bool operator >(DateTime left, SerializableDateTime right) => left.Ticks > right.m_Ticks;

    public static bool operator <(DateTime left, SerializableDateTime right) => left.Ticks < right.m_Ticks;

    public static bool operator >=(DateTime left, SerializableDateTime right) => left.Ticks >= right.m_Ticks;

    public static bool operator <=(DateTime left, SerializableDateTime right) => left.Ticks <= right.m_Ticks;

    public static bool operator ==(SerializableDateTime left, DateTime right) => left.m_Ticks == right.Ticks;

    public static bool operator !=(SerializableDateTime left, DateTime right) => left.m_Ticks != right.Ticks;

    public static bool operator ==(DateTime left, SerializableDateTime right) => left.Ticks == right.m_Ticks;

    public static bool operator !=(DateTime left, SerializableDateTime right) => left.Ticks != right.m_Ticks;

    /// <summary>
    /// Having this exact form keeps a comparison of two stored values from being ambiguous between
    /// the two mixed ones.
    /// </summary>
    public static bool operator ==(SerializableDateTime left, SerializableDateTime right) => left.m_Ticks == right.m_Ticks;

    public static bool operator !=(SerializableDateTime left, SerializableDateTime right) => left.m_Ticks != right.m_Ticks;

    /// <summary>
    /// Returns a new value and leaves this one unchanged, as the other Add methods do; a result
    /// outside DateTime's range throws.
    /// </summary>
    public readonly SerializableDateTime Add(TimeSpan value) => new(DateTime.Add(value));

    public readonly SerializableDateTime Add(SerializableTimeSpan value) => new(DateTime.Add(value.TimeSpan));

    public readonly SerializableDateTime AddDays(double value) => new(DateTime.AddDays(value));

    public readonly SerializableDateTime AddTicks(long value) => new(DateTime.AddTicks(value));

    public readonly SerializableDateTime AddHours(double value) => new(DateTime.AddHours(value));

    public readonly SerializableDateTime AddMilliseconds(double value) => new(DateTime.AddMilliseconds(value));

    public readonly SerializableDateTime AddMinutes(double value) => new(DateTime.AddMinutes(value));

    /// <summary>
    /// The day is cut to the length of the target month: 31 January plus one month is the last day
    /// of February.
    /// </summary>
    public readonly SerializableDateTime AddMonths(int value) => new(DateTime.AddMonths(value));

    public readonly SerializableDateTime AddSeconds(double value) => new(DateTime.AddSeconds(value));

    public readonly SerializableDateTime AddYears(int value) => new(DateTime.AddYears(value));

    public readonly TimeSpan Subtract(DateTime value) => DateTime.Subtract(value);

    public readonly SerializableDateTime Subtract(TimeSpan value) => new(DateTime.Subtract(value));

    public readonly bool Equals(SerializableDateTime other) => m_Ticks == other.m_Ticks;

    /// <summary>
    /// A boxed DateTime is not equal here, even with the same ticks, although the == operator would
    /// accept it.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is SerializableDateTime other && Equals(other);

    /// <summary>
    /// Folds the upper 32 bits into the lower: ticks of 0x100000005 give 5 ^ 1 = 4. It uses ticks
    /// only, as Equals does, so equal values hash alike.
    /// </summary>
    public override readonly int GetHashCode() => (int)m_Ticks ^ (int)(m_Ticks >> 32);

    /// <summary>
    /// For display: the text varies with the current culture.
    /// </summary>
    public override readonly string ToString() => DateTime.ToString(CultureInfo.CurrentCulture);
}
