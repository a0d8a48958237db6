/*
 * Plays whole rounds on a headless board and checks its rules: repeatable results, when the spawn
 * buttons take taps, when the reward arrives, which collectors pay, and how frame time becomes
 * physics steps. Tests tap spawners, step the host until a condition holds and then read the
 * board's counters. Watch looks at the board after each frame, which catches moments that a check
 * between taps would miss. PlayFive uses it to record the pocket each ball reached, and
 * OtherCollector stands for a collector the board does not pay for.
 */
using _App.Games.Shared.Pachinko;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Timing;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoBoardTests
{
    [Fact]
    public void Five_scripted_taps_at_seed_7_land_in_the_same_collectors_for_the_same_total_on_two_runs()
    {
        var first = PlayFive();
        var second = PlayFive();

        // Five entries rule out a lost ball, and the total above zero rules out two runs that
        // agree only because nothing was paid.
        Assert.Equal(5, first.Collectors.Count);
        Assert.Equal(first.Collectors, second.Collectors);
        Assert.Equal(first.Total, second.Total);
        Assert.True(first.Total > 0);
    }

    [Fact]
    public void The_buttons_are_off_while_a_ball_is_thrown_and_for_good_after_the_fifth()
    {
        using var scene = BoardScene.Start();
        scene.SetUp();
        var buttons = scene.Board.m_Spawners.Select(s => s.SpawnButton!).ToArray();
        for (var ball = 1; ball <= 5; ball++)
        {
            // The remainder gives spawners 1, 2, 3, 4 and then 0, so each one is tapped once.
            scene.Drop(ball % 5);
            scene.Host.Step(5);
            Assert.All(buttons, b => Assert.False(b.Interactable));
            Assert.Equal(5 - ball, scene.Board.BallsLeft);
            if (ball < 5)
            {
                scene.Host.StepUntil(() => buttons.All(b => b.Interactable), 10);
            }
            else
            {
                // After the fifth ball there is no change to wait for, so a fixed time passes in
                // which the buttons could wrongly come back.
                scene.Host.StepSeconds(1.5);
            }

            Assert.Equal(ball < 5, buttons.All(b => b.Interactable));
        }

        scene.Host.StepUntil(() => scene.Board.ActiveBalls == 0, 60);
        // Looks again well after the last landing, past the one second after which the reward is
        // due.
        scene.Host.StepSeconds(2);
        Assert.All(buttons, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void The_reward_comes_one_second_after_the_last_ball_also_when_awaited_before_the_first_tap()
    {
        using var scene = BoardScene.Start();
        scene.SetUp();
        long? total = null;
        // The wait starts before any tap, when no ball is in flight, so it must not take that idle
        // board for a finished round.
        var reward = Flows.Run("wait for the reward", async () => total = await scene.Board.WaitForReward());
        double? lastCollection = null;
        using var watch = new Watch(() =>
        {
            // Both counters are needed: no active balls is also true before the first tap, and no
            // balls left is true while the last one still falls. The null check keeps the first
            // such moment.
            if (lastCollection is null && scene.Board.BallsLeft == 0 && scene.Board.ActiveBalls == 0)
            {
                lastCollection = FrameTime.SinceStartDouble;
            }
        });

        for (var i = 0; i < 5; i++)
        {
            scene.Drop(i);
            Assert.False(reward.IsCompleted);
        }

        scene.Host.StepUntil(() => reward.IsCompleted, 90);
        Assert.NotNull(lastCollection);
        // The upper bound allows two frames of 1/30 s for noticing the landing and completing the
        // wait, about 1.067 s in all.
        Assert.InRange(FrameTime.SinceStartDouble - lastCollection.Value, 1.0, 1.0 + (2.0 / 30));
        Assert.Equal(scene.Board.WinReward, total);
        Assert.True(total >= 50);
    }

    [Fact]
    public void A_collection_by_another_kind_of_collector_ends_the_flight_but_pays_nothing()
    {
        using var scene = BoardScene.Start();
        scene.SetUp();
        scene.Drop(0);
        scene.Host.StepUntil(() => scene.Board.ActiveBalls == 1, 10);
        var ball = scene.Board.m_Spawners[0].Cache.Single(b => b.IsActive);
        scene.Host.Step();
        // Zeros may already be on screen, so their number is compared before and after; a payout
        // shown as "0" would raise it.
        var texts = scene.Host.Texts();

        scene.Board.OnBallCollected(new OtherCollector(), ball);
        scene.Host.StepUntil(() => !ball.IsActive, 5);

        Assert.Equal(0, scene.Board.ActiveBalls);
        Assert.Equal(0, scene.Board.WinReward);
        Assert.Equal(texts.Count(t => t == "0"), scene.Host.Texts().Count(t => t == "0"));
    }

    /// <summary>
    /// Each row holds the frame time, the number of frames, the expected steps and the seconds left
    /// over: 12 × 0.0133 = 0.16 in the first, 4 × 0.23 = 0.92 in the last.
    /// </summary>
    public static TheoryData<float, int, int, float> Frames => new()
    {
        // 1/30 s frames: one 0.02 s step every frame, the rest (0.0133 s) piling up.
        { 1f / 30f, 12, 12, 12 * ((1f / 30f) - 0.02f) },
        // 0.01 s frames: a step every second frame, nothing left over.
        { 0.01f, 12, 6, 0f },
        // Frames clamped at 0.25 s still run one step each: the physics slows down rather than jumps.
        { 0.25f, 4, 4, 4 * (0.25f - 0.02f) },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_board_runs_at_most_one_fixed_step_a_frame_and_keeps_the_rest(float frameTime, int frames, int steps, float left)
    {
        using var scene = BoardScene.Start(frameTime: frameTime);
        scene.SetUp();
        var before = scene.Board.DeltaTimer;

        scene.Host.Step(frames);

        // Time put in minus time still waiting is the time simulated: 0.4 - 0.16 = 0.24 s, or 12
        // steps of 0.02 s. Rounding matters, as a bare cast would turn 11.9999 into 11.
        var ran = ((frames * frameTime) + before - scene.Board.DeltaTimer) / 0.02f;
        Assert.Equal(steps, (int)MathF.Round(ran));
        Assert.Equal(left + before, scene.Board.DeltaTimer, 3);
    }

    [Fact]
    public void Outside_script_mode_the_board_leaves_the_stepping_to_the_engine()
    {
        using var scene = BoardScene.Start();
        scene.SetUp();
        // Set after SetUp so that it is the mode in force during the frames. An unchanged
        // DeltaTimer then shows that the board neither gathered time nor used any.
        Physics2D.SimulationMode = SimulationMode.Automatic;
        var before = scene.Board.DeltaTimer;

        scene.Host.Step(10);

        Assert.Equal(before, scene.Board.DeltaTimer);
    }

    /// <summary>Plays a shipped board with five taps as soon as each is allowed; which pockets the balls reached, in order.</summary>
    private static (List<int> Collectors, long Total) PlayFive()
    {
        using var run = new PachinkoDemoRun();
        var log = new List<int>();
        // Balls seen falling and not yet logged. Remove succeeds once per flight, so a ball
        // resting in its pocket is not logged again on later frames.
        var flying = new HashSet<PachinkoBall>();
        var pockets = run.Board.m_Collectors.Select(c => c.Transform.Position.x).ToArray();
        using var watch = new Watch(() =>
        {
            // A collected ball turns kinematic at once, before it moves home: where it is then is its pocket.
            foreach (var ball in run.Board.m_Spawners.SelectMany(s => s.Cache))
            {
                if (ball.IsActive && !ball.Body!.IsKinematic)
                {
                    flying.Add(ball);
                }
                else if (flying.Remove(ball))
                {
                    var x = ball.Transform.Position.x;
                    // The pocket whose x is nearest to the ball's gives the index, so the ball
                    // need not sit exactly at its centre.
                    log.Add(Array.IndexOf(pockets, pockets.MinBy(p => MathF.Abs(p - x))));
                }
            }
        });
        foreach (var spawner in new[] { 2, 0, 4, 1, 3 })
        {
            run.Drop(spawner);
        }

        run.Host.StepUntil(() => run.Board.BallsLeft == 0 && run.Board.ActiveBalls == 0, 90);
        return (log, run.Board.WinReward);
    }

    /// <summary>Calls an action after every frame's updates while it lives.</summary>
    private sealed class Watch : IDisposable
    {
        private readonly EveryFrame m_Driver;

        public Watch(Action check)
        {
            m_Driver = EveryFrame.Call(check);
        }

        /// <summary>
        /// Destroying the driver's object ends the calls, so the check does not outlive the board
        /// it reads.
        /// </summary>
        public void Dispose() => Quillmar.Engine.Objects.Destroy(m_Driver.Object);
    }

    /// <summary>
    /// Does nothing with the action or the text; the board only needs an instance that is not its
    /// own kind of collector.
    /// </summary>
    private sealed class OtherCollector : IPachinkoCollector
    {
        public void SetCollisionAction(Action<IPachinkoCollector, PachinkoBall> action)
        {
        }

        public void SetText(string text)
        {
        }
    }
}
