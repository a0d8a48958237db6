/*
 * Checks how a tween turns steps of time into values, using a small box as the target and
 * assertions after chosen numbers of passes. The inherited Step helper runs passes of a quarter
 * second, and Linear makes a one-second linear tween that ends at 10 unless told otherwise. A
 * tween's first pass reads and shows the start value and adds no time, so half a second of motion
 * takes Step(3), or Step(1 + 2) where the extra pass is spelled out. Cases that need other deltas
 * call Tweens.Advance directly, with a zero pass first for the same reason.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Animation;

public sealed class TweenTimingTests : TweenTestBase
{
    /// <summary>
    /// From 2 to 6 a quarter-second pass adds 1, so the passes give 2, 3, 5 and 6. With the default
    /// auto-kill, completion also ends the tween's life.
    /// </summary>
    [Fact]
    public void First_pass_shows_the_start_then_time_adds_up()
    {
        var box = new Box { Value = 2f };
        var tween = Linear(box, end: 6f);

        Step();
        Assert.Equal(2f, box.Value);
        Assert.Equal(0f, tween.Elapsed);

        Step();
        Assert.Equal(3f, box.Value);
        Step(2);
        Assert.Equal(5f, box.Value);
        Assert.True(tween.IsAlive);

        Step();
        Assert.Equal(6f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsAlive);
    }

    /// <summary>
    /// The start value is read when the delay runs out, not at creation. The box changes to 3 while
    /// waiting, so the run goes from 3 to 5 and stands at 4 after half a second.
    /// </summary>
    [Fact]
    public void Start_delay_reads_the_value_current_when_it_has_passed()
    {
        var box = new Box { Value = 1f };
        var tween = Linear(box, end: 5f);
        tween.Delay = 0.5f;

        // Two passes make only 0.25 s of the 0.5 s delay, because the first adds nothing. The next
        // pass reaches 0.5 s and reads the start.
        Step(2);
        Assert.Equal(1f, box.Value);
        box.Value = 3f;

        Step();
        Assert.Equal(3f, box.Value);
        Assert.Equal(3f, tween.StartValue);
        Step(2);
        Assert.Equal(4f, box.Value);
        Step(2);
        Assert.Equal(5f, box.Value);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void End_delay_holds_the_end_value_before_completing()
    {
        var box = new Box();
        var tween = Linear(box);
        tween.EndDelay = 0.5f;
        var completed = 0;
        tween.OnComplete = () => completed++;

        // Five passes make 1.0 s, which reaches the end value. Completion needs 1.0 + 0.5 s, so it
        // comes two passes later and the callback fires once.
        Step(5);
        Assert.Equal(10f, box.Value);
        Assert.Equal(0, completed);
        Step();
        Assert.Equal(0, completed);
        Step();
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// At four passes the first cycle is exactly over. Restart already shows the next cycle's
    /// start, 0, while Yoyo and Incremental stand at 10, where their second cycle begins. At six
    /// passes the second cycle is half done: Yoyo is back at 5 and Incremental has added 5 to 10.
    /// At eight the tween stops on the last cycle's end, so Restart shows 10 there, not 0.
    /// </summary>
    [Theory]
    [InlineData(CycleMode.Restart, 3, 7.5f)]
    [InlineData(CycleMode.Restart, 4, 0f)]
    [InlineData(CycleMode.Restart, 6, 5f)]
    [InlineData(CycleMode.Restart, 8, 10f)]
    [InlineData(CycleMode.Yoyo, 4, 10f)]
    [InlineData(CycleMode.Yoyo, 6, 5f)]
    [InlineData(CycleMode.Yoyo, 7, 2.5f)]
    [InlineData(CycleMode.Yoyo, 8, 0f)]
    [InlineData(CycleMode.Incremental, 4, 10f)]
    [InlineData(CycleMode.Incremental, 6, 15f)]
    [InlineData(CycleMode.Incremental, 8, 20f)]
    public void Two_cycles_follow_their_mode(CycleMode mode, int passesAfterStart, float expected)
    {
        var box = new Box();
        var tween = Linear(box);
        tween.Cycles = 2;
        tween.CycleMode = mode;

        Step(1 + passesAfterStart);

        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(passesAfterStart >= 8, tween.IsComplete);
    }

    [Fact]
    public async Task Endless_cycles_never_complete_until_told_and_then_end_their_cycle()
    {
        var box = new Box();
        var tween = Linear(box);
        tween.Cycles = -1;
        var cycleEnds = 0;
        tween.OnCycleEnd = () => cycleEnds++;

        // The 42 timed passes make 10.5 s, which is ten finished cycles and half of the eleventh.
        // With no total length to measure against, Progress reports the current cycle, 0.5.
        Step(1 + 42);
        Assert.True(tween.IsPlaying);
        Assert.Equal(10, cycleEnds);
        Assert.Equal(5f, box.Value);
        Assert.Equal(0.5f, tween.Progress);

        // Complete moves the value to the end of the running cycle and finishes the task at once,
        // so the await below has nothing to wait for.
        tween.Complete();
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsAlive);
        Assert.True(tween.Completion.IsCompletedSuccessfully);
        Assert.Equal(TweenEnd.Completed, await tween.Completion);
    }

    /// <summary>
    /// The expected value is 10 × delta × time scale, where delta is the first argument of Advance,
    /// or the second, fixed at 0.25, when Unscaled is set. For example 0.125 × 0.5 gives 0.625, and
    /// the unscaled row with scale 2 gives 0.25 × 2 × 10 = 5 whatever the scaled delta is.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.25f, 2.5f)]
    [InlineData(false, 2f, 0.25f, 5f)]
    [InlineData(false, 0.5f, 0.125f, 0.625f)]
    [InlineData(false, 1f, 0f, 0f)]
    [InlineData(true, 1f, 0f, 2.5f)]
    [InlineData(true, 2f, 0.5f, 5f)]
    public void Time_scale_and_unscaled_choose_and_stretch_the_clock(bool unscaled, float timeScale, float scaledDelta, float expected)
    {
        var box = new Box();
        var tween = Linear(box);
        tween.Unscaled = unscaled;
        tween.TimeScale = timeScale;

        Tweens.Advance(0f, 0f);
        Tweens.Advance(scaledDelta, 0.25f);

        Assert.Equal(expected, box.Value, 4);
    }

    /// <summary>
    /// With no duration to run through, the first pass goes straight to the end value and
    /// completes, instead of showing the start.
    /// </summary>
    [Fact]
    public void Zero_length_tween_completes_in_its_first_pass()
    {
        var box = new Box();
        var tween = Linear(box, end: 4f, duration: 0f);
        var completed = false;
        tween.OnComplete = () => completed = true;

        Step();

        Assert.Equal(4f, box.Value);
        Assert.True(completed);
        Assert.False(tween.IsAlive);
    }

    /// <summary>
    /// The four paused passes add no time. Playing again needs no fresh start pass, so a single
    /// step moves 5 to 7.5.
    /// </summary>
    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var box = new Box();
        var tween = Linear(box);
        Step(3);
        tween.Pause();
        Step(4);
        Assert.Equal(5f, box.Value);
        Assert.False(tween.IsPlaying);

        tween.Play();
        Step();
        Assert.Equal(7.5f, box.Value);
    }

    /// <summary>
    /// Passes while paused do not count as the first pass. The start is read after Play, so it is
    /// 2, and the next quarter second adds a quarter of 5 − 2, giving 2.75.
    /// </summary>
    [Fact]
    public void A_tween_paused_before_its_first_pass_reads_its_start_when_played()
    {
        var box = new Box { Value = 1f };
        var tween = Linear(box, end: 5f);
        tween.Pause();
        Step(3);
        box.Value = 2f;

        tween.Play();
        Step();
        Assert.Equal(2f, box.Value);
        Step();
        Assert.Equal(2.75f, box.Value);
    }

    [Fact]
    public void Restart_without_auto_kill_replays_from_the_values_read_first()
    {
        var box = new Box { Value = 1f };
        var tween = Linear(box, end: 5f);
        // Without this the completed tween would no longer be alive to restart.
        tween.AutoKill = false;
        Step(5);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsAlive);
        Assert.False(tween.IsPlaying);

        // Restart writes the stored start value at once, without waiting for a pass. The first
        // pass after it adds no time, so three passes reach the middle, 3.
        tween.Restart();
        Assert.Equal(1f, box.Value);
        Assert.True(tween.IsPlaying);
        Step(3);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void Elapsed_and_progress_count_the_delay_and_all_cycles()
    {
        var box = new Box();
        var tween = Linear(box);
        tween.Delay = 0.5f;
        tween.Cycles = 2;

        // Six timed passes make 1.5 s. Elapsed includes the 0.5 s delay, while Progress leaves it
        // out: (1.5 − 0.5) / 2 cycles = 0.5.
        Step(1 + 2 + 4);

        Assert.Equal(1.5f, tween.Elapsed, 4);
        Assert.Equal(0.5f, tween.Progress, 4);
        Assert.Equal(1, tween.CompletedCycles);
    }

    /// <summary>
    /// Both tweens write the same box, so the one created later has the last word in each pass and
    /// the final value is its end, 2.
    /// </summary>
    [Fact]
    public void Tweens_advance_in_creation_order()
    {
        var box = new Box();
        var first = Tween.To(() => box.Value, v => box.Value = v, 1f, 1f);
        var second = Tween.To(() => box.Value, v => box.Value = v, 2f, 1f);

        Step();
        Assert.Equal(0f, first.StartValue);
        Assert.Equal(0f, second.StartValue);
        Step(4);
        Assert.Equal(2f, box.Value);
    }

    /// <summary>
    /// The outer tween completes inside the pass and its callback creates the inner one. That new
    /// tween is left out of the running pass, so it reads its start, 1, in the following one.
    /// </summary>
    [Fact]
    public void A_tween_made_in_a_callback_gets_its_first_pass_next_step()
    {
        var box = new Box();
        ValueTween<float>? inner = null;
        var outer = Linear(box, end: 1f, duration: 0f);
        outer.OnComplete = () => inner = Linear(box, end: 3f);

        Step();
        Assert.NotNull(inner);
        Assert.False(inner.IsComplete);
        Assert.Equal(1f, box.Value);
        Step();
        Assert.Equal(1f, inner.StartValue);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_can_be_changed()
    {
        var box = new Box();
        Tween.To(() => box.Value, v => box.Value = v, 1f, 1f);
        // Half way, out-quad gives 1 − 0.5² = 0.75.
        Step(3);
        Assert.Equal(0.75f, box.Value, 4);

        Tweens.DefaultEase = Ease.InQuad;
        var later = Tween.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Equal(Ease.InQuad, later.Ease);
    }

    [Fact]
    public void Ease_curve_replaces_the_named_ease()
    {
        var box = new Box();
        var tween = Linear(box);
        tween.EaseCurve = Curve.EaseInOut();

        Step(1 + 1);

        // The curve is 3t² − 2t³ at t = 0.25, that is 0.1875 − 0.03125 = 0.15625, so the box
        // stands at 1.5625.
        Assert.Equal(10f * ((3f * 0.0625f) - (2f * 0.015625f)), box.Value, 4);
    }

    /// <summary>
    /// The raw values are 1.5, −1.5, 1.25 and 7.5. The negative row matters because adding a half
    /// and rounding down would give −1 instead of −2. The int and long overloads must agree.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0.5f, 2)]
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(0, 5, 0.25f, 1)]
    [InlineData(10, 0, 0.25f, 8)]
    public void Whole_number_tweens_round_half_away_from_zero(int start, int end, float fraction, int expected)
    {
        var value = start;
        var longValue = (long)start;
        var tween = Tween.To(() => value, v => value = v, end, 1f);
        var longTween = Tween.To(() => longValue, v => longValue = v, (long)end, 1f);
        tween.Ease = longTween.Ease = Ease.Linear;

        Tweens.Advance(0f, 0f);
        Tweens.Advance(fraction, fraction);

        Assert.Equal(expected, value);
        Assert.Equal(expected, longValue);
    }

    /// <summary>
    /// Relative adds the given end to the start, (3, 1) + (4, 0) = (7, 1), so half way is (5, 1).
    /// From replaces the current black as the start, so red to white is half done at (1, 0.5, 0.5).
    /// </summary>
    [Fact]
    public void From_and_relative_set_where_the_tween_runs()
    {
        var position = new Vector2(3f, 1f);
        var colour = Color.Black;
        var moved = Tween.To(() => position, v => position = v, new Vector2(4f, 0f), 1f).Relative();
        var faded = Tween.To(() => colour, v => colour = v, Color.White, 1f).From(Color.Red);
        moved.Ease = faded.Ease = Ease.Linear;

        Step(1 + 2);

        Assert.Equal(new Vector2(5f, 1f), position);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), colour);
        Assert.Equal(new Vector2(7f, 1f), moved.EndValue);
    }

    [Fact]
    public void From_and_relative_are_refused_once_running()
    {
        var box = new Box();
        var tween = Linear(box);
        Step();

        Assert.Throws<InvalidOperationException>(() => tween.From(3f));
        Assert.Throws<InvalidOperationException>(() => tween.Relative());
    }

    /// <summary>
    /// NaN needs its own row because it compares false with everything, so a plain test for less
    /// than zero lets it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_times_are_refused(float seconds)
    {
        var tween = Linear(new Box());

        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Duration = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Delay = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.TimeScale = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => 0f, _ => { }, 1f, seconds));
    }
}
