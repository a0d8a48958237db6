using DataStructures.RandomSelector;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

namespace RandomSelection.RandomSelector;

/// <summary>One configured item of a simple selector setup with its weight.</summary>
[Serializable]
public class SimpleWeightItem<T> : BaseWeightItem
{
    public T Item = default!;

    public SimpleWeightItem()
    {
    }

    public SimpleWeightItem(T item, float weight)
        : base(weight)
    {
        Item = item;
    }
}

/// <summary>A configurable list of weighted items that makes a plain weighted selector (no context, no history).</summary>
[Serializable]
public class SimpleRandomSelectorSetup<T>
{
    public List<SimpleWeightItem<T>>? Items;

    /// <summary>Callers ask <c>HasItems()</c> of the result before selecting: a missing list gives an empty selector.</summary>
    public IRandomSelector<T> GetSelector(int? seed = null)
    {
        var count = Items?.Count ?? 0;
        var selector = seed.HasValue ? new DynamicRandomSelector<T>(seed.Value, count) : new DynamicRandomSelector<T>(count);
        if (Items is not null)
        {
            foreach (var entry in Items)
            {
                selector.Add(entry.Item, entry.Weight);
            }
        }

        return selector.Build();
    }

    public float GetWeightSum()
    {
        var sum = 0f;
        if (Items is not null)
        {
            foreach (var entry in Items)
            {
                sum += entry.Weight;
            }
        }

        return sum;
    }
}

/// <summary>Derived figures of simple selector setups.</summary>
public static class RandomSelectorExtensions
{
    /// <summary>The weighted mean of integer items; NaN when every weight is 0.</summary>
    public static float GetWeightAverage(this SimpleRandomSelectorSetup<int> selector)
    {
        ArgumentNullException.ThrowIfNull(selector);
        if (selector.Items is null || selector.Items.Count == 0)
        {
            return 0f;
        }

        var sum = selector.GetWeightSum();
        var average = 0f;
        foreach (var entry in selector.Items)
        {
            average += entry.Weight * entry.Item / sum;
        }

        return average;
    }
}
