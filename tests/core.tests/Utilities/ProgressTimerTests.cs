/*
 * Checks timers that move a value t from 0 to 1 over a number of runs, with a first delay, a delay
 * between runs and, in the sequence form, a pause before the runs repeat. In Update, the first
 * argument moves t and the second runs down the delays.
 */
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Tests.Utilities;

public class ProgressTimerTests
{
    [Fact]
    public void Two_runs_without_delays_restart_once_t_has_passed_one()
    {
        var timer = new ProgressInTimeInterval();
        timer.SetSettings(2, 0f, 0f);
        var restarts = 0;
        timer.CallBackCurrentTimeCompleted = () => restarts++;

        // A run ends only when t goes past 1, so 1 is returned twice: for 1.0 and for 1.5 cut to
        // 1. The next run then starts at 0.5.
        var values = Enumerable.Range(0, 7).Select(_ => timer.Update(0.5f, 0.1f)).ToArray();

        Assert.Equal([0.5f, 1f, 1f, 0.5f, 1f, 1f, 1f], values);
        Assert.True(timer.IsCompleted());
        // Called between the two runs but not at the end of the last.
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void Endless_runs_never_complete()
    {
        var timer = new ProgressInTimeInterval();
        // A run count of -1 sets no limit.
        timer.SetSettings(-1, 0f, 0f);

        for (var i = 0; i < 100; i++)
        {
            timer.Update(0.5f, 0.1f);
        }

        Assert.False(timer.IsCompleted());
    }

    [Fact]
    public void First_delay_and_between_run_delay_hold_the_progress()
    {
        var timer = new ProgressInTimeInterval();
        timer.SetSettings(2, 1f, 1f);

        // The delay of 1 shrinks by 0.5 a frame. The second frame uses it up and already moves t
        // to 0.6.
        var values = Enumerable.Range(0, 6).Select(_ => timer.Update(0.6f, 0.5f)).ToArray();

        // Two frames of first delay, then t grows past 1 and sits there until the pause has run down.
        Assert.Equal([0f, 0.6f, 1f, 1f, 0.6f, 1f], values);
    }

    [Fact]
    public void Zero_runs_complete_at_once()
    {
        var timer = new ProgressInTimeInterval();
        timer.SetSettings(0, 0f, 0f);

        Assert.Equal(0f, timer.Update(1f, 1f));
        Assert.True(timer.IsCompleted());
    }

    [Fact]
    public void A_sequence_repeats_the_inner_runs_after_its_pause()
    {
        var sequence = new ProgressIntervalWithSequence();
        sequence.SetSettings(1, 0f, 0f, 1, 0.2f);
        var frames = 0;
        var sawRestart = false;

        // The frame limit turns a sequence that never completes into a failed assertion instead of
        // an endless loop.
        while (!sequence.IsCompleted() && frames < 50)
        {
            var before = sequence.GetT();
            var t = sequence.Update(0.5f, 0.1f);
            sawRestart |= before >= 1f && t < 1f;
            frames++;
        }

        Assert.True(sequence.IsCompleted());
        Assert.True(sawRestart);
    }
}
