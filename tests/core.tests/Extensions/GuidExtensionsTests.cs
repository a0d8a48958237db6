/*
 * Covers the conversion between a Guid and a text of 22 URL-safe Base64 characters, singly and for
 * whole arrays. Conversion must be exact in both directions, so a text that differs in length,
 * alphabet or spare bits is refused with a FormatException, while null raises an
 * ArgumentNullException.
 */
namespace Quillmar.Framework.Tests.Extensions;

public class GuidExtensionsTests
{
    [Fact]
    public void AllZeroGuidIsTwentyTwoA()
    {
        Assert.Equal(new string('A', 22), Guid.Empty.ToShortText());
        Assert.Equal(Guid.Empty, new string('A', 22).ToGuidFromShort());
    }

    [Fact]
    public void ShortTextsRoundTripBothWays()
    {
        var guids = Enumerable.Range(0, 64).Select(_ => Guid.NewGuid()).ToArray();
        var texts = guids.ToShortTexts();
        Assert.All(texts, t => Assert.Equal(22, t.Length));
        Assert.All(texts, t => Assert.DoesNotContain(t, c => c is '+' or '/' or '='));
        Assert.Equal(guids, texts.ToGuidsFromShorts());
        // Going from text to Guid and back shows that the texts made here are the ones the reader
        // accepts.
        Assert.Equal(texts, texts.ToGuidsFromShorts().ToShortTexts());
    }

    [Fact]
    public void UsesTheGuidByteOrderAndUrlSafeCharacters()
    {
        // Every byte 0xFB..0xFF makes Base64 produce '+' and '/' in standard form.
        var guid = new Guid([0xFB, 0xEF, 0xBE, 0xFB, 0xEF, 0xBE, 0xFF, 0xFF, 0, 1, 2, 3, 4, 5, 6, 7]);
        var text = guid.ToShortText();
        // Sixteen bytes give 24 Base64 characters, the last two being padding, which the slice
        // removes.
        Assert.Equal(Convert.ToBase64String(guid.ToByteArray())[..22].Replace('+', '-').Replace('/', '_'), text);
        // The bytes FB EF BE split into four groups of value 62, written as a hyphen, and occur
        // twice. FF FF 00 gives 63, 63, 60 and 0, hence the two underscores, 8 and A.
        Assert.StartsWith("--------__8A", text, StringComparison.Ordinal);
        Assert.Equal(guid, text.ToGuidFromShort());
    }

    /// <summary>
    /// The 22 characters carry 132 bits but a Guid has 128, so the last four bits must be zero. A
    /// final B sets one of them and is refused; otherwise several texts would mean the same Guid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA==")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA+A")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA/A")]
    [InlineData("AAAAAAAAAAAAAAAAAAA AA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAB")]
    public void MalformedTextsAreRejected(string text)
    {
        Assert.Throws<FormatException>(() => text.ToGuidFromShort());
        // One bad text fails the whole array, and it must do so during the call, since nothing
        // enumerates the result.
        Assert.Throws<FormatException>(() => new[] { Guid.Empty.ToShortText(), text }.ToGuidsFromShorts());
    }

    [Fact]
    public void NullsFailWithArgumentErrors()
    {
        Assert.Throws<ArgumentNullException>(() => ((string)null!).ToGuidFromShort());
        Assert.Throws<ArgumentNullException>(() => ((string[])null!).ToGuidsFromShorts());
        Assert.Throws<ArgumentNullException>(() => ((Guid[])null!).ToShortTexts());
    }
}
