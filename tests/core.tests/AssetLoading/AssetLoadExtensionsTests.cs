/*
 * Checks the load helpers on asset references: how they share a load, count users, release the
 * asset and report failures. StartHost starts a headless host and installs a catalogue with one
 * working and one broken entry. A test starts loads, steps the host until they complete and only
 * then awaits them, so the awaits return at once. The auto references count their users, and the
 * asset is released when the last one unloads. The plain reference loads without that count.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetLoading;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Framework.Tests.AssetLoading;

/// <summary>
/// The catalogue and the template registry are static. xUnit runs the tests of one collection one
/// after another, so they do not overwrite each other's setup.
/// </summary>
[Collection(nameof(FrameLoop))]
public sealed class AssetLoadExtensionsTests
{
    private const string TemplateKey = "0123456789abcdef0123456789abcdef";
    private const string BrokenKey = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Counts runs of the template factory, which shows whether two loads built the object once or
    /// twice.
    /// </summary>
    private int m_Builds;

    /// <summary>A host with one template asset and one broken entry; disposed inside each test, which restores the thread.</summary>
    private HeadlessHost StartHost()
    {
        var host = HeadlessHost.Start();
        Templates.Register(TemplateKey, () =>
        {
            m_Builds++;
            var badge = new SceneObject("Badge");
            badge.AddComponent<Marker>();
            return badge;
        });
        var catalog = new AssetCatalog();
        catalog.Add(new AssetCatalogEntry { key = TemplateKey, type = "SceneObject", location = TemplateKey });
        // The key is found in the catalogue, but no template is registered at its location, so the
        // failure comes later than it does for an empty key.
        catalog.Add(new AssetCatalogEntry { key = BrokenKey, type = "SceneObject", location = "no-such-template" });
        EngineAssets.Catalog = catalog;
        return host;
    }

    [Fact]
    public async Task OverlappingLoadsShareOneLoadAndTheLastUnloadReleases()
    {
        using var host = StartHost();
        var reference = new AssetReferenceAuto(TemplateKey);

        var first = reference.LoadObjectWithComponent<Marker>();
        var second = reference.LoadObjectWithComponent<Marker>();
        // Both calls are counted as loading before a frame has passed, which makes them overlap.
        Assert.Equal(2, reference.Loading);
        host.StepUntil(() => first.IsCompleted && second.IsCompleted, 1);

        Assert.NotNull((await first));
        Assert.Same((await first), (await second));
        // One factory run and one engine handle serve both callers, while the reference itself
        // counts two users.
        Assert.Equal(1, m_Builds);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
        Assert.Equal((2, true, 0), (reference.References, reference.IsLoadedByReference, reference.Loading));

        reference.UnloadAsset();
        // The first unload only takes the user count from 2 to 1, so the asset stays.
        Assert.NotNull(reference.Asset);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));

        reference.UnloadAsset();
        // The second unload takes the count to 0, which drops the handle and the engine's own
        // count with it.
        Assert.Null(reference.OperationHandle);
        Assert.False(reference.IsLoadedByReference);
        Assert.Equal(0, EngineAssets.CountOf(TemplateKey));
    }

    [Fact]
    public async Task LoadOfALoadedReferenceCompletesAtOnceWithoutTheExtraFrame()
    {
        using var host = StartHost();
        var reference = new AssetReferenceAuto(TemplateKey);
        var first = reference.LoadObject<SceneObject>();
        host.StepUntil(() => first.IsCompleted, 1);

        // There is no StepUntil after this call: the asset is already there and skipFrame drops
        // the frame of waiting, so the task has to be complete on return.
        var again = reference.LoadObject<SceneObject>(skipFrame: true);

        Assert.True(again.IsCompleted);
        Assert.Same((await first), (await again));
        Assert.Equal(2, reference.References);
    }

    [Fact]
    public async Task AfterTheReleaseTheNextLoadStartsAFreshLoad()
    {
        using var host = StartHost();
        var reference = new AssetReferenceAuto(TemplateKey);
        var first = reference.LoadObject<SceneObject>();
        host.StepUntil(() => first.IsCompleted, 1);
        reference.UnloadAsset();

        var second = reference.LoadObject<SceneObject>();
        // The release forgot the earlier result, so this load needs frames again.
        Assert.False(second.IsCompleted);
        host.StepUntil(() => second.IsCompleted, 1);

        Assert.NotNull((await second));
        // The count restarts at 1 and does not carry on from the released load.
        Assert.Equal((1, true), (reference.References, reference.IsLoadedByReference));
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

    /// <summary>
    /// Each case is a key with the error texts it logs, in order. The empty key logs one more text
    /// at the start, because the reference has no data at all; the broken key has data and fails
    /// from the load onwards.
    /// </summary>
    public static TheoryData<string, string[]> FailedLoads => new()
    {
        {
            string.Empty,
            [
                "Object reference doesn't have data for Quillmar.Engine.SceneObject",
                "Object loading Failed for Quillmar.Engine.SceneObject",
                "Object doesn't have component Quillmar.Engine.SceneObject",
            ]
        },
        {
            BrokenKey,
            ["Object loading Failed for Quillmar.Engine.SceneObject", "Object doesn't have component Quillmar.Engine.SceneObject"]
        },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public async Task FailedLoadsReturnNullLogTheTextsInOrderAndStillCountAUser(string key, string[] texts)
    {
        using var host = StartHost();
        // These errors are expected, so the host is told to allow them before the load starts.
        host.AllowErrors();
        var reference = new AssetReferenceAuto(key);

        var load = reference.LoadObject<SceneObject>();
        host.StepUntil(() => load.IsCompleted, 1);

        Assert.Null((await load));
        // Keeps only the texts of the load helpers, which start with "Object "; other errors
        // logged along the way are left out of the comparison.
        var ours = host.Errors.Select(e => e.Message).Where(m => m.StartsWith("Object ", StringComparison.Ordinal));
        Assert.Equal(texts, ours);
        // A failed load still leaves one user, so the caller owes an UnloadAsset just as after a
        // success.
        Assert.Equal((1, true, 0), (reference.References, reference.IsLoadedByReference, reference.Loading));

        reference.UnloadAsset();
        Assert.Null(reference.OperationHandle);
    }

    [Fact]
    public async Task TemplateWithoutTheComponentLogsTheTemplateTexts()
    {
        using var host = StartHost();
        host.AllowErrors();
        var reference = new AssetReferenceAuto(TemplateKey);

        var load = reference.LoadObjectWithComponent<Unused>();
        host.StepUntil(() => load.IsCompleted, 1);

        Assert.Null((await load));
        // The load itself worked, so the text names the template's kind, "SceneObject", and not
        // the "Object" of a failed load. No other error may be logged, as the whole list is
        // compared.
        Assert.Equal(
            ["SceneObject doesn't have component " + typeof(Unused).FullName],
            host.Errors.Select(e => e.Message));
    }

    [Fact]
    public async Task ByTypeFormFindsTheComponent()
    {
        using var host = StartHost();
        var reference = new AssetReferenceAuto(TemplateKey);

        var load = reference.LoadObjectWithComponent(typeof(Marker));
        host.StepUntil(() => load.IsCompleted, 1);

        Assert.IsType<Marker>((await load));
    }

    [Fact]
    public async Task PlainReferenceLoadsWithoutCountingAndKeepsItsLoad()
    {
        using var host = StartHost();
        var reference = new AssetReference(TemplateKey);

        var first = reference.LoadObject<SceneObject>();
        host.StepUntil(() => first.IsCompleted, 1);
        var second = reference.LoadObject<SceneObject>();

        Assert.True(second.IsCompleted);
        Assert.Same((await first), (await second));
        // Two loads leave the engine's count at 1: the second call reuses the handle kept by the
        // first.
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

    [Fact]
    public void ALoadStartedOutsideTheLoadersIsNeverReleasedByUnload()
    {
        using var host = StartHost();
        var reference = new AssetReferenceSpriteAuto(TemplateKey);
        // Starts the load on the reference directly, so the load helpers do not own it.
        reference.LoadAssetAsync<SceneObject>();
        host.StepUntil(() => reference.OperationHandle!.IsDone, 1);

        var load = reference.LoadObject<SceneObject>();
        Assert.True(load.IsCompleted);
        reference.UnloadAsset();

        Assert.False(reference.IsLoadedByReference);
        // UnloadAsset releases only what the helpers loaded, so the handle and the engine's count
        // of 1 outlive it.
        Assert.NotNull(reference.OperationHandle);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

    /// <summary>
    /// Sits on the template's object, so a search for it succeeds.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Not put on the template, so a search for it has to fail.
    /// </summary>
    private sealed class Unused : Component
    {
    }
}
