/*
 * Plays animation commands through AnimationQueueProcessor on a headless host and checks the order
 * in which they start, end, get hurried or fail. The tests share LoggedCommand, which writes its
 * play, its hurry and its end into a list the test owns, so that list gives the exact sequence of
 * events. A host is started first, then commands are queued, and frames pass only when the test
 * steps the host. The later tests queue composites (sequence, loop, parallel, conditional) and a
 * tween in place of bare commands.
 */
using _App.Hub.Games.Common.Games.Shared.AnimationTasks;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace _App.Hub.Tests.Games.Common.Games.Shared.AnimationTasks;

public sealed class AnimationQueueTests
{
    [Fact]
    public void A_command_that_ends_at_once_has_finished_and_left_the_queue_idle_before_play_returns()
    {
        using var host = HeadlessHost.Start();
        var processor = new AnimationQueueProcessor();
        var log = new List<string>();

        // With 0 frames PlayInternal returns before its first await, so the whole play runs inside
        // this call and no host step is needed below.
        var task = processor.PlayAnimation(new LoggedCommand("a", log, frames: 0));

        Assert.True(((RunningAnimation)task).Finished);
        Assert.True(processor.IsIdle);
        Assert.Equal(["a"], log);
    }

    [Fact]
    public void Queued_commands_start_in_order_each_after_the_previous_ended_and_a_callback_runs_after_the_next_started()
    {
        using var host = HeadlessHost.Start();
        var processor = new AnimationQueueProcessor();
        var log = new List<string>();
        processor.PlayAnimation(new LoggedCommand("a", log, frames: 2)).OnComplete(() => log.Add("a done"));
        processor.PlayAnimation(new LoggedCommand("b", log, frames: 2));
        processor.PlayAnimation(new LoggedCommand("c", log, frames: 2));
        var last = processor.PlayAnimation(new LoggedCommand("d", log, frames: 0));

        host.StepUntil(() => ((RunningAnimation)last).Finished, 2);

        // "b" comes before "a done": the queue starts the next command before the callback of the
        // ended one runs. "d" has no end entry because a command of 0 frames returns before
        // logging one.
        Assert.Equal(["a", "a end", "b", "a done", "b end", "c", "c end", "d"], log);
        Assert.True(processor.IsIdle);
    }

    [Fact]
    public void Hurrying_the_processor_hurries_the_running_command_and_drops_the_waiting_ones_unplayed()
    {
        using var host = HeadlessHost.Start();
        var processor = new AnimationQueueProcessor();
        var log = new List<string>();
        var running = new LoggedCommand("a", log, frames: 100);
        processor.PlayAnimation(running);
        processor.PlayAnimation(new LoggedCommand("b", log, frames: 0));
        processor.PlayAnimation(new LoggedCommand("c", log, frames: 0));

        processor.ForceComplete();
        host.Step(3);

        Assert.Equal(["a", "a hurried", "a end"], log);
        Assert.True(processor.IsIdle);
    }

    [Fact]
    public void A_failing_command_reaches_only_its_waiter_after_it_finished_and_the_next_one_still_plays()
    {
        using var host = HeadlessHost.Start();
        var processor = new AnimationQueueProcessor();
        var log = new List<string>();
        var failing = processor.PlayAnimation(new LoggedCommand("a", log, frames: 1, fail: true));
        var next = processor.PlayAnimation(new LoggedCommand("b", log, frames: 0));
        // The wait is taken before the failure happens, so the exception has a waiter to reach
        // when the command breaks a frame later.
        var waiting = failing.WaitForComplete();

        host.Step(3);

        Assert.True(((RunningAnimation)next).Finished);
        var error = Assert.Throws<InvalidOperationException>(() => Finished.Check(waiting));
        Assert.Equal("a broke", error.Message);
        Assert.Equal(["a", "a end", "b"], log);
    }

    /// <summary>
    /// The hurry reaches all three children in both cases, also "a", which has ended, and "c",
    /// which has not started. Only the last "c", its actual play, depends on the early out.
    /// </summary>
    public static TheoryData<bool, string> Sequences => new()
    {
        { false, "a b a-hurried b-hurried c-hurried c" },
        { true, "a b a-hurried b-hurried c-hurried" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_sequence_hurried_in_its_second_child_plays_the_third_unless_it_was_marked_for_an_early_out(bool earlyOut, string expected)
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        var a = new LoggedCommand("a", log, frames: 0, dash: true);
        var b = new LoggedCommand("b", log, frames: 5, dash: true);
        var c = new LoggedCommand("c", log, frames: 0, dash: true);
        // null and the empty command are mixed in to show that they are left out: Tasks holds 3
        // entries at the end, not 5.
        var sequence = new SequenceAnimationCommand(a, null, AnimationCommand.Empty, b, c);
        if (earlyOut)
        {
            sequence.OnForceCompleteEarlyOut();
        }

        var processor = new AnimationQueueProcessor();
        var task = processor.PlayAnimation(sequence);
        host.Step();
        sequence.ForceComplete();
        host.Step(7);

        Assert.True(((RunningAnimation)task).Finished);
        // End entries are dropped, so "b end" does not clutter the comparison. The dash form of
        // the hurry entries has no space, so the joined text reads as one word for each event.
        Assert.Equal(expected, string.Join(" ", log.Where(l => !l.EndsWith(" end", StringComparison.Ordinal))));
        Assert.Equal(3, sequence.Tasks.Length);
    }

    [Fact]
    public void An_endless_loop_of_an_instant_command_ends_after_151_passes_and_ends_at_once_when_played_again()
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        var loop = new LoopedAnimationCommand(new LoggedCommand("x", log, frames: 0), -1);
        var processor = new AnimationQueueProcessor();

        processor.PlayAnimation(loop);
        // The same instance is played again and adds nothing, so the count stays at the 151 passes
        // of the first play.
        processor.PlayAnimation(loop);

        Assert.Equal(151, log.Count);
        Assert.True(processor.IsIdle);
    }

    [Fact]
    public void Composites_of_nothing_end_at_once_and_a_false_condition_never_plays_its_command()
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        var processor = new AnimationQueueProcessor();

        var parallel = processor.PlayAnimation(new ParallelAnimationCommand(null, AnimationCommand.Empty));
        var sequence = processor.PlayAnimation(new SequenceAnimationCommand(AnimationCommand.Empty, null));
        var conditional = processor.PlayAnimation(new ConditionalAnimationCommand(new LoggedCommand("x", log, frames: 0), () => false));

        Assert.All([parallel, sequence, conditional], t => Assert.True(((RunningAnimation)t).Finished));
        Assert.Empty(log);
    }

    [Fact]
    public void A_parallel_command_ends_when_its_slowest_child_ends_and_describes_its_children_indented()
    {
        using var host = HeadlessHost.Start();
        var log = new List<string>();
        var parallel = new ParallelAnimationCommand(new LoggedCommand("a", log, frames: 1), new LoggedCommand("b", log, frames: 4));
        var task = (RunningAnimation)new AnimationQueueProcessor().PlayAnimation(parallel);

        // After 3 frames the child of 1 frame has ended and the child of 4 has not; 6 frames cover
        // both.
        host.Step(3);
        Assert.False(task.Finished);
        host.Step(3);

        Assert.True(task.Finished);
        Assert.Equal(["a", "b", "a end", "b end"], log);
        Assert.Equal(">ParallelAnimationTask" + Environment.NewLine + ">   a" + Environment.NewLine + ">   b", parallel.ToString(">"));
    }

    [Fact]
    public void A_tween_command_waits_for_its_tween_and_hurrying_speeds_the_tween_up()
    {
        using var host = HeadlessHost.Start();
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f);
        var command = new TweenAnimationCommand(tween, 4f);
        var task = (RunningAnimation)new AnimationQueueProcessor().PlayAnimation(command);

        host.Step(6);
        Assert.False(task.Finished);
        command.ForceComplete();
        host.StepUntil(() => task.Finished, 1);

        Assert.Equal(4f, tween.TimeScale);
        // At 60 frames a second, about 0.1 s pass at normal speed and the remaining 0.9 s at four
        // times the speed take about 0.225 s, so the end falls near 0.33 s and not at 1 s.
        Assert.InRange(FrameTime.SinceStart, 0.2f, 0.5f);
        Assert.Equal(1f, value);
    }

    /// <summary>Logs its play, takes some frames, and logs its end; it can fail at the end.</summary>
    private sealed class LoggedCommand(string name, List<string> log, int frames, bool fail = false, bool dash = false) : AnimationCommand
    {
        private bool m_Hurried;

        public override void ForceComplete()
        {
            m_Hurried = true;
            log.Add(dash ? name + "-hurried" : name + " hurried");
        }

        public override string ToString(string prefix) => prefix + name;

        protected internal override async Task PlayInternal()
        {
            log.Add(name);
            // A command of 0 frames leaves here, so it logs no end and does not fail even with
            // fail set.
            if (frames == 0)
            {
                return;
            }

            // The flag is read only between frames, so a hurry takes effect once the pending frame
            // has come.
            for (var i = 0; i < frames && !m_Hurried; i++)
            {
                await Frame.Next();
            }

            log.Add(name + " end");
            if (fail)
            {
                throw new InvalidOperationException(name + " broke");
            }
        }
    }
}
