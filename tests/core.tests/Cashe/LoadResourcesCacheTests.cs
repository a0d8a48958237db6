/*
 * Checks that LoadResourcesCache remembers the first answer for a name, whether an asset or
 * nothing. Later calls get that answer back without a new search.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Cashe;

namespace Quillmar.Framework.Tests.Cashe;

[Collection(nameof(FrameLoop))]
public sealed class LoadResourcesCacheTests
{
    [Fact]
    public void A_resource_is_cached_by_name_and_another_type_under_that_name_fails()
    {
        using var host = HeadlessHost.Start();
        var cache = LoadResourcesCache.Instance;

        var first = cache.Load<TextAsset>("Fonts/OFL");

        Assert.NotNull(first);
        Assert.Same(first, cache.Load<TextAsset>("Fonts/OFL"));
        // The name alone is the key, so the cached TextAsset is found again and the cast to
        // SceneObject fails.
        Assert.Throws<InvalidCastException>(() => cache.Load<SceneObject>("Fonts/OFL"));
    }

    [Fact]
    public void A_name_that_found_nothing_stays_nothing()
    {
        var registered = false;
        using var host = HeadlessHost.Start();
        var cache = LoadResourcesCache.Instance;
        Assert.Null(cache.Load<SceneObject>("CacheTests/Missing"));

        // The template now exists, but the miss was cached before it. The flag proves that neither
        // call below ran the factory.
        Templates.Register("CacheTests/Missing", () =>
        {
            registered = true;
            return new SceneObject("Late");
        });
        Assert.Null(cache.Load<SceneObject>("CacheTests/Missing"));
        Assert.Null(cache.LoadAndInit<SceneObject>("CacheTests/Missing"));
        Assert.False(registered);
    }
}
