using Quillmar.Framework.WeighSelectors.Advanced;

namespace Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

/// <summary>A configured entry of a context selector with its weight and item.</summary>
public interface IWeightedSelectorItem<T, TContext>
{
    float Weight { get; }

    T GetItem();
}

/// <summary>An entry whose weight a condition decides.</summary>
public interface IConditionalWeightedSelectorItem<T, TContext> : IWeightedSelectorItem<T, TContext>
{
    ISelectorCondition<TContext>? Condition { get; }
}

/// <summary>An entry that opens a nested selection among its own entries.</summary>
public interface IGroupSelectorItem<T, TContext>
{
    float Weight { get; }

    WeightedSelectorSetup<T, TContext> GetSetup();

    List<T> GetItems();
}
