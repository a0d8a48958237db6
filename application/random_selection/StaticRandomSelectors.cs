/*
 * Makes immutable weighted selectors and draws from them. The builder gathers items and weights,
 * turns the weights into a cumulative distribution in place, and picks the linear or binary
 * selector by length. Both selectors map a value in [0, 1] to the first entry whose cumulative
 * value reaches it, so they differ in search cost, not in result.
 */
using DataStructures.RandomSelector.Math;

namespace DataStructures.RandomSelector;

/// <summary>A fixed selector that scans its distribution; cheapest for short ones.</summary>
public sealed class StaticRandomSelectorLinear<T> : IRandomSelector<T>
{
    private readonly Random m_Random;
    private readonly T[] m_Items;
    private readonly float[] m_CDA;

    /// <summary>
    /// The arrays are kept, not copied; CDA must already be cumulative and match items index by
    /// index.
    /// </summary>
    public StaticRandomSelectorLinear(T[] items, float[] CDA, int seed)
    {
        m_Items = items;
        m_CDA = CDA;
        m_Random = new Random(seed);
    }

    /// <summary>
    /// The cast to float can round a draw just below 1 up to 1, which the search accepts.
    /// </summary>
    public T SelectRandomItem() => SelectRandomItem((float)m_Random.NextDouble());

    /// <summary>
    /// Weights 1 and 3 give the distribution 0.25, 1, so 0.25 selects the first item and 0.26 the
    /// second.
    /// </summary>
    public T SelectRandomItem(float randomValue) => m_Items[RandomMath.SelectIndexLinearSearch(m_CDA, randomValue)];
}

/// <summary>A fixed selector that searches its distribution binarily; for long ones.</summary>
public sealed class StaticRandomSelectorBinary<T> : IRandomSelector<T>
{
    private readonly Random m_Random;
    private readonly T[] m_Items;
    private readonly float[] m_CDA;

    public StaticRandomSelectorBinary(T[] items, float[] CDA, int seed)
    {
        m_Items = items;
        m_CDA = CDA;
        m_Random = new Random(seed);
    }

    public T SelectRandomItem() => SelectRandomItem((float)m_Random.NextDouble());

    /// <summary>
    /// Among equal cumulative values the first wins: with 0.5, 0.5, 1 the value 0.5 gives index 0,
    /// never the zero-width entry 1.
    /// </summary>
    public T SelectRandomItem(float randomValue) => m_Items[RandomMath.SelectIndexBinarySearch(m_CDA, randomValue)];
}

/// <summary>Collects items and weights and hands them over to a new fixed selector, then starts again empty.</summary>
public sealed class RandomSelectorBuilder<T> : IRandomSelectorBuilder<T>
{
    /// <summary>
    /// One instance per item type, shared by the static Build overloads.
    /// </summary>
    private static readonly RandomSelectorBuilder<T> s_StaticBuilder = new();

    private readonly Random m_Random = new();
    private readonly List<T> m_ItemBuffer = [];
    private readonly List<float> m_WeightBuffer = [];

    public static IRandomSelector<T> Build(T[] itemsArray, float[] weightsArray)
    {
        // Clears first, since a call that threw while adding, for example because weights were
        // fewer than items, leaves its entries behind.
        s_StaticBuilder.Clear();
        for (var i = 0; i < itemsArray.Length; i++)
        {
            s_StaticBuilder.Add(itemsArray[i], weightsArray[i]);
        }

        return s_StaticBuilder.Build(-1);
    }

    public static IRandomSelector<T> Build(List<T> itemsList, List<float> weightsList)
    {
        s_StaticBuilder.Clear();
        for (var i = 0; i < itemsList.Count; i++)
        {
            s_StaticBuilder.Add(itemsList[i], weightsList[i]);
        }

        return s_StaticBuilder.Build(-1);
    }

    /// <summary>A weight of exactly 0 is ignored.</summary>
    public void Add(T item, float weight)
    {
        // A negative weight is kept, but gets zero width in the distribution and is never drawn.
        if (weight == 0f)
        {
            return;
        }

        m_ItemBuffer.Add(item);
        m_WeightBuffer.Add(weight);
    }

    /// <summary>Makes the selector; a seed of −1 asks for a drawn one. An empty builder cannot build.</summary>
    public IRandomSelector<T> Build(int seed = -1)
    {
        // Copied before the clear, so the selector owns its arrays and the builder is empty even
        // if building throws.
        var items = m_ItemBuffer.ToArray();
        var cda = m_WeightBuffer.ToArray();
        Clear();
        if (cda.Length == 0)
        {
            throw new InvalidOperationException("Cannot build a random selector without items.");
        }

        RandomMath.BuildCumulativeDistribution(cda);
        if (seed == -1)
        {
            // Next returns no negative number, so a drawn seed cannot be −1 itself.
            seed = m_Random.Next();
        }

        // With the default breakpoint of 51, 50 items are scanned and 51 searched binarily.
        // Changing it affects only later builds.
        return items.Length < RandomMath.ArrayBreakpoint
            ? new StaticRandomSelectorLinear<T>(items, cda, seed)
            : new StaticRandomSelectorBinary<T>(items, cda, seed);
    }

    private void Clear()
    {
        m_ItemBuffer.Clear();
        m_WeightBuffer.Clear();
    }
}
