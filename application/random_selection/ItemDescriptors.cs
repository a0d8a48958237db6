/*
 * Wraps each configured entry of a selector in a descriptor that keeps its id and a changeable
 * weight, while the configured entry keeps the starting weight. SelectorState creates the
 * descriptors and asks them for weights when it builds a selector. OnItemSelected logs the choice
 * in the shared history, and for a group it also runs the nested selection, so it must come before
 * GetItem there. Lookups by item value answer with an id, or −1 when nothing matches.
 */
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>A plain entry: its id is the one registered for its item value, shared by equal items across the tree.</summary>
public sealed class ItemDescriptor<T, TContext> : IItemDescriptor<T, TContext>
{
    private readonly IWeightedSelectorItem<T, TContext> m_SelectorItem;
    private readonly SelectorState<T, TContext> m_State;
    private float m_Weight;

    public ItemDescriptor(IWeightedSelectorItem<T, TContext> mSelectorItem, SelectorState<T, TContext> state)
    {
        m_SelectorItem = mSelectorItem ?? throw new ArgumentNullException(nameof(mSelectorItem));
        m_State = state ?? throw new ArgumentNullException(nameof(state));
        // The cached id makes exclusions, counts and batches apply to equal items together,
        // wherever they sit in the tree.
        Id = state.IdProvider.GetId(mSelectorItem.GetItem(), cache: true);
        m_Weight = mSelectorItem.Weight;
    }

    public int Id { get; }

    public T GetItem() => m_SelectorItem.GetItem();

    public float GetWeight(TContext context)
    {
        // Exclusion is tested before the condition, so no condition can bring an excluded entry
        // back.
        if (m_State.IsItemExcluded(Id))
        {
            return 0f;
        }

        // A conditional entry whose condition is null falls through to its plain weight. The
        // condition receives the adjusted weight, not the configured one, and its result may be
        // negative because EffectiveWeights clamps it later.
        return m_SelectorItem is IConditionalWeightedSelectorItem<T, TContext> { Condition: { } condition }
            ? condition.GetWeight(context, m_State, Id, m_Weight)
            : m_Weight;
    }

    /// <summary>
    /// There is no lower limit: a weight of 1 lowered twice is −1, which counts as 0 in a draw and
    /// needs more than +1 to take part again.
    /// </summary>
    public void AdjustWeight(float adjustment = -1) => m_Weight += adjustment;

    public void ResetWeight() => m_Weight = m_SelectorItem.Weight;

    public bool OnItemSelected(TContext context)
    {
        m_State.LogItemSelection(Id, false);
        return true;
    }

    public int OnExcludeItem(T item) => EqualityComparer<T>.Default.Equals(item, GetItem()) ? Id : -1;

    public int LogSelectedItem(T item)
    {
        if (!EqualityComparer<T>.Default.Equals(item, GetItem()))
        {
            return -1;
        }

        m_State.LogItemSelection(Id, false);
        return Id;
    }

    public override string ToString() => GetItem() + ":" + SelectorState<T, TContext>.WeightText(m_Weight);
}

/// <summary>A group entry: a fresh id of its own, and a nested selector among the group's entries.</summary>
public sealed class SubSelectorItemDescriptor<T, TContext> : IItemDescriptor<T, TContext>
{
    private readonly IGroupSelectorItem<T, TContext> m_SelectorItem;
    private readonly IRandomContextSelector<T, TContext> m_SubSelector;
    private readonly SelectorState<T, TContext> m_State;
    private float m_Weight;
    /// <summary>
    /// Holds the result of the latest nested selection, and the default value until OnItemSelected
    /// has run once.
    /// </summary>
    private T m_PickedItem = default!;

    public SubSelectorItemDescriptor(IGroupSelectorItem<T, TContext> mSelectorItem, SelectorState<T, TContext> state)
    {
        m_SelectorItem = mSelectorItem ?? throw new ArgumentNullException(nameof(mSelectorItem));
        m_State = state ?? throw new ArgumentNullException(nameof(state));
        var setup = mSelectorItem.GetSetup();
        // Uncached, so two groups over the same setup object still get separate ids and are
        // weighted and counted apart.
        Id = state.IdProvider.GetId(setup, cache: false);
        m_Weight = mSelectorItem.Weight;
        m_SubSelector = setup.GetSelector(state, state.SeedRng);
    }

    public int Id { get; }

    public T GetItem() => m_PickedItem;

    public float GetWeight(TContext context)
    {
        if (m_State.IsItemExcluded(Id))
        {
            return 0f;
        }

        return m_SelectorItem is IConditionalWeightedSelectorItem<T, TContext> { Condition: { } condition }
            ? condition.GetWeight(context, m_State, Id, m_Weight)
            : m_Weight;
    }

    public void AdjustWeight(float adjustment = -1) => m_Weight += adjustment;

    public void ResetWeight() => m_Weight = m_SelectorItem.Weight;

    /// <summary>Logs the group level, then picks inside the group; false when the nested selection gave no item.</summary>
    public bool OnItemSelected(TContext context)
    {
        // The group must be logged before the nested pick, because the item's record attaches to
        // the open parent. Group 3 picking item 5 gives the chain 3 → 5.
        m_State.LogItemSelection(Id, true);
        bool picked;
        // The weighted selector reports failure separately, so a picked default such as 0 still
        // counts as an item. Other selectors can signal failure only by null.
        if (m_SubSelector is WeightedContextRandomSelector<T, TContext> weighted)
        {
            picked = weighted.TrySelectRandomItem(context, out m_PickedItem);
        }
        else
        {
            m_PickedItem = m_SubSelector.SelectRandomItem(context);
            picked = m_PickedItem is not null;
        }

        if (!picked)
        {
            // Without this, the next logged selection would be recorded as a child of this group.
            m_State.History.AbandonOpenLevel();
        }

        return picked;
    }

    /// <summary>
    /// Excludes the item inside the group, not the group itself; −1 lets the caller's search go on
    /// to its next entry.
    /// </summary>
    public int OnExcludeItem(T item) => m_SubSelector is IRandomStateSelector<T> state ? state.ExcludeFromSelection(item) : -1;

    public int LogSelectedItem(T item) => m_SubSelector is IRandomStateSelector<T> state ? state.LogSelectedItem(item) : -1;

    public override string ToString() =>
        "[" + string.Join(",", m_SelectorItem.GetItems()) + "]:" + SelectorState<T, TContext>.WeightText(m_Weight);
}
