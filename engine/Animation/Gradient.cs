using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Animation;

/// <summary>How a gradient fills between stops.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring stops.</summary>
    Blend,

    /// <summary>Each stop's value holds from the previous stop up to its own time.</summary>
    Fixed,
}

/// <summary>A colour stop of a <see cref="Gradient"/> (time in 0..1).</summary>
[Serializable]
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha stop of a <see cref="Gradient"/> (time in 0..1).</summary>
[Serializable]
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over 0..1 from separate colour and alpha stops (particle colour over lifetime, colour ramps of effects).
/// </summary>
[Serializable]
public sealed class Gradient
{
    public const int MaxKeys = 8;

    private GradientColorKey[] m_ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] m_AlphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>The colour stops, sorted by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => m_ColorKeys;

    /// <summary>The alpha stops, sorted by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => m_AlphaKeys;

    /// <summary>Replaces both stop lists; each needs 1 to 8 stops.</summary>
    public void SetKeys(IReadOnlyList<GradientColorKey> colorKeys, IReadOnlyList<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        CheckCount(colorKeys.Count, nameof(colorKeys));
        CheckCount(alphaKeys.Count, nameof(alphaKeys));
        m_ColorKeys = [.. colorKeys.OrderBy(k => k.Time)];
        m_AlphaKeys = [.. alphaKeys.OrderBy(k => k.Time)];
    }

    public Color Evaluate(float time)
    {
        time = Maths.Clamp01(time);
        var color = Sample(m_ColorKeys, time, k => k.Time, k => (Vector4)k.Color);
        var alpha = Sample(m_AlphaKeys, time, k => k.Time, k => new Vector4(k.Alpha, 0f, 0f, 0f));
        return new Color(color.x, color.y, color.z, alpha.x);
    }

    private static void CheckCount(int count, string name)
    {
        if (count is < 1 or > MaxKeys)
        {
            throw new ArgumentException($"A gradient takes 1 to {MaxKeys} stops of each kind, not {count}.", name);
        }
    }

    private Vector4 Sample<T>(T[] keys, float time, Func<T, float> timeOf, Func<T, Vector4> valueOf)
    {
        if (time <= timeOf(keys[0]))
        {
            return valueOf(keys[0]);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var t1 = timeOf(keys[i]);
            if (time > t1)
            {
                continue;
            }

            if (Mode == GradientMode.Fixed)
            {
                return valueOf(keys[i]);
            }

            var t0 = timeOf(keys[i - 1]);
            var f = t1 <= t0 ? 1f : (time - t0) / (t1 - t0);
            return Vector4.Lerp(valueOf(keys[i - 1]), valueOf(keys[i]), f);
        }

        return valueOf(keys[^1]);
    }
}
