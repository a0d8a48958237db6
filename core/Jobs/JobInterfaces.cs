namespace Quillmar.Framework.Core.Jobs;

/// <summary>A progress sink receiving values from 0 to 1, such as a loading bar.</summary>
public interface IJobProgressInfo
{
    void OnProgressChange(float progress);
}

/// <summary>Something that runs to completion when executed.</summary>
public interface ILoadingOperation
{
    Task Execute();
}

/// <summary>What a progress sink can be attached to, also in the middle of a run.</summary>
public interface IJobQueueProgressInfo
{
    void SetProgressInfo(IJobProgressInfo? jobProgressInfo);
}

/// <summary>A queue of jobs run one after another with one weighted progress.</summary>
public interface IJobQueueLoader : ILoadingOperation, IJobQueueProgressInfo
{
    void RegisterJob(Job job);

    void ResetLoader(bool fullReset);
}
