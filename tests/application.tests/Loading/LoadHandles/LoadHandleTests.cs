/*
 * Exercises the two ways of loading a scene, by name and by asset reference, on the headless host.
 * Each test starts a load or unload, checks what is already settled, and then lets
 * SceneFixture.Finish run frames until the task ends. The engine's own list of loaded scenes is
 * the final witness.
 */
using Loading.LoadHandles;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Framework.AssetLoading;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Game.Tests.Loading.LoadHandles;

[Collection(nameof(HeadlessApp))]
public sealed class LoadHandleTests
{
    [Fact]
    public void UnloadByNameWaitsForTheUnloadOfItsOwnScene()
    {
        using var scenes = new SceneFixture();
        var main = Scenes.Load("MainScene", LoadMode.Single);
        var other = Scenes.Load("GameScene", LoadMode.Additive);
        // Built from a scene that is already loaded, the handle is done without a Load call.
        var handle = (NamedSceneLoadHandle)scenes.Main.GetSettings()!.GetSceneLoader(main);
        Assert.True(handle.IsDone);

        var unload = handle.Unload(null);
        // Reports the end of another scene's unload; the pending task must ignore it and end only
        // once MainScene has gone.
        handle.SceneUnloaded(other);

        Assert.False(unload.IsCompleted);
        scenes.Finish(unload);
        Assert.True(unload.IsCompletedSuccessfully);
        Assert.False(Scenes.IsLoaded("MainScene"));
        Assert.True(Scenes.IsLoaded("GameScene"));
    }

    [Fact]
    public void LoadByNameReportsProgressAndMakesTheSceneActive()
    {
        using var scenes = new SceneFixture();
        // Another scene is loaded first, so the later check that GameScene is active proves the
        // handle switched it.
        Scenes.Load("BootScene", LoadMode.Single);
        var handle = new NamedSceneLoadHandle("GameScene");
        var progress = new List<float>();

        var load = handle.Load(LoadMode.Additive, mainScene: true, loadAsync: true, progress.Add);
        scenes.Finish(load);

        Assert.Equal("GameScene", Scenes.Active?.Name);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void SceneByReferenceLoadsThroughTheCatalogueAndOnlyAsynchronously()
    {
        using var scenes = new SceneFixture();
        const string key = "00112233445566778899aabbccddeeff";
        var catalog = new AssetCatalog();
        // The entry links the key to GameScene, and the reference below carries the same key, so
        // the load can find its location.
        catalog.Add(new AssetCatalogEntry { key = key, type = "Scene", location = "GameScene" });
        EngineAssets.Catalog = catalog;
        var handle = new ReferenceSceneLoadHandle(new AssetReferenceAuto(key));

        // A synchronous request is refused through a failed task. ArgumentException appends the
        // parameter name to its Message, hence the suffix in the expected text.
        var sync = handle.Load(LoadMode.Additive, mainScene: true, loadAsync: false, null);
        Assert.Equal(
            ReferenceSceneLoadHandle.SynchronousLoadMessage + " (Parameter 'loadAsync')",
            Assert.IsType<ArgumentException>(sync.Exception?.InnerException).Message);

        var load = handle.Load(LoadMode.Additive, mainScene: true, loadAsync: true, null);
        scenes.Finish(load);
        Assert.True(Scenes.IsLoaded("GameScene"));

        var unload = handle.Unload(null);
        scenes.Finish(unload);
        Assert.False(Scenes.IsLoaded("GameScene"));
    }
}
