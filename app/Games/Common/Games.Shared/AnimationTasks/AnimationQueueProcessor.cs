namespace _App.Hub.Games.Common.Games.Shared.AnimationTasks;

/// <summary>Plays its commands strictly one after another, in the order they were handed in.</summary>
public sealed class AnimationQueueProcessor : IAnimationProcessor, IAnimationTaskHandler
{
    private readonly Queue<RunningAnimation> m_AnimationQueue = new();
    private RunningAnimation? m_CurrentAnimation;

    /// <summary>True while no animation runs or waits.</summary>
    public bool IsIdle => m_CurrentAnimation is null && m_AnimationQueue.Count == 0;

    public int Queued => m_AnimationQueue.Count;

    public IAnimationTask PlayAnimation(AnimationCommand command)
    {
        var animation = new RunningAnimation(command);
        if (m_AnimationQueue.Count > 0 || m_CurrentAnimation is not null)
        {
            m_AnimationQueue.Enqueue(animation);
        }
        else
        {
            m_CurrentAnimation = animation;
            animation.Run(this);
        }

        return animation;
    }

    /// <summary>Hurries the running command; the waiting ones are dropped unplayed.</summary>
    public void ForceComplete()
    {
        if (m_CurrentAnimation is { Finished: false } current)
        {
            current.ForceComplete();
        }

        m_AnimationQueue.Clear();
    }

    public void AnimationCompleted()
    {
        m_CurrentAnimation = null;
        if (m_AnimationQueue.TryDequeue(out var next))
        {
            m_CurrentAnimation = next;
            next.Run(this);
        }
    }
}
