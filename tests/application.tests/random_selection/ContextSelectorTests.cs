/*
 * Checks weighted random selection: items and nested groups are put in a setup, GetSelector turns
 * it into a selector with a seed, and SelectRandomItem picks for a given context. The selector
 * keeps mutable state (weights, ids, exclusions, history), so the order of calls in a test
 * matters. Some tests hold for any seed, others rely on a fixed seed or on many picks. The second
 * class tests composite conditions alone, by the weight they return.
 */
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.RandomSelection.ContextSelector;
using Quillmar.Framework.RandomSelection.ContextSelector.Conditions;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;
using Quillmar.Framework.WeighSelectors.Advanced;

namespace Quillmar.Game.Tests.RandomSelection;

public class ContextSelectorTests
{
    /// <summary>
    /// Keeps the lines in the order they were logged, so a test can count attempts and compare
    /// exact texts.
    /// </summary>
    private sealed class ListLogger : ILogger
    {
        public List<(LogType Type, string Text)> Lines { get; } = [];

        public void Log(string log, LogType type) => Lines.Add((type, log));
    }

    /// <summary>
    /// Items get the default weight, which shows up as 1 in the state's text ("a:1, b:1").
    /// </summary>
    private static WeightedSelectorSetup<string, int> Setup(params string[] items)
    {
        var setup = new WeightedSelectorSetup<string, int>();
        foreach (var item in items)
        {
            setup.Items.Add(new WeightedSelectorItem<string, int>(item));
        }

        return setup;
    }

    /// <summary>
    /// The cast reaches State and the exclusion, batch and logging calls that the tests use on the
    /// concrete type.
    /// </summary>
    private static WeightedContextRandomSelector<string, int> Root(WeightedSelectorSetup<string, int> setup, int seed = 1, ILogger? logger = null) =>
        (WeightedContextRandomSelector<string, int>)setup.GetSelector(seed, logger);

    [Fact]
    public void Without_replacement_each_item_comes_once_then_all_return()
    {
        var setup = Setup("a", "b", "c");
        setup.WithoutReplacement = true;
        var selector = setup.GetSelector(3);

        var firstRound = Enumerable.Range(0, 3).Select(_ => selector.SelectRandomItem(0)).ToList();
        Assert.Equal(["a", "b", "c"], firstRound.Order());
        var state = (SelectorState<string, int>)((IRandomStateSelector<string>)selector).State;
        // The weights stay at 0 after the last item is drawn; they come back only when the next
        // selection finds nothing left.
        Assert.Equal("a:0, b:0, c:0", state.ToString());

        var next = selector.SelectRandomItem(0);
        Assert.Contains(next, new[] { "a", "b", "c" });
        // The state is live, so it now shows the weights after the refill: all went back to 1 and
        // the new pick dropped to 0, leaving two at 1.
        Assert.Equal(2, state.ToString().Split(", ").Count(part => part.EndsWith(":1", StringComparison.Ordinal)));
        Assert.Contains(next + ":0", state.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void All_excluded_gives_up_after_sixteen_attempts_with_the_error_text()
    {
        var logger = new ListLogger();
        var selector = Root(Setup("a", "b"), logger: logger);
        selector.ExcludeFromSelection("a");
        selector.ExcludeFromSelection("b");

        Assert.Null(selector.SelectRandomItem(0));

        // One first try plus 15 retries makes 16 builds. Weights are reset from the 12th failure
        // on, but that doesn't lift exclusions, so the result is still null.
        Assert.Equal(16, logger.Lines.Count(l => l.Text.StartsWith("Build Dynamic Selector", StringComparison.Ordinal)));
        Assert.Equal(
            ["Resetting weights after 12", "Resetting weights after 13", "Resetting weights after 14", "Resetting weights after 15", "Resetting weights after 16"],
            logger.Lines.Where(l => l.Text.StartsWith("Resetting", StringComparison.Ordinal)).Select(l => l.Text));
        var error = Assert.Single(logger.Lines, l => l.Type == LogType.Error);
        // The weights read 1 although both items are excluded: exclusion is held apart from
        // weight. The text is compared exactly, spelling included.
        Assert.Equal("SELECTOR ERROR (a:1, b:1):Not able to select item after 15 retires", error.Text);
    }

    [Fact]
    public void Unique_batch_gives_distinct_items_until_disposed()
    {
        var selector = Root(Setup("a", "b", "c"));
        var batch = selector.RequestUniqueSelectionBatch()!;
        // While a batch is open, asking again returns the same one instead of nesting a second.
        Assert.Same(batch, selector.RequestUniqueSelectionBatch());

        var picks = Enumerable.Range(0, 3).Select(_ => selector.SelectRandomItem(0)).ToList();
        Assert.Equal(["a", "b", "c"], picks.Order());
        // The three items are used up within the batch, so a fourth pick gives null until Dispose
        // releases them.
        Assert.Null(selector.SelectRandomItem(0));

        batch.Dispose();
        Assert.NotNull(selector.SelectRandomItem(0));
    }

    [Fact]
    public void Item_at_the_top_and_in_a_group_shares_one_id_and_one_exclusion()
    {
        var group = Setup("x", "shared");
        var setup = Setup("shared");
        // Weight 5 against 1 sends most picks into the group, where "shared" could also come up;
        // excluding it once must block it in both places.
        setup.Items.Add(new WeightedSelectorGroupItem<string, int>(group, weight: 5));
        var selector = Root(setup, seed: 9);

        var id = selector.ExcludeFromSelection("shared");
        Assert.Equal(id, selector.State.IdProvider.GetId("shared"));

        var picks = Enumerable.Range(0, 40).Select(_ => selector.SelectRandomItem(0)).ToList();
        Assert.All(picks, p => Assert.Equal("x", p));
    }

    [Fact]
    public void Group_with_all_items_excluded_fails_and_the_outer_selection_retries()
    {
        var empty = Setup("gone");
        var setup = Setup("ok");
        setup.Items.Add(new WeightedSelectorGroupItem<string, int>(empty));
        var selector = Root(setup, seed: 5);
        // The group was added after "ok", so its descriptor is at index 1.
        var groupId = ((SubSelectorItemDescriptor<string, int>)((SelectorState<string, int>)selector.State).Descriptors[1]).Id;
        selector.ExcludeFromSelection("gone");

        for (var i = 0; i < 10; i++)
        {
            Assert.Equal("ok", selector.SelectRandomItem(0));
        }

        // A pick of the exhausted group is still counted, with no child record, before the outer
        // selection tries again. This needs seed 5 to hit the group at least once in ten picks, so
        // a change in how random numbers are drawn can break it.
        Assert.True(selector.State.History.GetItemSelectCount(groupId) > 0);
        Assert.All(selector.State.History.GetSelectionHistory(-1), r => Assert.Null(r.ChildRecord));
    }

    [Fact]
    public void Selection_through_a_group_is_recorded_as_one_chain()
    {
        var inner = Setup("deep");
        var setup = new WeightedSelectorSetup<string, int>();
        setup.Items.Add(new WeightedSelectorGroupItem<string, int>(inner));
        var selector = Root(setup);

        Assert.Equal("deep", selector.SelectRandomItem(0));

        // One pick makes one record: the outer key is the group's id, and ChildRecord holds the id
        // of "deep".
        var record = Assert.Single(selector.State.History.GetSelectionHistory(-1));
        var itemId = selector.State.IdProvider.GetId("deep");
        Assert.NotEqual(itemId, record.Key);
        Assert.Equal(itemId, record.ChildRecord!.Key);
        Assert.Equal(1, selector.State.History.GetItemSelectCount(record.Key));
    }

    [Fact]
    public void Same_root_seed_and_calls_give_the_same_results()
    {
        // Builds everything anew on each call, because a used selector would continue its sequence
        // instead of starting over. The group is there so that selection inside it must follow
        // from the root seed too.
        static List<string> Run()
        {
            var group = Setup("g1", "g2", "g3");
            var setup = Setup("a", "b", "c", "d");
            setup.Items.Add(new WeightedSelectorGroupItem<string, int>(group, 2));
            var selector = setup.GetSelector(77);
            return Enumerable.Range(0, 50).Select(i => selector.SelectRandomItem(i)).ToList();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void LogSelectedItem_records_a_selection_made_elsewhere()
    {
        var selector = Root(Setup("a", "b"));
        var id = selector.LogSelectedItem("b");
        Assert.Equal(1, selector.State.History.GetItemSelectCount(id));
        // An unknown item is reported by -1 rather than by an exception, here and for exclusion.
        Assert.Equal(-1, selector.LogSelectedItem("absent"));
        Assert.Equal(-1, selector.ExcludeFromSelection("absent"));
    }

    private sealed class EvenContext : SimpleCondition<int>
    {
        protected override bool IsTrue(int context, ISelectorState selectorState, int key) => context % 2 == 0;
    }

    [Fact]
    public void Conditions_see_the_context()
    {
        var setup = new WeightedSelectorSetup<string, int>();
        setup.Items.Add(new WeightedSelectorItem<string, int>("always"));
        // With an odd context the condition brings the weight to 0, so "even" can't come up. With
        // an even one, 1000 against 1 makes twenty picks without it practically impossible.
        setup.Items.Add(new ConditionalWeightedSelectorItem<string, int>("even", new EvenContext(), 1000));
        var selector = setup.GetSelector(1);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("always", selector.SelectRandomItem(1)));
        Assert.Contains("even", Enumerable.Range(0, 20).Select(_ => selector.SelectRandomItem(2)));
    }

    [Fact]
    public void Group_parent_of_another_type_is_refused()
    {
        var other = new WeightedSelectorSetup<int, int>().GetSelector(1);
        var state = ((IRandomStateSelector<int>)other).State;
        // The state belongs to a selector of int items, so it can't be the parent of one that
        // selects strings.
        Assert.Throws<ArgumentException>(() => Setup("a").GetSelector(state));
    }

    [Fact]
    public void Setup_flattens_nested_groups()
    {
        var innermost = Setup("z");
        var inner = Setup("y");
        inner.Items.Add(new WeightedSelectorGroupItem<string, int>(innermost));
        var setup = Setup("x");
        setup.Items.Add(new WeightedSelectorGroupItem<string, int>(inner));

        // A setup's own item comes first here, then those of its group, down through both levels.
        Assert.Equal(["x", "y", "z"], setup.GetItems());
        Assert.Same(setup, setup.GetSetup());
    }

    [Fact]
    public void Rolling_selector_cycles_whatever_the_context()
    {
        var rolling = new RollingItemsContextSelector<string, int>(["a", "b", "c"]);
        // The contexts passed are 0, 7, 14 and 21; only the number of calls decides the item, and
        // the fourth call wraps round to "a".
        Assert.Equal(["a", "b", "c", "a"], Enumerable.Range(0, 4).Select(i => rolling.SelectRandomItem(i * 7)));
        Assert.Null(rolling.RequestUniqueSelectionBatch());
        Assert.Throws<ArgumentException>(() => new RollingItemsContextSelector<string, int>([]));
    }
}

public class SelectionConditionTests
{
    /// <summary>
    /// Acts as a gate: true lets the weight through unchanged, false makes it 0.
    /// </summary>
    private sealed class Fixed(bool value) : SimpleCondition<int>
    {
        protected override bool IsTrue(int context, ISelectorState selectorState, int key) => value;
    }

    /// <summary>
    /// Scales the weight instead of gating it, which tells a chain (8 to 4 to 2) from a maximum (4
    /// and 4 give 4).
    /// </summary>
    private sealed class Halve : ISelectorCondition<int>
    {
        public float GetWeight(int context, ISelectorState selectorState, int key, float weight) => weight / 2f;
    }

    /// <summary>
    /// Only fills the parameter: neither condition above reads it, so one state from an empty setup
    /// serves all cases.
    /// </summary>
    private static readonly ISelectorState s_State = ((IRandomStateSelector<int>)new WeightedSelectorSetup<int, int>().GetSelector(1)).State;

    /// <summary>
    /// Each expected value starts from weight 8. And with true and false gives 0, while Or keeps
    /// the larger of 8 and 0. With no conditions both types return 8 unchanged, so an empty Or
    /// doesn't block the item.
    /// </summary>
    public static TheoryData<ConditionType, ISelectorCondition<int>[], float> Cases => new()
    {
        { ConditionType.And, [new Fixed(true), new Fixed(false)], 0f },
        { ConditionType.Or, [new Fixed(true), new Fixed(false)], 8f },
        { ConditionType.And, [new Halve(), new Halve()], 2f },
        { ConditionType.Or, [new Halve(), new Halve()], 4f },
        { ConditionType.And, [], 8f },
        { ConditionType.Or, [], 8f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Composite_chains_and_or_takes_the_largest(ConditionType type, ISelectorCondition<int>[] conditions, float expected)
    {
        var composite = new CompositeSelectionCondition<int> { Type = type, Conditions = [.. conditions] };
        // Halving 8 is exact in binary floating point, so the comparison needs no tolerance.
        Assert.Equal(expected, composite.GetWeight(0, s_State, 1, 8f));
    }
}
