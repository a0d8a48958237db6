using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>
/// The loading scene of the start and restart flows: the jobs that bring it up before the application's own jobs
/// (load 0, initialise 0, start 0.2, activate 1) and take it down after them (finish 0, de-initialise 0, clean-up 1,
/// de-activate 0, unload 0). A new instance serves each flow.
/// </summary>
public interface ILoadingSceneJobs
{
    void QueueOpeningJobs(IJobQueueLoader queue, IContext context, RuntimeDataDelivery delivery);

    void QueueClosingJobs(IJobQueueLoader queue);
}
