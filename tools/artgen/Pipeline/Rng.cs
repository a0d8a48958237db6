namespace Quillmar.Tools.Artgen.Pipeline;

/// <summary>
/// The tool's own seeded generator (SplitMix64), so a picture's draws never change with the runtime's
/// <see cref="Random"/>. Each output seeds it from its own path: adding a picture leaves every other one as it was.
/// </summary>
internal sealed class Rng
{
    private ulong m_State;

    public Rng(ulong seed)
    {
        m_State = seed;
    }

    /// <summary>A generator seeded from a text (an output path), by its 64-bit FNV-1a hash.</summary>
    public static Rng For(string path)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in path)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return new Rng(hash);
    }

    public ulong NextULong()
    {
        var z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => (float)(min + (max - min) * NextDouble());

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public bool Chance(double p) => NextDouble() < p;

    /// <summary>The list in a seeded order (Fisher–Yates).</summary>
    public List<T> Shuffle<T>(IEnumerable<T> items)
    {
        var list = items.ToList();
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }

        return list;
    }
}
