/*
 * Checks weighted selector items that point to a setup stored as a settings asset. The constructor
 * lays out the files and loads the settings tree; an item then finds its asset through a FruitId
 * and reads the entries from the asset's setup. A reference that leads nowhere yields an empty
 * setup and an error in the log.
 */
using Quillmar.Engine.Serialization;
using Quillmar.Framework.RandomSelection.ContextSelector;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;
using Quillmar.Game.Tests.Settings;
using Quillmar.Settings;
using Settings.Fernkit.WeightedSelection;

namespace Quillmar.Game.Tests.RandomSelection;

/// <summary>
/// The tests change static state, namely the children of HubRoot and the loaded tree. xUnit does
/// not run classes of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(nameof(SettingsTree))]
public sealed class SelectorSettingsTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();
    private readonly Guid m_Fruit;

    public SelectorSettingsTests()
    {
        TypeRegistry.Register<FruitSetup>("Tests.FruitSetup");
        // The children are static and may remain from another test, so they go first. Files and
        // children must all be in place before LoadSetting reads them.
        HubRoot.Children.Clear();
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Selectors", fields: "\"K\": [ { \"N\": \"Fruit\" } ]");
        m_Fruit = m_Files.Add("Settings/Selectors/Fruit", "Tests.FruitSetup");
        HubRoot.Children.Add(("Selectors", typeof(FruitCollection)));
        BaseSettingsManager.LoadSetting(0);
    }

    public void Dispose() => m_Files.Dispose();

    [Fact]
    public void A_settings_item_opens_the_referenced_setup_and_two_items_share_it()
    {
        var first = new WeightedSelectorSettingsItem<string, int>(new FruitId(m_Fruit), weight: 2f);
        var second = new WeightedSelectorSettingsItem<string, int>(new FruitId(m_Fruit));
        var asset = new FruitId(m_Fruit).GetSettings()!;
        // The entries are added after both items were created and still show up, since the items
        // refer to the asset's setup and hold no copy of their own.
        asset.Setup.Items.Add(new WeightedSelectorItem<string, int>("apple"));
        asset.Setup.Items.Add(new WeightedSelectorItem<string, int>("pear"));

        Assert.Same(first.GetSetup(), second.GetSetup());
        Assert.Equal(["apple", "pear"], first.GetItems());
        // The item stands for a whole list, so it has no single item to give.
        Assert.Null(first.GetItem());
        Assert.Equal(2f, first.Weight);

        var outer = new WeightedSelectorSetup<string, int>();
        outer.Items.Add(new WeightedSelectorItem<string, int>("plum"));
        outer.Items.Add(first);
        // A nested settings item is unfolded at its own position, so its two fruits follow "plum"
        // in the flat list.
        Assert.Equal(["plum", "apple", "pear"], outer.GetItems());
    }

    [Fact]
    public void A_reference_to_a_missing_asset_gives_an_empty_setup_and_logs_it()
    {
        // No file was added for this new Guid, so the lookup must fail without throwing.
        var item = new WeightedSelectorSettingsItem<string, int>(new FruitId(Guid.NewGuid()));

        Assert.Empty(item.GetItems());
        Assert.Contains(m_Files.Messages(Quillmar.Engine.LogLevel.Error), m => m.StartsWith("Missing SettingsID", StringComparison.Ordinal));
    }

    public sealed class FruitSetup : WeightedSelectorSettings<string, int>
    {
    }

    public sealed class FruitCollection : WeightedSelectorSettingsCollection<string, int>
    {
    }

    [Serializable]
    public sealed class FruitId : WeightedSelectorSettingsId<string, int>
    {
        public FruitId()
        {
        }

        public FruitId(Guid id)
            : base(id)
        {
        }
    }
}
