/*
 * Reads JSON tokens into the eight built-in integer types, float and double, and reports what does
 * not fit as an EngineJsonException carrying the reader's path. ReadJson branches first on the
 * token kind, then on whether the target is an integer. Integer targets go through ToInteger,
 * which range-checks in BigInteger; float and double targets go through ToFloating, which rejects
 * what would become infinite. The quoted special values skip both. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;

namespace Quillmar.Engine.Serialization;

/// <summary>
/// Reads numbers without guessing: a fraction never becomes an integer and text never becomes a number (except the
/// "NaN" and infinity strings that floats are written as). Writing is left to the serializer.
/// </summary>
internal sealed class StrictNumberConverter : JsonConverter
{
    private static readonly HashSet<Type> s_Integers =
        [typeof(int), typeof(long), typeof(short), typeof(sbyte), typeof(byte), typeof(ushort), typeof(uint), typeof(ulong)];

    /// <summary>
    /// With this false, Json.NET uses its own number writing and does not call WriteJson.
    /// </summary>
    public override bool CanWrite => false;

    /// <summary>
    /// Matches exact types only, so int?, decimal and enums are not handled here.
    /// </summary>
    public static bool Handles(Type type) => s_Integers.Contains(type) || type == typeof(float) || type == typeof(double);

    public override bool CanConvert(Type objectType) => Handles(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException();

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var isInteger = s_Integers.Contains(objectType);
        switch (reader.TokenType)
        {
            case JsonToken.Null:
            case JsonToken.Undefined:
                // A null gives the target type's zero, boxed as that type, rather than an error.
                return Activator.CreateInstance(objectType);
            case JsonToken.Integer:
                return isInteger ? ToInteger(reader, objectType) : ToFloating(reader, IntegerToDouble(reader.Value), objectType);
            case JsonToken.Float:
            {
                var value = Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture);
                if (!isInteger)
                {
                    // Only the quoted forms below stand for NaN and the infinities; a bare token or 1e400 is a mistake.
                    return double.IsFinite(value)
                        ? ToFloating(reader, value, objectType)
                        : throw new EngineJsonException($"The number {reader.Value} is not finite.", reader.Path);
                }

                // Floor leaves an infinity unchanged, so that needs its own test, while NaN
                // differs even from itself and fails the first one. 2.0 passes and 2.5 throws.
                if (Math.Floor(value) != value || double.IsInfinity(value))
                {
                    throw new EngineJsonException($"The fraction {value.ToString("R", CultureInfo.InvariantCulture)} cannot be read into an integer.", reader.Path);
                }

                // Going through BigInteger keeps a large whole value such as 1e300 intact until
                // the range check rejects it.
                return ToInteger(reader, objectType, new BigInteger(value));
            }

            case JsonToken.String:
                if (!isInteger && reader.Value is string text && TryReadSpecial(text, out var special))
                {
                    // The cast to object stops the conditional from widening the float to double,
                    // so the boxed value has the exact target type.
                    return objectType == typeof(float) ? (float)special : (object)special;
                }

                throw new EngineJsonException($"The text \"{reader.Value}\" cannot be read into a number.", reader.Path);
            default:
                throw new EngineJsonException($"A {reader.TokenType} cannot be read into a number.", reader.Path);
        }
    }

    /// <summary>
    /// Narrowing is tested as well as the double itself: 1e39 is a finite double but becomes
    /// infinite as a float, so it is refused for float and accepted for double.
    /// </summary>
    private static object ToFloating(JsonReader reader, double value, Type type)
    {
        // The shortest text of float.MaxValue reads as a double a hair above it; only what rounds to infinity is out.
        if (!double.IsFinite(value) || (type == typeof(float) && float.IsInfinity((float)value)))
        {
            throw new EngineJsonException($"The number {reader.Value} is out of range for {type.Name}.", reader.Path);
        }

        return type == typeof(float) ? (float)value : (object)value;
    }

    private static double IntegerToDouble(object? value) =>
        value is BigInteger big ? (double)big : Convert.ToDouble(value, CultureInfo.InvariantCulture);

    private static bool TryReadSpecial(string text, out double value)
    {
        value = text switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => 0,
        };
        // The result tells a match from the 0 filled in above; matching is case-sensitive.
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private static object ToInteger(JsonReader reader, Type type, BigInteger? value = null)
    {
        var number = value ?? (reader.Value is BigInteger big ? big : new BigInteger(Convert.ToDecimal(reader.Value, CultureInfo.InvariantCulture)));
        try
        {
            // These BigInteger casts throw OverflowException instead of wrapping, so 300 read into
            // a byte is an error, not 44. ReadJson passes only types from s_Integers, which leaves
            // ulong for the last arm.
            return type switch
            {
                _ when type == typeof(int) => (object)(int)number,
                _ when type == typeof(long) => (long)number,
                _ when type == typeof(short) => (short)number,
                _ when type == typeof(sbyte) => (sbyte)number,
                _ when type == typeof(byte) => (byte)number,
                _ when type == typeof(ushort) => (ushort)number,
                _ when type == typeof(uint) => (uint)number,
                _ => (ulong)number,
            };
        }
        catch (OverflowException)
        {
            throw new EngineJsonException($"The number {number} is out of range for {type.Name}.", reader.Path);
        }
    }
}
