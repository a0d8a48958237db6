/*
 * Plays the demo scene from the outside, by taps and keys, and checks what a player sees and what
 * the demo leaves behind. Opening it puts the physics into script mode with the board's own
 * gravity, and closing it must bring the engine's settings back. Most tests start the demo alone
 * through PachinkoDemoRun; the last one opens it over a running hub. They wait for the board to be
 * set up before they act on it.
 */
using _App.Games.Shared.Pachinko.Demo;
using _App.Games.Tests.TicTacToe.UI;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoDemoTests
{
    /// <summary>
    /// Scene path of the reward screen, used both to see when it is active and to find its button.
    /// </summary>
    private const string Reward = PachinkoDemoScene.SceneName + "/Canvas/Screens/CoinRewardClaimScreen";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_total_shows_on_the_reward_screen_and_collecting_it_closes_the_demo_and_gives_the_physics_back(int width, int height)
    {
        // On the larger screen the canvas is scaled up: the board must play the same in its own units.
        using var run = new PachinkoDemoRun(screen: (width, height));
        Assert.Equal(SimulationMode.Script, Physics2D.SimulationMode);
        Assert.Equal(new Vector2(0f, -9.8f), Physics2D.Gravity);
        Assert.Equal(["10", "25", "50", "25", "10"], run.Board.m_Collectors.Select(c => c.RewardValue.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        for (var i = 0; i < 5; i++)
        {
            run.Drop(i);
        }

        run.Host.StepUntil(() => run.Host.IsActive(Reward), 90);
        var screen = Objects.FindFirst<CoinRewardClaimScreen>()!;
        // The shown number counts up, so it is compared only once the counting has ended.
        run.Host.StepUntil(() => !screen.IsCounting, 10);
        Assert.Equal(run.Board.WinReward, run.Demo!.ShownTotal);
        Assert.Equal(run.Board.WinReward.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.ShownReward);
        Assert.Contains(screen.ShownReward, run.Host.Texts());

        run.Host.Tap(Reward + "/Panel/Collect");
        run.Host.StepUntil(() => Objects.FindFirst<PachinkoDemoScene>() is null, 10);

        Assert.Equal(SimulationMode.Automatic, Physics2D.SimulationMode);
        // The board ran at -9.8, so -9.81 shows that the earlier gravity is back and not merely
        // left as it was.
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.Gravity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stress_test_shows_only_with_the_testers_switch(bool stressTest)
    {
        using var run = new PachinkoDemoRun(stressTest);
        run.Host.Step();

        Assert.Equal(stressTest, run.Host.IsDrawn(PachinkoDemoScene.SceneName + "/Canvas/StressTest"));
        // Without the switch the debugger must not exist at all, which is stricter than a hidden
        // button.
        Assert.Equal(stressTest, Objects.FindFirst<_App.Games.Shared.Pachinko.Screens.PachinkoDebugger>() is not null);
    }

    [Fact]
    public void The_stress_test_runs_on_a_board_of_its_own_and_labels_its_pockets_with_counts_and_shares()
    {
        using var run = new PachinkoDemoRun(stressTest: true);
        var stress = run.Demo!.StressBoard!;

        run.Host.Tap(PachinkoDemoScene.SceneName + "/Canvas/StressTest");
        // Three collected balls are enough for the labels to have counts and shares; one more
        // frame then lets the latest be drawn.
        run.Host.StepUntil(() => run.Demo.Debugger!.DebugCollectors.Sum(c => c.Collected) >= 3, 60);
        run.Host.Step();

        Assert.False(run.Demo.Board!.Root.Object.ActiveInHierarchy);
        Assert.True(stress.Root.Object.ActiveInHierarchy);
        // A label with a line break that ends in a percent sign is a count with its share, unlike
        // the plain rewards of the play board.
        Assert.Contains(run.Host.Texts(), t => t.Contains('\n', StringComparison.Ordinal) && t.EndsWith('%'));
        // The play board keeps its own game: the stress test never reached its collectors.
        Assert.Equal(0, run.Board.WinReward);
        Assert.Equal(5, run.Board.BallsLeft);
    }

    [Fact]
    public void Over_the_hub_escape_closes_the_demo_and_leaves_the_hub_menu_as_it_was()
    {
        using var hub = new HubRun(() => PachinkoDemoScene.Register(returnScene: null, stressTest: false));
        var opened = PachinkoDemoScene.OpenOverHub(() => hub.Menu is { IsVisible: true });
        // While the demo or its board is missing, the comparison with null is false, so the wait
        // simply goes on.
        hub.Host.StepUntil(() => Objects.FindFirst<PachinkoDemoScene>()?.Board?.Widget.FixedDeltaTime > 0f, 10);
        Assert.True(opened.IsCompletedSuccessfully);
        Assert.Equal(SimulationMode.Script, Physics2D.SimulationMode);

        hub.Host.Key(Key.Escape);
        hub.Host.StepUntil(() => Objects.FindFirst<PachinkoDemoScene>() is null, 10);
        // Ten further frames give the hub time to react to the same key press, which would show as
        // an ExitScreen or a hidden menu.
        hub.Host.Step(10);

        Assert.True(hub.Menu is { IsVisible: true });
        Assert.Null(Objects.FindFirst<ExitScreen>());
        Assert.Equal(SimulationMode.Automatic, Physics2D.SimulationMode);
    }
}
