/*
 * Checks the engine system that advances tweens once per frame and ends them at shutdown. Frame
 * runs one step of a test loop and then the system's Animate, so routines get their turn before
 * tweens move, and a routine waiting on a tween resumes one frame later.
 */
using System.Collections;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Tests.Timing;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Animation;

public sealed class TweenSystemTests : TweenTestBase
{
    private static void Frame(TestLoop loop, IEngineSystem system)
    {
        loop.Step();
        system.Animate();
    }

    [Fact]
    public void Unscaled_tweens_run_on_while_frame_time_is_frozen()
    {
        using var loop = new TestLoop();
        var system = new TweenSystem();
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled);
        Linear(unscaled).Unscaled = true;
        try
        {
            FrameTime.Scale = 0f;
            // The first frame starts the tweens and three more move the unscaled one to 3 of 10.
            for (var i = 0; i < 4; i++)
            {
                Frame(loop, system);
            }

            Assert.Equal(0f, scaled.Value);
            Assert.Equal(3f, unscaled.Value, 3);
        }
        finally
        {
            // The scale is shared by the process, so it is restored even after a failure.
            FrameTime.Scale = 1f;
        }
    }

    [Fact]
    public void A_routine_yielding_a_tween_resumes_the_frame_after_it_ends()
    {
        using var loop = new TestLoop();
        var system = new TweenSystem();
        var tween = Linear(new Box(), duration: 0.3f);
        var resumedAt = -1;

        IEnumerator Wait()
        {
            yield return tween;
            resumedAt = FrameTime.FrameCount;
        }

        loop.Scheduler.Routines.Start(Wait(), new TestOwner());
        for (var i = 0; i < 6 && resumedAt < 0; i++)
        {
            Frame(loop, system);
            // The tween ends in the fourth frame, after that frame's routines have run, so the
            // wait ends in the fifth.
            Assert.Equal(i >= 3, tween.IsComplete);
        }

        Assert.Equal(5, resumedAt);
    }

    [Fact]
    public void Shutting_down_kills_every_tween()
    {
        var tween = Linear(new Box());

        // Tweens live in a shared list, so a system that has not run a frame ends them too.
        new TweenSystem().Shutdown();

        Assert.False(tween.IsAlive);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
