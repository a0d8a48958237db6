/*
 * Checks curve evaluation against values worked out by hand: the default curves, Hermite segments,
 * stepped keys, wrapping outside the keys and weighted tangents. Each test builds its own curve
 * and shares no state. CurveKey takes time, value, incoming tangent and outgoing tangent in that
 * order, which the expected numbers rely on.
 */
using Quillmar.Engine.Animation;

namespace Quillmar.Engine.Tests.Animation;

public sealed class CurveTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void The_two_defaults_evaluate_exactly(float t)
    {
        // Smoothstep, the cubic with flat tangents at both ends: t = 0.25 gives 0.1875 - 0.03125 =
        // 0.15625.
        Assert.Equal((3f * t * t) - (2f * t * t * t), Curve.EaseInOut().Evaluate(t), 6);
        Assert.Equal(t, Curve.Linear().Evaluate(t), 6);

        // The straight line as data stores it: tangents 1 with unused weights.
        var stored = new Curve(
            new CurveKey(0f, 0f, 1f, 1f) { InWeight = 0.33333334f, OutWeight = 0.33333334f },
            new CurveKey(1f, 1f, 1f, 1f) { InWeight = 0.33333334f, OutWeight = 0.33333334f });
        Assert.Equal(t, stored.Evaluate(t), 6);
    }

    [Fact]
    public void Hermite_uses_the_tangents_between_keys()
    {
        // Slope 2 leaving 0 and arriving at 1 over two seconds: a known cubic.
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(2f, 1f, 0f, 0f));

        // Time 0.5 is a quarter of the two-second segment. The tangent is per second, so its term
        // is scaled by the length 2 as well as the slope 2: 0.5625 + 0.15625 = 0.71875.
        const float s = 0.25f;
        var expected = ((s * s * s) - (2f * s * s) + s) * 2f * 2f + ((-2f * s * s * s) + (3f * s * s));
        Assert.Equal(expected, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Keys_stay_sorted_and_pick_their_segment()
    {
        var curve = new Curve();
        // The keys go in as 2, 0, 1, so the order checked below must come from AddKey and not from
        // the calls.
        curve.AddKey(new CurveKey(2f, 4f, 2f, 2f));
        curve.AddKey(new CurveKey(0f, 0f, 1f, 1f));
        curve.AddKey(new CurveKey(1f, 1f, 1f, 2f));

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        // A second key at an occupied time is refused with -1 and the old key stays, which is why
        // time 1 still gives 1 and not 9.
        Assert.Equal(-1, curve.AddKey(1f, 9f));
        Assert.Equal(1f, curve.Evaluate(1f), 6);
        Assert.Equal(4f, curve.Evaluate(2f), 6);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.99f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 3f)]
    public void An_infinite_tangent_holds_the_value_until_the_next_key(float t, float expected)
    {
        // An infinite outgoing tangent turns the segment into a step. At 0.99 the first value 1
        // still holds, and at exactly 1 the second key's value 3 takes over.
        var curve = new Curve(
            new CurveKey(0f, 1f, 0f, float.PositiveInfinity),
            new CurveKey(1f, 3f, float.PositiveInfinity, float.PositiveInfinity),
            new CurveKey(2f, 5f));

        Assert.Equal(expected, curve.Evaluate(t), 6);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, 2.5f, 1f)]
    [InlineData(CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrap.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_continue_outside_the_keys(CurveWrap wrap, float t, float expected)
    {
        var curve = Curve.Linear();
        // Both sides are set because the rows fall before and after the keys at 0 and 1. Loop
        // takes -0.25 to 0.75, while PingPong mirrors it to 0.25 and folds 1.25 back to 0.75.
        curve.PreWrap = wrap;
        curve.PostWrap = wrap;

        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void Weighted_keys_with_a_third_weight_match_the_unweighted_curve(float t)
    {
        var plain = new Curve(new CurveKey(0f, 0f, 0.5f, 0.5f), new CurveKey(2f, 3f, -1f, -1f));
        // No weight is given, so the keys' default must act as one third. Handles a third of the
        // way in make time run evenly along the Bezier segment, which then equals the Hermite one.
        var weighted = new Curve(
            new CurveKey(0f, 0f, 0.5f, 0.5f) { WeightedMode = WeightedMode.Both },
            new CurveKey(2f, 3f, -1f, -1f) { WeightedMode = WeightedMode.Both });

        Assert.Equal(plain.Evaluate(t * 2f), weighted.Evaluate(t * 2f), 4);
    }

    [Fact]
    public void Heavier_weights_pull_the_curve_along_the_tangent()
    {
        // With flat tangents and no weights, time 0.3 gives 0.27 - 0.054 = 0.216, the value the
        // heavy curve must stay below.
        var light = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));
        var heavy = new Curve(
            new CurveKey(0f, 0f, 0f, 0f) { OutWeight = 0.9f, WeightedMode = WeightedMode.Out },
            new CurveKey(1f, 1f, 0f, 0f));

        // A long flat handle at the start keeps the value low for longer.
        Assert.True(heavy.Evaluate(0.3f) < light.Evaluate(0.3f));
        Assert.Equal(1f, heavy.Evaluate(1f), 6);
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        // Without keys the result is 0. With one key its value holds everywhere, even at -5, well
        // before the key's time 1.
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(2f, new Curve(new CurveKey(1f, 2f)).Evaluate(-5f));
    }
}
