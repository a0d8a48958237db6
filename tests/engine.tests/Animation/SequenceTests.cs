/*
 * Checks where a sequence places its contents in time and how cycles, delays, time scales,
 * completion and killing reach the nested tweens. A sequence is filled by chained calls before its
 * first pass, then driven by hand through Step or Tweens.Advance. The first pass only starts
 * things at time zero, so tests write Step(1 + n) for n passes of 0.25 seconds that count. Boxes
 * hold the tweened numbers, which by default run linearly from 0 to 10 in one second.
 */
using Quillmar.Engine.Animation;

namespace Quillmar.Engine.Tests.Animation;

public sealed class SequenceTests : TweenTestBase
{
    /// <summary>
    /// The starting pass is not in the count. Six passes make 1.5 seconds: the first tween is done
    /// at 10 and the second is half way at 5. Only eight passes reach the full two seconds.
    /// </summary>
    [Theory]
    [InlineData(2, 5f, 0f)]
    [InlineData(4, 10f, 0f)]
    [InlineData(6, 10f, 5f)]
    [InlineData(8, 10f, 10f)]
    public void Chained_tweens_run_one_after_the_other(int passes, float first, float second)
    {
        var a = new Box();
        var b = new Box();
        var sequence = new Sequence().Chain(Linear(a)).Chain(Linear(b));

        Step(1 + passes);

        Assert.Equal((first, second), (a.Value, b.Value));
        Assert.Equal(passes >= 8, sequence.IsComplete);
    }

    [Fact]
    public void A_chained_tween_reads_its_start_when_reached()
    {
        var box = new Box();
        // Both tweens drive the same box. After 1.5 seconds the second is half way from 4 to 8,
        // which is 6; a start read at creation, when the box held 0, would give 4.
        new Sequence().Chain(Linear(box, end: 4f)).Chain(Linear(box, end: 8f));

        Step(1 + 6);

        Assert.Equal(6f, box.Value);
    }

    [Fact]
    public void One_large_step_through_a_chain_still_reads_each_start_in_order()
    {
        var box = new Box();
        var second = Linear(box, end: 8f);
        var sequence = new Sequence().Chain(Linear(box, end: 4f)).Chain(second);

        // The zero step uses up the starting pass, so the whole 1.5 seconds of the next one count.
        Tweens.Advance(0f, 0f);
        // This step crosses the border at 1 second. The first tween must write its end value 4
        // before the second reads its start, or the second would run from a stale number.
        Tweens.Advance(1.5f, 1.5f);

        Assert.Equal(4f, second.StartValue);
        Assert.Equal(6f, box.Value);
        Assert.True(sequence.IsPlaying);
    }

    [Fact]
    public void Group_starts_with_the_tween_chained_last()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // The grouped tween shares the start of the second one at 1 second and ends at 1.5, inside
        // the chain, so the duration stays 2.
        var sequence = new Sequence().Chain(Linear(a)).Chain(Linear(b)).Group(Linear(c, duration: 0.5f));

        Step(1 + 6);

        Assert.Equal((10f, 5f, 10f), (a.Value, b.Value, c.Value));
        Assert.Equal(2f, sequence.Duration);
    }

    [Fact]
    public void Group_on_an_empty_sequence_starts_at_zero()
    {
        var a = new Box();
        var b = new Box();
        // With nothing chained before it, a group has no earlier start to share, so both tweens
        // run from time zero.
        new Sequence().Group(Linear(a)).Group(Linear(b));

        Step(1 + 2);

        Assert.Equal((5f, 5f), (a.Value, b.Value));
    }

    [Fact]
    public void Insert_intervals_and_callbacks_place_things_in_time()
    {
        var box = new Box();
        var calls = new List<string>();
        // The box tween runs from 0.5 to 1.5 seconds. Inserted items take an absolute time and
        // leave the chain as it is; the last one, from 2 to 2.5, sets the duration.
        var sequence = new Sequence()
            .ChainCallback(() => calls.Add("at 0"))
            .ChainInterval(0.5f)
            .ChainCallback(() => calls.Add("at 0.5"))
            .Chain(Linear(box))
            .InsertCallback(1f, () => calls.Add("at 1"))
            .Insert(2f, Linear(new Box(), duration: 0.5f));
        sequence.OnComplete = () => calls.Add("complete");

        Step();
        Assert.Equal(["at 0"], calls);
        Step(2);
        Assert.Equal(["at 0", "at 0.5"], calls);
        Assert.Equal(0f, box.Value);
        Step(2);
        Assert.Equal(["at 0", "at 0.5", "at 1"], calls);
        Assert.Equal(5f, box.Value);
        Assert.Equal(2.5f, sequence.Duration);

        // Time is now 2.25, a quarter second before the end, so completion must not have been
        // reported yet.
        Step(5);
        Assert.Equal(3, calls.Count);
        Step();
        Assert.Equal(["at 0", "at 0.5", "at 1", "complete"], calls);
    }

    [Fact]
    public void Empty_sequence_completes_in_its_first_pass_and_runs_its_callbacks()
    {
        var calls = 0;
        var completed = false;
        // A zero interval leaves the length at zero, so the end is reached in the starting pass;
        // the callback must still run, once, before the sequence dies.
        var sequence = new Sequence().ChainInterval(0f).ChainCallback(() => calls++);
        sequence.OnComplete = () => completed = true;

        Step();

        Assert.Equal(1, calls);
        Assert.True(completed);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void Nested_time_scales_multiply_and_nested_unscaled_is_ignored()
    {
        var box = new Box();
        var inner = Linear(box, duration: 4f);
        inner.TimeScale = 2f;
        inner.Unscaled = true;
        var sequence = new Sequence().Chain(inner);
        sequence.TimeScale = 2f;

        Tweens.Advance(0f, 0f);
        // Only unscaled time moves here. The nested tween's own Unscaled flag has no effect,
        // because it gets its time from the sequence, which runs on scaled time.
        Tweens.Advance(0f, 0.25f);
        Assert.Equal(0f, box.Value);

        // A quarter second times 2 times 2 is one second of the tween's four, hence 2.5. The
        // duration counts the nested scale, 4 / 2, but not the sequence's own.
        Tweens.Advance(0.25f, 0.25f);
        Assert.Equal(2.5f, box.Value, 4);
        Assert.Equal(2f, sequence.Duration);
    }

    [Fact]
    public void Nested_sequences_follow_the_outer_clock()
    {
        var a = new Box();
        var b = new Box();
        var inner = new Sequence().Chain(Linear(a)).Chain(Linear(b));
        inner.TimeScale = 2f;
        // The inner two seconds at double speed fill one second after the interval. At 1.25
        // seconds outside, the inner clock has run 0.75 * 2 = 1.5, so its second tween is half
        // way.
        var outer = new Sequence().ChainInterval(0.5f).Chain(inner);

        Step(1 + 2 + 3);

        Assert.Equal((10f, 5f), (a.Value, b.Value));
        Assert.Equal(1.5f, outer.Duration);
    }

    [Fact]
    public void Restart_cycles_rewind_the_contents_and_rerun_callbacks()
    {
        var box = new Box();
        var calls = 0;
        var sequence = new Sequence().ChainCallback(() => calls++).Chain(Linear(box, end: 4f)).Chain(Linear(box, end: 8f));
        sequence.Cycles = 2;

        // One cycle lasts two seconds, so nine passes end a quarter second into the second. The
        // box is put back to 0 first and reaches 1; without the rewind it would run from 8.
        Step(1 + 9);

        Assert.Equal(1f, box.Value);
        Assert.Equal(2, calls);
        Step(7);
        Assert.Equal(8f, box.Value);
        Assert.False(sequence.IsAlive);
    }

    /// <summary>
    /// One cycle takes four passes. The second runs the same tween back, so 6 passes give 5 on the
    /// way down and 8 give 0.
    /// </summary>
    [Theory]
    [InlineData(4, 10f)]
    [InlineData(6, 5f)]
    [InlineData(8, 0f)]
    public void Yoyo_sequence_plays_its_contents_backwards(int passes, float expected)
    {
        var box = new Box();
        var sequence = new Sequence().Chain(Linear(box));
        sequence.Cycles = 2;
        sequence.CycleMode = CycleMode.Yoyo;

        Step(1 + passes);

        Assert.Equal(expected, box.Value, 4);
    }

    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(1f, 11.7f)]
    [InlineData(0.5f, 0.1f)]
    public void A_sequence_that_plays_to_its_end_completes_the_tween_chained_last(float first, float last)
    {
        // (first + last) - first comes out a hair short of last in floats for some of these.
        var box = new Box();
        var tail = Linear(box, duration: last);
        var ended = 0;
        tail.OnComplete = () => ended++;
        var sequence = new Sequence().Chain(Linear(new Box(), duration: first)).Chain(tail);

        // Rounds the length up to whole passes and adds one to start and one to spare: 1.3 seconds
        // give 2 + 6. The end is thus passed by a margin, and the last tween must still complete
        // just once.
        Step(2 + (int)MathF.Ceiling((first + last) / 0.25f));

        Assert.True(sequence.Completion.IsCompletedSuccessfully);
        Assert.Equal(1, ended);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Completing_a_sequence_finishes_every_nested_tween()
    {
        var a = new Box();
        var b = new Box();
        var first = Linear(a);
        var second = Linear(b);
        var sequence = new Sequence().Chain(first).Chain(second);
        var completedNested = 0;
        first.OnComplete = () => completedNested++;
        second.OnComplete = () => completedNested++;
        // Only the starting pass runs, so the second tween has not been reached when the sequence
        // is completed; it must still jump to its end and report completion.
        Step();

        sequence.Complete();

        Assert.Equal((10f, 10f), (a.Value, b.Value));
        Assert.Equal(2, completedNested);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public async Task Killing_a_sequence_kills_its_contents()
    {
        var box = new Box();
        var inner = Linear(box);
        var sequence = new Sequence().Chain(inner);
        Step(3);

        sequence.Kill();
        // Further passes show that the nested tween no longer moves: it stays at the 5 it had
        // after half a second, and its awaiters see a kill.
        Step(3);

        Assert.Equal(5f, box.Value);
        Assert.Equal(TweenEnd.Killed, await inner.Completion);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        // One step makes this tween a running one, which can no longer be placed in a sequence.
        var running = Linear(new Box());
        Step();
        var sequence = new Sequence();
        var nested = Linear(new Box());
        sequence.Chain(nested);

        // Refused in turn: a running tween, one that already has a parent, and the sequence
        // itself. A nested tween cannot be killed or made endless alone, and a sequence's duration
        // follows from its contents.
        Assert.Throws<InvalidOperationException>(() => sequence.Chain(running));
        Assert.Throws<InvalidOperationException>(() => new Sequence().Chain(nested));
        Assert.Throws<InvalidOperationException>(() => sequence.Chain(sequence));
        Assert.Throws<InvalidOperationException>(() => nested.Kill());
        Assert.Throws<InvalidOperationException>(() => nested.Cycles = -1);
        Assert.Throws<InvalidOperationException>(() => sequence.Duration = 3f);

        // Once the sequence has had its first pass, its contents are fixed.
        Step();
        Assert.Throws<InvalidOperationException>(() => sequence.Chain(Linear(new Box())));
        Assert.Throws<InvalidOperationException>(() => sequence.ChainCallback(() => { }));
    }

    [Fact]
    public void An_endless_tween_plays_one_cycle_inside_a_sequence()
    {
        var endless = Linear(new Box());
        endless.Cycles = -1;

        // Chaining cuts the endless cycle count down to 1, which gives the sequence a finite
        // length to place later items by.
        var sequence = new Sequence().Chain(endless);

        Assert.Equal(1, endless.Cycles);
        Assert.Equal(1f, sequence.Duration);
    }

    [Fact]
    public void Group_after_an_empty_interval_starts_when_everything_before_has_ended()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // The zero interval is chained at 1 second, when the longer of the two tweens has ended,
        // and becomes the item the next group starts with. Without it the third tween would start
        // at 0 beside the others.
        new Sequence()
            .Group(Linear(a))
            .Group(Linear(b, duration: 0.5f))
            .ChainInterval(0f)
            .Group(Linear(c));

        Step(1 + 6);

        Assert.Equal((10f, 10f, 5f), (a.Value, b.Value, c.Value));
    }

    [Fact]
    public void A_sequence_cannot_hold_its_own_parent()
    {
        var inner = new Sequence();
        var outer = new Sequence().Chain(inner);

        // Allowing this would make the two sequences contain each other, leaving no outermost
        // clock.
        Assert.Throws<InvalidOperationException>(() => inner.Chain(outer));
    }

    [Fact]
    public void Delays_of_the_sequence_and_of_nested_tweens_take_their_place_in_time()
    {
        var a = new Box();
        var b = new Box();
        var first = Linear(a);
        first.Delay = 0.5f;
        var sequence = new Sequence().Chain(first).Chain(Linear(b));
        sequence.Delay = 0.25f;

        // One pass starts, one is spent on the sequence's delay and four make a second of
        // contents. The nested delay takes half of that, so the first tween is at 5.
        Step(1 + 1 + 4);
        Assert.Equal((5f, 0f), (a.Value, b.Value));
        Step(4);
        Assert.Equal((10f, 5f), (a.Value, b.Value));
        // 0.5 delay + 1 + 1: a nested delay counts in the duration, the sequence's own does not.
        Assert.Equal(2.5f, sequence.Duration);
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_start_and_runs_its_callbacks_again()
    {
        var box = new Box();
        var calls = 0;
        var sequence = new Sequence().ChainCallback(() => calls++).Chain(Linear(box));
        // Without this the sequence would die on completion and there would be nothing left to
        // restart.
        sequence.AutoKill = false;
        Step(1 + 4);
        Assert.True(sequence.IsComplete);

        // Restart puts the box back at once, before another pass, and the next pass is a starting
        // one again, hence 1 + 2 for half a second.
        sequence.Restart();
        Assert.Equal(0f, box.Value);
        Step(1 + 2);

        Assert.Equal(2, calls);
        Assert.Equal(5f, box.Value);
    }
}
