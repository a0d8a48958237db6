/*
 * Covers small helpers for lists, sequences, sets, numbers and dictionaries. The first class
 * checks the collection helpers, including their answers for null and empty input, and the second
 * checks Clamp and Merge. Several helpers return the collection they were called on, so calls can
 * be chained.
 */
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Tests.Extensions;

public class ListExtensionsTests
{
    [Fact]
    public void AddUnique_skips_present_values_and_tolerates_null()
    {
        var list = new List<int> { 1 };

        Assert.Same(list, list.AddUnique(1));
        Assert.Equal([1], list);
        list.AddUnique(2);
        Assert.Equal([1, 2], list);
        // A null list is handed back as null and no list is created, so the value 3 is lost.
        Assert.Null(((List<int>?)null).AddUnique(3));
    }

    [Fact]
    public void Peek_and_PopLast_on_empty_and_filled_lists()
    {
        var empty = new List<string>();
        Assert.Null(empty.Peek());
        // On an empty list null means that nothing was there, so a caller cannot tell it from a
        // stored null.
        Assert.Null(empty.PopLast());
        Assert.Empty(empty);

        var list = new List<string> { "a", "b" };
        Assert.Equal("b", list.Peek());
        Assert.Equal("b", list.PopLast());
        Assert.Equal(["a"], list);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a, b, c")]
    [InlineData(new string[0], "")]
    [InlineData(null, "")]
    public void ConcatList_joins_with_a_comma_and_space(string[]? values, string expected) =>
        Assert.Equal(expected, values.ConcatList());

    [Fact]
    public void Sequence_helpers()
    {
        var seen = new List<string>();
        new[] { "x", "y" }.ForEachWithindex((v, i) => seen.Add(v + i));
        Assert.Equal(["x0", "y1"], seen);

        // This IndexOf takes a condition and returns the first position that meets it: 4 is the
        // first value above 3.
        Assert.Equal(1, new[] { 3, 4, 5 }.IndexOf(v => v > 3));
        Assert.Equal(-1, new[] { 3 }.IndexOf(v => v > 3));
        Assert.Equal([1, 3], new[] { 1, 2, 3 }.RemoveAt(1));
        Assert.Equal([2, 1], new List<int> { 1, 2 }.Swap(0, 1));
        Assert.Equal(new HashSet<int> { 1, 2 }, new HashSet<int> { 1 }.AddRange([1, 2]));
    }

    [Fact]
    public void ForAll_fails_only_when_a_wrong_element_is_reached()
    {
        var mixed = new List<object> { "a", 1 };
        // Nothing is cast yet. The elements are converted one at a time during enumeration, so the
        // int at index 1 causes an error only at the second MoveNext, after "a" has been
        // delivered.
        var lazy = mixed.ForAll<object, string>();

        using var enumerator = lazy.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.Equal("a", enumerator.Current);
        Assert.Throws<InvalidCastException>(() => enumerator.MoveNext());
    }
}

public class MathAndDictionaryExtensionsTests
{
    /// <summary>
    /// With the bounds reversed the order of the tests decides. For 10 and 0, the value 5 is below
    /// the minimum and becomes 10, while 20 passes that test, exceeds the maximum and becomes 0.
    /// Math.Clamp would throw for such bounds.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 3, 3)]
    [InlineData(-1, 0, 3, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(5, 10, 0, 10)]
    [InlineData(20, 10, 0, 0)]
    public void Clamp_tests_the_minimum_first(int value, int min, int max, int expected) =>
        Assert.Equal(expected, value.Clamp(min, max));

    [Fact]
    public void Clamp_serves_floats() => Assert.Equal(0.5f, 0.7f.Clamp(0f, 0.5f));

    /// <summary>
    /// The flag decides only about key 1, which both dictionaries have; key 2 is added in either
    /// case. The entries go into a, and b keeps its two.
    /// </summary>
    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "b")]
    public void Merge_keeps_or_overrides_shared_keys(bool sameKeyOverride, string expected)
    {
        var a = new Dictionary<int, string> { [1] = "a" };
        var b = new Dictionary<int, string> { [1] = "b", [2] = "c" };

        a.Merge(b, sameKeyOverride);

        Assert.Equal(expected, a[1]);
        Assert.Equal("c", a[2]);
        Assert.Equal(2, b.Count);
    }
}
