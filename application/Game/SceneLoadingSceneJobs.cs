using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Jobs;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game;

/// <summary>
/// The loading scene of a flow given by its scene setting, driven by the scene jobs: it is never put on the scene
/// stack nor registered with a scene service. Its root finds the queue's progress and the data channel in the delivery.
/// </summary>
public sealed class SceneLoadingSceneJobs : ILoadingSceneJobs
{
    private readonly LoadedSceneContext m_LoadingContext;

    public SceneLoadingSceneJobs(SceneSetting loadingScene)
    {
        ArgumentNullException.ThrowIfNull(loadingScene);
        m_LoadingContext = new LoadedSceneContext(loadingScene);
    }

    public LoadedSceneContext LoadingContext => m_LoadingContext;

    public void QueueOpeningJobs(IJobQueueLoader queue, IContext context, RuntimeDataDelivery delivery)
    {
        ArgumentNullException.ThrowIfNull(queue);
        queue.RegisterJob(new LoadSceneJob(m_LoadingContext, LoadMode.Additive, loadAsync: true, mainScene: true, 0f));
        queue.RegisterJob(new InitializeSceneJob(m_LoadingContext, context, 0f));
        queue.RegisterJob(new StartSceneJob(m_LoadingContext, 0.2f));
        queue.RegisterJob(new ActivateSceneJob(m_LoadingContext, delivery, 1f));
    }

    public void QueueClosingJobs(IJobQueueLoader queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        queue.RegisterJob(new FinishSceneJob(m_LoadingContext, 0f));
        queue.RegisterJob(new DeInitializeSceneJob(m_LoadingContext, 0f));
        queue.RegisterJob(new LoadCleanupJob(1f));
        queue.RegisterJob(new DeActivateSceneJob(m_LoadingContext, 0f));
        queue.RegisterJob(new UnloadSceneJob(m_LoadingContext, 0f));
    }
}
