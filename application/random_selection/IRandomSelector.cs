namespace DataStructures.RandomSelector;

/// <summary>Weighted random choice over a cumulative distribution.</summary>
public interface IRandomSelector<T>
{
    /// <summary>Draws from the selector's own seeded generator.</summary>
    T SelectRandomItem();

    /// <summary>Uses the caller's value in [0, 1].</summary>
    T SelectRandomItem(float randomValue);
}

/// <summary>Collects weighted items and makes a fixed selector of them.</summary>
public interface IRandomSelectorBuilder<T>
{
    IRandomSelector<T> Build(int seed = -1);
}
