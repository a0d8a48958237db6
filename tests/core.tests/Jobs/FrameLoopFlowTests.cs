/*
 * Checks that job queues and container phases behave when their work spans several frames. A
 * ManualLoop advances frames only on Step, so each assertion sits at a known point between frames.
 * The helper job and service wait on Frame, which is what suspends the queue or the
 * initialisation.
 */
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.Game;

namespace Quillmar.Framework.Tests.Jobs;

[Collection(nameof(FrameLoop))]
public class FrameLoopFlowTests
{
    [Fact]
    public void Queued_jobs_that_wait_a_frame_run_one_after_another_on_the_loop()
    {
        using var loop = new ManualLoop();
        var frames = new List<int>();
        var loader = new JobQueueLoader();
        for (var i = 0; i < 3; i++)
        {
            loader.RegisterJob(new FrameJob(frames));
        }

        var run = loader.Execute();
        Assert.Empty(frames);
        // The bound of five steps makes a stuck queue fail the test instead of hanging it.
        for (var i = 0; i < 5 && !run.IsCompleted; i++)
        {
            loop.Step();
        }

        Assert.True(run.IsCompletedSuccessfully);
        // Each job waits one frame and starts only after the one before it; jobs run side by side
        // would all record frame 1.
        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void Container_phases_wait_for_an_initialiser_that_spans_frames()
    {
        using var loop = new ManualLoop();
        var hub = new AppEventsHandler();
        var manager = new DependencyManager<object, string>("ctx", true, false).WithEventsHandler(hub);
        var service = new SlowService();
        ((IDependencyManager<object>)manager).Register(service);

        var init = manager.Initialize();
        loop.Step();
        Assert.False(init.IsCompleted);
        // Starting during initialisation gives a faulted task instead of a direct throw, and must
        // not disturb the running initialisation, which completes below.
        var early = manager.Start();
        Assert.True(early.IsFaulted);
        Assert.IsType<ServiceLifecycleException>(early.Exception!.InnerException);
        loop.Step();
        loop.Step();
        Assert.True(init.IsCompletedSuccessfully);
        var start = manager.Start();
        loop.Step();
        // Updates reach the service through the hub, so this single call accounts for the count of
        // 1.
        hub.OnUpdate();

        Assert.True(start.IsCompletedSuccessfully);
        Assert.Equal(1, service.Updates);
    }

    private sealed class FrameJob(List<int> frames) : Job
    {
        protected override async Task OnExecute()
        {
            await Frame.Yield();
            frames.Add(FrameTime.FrameCount);
        }

        protected override void OnCleanup()
        {
        }
    }

    private sealed class SlowService : IInitializeWithContextAsync<string>, IUpdateable
    {
        public int Updates { get; private set; }

        /// <summary>
        /// The delay of two frames keeps initialisation open after the first step, which leaves
        /// room for the early Start.
        /// </summary>
        public async Task Initialize(string context) => await Frame.DelayFrames(2);

        public void DeInitialize()
        {
        }

        public void OnUpdate() => Updates++;
    }
}
