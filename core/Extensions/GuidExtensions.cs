/// <summary>
/// The 22-character short text of a GUID (URL-safe Base64 of its 16 bytes, no padding) by which settings name each
/// other; it survives renames and fits in file names and JSON keys.
/// </summary>
public static class GuidExtensions
{
    /// <summary>Length of every short text.</summary>
    public const int ShortTextLength = 22;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static string ToShortText(this Guid guid)
    {
        Span<char> text = stackalloc char[24];
        Convert.TryToBase64Chars(guid.ToByteArray(), text, out _);
        for (var i = 0; i < ShortTextLength; i++)
        {
            text[i] = text[i] switch
            {
                '+' => '-',
                '/' => '_',
                _ => text[i],
            };
        }

        return new string(text[..ShortTextLength]);
    }

    public static string[] ToShortTexts(this Guid[] guids)
    {
        ArgumentNullException.ThrowIfNull(guids);
        return Array.ConvertAll(guids, ToShortText);
    }

    /// <exception cref="ArgumentNullException">The text is null.</exception>
    /// <exception cref="FormatException">The text is not exactly 22 characters of the short form.</exception>
    public static Guid ToGuidFromShort(this string shortText)
    {
        ArgumentNullException.ThrowIfNull(shortText);
        if (shortText.Length != ShortTextLength)
        {
            throw new FormatException($"A short GUID text has {ShortTextLength} characters, not {shortText.Length}: \"{shortText}\".");
        }

        Span<char> base64 = stackalloc char[24];
        for (var i = 0; i < ShortTextLength; i++)
        {
            var c = shortText[i];
            if (Alphabet.IndexOf(c) < 0)
            {
                throw new FormatException($"\"{shortText}\" is not a short GUID text: '{c}' is not one of its characters.");
            }

            base64[i] = c switch
            {
                '-' => '+',
                '_' => '/',
                _ => c,
            };
        }

        // The last character carries only two bits of the GUID; any other bit set means a text that no GUID gives.
        if ((Alphabet.IndexOf(shortText[^1]) & 0b1111) != 0)
        {
            throw new FormatException($"\"{shortText}\" is not a short GUID text: its last character is out of range.");
        }

        base64[22] = '=';
        base64[23] = '=';
        Span<byte> bytes = stackalloc byte[18];
        Convert.TryFromBase64Chars(base64, bytes, out var written);
        return new Guid(bytes[..written]);
    }

    public static Guid[] ToGuidsFromShorts(this string[] shortTexts)
    {
        ArgumentNullException.ThrowIfNull(shortTexts);
        return Array.ConvertAll(shortTexts, ToGuidFromShort);
    }
}
