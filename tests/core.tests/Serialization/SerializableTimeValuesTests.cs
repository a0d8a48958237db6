/*
 * Checks the two value types that store a DateTime or a TimeSpan as a plain tick count, covering
 * conversion, arithmetic, text, JSON and hash codes. As only ticks are kept, the kind of a
 * DateTime is lost on the way in and reads back as Unspecified.
 */
using System.Text.Json;
using Quillmar.Framework.Serialization;

namespace Quillmar.Framework.Tests.Serialization;

public class SerializableTimeValuesTests
{
    [Fact]
    public void Date_time_keeps_only_ticks_so_kinds_compare_equal()
    {
        var utc = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var local = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        SerializableDateTime stored = utc;

        // Both dates show the same clock time and so have the same ticks; no time zone conversion
        // takes place.
        Assert.True(stored == local);
        Assert.Equal(DateTimeKind.Unspecified, stored.DateTime.Kind);
        Assert.Equal(utc.Ticks, ((DateTime)stored).Ticks);
    }

    [Fact]
    public void Date_time_arithmetic_returns_new_values()
    {
        var start = new SerializableDateTime(new DateTime(2026, 1, 31));

        // February 2026 has no day 31, so adding a month stops at its last day, the 28th.
        Assert.Equal(new DateTime(2026, 2, 28), start.AddMonths(1).DateTime);
        Assert.Equal(new DateTime(2026, 2, 1, 1, 0, 0), start.AddDays(1).AddHours(1).DateTime);
        Assert.Equal(new DateTime(2026, 1, 31, 0, 1, 30), start.Add(new SerializableTimeSpan(TimeSpan.FromSeconds(90))).DateTime);
        Assert.Equal(TimeSpan.FromDays(1), start.AddDays(1) - start.DateTime);
        Assert.True(start < start.AddTicks(1).DateTime);
        // The calls above must leave the starting value as it was.
        Assert.Equal(new DateTime(2026, 1, 31), start.DateTime);
    }

    [Fact]
    public void Time_span_text_is_the_constant_form()
    {
        SerializableTimeSpan span = new TimeSpan(1, 2, 3, 4, 500);

        // The fraction is written with seven digits, so 500 ms becomes .5000000; a zero fraction
        // is left out, as the next line shows.
        Assert.Equal("1.02:03:04.5000000", span.ToString());
        Assert.Equal("-00:00:05", new SerializableTimeSpan(TimeSpan.FromSeconds(-5)).ToString());
        Assert.Equal(4, span.Seconds);
        Assert.Equal(TimeSpan.FromHours(1) + new TimeSpan(1, 2, 3, 4, 500), TimeSpan.FromHours(1) + span);
    }

    [Fact]
    public void Both_round_trip_through_json_as_ticks()
    {
        var date = new SerializableDateTime(new DateTime(2026, 12, 26, 5, 0, 0));
        var span = new SerializableTimeSpan(TimeSpan.FromMinutes(3));

        var dateJson = JsonSerializer.Serialize(date);
        var spanJson = JsonSerializer.Serialize(span);

        // The property name is part of the stored format: renaming it would break the reading of
        // existing JSON. Doubled braces stand for single ones in an interpolated string.
        Assert.Equal($"{{\"_ticks\":{date.Ticks}}}", dateJson);
        Assert.Equal(date, JsonSerializer.Deserialize<SerializableDateTime>(dateJson));
        Assert.Equal(span, JsonSerializer.Deserialize<SerializableTimeSpan>(spanJson));
    }

    [Fact]
    public void Hash_folds_the_two_halves_of_the_ticks()
    {
        // The upper 32 bits hold 1 and the lower 32 bits hold 3, and 1 XOR 3 is 2. Adding the
        // halves would give 4 instead.
        var ticks = 0x0000_0001_0000_0003L;
        var date = new SerializableDateTime(new DateTime(ticks));

        Assert.Equal(2, date.GetHashCode());
        Assert.Equal(2, new SerializableTimeSpan(new TimeSpan(ticks)).GetHashCode());
    }
}
