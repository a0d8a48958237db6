using Quillmar.Engine.Headless;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;
using AppContext = Quillmar.Game.AppContext;

namespace Quillmar.Platform.Cloud.Tests;

[CollectionDefinition(nameof(CloudHost), DisableParallelization = true)]
public sealed class CloudHost
{
}

/// <summary>
/// A headless host with a fresh data folder, the stand-ins of that folder with no latency unless a test sets one,
/// an application context and container, and the cloud context of one start-up queue.
/// </summary>
internal sealed class CloudFixture : IDisposable
{
    public CloudFixture(string? dataDir = null, float frameTime = 0.1f)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), $"cloud-{Guid.NewGuid():N}");
        m_OwnsFolder = dataDir is null;
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = DataDir, FrameTime = frameTime });
        Platform = LocalCloudPlatform.FromUserData();
        Services = new DependencyManager<object, AppContext>(App, true, false);
        App.Services = Services;
        Cloud = new FirebaseContext(App, Channel, Platform);
    }

    private readonly bool m_OwnsFolder;

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public LocalCloudPlatform Platform { get; }

    public AppContext App { get; } = new();

    public DependencyManager<object, AppContext> Services { get; }

    public RuntimeDataChannel Channel { get; } = new();

    public FirebaseContext Cloud { get; }

    /// <summary>Starts <paramref name="flow"/> on the main thread and steps until it ends, at most <paramref name="maxSeconds"/>.</summary>
    public T Run<T>(Func<Task<T>> flow, double maxSeconds = 30)
    {
        var task = Engine.Timing.Flows.Run("test flow", flow);
        Host.StepUntil(() => task.IsCompleted, maxSeconds);
        return Finished.Value((Task<T>)task);
    }

    public void Run(Func<Task> flow, double maxSeconds = 30)
    {
        var task = Engine.Timing.Flows.Run("test flow", flow);
        Host.StepUntil(() => task.IsCompleted, maxSeconds);
        Finished.Check(task);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (m_OwnsFolder && Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }

    public static StandInBehaviour Behaviour(StandInFailure failure, double latency = 0) => new() { Failure = failure, LatencySeconds = latency };
}
