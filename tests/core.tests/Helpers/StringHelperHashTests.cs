/*
 * Pins GetDeterministicHashCode to fixed numbers, so that a change of algorithm is noticed. The
 * built-in string hash could not pass, because .NET seeds it anew for each process.
 */
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

public class StringHelperHashTests
{
    [Theory]
    [InlineData("", 757602046)]
    [InlineData("a", -842352707)]
    [InlineData("ab", 938310215)]
    [InlineData("abc", -320589142)]
    [InlineData("NO_INTERNET_AVAILABLE", 491796047)]
    [InlineData("CURRENCY_CHANGED", -1348914702)]
    public void Hash_matches_the_reference_values(string text, int expected) =>
        Assert.Equal(expected, StringHelper.GetDeterministicHashCode(text));

    [Fact]
    public void Letter_case_changes_the_hash() =>
        Assert.NotEqual(StringHelper.GetDeterministicHashCode("a"), StringHelper.GetDeterministicHashCode("A"));

    /// <summary>
    /// The null! only silences the compiler; the method itself has to reject null.
    /// </summary>
    [Fact]
    public void Null_text_is_rejected() =>
        Assert.Throws<ArgumentNullException>(() => StringHelper.GetDeterministicHashCode(null!));
}
