using Quillmar.Framework.RandomSelection.ContextSelector;
using Quillmar.Settings;

namespace Settings.Fernkit.WeightedSelection;

/// <summary>Common base under which selector setups of any item and context type are stored as settings assets.</summary>
public abstract class WeightedSelectorSettingsBase : SerializedSettingObject
{
}

/// <summary>A settings asset carrying one whole selector setup; concrete assets name the item and context types.</summary>
public abstract class WeightedSelectorSettings<T, TContext> : WeightedSelectorSettingsBase
{
    public WeightedSelectorSetup<T, TContext> Setup = new();
}

/// <summary>Groups selector setup assets of one item and context type in the settings tree.</summary>
public abstract class WeightedSelectorSettingsCollection<T, TContext> : SettingsCollection<WeightedSelectorSettings<T, TContext>>
{
}

/// <summary>A reference to one selector setup asset, found in the settings root's collection of its type.</summary>
[Serializable]
public abstract class WeightedSelectorSettingsId<T, TContext> : SettingsID<WeightedSelectorSettings<T, TContext>>
{
    protected WeightedSelectorSettingsId()
    {
    }

    protected WeightedSelectorSettingsId(Guid id)
        : base(id)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<WeightedSelectorSettingsCollection<T, TContext>>();
}
