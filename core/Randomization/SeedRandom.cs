namespace Quillmar.Framework.Randomization;

/// <summary>The random source that list helpers and selectors take, so tests can pass a seeded one.</summary>
public interface IRandom
{
    /// <summary>A value from 0 to 1.</summary>
    float Value { get; }

    int Next();

    /// <summary>A number from <paramref name="from"/> up to but not including <paramref name="to"/>.</summary>
    int Range(int from, int to);

    float Range(float from, float to);
}

/// <summary>
/// A random source over its own seeded generator. Unseeded instances take their seeds in turn from one
/// clock-seeded provider, so instances made in the same instant still differ.
/// </summary>
public class SeedRandom : IRandom
{
    private static readonly Lock s_SeedLock = new();
    private static Random? s_SeedProvider;

    private readonly Random m_Random;

    public SeedRandom()
        : this(NextSeed())
    {
    }

    public SeedRandom(int seed)
    {
        m_Random = new Random(seed);
    }

    public float Value => m_Random.Next() * (1f / 2147483648f);

    public int Next() => m_Random.Next();

    public int Range(int from, int to) => m_Random.Next(from, to);

    public float Range(float from, float to) => ((to - from) * Value) + from;

    private static int NextSeed()
    {
        lock (s_SeedLock)
        {
            s_SeedProvider ??= new Random((int)DateTime.Now.Ticks);
            return s_SeedProvider.Next();
        }
    }
}
