/*
 * Stores a TimeSpan as one long, the only member written to JSON. The properties rebuild a
 * TimeSpan from it to read its parts or totals, and implicit conversions both ways let it be used
 * where a TimeSpan is expected. Comparisons read the ticks directly, whereas arithmetic returns a
 * plain TimeSpan.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Quillmar.Framework.Serialization;

/// <summary>A time span that settings and saved data can store: it keeps only its tick count.</summary>
public struct SerializableTimeSpan : IEquatable<SerializableTimeSpan>
{
    /// <summary>
    /// The private field is saved only because of JsonInclude, and under this name, which existing
    /// data depends on. One second is 10,000,000 ticks.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("_ticks")]
    private long m_Ticks;

    public SerializableTimeSpan(TimeSpan timeSpan)
    {
        m_Ticks = timeSpan.Ticks;
    }

    [JsonIgnore]
    public TimeSpan TimeSpan
    {
        // Any long is a valid TimeSpan, negative ones included, so this cannot fail on stored
        // data.
        readonly get => new(m_Ticks);
        set => m_Ticks = value.Ticks;
    }

    [JsonIgnore]
    public readonly long Ticks => m_Ticks;

    [JsonIgnore]
    public readonly int Days => TimeSpan.Days;

    /// <summary>
    /// The hours part after whole days are removed, not the whole length: 26 hours give Days 1 and
    /// Hours 2. For a negative span the parts are negative too.
    /// </summary>
    [JsonIgnore]
    public readonly int Hours => TimeSpan.Hours;

    [JsonIgnore]
    public readonly int Milliseconds => TimeSpan.Milliseconds;

    [JsonIgnore]
    public readonly int Minutes => TimeSpan.Minutes;

    [JsonIgnore]
    public readonly int Seconds => TimeSpan.Seconds;

    [JsonIgnore]
    public readonly double TotalDays => TimeSpan.TotalDays;

    /// <summary>
    /// The whole length in one unit, with its fraction: 90 minutes give 1.5 here, but Hours 1 and
    /// Minutes 30.
    /// </summary>
    [JsonIgnore]
    public readonly double TotalHours => TimeSpan.TotalHours;

    [JsonIgnore]
    public readonly double TotalMilliseconds => TimeSpan.TotalMilliseconds;

    [JsonIgnore]
    public readonly double TotalMinutes => TimeSpan.TotalMinutes;

    [JsonIgnore]
    public readonly double TotalSeconds => TimeSpan.TotalSeconds;

    public static implicit operator TimeSpan(SerializableTimeSpan value) => value.TimeSpan;

    public static implicit operator SerializableTimeSpan(TimeSpan value) => new(value);

    /// <summary>
    /// A sum beyond the range of long ticks throws an OverflowException. Assigning the result to a
    /// SerializableTimeSpan converts it back implicitly.
    /// </summary>
    public static TimeSpan operator +(SerializableTimeSpan left, TimeSpan right) => left.TimeSpan + right;

    public static TimeSpan operator +(TimeSpan left, SerializableTimeSpan right) => left + right.TimeSpan;

    public static TimeSpan operator -(SerializableTimeSpan left, TimeSpan right) => left.TimeSpan - right;

    public static TimeSpan operator -(TimeSpan left, SerializableTimeSpan right) => left - right.TimeSpan;

    public static bool operator >(SerializableTimeSpan left, TimeSpan right) => left.m_Ticks > right.Ticks;

    public static bool operator <(SerializableTimeSpan left, TimeSpan right) => left.m_Ticks < right.Ticks;

    public static bool operator >=(SerializableTimeSpan left, TimeSpan right) => left.m_Ticks >= right.Ticks;

    public static bool operator <=(SerializableTimeSpan left, TimeSpan right) => left.m_Ticks <= right.Ticks;

    public static bool operator >(TimeSpan left, SerializableTimeSpan right) => left.Ticks > right.m_Ticks;

    public static bool operator <(TimeSpan left, SerializableTimeSpan right) => left.Ticks < right.m_Ticks;

    public static bool operator >=(TimeSpan left, SerializableTimeSpan right) => left.Ticks >= right.m_Ticks;

    public static bool operator <=(TimeSpan left, SerializableTimeSpan right) => left.Ticks <= right.m_Ticks;

    public static bool operator ==(SerializableTimeSpan left, SerializableTimeSpan right) => left.m_Ticks == right.m_Ticks;

    public static bool operator !=(SerializableTimeSpan left, SerializableTimeSpan right) => left.m_Ticks != right.m_Ticks;

    public readonly TimeSpan Subtract(TimeSpan value) => TimeSpan.Subtract(value);

    public readonly bool Equals(SerializableTimeSpan other) => m_Ticks == other.m_Ticks;

    /// <summary>
    /// Accepts only a boxed SerializableTimeSpan; a boxed TimeSpan of the same length is not equal.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is SerializableTimeSpan other && Equals(other);

    /// <summary>
    /// Mixes both halves of the ticks, so spans that differ only above the low 32 bits still get
    /// different hashes.
    /// </summary>
    public override readonly int GetHashCode() => (int)m_Ticks ^ (int)(m_Ticks >> 32);

    /// <summary>
    /// The "c" format is the same in every culture: 90 minutes give 01:30:00 and 26 hours give
    /// 1.02:00:00.
    /// </summary>
    public override readonly string ToString() => TimeSpan.ToString("c", CultureInfo.InvariantCulture);
}
