namespace _App.Hub.Games.Common.Games.Shared.AnimationTasks;

/// <summary>An animation that can be played and awaited, or hurried to its end.</summary>
public interface IPlayableAnimationCommand
{
    Task Play();

    void ForceComplete();
}

/// <summary>Plays animation commands so that they never overlap.</summary>
public interface IAnimationProcessor
{
    IAnimationTask PlayAnimation(AnimationCommand command);

    void ForceComplete();
}

/// <summary>The caller's handle of one queued animation.</summary>
public interface IAnimationTask
{
    Task WaitForComplete();

    IAnimationTask OnComplete(AnimationCommand.AnimationCompleteCallback completeAction);

    void ForceComplete();
}

/// <summary>Told by a running animation that it has finished, so the next one can start.</summary>
public interface IAnimationTaskHandler
{
    void AnimationCompleted();
}
