using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game.Tests;

/// <summary>An application root whose start-up and restart queues the test supplies; it forwards frames once started.</summary>
internal sealed class TestApp : AppBase
{
    public Action<TestApp, IJobQueueLoader, RuntimeDataChannel>? StartJobs;
    public Action<TestApp, IJobQueueLoader, RuntimeDataChannel>? RestartJobs;

    public new IDependencyManager<object> ServiceManager => m_ServiceManager!;

    protected override IContext ConstructContext() => new AppContext();

    protected override void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel) =>
        StartJobs?.Invoke(this, gameLoader, dataChannel);

    protected override void RegisterRestartJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        if (RestartJobs is null)
        {
            base.RegisterRestartJobs(gameLoader, dataChannel);
            return;
        }

        RestartJobs(this, gameLoader, dataChannel);
    }

    protected override void OnFrame() => ForwardUpdate();

    protected override void OnAppPaused(bool paused) => ForwardPause(paused);

    protected override void OnAppFocused(bool focused) => ForwardFocus(focused);
}

/// <summary>A service counting what its container and the events hub call.</summary>
internal sealed class CountingService : IUpdateable, IInitialize, IStarteable, IApplicationState
{
    public int Updates { get; private set; }

    /// <summary>The pause and focus changes heard, as "pause:True", "focus:False".</summary>
    public List<string> States { get; } = [];

    public int Initialized { get; private set; }

    public int Started { get; private set; }

    public int DeInitialized { get; private set; }

    public void OnUpdate() => Updates++;

    public void Initialize() => Initialized++;

    public void OnStart() => Started++;

    public void DeInitialize() => DeInitialized++;

    public void ApplicationPause(bool pause) => States.Add($"pause:{pause}");

    public void ApplicationFocus(bool focus) => States.Add($"focus:{focus}");
}

/// <summary>A job that waits until the test opens it, so the flow can be watched in the middle.</summary>
internal sealed class GateJob : Job
{
    private readonly TaskCompletionSource m_Gate = new();

    public GateJob(float weight) => LoadProgressWeight = weight;

    public bool Entered { get; private set; }

    public void Open() => m_Gate.TrySetResult();

    protected override async Task OnExecute()
    {
        Entered = true;
        await m_Gate.Task;
    }

    protected override void OnCleanup()
    {
    }
}

/// <summary>A job that runs a step given by the test.</summary>
internal sealed class CallJob : Job
{
    private readonly Action m_Step;

    public CallJob(Action step, float weight = 0f)
    {
        m_Step = step;
        LoadProgressWeight = weight;
    }

    protected override Task OnExecute()
    {
        m_Step();
        return Task.CompletedTask;
    }

    protected override void OnCleanup()
    {
    }
}
