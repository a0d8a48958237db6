using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game;

/// <summary>
/// The base of the application root: builds the context and the service container, runs the start-up queue behind
/// the loading scene, and runs restarts on the same context and container with a fresh queue and data channel.
/// </summary>
public abstract class AppBase : Component
{
    /// <summary>The loading scene shown during start-up and restart; may be empty.</summary>
    public SceneSetting? LoadingScene;

    public bool AutoStart = true;

    /// <summary>Real seconds a start-up or restart may spend in total waiting on outside services (see <see cref="OutsideWaitBudget"/>).</summary>
    [Serialized]
    public double OutsideWaitSeconds = OutsideWaitBudget.DefaultSeconds;

    protected IDependencyManager<object>? m_ServiceManager;
    protected IContext? m_Context;
    protected bool m_Started;

    /// <summary>The last start or restart queue has finished; frame events are forwarded only then.</summary>
    public bool IsStarted => m_Started;

    public IContext? Context => m_Context;

    public IDependencyManager<object>? ServiceManager => m_ServiceManager;

    /// <summary>The start-up's flow, once begun: it ends (completed, failed or cancelled by a quit) with the queue.</summary>
    public Task? StartTask { get; private set; }

    /// <summary>The queue of the flow running now, or of the last one.</summary>
    public IJobQueueLoader? CurrentQueue { get; private set; }

    /// <summary>The data channel of the flow running now, or of the last one.</summary>
    public RuntimeDataChannel? CurrentDataChannel { get; private set; }

    /// <summary>The budget of outside waits of the flow running now, or of the last one (closed once it ended).</summary>
    public OutsideWaitBudget? CurrentBudget { get; private set; }

    public async Task Restart()
    {
        m_Started = false;
        var queue = ConstructJobQueue();
        var loading = CreateLoadingSceneJobs();
        var channel = PrepareRun(queue, out var delivery);
        var context = m_Context ?? throw new InvalidOperationException("Restart before the application was started!!!");
        loading?.QueueOpeningJobs(queue, context, delivery);
        RegisterRestartJobs(queue, channel);
        loading?.QueueClosingJobs(queue);
        try
        {
            using var flatOut = Screen.HoldFlatOut();
            await queue.Execute();
        }
        finally
        {
            channel.Read<OutsideWaitBudget>().Close();
        }

        queue.ResetLoader(true);
        m_Started = true;
    }

    protected override void OnCreate() => Objects.KeepAcrossScenes(Object);

    protected override void OnBegin()
    {
        if (AutoStart)
        {
            StartTask = Flows.Run($"{GetType().Name} start", async () =>
            {
                // The frame being built is presented first: the queue, the context and what the jobs are built with
                // (settings files read, services made) do not hold up the window's first picture.
                await Frame.Yield(FramePhase.EndOfFrame);
                await StartFlow();
            });
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Started)
        {
            m_ServiceManager?.DeInitialize();
        }
    }

    protected async Task StartFlow()
    {
        var queue = GetAppLoader();
        try
        {
            // Each step of the start-up ends in a later frame: unpaced, the chain runs as fast as its steps are done.
            using var flatOut = Screen.HoldFlatOut();
            await queue.Execute();
        }
        finally
        {
            CurrentBudget?.Close();
        }

        if (queue is IJobQueueLoader loader)
        {
            loader.ResetLoader(true);
        }

        m_Started = true;
    }

    protected abstract IContext ConstructContext();

    /// <summary>
    /// For the concrete root's frame hook: hands the frame to the context's events hub, but only once the start-up
    /// or the latest restart has finished; before that, and during a restart, the frame is dropped.
    /// </summary>
    protected void ForwardUpdate()
    {
        if (m_Started)
        {
            m_Context!.EventsHandler.OnUpdate();
        }
    }

    /// <summary>For the concrete root's pause hook; dropped like <see cref="ForwardUpdate"/>.</summary>
    protected void ForwardPause(bool paused)
    {
        if (m_Started)
        {
            m_Context!.EventsHandler.ApplicationPause(paused);
        }
    }

    /// <summary>For the concrete root's focus hook; dropped like <see cref="ForwardUpdate"/>.</summary>
    protected void ForwardFocus(bool focused)
    {
        if (m_Started)
        {
            m_Context!.EventsHandler.ApplicationFocus(focused);
        }
    }

    protected virtual ILocator<object> ConstructLocator(IContext context)
    {
        var manager = new DependencyManager<object, IContext>(context, registerDependenciesSelf: true, enableTests: false)
            .WithEventsHandler(context.EventsHandler);
        m_ServiceManager = manager;
        return manager;
    }

    protected virtual IJobQueueLoader ConstructJobQueue() => new JobQueueLoader();

    protected virtual ILoadingOperation GetAppLoader()
    {
        var queue = ConstructJobQueue();
        m_Context = ConstructContext();
        m_Context.Services = ConstructLocator(m_Context);
        var loading = CreateLoadingSceneJobs();
        var channel = PrepareRun(queue, out var delivery);
        loading?.QueueOpeningJobs(queue, m_Context, delivery);
        RegisterJobs(queue, channel);
        loading?.QueueClosingJobs(queue);
        return queue;
    }

    protected virtual ILoadingSceneJobs? CreateLoadingSceneJobs() =>
        LoadingScene is null ? null : new SceneLoadingSceneJobs(LoadingScene);

    protected abstract void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel);

    protected virtual void RegisterRestartJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel) =>
        RegisterJobs(gameLoader, dataChannel);

    // Each run shares one new channel; the loading scene reaches it and the queue's progress through the delivery.
    private RuntimeDataChannel PrepareRun(IJobQueueLoader queue, out RuntimeDataDelivery delivery)
    {
        delivery = new RuntimeDataDelivery();
        var channel = new RuntimeDataChannel();
        CurrentBudget = new OutsideWaitBudget(OutsideWaitSeconds);
        channel.Write(CurrentBudget);
        delivery.Register<IJobQueueProgressInfo>(queue);
        delivery.Register(channel);
        CurrentQueue = queue;
        CurrentDataChannel = channel;
        return channel;
    }
}
