namespace Quillmar.Engine.Animation;

/// <summary>Which sides of a curve key use their weight (a Bézier handle length) instead of the Hermite default.</summary>
public enum WeightedMode
{
    None,
    In,
    Out,
    Both,
}

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes and handle weights around it.</summary>
[Serializable]
public struct CurveKey
{
    public const float DefaultWeight = 1f / 3f;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = DefaultWeight;
        OutWeight = DefaultWeight;
        WeightedMode = WeightedMode.None;
    }

    public float Time { get; set; }
    public float Value { get; set; }
    public float InTangent { get; set; }
    public float OutTangent { get; set; }
    public float InWeight { get; set; }
    public float OutWeight { get; set; }
    public WeightedMode WeightedMode { get; set; }

    internal readonly bool InWeighted => WeightedMode is WeightedMode.In or WeightedMode.Both;
    internal readonly bool OutWeighted => WeightedMode is WeightedMode.Out or WeightedMode.Both;
}

/// <summary>
/// A keyed value-over-time curve (eases drawn by designers, size over lifetime, timing shapes). Segments between
/// unweighted keys are cubic Hermite; a weighted side turns the segment into a cubic Bézier in time and value.
/// </summary>
[Serializable]
public sealed class Curve
{
    private readonly List<CurveKey> m_Keys = [];

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>A copy of the keys, sorted by time.</summary>
    public CurveKey[] Keys
    {
        get => [.. m_Keys];
        set
        {
            m_Keys.Clear();
            foreach (var key in value)
            {
                AddKey(key);
            }
        }
    }

    public int Length => m_Keys.Count;

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public CurveKey this[int index] => m_Keys[index];

    /// <summary>A straight line through two points (tangents equal to the slope).</summary>
    public static Curve Linear(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat tangents at both ends: 3t² − 2t³ on 0..1.</summary>
    public static Curve EaseInOut(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f)
        => new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>Adds a key in time order and returns its index; a key at an existing time replaces nothing and returns -1.</summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time))
        {
            throw new ArgumentException("A curve key needs a time.", nameof(key));
        }

        var index = 0;
        while (index < m_Keys.Count && m_Keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < m_Keys.Count && m_Keys[index].Time == key.Time)
        {
            return -1;
        }

        m_Keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index) => m_Keys.RemoveAt(index);

    public Curve Clone() => new(Keys) { PreWrap = PreWrap, PostWrap = PostWrap };

    public float Evaluate(float time)
    {
        if (m_Keys.Count == 0)
        {
            return 0f;
        }

        var first = m_Keys[0];
        var last = m_Keys[^1];
        if (m_Keys.Count == 1)
        {
            return first.Value;
        }

        var length = last.Time - first.Time;
        if (time < first.Time)
        {
            if (PreWrap == CurveWrap.Clamp || length <= 0f)
            {
                return first.Value;
            }

            time = Wrap(time, first.Time, length, PreWrap);
        }
        else if (time > last.Time)
        {
            if (PostWrap == CurveWrap.Clamp || length <= 0f)
            {
                return last.Value;
            }

            time = Wrap(time, first.Time, length, PostWrap);
        }

        var segment = 0;
        while (segment < m_Keys.Count - 2 && time > m_Keys[segment + 1].Time)
        {
            segment++;
        }

        return EvaluateSegment(m_Keys[segment], m_Keys[segment + 1], time);
    }

    private static float Wrap(float time, float start, float length, CurveWrap mode)
    {
        var local = time - start;
        if (mode == CurveWrap.Loop)
        {
            return start + Mathematics.Maths.Repeat(local, length);
        }

        var doubled = Mathematics.Maths.Repeat(local, length * 2f);
        return start + (doubled <= length ? doubled : (length * 2f) - doubled);
    }

    private static float EvaluateSegment(CurveKey a, CurveKey b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        if (time >= b.Time)
        {
            return b.Value;
        }

        // An infinite tangent means "hold": the value steps at the next key.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        if (a.OutWeighted || b.InWeighted)
        {
            var outWeight = a.OutWeighted ? a.OutWeight : CurveKey.DefaultWeight;
            var inWeight = b.InWeighted ? b.InWeight : CurveKey.DefaultWeight;
            return EvaluateBezier(a, b, time, outWeight, inWeight);
        }

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static float EvaluateBezier(CurveKey a, CurveKey b, float time, float outWeight, float inWeight)
    {
        var dt = b.Time - a.Time;
        outWeight = Mathematics.Maths.Clamp01(outWeight);
        inWeight = Mathematics.Maths.Clamp01(inWeight);

        // Control points in normalised time 0..1; weights in 0..1 keep the time polynomial monotonic.
        var x1 = outWeight;
        var x2 = 1f - inWeight;
        var y0 = a.Value;
        var y1 = a.Value + (outWeight * dt * a.OutTangent);
        var y2 = b.Value - (inWeight * dt * b.InTangent);
        var y3 = b.Value;

        var target = (time - a.Time) / dt;
        float lo = 0f, hi = 1f, u = target;
        for (var i = 0; i < 40; i++)
        {
            var x = Bezier(0f, x1, x2, 1f, u);
            if (MathF.Abs(x - target) < 1e-6f)
            {
                break;
            }

            if (x < target)
            {
                lo = u;
            }
            else
            {
                hi = u;
            }

            u = (lo + hi) * 0.5f;
        }

        return Bezier(y0, y1, y2, y3, u);
    }

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        var v = 1f - u;
        return (v * v * v * p0) + (3f * v * v * u * p1) + (3f * v * u * u * p2) + (u * u * u * p3);
    }
}
