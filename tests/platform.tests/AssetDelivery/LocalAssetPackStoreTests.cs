/*
 * Steps asset pack delivery through whole runs on a headless host: a start-up job reads a manifest
 * and registers a delivery service, a bundle provider asks that service for a pack, and the local
 * store installs it over several frames. The constructor builds a temporary root with one folder
 * pack, one zip pack and a manifest that also names a pack the store lacks. Work moves on as the
 * host is stepped, so a test starts a load, steps until its task completes and then reads the
 * result. The container must hold the service before a provider is initialised, which
 * RegisterAndMakeProvider sees to.
 */
using System.IO.Compression;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Services;
using AppContext = Quillmar.Game.AppContext;
using Quillmar.Platform.AssetDelivery;

namespace Quillmar.Platform.AssetDelivery.Tests;

/// <summary>
/// Both test classes below join this collection by name, so they run one after another and not
/// beside other collections. The tests depend on process-wide state such as the static
/// Assets.LocationRewrite, which a parallel test could change under them.
/// </summary>
[CollectionDefinition(nameof(PackStore), DisableParallelization = true)]
public sealed class PackStore
{
}

/// <summary>The start-up job, the delivery service, a game's bundle provider and the local store, stepped frame by frame.</summary>
[Collection(nameof(PackStore))]
public sealed class LocalAssetPackStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each theory row its
    /// own root and no installed pack carries over.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), $"packs-{Guid.NewGuid():N}");
    private readonly HeadlessHost m_Host = HeadlessHost.Start();
    private readonly LocalAssetPackStore m_Store;
    private readonly AppContext m_Context = new();
    private readonly DependencyManager<object, AppContext> m_Services;

    public LocalAssetPackStoreTests()
    {
        // The folder pack holds 300 + 100 = 400 bytes. At 50 bytes a frame that is eight frames'
        // worth, enough for the progress test to see more than three different values.
        var store = Path.Combine(m_Root, "store");
        Directory.CreateDirectory(Path.Combine(store, "forest", "forest_scenes"));
        File.WriteAllBytes(Path.Combine(store, "forest", "forest_scenes", "level.json"), new byte[300]);
        File.WriteAllBytes(Path.Combine(store, "forest", "forest_scenes", "extra.bin"), new byte[100]);
        // The block form matters: a zip archive writes its directory of entries when it is
        // disposed, so the file must be closed before the store can read it. The entry keeps the
        // folder pack's layout, bundle folder first and file below it.
        using (var zip = ZipFile.Open(Path.Combine(store, "sea.zip"), ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("sea_all/level.json").Open();
            entry.Write(new byte[250]);
        }

        // "gone" is listed here but has neither a folder nor a zip in the store. Its download
        // therefore gets past the manifest and fails at the store.
        File.WriteAllText(Path.Combine(m_Root, "manifest.json"), """
            {"Entries":[
              {"AssetPackName":"forest","DeliveryType":3,"AssetBundles":["forest_scenes"]},
              {"AssetPackName":"sea","DeliveryType":3,"AssetBundles":["sea_all"]},
              {"AssetPackName":"gone","DeliveryType":3,"AssetBundles":["gone_all"]}]}
            """);
        m_Store = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = store,
            InstallDirectory = Path.Combine(m_Root, "installed"),
            BytesPerFrame = 50,
        });
        // Context and container point at each other: the container is built over the context, then
        // handed to it, and code that is given m_Context reaches the delivery service through
        // Services.
        m_Services = new DependencyManager<object, AppContext>(m_Context, true, false);
        m_Context.Services = m_Services;
    }

    public void Dispose()
    {
        // The rewrite is static and would outlive this test, sending later lookups into a deleted
        // folder. The host stops before the folder goes, so no frame is still working on files in
        // it.
        Assets.LocationRewrite = null;
        m_Host.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    [Theory]
    [InlineData("forest", "forest_scenes")]
    [InlineData("sea", "sea_all")]
    public void DownloadProgressesFrameByFrameAndInstallsThePack(string pack, string bundle)
    {
        var provider = RegisterAndMakeProvider(pack);
        Assert.False(provider.IsReady);

        var load = provider.LoadAssetBundle();
        var seen = new List<float>();
        // The stop condition doubles as a sampler, recording the progress at each check. It reads
        // AssetDeliveryRequest from the first check on, so LoadAssetBundle must have set the
        // request by the time it returns.
        m_Host.StepUntil(() => { seen.Add(provider.AssetDeliveryRequest!.Progress); return load.IsCompleted; }, 10);

        Assert.True(Finished.Value(load));
        Assert.True(provider.IsReady);
        Assert.True(seen.Distinct().Count() > 3, "progress should move over several frames");
        // Comparing the samples with their sorted copy passes only if progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        var installed = m_Store.GetAssetPackPath(pack);
        Assert.True(File.Exists(Path.Combine(installed, bundle, "level.json")));
        // Checks the catalogue side as well: the entry's bundle and location must now resolve to
        // the installed file, not just exist on disk.
        Assert.Equal(
            Path.Combine(installed, bundle, "level.json"),
            Assets.ResolveLocation(new AssetCatalogEntry { key = "k", bundle = bundle, location = "level.json" }));
    }

    [Fact]
    public void FailedDownloadReportsNotReadyAndARetrySucceeds()
    {
        var provider = RegisterAndMakeProvider("forest");
        m_Store.FailDownloads = true;

        var first = provider.LoadAssetBundle();
        m_Host.StepUntil(() => first.IsCompleted, 10);

        Assert.False(Finished.Value(first));
        // Held so that the last assertion can tell the retry's request from this one. A provider
        // that handed back the failed request would never recover.
        var failed = provider.AssetDeliveryRequest!;
        Assert.True(failed.Failed);
        Assert.Equal(AssetDeliveryErrorCode.NetworkError, failed.Error);
        // An empty path is how the store says that a pack is not installed. The next check makes
        // sure the failed attempt left no partial folder behind.
        Assert.Equal(string.Empty, m_Store.GetAssetPackPath("forest"));
        Assert.False(Directory.Exists(Path.Combine(m_Root, "installed", "forest.partial")));

        // The switch is changed on the live store, between two loads of the same provider, so the
        // retry needs no new service or provider.
        m_Store.FailDownloads = false;
        var retry = provider.LoadAssetBundle();
        m_Host.StepUntil(() => retry.IsCompleted, 10);

        Assert.True(Finished.Value(retry));
        Assert.NotSame(failed, provider.AssetDeliveryRequest);
    }

    [Fact]
    public void PackMissingFromTheStoreFails()
    {
        var provider = RegisterAndMakeProvider("gone");

        var load = provider.LoadAssetBundle();
        m_Host.StepUntil(() => load.IsCompleted, 10);

        Assert.False(Finished.Value(load));
        Assert.True(provider.AssetDeliveryRequest!.Failed);
    }

    [Fact]
    public void CancelledDownloadReadsAsFailed()
    {
        var provider = RegisterAndMakeProvider("forest");
        var load = provider.LoadAssetBundle();
        // Three frames at 50 bytes cover at most 150 of the 400 bytes, so the cancel arrives while
        // the download is still under way.
        m_Host.Step(3);
        m_Context.Services!.Get<IAssetDeliveryService>()!.CancelDownload("forest");
        m_Host.StepUntil(() => load.IsCompleted, 10);

        // A cancel ends the load with false, neither throwing nor leaving the task open, and the
        // pack counts as not installed.
        Assert.False(Finished.Value(load));
        Assert.Equal(string.Empty, m_Store.GetAssetPackPath("forest"));
    }

    [Fact]
    public void InstalledPackIsReadyAtTheNextStartWithoutADownload()
    {
        var provider = RegisterAndMakeProvider("forest");
        var load = provider.LoadAssetBundle();
        m_Host.StepUntil(() => load.IsCompleted, 10);

        // A second service over the same store and manifest plays the part of the next start. It
        // shares nothing with the first service except what the store has installed.
        var service = new AndroidAssetDeliveryService(
            CustomAssetPackData.Parse(File.ReadAllText(Path.Combine(m_Root, "manifest.json"))).BuildBundleMap(), m_Store);
        var request = service.DownloadAssetPack("forest");

        // No frame is stepped after the request, so it can be ready only because the pack was
        // found installed. The path map then holds forest alone, although the manifest names three
        // packs.
        Assert.True(request.IsReady);
        Assert.Equal(["forest"], service.RuntimeData.AssetPackNameToDownloadPath.Keys);
    }

    /// <summary>
    /// Joined to a directory, "../outside" would climb out of it and an empty name would give the
    /// directory itself. Both must read as not installed.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("")]
    public void PackNamesThatAreNotPlainNamesNeverResolve(string name) => Assert.Equal(string.Empty, m_Store.GetAssetPackPath(name));

    [Fact]
    public void MissingManifestRegistersNoServiceAndProvidersNeverLoad()
    {
        var job = new AndroidAssetDeliveryInitializationJob(m_Services, m_Store, Path.Combine(m_Root, "none.json"));
        RunJob(job);

        Assert.Null(job.Service);
        Assert.Contains(m_Host.LogEntries, e => e.Message.StartsWith(AndroidAssetDeliveryInitializationJob.LoadFailedText, StringComparison.Ordinal));
        // With no service in the container the load is already complete on return, with the result
        // false, so callers need no frames to learn that there is no delivery.
        var provider = new AssetDeliveryGameBundleAssetProvider("forest");
        provider.Initialize(m_Context);
        var load = provider.LoadAssetBundle();
        Assert.True(load.IsCompleted);
        Assert.False(Finished.Value(load));
    }

    [Fact]
    public void ManifestWithADuplicateBundleRegistersNoService()
    {
        var path = Path.Combine(m_Root, "dup.json");
        // Bundle "x" appears twice, which makes the bundle map ambiguous. The whole manifest is
        // refused with a single error, unlike a null entry, which costs only itself.
        File.WriteAllText(path, """{"Entries":[{"AssetPackName":"a","DeliveryType":3,"AssetBundles":["x","x"]}]}""");
        m_Host.AllowErrors();

        var job = new AndroidAssetDeliveryInitializationJob(m_Services, m_Store, path);
        RunJob(job);

        Assert.Null(job.Service);
        Assert.Single(m_Host.Errors);
    }

    [Fact]
    public void A_broken_manifest_entry_is_logged_by_name_and_the_start_up_goes_on_with_the_rest()
    {
        var path = Path.Combine(m_Root, "partly-broken.json");
        // The null sits at index 1 and the message calls it "Entry 2", so entries are counted from
        // one. The forest entry before it still yields a service.
        File.WriteAllText(path, """{"Entries":[{"AssetPackName":"forest","DeliveryType":3,"AssetBundles":["forest_scenes"]},null]}""");
        m_Host.AllowErrors();

        var job = new AndroidAssetDeliveryInitializationJob(m_Services, m_Store, path);
        RunJob(job);

        Assert.NotNull(job.Service);
        Assert.Contains("Entry 2 is refused: it is null.", Assert.Single(m_Host.Errors).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a file that does not exist (null), a good manifest, a duplicate bundle, a null
    /// entry and JSON that breaks off.
    /// </summary>
    public static TheoryData<string?> Manifests => new()
    {
        null,
        """{"Entries":[{"AssetPackName":"forest","DeliveryType":3,"AssetBundles":["forest_scenes"]}]}""",
        """{"Entries":[{"AssetPackName":"a","DeliveryType":3,"AssetBundles":["x","x"]}]}""",
        """{"Entries":[{"AssetPackName":"forest","DeliveryType":3,"AssetBundles":["forest_scenes"]},null]}""",
        """{"Entries":[""",
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_manifest_read_ahead_gives_the_job_the_outcome_and_the_reports_of_a_read_in_the_job(string? manifest)
    {
        var path = Path.Combine(m_Root, "ahead.json");
        if (manifest is not null)
        {
            File.WriteAllText(path, manifest);
        }

        m_Host.AllowErrors();
        var outcomes = new List<string>();
        // The plain run comes first and is the reference, outcomes[0]; the run that reads ahead
        // must match it.
        foreach (var ahead in new[] { false, true })
        {
            // Marks where this run's log begins, so that Skip(before) compares its own messages
            // and not those of the earlier run.
            var before = m_Host.LogEntries.Count;
            var job = new AndroidAssetDeliveryInitializationJob(m_Services, m_Store, path);
            if (ahead)
            {
                job.ReadAhead();
                m_Host.Step(5);
                // Reading ahead must stay silent: whatever it finds is reported once the job
                // itself executes, even if the read ended frames earlier.
                Assert.Equal(before, m_Host.LogEntries.Count);
            }

            RunJob(job);
            outcomes.Add($"service {job.Service is not null}: " + string.Join(" | ", m_Host.LogEntries.Skip(before).Select(e => e.Message)));
        }

        Assert.Equal(outcomes[0], outcomes[1]);
    }

    [Fact]
    public void A_download_asked_before_the_store_holds_its_packs_waits_for_them_and_then_installs_the_pack()
    {
        var folder = Path.Combine(m_Root, "filled-later");
        // Asynchronous continuations keep SetResult from running the store's waiting code inline
        // on the test's thread.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var store = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = folder,
            InstallDirectory = Path.Combine(m_Root, "installed-later"),
            BytesPerFrame = 1024,
            Ready = ready.Task,
        });
        var statuses = new List<int>();
        store.RetrieveAssetPack("forest", info => statuses.Add(info.Status));
        m_Host.StepSeconds(1);
        // Without the wait the empty folder would have failed the download as unavailable.
        Assert.Equal([AssetPackPlatformStatus.Pending], statuses.Distinct());

        // The files are all in place before Ready completes, because the store takes that signal
        // to mean its packs can be read.
        var source = Path.Combine(m_Root, "store", "forest", "forest_scenes");
        Directory.CreateDirectory(Path.Combine(folder, "forest", "forest_scenes"));
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(folder, "forest", "forest_scenes", Path.GetFileName(file)));
        }

        ready.SetResult();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The wait is on the real clock because the store resumes off this thread, which fake
        // frame time cannot hurry. Failed ends the loop too, so a failure shows at once and not
        // after 60 seconds.
        while (!statuses.Contains(AssetPackPlatformStatus.Completed) && !statuses.Contains(AssetPackPlatformStatus.Failed) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            m_Host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(AssetPackPlatformStatus.Completed, statuses[^1]);
        Assert.True(File.Exists(Path.Combine(store.GetAssetPackPath("forest"), "forest_scenes", "level.json")));
    }

    /// <summary>
    /// Runs the start-up job to its end first, since the provider looks to the context's container
    /// for the service that the job registers.
    /// </summary>
    private AssetDeliveryGameBundleAssetProvider RegisterAndMakeProvider(string pack)
    {
        var job = new AndroidAssetDeliveryInitializationJob(m_Services, m_Store, Path.Combine(m_Root, "manifest.json"));
        RunJob(job);
        Assert.NotNull(job.Service);
        var provider = new AssetDeliveryGameBundleAssetProvider(pack);
        provider.Initialize(m_Context);
        return provider;
    }

    private void RunJob(AndroidAssetDeliveryInitializationJob job)
    {
        var run = job.Execute(false);
        // The manifest is parsed on a worker: frames go on until it is done however busy the machine is, not for a
        // fixed count of fake seconds that a loaded machine's worker can outlast.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!run.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            m_Host.Step();
            // Stepping costs almost no real time, so the short sleep leaves the processor to the
            // worker that parses the manifest.
            Thread.Sleep(1);
        }

        Finished.Check(run);
    }
}

[Collection(nameof(PackStore))]
public sealed class LocalAssetPackStoreSettingsTests
{
    [Fact]
    public void SettingsNameTheStoreAndTheFailureSwitch()
    {
        var settings = Quillmar.Engine.Assets.DataAsset.Create<AssetPackSettingsCollection>();
        settings.LocalStoreDirectory = Path.Combine(Path.GetTempPath(), "store-x");
        settings.FailDownloads = true;

        var store = LocalAssetPackStore.FromSettings(settings);

        Assert.True(store.FailDownloads);
        // The install directory is not set here, so a random name keeps a pack already on the
        // machine from matching.
        Assert.Equal(string.Empty, store.GetAssetPackPath("nothing-installed-" + Guid.NewGuid().ToString("N")));
        // Null settings are accepted and leave the failure switch off.
        Assert.False(LocalAssetPackStore.FromSettings(null).FailDownloads);
    }
}
