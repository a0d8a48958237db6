/*
 * Checks the selection history and the ids of selected items. SelectorHistory keeps a limited list
 * of records plus a count per key that outlives them; keys logged as parents wait until an item
 * closes the chain, which then becomes one record. SelectorItemIdProvider hands out rising numbers
 * and repeats one when a cached item comes back.
 */
using Quillmar.Framework.RandomSelection.ContextSelector;

namespace Quillmar.Game.Tests.RandomSelection;

public class SelectorHistoryTests
{
    [Fact]
    public void History_keeps_only_the_most_recent_records()
    {
        var history = new SelectorHistory(2);
        history.LogItemSelection(1);
        history.LogItemSelection(2);
        history.LogItemSelection(3);

        // A positive count reads newest first and may exceed what is stored, while -1 gives the
        // whole list oldest first. With a limit of 2, record 1 is already gone.
        Assert.Equal([3, 2], history.GetSelectionHistory(5).Select(r => r.Key));
        Assert.Equal([2, 3], history.GetSelectionHistory(-1).Select(r => r.Key));
        Assert.Equal([3], history.GetSelectionHistory(1).Select(r => r.Key));
        Assert.Same(history.GetSelectionHistory(-1), history.GetSelectionHistory(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => history.GetSelectionHistory(-2));
        // The record of key 1 was pushed out, but its count stays.
        Assert.Equal(1, history.GetItemSelectCount(1));
    }

    [Fact]
    public void Parent_levels_form_one_chain_closed_by_the_item()
    {
        var history = new SelectorHistory(10);
        history.LogItemSelection(7, asParent: true);
        history.LogItemSelection(8, asParent: true);
        // Parents alone produce no record yet; they show up once the item 9 closes the chain 7, 8,
        // 9.
        Assert.Empty(history.GetSelectionHistory(-1));
        history.LogItemSelection(9);

        var record = Assert.Single(history.GetSelectionHistory(-1));
        Assert.Equal(7, record.Key);
        Assert.Equal(8, record.ChildRecord!.Key);
        Assert.Equal(9, record.ChildRecord.ChildRecord!.Key);
        Assert.True(record.IsKey(8));
        Assert.False(record.IsKey(4));
        Assert.Equal([1, 1, 1], new[] { 7, 8, 9 }.Select(history.GetItemSelectCount));

        // The chain is closed, so this starts a record of its own and does not hang below 9.
        history.LogItemSelection(5);
        Assert.Equal([7, 5], history.GetSelectionHistory(-1).Select(r => r.Key));
    }

    [Fact]
    public void Zero_length_keeps_no_records_but_counts()
    {
        var history = new SelectorHistory(0);
        history.LogItemSelection(4);
        history.LogItemSelection(4);
        Assert.Empty(history.GetSelectionHistory(-1));
        Assert.Equal(2, history.GetItemSelectCount(4));
        Assert.Equal(0, history.GetItemSelectCount(99));
    }

    [Fact]
    public void Copy_shares_records_but_not_the_list()
    {
        var history = new SelectorHistory(3);
        history.LogItemSelection(1);
        var copy = new SelectorHistory(history);
        copy.LogItemSelection(2);

        Assert.Single(history.GetSelectionHistory(-1));
        // The record objects are shared between both histories, so changing one would show in
        // both; the lists and counts are separate.
        Assert.Same(history.GetSelectionHistory(-1)[0], copy.GetSelectionHistory(-1)[0]);
        Assert.Equal(0, history.GetItemSelectCount(2));
    }
}

public class SelectorItemIdProviderTests
{
    private sealed record Point(int X, int Y);

    [Fact]
    public void Cached_ids_repeat_and_uncached_ones_are_fresh()
    {
        var ids = new SelectorItemIdProvider();
        Assert.Equal(1, ids.GetId("x"));
        // An uncached id still uses up a number, and "y" is not remembered: it gets 2 here and 4
        // later.
        Assert.Equal(2, ids.GetId("y", cache: false));
        Assert.Equal(3, ids.GetId("z"));
        Assert.Equal(1, ids.GetId("x"));
        Assert.Equal(4, ids.GetId("y", cache: false));
    }

    /// <summary>
    /// The var pattern matches whatever it is given, so it serves to declare the provider inside
    /// the expression. Both calls then ask the same provider, and two separate but equal records
    /// must get one id.
    /// </summary>
    [Fact]
    public void Equal_values_share_an_id() =>
        Assert.Equal(new SelectorItemIdProvider() is var ids ? ids.GetId(new Point(1, 2)) : 0, ids.GetId(new Point(1, 2)));

    [Fact]
    public void Null_item_gets_a_fresh_id_each_time()
    {
        var ids = new SelectorItemIdProvider();
        Assert.NotEqual(ids.GetId(null), ids.GetId(null));
    }
}
