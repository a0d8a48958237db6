namespace Quillmar.Engine.Mathematics;

/// <summary>The engine's shared pseudo-random source; seeded from the clock or by <c>--seed</c> for repeatable runs.</summary>
public static class SharedRandom
{
    private static Random s_Random = new();

    public static void Seed(int seed) => s_Random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_Random.Next(min, maxExclusive);

    /// <summary>A float in [min, maxInclusive].</summary>
    public static float Range(float min, float maxInclusive) => min + ((maxInclusive - min) * Value);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)(s_Random.Next(0, 16777217) / 16777216.0);
}
