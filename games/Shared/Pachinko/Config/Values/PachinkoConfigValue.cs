using System.Globalization;
using Quillmar.Engine.Mathematics;

namespace _App.Games.Shared.Pachinko.Config.Values;

/// <summary>
/// One value of a pachinko configuration. Plain values never change; the randomized kinds move within their range
/// when rolled, so a stress test can walk through many boards one after another.
/// </summary>
public class PachinkoConfigValue<T>
    where T : struct
{
    public PachinkoConfigValue(T value)
    {
        Value = value;
    }

    public T Value { get; protected set; }

    /// <summary>Equal only to a plain value equal to <see cref="Value"/>, never to another configuration value.</summary>
    public override bool Equals(object? obj) => obj is T other && EqualityComparer<T>.Default.Equals(Value, other);

    public override int GetHashCode() => Value.GetHashCode();

    /// <summary>A number as its default text; a 2D vector as "(x, y)" with two invariant decimals each.</summary>
    public override string ToString() => Value switch
    {
        Vector2 v => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", v.x, v.y),
        _ => Value.ToString() ?? string.Empty,
    };

    /// <summary>The minimum below it, the maximum above it (a range the wrong way round gives its maximum, not a throw).</summary>
    protected static TNumber Within<TNumber>(TNumber value, TNumber min, TNumber max)
        where TNumber : System.Numerics.INumber<TNumber> => value > max ? max : value < min ? min : value;
}

/// <summary>A configuration value that a roll can move.</summary>
public interface IPachinkoConfigRandomizedValue
{
    void RollValue();
}

/// <summary>A float that each roll moves by up to half its shift either way, kept within [min, max].</summary>
public sealed class PachinkoConfigRandomizedFloat : PachinkoConfigValue<float>, IPachinkoConfigRandomizedValue
{
    private readonly Vector2 m_Range;
    private readonly float m_MaxShift;

    public PachinkoConfigRandomizedFloat(float min, float max, float maxShift, float defaultValue)
        : base(defaultValue)
    {
        m_Range = new Vector2(min, max);
        m_MaxShift = maxShift * 0.5f;
    }

    public void RollValue() => Value = Within(SharedRandom.Range(Value - m_MaxShift, Value + m_MaxShift), m_Range.x, m_Range.y);
}

/// <summary>An integer that each roll moves by -shift/2 up to shift/2 - 1 (the upper end excluded), kept within [min, max].</summary>
public sealed class PachinkoConfigRandomizedInt : PachinkoConfigValue<int>, IPachinkoConfigRandomizedValue
{
    private readonly Vector2Int m_Range;
    private readonly int m_MaxShift;

    public PachinkoConfigRandomizedInt(int min, int max, int maxShift, int defaultValue)
        : base(defaultValue)
    {
        m_Range = new Vector2Int(min, max);
        m_MaxShift = maxShift / 2;
    }

    public void RollValue() => Value = Within(SharedRandom.Range(Value - m_MaxShift, Value + m_MaxShift), m_Range.x, m_Range.y);
}

/// <summary>A 2D vector rolled per component, x first, each within its own range.</summary>
public sealed class PachinkoConfigRandomizedVector2 : PachinkoConfigValue<Vector2>, IPachinkoConfigRandomizedValue
{
    private readonly Vector2 m_RangeMin;
    private readonly Vector2 m_RangeMax;
    private readonly Vector2 m_MaxShift;

    public PachinkoConfigRandomizedVector2(Vector2 min, Vector2 max, Vector2 maxShift, Vector2 defaultValue)
        : base(defaultValue)
    {
        m_RangeMin = min;
        m_RangeMax = max;
        m_MaxShift = maxShift * 0.5f;
    }

    public void RollValue()
    {
        var value = Value;
        var x = Within(SharedRandom.Range(value.x - m_MaxShift.x, value.x + m_MaxShift.x), m_RangeMin.x, m_RangeMax.x);
        var y = Within(SharedRandom.Range(value.y - m_MaxShift.y, value.y + m_MaxShift.y), m_RangeMin.y, m_RangeMax.y);
        Value = new Vector2(x, y);
    }
}
