using System.Globalization;
using System.Text;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.Firebase;

/// <summary>The digest that names profile nodes, hexadecimal and unix-time helpers, and the text encoding of "d".</summary>
public static class FirebaseUtils
{
    /// <summary>
    /// 32 lowercase hexadecimal characters: the MD5 of the salt reversed, the text, the text reversed and the salt,
    /// as UTF-8. MD5 only names nodes here; it guards nothing.
    /// </summary>
    public static string GetMd5(string text, string secret)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(secret);
        var salted = Reverse(secret) + text + Reverse(text) + secret;
#pragma warning disable CA5351 // A node name, not a security digest: stored profiles depend on this exact function.
        return ToHex(Digests.Md5(Encoding.UTF8.GetBytes(salted)));
#pragma warning restore CA5351
    }

    /// <summary>The 16-bit code units in reverse order.</summary>
    public static string Reverse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var units = s.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }

    public static string ToHex(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>Whole seconds since 1970-01-01 UTC (a local time is converted first); the fraction is dropped.</summary>
    public static long GetUnixTime(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
    }

    /// <summary>The local date-time of a unix-seconds instant.</summary>
    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp) => DateTime.UnixEpoch.AddSeconds(unixTimeStamp).ToLocalTime();

    /// <summary>The object as the engine's JSON, encoded like "d".</summary>
    public static string GetEncodedData(object obj) => Encode(EngineJson.ToJson(obj));

    /// <summary>
    /// The text encoding of "d": UTF-8, then Base64. An ASCII text gives the same bytes as the earlier ASCII encoding,
    /// so stored nodes read as before, and letters outside ASCII now survive the round trip.
    /// </summary>
    public static string Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string Decode(string encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return Encoding.UTF8.GetString(Convert.FromBase64String(encoded));
    }

    internal static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
