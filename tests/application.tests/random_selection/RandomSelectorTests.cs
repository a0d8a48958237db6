/*
 * Checks weighted random selection, from the cumulative table up to the selectors that draw from
 * it. RandomMath turns weights into normalised running sums in place, and a search then returns
 * the first index whose entry reaches the given value. DynamicRandomSelector can be edited at will
 * but draws from the table of its last Build, so the tests build after editing and before drawing.
 * RandomSelectorBuilder and SimpleRandomSelectorSetup make selectors from collected weights. Seeds
 * make draws repeatable, while SelectRandomItem(value) skips the generator and probes one exact
 * point.
 */
using DataStructures.RandomSelector;
using DataStructures.RandomSelector.Math;
using RandomSelection.RandomSelector;

namespace Quillmar.Game.Tests.RandomSelection;

public class RandomMathTests
{
    [Fact]
    public void Weights_one_one_two_give_quarter_half_one()
    {
        float[] cda = [1, 1, 2];
        // Overwrites the weights with the table: running sums 1, 2, 4 divided by the total 4 give
        // 0.25, 0.5, 1.
        RandomMath.BuildCumulativeDistribution(cda);
        Assert.Equal([0.25f, 0.5f, 1f], cda);
    }

    /// <summary>
    /// An entry equal to the value wins, so 0.25 still belongs to index 0 and 0.2500001 moves on to
    /// index 1. Values below zero land on index 0.
    /// </summary>
    public static TheoryData<float, int> Searches => new()
    {
        { 0f, 0 },
        { -3f, 0 },
        { 0.25f, 0 },
        { 0.2500001f, 1 },
        { 0.5f, 1 },
        { 0.75f, 2 },
        { 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Both_searches_agree_at_the_breakpoints(float value, int expected)
    {
        float[] cda = [0.25f, 0.5f, 1f];
        Assert.Equal(expected, RandomMath.SelectIndexLinearSearch(cda, value));
        Assert.Equal(expected, RandomMath.SelectIndexBinarySearch(cda, value));
        // The list overloads go through the same cases, so array and list versions cannot drift
        // apart.
        Assert.Equal(expected, RandomMath.SelectIndexLinearSearch(cda.ToList(), value));
        Assert.Equal(expected, RandomMath.SelectIndexBinarySearch(cda.ToList(), value));
    }

    /// <summary>
    /// Weights below zero count as zero, which repeats the previous entry: { 1, -1, 1 } becomes
    /// 0.5, 0.5, 1. The search must then return the first of equal entries (0.5 gives 0, 0.5000001
    /// gives 2). A leading zero entry must be skipped even for value 0, so { 0, 1, 1 } gives index
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 1, 1 }, 0f, 1)]
    [InlineData(new float[] { -2, 1, 1 }, 0f, 1)]
    [InlineData(new float[] { 1, -1, 1 }, 0.5f, 0)]
    [InlineData(new float[] { 1, -1, 1 }, 0.5000001f, 2)]
    [InlineData(new float[] { 1, 1, -5 }, 1f, 1)]
    public void Weights_at_or_below_zero_are_never_found(float[] weights, float value, int expected)
    {
        RandomMath.BuildCumulativeDistribution(weights);
        Assert.Equal(expected, RandomMath.SelectIndexLinearSearch(weights, value));
        Assert.Equal(expected, RandomMath.SelectIndexBinarySearch(weights, value));
    }

    /// <summary>
    /// The table ends at 1, so no entry can reach 1.5. Both searches must throw and not fall back
    /// to the last index.
    /// </summary>
    [Fact]
    public void Value_above_one_is_refused()
    {
        float[] cda = [0.5f, 1f];
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomMath.SelectIndexLinearSearch(cda, 1.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomMath.SelectIndexBinarySearch(cda, 1.5f));
    }

    [Fact]
    public void Random_weight_tables_hold_no_zero()
    {
        var weights = RandomMath.RandomWeightsArray(new Random(3), 100);
        // float.Epsilon is the smallest positive float, so this range shuts out exactly zero and
        // still allows 1.
        Assert.All(weights, w => Assert.InRange(w, float.Epsilon, 1f));
        Assert.Equal([0f, 1f, 2f], RandomMath.IdentityArray(3));
    }
}

public class DynamicRandomSelectorTests
{
    /// <summary>
    /// Returns a selector that is already built, with the table 0.25, 0.5, 1: "a" up to 0.25, "b"
    /// up to 0.5 and "c" above that.
    /// </summary>
    private static DynamicRandomSelector<string> Abc(int seed = 1)
    {
        var selector = new DynamicRandomSelector<string>(seed, 32);
        selector.Add("a", 1);
        selector.Add("b", 1);
        selector.Add("c", 2);
        selector.Build();
        return selector;
    }

    /// <summary>
    /// ToList makes the draws at once and once only. A lazy sequence would draw again, and advance
    /// the generator, each time it was enumerated.
    /// </summary>
    private static List<T> Draw<T>(IRandomSelector<T> selector, int count) =>
        Enumerable.Range(0, count).Select(_ => selector.SelectRandomItem()).ToList();

    [Fact]
    public void Edits_follow_the_documented_rules()
    {
        var selector = new DynamicRandomSelector<string>(5, 32);
        // A weight of zero is dropped by Add, so the selector stays empty.
        selector.Add("x", 0);
        Assert.Equal(0, selector.ItemCount);
        Assert.False(selector.HasItems());

        selector.Add("x", 1);
        selector.AddUnique("x", 5);
        Assert.Equal(["x"], selector.GetAll());
        // The result 1 - 1 = 0 shows that AddUnique left the first weight alone; had it taken the
        // 5, this would be 4. The item stays in the list at weight zero, as the final count of 1
        // confirms.
        Assert.Equal(0f, selector.AdjustWeight("x", -1));
        // Adjusting an absent item returns 0 and does not add it; removing one does nothing.
        Assert.Equal(0f, selector.AdjustWeight("absent", 3));
        selector.Remove("absent");
        Assert.Equal(1, selector.ItemCount);
    }

    [Fact]
    public void Item_adjusted_to_zero_loses_its_share_after_the_next_build()
    {
        var selector = Abc();
        Assert.Equal("a", selector.SelectRandomItem(0.1f));

        selector.AdjustWeight("a", -1);
        // No Build has run since the edit, so 0.1 still falls in the quarter that "a" had in the
        // old table.
        Assert.Equal("a", selector.SelectRandomItem(0.1f));
        selector.Build();

        // The weights are now 0, 1, 2, so the running sums 0, 1, 3 are divided by 3. "a" keeps its
        // slot with an empty share, and value 0 goes to "b".
        Assert.Equal([0f, 1f / 3f, 1f], selector.Distribution);
        Assert.Equal("b", selector.SelectRandomItem(0f));
        Assert.DoesNotContain("a", Draw(selector, 500));
    }

    [Fact]
    public void Negative_weights_never_skew_the_others()
    {
        var selector = new DynamicRandomSelector<string>(9, 32);
        selector.Add("neg", -10);
        selector.Add("a", 1);
        selector.Add("b", 1);
        selector.Build();

        // Unlike a zero, a negative weight is accepted by Add and keeps a slot, but it counts as
        // zero here. Summed as it stands, -10 would make the total -8 and spoil the shares of the
        // others.
        Assert.Equal([0f, 0.5f, 1f], selector.Distribution);
        Assert.DoesNotContain("neg", Draw(selector, 500));
    }

    [Fact]
    public void Selector_without_a_positive_weight_refuses_to_select()
    {
        var selector = new DynamicRandomSelector<string>(9, 32);
        selector.Add("neg", -1);
        // Build accepts a selector with nothing to draw, whether its weights are negative or it
        // has no items; the refusal comes at the draw.
        selector.Build();
        Assert.Throws<InvalidOperationException>(() => selector.SelectRandomItem());

        var empty = new DynamicRandomSelector<string>(9, 32);
        empty.Build();
        Assert.Throws<InvalidOperationException>(() => empty.SelectRandomItem());
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var first = Draw(Abc(42), 30);
        Assert.Equal(first, Draw(Abc(42), 30));

        var selector = Abc(7);
        var start = Draw(selector, 10);
        // Building with a seed restarts the sequence, so the ten draws made before leave no trace.
        selector.Build(7);
        Assert.Equal(start, Draw(selector, 10));
    }

    [Fact]
    public void First_draw_is_the_third_value_of_the_seed_sequence()
    {
        // Two values are thrown away because the selector uses up two of its seed's sequence
        // before the first selection. Changing that number shifts the results of every seeded
        // draw.
        var reference = new Random(11);
        reference.NextDouble();
        reference.NextDouble();
        var expected = (float)reference.NextDouble();

        var selector = new DynamicRandomSelector<float>(11, 32);
        // With 1000 equal weights each item covers about 0.001 of the range, so a sequence that is
        // one value off would almost surely pick another item.
        var items = Enumerable.Range(0, 1000).Select(i => i / 1000f).ToList();
        foreach (var item in items)
        {
            selector.Add(item, 1);
        }

        selector.Build();
        Assert.Equal(selector.SelectRandomItem(expected), selector.SelectRandomItem());
    }

    [Fact]
    public void Minus_one_is_an_ordinary_seed_for_the_dynamic_selector()
    {
        var selector = Abc();
        // The selector was built with seed 1 first. Matching one constructed with -1 shows that -1
        // is used as a seed and not read as "no seed given".
        selector.Build(-1);
        Assert.Equal(Draw(Abc(-1), 20), Draw(selector, 20));
    }

    [Fact]
    public void Copy_with_keepRandom_shares_one_sequence()
    {
        var source = Abc(3);
        var copy = new DynamicRandomSelector<string>(source, keepRandom: true);
        // The copy needs its own Build before it can draw, and that call must not move the shared
        // generator.
        copy.Build();
        var fresh = Abc(3);

        var interleaved = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            interleaved.Add(source.SelectRandomItem());
            interleaved.Add(copy.SelectRandomItem());
        }

        // Both selectors hold equal tables, so it does not matter which one takes a number: ten
        // draws each, in turn, equal twenty draws from one selector.
        Assert.Equal(Draw(fresh, 20), interleaved);
    }

    [Fact]
    public void Copy_without_keepRandom_restarts_the_seed()
    {
        var source = Abc(3);
        // Moves the source on by five draws, so the copy can match a new selector only by starting
        // the seed again, not by taking over the position.
        Draw(source, 5);
        var copy = new DynamicRandomSelector<string>(source, keepRandom: false);
        copy.Build();
        Assert.Equal(Draw(Abc(3), 10), Draw(copy, 10));
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void Search_switches_to_binary_at_the_list_breakpoint(int count, bool binary)
    {
        var selector = new DynamicRandomSelector<int>(1, 32);
        for (var i = 0; i < count; i++)
        {
            selector.Add(i, i + 1);
        }

        selector.Build();
        Assert.Equal(binary, selector.UsesBinarySearch);
        var builder = new RandomSelectorBuilder<int>();
        for (var i = 0; i < count; i++)
        {
            builder.Add(i, i + 1);
        }

        // The builder stays with linear search up to 50 items, so at 26 items this compares binary
        // search with linear search over the same weights.
        var fixedSelector = builder.Build(1);
        // Repeated steps of 0.01 gather rounding error; the v <= 1f test keeps out a value above
        // one, which the search would refuse.
        for (var v = 0f; v <= 1f; v += 0.01f)
        {
            Assert.Equal(fixedSelector.SelectRandomItem(v), selector.SelectRandomItem(v));
        }
    }

    [Fact]
    public void Shuffle_keeps_item_and_weight_pairs()
    {
        var selector = new DynamicRandomSelector<int>(1, 32);
        for (var i = 1; i <= 300; i++)
        {
            selector.Add(i, i);
        }

        selector.Shuffle();
        selector.Build();

        // Sorting first shows that no item was lost or doubled, whatever the new order is.
        Assert.Equal(Enumerable.Range(1, 300), selector.GetAll().Order());
        for (var i = 0; i < 300; i++)
        {
            var item = selector.GetAll()[i];
            // Each item was added with itself as weight, so item 7 must answer 8. Any other result
            // means the shuffle moved items and weights apart.
            Assert.Equal(item + 1f, selector.AdjustWeight(item, 1));
        }
    }

    [Fact]
    public void AddRange_takes_the_items_weights()
    {
        var items = new[] { new WeightedName("a", 0), new WeightedName("b", 2) };
        // The weight is read from each item, and the zero rule of Add holds here too: "a" is
        // dropped. The call returns the selector, which allows the chaining.
        var selector = new DynamicRandomSelector<WeightedName>(1, 32).AddRange(items);
        Assert.Equal([items[1]], selector.GetAll());
    }

    private sealed class WeightedName(string name, float weight) : global::Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems.BaseWeightItem(weight)
    {
        public string Name { get; } = name;
    }
}

public class RandomSelectorBuilderTests
{
    /// <summary>
    /// The weights are equal, so the count alone decides: 50 items still get linear search and 51
    /// get binary. The dynamic selector switches earlier, after 25.
    /// </summary>
    [Theory]
    [InlineData(50, typeof(StaticRandomSelectorLinear<int>))]
    [InlineData(51, typeof(StaticRandomSelectorBinary<int>))]
    public void Builder_picks_the_search_by_length(int count, Type expected)
    {
        var builder = new RandomSelectorBuilder<int>();
        for (var i = 0; i < count; i++)
        {
            builder.Add(i, 1);
        }

        Assert.IsType(expected, builder.Build(1));
    }

    [Fact]
    public void Builders_with_one_seed_draw_identical_sequences_and_start_empty_again()
    {
        static RandomSelectorBuilder<string> Filled()
        {
            var builder = new RandomSelectorBuilder<string>();
            builder.Add("a", 1);
            builder.Add("zero", 0);
            builder.Add("b", 3);
            return builder;
        }

        var one = Filled();
        var a = one.Build(5);
        var b = Filled().Build(5);
        Assert.Equal(Enumerable.Range(0, 30).Select(_ => a.SelectRandomItem()), Enumerable.Range(0, 30).Select(_ => b.SelectRandomItem()));
        // Build empties the builder, so a second call finds no items and throws.
        Assert.Throws<InvalidOperationException>(() => one.Build(5));
    }

    [Fact]
    public void Static_build_from_arrays()
    {
        // The weights 1 and 3 give the table 0.25, 1, so "a" ends exactly at 0.25.
        var selector = RandomSelectorBuilder<string>.Build(new[] { "a", "b" }, new[] { 1f, 3f });
        Assert.Equal("a", selector.SelectRandomItem(0.25f));
        Assert.Equal("b", selector.SelectRandomItem(0.26f));
    }
}

public class SimpleRandomSelectorSetupTests
{
    [Fact]
    public void Weight_sum_and_average()
    {
        var setup = new SimpleRandomSelectorSetup<int> { Items = [new(10, 1), new(20, 3)] };
        Assert.Equal(4f, setup.GetWeightSum());
        // The average weighs the values themselves: (10 * 1 + 20 * 3) / 4 = 17.5. An empty setup
        // gives 0.
        Assert.Equal(17.5f, setup.GetWeightAverage());
        Assert.Equal(0f, new SimpleRandomSelectorSetup<int>().GetWeightAverage());
    }

    [Fact]
    public void All_zero_weights_make_an_empty_selector_and_a_NaN_average()
    {
        var setup = new SimpleRandomSelectorSetup<int> { Items = [new(10, 0), new(20, 0)] };
        Assert.False(((DynamicRandomSelector<int>)setup.GetSelector(1)).HasItems());
        // Items are present but their weights sum to zero, so the average is 0 / 0, which is NaN
        // for floats. Callers must expect this, as the plain 0 is the answer for an empty list.
        Assert.True(float.IsNaN(setup.GetWeightAverage()));
        Assert.False(((DynamicRandomSelector<int>)new SimpleRandomSelectorSetup<int>().GetSelector()).HasItems());
    }

    [Fact]
    public void Same_seed_same_sequence()
    {
        var setup = new SimpleRandomSelectorSetup<int> { Items = [new(1, 1), new(2, 1), new(3, 5)] };
        var a = setup.GetSelector(42);
        var b = setup.GetSelector(42);
        Assert.Equal(Enumerable.Range(0, 30).Select(_ => a.SelectRandomItem()), Enumerable.Range(0, 30).Select(_ => b.SelectRandomItem()));
    }
}
