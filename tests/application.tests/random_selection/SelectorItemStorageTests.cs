/*
 * Writes a conditional entry to asset JSON and reads it back, then checks that the condition
 * returns with its class and field values and still decides the weight.
 */
using Quillmar.Engine.Serialization;
using Quillmar.Framework.RandomSelection.ContextSelector;
using Quillmar.Framework.RandomSelection.ContextSelector.Conditions;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

namespace Quillmar.Game.Tests.RandomSelection;

/// <summary>Selector entries are configuration: their conditions must survive the asset reader and writer.</summary>
public sealed class SelectorItemStorageTests
{
    [Fact]
    public void A_conditional_entry_keeps_its_condition_through_the_asset_json()
    {
        // Registered before the round trip, because the reader has to create an AtLeast again and
        // not merely copy its fields.
        TypeRegistry.Register<AtLeast>("Tests.AtLeast");
        var item = new ConditionalWeightedSelectorItem<string, int>("gem", new AtLeast { Minimum = 3 }, weight: 2f);

        var json = EngineJson.ToJson(item, JsonProfile.Asset);
        var read = EngineJson.FromJson<ConditionalWeightedSelectorItem<string, int>>(json, JsonProfile.Asset);

        Assert.Contains("\"m_Condition\"", json, StringComparison.Ordinal);
        var condition = Assert.IsType<AtLeast>(read.Condition);
        Assert.Equal(3, condition.Minimum);
        Assert.Equal("gem", read.GetItem());
        // With Minimum 3, context 2 fails and gives weight 0, while 3 passes and gives 1. The null
        // state does no harm because IsTrue looks at the context alone.
        Assert.Equal(0f, condition.GetWeight(2, null!, 0, 1f));
        Assert.Equal(1f, condition.GetWeight(3, null!, 0, 1f));
    }

    [Serializable]
    public sealed class AtLeast : SimpleCondition<int>
    {
        public int Minimum;

        protected override bool IsTrue(int context, ISelectorState selectorState, int key) => context >= Minimum;
    }
}
