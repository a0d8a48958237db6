/*
 * Checks how BackgroundWork.Run hands results back: the awaiting code resumes on the main thread
 * one frame after the work began, and an exception thrown in the work surfaces at the await. The
 * first test drives a HeadlessHost by hand, with StartOnce launching the work from inside a frame.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Timing;

[Collection("Engine")]
public sealed class BackgroundWorkTests
{
    [Fact]
    public void Work_started_in_one_frame_completes_on_the_main_thread_in_the_next()
    {
        var gate = new ManualResetEventSlim();
        // Stays null if the continuation never runs or its own assert throws, so the discarded
        // Finish task still fails the test below.
        int? completedFrame = null;
        var onMainThread = false;
        var options = new HeadlessOptions();
        options.Systems.Add(new StartOnce(() =>
        {
            _ = Finish(BackgroundWork.Run(() =>
            {
                // Slower than stepping frames by hand: the host must still wait for it.
                gate.Wait(TimeSpan.FromSeconds(1));
                return 42;
            }));
        }));
        using var host = HeadlessHost.Start(options);
        host.Step();
        // The step is over but the count still names the frame that started the work.
        var startFrame = FrameTime.FrameCount;
        gate.Set();
        host.Step(3);

        Assert.Equal(startFrame + 1, completedFrame);
        Assert.True(onMainThread);
        Assert.Equal(0, BackgroundWork.Pending);

        async Task Finish(Task<int> work)
        {
            Assert.Equal(42, await work);
            completedFrame = FrameTime.FrameCount;
            onMainThread = MainThread.IsCurrent;
        }
    }

    [Fact]
    public async Task A_failure_reaches_the_awaiting_caller()
    {
        var work = BackgroundWork.Run<int>(() => throw new InvalidDataException("broken"));
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => work);
        Assert.Equal("broken", error.Message);
    }

    private sealed class StartOnce(Action action) : IEngineSystem
    {
        private bool m_Done;

        public void Animate()
        {
            if (!m_Done)
            {
                // Animate can run again in later frames, so the flag limits the action to one run.
                m_Done = true;
                action();
            }
        }
    }
}
