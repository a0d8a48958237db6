using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Helpers;

/// <summary>
/// The geometry of the framework's animations: points along lines, polylines, rectangle outlines and ellipses for a
/// progress t, a facing rotation, float tolerances and the split of a progress range into runs and pauses.
/// </summary>
public static class MathHelper
{
    public const float EPSILON = 0.00001f;

    /// <summary>The share of a progress range each run takes and the share of each pause between runs.</summary>
    public struct Spliting
    {
        public float ProgressDistribution;
        public float DelayDistribution;
    }

    public static Vector3 PointOnLine(Vector3 pointA, Vector3 pointB, float t)
    {
        var dx = pointB.x - pointA.x;
        var dy = pointB.y - pointA.y;
        if (Approximately(pointA.x, pointB.x) && Approximately(pointA.y, pointB.y))
        {
            return new Vector3(pointA.x, pointA.y, 0f);
        }

        return new Vector3(pointA.x + (dx * t), pointA.y + (dy * t), 0f);
    }

    public static bool EqualsInTolerance(float value, float compare, float tolerance) => MathF.Abs(value - compare) <= tolerance;

    /// <summary>x and y within <see cref="EPSILON"/>; z is ignored.</summary>
    public static bool EqVector(Vector3 vec1, Vector3 vec2) =>
        MathF.Abs(vec1.x - vec2.x) <= EPSILON && MathF.Abs(vec1.y - vec2.y) <= EPSILON;

    public static Spliting GetDistribution(uint split, float percentDelay)
    {
        if (split < 2)
        {
            return new Spliting { ProgressDistribution = 1f, DelayDistribution = 0f };
        }

        return new Spliting { ProgressDistribution = (1f - percentDelay) / split, DelayDistribution = percentDelay / (split - 1) };
    }

    /// <summary>The floating remainder, except that a remainder of 0 (or within tolerance of m) gives m, so outlines close.</summary>
    public static float Modulo(float numberToModulo, float moduloOperator)
    {
        if (numberToModulo == 0f || moduloOperator == 0f)
        {
            return 0f;
        }

        var r = numberToModulo % moduloOperator;
        return r + EPSILON >= moduloOperator || r == 0f ? moduloOperator : r;
    }

    /// <summary>A point on the rectangle outline moving at even speed, clockwise from the top-left corner, y downwards negative.</summary>
    public static Vector2 GetRectPosition(float width, float height, float t)
    {
        var w = width == 0f ? 0.0001f : width;
        var h = height == 0f ? 0.0001f : height;
        var p = NormaliseT(t);
        var a = w / (2f * (w + h));
        var b = h / (2f * (w + h));
        if (p < a)
        {
            return new Vector2(w * p / a, 0f);
        }

        if (p < a + b)
        {
            return new Vector2(w, -h * (p - a) / b);
        }

        if (p < (2f * a) + b)
        {
            return new Vector2(w * (1f - ((p - a - b) / a)), -h);
        }

        return new Vector2(0f, -h * (1f - ((p - (2f * a) - b) / b)));
    }

    /// <summary>The same outline with each side taking a quarter of t.</summary>
    public static Vector2 GetRectPositionUniform(float width, float height, float t)
    {
        var p = NormaliseT(t);
        if (p < 0.25f)
        {
            return new Vector2(4f * p * width, 0f);
        }

        if (p < 0.5f)
        {
            return new Vector2(width, -4f * height * (p - 0.25f));
        }

        if (p < 0.75f)
        {
            return new Vector2(width * (1f - (4f * (p - 0.5f))), -height);
        }

        return new Vector2(0f, -height * (1f - (4f * (p - 0.75f))));
    }

    /// <summary>The ellipse from (0, yRange) towards positive x; the factor 6.28 stops just short of a whole turn.</summary>
    public static Vector2 GetCirclePosition(float xRange, float yRange, float t) =>
        new(xRange * MathF.Sin(6.28f * t), yRange * MathF.Cos(6.28f * t));

    /// <summary>A point along the polyline at the share t of <paramref name="lineLength"/> (−1: the path's own length).</summary>
    public static Vector3 GetLinePosition(Vector3[] path, float t, bool outTGoToStart, float lineLength)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (lineLength == -1f)
        {
            lineLength = GetLineLength(path);
        }

        if (lineLength == 0f)
        {
            return path.Length == 0 ? Vector3.Zero : path[0];
        }

        var d = lineLength * t;
        if (outTGoToStart)
        {
            d = d == 0f ? 0f : Modulo(d, lineLength);
        }

        var start = 0f;
        for (var i = 0; i < path.Length - 1; i++)
        {
            var segment = Vector3.Distance(path[i], path[i + 1]);
            var end = start + segment;
            if (end >= d || (i == path.Length - 2 && d >= lineLength))
            {
                return segment == 0f ? path[i] : path[i] + ((path[i + 1] - path[i]) * ((d - start) / segment));
            }

            start = end;
        }

        return path.Length == 0 ? Vector3.Zero : path[^1];
    }

    /// <summary>The rotation about z that faces from start to goal, plus <paramref name="shiftAngle"/> degrees.</summary>
    public static Quaternion RotationFromVectors(Vector3 start, Vector3 goal, float shiftAngle) =>
        Quaternion.Euler(0f, 0f, AngleDirectionFromPosition(start, goal) + shiftAngle);

    public static float GetT(float tStart, float tEnd, float tCurrent) => (tCurrent - tStart) / (tEnd - tStart);

    public static Vector3 VectorFromAngle(float currentAngle, bool degrees = true)
    {
        var radians = degrees ? currentAngle * Maths.Deg2Rad : currentAngle;
        return new Vector3(MathF.Sin(radians), MathF.Cos(radians), 0f);
    }

    public static Vector3 VectorDirectionFromPosition(Vector3 start, Vector3 goal)
    {
        var direction = new Vector3(goal.x - start.x, goal.y - start.y, 0f);
        return direction.Normalized;
    }

    public static float AngleDirectionFromPosition(Vector3 start, Vector3 goal) =>
        MathF.Atan2(goal.y - start.y, goal.x - start.x) * 57.29578f;

    public static bool IsRange(int found, int from, int to) => from <= found && found <= to;

    public static bool IsEquel(float value, float compare) => MathF.Abs(value - compare) <= EPSILON;

    public static float GetLineLength(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var length = 0f;
        for (var i = 1; i < path.Length; i++)
        {
            length += Vector3.Distance(path[i - 1], path[i]);
        }

        return length;
    }

    public static float GetLineLength(List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return GetLineLength(path.ToArray());
    }

    /// <summary>The direction turned a quarter turn in the xy plane.</summary>
    public static Vector3 PrepDirection(bool negative, Vector3 direction) =>
        negative ? new Vector3(-direction.y, direction.x, 0f) : new Vector3(direction.y, -direction.x, 0f);

    public static Vector3 PointOnLineMultiLine(List<Vector3> waypoints, float t)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
        {
            return Vector3.Zero;
        }

        if (t <= 0f || waypoints.Count == 1)
        {
            return waypoints[0];
        }

        if (t >= 1f)
        {
            return waypoints[^1];
        }

        var segments = waypoints.Count - 1;
        var share = 1f / segments;
        var index = (int)(segments * t);
        return PointOnLine(waypoints[index], waypoints[index + 1], t % share * segments);
    }

    /// <summary>
    /// Start, one point per bounce and goal: the bounce points sit evenly along the line, pushed sideways by up to
    /// <paramref name="bounceOffset"/> in alternating directions, each by a random share from the engine's generator.
    /// </summary>
    public static Vector3[] CurvePointsBetween(Vector3 start, Vector3 goal, float bounceOffset, int bounces) =>
        CurvePointsBetween(start, goal, new Vector2(bounceOffset, bounceOffset), bounces);

    /// <summary>As the other overload, with the sideways push drawn between the two components of <paramref name="bounceOffset"/>.</summary>
    public static Vector3[] CurvePointsBetween(Vector3 start, Vector3 goal, Vector2 bounceOffset, int bounces)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bounces);
        var points = new Vector3[bounces + 2];
        points[0] = start;
        points[^1] = goal;
        var side = PrepDirection(false, VectorDirectionFromPosition(start, goal));
        for (var i = 1; i <= bounces; i++)
        {
            var along = PointOnLine(start, goal, i / (float)(bounces + 1));
            var push = SharedRandom.Range(MathF.Min(bounceOffset.x, bounceOffset.y), MathF.Max(bounceOffset.x, bounceOffset.y));
            var sign = i % 2 == 0 ? -1f : 1f;
            points[i] = new Vector3(along.x + (side.x * push * sign), along.y + (side.y * push * sign), 0f);
        }

        return points;
    }

    private static float NormaliseT(float t) => t == 0f ? 0f : Modulo(t, 1f);

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
