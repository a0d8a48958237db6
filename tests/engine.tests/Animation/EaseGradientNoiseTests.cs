/*
 * Pins down the numeric behaviour of easing functions, colour gradients and Perlin noise. Eases
 * are checked at their ends, at known points, by their parameters and by name lookup; gradients by
 * mode, stop limits and default; noise over a grid of samples. The tests keep no shared state, so
 * each can be changed alone.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Animation;

public sealed class EaseGradientNoiseTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested at its ends without another row
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Close to the ends the value must already be near 1 or 0, which catches a curve that
        // jumps only at the exact end points. The margin beyond 0 and 1 leaves room for eases that
        // overshoot.
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Eases_give_their_known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Back_and_elastic_overshoot_by_their_parameters()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f, overshoot: 3f) > Easing.Evaluate(Ease.OutBack, 0.8f));
        // With no overshoot the back ease reduces to the plain cubic: both give 1 - 0.2³ = 0.992
        // at 0.8.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.8f), Easing.Evaluate(Ease.OutBack, 0.8f, overshoot: 0f), 5);
        Assert.NotEqual(
            Easing.Evaluate(Ease.OutElastic, 0.3f, period: 0.3f),
            Easing.Evaluate(Ease.OutElastic, 0.3f, period: 0.6f));
    }

    /// <summary>
    /// Lookup ignores case, surrounding spaces and a leading "ease". A number is refused, although
    /// Enum.TryParse would accept it, and a failed lookup leaves Linear in the out value.
    /// </summary>
    [Theory]
    [InlineData("OutExpo", true, Ease.OutExpo)]
    [InlineData("easeOutExpo", true, Ease.OutExpo)]
    [InlineData("inoutsine", true, Ease.InOutSine)]
    [InlineData(" Linear ", true, Ease.Linear)]
    [InlineData("Wobble", false, Ease.Linear)]
    [InlineData("3", false, Ease.Linear)]
    [InlineData("", false, Ease.Linear)]
    public void Eases_are_found_by_name(string name, bool found, Ease expected)
    {
        Assert.Equal(found, Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    [Fact]
    public void Unknown_ease_name_is_an_error()
        => Assert.Throws<ArgumentException>(() => Easing.Parse("Wobble"));

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.25f)]
    [InlineData(GradientMode.Blend, 0.75f, 0f, 0.75f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 0.5f)]
    [InlineData(GradientMode.Fixed, 0.75f, 0f, 1f)]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 2f, 0f, 1f)]
    public void Gradient_blends_or_holds_colour_and_alpha_separately(GradientMode mode, float t, float red, float alpha)
    {
        var gradient = new Gradient { Mode = mode };
        // The alpha stops are given out of order, so SetKeys or Evaluate has to sort them. At
        // 0.25, Blend lies halfway between the stops at 0 and 0.5, giving red 0.5 and alpha 0.25;
        // Fixed takes the stop at 0.5 ahead of it, giving red 0 and alpha 0.5. Times outside the
        // stops take the nearest end.
        gradient.SetKeys(
            [new(Color.Red, 0f), new(Color.Black, 0.5f), new(Color.Black, 1f)],
            [new(1f, 1f), new(0f, 0f), new(0.5f, 0.5f)]);

        var colour = gradient.Evaluate(t);

        Assert.Equal(red, colour.r, 5);
        Assert.Equal(alpha, colour.a, 5);
    }

    [Fact]
    public void Gradient_takes_at_most_eight_stops_and_defaults_to_white()
    {
        var gradient = new Gradient();
        // The nine times run evenly from 0 to 1, so only their number can be the reason for the
        // refusal. An empty alpha list is refused too.
        var nine = Enumerable.Range(0, 9).Select(i => new GradientColorKey(Color.White, i / 8f)).ToArray();

        Assert.Equal(Color.White, gradient.Evaluate(0.4f));
        Assert.Throws<ArgumentException>(() => gradient.SetKeys(nine, [new(1f, 0f)]));
        Assert.Throws<ArgumentException>(() => gradient.SetKeys([new(Color.White, 0f)], []));
    }

    [Fact]
    public void Noise_is_deterministic_smooth_and_within_0_to_1()
    {
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 4000; i++)
        {
            // The index is split into 80 columns and 50 rows. x runs from -3 to about 7.8, so
            // negative coordinates are covered, and the steps keep most samples off whole numbers.
            var x = (i % 80) * 0.137f - 3f;
            var y = (i / 80) * 0.291f + 11f;
            var value = Noise.Perlin(x, y);
            Assert.Equal(value, Noise.Perlin(x, y));
            Assert.InRange(MathF.Abs(Noise.Perlin(x + 0.001f, y) - value), 0f, 0.01f);
            min = MathF.Min(min, value);
            max = MathF.Max(max, value);
        }

        // The smallest and largest samples must also lie well apart, so noise stuck near the
        // middle would fail even though it stays within 0 to 1.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // Gradient noise is zero at whole coordinates, and mapping it to 0 to 1 puts that at
        // exactly 0.5.
        Assert.Equal(0.5f, Noise.Perlin(3f, -7f));
    }
}
