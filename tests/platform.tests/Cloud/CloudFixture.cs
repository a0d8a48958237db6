using Quillmar.Engine.Headless;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Ids;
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
        Platform.SetAll(StandInFailure.None, latencySeconds: 0);
        Services = new DependencyManager<object, AppContext>(App, true, false);
        App.Services = Services;
        Ids = new IdService(() => DeviceId, () => "adv-1");
        Services.Register(Ids);
        Channel.Write<ILogger>(Logger);
        Cloud = new FirebaseContext(App, Channel, Platform);
    }

    public const string DeviceId = "device-1";

    public IdService Ids { get; }

    public RecordingLogger Logger { get; } = new();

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

    /// <summary>Work still landing off the main thread (a counter file) that the folder must outlive.</summary>
    public Func<Task>? Landing { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        if (Landing is { } landing)
        {
            Assert.True(SpinWait.SpinUntil(() => landing().IsCompleted, 5000));
        }

        if (m_OwnsFolder && Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }

    /// <summary>Signs a new database service in, anonymously, and initialises it as the container would.</summary>
    public FirebaseDatabaseService SignedInDatabase(string? logPrefix = null)
    {
        var database = new FirebaseDatabaseService(Logger, string.Empty, Platform);
        Assert.True(Run(database.SignInAnonymouslyAsync));
        database.Initialize(App);
        _ = logPrefix;
        return database;
    }

    /// <summary>The device-id profile of this installation.</summary>
    public FirebaseProfile Profile()
    {
        var profiles = new FirebaseProfileService(Logger, Platform.ProfileSecret);
        profiles.SetupWithQuilID(Ids);
        return profiles.ActiveProfile!;
    }

    /// <summary>The JSON tree of the stand-in database as the file holds it now.</summary>
    public Newtonsoft.Json.Linq.JObject Tree() =>
        new SharedJsonFile(Platform.SettingsFile.DataFile(Platform.LocalDatabase.Settings.File)).Read();

    public Newtonsoft.Json.Linq.JObject? Node(string dataId) => Tree()["data"]?[dataId] as Newtonsoft.Json.Linq.JObject;
}

/// <summary>The framework log lines, as "Info: text".</summary>
internal sealed class RecordingLogger : ILogger
{
    public List<string> Lines { get; } = [];

    public void Log(string log, LogType type) => Lines.Add($"{type}: {log}");

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
}
