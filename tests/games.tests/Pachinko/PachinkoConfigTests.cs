/*
 * Checks the values that make up a board's configuration: how randomized ones roll, how plain ones
 * compare, and how whole configurations are built and printed. A roll moves a value by up to half
 * its shift and keeps it in its range, starting from the current value, so repeated rolls wander.
 * Rolling a PachinkoConfig passes the roll on to its parts, where plain values stay as they are.
 * Tests that roll first seed SharedRandom, so that their many draws are the same on every run.
 */
using System.Globalization;
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko.Config;
using _App.Games.Shared.Pachinko.Config.Values;
using Quillmar.Engine.Mathematics;

namespace _App.Games.Tests.Pachinko;

/// <summary>Rolls draw from the engine's shared random numbers, which other tests seed: one at a time.</summary>
[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoConfigTests
{
    [Theory]
    // Range (0, 1), shift 0.4 (0.2 either way): from 0.9 a roll lands in [0.7, 1], a draw of 1.1 kept at 1.
    [InlineData(0f, 1f, 0.4f, 0.9f, 0.7f, 1f)]
    [InlineData(0f, 1f, 0.4f, 0.05f, 0f, 0.25f)]
    [InlineData(0.3f, 0.3f, 1f, 0.3f, 0.3f, 0.3f)]
    [InlineData(-10f, 10f, 0f, 4f, 4f, 4f)]
    public void A_randomized_float_rolls_within_half_its_shift_and_its_range(float min, float max, float shift, float start, float low, float high)
    {
        SharedRandom.Seed(7);
        var seen = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            // A new value for each roll keeps the start fixed; rolling one value again and again
            // would wander out of the expected band.
            var value = new PachinkoConfigRandomizedFloat(min, max, shift, start);
            value.RollValue();
            Assert.InRange(value.Value, low, high);
            seen.Add(value.Value);
        }

        // More than one result must turn up unless the band is a single point, so a roll that
        // never moves anything fails the rows with a real band.
        Assert.Equal(low == high, seen.Count == 1);
    }

    [Theory]
    // Shift 5 is 2 either way with the upper end excluded: -2 to +1.
    [InlineData(5, 10, -2, 1)]
    // Shift 1 halves to 0: rolling never changes it.
    [InlineData(1, 10, 0, 0)]
    [InlineData(4, 0, 0, 1)]
    public void A_randomized_integer_moves_by_its_half_shift_with_the_upper_end_excluded(int shift, int start, int lowest, int highest)
    {
        SharedRandom.Seed(7);
        var moves = new HashSet<int>();
        // Enough rolls for both ends of a span of at most four moves to turn up, as the checks on
        // Min and Max need.
        for (var i = 0; i < 300; i++)
        {
            var value = new PachinkoConfigRandomizedInt(0, 100, shift, start);
            value.RollValue();
            moves.Add(value.Value - start);
        }

        Assert.Equal(lowest, moves.Min());
        Assert.Equal(highest, moves.Max());
    }

    [Fact]
    public void Repeated_rolls_walk_from_the_current_value_and_a_vector_keeps_each_axis_in_its_own_range()
    {
        SharedRandom.Seed(7);
        // Half of 3 in whole numbers is 1, and with the upper end excluded a roll can only
        // subtract 1 or nothing.
        var walker = new PachinkoConfigRandomizedInt(0, 1000, 3, 500);
        // The shift of 4 allows 2 either way on axes only 1 wide, so rolls often overshoot. The
        // ranges differ, so mixing up the axes would show.
        var vector = new PachinkoConfigRandomizedVector2(new Vector2(0, 5), new Vector2(1, 6), new Vector2(4, 4), new Vector2(0.5f, 5.5f));
        for (var i = 0; i < 200; i++)
        {
            walker.RollValue();
            vector.RollValue();
            Assert.InRange(vector.Value.x, 0f, 1f);
            Assert.InRange(vector.Value.y, 5f, 6f);
        }

        // Steps of -1 or 0: two hundred of them leave 500 behind.
        Assert.InRange(walker.Value, 300, 499);
    }

    [Fact]
    public void Rolling_a_configuration_moves_only_its_randomized_values()
    {
        SharedRandom.Seed(7);
        var grid = new PachinkoGridConfig(
            new PachinkoConfigRandomizedInt(2, 20, 10, 10),
            new PachinkoConfigValue<int>(6),
            new PachinkoConfigRandomizedVector2(Vector2.Zero, Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f)),
            new PachinkoConfigValue<Vector2>(new Vector2(2, 2)),
            new PachinkoConfigValue<Vector2>(Vector2.Zero));
        var plain = BoardScene.Physics().GetBallConfig();
        // The text lists the ball's values, so comparing it before and after covers them in one
        // check.
        var before = plain.ToString();
        var config = new PachinkoConfig(BoardScene.Physics().GetWorldConfig(), grid, plain);

        var rows = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            config.RollValues();
            rows.Add(grid.Rows.Value);
        }

        // Rows starts at 10 and may move by up to 5 a roll, so twenty rolls that all give the same
        // number would mean it is not rolled.
        Assert.True(rows.Distinct().Count() > 1);
        Assert.Equal(6, grid.Columns.Value);
        Assert.Equal(new Vector2(2, 2), grid.GridScalePower.Value);
        Assert.Equal(before, plain.ToString());
        // Missing parts are skipped; the check is that this does not throw.
        new PachinkoConfig(null, null, null).RollValues();
    }

    [Fact]
    public void The_physics_record_gives_a_fixed_step_and_cache_and_a_new_world_each_time()
    {
        var physics = new PachinkoPhysicsSettings { Seed = 3, Gravity = 4.5f, ThrowAngleLimit = 12f, BouncinessRange = new Vector2(0.1f, 0.2f) };

        var world = physics.GetWorldConfig();

        // The step and the cache size are not among the settings given above, unlike the gravity
        // and the seed.
        Assert.Equal(0.02f, world.DeltaTime.Value);
        Assert.Equal(10, world.CacheSize);
        Assert.Equal(4.5f, world.Gravity.Value);
        Assert.Equal(3, world.Seed.Value);
        // Each call builds its own world, so rolling or changing one does not reach another.
        Assert.NotSame(world, physics.GetWorldConfig());
        var ball = physics.GetBallConfig();
        Assert.Equal(12f, ball.ThrowAngleLimit.Value);
        Assert.Equal(new Vector2(0.1f, 0.2f), ball.BouncinessLimit.Value);
    }

    [Fact]
    public void A_value_equals_a_plain_value_of_its_type_and_never_another_configuration_value()
    {
        var value = new PachinkoConfigValue<float>(0.5f);

        Assert.True(value.Equals(0.5f));
        Assert.False(value.Equals(0.25f));
        // The comparison is with the raw value only, so two wrappers holding 0.5 are unequal. The
        // hash is that of the raw value, in line with the equality that does hold.
        Assert.False(value.Equals(new PachinkoConfigValue<float>(0.5f)));
        Assert.True(new PachinkoConfigValue<Vector2>(new Vector2(1, 2)).Equals(new Vector2(1, 2)));
        Assert.Equal(0.5f.GetHashCode(), value.GetHashCode());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_texts_list_every_value_in_field_order(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var world = new PachinkoWorldConfig(new PachinkoConfigValue<float>(0.02f), new PachinkoConfigValue<float>(9.8f), new PachinkoConfigValue<int>(7), 10);
            // Plain floats follow the current culture, so the expected text is built the same way:
            // 0.02 reads "0,02" under de-DE.
            var step = 0.02f.ToString(CultureInfo.CurrentCulture);
            var gravity = 9.8f.ToString(CultureInfo.CurrentCulture);
            Assert.Equal($"PachinkoWorldConfig\nDeltaTime = {step}\nGravity = {gravity}\nSeed = 7\nCacheSize = 10\n", world.ToString());

            // Vectors always read with two invariant decimals.
            Assert.Equal("(0.10, 0.10)", new PachinkoConfigValue<Vector2>(new Vector2(0.1f, 0.1f)).ToString());
            var grid = BoardScene.Grid(rows: 5, columns: 4);
            Assert.Equal(
                "PachinkoGridConfig\nRows = 5\nColumns = 4\nGridScaleOffset = (0.00, 0.00)\nGridScalePower = (2.00, 2.00)\nGridCenterOffset = (0.00, 0.00)\n",
                grid.ToString());
            var ball = BoardScene.Physics().GetBallConfig().ToString();
            // These three are whole numbers and read the same in both cultures, so they can be
            // written out here.
            Assert.StartsWith("PachinkoBallConfig\nThrowAngleLimit = 25\nThrowScale = 4\nMass = 1\n", ball, StringComparison.Ordinal);
            Assert.EndsWith("BouncinessLimit = (0.20, 0.60)\nBouncinessDelta = " + 0.1f.ToString(CultureInfo.CurrentCulture) + "\n", ball, StringComparison.Ordinal);
            // A missing part keeps its heading with nothing below it, so the text ends right after
            // BALL.
            Assert.Equal($"PachinkoConfig\nWORLD\n{world}\nGRID\n{grid}\nBALL\n", new PachinkoConfig(world, grid, null).ToString());
        }
        finally
        {
            // Restored even when a check fails, so that the culture does not carry over into other
            // work.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
