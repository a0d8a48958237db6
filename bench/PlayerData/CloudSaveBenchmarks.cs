using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Ids;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Game;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;

namespace Hub.Bench.PlayerData;

/// <summary>
/// One save of the player's data and the frame it happens in: local only, cloud-backed within the write interval (the
/// cloud write waits), and cloud-backed forced (a cloud write starts every time). The stand-in's answer waits on the
/// real clock and persists on a worker, so what the cloud adds here is the main thread's part alone.
/// </summary>
[MemoryDiagnoser]
public class CloudSaveBenchmarks
{
    // A memory-backed folder where there is one, so that the disk's flush times do not drown the main thread's work.
    private readonly string m_Folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), $"cloud-bench-{Guid.NewGuid():N}");
    private HeadlessHost m_Host = null!;
    private UserDataLocalAggregatedStorage m_Local = null!;
    private FirebaseUserDataAggregatedStorage m_Cloud = null!;
    private DataManagerSave m_LocalSave = null!;
    private DataManagerSave m_CloudSave = null!;
    private int m_Change;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_Folder });
        var platform = LocalCloudPlatform.FromUserData();
        platform.SetAll(StandInFailure.None, latencySeconds: 0);
        var context = new Quillmar.Game.AppContext();
        var database = new FirebaseDatabaseService(null, string.Empty, platform);
        var signIn = Flows.Run("sign-in", database.SignInAnonymouslyAsync);
        m_Host.StepUntil(() => signIn.IsCompleted, 5);
        database.Initialize(context);

        var profiles = new FirebaseProfileService(null, platform.ProfileSecret);
        profiles.SetupWithQuilID(new IdService(() => "bench-device", () => null));
        m_Cloud = new FirebaseUserDataAggregatedStorage(database, profiles, null);
        m_Cloud.Initialize(context);
        m_Local = new UserDataLocalAggregatedStorage();
        m_LocalSave = Loaded(m_Local);
        m_CloudSave = Loaded(m_Cloud);

        // Answers wait long enough that no write persists during a measured frame.
        platform.LocalDatabase.Settings.LatencySeconds = 3600;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        SpinWait.SpinUntil(() => m_Cloud.CounterWritten.IsCompleted, 5000);
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool LocalSave()
    {
        Change(m_LocalSave);
        m_Local.Save(m_LocalSave, false);
        return m_Host.Step();
    }

    [Benchmark]
    public bool CloudBackedSave()
    {
        Change(m_CloudSave);
        m_Cloud.Save(m_CloudSave, false);
        return m_Host.Step();
    }

    [Benchmark]
    public bool CloudBackedForcedSave()
    {
        Change(m_CloudSave);
        m_Cloud.Save(m_CloudSave, true);
        return m_Host.Step();
    }

    private DataManagerSave Loaded(IUserDataStorage storage)
    {
        var save = new DataManagerSave(new SharedModulesDataManager());
        var load = Flows.Run("load", () => storage.Load(save));
        m_Host.StepUntil(() => load.IsCompleted, 5);
        return save;
    }

    private void Change(DataManagerSave save)
    {
        var common = ((SharedModulesDataManager)save.Manager).Common;
        common.TotalExperiences = ++m_Change;
        common.MarkAsDirty(false);
    }
}
