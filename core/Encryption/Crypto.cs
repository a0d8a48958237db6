using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmar.Engine;

namespace Quillmar.Framework.Encryption;

/// <summary>
/// Enciphers a text with a caller's key text. The text is wrapped in a random prefix, a marker header with the salt's
/// length and a random salt, then sealed with AES-GCM under a key derived from the key text with PBKDF2, so a wrong
/// key or a changed text is detected instead of coming back as garbage.
/// </summary>
public static class Crypto
{
    /// <summary>The marker word that starts the inner header.</summary>
    public const string SaltIndiatior = "QuillmarCipherSaltMark";

    public const int StartSaltLength = 32;

    public const int EndSaltLength = 32;

    /// <summary>PBKDF2 rounds of the key derivation; changing it makes earlier texts unreadable.</summary>
    public const int KeyDerivationIterations = 100_000;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%&()*+-./:;";
    private const int KeySaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;

    /// <summary><paramref name="length"/> characters drawn uniformly from a 76-character alphabet.</summary>
    public static string RandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = Alphabet[Random.Shared.Next(Alphabet.Length)];
        }

        return new string(chars);
    }

    /// <summary><paramref name="max"/> non-zero random bytes read as UTF-8, so its length in characters varies.</summary>
    public static string GetSalt(int max)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        var bytes = new byte[max];
        for (var i = 0; i < max; i++)
        {
            bytes[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public static string Encrypt(string toEncrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(toEncrypt);
        CheckKey(key);
        var salt = GetSalt(EndSaltLength);
        var plain = Encoding.UTF8.GetBytes(RandomString(StartSaltLength) + SaltIndiatior + "{"
            + salt.Length.ToString(CultureInfo.InvariantCulture) + "}" + toEncrypt + salt);

        var output = new byte[KeySaltSize + NonceSize + TagSize + plain.Length];
        var keySalt = output.AsSpan(0, KeySaltSize);
        var nonce = output.AsSpan(KeySaltSize, NonceSize);
        var tag = output.AsSpan(KeySaltSize + NonceSize, TagSize);
        RandomNumberGenerator.Fill(keySalt);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(DeriveKey(key, keySalt), TagSize))
        {
            aes.Encrypt(nonce, plain, output.AsSpan(KeySaltSize + NonceSize + TagSize), tag);
        }

        return Convert.ToBase64String(output);
    }

    /// <summary>The caller's text back; a wrong key, a changed text or one that is not Base64 raises a <see cref="CryptographicException"/>.</summary>
    public static string Decrypt(string toDecrypt, string key)
    {
        ArgumentNullException.ThrowIfNull(toDecrypt);
        CheckKey(key);
        // Text that is not Base64 is as unreadable as a tampered one, and fails the same way.
        var input = new byte[toDecrypt.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(toDecrypt, input, out var length))
        {
            throw new CryptographicException("The text is not an enciphered text: it is not Base64.");
        }

        input = input[..length];
        if (input.Length < KeySaltSize + NonceSize + TagSize)
        {
            throw new CryptographicException("The text is too short to be an enciphered text.");
        }

        var keySalt = input.AsSpan(0, KeySaltSize);
        var nonce = input.AsSpan(KeySaltSize, NonceSize);
        var tag = input.AsSpan(KeySaltSize + NonceSize, TagSize);
        var cipher = input.AsSpan(KeySaltSize + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using (var aes = new AesGcm(DeriveKey(key, keySalt), TagSize))
        {
            aes.Decrypt(nonce, cipher, tag, plain);
        }

        return Unwrap(Encoding.UTF8.GetString(plain));
    }

    private static string Unwrap(string text)
    {
        if (text.Length < StartSaltLength)
        {
            throw new CryptographicException("The deciphered text is shorter than its prefix.");
        }

        var rest = text[StartSaltLength..];
        if (!rest.StartsWith(SaltIndiatior + "{", StringComparison.Ordinal))
        {
            Log.Error("ERROR: could not decrypt properly");
            return rest;
        }

        var close = rest.IndexOf('}', StringComparison.Ordinal);
        var start = SaltIndiatior.Length + 1;
        if (close < 0 || !int.TryParse(rest.AsSpan(start, close - start), NumberStyles.None, CultureInfo.InvariantCulture, out var saltLength)
            || saltLength > rest.Length - close - 1)
        {
            throw new CryptographicException("The deciphered text has a broken header.");
        }

        var payload = rest[(close + 1)..];
        return saltLength > 0 ? payload[..^saltLength] : payload;
    }

    private static byte[] DeriveKey(string key, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(key), salt, KeyDerivationIterations, HashAlgorithmName.SHA256, KeySize);

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("The key must not be empty.", nameof(key));
        }
    }
}
