/*
 * Runs single scene jobs directly through Execute, and one through a real queue, against scenes
 * from SceneFixture. Several tests inspect the returned task before stepping the host, which
 * separates work done synchronously from work that needs frames.
 */
using Loading.LoadHandles;
using Quillmar.Engine;
using Quillmar.Framework.Core.Jobs;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Jobs;

namespace Quillmar.Game.Tests.Loading.Jobs;

[Collection(nameof(HeadlessApp))]
public sealed class SceneJobsTests
{
    [Fact]
    public void UnloadOfASceneWhoseRootIsGoneSkipsTheUnloadButStillCleansTheHandle()
    {
        using var scenes = new SceneFixture();
        var main = scenes.Adopt(scenes.Main);
        var handle = Assert.IsType<NamedSceneLoadHandle>(main.SceneLoadHandle);
        Assert.True(handle.IsDone);
        // The root object is destroyed while its engine scene stays loaded, and a frame is run so
        // that the job meets a context whose root is gone.
        Objects.Destroy(((Component)main.MainScene!).Object);
        scenes.Host.Step();

        var unload = new UnloadSceneJob(main, 1).Execute(false);

        Assert.True(unload.IsCompletedSuccessfully);
        Assert.True(Scenes.IsLoaded("MainScene"));
        // The handle was done before the job, so the flip to false shows it was cleaned although
        // MainScene itself stayed loaded.
        Assert.False(handle.IsDone);
    }

    [Fact]
    public void WaitForSceneOnStackEndsWithoutAFrameForASceneNotOnTheStack()
    {
        using var scenes = new SceneFixture();
        var main = scenes.Adopt(scenes.Main);

        var onStack = new WaitForSceneOnStack(scenes.Service, main, 0).Execute(false);
        // This context was never put on the stack, so its wait is over at once; the one for Main
        // stays pending because no frame has run.
        var absent = new WaitForSceneOnStack(scenes.Service, new LoadedSceneContext(scenes.Game), 0).Execute(false);

        Assert.False(onStack.IsCompleted);
        Assert.True(absent.IsCompletedSuccessfully);
    }

    [Fact]
    public void LoadCleanupReportsHalfwayBeforeTheEngineHasReleased()
    {
        using var scenes = new SceneFixture();
        var progress = new List<float>();
        var queue = new JobQueueLoader();
        queue.RegisterJob(new LoadCleanupJob(1));
        queue.SetProgressInfo(new ProgressSink(progress));

        var run = queue.Execute();
        // No frame has been stepped by the test yet. The sole job has weight 1, so its halfway
        // report appears as 0.5 of the whole queue.
        Assert.Equal([0f, 0f, 0.5f], progress);
        scenes.Finish(run);

        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void JobsOnASceneWithoutARootFail()
    {
        using var scenes = new SceneFixture();
        var bare = new LoadedSceneContext(scenes.Game);

        // The context has no scene and no root, and the error arrives in the returned task instead
        // of being thrown by Execute.
        var start = new StartSceneJob(bare, 1).Execute(false);

        Assert.IsType<InvalidOperationException>(start.Exception?.InnerException);
    }

    private sealed class ProgressSink(List<float> values) : IJobProgressInfo
    {
        public void OnProgressChange(float progress) => values.Add(progress);
    }
}
