using System.Security.Cryptography;
using DataStructures.RandomSelector.Math;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.RandomSelection.ContextSelector.SelectorItems;

namespace DataStructures.RandomSelector;

/// <summary>
/// A weighted selector whose items can be added, re-weighted, removed and shuffled; edits take part in selection
/// after the next <see cref="Build()"/>.
/// </summary>
public sealed class DynamicRandomSelector<T> : IRandomSelector<T>, IRandomSelectorBuilder<T>
{
    private Random m_Random = null!;
    private int m_Seed;
    private List<T> m_IitemsList = null!;
    private List<float> m_WeightsList = null!;
    private List<float> m_CDL = null!;
    private Func<List<float>, float, int>? m_SelectFunction;

    /// <summary>Seeded from the engine's generator. A single integer argument is the capacity: pass the seed with a capacity.</summary>
    public DynamicRandomSelector(int expectedNumberOfItems = 32)
        : this(SharedRandom.Range(0, int.MaxValue), expectedNumberOfItems)
    {
    }

    public DynamicRandomSelector(int seed, int expectedNumberOfItems = 32)
    {
        SetSeed(seed);
        ConstructData(expectedNumberOfItems);
    }

    /// <summary>With <paramref name="keepRandom"/> both selectors draw from one shared generator.</summary>
    public DynamicRandomSelector(DynamicRandomSelector<T> copy, bool keepRandom)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (keepRandom)
        {
            m_Seed = copy.m_Seed;
            m_Random = copy.m_Random;
        }
        else
        {
            SetSeed(copy.m_Seed);
        }

        ConstructData(copy.m_IitemsList.Capacity);
        m_IitemsList.AddRange(copy.m_IitemsList);
        m_WeightsList.AddRange(copy.m_WeightsList);
        m_CDL.AddRange(copy.m_CDL);
    }

    public DynamicRandomSelector(T[] items, float[] weights, int seed, int expectedNumberOfItems = 32)
        : this(seed, expectedNumberOfItems)
    {
        for (var i = 0; i < items.Length; i++)
        {
            Add(items[i], weights[i]);
        }

        Build();
    }

    public DynamicRandomSelector(List<T> items, List<float> weights, int seed, int expectedNumberOfItems = 32)
        : this(seed, expectedNumberOfItems)
    {
        for (var i = 0; i < items.Count; i++)
        {
            Add(items[i], weights[i]);
        }

        Build();
    }

    public int ItemCount => m_IitemsList.Count;

    /// <summary>The distribution of the last build (for diagnostics and tests).</summary>
    public IReadOnlyList<float> Distribution => m_CDL;

    /// <summary>Whether the last build searches binarily.</summary>
    public bool UsesBinarySearch => m_SelectFunction == (Func<List<float>, float, int>)RandomMath.SelectIndexBinarySearch;

    public void Clear()
    {
        m_IitemsList.Clear();
        m_WeightsList.Clear();
        m_CDL.Clear();
    }

    /// <summary>A weight of exactly 0 is ignored; any other is stored, though weights below zero never draw.</summary>
    public void Add(T item, float weight)
    {
        if (weight == 0f)
        {
            return;
        }

        m_IitemsList.Add(item);
        m_WeightsList.Add(weight);
    }

    public void AddUnique(T item, float weight)
    {
        if (!m_IitemsList.Contains(item))
        {
            Add(item, weight);
        }
    }

    /// <summary>Adds a delta to the first equal item's weight; 0 for an absent item.</summary>
    public float AdjustWeight(T item, float weight)
    {
        var index = m_IitemsList.IndexOf(item);
        if (index < 0)
        {
            return 0f;
        }

        m_WeightsList[index] += weight;
        return m_WeightsList[index];
    }

    public void Remove(T item)
    {
        var index = m_IitemsList.IndexOf(item);
        if (index >= 0)
        {
            m_IitemsList.RemoveAt(index);
            m_WeightsList.RemoveAt(index);
        }
    }

    public bool HasItems() => ItemCount > 0;

    public bool Contains(T item) => m_IitemsList.Contains(item);

    public T[] GetAll() => [.. m_IitemsList];

    /// <summary>Shuffles items and weights together; a build is needed afterwards.</summary>
    public void Shuffle() => ShuffleQualityTwo(m_IitemsList, m_WeightsList);

    public IRandomSelector<T> Build()
    {
        if (m_IitemsList.Count == 0)
        {
            return this;
        }

        m_CDL.Clear();
        m_CDL.AddRange(m_WeightsList);
        RandomMath.BuildCumulativeDistribution(m_CDL);
        m_SelectFunction = m_CDL.Count < RandomMath.ListBreakpoint
            ? RandomMath.SelectIndexLinearSearch
            : RandomMath.SelectIndexBinarySearch;
        return this;
    }

    /// <summary>Reseeds, then builds; unlike the builder, −1 is a seed like any other here.</summary>
    public IRandomSelector<T> Build(int seed)
    {
        SetSeed(seed);
        return Build();
    }

    public IRandomSelector<T> Build(int? seed = null) => seed.HasValue ? Build(seed.Value) : Build();

    IRandomSelector<T> IRandomSelectorBuilder<T>.Build(int seed) => Build(seed);

    public DynamicRandomSelector<T> AddRange<TW>(IEnumerable<TW> items)
        where TW : BaseWeightItem, T
    {
        foreach (var element in items)
        {
            Add(element, element.Weight);
        }

        return this;
    }

    public T SelectRandomItem(float randomValue)
    {
        if (m_SelectFunction is null || m_CDL.Count == 0)
        {
            throw new InvalidOperationException("The selector has no items to select from.");
        }

        var index = m_SelectFunction(m_CDL, randomValue);
        if (index >= m_IitemsList.Count)
        {
            throw new InvalidOperationException("Items were removed after the last build; build the selector again.");
        }

        return m_IitemsList[index];
    }

    public T SelectRandomItem() => SelectRandomItem((float)m_Random.NextDouble());

    private void SetSeed(int seed)
    {
        m_Seed = seed;
        m_Random = new Random(seed);

        // Discarded so that the first selection is the third value of the seed's sequence.
        m_Random.NextDouble();
        m_Random.NextDouble();
    }

    private void ConstructData(int expectedNumberOfItems)
    {
        m_IitemsList = new List<T>(expectedNumberOfItems);
        m_WeightsList = new List<float>(expectedNumberOfItems);
        m_CDL = new List<float>(expectedNumberOfItems);
    }

    // Fisher–Yates in lockstep; the cryptographic draw is unbiased for any count.
    private static void ShuffleQualityTwo(List<T> list1, List<float> list2)
    {
        var n = list1.Count;
        while (n > 1)
        {
            var k = RandomNumberGenerator.GetInt32(n);
            n--;
            (list1[k], list1[n]) = (list1[n], list1[k]);
            (list2[k], list2[n]) = (list2[n], list2[k]);
        }
    }
}
