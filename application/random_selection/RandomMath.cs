namespace DataStructures.RandomSelector.Math;

/// <summary>
/// The cumulative distribution behind the weighted selectors and its two searches. Weights at or below zero are
/// clamped to zero, so such entries have no width and are never found.
/// </summary>
public static class RandomMath
{
    /// <summary>Array length from which the builder makes a binary-search selector; tunable.</summary>
    public static int ArrayBreakpoint = 51;

    /// <summary>List length from which the dynamic selector searches binarily; tunable.</summary>
    public static int ListBreakpoint = 26;

    public static void BuildCumulativeDistribution(List<float> CDL)
    {
        ArgumentNullException.ThrowIfNull(CDL);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(CDL);
        BuildCumulativeDistribution(span);
    }

    public static void BuildCumulativeDistribution(float[] CDA)
    {
        ArgumentNullException.ThrowIfNull(CDA);
        BuildCumulativeDistribution(CDA.AsSpan());
    }

    /// <summary>True when the distribution gives some entry a width, that is when some weight was positive.</summary>
    public static bool HasSelectableEntry(IReadOnlyList<float> distribution) => distribution.Count > 0 && distribution[^1] > 0f;

    private static void BuildCumulativeDistribution(Span<float> weights)
    {
        if (weights.Length == 0)
        {
            throw new InvalidOperationException("A distribution needs at least one weight.");
        }

        var sum = 0.0;
        var lastPositive = -1;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] > 0f)
            {
                sum += weights[i];
                lastPositive = i;
            }
        }

        if (lastPositive < 0)
        {
            // No entry can be drawn; every entry keeps zero width and selection reports it.
            weights.Clear();
            return;
        }

        var k = 1.0 / sum;
        var total = 0.0;
        for (var i = 0; i < weights.Length; i++)
        {
            total += k * System.Math.Max(0f, weights[i]);
            weights[i] = (float)total;
        }

        // Rounding must not leave a gap below 1, nor give trailing zero-width entries a share.
        for (var i = lastPositive; i < weights.Length; i++)
        {
            weights[i] = 1f;
        }
    }

    public static int SelectIndexLinearSearch(float[] CDA, float randomValue) => LinearSearch(CDA, randomValue);

    public static int SelectIndexLinearSearch(List<float> CDL, float randomValue) => LinearSearch(CDL, randomValue);

    public static int SelectIndexBinarySearch(float[] CDA, float randomValue) => BinarySearch(CDA, randomValue);

    public static int SelectIndexBinarySearch(List<float> CDL, float randomValue) => BinarySearch(CDL, randomValue);

    public static float[] IdentityArray(int length)
    {
        var array = new float[length];
        for (var i = 0; i < length; i++)
        {
            array[i] = i;
        }

        return array;
    }

    public static List<float> IdentityList(int length)
    {
        var list = new List<float>(length);
        for (var i = 0; i < length; i++)
        {
            list.Add(i);
        }

        return list;
    }

    public static float[] RandomWeightsArray(Random r, int length)
    {
        var array = new float[length];
        RandomWeightsArray(array, r);
        return array;
    }

    public static void RandomWeightsArray(float[] array, Random r)
    {
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = NonZeroDraw(r);
        }
    }

    public static void RandomWeightsList(List<float> list, Random r)
    {
        for (var i = 0; i < list.Count; i++)
        {
            list[i] = NonZeroDraw(r);
        }
    }

    private static float NonZeroDraw(Random r)
    {
        float value;
        do
        {
            value = (float)r.NextDouble();
        }
        while (value == 0f);

        return value;
    }

    // A value at or below 0 must not land on a leading zero-width entry.
    private static float Normalise(float randomValue)
    {
        if (float.IsNaN(randomValue) || randomValue > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(randomValue), randomValue, "The random value must lie in [0, 1].");
        }

        return randomValue <= 0f ? float.Epsilon : randomValue;
    }

    private static int LinearSearch(IReadOnlyList<float> distribution, float randomValue)
    {
        var value = Normalise(randomValue);
        for (var i = 0; i < distribution.Count; i++)
        {
            if (distribution[i] >= value)
            {
                return i;
            }
        }

        throw new InvalidOperationException("No entry of the distribution has a positive weight.");
    }

    // Lower bound: the first entry not below the value, so equal entries (zero-width items) are never chosen.
    private static int BinarySearch(IReadOnlyList<float> distribution, float randomValue)
    {
        var value = Normalise(randomValue);
        var lo = 0;
        var hi = distribution.Count - 1;
        while (hi >= lo)
        {
            var mid = lo + ((hi - lo) >> 1);
            if (value > distribution[mid])
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        if (lo >= distribution.Count)
        {
            throw new InvalidOperationException("No entry of the distribution has a positive weight.");
        }

        return lo;
    }
}
