using System.Collections;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Timing;

/// <summary>Waits for a tween to complete or be killed, as a frame-loop task or as a step of a timed routine.</summary>
public static class TweenAwaitExtensions
{
    /// <summary>Ends once the tween completes or is killed; a tween already finished or killed ends at once.</summary>
    public static Task WaitForCompleteTask<T>(this T t)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        if (IsFinished(t))
        {
            return Task.CompletedTask;
        }

        var instruction = Attach(t);
        return Frame.WaitFor(instruction).AsTask();
    }

    public static Task PlayAndWaitForCompleteTask<T>(this T t)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Play();
        return t.WaitForCompleteTask();
    }

    public static IEnumerator WaitForCompleteRoutine<T>(this T t)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        return WaitRoutine(t, play: false);
    }

    public static IEnumerator PlayAndWaitForCompleteRoutine<T>(this T t)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(t);
        return WaitRoutine(t, play: true);
    }

    private static IEnumerator WaitRoutine(Tween t, bool play)
    {
        if (play)
        {
            t.Play();
        }

        if (IsFinished(t))
        {
            yield break;
        }

        yield return Attach(t);
    }

    // The tween keeps one completion and one kill callback: the wait joins whatever the caller set there, so the
    // caller's own callbacks still run.
    private static WaitForCommandAction Attach(Tween t)
    {
        var instruction = new WaitForCommandAction();
        t.OnComplete += instruction.SetDone;
        t.OnKill += instruction.SetDone;
        return instruction;
    }

    private static bool IsFinished(Tween t) => !t.IsAlive || t.IsComplete;

    /// <summary>A routine wait that holds until <see cref="SetDone"/> is called; reusable after a reset.</summary>
    public sealed class WaitForCommandAction : IKeepWaiting
    {
        private bool m_IsDone = true;

        public bool KeepWaiting => m_IsDone;

        public void SetDone() => m_IsDone = false;

        public void ResetInstruction() => m_IsDone = true;
    }
}
