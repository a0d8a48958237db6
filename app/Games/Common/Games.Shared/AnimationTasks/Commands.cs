/*
 * Builds animations out of smaller ones: the conditional, looped, parallel and sequence commands
 * wrap other commands, while the empty, tween and audio commands are leaves. A parent plays a
 * child through PlayInternal and hands back or awaits its task, so a child's failure travels up to
 * whoever awaits the root. ForceComplete runs down the same tree but does not cut off a task under
 * way; it hurries leaves and sets flags that loops and sequences read between children. Those
 * flags and the pass count are not reset, so a reused instance carries them into its next play.
 */
using System.Globalization;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Timing;
using Quillmar.Presentation.Sound;

namespace _App.Hub.Games.Common.Games.Shared.AnimationTasks;

/// <summary>A command that does nothing and is done at once.</summary>
public sealed class EmptyAnimationCommand : AnimationCommand
{
    public override string ToString(string prefix) => prefix + "Empty";

    protected internal override Task PlayInternal() => Task.CompletedTask;
}

/// <summary>Plays its command only when the condition holds at play time.</summary>
public sealed class ConditionalAnimationCommand : AnimationCommand
{
    private readonly AnimationCommand m_Command;
    private readonly Func<bool> m_Condition;

    public ConditionalAnimationCommand(AnimationCommand command, Func<bool> condition)
    {
        m_Command = command ?? throw new ArgumentNullException(nameof(command));
        m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public override void ForceComplete()
    {
        // Asks the condition again rather than remembering the answer from play time, so the hurry
        // reaches the command only if the condition holds at this moment.
        if (m_Condition())
        {
            m_Command.ForceComplete();
        }
    }

    public override string ToString(string prefix) => string.Format(CultureInfo.InvariantCulture, "{0}Conditional {1} {2}", prefix, m_Condition, m_Command.ToString(prefix));

    protected internal override Task PlayInternal() => m_Condition() ? m_Command.PlayInternal() : Task.CompletedTask;
}

/// <summary>Plays its command a number of times (-1: until hurried), never more than 151 passes.</summary>
public sealed class LoopedAnimationCommand : AnimationCommand
{
    /// <summary>
    /// The highest counter value at which a pass may still start: 0 to 150 gives 151 passes. It
    /// also bounds the -1 case, which has no other limit of its own.
    /// </summary>
    private const int MaxPassIndex = 150;

    private readonly AnimationCommand m_Command;
    private readonly int m_Loops;
    private int m_CurrentLoop;
    private bool m_Complete;

    public LoopedAnimationCommand(AnimationCommand command, int loops)
    {
        m_Command = command ?? throw new ArgumentNullException(nameof(command));
        m_Loops = loops;
    }

    public int Passes => m_CurrentLoop;

    public override void ForceComplete()
    {
        m_Command.ForceComplete();
        // Read only between passes, so the pass under way is still awaited to its end. Set before
        // the play, it leaves no pass to run.
        m_Complete = true;
    }

    public override string ToString(string prefix) => string.Format(CultureInfo.InvariantCulture, "{0}Looped {1} {2}", prefix, m_Loops, m_Command.ToString(prefix));

    /// <summary>
    /// With m_Loops at 3, passes start at counter 0, 1 and 2 and the loop ends at 3; with 0, or a
    /// negative number other than -1, no pass starts. The counter moves after the await, so a pass
    /// that throws is not counted.
    /// </summary>
    protected internal override async Task PlayInternal()
    {
        // A loop that reached its pass limit stays ended, so playing it again ends at once.
        while (!m_Complete && m_CurrentLoop <= MaxPassIndex && (m_Loops == -1 || m_CurrentLoop < m_Loops))
        {
            await m_Command.PlayInternal();
            m_CurrentLoop++;
            if (m_CurrentLoop > MaxPassIndex)
            {
                return;
            }
        }
    }
}

/// <summary>Plays all children at once and ends when every one has ended.</summary>
public sealed class ParallelAnimationCommand : AnimationCommand
{
    public readonly AnimationCommand[] Tasks;

    public ParallelAnimationCommand(params AnimationCommand?[]? commands) => Tasks = Playable(commands);

    public override void ForceComplete()
    {
        foreach (var task in Tasks)
        {
            task.ForceComplete();
        }
    }

    public override string ToString(string prefix) => Describe(prefix, "ParallelAnimationTask", Tasks);

    /// <summary>
    /// WhenAll walks the children in order and so starts each one; a child task that faults is
    /// reported only after the other tasks have ended too. Without children the result is complete
    /// at once.
    /// </summary>
    protected internal override Task PlayInternal() => Task.WhenAll(Tasks.Select(t => t.PlayInternal()));
}

/// <summary>Plays its children one after another; hurried with an early out it skips the rest.</summary>
public sealed class SequenceAnimationCommand : AnimationCommand
{
    public readonly AnimationCommand[] Tasks;
    private AnimationCommand? m_CurrentTask;
    private bool m_EarlyOut;
    private bool m_ForceComplete;

    public SequenceAnimationCommand(params AnimationCommand?[]? commands) => Tasks = Playable(commands);

    public AnimationCommand? CurrentTask => m_CurrentTask;

    public SequenceAnimationCommand OnForceCompleteEarlyOut()
    {
        m_EarlyOut = true;
        return this;
    }

    public override void ForceComplete()
    {
        m_ForceComplete = true;
        // Hurries children that have not started as well, which matters to those that remember it,
        // such as a loop. Without the early out, the remaining children are still played in turn.
        foreach (var task in Tasks)
        {
            task.ForceComplete();
        }
    }

    public override string ToString(string prefix) => Describe(prefix, "SequenceAnimationTask", Tasks);

    protected internal override async Task PlayInternal()
    {
        foreach (var task in Tasks)
        {
            m_CurrentTask = task;
            await task.PlayInternal();
            // Checked after the await, so the current child finishes first: with children A, B and
            // C hurried during A, A ends and B and C are skipped.
            if (m_ForceComplete && m_EarlyOut)
            {
                return;
            }
        }
    }
}

/// <summary>Waits for a tween its creator already started; hurrying speeds the tween up.</summary>
public sealed class TweenAnimationCommand : AnimationCommand
{
    private readonly Tween m_Tween;
    private readonly float m_SpeedUp;

    public TweenAnimationCommand(Tween tween, float speedUp)
    {
        m_Tween = tween ?? throw new ArgumentNullException(nameof(tween));
        m_SpeedUp = speedUp;
    }

    public override void ForceComplete()
    {
        if (m_Tween.IsAlive)
        {
            // Multiplies the current scale, so hurries add up: with a factor of 4, two calls on a
            // tween at scale 1 make it 16.
            m_Tween.TimeScale *= m_SpeedUp;
        }
    }

    public override string ToString(string prefix) => prefix + "TweenPlay";

    protected internal override Task PlayInternal() => Frame.WaitUntil(() => !m_Tween.IsAlive).AsTask();
}

/// <summary>Starts a sound action and is done at once, without waiting for the sound.</summary>
public sealed class PlayAudioActionAnimationCommand : AnimationCommand
{
    private readonly AudioManager? m_AudioManager;
    private readonly AudioActionSettingsId m_WinAudioAction;

    public PlayAudioActionAnimationCommand(AudioActionSettingsId audioAction)
    {
        // Taken once, at construction; if there is no manager then, a later play does nothing.
        m_AudioManager = AudioManager.Instance;
        m_WinAudioAction = audioAction ?? throw new ArgumentNullException(nameof(audioAction));
    }

    public override string ToString(string prefix) => prefix + "Audio_" + m_WinAudioAction.GetSettings()?.Name;

    protected internal override Task PlayInternal()
    {
        m_AudioManager?.PlayAction(m_WinAudioAction, null);
        return Task.CompletedTask;
    }
}
