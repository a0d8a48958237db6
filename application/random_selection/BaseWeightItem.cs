using Newtonsoft.Json;

namespace Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

/// <summary>A configured entry with a weight (1 unless configured), the common base of selector setups and items.</summary>
public abstract class BaseWeightItem
{
    protected BaseWeightItem()
    {
    }

    protected BaseWeightItem(float weight)
    {
        Weight = weight;
    }

    /// <summary>The configured weight; configuration data sets it, code only reads it.</summary>
    [JsonProperty("m_Weight")]
    public float Weight { get; private set; } = 1f;
}
