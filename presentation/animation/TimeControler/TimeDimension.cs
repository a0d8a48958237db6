using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Animation.TimeControler;

/// <summary>How a timing's raw progress is remapped: split into parts, played as a yoyo, moved into a range and shifted.</summary>
public sealed class TimeDimension
{
    /// <summary>What the output is once the progress reaches 1.</summary>
    public enum TimeEndValue
    {
        Start = 0,
        End = 1,
        Custom = 2,
    }

    public uint TSplit = 1;
    public float TSplitPercentDelay;
    public Curve TSplitEaseCurve = StraightLine();
    public bool YoyoEmulation;
    public Vector2 TRange = new(0f, 1f);
    public float TShift;
    public TimeEndValue TEndValue = TimeEndValue.End;
    public float TEndValueCustom;

    public TimeDimension()
    {
    }

    public TimeDimension(TimeDimension other)
    {
        ArgumentNullException.ThrowIfNull(other);
        TSplit = other.TSplit;
        TSplitPercentDelay = other.TSplitPercentDelay;
        TSplitEaseCurve = new Curve(other.TSplitEaseCurve.Keys);
        YoyoEmulation = other.YoyoEmulation;
        TRange = other.TRange;
        TShift = other.TShift;
        TEndValue = other.TEndValue;
        TEndValueCustom = other.TEndValueCustom;
    }

    private static Curve StraightLine() => new(
        new CurveKey(0f, 0f, 1f, 1f) { InWeight = 0.33333334f, OutWeight = 0.33333334f },
        new CurveKey(1f, 1f, 1f, 1f) { InWeight = 0.33333334f, OutWeight = 0.33333334f });
}
