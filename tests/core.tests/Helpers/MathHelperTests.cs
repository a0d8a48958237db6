/*
 * Pins the results of the geometry helpers in MathHelper and of LinearBlur on raw colour arrays.
 * The path tests pass a progress t and compare the returned point with one worked out by hand on
 * small shapes, such as a 2 by 1 rectangle and an L-shaped line of length 2. The blur tests use
 * single-row images of one to three pixels, so each output value can be summed by hand.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

public class MathHelperTests
{
    /// <summary>
    /// Decimals to which both sides are rounded before they are compared, which absorbs float
    /// error.
    /// </summary>
    private const int Precision = 4;

    /// <summary>
    /// An exact multiple gives m itself rather than 0, so 2 modulo 1 is 1, while an input of 0
    /// stays 0. A modulus of 0 gives 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.999995f, 1f, 1f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(2.5f, 2f, 0.5f)]
    public void Modulo_closes_at_the_operator(float a, float m, float expected) =>
        Assert.Equal(expected, MathHelper.Modulo(a, m), Precision);

    /// <summary>
    /// The perimeter is 6 and t is a share of it: 0.9 is a distance of 5.4, which is 2 right, 1
    /// down, 2 left and 0.4 up, so y is -0.6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, 2f, -1f)]
    [InlineData(0.75f, 0.5f, -1f)]
    [InlineData(0.9f, 0f, -0.6f)]
    public void Rect_position_moves_at_even_speed(float t, float x, float y)
    {
        var p = MathHelper.GetRectPosition(2f, 1f, t);
        Assert.Equal(x, p.x, Precision);
        Assert.Equal(y, p.y, Precision);
    }

    /// <summary>
    /// Here a side takes a quarter of t whatever its length: 0.625 is halfway along the third side,
    /// so x is 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 0f)]
    [InlineData(0.5f, 2f, -1f)]
    [InlineData(0.625f, 1f, -1f)]
    [InlineData(0.875f, 0f, -0.5f)]
    public void Uniform_rect_position_gives_each_side_a_quarter(float t, float x, float y)
    {
        var p = MathHelper.GetRectPositionUniform(2f, 1f, t);
        Assert.Equal(x, p.x, Precision);
        Assert.Equal(y, p.y, Precision);
    }

    /// <summary>
    /// The path is 2 long, so 0.75 is a distance of 1.5. Past the end, wrapping turns 1.25 into
    /// 0.25, while without it 1.5 runs on along the last segment to y = 2.
    /// </summary>
    public static TheoryData<float, bool, float, float> LineCases => new()
    {
        { 0.75f, false, 1f, 0.5f },
        { 1.25f, true, 0.5f, 0f },
        { 0f, false, 0f, 0f },
        { 0.25f, false, 0.5f, 0f },
        { 1.5f, false, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Line_position_walks_the_polyline(float t, bool wrap, float x, float y)
    {
        Vector3[] path = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)];
        var p = MathHelper.GetLinePosition(path, t, wrap, -1f);
        Assert.Equal(x, p.x, Precision);
        Assert.Equal(y, p.y, Precision);
    }

    [Fact]
    public void Line_position_of_degenerate_paths()
    {
        Assert.Equal(Vector3.Zero, MathHelper.GetLinePosition([], 0.5f, false, -1f));
        Assert.Equal(new Vector3(3, 4, 0), MathHelper.GetLinePosition([new(3, 4, 0)], 0.5f, false, -1f));
        Vector3[] path = [new(0, 0, 0), new(1, 0, 0)];
        // With 10 as the last argument, t = 0.9 lands on the end point instead of at x = 0.9.
        Assert.Equal(new Vector3(1, 0, 0), MathHelper.GetLinePosition(path, 0.9f, false, 10f));
    }

    [Fact]
    public void Circle_starts_on_top_and_turns_towards_positive_x()
    {
        var start = MathHelper.GetCirclePosition(2f, 3f, 0f);
        Assert.Equal(0f, start.x, Precision);
        Assert.Equal(3f, start.y, Precision);
        Assert.True(MathHelper.GetCirclePosition(2f, 3f, 0.1f).x > 0f);
        Assert.True(MathHelper.GetCirclePosition(2f, 3f, 1f).x < 0f);
    }

    /// <summary>
    /// Three runs have two pauses between them: the pauses split 0.4 and the runs split the other
    /// 0.6, so both come to 0.2. A split of 0 or 1 leaves no pause, and the delay is ignored.
    /// </summary>
    [Theory]
    [InlineData(1u, 0.2f, 1f, 0f)]
    [InlineData(0u, 0.2f, 1f, 0f)]
    [InlineData(3u, 0.4f, 0.2f, 0.2f)]
    public void Distribution_splits_runs_and_pauses(uint split, float delay, float progress, float pause)
    {
        var d = MathHelper.GetDistribution(split, delay);
        Assert.Equal(progress, d.ProgressDistribution, Precision);
        Assert.Equal(pause, d.DelayDistribution, Precision);
    }

    [Fact]
    public void Curve_points_run_from_start_to_goal_with_one_point_per_bounce()
    {
        var points = MathHelper.CurvePointsBetween(new Vector3(0, 0, 0), new Vector3(4, 0, 0), 1f, 3);

        Assert.Equal(5, points.Length);
        Assert.Equal(new Vector3(0, 0, 0), points[0]);
        Assert.Equal(new Vector3(4, 0, 0), points[^1]);
        // Three bounces cut the distance of 4 into four equal steps. The sideways offset is only
        // bounded by 1, not pinned.
        Assert.Equal([1f, 2f, 3f], points[1..4].Select(p => MathF.Round(p.x, 4)));
        Assert.All(points[1..4], p => Assert.InRange(MathF.Abs(p.y), 0f, 1f));
    }

    [Fact]
    public void Small_helpers()
    {
        // z takes no part in the comparison, and the tolerance lies between 0.000001 and 0.001.
        Assert.True(MathHelper.EqVector(new Vector3(1, 2, 5), new Vector3(1.000001f, 2, -5)));
        Assert.False(MathHelper.EqVector(new Vector3(1, 2, 0), new Vector3(1.001f, 2, 0)));
        // Points that coincide in x and y must give that point back, and z is dropped to 0.
        Assert.Equal(new Vector3(1, 2, 0), MathHelper.PointOnLine(new Vector3(1, 2, 7), new Vector3(1, 2, 9), 0.5f));
        Assert.Equal(new Vector3(2, 1, 0), MathHelper.PointOnLine(new Vector3(0, 0, 7), new Vector3(4, 2, 9), 0.5f));
        Assert.Equal(90f, MathHelper.RotationFromVectors(Vector3.Zero, new Vector3(0, 1, 0), 0f).EulerAngles.z, 2);
        Assert.Equal(new Vector3(-2, 1, 0), MathHelper.PrepDirection(true, new Vector3(1, 2, 0)));
        Assert.Equal(2f, MathHelper.GetLineLength(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) }));
        Assert.Equal(new Vector3(1, 0.5f, 0), MathHelper.PointOnLineMultiLine([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], 0.75f));
        Assert.True(MathHelper.IsRange(3, 3, 4));
        Assert.Equal(0.5f, MathHelper.GetT(2f, 4f, 3f));
    }
}

public class LinearBlurTests
{
    [Fact]
    public void No_iteration_returns_the_input_itself()
    {
        var image = new[] { new Color(1, 0, 0, 0.5f) };
        Assert.Same(image, new LinearBlur().Blur(image, 1, 1, 3, 0));
    }

    [Fact]
    public void Radius_zero_copies_with_opaque_alpha()
    {
        var image = new[] { new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 0f) };
        var blurred = new LinearBlur().Blur(image, 2, 1, 0, 1);
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)], blurred);
    }

    /// <summary>
    /// The edge pixel is repeated outside the image: the last pixel averages 0, 3 and 3 to 2, where
    /// a shortened window would give 1.5.
    /// </summary>
    [Fact]
    public void Box_window_is_clamped_at_the_edges()
    {
        var image = new[] { new Color(0, 0, 0), new Color(0, 0, 0), new Color(3, 3, 3) };
        var blurred = new LinearBlur().Blur(image, 3, 1, 1, 1);
        Assert.Equal(0f, blurred[0].r, 4);
        Assert.Equal(1f, blurred[1].r, 4);
        Assert.Equal(2f, blurred[2].r, 4);
    }
}
