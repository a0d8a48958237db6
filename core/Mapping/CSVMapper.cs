using System.Data;
using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Framework.Core.Helpers;

namespace Quillmar.Framework.Core.Mapping;

/// <summary>
/// Maps comma-separated records to objects by position (the k-th member takes the k-th column) and back. Both ways
/// use the invariant culture, so that what is written reads back the same on any device.
/// </summary>
public class CSVMapper
{
    private const NumberStyles FloatingStyles = NumberStyles.Float;

    /// <summary>A new <typeparamref name="T"/> from the reader's current record; the caller calls <c>Read</c> first.</summary>
    public static T CsvMap<T>(IDataReader reader, Func<T, T>? additinalMap = null)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(reader);
        var result = new T();
        object boxed = result!;
        var column = 0;
        var fieldCount = reader.FieldCount;
        foreach (var member in ReflectionHelper.GetReflectionFields(typeof(T)))
        {
            if (column >= fieldCount)
            {
                Log.Warning("Column " + member.Name + " was not included in results");
            }

            // A column the record lacks is the reader's range error and goes to the caller.
            var raw = reader.GetValue(column);
            string? cell = null;
            try
            {
                cell = (string?)raw;
                if (string.IsNullOrEmpty(cell))
                {
                    Log.Warning("Column " + member.Name + " is empty");
                }
                else if (TryConvert(reader, member, cell, out var value))
                {
                    member.SetValue(boxed, value);
                }
            }
            catch (Exception e)
            {
                Log.Error("prop : " + member.Name + " " + (cell ?? raw?.ToString()) + "\n " + e);
            }

            column++;
        }

        result = (T)boxed;
        return additinalMap is null ? result : additinalMap(result);
    }

    /// <summary>Appends the object as one record, each record starting with a line break, after a header line when asked.</summary>
    public static void CsvMapAndAppend<T>(StringBuilder builder, T mappedobject, bool includeHeaders)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var members = ReflectionHelper.GetReflectionFields(typeof(T));
        if (includeHeaders)
        {
            builder.Append(string.Join(",", members.Select(m => m.Name)));
        }

        builder.Append(Environment.NewLine);
        for (var i = 0; i < members.Length; i++)
        {
            try
            {
                var value = members[i].GetValue(mappedobject);
                if (value is not null)
                {
                    builder.Append(StringToCSVCell(ToCellText(value)));
                }
            }
            catch (Exception e)
            {
                Log.Error("prop : " + members[i].Name + "\n " + e);
            }

            if (i < members.Length - 1)
            {
                builder.Append(',');
            }
        }
    }

    /// <summary>Quotes a cell that holds a comma, a quote or a line break, doubling its quotes.</summary>
    public static string StringToCSVCell(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            return str;
        }

        return "\"" + str.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    private static string ToCellText(object value) => value switch
    {
        string text => text,
        TimeSpan duration => ((decimal)duration.Ticks / TimeSpan.TicksPerSecond).ToString("0.0######", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static bool TryConvert(IDataReader reader, Core.Helpers.IReflectionField member, string cell, out object? value)
    {
        var type = member.Type;
        if (type == typeof(float))
        {
            value = float.Parse(cell, FloatingStyles, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(double))
        {
            value = double.Parse(cell, FloatingStyles, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(decimal))
        {
            value = decimal.Parse(cell, FloatingStyles, CultureInfo.InvariantCulture);
        }
        else if (type.IsPrimitive)
        {
            value = Convert.ChangeType(cell, type, CultureInfo.InvariantCulture);
        }
        else if (type == typeof(string))
        {
            value = cell.Trim();
        }
        else if (type == typeof(TimeSpan))
        {
            return TryReadDuration(cell, out value);
        }
        else if (type.IsEnum)
        {
            value = Enum.Parse(type, cell, ignoreCase: true);
            if (!IsEnumValue(type, value))
            {
                throw new ArgumentException($"'{cell}' is not a value of {type.Name}.");
            }
        }
        else
        {
            value = null;
            return false;
        }

        return true;
    }

    // A number parses into any enum; only named values (or, for flags, combinations of named bits) are taken.
    private static bool IsEnumValue(Type type, object value)
    {
        if (Enum.IsDefined(type, value))
        {
            return true;
        }

        if (!type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            return false;
        }

        var known = Enum.GetValuesAsUnderlyingType(type).Cast<object>().Aggregate(0UL, (bits, v) => bits | Convert.ToUInt64(v, CultureInfo.InvariantCulture));
        return (Convert.ToUInt64(value, CultureInfo.InvariantCulture) & ~known) == 0;
    }

    // Seconds with a fraction, "3.25" (or "3:25") being three and a quarter seconds; a bare number is not a duration.
    private static bool TryReadDuration(string cell, out object? value)
    {
        value = null;
        var parts = cell.Split('.');
        if (parts.Length != 2)
        {
            parts = cell.Split(':');
        }

        if (parts.Length != 2)
        {
            return false;
        }

        var seconds = decimal.Parse(parts[0] + "." + parts[1], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        value = TimeSpan.FromTicks((long)(seconds * TimeSpan.TicksPerSecond));
        return true;
    }
}
