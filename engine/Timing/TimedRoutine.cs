/*
 * Runs an iterator in slices on the frame loop, with nested iterators kept on a stack. Step
 * advances the innermost one until it yields a wait; Schedule turns that value into a condition
 * and a phase, and the routine is registered there. Pass then tests the condition on passes of
 * that phase and calls Step again once it is met. Ending, stopping, cancelling and failing all go
 * through End, which also takes the routine out of its runner.
 */
using System.Collections;

namespace Quillmar.Engine.Timing;

/// <summary>
/// A running iterator routine: each yielded value says when it goes on (see the wait objects). It ends when the
/// iterator ends, when stopped, when its owner can no longer run routines, or when a step throws (logged).
/// </summary>
public sealed class TimedRoutine : IPhaseEntry
{
    private readonly RoutineRunner m_Runner;
    /// <summary>
    /// Innermost iterator last; empty once the routine has ended.
    /// </summary>
    private readonly List<IEnumerator> m_Stack = [];
    private WaitCondition m_Wait;

    /// <summary>
    /// With running false the iterator is dropped unadvanced, and the caller gets a routine that
    /// has already ended.
    /// </summary>
    internal TimedRoutine(RoutineRunner runner, IEnumerator routine, IRoutineOwner owner, bool running)
    {
        m_Runner = runner;
        Owner = owner;
        IsRunning = running;
        if (running)
        {
            m_Stack.Add(routine);
        }
    }

    public IRoutineOwner Owner { get; }

    /// <summary>False once the routine ended in any way.</summary>
    public bool IsRunning { get; private set; }

    bool IPhaseEntry.Pass(FrameScheduler scheduler)
    {
        // End does not take the entry out of its phase list, so a stopped routine leaves here, on
        // its next pass.
        if (!IsRunning)
        {
            return true;
        }

        if (!Owner.CanRunRoutines)
        {
            End();
            return true;
        }

        if (!m_Wait.IsMetOrFailed(scheduler, out var failure))
        {
            return false;
        }

        if (failure is null)
        {
            Step(scheduler);
        }
        else
        {
            Fail(failure);
        }

        // True even when the routine goes on: Step has then registered it anew, and keeping this
        // entry would list it twice.
        return true;
    }

    void IPhaseEntry.Cancel() => End();

    /// <summary>Runs up to the next yield and files the routine under the phase that yield waits for.</summary>
    internal void Step(FrameScheduler scheduler)
    {
        m_Wait = default;
        while (IsRunning)
        {
            var top = m_Stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            // MoveNext may itself have stopped this routine. End has then emptied the stack, so
            // popping or registering below would be wrong.
            if (!IsRunning)
            {
                return;
            }

            if (!more)
            {
                m_Stack.RemoveAt(m_Stack.Count - 1);
                if (m_Stack.Count == 0)
                {
                    End();
                    return;
                }

                // The parent iterator resumes at once, without waiting a frame.
                continue;
            }

            var yielded = top.Current;
            // An object that is both a wait and an iterator is polled as a wait, not stepped.
            if (yielded is not IKeepWaiting && yielded is IEnumerator nested)
            {
                m_Stack.Add(nested);
                continue;
            }

            scheduler.Register(Schedule(yielded, scheduler), this);
            return;
        }
    }

    internal void End()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        m_Stack.Clear();
        m_Wait = default;
        m_Runner.Remove(this);
    }

    private FramePhase Schedule(object? yielded, FrameScheduler scheduler)
    {
        switch (yielded)
        {
            case WaitFrames frames:
                // Yielding 3 frames in frame 10 gives a minimum frame of 13.
                m_Wait = WaitCondition.AfterFrames(frames.Frames);
                return FramePhase.Update;
            case WaitSeconds seconds:
                m_Wait = WaitCondition.AfterTime(seconds.Seconds, TimeKind.Scaled, scheduler);
                return FramePhase.Update;
            case WaitRealSeconds seconds:
                m_Wait = WaitCondition.AfterTime(seconds.Seconds, TimeKind.Real, scheduler);
                return FramePhase.Update;
            case WaitEndOfFrame:
                // No minimum frame, so a yield made during Update can resume at the end of that
                // same frame.
                m_Wait = WaitCondition.Any;
                return FramePhase.EndOfFrame;
            case WaitFixedStep:
                m_Wait = WaitCondition.Any;
                return FramePhase.FixedStep;
            case IKeepWaiting instruction:
                m_Wait = WaitCondition.WhileKeepWaiting(instruction);
                return FramePhase.Update;
            case TimedRoutine routine:
                m_Wait = WaitCondition.RoutineEnded(routine);
                return FramePhase.Update;
            case Task task:
                m_Wait = WaitCondition.TaskCompleted(task);
                return FramePhase.Update;
            case ValueTask valueTask:
                m_Wait = WaitCondition.TaskCompleted(valueTask.AsTask());
                return FramePhase.Update;
            default:
                // null and anything unknown: the next frame.
                m_Wait = WaitCondition.AfterFrames(1);
                return FramePhase.Update;
        }
    }

    private void Fail(Exception exception)
    {
        Log.Error($"Routine of {Owner.DebugPath} failed: {exception}", Owner);
        End();
    }
}
