using Quillmar.Framework.WeighSelectors.Advanced;

namespace Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

/// <summary>A plain entry of a context selector.</summary>
[Serializable]
public class WeightedSelectorItem<T, TContext> : BaseWeightItem, IWeightedSelectorItem<T, TContext>
{
    public T Item = default!;

    public WeightedSelectorItem()
    {
    }

    public WeightedSelectorItem(T item, float weight = 1f)
        : base(weight)
    {
        Item = item;
    }

    public T GetItem() => Item;
}

/// <summary>A plain entry whose weight a condition decides.</summary>
[Serializable]
public class ConditionalWeightedSelectorItem<T, TContext> : WeightedSelectorItem<T, TContext>, IConditionalWeightedSelectorItem<T, TContext>
{
    public ConditionalWeightedSelectorItem()
    {
    }

    public ConditionalWeightedSelectorItem(T item, ISelectorCondition<TContext>? condition, float weight = 1f)
        : base(item, weight)
    {
        Condition = condition;
    }

    public ISelectorCondition<TContext>? Condition { get; init; }
}

/// <summary>A group entry set up inline: picking it opens a nested selection among its own entries.</summary>
[Serializable]
public class WeightedSelectorGroupItem<T, TContext> : BaseWeightItem, IConditionalWeightedSelectorItem<T, TContext>, IGroupSelectorItem<T, TContext>
{
    public WeightedSelectorSetup<T, TContext> Setup = new();

    public WeightedSelectorGroupItem()
    {
    }

    public WeightedSelectorGroupItem(WeightedSelectorSetup<T, TContext> setup, float weight = 1f, ISelectorCondition<TContext>? condition = null)
        : base(weight)
    {
        Setup = setup ?? throw new ArgumentNullException(nameof(setup));
        Condition = condition;
    }

    public ISelectorCondition<TContext>? Condition { get; init; }

    /// <summary>A group has no item of its own.</summary>
    public T GetItem() => default!;

    public WeightedSelectorSetup<T, TContext> GetSetup() => Setup;

    public List<T> GetItems() => Setup.GetItems();
}
