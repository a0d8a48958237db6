using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Animation;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly ValueLerp.Ops<T> m_Ops;
    private readonly T m_End;
    private T m_From = default!;
    private bool m_HasFrom;
    private bool m_Relative;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, ValueLerp.Ops<T> ops)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        m_Getter = getter;
        m_Setter = setter;
        m_End = end;
        m_Ops = ops;
        StartValue = default!;
        EndValue = end;
    }

    /// <summary>The value at progress 0 (known once the tween started).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at progress 1 (for a relative tween known once it started).</summary>
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the value current at the start.</summary>
    public ValueTween<T> From(T start)
    {
        ThrowIfStarted();
        m_From = start;
        m_HasFrom = true;
        return this;
    }

    /// <summary>Makes the end an offset from the start value.</summary>
    public ValueTween<T> Relative()
    {
        ThrowIfStarted();
        m_Relative = true;
        return this;
    }

    private protected override void CaptureStart()
    {
        StartValue = m_HasFrom ? m_From : m_Getter();
        EndValue = m_Relative ? m_Ops.Add(StartValue, m_End) : m_End;
    }

    private protected override void Apply(int cycle, float fraction, bool callbacks)
    {
        var eased = EasedAt(cycle, fraction);
        var t = CycleMode == CycleMode.Incremental ? cycle + eased : eased;
        m_Setter(m_Ops.Lerp(StartValue, EndValue, t));
    }
}

/// <summary>Interpolation of the value types tweens support.</summary>
internal static class ValueLerp
{
    internal static readonly Ops<float> Float = new((a, b, t) => a + ((b - a) * t), (a, b) => a + b);

    internal static readonly Ops<double> Double = new((a, b, t) => a + ((b - a) * t), (a, b) => a + b);

    internal static readonly Ops<int> Int = new(
        (a, b, t) => (int)Math.Round(a + (((double)b - a) * t), MidpointRounding.AwayFromZero), (a, b) => a + b);

    internal static readonly Ops<long> Long = new(
        (a, b, t) => (long)Math.Round(a + (((double)b - a) * t), MidpointRounding.AwayFromZero), (a, b) => a + b);

    internal static readonly Ops<Vector2> Vector2 = new(Mathematics.Vector2.LerpUnclamped, (a, b) => a + b);

    internal static readonly Ops<Vector3> Vector3 = new(Mathematics.Vector3.LerpUnclamped, (a, b) => a + b);

    internal static readonly Ops<Color> Color = new(Mathematics.Color.LerpUnclamped, (a, b) => a + b);

    internal sealed record Ops<T>(Func<T, T, float, T> Lerp, Func<T, T, T> Add);
}
