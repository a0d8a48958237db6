using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>
/// Turns a finger's hits into stamp positions along the path. The distance since the last stamp carries over from one
/// segment to the next, so a joint gets neither a doubled stamp nor a gap.
/// </summary>
public sealed class StrokeConnector
{
    private Vector2 m_Last;
    private float m_SinceStamp;
    private bool m_Started;

    public bool IsStroking => m_Started;

    /// <summary>Adds the stamps a hit at <paramref name="point"/> brings: the first hit of a stroke stamps where it lands.</summary>
    public void Hit(Vector2 point, float spacing, List<Vector2> stamps)
    {
        ArgumentNullException.ThrowIfNull(stamps);
        if (!(spacing > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), "Stamp spacing must be positive.");
        }

        if (!m_Started)
        {
            m_Started = true;
            m_Last = point;
            m_SinceStamp = 0f;
            stamps.Add(point);
            return;
        }

        var delta = point - m_Last;
        var length = delta.Magnitude;
        if (length <= 0f)
        {
            return;
        }

        var direction = delta * (1f / length);
        var next = spacing - m_SinceStamp;
        while (next <= length)
        {
            stamps.Add(m_Last + direction * next);
            next += spacing;
        }

        m_SinceStamp = length - (next - spacing);
        m_Last = point;
    }

    /// <summary>The finger lifted: the next hit begins a new stroke.</summary>
    public void End() => m_Started = false;
}
