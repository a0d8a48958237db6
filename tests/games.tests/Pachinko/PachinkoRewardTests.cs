/*
 * Checks how a collector's reward is worked out from a base value and a multiplier, and what
 * happens when the number of reward settings differs from the number of collectors. Each test
 * builds a BoardScene with a chosen number of collectors and an economy from BoardScene.Economy,
 * then looks at the collectors or at the exception. The board itself stops at the first surplus
 * setting, while the demo's own check compares both counts.
 */
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko;
using Quillmar.Engine.Headless;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoRewardTests
{
    public static TheoryData<float, long, long> Products => new()
    {
        // The single-precision product of 0.53 and 100 is 52.999996: truncated, it pays 52.
        { 0.53f, 100, 52 },
        { 2.5f, 10, 25 },
        { 1f, 10, 10 },
        // 2^24 + 1 has no single-precision form: it becomes 2^24 before the product.
        { 1f, (1L << 24) + 1, 1L << 24 },
        { 0f, 1000, 0 },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void A_collector_pays_the_single_precision_product_truncated(float multiplier, long baseValue, long expected)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        scene.SetUp(economy: BoardScene.Economy(baseValue, (multiplier, EPachinkoCollectorVariant.Mid)));

        scene.Host.Step();

        Assert.Equal(expected, scene.Board.m_Collectors[0].RewardValue);
        Assert.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.Host.Texts());
    }

    /// <summary>
    /// Settings are applied one by one in order with no check up front and no rollback. The third
    /// finds no collector and throws, by which time the first two already hold 2 × 10 = 20 and 3 ×
    /// 10 = 30.
    /// </summary>
    [Fact]
    public void More_settings_than_collectors_fail_after_the_earlier_collectors_are_set_up()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 2);
        // Starts both collectors at Low and a reward of 10, so the values and variants asserted
        // later can only come from the failing call.
        scene.SetUp(economy: BoardScene.Economy(10, (1f, EPachinkoCollectorVariant.Low), (1f, EPachinkoCollectorVariant.Low)));
        var economy = BoardScene.Economy(10, (2f, EPachinkoCollectorVariant.High), (3f, EPachinkoCollectorVariant.Mid), (4f, EPachinkoCollectorVariant.Low));

        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Board.SetupRewards(economy));

        Assert.Equal([20L, 30L], scene.Board.m_Collectors.Select(c => c.RewardValue));
        Assert.Equal([EPachinkoCollectorVariant.High, EPachinkoCollectorVariant.Mid], scene.Board.m_Collectors.Select(c => c.ActiveVariant));
    }

    /// <summary>
    /// Covers too few, too many and no settings at all; the check wants equal counts, not just
    /// enough collectors.
    /// </summary>
    [Theory]
    [InlineData(4, 5)]
    [InlineData(6, 5)]
    [InlineData(0, 5)]
    public void The_demo_refuses_settings_that_do_not_match_its_collectors_naming_both_counts(int settings, int collectors)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: collectors);
        var economy = BoardScene.Economy(10, [.. Enumerable.Repeat((1f, EPachinkoCollectorVariant.Low), settings)]);

        // The check needs only the board and the economy, so it can run before any reward is set
        // up.
        var error = Assert.Throws<InvalidOperationException>(() => _App.Games.Shared.Pachinko.Demo.PachinkoDemoScene.CheckCollectors(scene.Board, economy));

        Assert.Contains($"name {settings} collectors", error.Message, StringComparison.Ordinal);
        Assert.Contains($"has {collectors}", error.Message, StringComparison.Ordinal);
    }
}
