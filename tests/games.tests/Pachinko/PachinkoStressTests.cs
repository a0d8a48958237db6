/*
 * Checks the stress test that throws balls pass by pass, counts where they land and writes a
 * report. The Stress helper sets up a board with rewards, a button and a debugger; a test then
 * starts the run by the button or by StartStressTests and steps the host until the Running task
 * completes. Results are read from the report text, through Counts, and from the collectors'
 * labels, through Labels. The last test needs no scene: it wraps a small text collector in a
 * PachinkoDebugCollector and checks counting and formatting.
 */
using System.Globalization;
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko;
using _App.Games.Shared.Pachinko.Demo;
using _App.Games.Shared.Pachinko.Screens;
using Quillmar.Engine;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoStressTests
{
    /// <summary>
    /// The run always makes five passes, numbered 0 to 4 in the report. With three spawners only
    /// passes 0 to 2 land balls, three each.
    /// </summary>
    [Fact]
    public void With_three_spawners_passes_3_and_4_throw_nothing_yet_still_rebuild_and_report_zeros()
    {
        using var scene = BoardScene.Start(spawners: 3, collectors: 5, frameTime: 0.02f);
        var (debugger, button) = Stress(scene, ballsPerRun: 3);
        var caches = new List<PachinkoBall>();

        button.Clicked.Invoke();
        Assert.False(button.Interactable);
        // StressRun ends at 5, so at 4 the last pass has yet to finish. The balls cached now must
        // be destroyed by the end, which shows that even a pass without balls rebuilds the caches.
        scene.Host.StepUntil(() => debugger.StressRun == 4, 60);
        var afterPass2 = Labels(scene);
        caches.AddRange(scene.Board.m_Spawners.SelectMany(s => s.Cache));
        scene.Host.StepUntil(() => debugger.Running!.IsCompleted, 60);

        Finished.Check(debugger.Running!);
        Assert.True(button.Interactable);
        Assert.Equal(5, debugger.StressRun);
        var report = Assert.Single(debugger.Reports);
        Assert.StartsWith("[0]:3x3 balls, wait until balls<=10PachinkoWorldConfig\n", report, StringComparison.Ordinal);
        Assert.Contains("\n[3] = 0,0,0,0,0", report, StringComparison.Ordinal);
        Assert.EndsWith("\n[4] = 0,0,0,0,0", report, StringComparison.Ordinal);
        for (var pass = 0; pass < 3; pass++)
        {
            Assert.Equal(3, Counts(report, pass).Sum());
        }

        // The last passes rebuilt the caches and zeroed the counts, but left the labels of pass 2.
        Assert.All(caches, b => Assert.True(b.IsDestroyed));
        Assert.All(debugger.DebugCollectors, c => Assert.Equal(0, c.Collected));
        Assert.Equal(afterPass2, Labels(scene));
        // A label is the count, a line break and the share, so the first line holds the number of
        // balls: 3 over all collectors.
        Assert.Equal(3, afterPass2.Sum(l => int.Parse(l.Split('\n')[0], CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Twenty_balls_with_a_cache_of_ten_never_have_more_than_ten_rolling()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 5, frameTime: 0.02f);
        var (debugger, _) = Stress(scene, ballsPerRun: 20);

        debugger.StartStressTests();
        scene.Host.StepUntil(() => debugger.Running!.IsCompleted, 90);

        // The peak is exactly 10, so the limit is reached but not passed, and the next line shows
        // that all 20 balls still land.
        Assert.Equal(10, debugger.MostRollingBalls);
        Assert.Equal(20, Counts(Assert.Single(debugger.Reports), 0).Sum());
    }

    [Fact]
    public void A_second_setup_is_ignored()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 2, frameTime: 0.02f);
        var (debugger, _) = Stress(scene, ballsPerRun: 1);
        var other = BoardScene.Physics(throwAngleLimit: 5f);

        // Stress has already called Setup with one ball and one sequence. If this call took
        // effect, the report would not start with 1x1, and wrapping the collectors again could
        // leave more than two debug collectors.
        debugger.Setup(scene.Board, 7, 7, other.GetWorldConfig(), other.GetBallConfig(), BoardScene.Grid(rows: 3, columns: 3));
        debugger.StartStressTests();
        scene.Host.StepUntil(() => debugger.Running!.IsCompleted, 60);

        var report = Assert.Single(debugger.Reports);
        Assert.StartsWith("[0]:1x1 balls", report, StringComparison.Ordinal);
        Assert.Equal(2, debugger.DebugCollectors.Count);
    }

    [Fact]
    public void Without_setup_a_press_fails_and_the_button_stays_off()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var button = SceneObject.CreateUi("Stress", scene.Canvas.Transform).AddComponent<Button>();
        var debugger = PachinkoBoardBuilder.Debugger(scene.Parts, button);

        // The press itself does not throw: the failure is kept in the Running task. The button is
        // switched off before the failure and is not switched on again.
        debugger.StartStressTests();
        scene.Host.Step();

        Assert.True(debugger.Running!.IsFaulted);
        Assert.False(button.Interactable);
        scene.Host.AllowErrors();
    }

    public static TheoryData<string, int, int, string> Labels_ => new()
    {
        { "en-US", 4, 8, "4\n50%" },
        { "en-US", 1, 3, "1\n33.33%" },
        { "en-US", 0, 3, "0\n%" },
        { "en-US", 2, 3, "2\n66.67%" },
        { "de-DE", 1, 3, "1\n33,33%" },
        { "en-US", 1, 8, "1\n12.5%" },
    };

    /// <summary>
    /// The share is rounded to two decimals and trailing zeros are dropped, so 1 of 8 gives 12.5%.
    /// A share of zero writes no digit at all, only the percent sign. The decimal separator follows
    /// the current culture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Labels_))]
    public void A_debug_collector_shows_its_count_and_its_share_of_the_balls(string culture, int collected, int thrown, string label)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var collector = new TextCollector();
            var passed = 0;
            var debug = new PachinkoDebugCollector(collector, (_, _) => passed++);
            for (var i = 0; i < collected; i++)
            {
                // Counting does not look at the ball, so null is enough; the wrapper only hands it
                // on to the callback.
                collector.Report(null!);
            }

            debug.UpdateStats(thrown);

            Assert.Equal(label, collector.Text);
            Assert.Equal(collected, passed);
            // Despite its name, CollectedPercent is a fraction: 4 of 8 gives 0.5, and only the
            // label multiplies it by 100.
            Assert.Equal(collected / (float)thrown, debug.CollectedPercent);
            debug.ResetStats();
            Assert.Equal((0, 0f), (debug.Collected, debug.CollectedPercent));
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static (PachinkoDebugger Debugger, Button Button) Stress(BoardScene scene, int ballsPerRun)
    {
        var collectors = scene.Board.m_Collectors.Length;
        // One setting per collector, because a surplus setting makes the reward setup throw.
        scene.SetUp(economy: BoardScene.Economy(10, [.. Enumerable.Repeat((1f, EPachinkoCollectorVariant.Low), collectors)]));
        var button = SceneObject.CreateUi("Stress", scene.Canvas.Transform).AddComponent<Button>();
        var debugger = PachinkoBoardBuilder.Debugger(scene.Parts, button);
        var physics = BoardScene.Physics();
        // Two rows and two columns: a single peg, so the balls land quickly.
        debugger.Setup(scene.Board, ballsPerRun, sequences: 1, physics.GetWorldConfig(), physics.GetBallConfig(), BoardScene.Grid(rows: 2, columns: 2));
        return (debugger, button);
    }

    /// <summary>
    /// Reads the text of the variant each collector currently shows. The debugger writes its counts
    /// into this same text, over the reward.
    /// </summary>
    private static List<string> Labels(BoardScene scene) =>
        [.. scene.Board.m_Collectors.Select(c => c.m_CollectorVariants.Single(v => v.Variant == c.ActiveVariant).RewardText!.Value)];

    /// <summary>The counts of one pass's report line.</summary>
    private static int[] Counts(string report, int pass)
    {
        var marker = $"\n[{pass}] = ";
        var start = report.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        var end = report.IndexOf('\n', start);
        // The last pass has no line break after it, so its line runs to the end of the report. A
        // line such as "[1] = 0,2,0,1,0" becomes five numbers, one per collector.
        var line = end < 0 ? report[start..] : report[start..end];
        return [.. line.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))];
    }

    /// <summary>
    /// A collector without a scene. Report works only once a PachinkoDebugCollector has been built
    /// around it, since that is what sets the action.
    /// </summary>
    private sealed class TextCollector : IPachinkoCollector
    {
        private Action<IPachinkoCollector, PachinkoBall>? m_Action;

        public string Text { get; private set; } = string.Empty;

        public void Report(PachinkoBall ball) => m_Action!(this, ball);

        public void SetCollisionAction(Action<IPachinkoCollector, PachinkoBall> action) => m_Action = action;

        public void SetText(string text) => Text = text;
    }
}
