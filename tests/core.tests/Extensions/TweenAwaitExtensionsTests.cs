/*
 * Checks waiting for tweens as a task and as a routine, the canvas group fades built on such
 * waits, and the plain and asynchronous button listeners. Time moves only when a test steps
 * m_Host, so a test can look at the state before, during and after a tween. The tweens in the wait
 * tests write to m_Value, which shows how far they got. Dispose resets the time scale before it
 * ends the host.
 */
using System.Collections;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Extensions.Tests;

[Collection(nameof(Quillmar.Framework.Tests.FrameLoop))]
public sealed class TweenAwaitExtensionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one starts with its own host and with
    /// m_Value at zero.
    /// </summary>
    private readonly HeadlessHost m_Host = HeadlessHost.Start();
    private float m_Value;

    public void Dispose()
    {
        // The time scale is static and one test sets it to zero, which would otherwise carry over
        // into later tests.
        FrameTime.Scale = 1f;
        m_Host.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Caller_callbacks_still_run_beside_an_awaited_end(bool killed, bool routine)
    {
        var tween = Tween.To(() => m_Value, v => m_Value = v, 1f, 0.5f);
        var ran = new List<string>();
        // The caller's callbacks are set before the wait begins, so the wait has to run beside
        // them and must not replace them.
        tween.OnComplete = () => ran.Add("complete");
        tween.OnKill = () => ran.Add("kill");

        Func<bool> ended;
        if (routine)
        {
            var steps = tween.WaitForCompleteRoutine();
            Assert.True(steps.MoveNext());
            var instruction = Assert.IsAssignableFrom<IKeepWaiting>(steps.Current);
            // Nothing drives the routine here; the test polls its instruction directly, so both
            // forms share one way to ask whether the wait is over.
            ended = () => !instruction.KeepWaiting;
        }
        else
        {
            var wait = tween.WaitForCompleteTask();
            ended = () => wait.IsCompletedSuccessfully;
        }

        m_Host.StepSeconds(0.2);
        // Only 0.2 of the 0.5 seconds have passed, so the wait must still be open and there is
        // still a running tween to kill.
        Assert.False(ended());
        if (killed)
        {
            tween.Kill();
        }

        m_Host.StepUntil(ended, 1);

        // A tween that completes is killed right after, so both of the caller's callbacks run.
        Assert.Equal(killed ? ["kill"] : ["complete", "kill"], ran);
        // A killed tween stays where it was, below 1, while a completed one reaches its end value.
        Assert.Equal(killed, m_Value < 1f);
    }

    [Fact]
    public void KilledTweenEndsTheWaitAtTheNextFrame()
    {
        var tween = Tween.To(() => m_Value, v => m_Value = v, 1f, 10f);
        var wait = tween.WaitForCompleteTask();
        m_Host.Step();

        tween.Kill();
        // Killing does not finish the task within the call; it takes the next frame.
        Assert.False(wait.IsCompleted);
        m_Host.Step();

        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TweenAlreadyFinishedEndsAtOnce(bool complete)
    {
        var tween = Tween.To(() => m_Value, v => m_Value = v, 1f, 1f);
        // With true the tween is completed before it is killed, with false it just stops. A wait
        // begun after either must not hang: the task is already done and the routine yields
        // nothing.
        tween.Kill(complete);

        Assert.True(tween.WaitForCompleteTask().IsCompletedSuccessfully);
        Assert.False(tween.WaitForCompleteRoutine().MoveNext());
    }

    [Fact]
    public void RoutineFormYieldsOneInstructionThatHoldsUntilTheTweenEnds()
    {
        var tween = Tween.To(() => m_Value, v => m_Value = v, 1f, 10f);
        var routine = tween.PlayAndWaitForCompleteRoutine();

        Assert.True(routine.MoveNext());
        var instruction = Assert.IsAssignableFrom<IKeepWaiting>(routine.Current);
        Assert.True(instruction.KeepWaiting);
        tween.Kill();
        // Unlike the task form, the instruction reflects the kill at once, without a step.
        Assert.False(instruction.KeepWaiting);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void CommandActionWaitsUntilSetDoneAndAgainAfterReset()
    {
        var action = new TweenAwaitExtensions.WaitForCommandAction();
        Assert.True(action.KeepWaiting);
        action.SetDone();
        Assert.False(action.KeepWaiting);
        action.ResetInstruction();
        Assert.True(action.KeepWaiting);
    }

    [Fact]
    public void FadeInStartsAtTheStartAlphaAndRunsWhileTimeIsStopped()
    {
        var group = new SceneObject("Panel").AddComponent<CanvasGroup>();
        group.Alpha = 0.7f;
        // With the scale at zero, scaled time stands still, so the fade can finish only if it runs
        // on unscaled time.
        FrameTime.Scale = 0f;

        var fade = group.FadeInAlpha_Task(0.5f);
        // The earlier 0.7 is replaced by the call itself, before any frame has run, so the panel
        // does not flash at its old alpha.
        Assert.Equal(0f, group.Alpha);
        m_Host.StepUntil(() => fade.IsCompleted, 2);

        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void FadeOutStartsFromTheCurrentAlpha()
    {
        var group = new SceneObject("Panel").AddComponent<CanvasGroup>();
        group.Alpha = 0.6f;

        var fade = group.FadeOutAlpha_Task(0.5f);
        Assert.Equal(0.6f, group.Alpha);
        m_Host.Step(3);
        // The bounds leave out 0.6 and 0, so after three frames the fade must have begun but not
        // ended.
        Assert.InRange(group.Alpha, 0.0001f, 0.5999f);
        m_Host.StepUntil(() => fade.IsCompleted, 2);

        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void ClearListenerLeavesOnlyTheLastOne()
    {
        var button = new SceneObject("Button").AddComponent<Button>();
        var clicks = new List<string>();
        button.AddListener(() => clicks.Add("plain"));
        button.AddClearListener(() => clicks.Add("first"));
        // Each clearing call also drops the listeners added before it, both the plain one and
        // "first".
        button.AddClearListener(() => clicks.Add("second"));

        button.Clicked.Invoke();

        Assert.Equal(["second"], clicks);
    }

    [Fact]
    public void AsyncListenerStartsOnEachClickAndCanBeRemoved()
    {
        var button = new SceneObject("Button").AddComponent<Button>();
        var started = 0;
        Task OnClick()
        {
            started++;
            // No frame is stepped between the clicks, so the first task is still pending at the
            // second click, which must start another all the same.
            return Frame.Next().AsTask();
        }

        button.AddListener(OnClick);
        button.Clicked.Invoke();
        button.Clicked.Invoke();
        Assert.Equal(2, started);

        // OnClick becomes a new delegate here, so removal has to match it by equality and not by
        // reference.
        button.RemoveListener(OnClick);
        button.Clicked.Invoke();

        Assert.Equal(2, started);
        Assert.Equal(0, button.Clicked.ListenerCount);
    }

    [Fact]
    public void FailingAsyncListenerIsReportedAsAnUnobservedFlow()
    {
        var button = new SceneObject("Button").AddComponent<Button>();
        button.AddClearListener(() => Task.FromException(new InvalidOperationException("boom")));
        m_Host.AllowErrors();

        button.Clicked.Invoke();
        // The click itself must not throw; the failed task is looked for among the host's
        // unobserved failures after one frame.
        m_Host.Step();

        Assert.Contains(m_Host.UnobservedFailures, f => f.Exception.Message == "boom");
    }
}
