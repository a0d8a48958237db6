/*
 * Checks that text enciphered by Crypto opens again with the same key, and that a wrong key or
 * damaged input ends in a CryptographicException. The tests encrypt, alter the key or the decoded
 * bytes where the case needs it, and then decrypt. Two helpers that make random text are checked
 * on their own.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmar.Framework.Encryption;

namespace Quillmar.Framework.Tests.Encryption;

public class CryptoTests
{
    private const string Key = "correct horse battery staple";

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("Čeština, 日本語 and emoji 🎈 with {braces} and QuillmarCipherSaltMark{3}")]
    public void Texts_round_trip(string text) => Assert.Equal(text, Crypto.Decrypt(Crypto.Encrypt(text, Key), Key));

    [Fact]
    public void Same_text_enciphers_differently_each_time()
    {
        var first = Crypto.Encrypt("same", Key);
        var second = Crypto.Encrypt("same", Key);
        // Both results come from the same text and key, so equality here would show that repeated
        // messages can be recognised from their cipher text.
        Assert.NotEqual(first, second);
        Assert.Equal("same", Crypto.Decrypt(second, Key));
    }

    [Fact]
    public void Wrong_key_is_rejected()
    {
        var cipher = Crypto.Encrypt("secret", Key);
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt(cipher, Key + "!"));
    }

    [Fact]
    public void Whole_key_counts_not_only_its_first_32_characters()
    {
        // The key has 40 characters and decryption gets the first 32. If keys were cut at 32, both
        // calls would use the same key and the text would open.
        var longKey = new string('k', 32) + "12345678";
        var cipher = Crypto.Encrypt("secret", longKey);
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt(cipher, longKey[..32]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(35)]
    [InlineData(-1)]
    public void Any_changed_byte_is_rejected(int position)
    {
        var bytes = Convert.FromBase64String(Crypto.Encrypt("secret", Key));
        // -1 stands for the last byte, whose index is known only once the cipher text exists.
        var index = position < 0 ? bytes.Length - 1 : position;
        // Flipping one bit changes the byte whatever its value. The bytes are then encoded again
        // as valid Base64, so the refusal has to come from decryption.
        bytes[index] ^= 0x01;
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt(Convert.ToBase64String(bytes), Key));
    }

    [Fact]
    public void Truncated_and_malformed_texts_are_rejected()
    {
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt(Convert.ToBase64String(new byte[10]), Key));
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt("not base64 !", Key));
        Assert.Throws<ArgumentException>(() => Crypto.Encrypt("x", string.Empty));
        Assert.Throws<ArgumentNullException>(() => Crypto.Encrypt(null!, Key));
    }

    [Fact]
    public void Salt_and_prefix_helpers()
    {
        var prefix = Crypto.RandomString(32);
        Assert.Equal(32, prefix.Length);
        Assert.All(prefix, c => Assert.True(char.IsAsciiLetterOrDigit(c) || "!#$%&()*+-./:;".Contains(c)));

        var salt = Crypto.GetSalt(32);
        Assert.DoesNotContain('\0', salt);
        // A lone surrogate would turn into a replacement character in UTF-8, so equality shows
        // that the salt survives encoding.
        Assert.Equal(salt, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(salt)));
    }

    /// <summary>
    /// Convert.FromBase64String reports bad text with a FormatException, which would fail this
    /// test, so callers need to catch only one family of exceptions.
    /// </summary>
    [Theory]
    [InlineData("not base64 !")]
    [InlineData("abc")]
    [InlineData("====")]
    [InlineData("")]
    [InlineData("QUJD\u0000")]
    public void A_text_that_is_not_base64_fails_like_a_tampered_one(string text) =>
        Assert.ThrowsAny<CryptographicException>(() => Crypto.Decrypt(text, Key));
}
