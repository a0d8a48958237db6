/*
 * Checks that MergeHelper.Merge folds list entries that accept each other, using one mergeable
 * type that changes itself and one that returns a new object. Both report their content through
 * ToString, which the tests compare.
 */
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

public class MergeHelperTests
{
    [Fact]
    public void Mergeable_entries_of_a_kind_fold_into_the_first_and_others_stay()
    {
        // The golds add up to 1 + 3 + 4 = 8 at the first gold's position; the string is not
        // mergeable and keeps its place.
        var list = new List<object> { new Stack("gold", 1), "note", new Stack("gem", 2), new Stack("gold", 3), new Stack("gold", 4) };

        var result = MergeHelper.Merge(list);

        Assert.Same(list, result);
        Assert.Equal(["gold:8", "note", "gem:2"], list.Select(entry => entry.ToString()));
    }

    [Fact]
    public void A_merge_that_returns_a_new_object_replaces_its_receiver()
    {
        var list = new List<Immutable> { new("a", 1), new("a", 2) };

        // The receiver is unchanged here, so the sum survives only if the returned object is
        // stored in the list.
        MergeHelper.Merge(list);

        Assert.Equal(["a:3"], list.Select(entry => entry.ToString()));
    }

    private sealed class Stack(string kind, int amount) : IMergeable
    {
        public string Kind { get; } = kind;

        public int Amount { get; private set; } = amount;

        public bool CanMerge(IMergeable other) => other is Stack stack && stack.Kind == Kind;

        /// <summary>
        /// The cast relies on CanMerge having accepted the argument first.
        /// </summary>
        public IMergeable Merge(IMergeable other)
        {
            Amount += ((Stack)other).Amount;
            return this;
        }

        public override string ToString() => $"{Kind}:{Amount}";
    }

    private sealed record Immutable(string Kind, int Amount) : IMergeable
    {
        public bool CanMerge(IMergeable other) => other is Immutable item && item.Kind == Kind;

        public IMergeable Merge(IMergeable other) => this with { Amount = Amount + ((Immutable)other).Amount };

        public override string ToString() => $"{Kind}:{Amount}";
    }
}
