/*
 * Checks the random picks and shuffles on lists: which ones leave the list alone, which ones
 * remove elements, and what empty lists return. Seeds are used to show repeatability, and sorted
 * results show that elements are neither lost nor doubled whatever the order.
 */
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.Tests.Extensions;

public class ListExtensionsRandomTests
{
    [Fact]
    public void Distinct_picks_never_repeat_and_stop_at_the_list_size()
    {
        var list = new List<string> { "a", "b", "c" };

        // Five are asked for but only three exist. Picks do not repeat, so the result ends at
        // three.
        var all = list.RandomFromList(5, new SeedRandom(1));

        Assert.Equal(["a", "b", "c"], all.Order());
        Assert.Empty(list.RandomFromList(0));
        Assert.Empty(new List<string>().RandomFromList(2));
    }

    [Fact]
    public void Seeded_picks_repeat_for_the_same_seed()
    {
        var list = Enumerable.Range(0, 20).ToList();
        // Each call gets its own generator with the same seed, because drawing from a generator
        // moves it on and a shared one would give the second call other numbers.
        Assert.Equal(list.RandomFromListRepeat(10, new SeedRandom(4)), list.RandomFromListRepeat(10, new SeedRandom(4)));
        Assert.Equal(list.Shuffle(new SeedRandom(4)), list.Shuffle(new SeedRandom(4)));
        Assert.Equal(Enumerable.Range(0, 20), list);
    }

    [Fact]
    public void Empty_lists_give_defaults_and_stay_empty()
    {
        var empty = new List<string>();
        Assert.Null(empty.PickRandom());
        Assert.Null(empty.RandomFromList());
        Assert.Null(new HashSet<string>().SelectRandom());
        Assert.Empty(empty.PickRandom(3));
        // There is nothing to repeat, so the requested length of 3 is not reached and the result
        // stays empty.
        Assert.Empty(empty.ListRepeat(3));
        Assert.Empty(empty);
    }

    [Fact]
    public void PickRandom_removes_what_it_picks()
    {
        var list = new List<int> { 1, 2, 3 };
        // Unlike RandomFromList, PickRandom takes its picks out of the list, so asking for more
        // than it holds empties it.
        var picked = list.PickRandom(5, new SeedRandom(2));
        Assert.Equal([1, 2, 3], picked.Order());
        Assert.Empty(list);
    }

    [Fact]
    public void ListRepeat_cycles_through_the_list() =>
        Assert.Equal(["a", "b", "a", "b", "a"], new List<string> { "a", "b" }.ListRepeat(5));

    /// <summary>
    /// 300 elements need indexes above 255, more than one byte can hold; 0 and 1 are the sizes with
    /// nothing to swap.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    public void In_place_shuffles_keep_every_element_also_beyond_255(int count)
    {
        var quality = Enumerable.Range(0, count).ToList();
        quality.ShuffleQuality();
        Assert.Equal(Enumerable.Range(0, count), quality.Order());

        var fast = Enumerable.Range(0, count).ToList();
        fast.ShuffleFast();
        Assert.Equal(Enumerable.Range(0, count), fast.Order());
    }
}
