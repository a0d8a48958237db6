namespace Quillmar.Framework.Core.Jobs;

/// <summary>A first-in, first-out queue of jobs with one weighted progress; refillable once a run has finished.</summary>
public class JobQueueLoader : IJobQueueLoader
{
    private readonly JobProcessor m_JobProcessor = new();
    private readonly Queue<Job> m_LoadQueue = new(32);
    private bool m_JobTimeTracing;

    /// <summary>Jobs waiting to run (after a failure: the ones the run did not reach).</summary>
    public int Count => m_LoadQueue.Count;

    public JobQueueLoader WithTimeTracking()
    {
        m_JobTimeTracing = true;
        return this;
    }

    public virtual void RegisterJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        m_LoadQueue.Enqueue(job);
    }

    /// <param name="fullReset">Both values behave alike.</param>
    public virtual void ResetLoader(bool fullReset)
    {
        m_LoadQueue.Clear();
        m_JobProcessor.CleanUp();
    }

    public virtual async Task Execute()
    {
        await m_JobProcessor.Execute(m_LoadQueue, m_JobTimeTracing);
        m_LoadQueue.Clear();
        m_JobProcessor.CleanUp();
    }

    public virtual void SetProgressInfo(IJobProgressInfo? jobProgressInfo) => m_JobProcessor.SetProgressInfo(jobProgressInfo);
}
