/*
 * Checks loading assets by key through the catalogue, from key format to shared counts, failures,
 * bundles and broken catalogue files. The constructor writes a small shipped tree into a sandbox
 * and installs a queueing synchronization context. Loads post their completion there, so a test
 * starts a load, pumps the queue with RunUntil, and only then looks at the result. Dispose puts
 * the previous context back and removes the sandbox.
 */
using System.Collections.Concurrent;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Tests.Platform;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Engine.Tests.AssetLoading;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. That matters here
/// because the catalogue, the load counts and the location rewrite are static state.
/// </summary>
[Collection("Engine")]
public sealed class AssetCatalogTests : IDisposable
{
    private const string NotesKey = "0123456789abcdef0123456789abcdef";
    private const string SettingsKey = "11111111111111111111111111111111";
    private const string PackKey = "22222222222222222222222222222222";
    /// <summary>
    /// This key is in the catalogue but its file is never written, so the lookup succeeds and the
    /// read fails.
    /// </summary>
    private const string MissingFileKey = "33333333333333333333333333333333";

    private readonly PlatformSandbox m_Sandbox = new();
    private readonly QueueContext m_Context = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context that was
    /// current before the queue replaced it.
    /// </summary>
    private readonly SynchronizationContext? m_Previous = SynchronizationContext.Current;

    public AssetCatalogTests()
    {
        // The double dollar sign makes only doubled braces interpolate, so the single braces stay
        // as JSON. The last entry has a malformed key on purpose, and the entries without a bundle
        // member load from the main tree like the one with an empty bundle.
        m_Sandbox.WriteAsset("catalog.json", $$"""
            {"entries":[
              {"key":"{{NotesKey}}","type":"TextAsset","location":"Data/notes.txt","bundle":""},
              {"key":"{{SettingsKey}}","type":"test.settings","location":"Data/settings.json"},
              {"key":"{{MissingFileKey}}","type":"TextAsset","location":"Data/gone.txt"},
              {"key":"not-a-key","type":"TextAsset","location":"Data/notes.txt"}
            ]}
            """);
        m_Sandbox.WriteAsset("Data/notes.txt", "notes");
        m_Sandbox.WriteAsset("Data/settings.json", "{\"lives\":9}");
        m_Sandbox.WriteAsset("Bundles/Farm/catalog.json", $$"""{"entries":[{"key":"{{PackKey}}","type":"TextAsset","location":"intro.txt"}]}""");
        m_Sandbox.WriteAsset("Bundles/Farm/intro.txt", "shipped farm");
        SynchronizationContext.SetSynchronizationContext(m_Context);
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(m_Previous);
        m_Sandbox.Dispose();
    }

    /// <summary>
    /// Either letter case passes. The third row is one character short, and the fourth has the
    /// right length but contains a g.
    /// </summary>
    [Theory]
    [InlineData(NotesKey, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Keys_are_32_hex_characters(string? key, bool valid) => Assert.Equal(valid, EngineAssets.IsValidKey(key));

    /// <summary>
    /// The handle stays Loading until the test pumps the queue, however quickly the file is read.
    /// Code that calls LoadAsync can therefore attach to the handle before it completes.
    /// </summary>
    [Fact]
    public void A_load_completes_on_the_callers_context_never_inside_the_call()
    {
        var handle = EngineAssets.LoadAsync<TextAsset>(NotesKey);

        Assert.Equal(AssetStatus.Loading, handle.Status);
        Assert.False(handle.IsDone);
        Assert.Equal(0f, handle.Progress);

        m_Context.RunUntil(() => handle.IsDone);

        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        Assert.Equal(1f, handle.Progress);
        Assert.Equal("notes", handle.Result!.Text);
        Assert.True(handle.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Loads_of_one_key_share_one_asset_counted_per_handle_and_freed_at_zero()
    {
        var first = EngineAssets.LoadAsync<GameSettings>(SettingsKey);
        var second = EngineAssets.LoadAsync<GameSettings>(SettingsKey);
        m_Context.RunUntil(() => first.IsDone && second.IsDone);
        // The asset is already loaded, so this handle is done on return, without pumping.
        var third = EngineAssets.LoadAsync<GameSettings>(SettingsKey);

        Assert.True(third.IsDone);
        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result, third.Result);
        Assert.Equal(9, first.Result!.lives);
        Assert.Equal(3, EngineAssets.CountOf(SettingsKey));
        // Kept in a local because releasing the handle clears its Result.
        var shared = first.Result;

        first.Release();
        // A second release of the same handle must not count. Three handles minus first and second
        // leave 1, and a double count would have freed the asset still held by third.
        first.Release();
        second.Release();
        Assert.Equal(1, EngineAssets.CountOf(SettingsKey));
        Assert.Null(first.Result);
        Assert.False(first.IsValid);

        third.Release();
        Assert.Equal(0, EngineAssets.CountOf(SettingsKey));
        // The count reached zero, so the file is read again and yields a new instance.
        var fresh = EngineAssets.LoadAsync<GameSettings>(SettingsKey);
        m_Context.RunUntil(() => fresh.IsDone);
        Assert.NotSame(shared, fresh.Result);
    }

    /// <summary>
    /// The rows fail at different points: a well-formed key with no entry, a malformed key, and an
    /// entry whose file is missing. Each leaves a failed handle with an error, a log line naming
    /// the key and a count of zero.
    /// </summary>
    [Theory]
    [InlineData("44444444444444444444444444444444")]
    [InlineData("not-a-key")]
    [InlineData(MissingFileKey)]
    public async Task Failed_loads_say_so_and_await_to_null(string key)
    {
        var handle = EngineAssets.LoadAsync<TextAsset>(key);
        // Pumping has to come before the await below, since nothing else runs the queued work
        // while the test waits.
        m_Context.RunUntil(() => handle.IsDone);

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
        Assert.NotNull(handle.Error);
        Assert.Null(await handle);
        Assert.True(m_Sandbox.Logged(LogLevel.Error, key));
        Assert.Equal(0, EngineAssets.CountOf(key));
    }

    [Fact]
    public void Asking_for_the_wrong_type_fails_the_handle()
    {
        var handle = EngineAssets.LoadAsync<GameSettings>(NotesKey);
        m_Context.RunUntil(() => handle.IsDone);

        Assert.Equal(AssetStatus.Failed, handle.Status);
    }

    [Fact]
    public void Bundle_entries_come_from_each_bundles_catalogue_and_can_be_pointed_elsewhere()
    {
        var delivered = Path.Combine(m_Sandbox.Root, "delivered", "Farm");
        Directory.CreateDirectory(delivered);
        File.WriteAllText(Path.Combine(delivered, "intro.txt"), "delivered farm");
        var seen = new List<AssetLocation>();

        var shipped = EngineAssets.LoadAsync<TextAsset>(PackKey);
        m_Context.RunUntil(() => shipped.IsDone);
        var shippedText = shipped.Result!.Text;
        // Released so that the count drops to zero. Otherwise the next load would share the
        // shipped asset and never ask for a location.
        shipped.Release();
        EngineAssets.LocationRewrite = location =>
        {
            seen.Add(location);
            // For a bundle entry InternalId is relative to the bundle's own folder, here
            // intro.txt, so it can be joined to the delivered folder. Other entries keep their
            // location.
            return location.IsBundle ? Path.Combine(delivered, location.InternalId) : location.InternalId;
        };
        var rewritten = EngineAssets.LoadAsync<TextAsset>(PackKey);
        m_Context.RunUntil(() => rewritten.IsDone);

        Assert.Equal("shipped farm", shippedText);
        Assert.Equal("delivered farm", rewritten.Result!.Text);
        Assert.Equal([new AssetLocation(PackKey, true, "Farm", "intro.txt")], seen);
    }

    [Fact]
    public void A_broken_catalogue_is_logged_and_the_rest_still_loads()
    {
        // The JSON is cut off in the middle. Loading the catalogue again after writing it shows
        // that one bad bundle file costs neither the main entries nor Farm's, and that the
        // malformed key is skipped with a warning.
        m_Sandbox.WriteAsset("Bundles/Broken/catalog.json", "{\"entries\":[{");
        EngineAssets.Catalog = AssetCatalog.LoadShipped();

        Assert.True(EngineAssets.Catalog.TryGet(NotesKey, out _));
        Assert.True(EngineAssets.Catalog.TryGet(PackKey, out var pack));
        Assert.Equal("Farm", pack.bundle);
        Assert.True(m_Sandbox.Logged(LogLevel.Error, "Broken"));
        Assert.True(m_Sandbox.Logged(LogLevel.Warning, "not-a-key"));
    }

    /// <summary>Stands in for the frame loop's context: posted work runs only when the test pumps it.</summary>
    private sealed class QueueContext : SynchronizationContext
    {
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> m_Posted = [];

        public override void Post(SendOrPostCallback d, object? state) => m_Posted.Add((d, state));

        public void RunUntil(Func<bool> done)
        {
            while (!done())
            {
                // Completions may be posted from another thread, so this blocks until one arrives.
                // The limit turns a lost completion into a failed test instead of a hang.
                Assert.True(m_Posted.TryTake(out var work, TimeSpan.FromSeconds(30)), "Nothing was posted back.");
                work.Callback(work.State);
            }
        }
    }
}
