/*
 * Tests LoadedSceneContext by itself, without the scene service's queues: its activation wait, its
 * record of root objects and its cached setting. The contexts are built by hand from the fixture's
 * ids, so a test supplies only the parts it needs.
 */
using Quillmar.Engine;
using Quillmar.GameLoop;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests.Loading;

[Collection(nameof(HeadlessApp))]
public sealed class LoadedSceneContextTests
{
    [Fact]
    public async Task WaitForActivationEndsAtOnceWhenTheFlagIsSetAndGivesNoneWithoutARoot()
    {
        using var scenes = new SceneFixture();
        var context = new LoadedSceneContext(scenes.Game);
        // With the flag raised before the wait begins, the task is complete at once, and its
        // result is null as the context has no root.
        context.OnSceneActivated();

        var wait = context.WaitForSceneActivate();

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Null(await wait);
    }

    [Fact]
    public void RootLookupSeesOnlyTheRootObjectsThemselves()
    {
        using var scenes = new SceneFixture();
        var scene = Scenes.Load("MainScene", LoadMode.Single);
        var root = scene.RootObjects.Single(o => o.Name == "Shown");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // The marker sits on a child of Shown, so a lookup that searched below the roots would
        // find it.
        child.AddComponent<Marker>();
        var context = new LoadedSceneContext(scenes.Main) { Scene = scene };

        context.InitRoot();

        Assert.Null(context.FindRootObject<Marker>());
        Assert.NotNull(context.FindRootObject<IScene>());
        // The states follow the build order Root, Shown, Hidden; the added child brings no fourth
        // entry.
        Assert.Equal([true, true, false], context.RootObjects.Select(r => r.Active));
    }

    [Fact]
    public void TheSettingIsResolvedOnceAndKept()
    {
        using var scenes = new SceneFixture();
        var context = new LoadedSceneContext(scenes.Game);
        var first = context.SceneSetting;

        // The tree that held the setting is gone; a fresh lookup would find nothing.
        BaseSettingsManager.Unload();
        // The id is cleared as well, so only the context can still supply the setting.
        scenes.Game.InvalidateCache();

        Assert.Same(first, context.SceneSetting);
        Assert.Equal("GameScene", context.SceneName);
    }

    private sealed class Marker : Component
    {
    }
}
