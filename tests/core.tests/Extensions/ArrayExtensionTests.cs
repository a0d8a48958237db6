/*
 * Pins down the array extensions, above all their answers for null arrays, null delegates and
 * indexes outside the array. Most such input yields a neutral result instead of an exception, but
 * a search that starts beyond the end still throws. Results of random methods are sorted before
 * comparison or checked only at positions that must not change.
 */
namespace Quillmar.Framework.Tests.Extensions;

public class ArrayExtensionTests
{
    private sealed record Keyed(int Key, string Name);

    [Fact]
    public void Null_arrays_give_the_documented_answers()
    {
        int[]? none = null;

        Assert.Equal(0, none.SafeLength());
        Assert.Equal(-1, none.IndexOf(1));
        Assert.Equal(-1, none.LastIndexOf(1));
        Assert.Equal(-1, none.FindIndex(_ => true));
        Assert.Equal(-1, none.FindLastIndex(_ => true));
        // For int the default is 0, so a failed Find looks the same as finding a real 0; FindIndex
        // tells the two apart with -1.
        Assert.Equal(0, none.Find(_ => true));
        Assert.False(none.Contains(1));
        Assert.False(none.Exists(_ => true));
        Assert.Equal(0, none.CountUp(_ => true));
        // A null array gives false here, although an empty array gives true for any predicate, so
        // null and empty are not interchangeable.
        Assert.False(none.TrueForAll(_ => true));
        Assert.Equal(0, none.FirstOrDefault());
        Assert.Equal(0, none.LastOrDefault());
        Assert.Equal(0, none.RandomOrDefault());
        Assert.Null(none.ForEach(_ => { }));
        Assert.Null(none.ModifyAll(v => v));
        Assert.Null(none.Swap(0, 1));
        Assert.Null(none.Move(0, 1));
        Assert.Null(none.Shuffle());
        Assert.Null(none.Shuffle(0, 3));
        Assert.Null(none.ConvertAll(v => v.ToString()));
        Assert.Equal(string.Empty, ((string[]?)null).Join(","));
    }

    [Fact]
    public void Null_predicates_count_as_no_match()
    {
        int[] values = [1, 2];

        Assert.Equal(-1, values.FindIndex(null));
        Assert.Equal(0, values.Find(null));
        Assert.False(values.Exists(null));
        Assert.Equal(0, values.CountUp(null));
        Assert.False(values.TrueForAll(null));
        Assert.True(Array.Empty<int>().TrueForAll(_ => false));
        Assert.Same(values, values.ForEach((Action<int>?)null));
    }

    /// <summary>
    /// The element is taken out and put back at the target index, and those in between close the
    /// gap. Moving 0 to 3 shifts b, c and d one place left; moving 3 to 0 shifts a, b and c right.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "b,c,d,a")]
    [InlineData(3, 0, "d,a,b,c")]
    [InlineData(1, 2, "a,c,b,d")]
    [InlineData(2, 2, "a,b,c,d")]
    public void Move_shifts_the_elements_between(int from, int to, string expected)
    {
        string[] letters = ["a", "b", "c", "d"];
        Assert.Equal(expected, letters.Move(from, to)!.Join(","));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 4)]
    public void Swap_outside_or_on_one_index_changes_nothing(int a, int b)
    {
        int[] values = [1, 2, 3, 4];
        values.Swap(a, b);
        Assert.Equal([1, 2, 3, 4], values);
    }

    /// <summary>
    /// The flag matters only when one side is null and the other is empty: true makes them equal,
    /// false keeps them apart. Two nulls are equal even with false.
    /// </summary>
    [Theory]
    [InlineData(null, new int[0], true, true)]
    [InlineData(null, new int[0], false, false)]
    [InlineData(null, null, false, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2 }, true, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, true, false)]
    [InlineData(new[] { 1 }, new[] { 1, 2 }, true, false)]
    public void EqualsTo_compares_element_by_element(int[]? a, int[]? b, bool nullAsEmpty, bool expected) =>
        Assert.Equal(expected, a.EqualsTo(b, nullAsEmpty));

    [Fact]
    public void Shuffles_keep_the_elements_and_respect_their_range()
    {
        Assert.Empty(Array.Empty<int>().Shuffle()!);
        Assert.Equal([7], new[] { 7 }.Shuffle()!);

        // Both bounds lie outside the array and are cut back to it, so the whole array is
        // shuffled.
        var whole = Enumerable.Range(0, 4).ToArray().Shuffle(-5, 100)!;
        Assert.Equal([0, 1, 2, 3], whole.Order());

        // One shuffle could leave the outer elements in place by chance, so the range is tested
        // repeatedly. Both ends are included: 2 to 5 covers four positions.
        for (var round = 0; round < 50; round++)
        {
            var ranged = Enumerable.Range(0, 8).ToArray().Shuffle(2, 5)!;
            Assert.Equal([0, 1], ranged[..2]);
            Assert.Equal([6, 7], ranged[6..]);
            Assert.Equal([2, 3, 4, 5], ranged[2..6].Order());
        }

        Assert.Equal([0, 1, 2, 3], new[] { 0, 1, 2, 3 }.Shuffle(2, 2)!);
    }

    [Fact]
    public void SortAndRandomizeEqual_groups_equal_keys_in_order()
    {
        Keyed[] records = [new(2, "a"), new(1, "b"), new(2, "c"), new(1, "d")];

        records.SortAndRandomizeEqual((x, y) => x.Key.CompareTo(y.Key));

        Assert.Equal([1, 1, 2, 2], records.Select(r => r.Key));
        // The order within equal keys is random, so the names are sorted before comparing. Keys 2,
        // 1, 2, 1 put b and d in the first two places.
        Assert.Equal(["b", "d"], records[..2].Select(r => r.Name).Order());
        Assert.Equal(["a", "c"], records[2..].Select(r => r.Name).Order());
    }

    [Fact]
    public void Copies_clears_and_concatenations()
    {
        int[] source = [1, 2, 3];
        var shortTarget = new int[2];
        // Only as many elements are copied as the target can hold; the 3 is dropped without an
        // error.
        source.CopyTo(shortTarget);
        Assert.Equal([1, 2], shortTarget);

        Assert.Equal([1, 0, 0], new[] { 1, 2, 3 }.Clear(1));
        Assert.Equal([1, 0, 3], new[] { 1, 2, 3 }.Clear(1, 1));
        Assert.Equal([1, 2, 3, 4], source.ConcatNew(4));
        Assert.Equal([1, 2, 3, 9], source.Concat([9]));
        Assert.Equal([1, 2, 3], source);
        Assert.Equal("a,,c", new[] { "a", null, "c" }.Join(","));
    }

    [Fact]
    public void Searches_from_a_start_index()
    {
        int[] values = [5, 1, 5, 1];

        Assert.Equal(2, values.IndexOf(5, 1));
        // The third argument limits the count, so only index 3 is examined, and it holds 1.
        Assert.Equal(-1, values.IndexOf(5, 3, 1));
        // The backward search begins at index 2 and moves toward the front, so the 1 at index 3 is
        // not seen.
        Assert.Equal(1, values.LastIndexOf(1, 2));
        Assert.Equal(3, values.FindLastIndex(v => v == 1));
        Assert.Equal(2, values.FindIndex(1, v => v == 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => values.IndexOf(5, 9));
    }
}
