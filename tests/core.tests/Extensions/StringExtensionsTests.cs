/*
 * Checks the text helpers: numbers found in text, range texts, first-letter casing, placeholder
 * formatting, tab-separated tables and blank tests. Two tests switch the current culture to one
 * whose rules would change the result, and put the old one back in a finally block because the
 * thread goes on to run other tests. The class joins the CultureSensitive collection for the same
 * reason.
 */
using System.Globalization;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Tests.Extensions;

[Collection(nameof(CultureSensitive))]
public class StringExtensionsTests
{
    /// <summary>
    /// The result -1 means both that there are no digits and that the run does not fit an int, as
    /// with 99999999999 against a maximum of 2147483647. The dot ends a run, so "3.75 kg" gives 3.
    /// </summary>
    [Theory]
    [InlineData("level 12 of 30", 12)]
    [InlineData("no digits here", -1)]
    [InlineData("", -1)]
    [InlineData("007 agents", 7)]
    [InlineData("big 99999999999 number", -1)]
    [InlineData("3.75 kg", 3)]
    public void ExtractNumberTakesTheFirstRunOfDigits(string text, int expected) => Assert.Equal(expected, text.ExtractNumber());

    /// <summary>
    /// Despite the float result the dot still ends the run, so "3.75" gives 3. The wider type only
    /// lets long runs through that the integer form turns into -1.
    /// </summary>
    [Theory]
    [InlineData("3.75", 3f)]
    [InlineData("costs 42 coins", 42f)]
    [InlineData("big 99999999999 number", 99999999999f)]
    public void ExtractDecimalNumberReadsDigitsOnly(string text, float expected) => Assert.Equal(expected, text.ExtractDecimalNumber());

    [Fact]
    public void ExtractDecimalNumberWithoutDigitsIsNaN()
    {
        Assert.True(float.IsNaN("none".ExtractDecimalNumber()));
        // Null is an error here, unlike empty text, which gives -1.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).ExtractNumber());
        Assert.Throws<ArgumentNullException>(() => ((string)null!).ExtractDecimalNumber());
    }

    /// <summary>
    /// Equal ends collapse into one number. Otherwise the separator is set between spaces, and
    /// negative ends keep their sign, as in "-2 - -1".
    /// </summary>
    [Theory]
    [InlineData(4, 4, "-", "4")]
    [InlineData(1, 3, "-", "1 - 3")]
    [InlineData(1, 3, "to", "1 to 3")]
    [InlineData(-2, -1, "-", "-2 - -1")]
    public void IntegerRangeText(int x, int y, string separator, string expected) =>
        Assert.Equal(expected, new Vector2Int(x, y).AsText(separator));

    /// <summary>
    /// The ends 0.5 and 0.500001 count as equal, so the float form compares with a tolerance and
    /// prints one number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.500001f, "0.5")]
    [InlineData(0.5f, 0.75f, "0.5 - 0.75")]
    [InlineData(2f, 2f, "2")]
    public void FloatRangeTextIsInvariant(float x, float y, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the current culture would give "0,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, new Vector2(x, y).AsText());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void RangeTextUsesTheFormatter()
    {
        // The formatter runs on each end by itself, and the separator still gets its spaces.
        Assert.Equal("1 coins ~ 3 coins", new Vector2Int(1, 3).AsText("~", v => $"{v} coins"));
        Assert.Equal("[2]", new Vector2(2f, 2f).AsText(formatter: v => $"[{v}]"));
    }

    [Theory]
    [InlineData("Hello", "hello")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("ABC", "aBC")]
    [InlineData("Ilk", "ilk")]
    public void FirstCharToLowerUsesInvariantRules(string? text, string? expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Turkish rules lower "I" to a dotless letter, so "Ilk" becomes "ilk" only under invariant
        // casing.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Assert.Equal(expected, text.FirstCharToLower());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void FormatFillsPlaceholders()
    {
        Assert.Equal("b then a", "{1} then {0}".Format("a", "b"));
        Assert.Throws<ArgumentNullException>(() => ((string)null!).Format("a"));
        Assert.Throws<FormatException>(() => "{2}".Format("a"));
    }

    [Fact]
    public void SimpleTableKeepsOnlyTwoFieldLines()
    {
        // Line "b" has one field and line "c" has three, so both are skipped without an error.
        var table = "a\t1\nb\nc\t3\tx\nd\t4".ParseSimpleTable<string, int>();
        Assert.Equal([("a", 1), ("d", 4)], table.ToList());
        // Reading the same result a second time must give the same rows.
        Assert.Equal([("a", 1), ("d", 4)], table.ToList());
    }

    [Fact]
    public void SimpleTableOfNothingIsEmptyAndFailsLazily()
    {
        Assert.Empty(((string?)null).ParseSimpleTable<string, int>());
        Assert.Empty(string.Empty.ParseSimpleTable<string, int>());
        // A lone tab separates two empty fields, so it counts as a valid row.
        Assert.Equal([("", "")], "\t".ParseSimpleTable<string, string>().ToList());

        using var pairs = "a\t1\nb\tnot a number\nc\t3".ParseSimpleTable<string, int>().GetEnumerator();
        Assert.True(pairs.MoveNext());
        Assert.Equal(("a", 1), pairs.Current);
        // Values are converted while the rows are read. The good first row is delivered, and the
        // bad number throws from this MoveNext rather than from the parse call.
        Assert.Throws<FormatException>(() => pairs.MoveNext());
    }

    [Fact]
    public void NullAndBlankChecks()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True(string.Empty.IsNullOrEmpty());
        Assert.False(" ".IsNullOrEmpty());
        Assert.True(" \t".IsNullOrWhiteSpace());
        Assert.False("x".IsNullOrWhiteSpace());
    }
}
