/*
 * Checks a tween's life from outside: the order of its callbacks, completing and killing, waiting
 * for the end, and what happens when callbacks throw or end their own tween. Record attaches
 * loggers to a tween, Step drives it in quarter seconds after a starting pass, and the recorded
 * names, box values and the Completion result are then compared. Tests that provoke errors add a
 * memory sink to the log and remove it in a finally block.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Animation;

public sealed class TweenControlTests : TweenTestBase
{
    /// <summary>
    /// Fills four callback slots of the tween and returns the list they write to. A slot holds one
    /// callback, so anything set there earlier is lost; OnUpdate stays free for the caller.
    /// </summary>
    private static List<string> Record(Tween tween)
    {
        var log = new List<string>();
        tween.OnStart = () => log.Add("start");
        tween.OnCycleEnd = () => log.Add("cycle");
        tween.OnComplete = () => log.Add("complete");
        tween.OnKill = () => log.Add("kill");
        return log;
    }

    [Fact]
    public void Callbacks_run_in_life_order()
    {
        var box = new Box();
        var tween = Linear(box, duration: 0.5f);
        tween.Cycles = 2;
        var log = Record(tween);
        var updates = 0;
        tween.OnUpdate = () => updates++;

        Step(1 + 4);

        // The last cycle reports its end too, before completion, and kill comes last even on a
        // natural end.
        Assert.Equal(["start", "cycle", "cycle", "complete", "kill"], log);
        // Four passes cover two cycles of half a second; the fifth update comes from the starting
        // pass.
        Assert.Equal(5, updates);
    }

    [Fact]
    public async Task Complete_jumps_to_the_end_and_runs_completion_then_kill()
    {
        var box = new Box();
        var tween = Linear(box);
        var log = Record(tween);
        Step(2);

        // The remaining callbacks run inside this call, without another pass. The kill callback
        // runs too, yet awaiters get Completed.
        tween.Complete();

        Assert.Equal(10f, box.Value);
        Assert.Equal(["start", "cycle", "complete", "kill"], log);
        Assert.False(tween.IsAlive);
        Assert.Equal(TweenEnd.Completed, await tween.Completion);
    }

    /// <summary>
    /// After one counted pass the box is at 2.5. A plain kill leaves it there and skips the cycle
    /// and complete callbacks; completing first moves it to 10 and runs them.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, new[] { "start", "kill" }, TweenEnd.Killed)]
    [InlineData(true, 10f, new[] { "start", "cycle", "complete", "kill" }, TweenEnd.Completed)]
    public async Task Kill_stops_where_it_is_or_completes_first(bool complete, float expected, string[] calls, TweenEnd end)
    {
        var box = new Box();
        var tween = Linear(box);
        var log = Record(tween);
        Step(2);

        tween.Kill(complete);
        Step(4);

        Assert.Equal(expected, box.Value);
        Assert.Equal(calls, log);
        Assert.Equal(end, await tween.Completion);
    }

    [Fact]
    public void A_new_callback_replaces_the_old_and_a_dead_tween_takes_none()
    {
        var tween = Linear(new Box());
        var first = 0;
        var second = 0;
        tween.OnComplete = () => first++;
        tween.OnComplete = () => second++;

        // Completing works on a tween that has had no pass yet. Afterwards it is dead, so the next
        // assignment is dropped and the slot reads null.
        tween.Complete();
        tween.OnComplete = () => first++;

        Assert.Equal((0, 1), (first, second));
        Assert.Null(tween.OnComplete);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var owner = new object();
        var a = new Box();
        var b = new Box();
        var mine = Linear(a);
        mine.Target = owner;
        var other = Linear(b);
        other.Target = new object();
        Step(3);

        Assert.True(Tweens.IsTweening(owner));
        // Returns how many tweens were ended. With complete set, the box jumps from 5 to 10 rather
        // than staying.
        Assert.Equal(1, Tweens.Kill(owner, complete: true));

        Assert.Equal(10f, a.Value);
        Assert.False(mine.IsAlive);
        Assert.True(other.IsAlive);
        Assert.False(Tweens.IsTweening(owner));
    }

    [Fact]
    public void Waiting_for_completion_ends_on_completion_or_kill()
    {
        var done = Linear(new Box());
        var killed = Linear(new Box());
        // There are two ways to wait: through the object made by WaitForCompletion, or through the
        // tween itself. Both must also stop waiting after a kill, or a routine would hang.
        IKeepWaiting doneWait = done.WaitForCompletion();
        IKeepWaiting killedWait = killed;
        Assert.True(doneWait.KeepWaiting);

        Step(2);
        killed.Kill();
        Assert.True(doneWait.KeepWaiting);
        Assert.False(killedWait.KeepWaiting);

        Step(4);
        Assert.False(doneWait.KeepWaiting);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var broken = Linear(new Box());
            broken.OnUpdate = () => throw new InvalidOperationException("boom");
            var box = new Box();
            Linear(box);

            Step(3);

            Assert.Equal(5f, box.Value);
            // An exception from a callback is logged but the tween lives on, unlike one from the
            // setter, which ends it.
            Assert.True(broken.IsAlive);
            Assert.Contains(sink.Errors, e => e.Message.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public async Task A_throwing_setter_kills_its_tween_only()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var broken = Tween.To(() => 0f, _ => throw new ObjectDisposedException("gone"), 1f, 1f);
            var box = new Box();
            Linear(box);

            Step(3);

            Assert.Equal(5f, box.Value);
            Assert.Equal(TweenEnd.Killed, await broken.Completion);
            // Three passes ran but one error was logged, because the tween was dead after the
            // first failure.
            Assert.Single(sink.Errors);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Completion_awaiters_do_not_touch_the_callback_slots()
    {
        var tween = Linear(new Box());
        var completed = 0;
        tween.OnComplete = () => completed++;
        // Waits on the task rather than setting OnComplete, so the counter above must still run.
        // The continuation goes to the thread pool and may finish later, so the test checks
        // Completion itself.
        var awaited = tween.Completion.ContinueWith(_ => { }, TaskScheduler.Default);

        tween.Complete();

        Assert.Equal(1, completed);
        Assert.True(tween.Completion.IsCompletedSuccessfully);
        GC.KeepAlive(awaited);
    }

    [Fact]
    public async Task Callbacks_may_complete_or_kill_their_own_tween()
    {
        var completing = Linear(new Box());
        // Ends the tween from inside its own update; completion must still be reported just once.
        completing.OnUpdate = () => completing.Complete();
        var completions = 0;
        completing.OnComplete = () => completions++;
        var box = new Box();
        var killing = Linear(box);
        killing.OnUpdate = () =>
        {
            // The starting pass also calls this, with the box at 0. The guard moves the kill to
            // the next pass, at 2.5, so the third pass can show that nothing moves.
            if (box.Value > 0f)
            {
                killing.Kill();
            }
        };

        Step(3);

        Assert.Equal(1, completions);
        Assert.Equal(TweenEnd.Completed, await completing.Completion);
        Assert.Equal(2.5f, box.Value);
        Assert.Equal(TweenEnd.Killed, await killing.Completion);
    }

    [Fact]
    public void A_sequence_killed_by_its_own_callback_runs_nothing_more()
    {
        var box = new Box();
        var later = 0;
        // Declared first because the callback refers to the variable; it runs in Step, after the
        // assignment.
        Sequence? sequence = null;
        // The contents are all due at time zero, in the same pass. The first callback kills the
        // sequence, so the second must not run and the zero-length tween must not jump to 10.
        sequence = new Sequence()
            .ChainCallback(() => sequence!.Kill())
            .ChainCallback(() => later++)
            .Group(Linear(box, duration: 0f));

        Step();

        Assert.Equal(0, later);
        Assert.Equal(0f, box.Value);
        Assert.False(sequence.IsAlive);
    }
}
