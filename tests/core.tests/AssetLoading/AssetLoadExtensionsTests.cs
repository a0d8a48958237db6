using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetLoading;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Framework.Tests.AssetLoading;

[Collection(nameof(FrameLoop))]
public sealed class AssetLoadExtensionsTests : IDisposable
{
    private const string TemplateKey = "0123456789abcdef0123456789abcdef";
    private const string BrokenKey = "fedcba9876543210fedcba9876543210";
    private readonly HeadlessHost m_Host = HeadlessHost.Start();
    private int m_Builds;

    public AssetLoadExtensionsTests()
    {
        Templates.Register(TemplateKey, () =>
        {
            m_Builds++;
            var badge = new SceneObject("Badge");
            badge.AddComponent<Marker>();
            return badge;
        });
        var catalog = new AssetCatalog();
        catalog.Add(new AssetCatalogEntry { key = TemplateKey, type = "SceneObject", location = TemplateKey });
        catalog.Add(new AssetCatalogEntry { key = BrokenKey, type = "SceneObject", location = "no-such-template" });
        EngineAssets.Catalog = catalog;
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public async Task OverlappingLoadsShareOneLoadAndTheLastUnloadReleases()
    {
        var reference = new AssetReferenceAuto(TemplateKey);

        var first = reference.LoadObjectWithComponent<Marker>();
        var second = reference.LoadObjectWithComponent<Marker>();
        Assert.Equal(2, reference.Loading);
        m_Host.StepUntil(() => first.IsCompleted && second.IsCompleted, 1);

        Assert.NotNull((await first));
        Assert.Same((await first), (await second));
        Assert.Equal(1, m_Builds);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
        Assert.Equal((2, true, 0), (reference.References, reference.IsLoadedByReference, reference.Loading));

        reference.UnloadAsset();
        Assert.NotNull(reference.Asset);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));

        reference.UnloadAsset();
        Assert.Null(reference.OperationHandle);
        Assert.False(reference.IsLoadedByReference);
        Assert.Equal(0, EngineAssets.CountOf(TemplateKey));
    }

    [Fact]
    public async Task LoadOfALoadedReferenceCompletesAtOnceWithoutTheExtraFrame()
    {
        var reference = new AssetReferenceAuto(TemplateKey);
        var first = reference.LoadObject<SceneObject>();
        m_Host.StepUntil(() => first.IsCompleted, 1);

        var again = reference.LoadObject<SceneObject>(skipFrame: true);

        Assert.True(again.IsCompleted);
        Assert.Same((await first), (await again));
        Assert.Equal(2, reference.References);
    }

    [Fact]
    public async Task AfterTheReleaseTheNextLoadStartsAFreshLoad()
    {
        var reference = new AssetReferenceAuto(TemplateKey);
        var first = reference.LoadObject<SceneObject>();
        m_Host.StepUntil(() => first.IsCompleted, 1);
        reference.UnloadAsset();

        var second = reference.LoadObject<SceneObject>();
        Assert.False(second.IsCompleted);
        m_Host.StepUntil(() => second.IsCompleted, 1);

        Assert.NotNull((await second));
        Assert.Equal((1, true), (reference.References, reference.IsLoadedByReference));
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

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
        m_Host.AllowErrors();
        var reference = new AssetReferenceAuto(key);

        var load = reference.LoadObject<SceneObject>();
        m_Host.StepUntil(() => load.IsCompleted, 1);

        Assert.Null((await load));
        var ours = m_Host.Errors.Select(e => e.Message).Where(m => m.StartsWith("Object ", StringComparison.Ordinal));
        Assert.Equal(texts, ours);
        Assert.Equal((1, true, 0), (reference.References, reference.IsLoadedByReference, reference.Loading));

        reference.UnloadAsset();
        Assert.Null(reference.OperationHandle);
    }

    [Fact]
    public async Task TemplateWithoutTheComponentLogsTheTemplateTexts()
    {
        m_Host.AllowErrors();
        var reference = new AssetReferenceAuto(TemplateKey);

        var load = reference.LoadObjectWithComponent<Unused>();
        m_Host.StepUntil(() => load.IsCompleted, 1);

        Assert.Null((await load));
        Assert.Equal(
            ["SceneObject doesn't have component " + typeof(Unused).FullName],
            m_Host.Errors.Select(e => e.Message));
    }

    [Fact]
    public async Task ByTypeFormFindsTheComponent()
    {
        var reference = new AssetReferenceAuto(TemplateKey);

        var load = reference.LoadObjectWithComponent(typeof(Marker));
        m_Host.StepUntil(() => load.IsCompleted, 1);

        Assert.IsType<Marker>((await load));
    }

    [Fact]
    public async Task PlainReferenceLoadsWithoutCountingAndKeepsItsLoad()
    {
        var reference = new AssetReference(TemplateKey);

        var first = reference.LoadObject<SceneObject>();
        m_Host.StepUntil(() => first.IsCompleted, 1);
        var second = reference.LoadObject<SceneObject>();

        Assert.True(second.IsCompleted);
        Assert.Same((await first), (await second));
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

    [Fact]
    public void ALoadStartedOutsideTheLoadersIsNeverReleasedByUnload()
    {
        var reference = new AssetReferenceSpriteAuto(TemplateKey);
        reference.LoadAssetAsync<SceneObject>();
        m_Host.StepUntil(() => reference.OperationHandle!.IsDone, 1);

        var load = reference.LoadObject<SceneObject>();
        Assert.True(load.IsCompleted);
        reference.UnloadAsset();

        Assert.False(reference.IsLoadedByReference);
        Assert.NotNull(reference.OperationHandle);
        Assert.Equal(1, EngineAssets.CountOf(TemplateKey));
    }

    private sealed class Marker : Component
    {
    }

    private sealed class Unused : Component
    {
    }
}
