/*
 * Checks the text helpers of StringHelper: number shortening, ordinals, punctuation, price parts
 * and SHA-256 hex text. Each theory row pairs an input with its exact expected text. Number
 * separators depend on the current culture, so the constructor sets it before each case.
 */
using System.Globalization;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

[Collection(nameof(CultureSensitive))]
public class StringHelperTextTests
{
    public StringHelperTextTests()
    {
        // xUnit builds a new instance for each case, so the expected "." for decimals and "," for
        // groups hold in all rows.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// Below the limit of 10000 the given format applies; from there on the number is scaled to one
    /// decimal, as 12345 / 1000 gives 12.3k. T is the largest suffix, so larger values grow in
    /// front of it. A negative number gets no suffix, even past the limit.
    /// </summary>
    [Theory]
    [InlineData(9999d, "9999")]
    [InlineData(10000d, "10.0k")]
    [InlineData(12345d, "12.3k")]
    [InlineData(2_500_000d, "2.5M")]
    [InlineData(7_200_000_000d, "7.2B")]
    [InlineData(1_500_000_000_000d, "1.5T")]
    [InlineData(2_000_000_000_000_000d, "2,000.0T")]
    [InlineData(-9999d, "-9999")]
    [InlineData(-50_000d, "-50,000.0")]
    public void Large_number_texts(double number, string expected) =>
        Assert.Equal(expected, StringHelper.ToLargeNumberString(number, 10000, "F0"));

    [Fact]
    public void Large_number_overloads_use_the_same_rule()
    {
        Assert.Equal("12.3k", StringHelper.ToLargeNumberString(12345f));
        Assert.Equal("1.5T", StringHelper.ToLargeNumberString(1_500_000_000_000L, 10000, "F0"));
    }

    /// <summary>
    /// This variant scales from thousands on with a capital K and drops a zero decimal, so 15
    /// million is 15M.
    /// </summary>
    [Theory]
    [InlineData(999d, "999")]
    [InlineData(1234d, "1.2K")]
    [InlineData(15_000_000d, "15M")]
    [InlineData(2_500_000_000d, "2.5B")]
    [InlineData(0d, "0")]
    public void Short_number_texts(double value, string expected) =>
        Assert.Equal(expected, StringHelper.FormatNumberToShortString(value));

    /// <summary>
    /// 11, 12 and 13 take "th" despite their last digit, and so does 112, which shows that the last
    /// two digits decide. Zero and negative numbers get no suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(112, "112th")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void Ordinals(int number, string expected) => Assert.Equal(expected, StringHelper.AddOrdinal(number));

    /// <summary>
    /// Text made only of punctuation counts in full as both the starting and the ending run. Marks
    /// inside the text, like the hyphen in a-b, stay.
    /// </summary>
    [Theory]
    [InlineData("¡Hola!", "Hola", "¡", "!")]
    [InlineData("...", "", "...", "...")]
    [InlineData("plain", "plain", "", "")]
    [InlineData("", "", "", "")]
    [InlineData("(a-b)", "a-b", "(", ")")]
    public void Punctuation_runs(string text, string trimmed, string starting, string ending)
    {
        Assert.Equal(trimmed, StringHelper.TrimPunctuation(text));
        Assert.Equal(starting, StringHelper.GetStartingPunctuations(text));
        Assert.Equal(ending, StringHelper.GetEndingPunctuations(text));
    }

    /// <summary>
    /// Only the brackets and their content go; the spaces around them stay, hence the double space.
    /// </summary>
    [Theory]
    [InlineData("Coins (x2) pack (new)", "Coins  pack ")]
    [InlineData("no brackets", "no brackets")]
    public void Parenthesised_text_is_removed(string source, string expected) =>
        Assert.Equal(expected, StringHelper.TrimParenthesisText(source));

    /// <summary>
    /// The figure keeps digits and separators as written, and the symbol is the remaining text
    /// without outer spaces. With no symbol, as in the last row, the leading flag is false.
    /// </summary>
    [Theory]
    [InlineData("€1,99", "1,99", "€", true)]
    [InlineData("1.234,50 zł", "1.234,50", "zł", false)]
    [InlineData("US$ 4.99", "4.99", "US$", true)]
    [InlineData("  ,. ", ",.", "", false)]
    public void Price_text_parts(string price, string figure, string symbol, bool leading)
    {
        Assert.Equal(figure, StringHelper.GetPriceStringFromMarketPriceAndCurrency(price));
        Assert.Equal(symbol, StringHelper.GetCurrencySymbol(price));
        Assert.Equal(leading, StringHelper.IsCurrencyLeading(price));
    }

    /// <summary>
    /// Null and empty text give an empty result instead of a digest. The accented letter makes the
    /// choice of text encoding visible, which plain ASCII would not.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    [InlineData("é", "4A99557E4033C3539DE2EB65472017CAD5F9557F7A0625A09F1C3F6E2BA69C4C")]
    public void Sha256_texts(string? text, string expected) => Assert.Equal(expected, StringHelper.GetStringSha256Hash(text));
}
