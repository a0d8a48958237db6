using Quillmar.Engine.Serialization;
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

    [Serialized]
    [Polymorphic]
    private ISelectorCondition<TContext>? m_Condition;

    public ISelectorCondition<TContext>? Condition
    {
        get => m_Condition;
        init => m_Condition = value;
    }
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

    [Serialized]
    [Polymorphic]
    private ISelectorCondition<TContext>? m_Condition;

    public ISelectorCondition<TContext>? Condition
    {
        get => m_Condition;
        init => m_Condition = value;
    }

    /// <summary>A group has no item of its own.</summary>
    public T GetItem() => default!;

    public WeightedSelectorSetup<T, TContext> GetSetup() => Setup;

    public List<T> GetItems() => Setup.GetItems();
}

/// <summary>
/// A group entry whose setup lives in a settings asset: it behaves like an inline group over that asset's setup, so two
/// entries referring to one asset share one setup.
/// </summary>
[Serializable]
public class WeightedSelectorSettingsItem<T, TContext> : BaseWeightItem, IConditionalWeightedSelectorItem<T, TContext>, IGroupSelectorItem<T, TContext>
{
    [Polymorphic]
    public global::Settings.Fernkit.WeightedSelection.WeightedSelectorSettingsId<T, TContext>? Settings;

    public WeightedSelectorSettingsItem()
    {
    }

    public WeightedSelectorSettingsItem(global::Settings.Fernkit.WeightedSelection.WeightedSelectorSettingsId<T, TContext> settings, float weight = 1f, ISelectorCondition<TContext>? condition = null)
        : base(weight)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Condition = condition;
    }

    [Serialized]
    [Polymorphic]
    private ISelectorCondition<TContext>? m_Condition;

    public ISelectorCondition<TContext>? Condition
    {
        get => m_Condition;
        init => m_Condition = value;
    }

    /// <summary>A group has no item of its own.</summary>
    public T GetItem() => default!;

    /// <summary>The referenced asset's setup; an empty one (logged by the reference) when the asset cannot be found.</summary>
    public WeightedSelectorSetup<T, TContext> GetSetup() => Settings?.GetSettings()?.Setup ?? new WeightedSelectorSetup<T, TContext>();

    public List<T> GetItems() => GetSetup().GetItems();
}
