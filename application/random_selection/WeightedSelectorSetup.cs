using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.RandomSelection.ContextSelector;

/// <summary>The common base under which selector setups of every item and context type are stored.</summary>
[Serializable]
public abstract class WeightedSelectorSetup
{
}

/// <summary>The configuration of a context selector: its entries and whether picks lower their weights.</summary>
[Serializable]
public class WeightedSelectorSetup<T, TContext> : WeightedSelectorSetup
{
    public bool WithoutReplacement;
    public List<IWeightedSelectorItem<T, TContext>> Items = [];

    /// <summary>A root selector keeping 40 selections of history; without a seed the engine's generator draws one.</summary>
    public IRandomContextSelector<T, TContext> GetSelector(int? seed = null, ILogger? logger = null)
    {
        var selector = new WeightedContextRandomSelector<T, TContext>(Items, seed ?? SharedRandom.Range(0, int.MaxValue), 40, logger);
        return WithoutReplacement ? selector.WithoutReplacement() : selector;
    }

    /// <summary>A group's selector below <paramref name="parentState"/>, sharing its history, ids and seed source.</summary>
    public IRandomContextSelector<T, TContext> GetSelector(ISelectorState parentState, IRandom? seedRng = null)
    {
        var selector = new WeightedContextRandomSelector<T, TContext>(Items, seedRng ?? new SeedRandom(), parentState);
        return WithoutReplacement ? selector.WithoutReplacement() : selector;
    }

    /// <summary>The items of all entries in order, groups flattened.</summary>
    public List<T> GetItems()
    {
        var result = new List<T>();
        foreach (var entry in Items)
        {
            if (entry is IGroupSelectorItem<T, TContext> group)
            {
                result.AddRange(group.GetItems());
            }
            else
            {
                result.Add(entry.GetItem());
            }
        }

        return result;
    }

    public WeightedSelectorSetup<T, TContext> GetSetup() => this;
}
