namespace Quillmar.Framework.Core.Jobs;

/// <summary>Runs a queue's jobs strictly one after another and turns the running job's progress into the queue's.</summary>
public class JobProcessor : IJobProgressInfo
{
    private IJobProgressInfo? m_JobProgressInfo;
    private float m_CompletedProgress;
    private float m_OneProgressPart;
    private float m_JobProgressPart;
    private bool m_Running;

    /// <summary>
    /// Runs the jobs present now; the weights are summed once, so a job queued during the run is neither run nor
    /// counted. A failing job ends the run with the rest still queued.
    /// </summary>
    public async Task Execute(Queue<Job> jobQueue, bool withTimeTracking)
    {
        ArgumentNullException.ThrowIfNull(jobQueue);
        m_CompletedProgress = 0f;
        m_OneProgressPart = 0f;
        m_JobProgressPart = 0f;
        m_Running = true;
        var count = jobQueue.Count;
        var sum = 0f;
        foreach (var job in jobQueue)
        {
            sum += job.LoadProgressWeight;
        }

        if (sum > 0f)
        {
            m_OneProgressPart = 1f / sum;
        }

        for (var i = 0; i < count; i++)
        {
            var job = jobQueue.Dequeue();
            job.SetProgressInfo(this);
            m_JobProgressPart = m_OneProgressPart * job.LoadProgressWeight;
            await job.Execute(withTimeTracking);
            m_CompletedProgress += m_JobProgressPart;
        }

        m_JobProgressInfo = null;
        m_Running = false;
    }

    public virtual void OnProgressChange(float progress) => SetProgress(progress);

    /// <summary>Attaches a sink (null detaches) and reports the share already completed at once.</summary>
    public void SetProgressInfo(IJobProgressInfo? info)
    {
        m_JobProgressInfo = info;
        m_JobProgressInfo?.OnProgressChange(m_CompletedProgress);
    }

    public bool IsRunning() => m_Running;

    public void CleanUp() => m_JobProgressInfo = null;

    private void SetProgress(float progress) => m_JobProgressInfo?.OnProgressChange(m_CompletedProgress + (m_JobProgressPart * progress));
}
