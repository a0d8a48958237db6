/*
 * Checks Program.RunUntilActive, which runs a host until the object at a given path is active or a
 * timeout passes, and returns true if the object was missed. StartHost builds a scene in which an
 * Activator on Root switches Target on after a set number of frames. The clock is passed in, so
 * the result does not depend on real time, and FrameTime.FrameCount shows how many frames were
 * run.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Hub.Desktop.Tests.Automation;

public class RunUntilActiveTests
{
    private const string SceneName = "ActivationProbe";

    [Theory]
    [InlineData(3, 4)] // active after the third frame: one more frame is drawn for the screenshot
    [InlineData(1, 2)]
    public void Run_ends_one_frame_after_the_object_became_active(int activateAfterFrames, int expectedFrames)
    {
        using var host = StartHost(activateAfterFrames);

        // Nothing moves this clock on, so the timeout plays no part in this test.
        bool missed = Program.RunUntilActive(host, $"{SceneName}/Root/Target", timeoutSeconds: 60, new ManualClock());

        Assert.False(missed);
        Assert.True(host.HasEnded);
        Assert.Equal(expectedFrames, FrameTime.FrameCount);
    }

    [Fact]
    public void Run_gives_up_with_an_error_when_the_object_never_shows()
    {
        using var host = StartHost(activateAfterFrames: int.MaxValue);
        var clock = new TickingClock(step: 1);

        bool missed = Program.RunUntilActive(host, $"{SceneName}/Root/Target", timeoutSeconds: 5, clock);

        Assert.True(missed);
        Assert.True(host.HasEnded);
        Assert.True(host.ErrorCount > 0);
        // Each reading of the clock adds one second, so five seconds pass after about five
        // readings. The range allows for readings that do not match a frame.
        Assert.InRange(FrameTime.FrameCount, 5, 7);
    }

    private static EngineHost StartHost(int activateAfterFrames)
    {
        Scenes.Register(SceneName, builder =>
        {
            SceneObject root = builder.Add("Root");
            SceneObject target = builder.Add("Target", root.Transform);
            target.SetActive(false);
            // Placed on Root, so the countdown does not depend on Target, which starts inactive.
            root.AddComponent<Activator>().Setup(target, activateAfterFrames);
        });
        var host = new EngineHost(new HeadlessBackend(320, 240), new EngineOptions { StartScene = SceneName });
        host.Start();
        return host;
    }

    /// <summary>Switches its target on after a number of frames.</summary>
    private sealed class Activator : Component
    {
        private SceneObject? m_Target;
        private int m_FramesLeft;

        public void Setup(SceneObject target, int frames)
        {
            m_Target = target;
            m_FramesLeft = frames;
        }

        protected override void OnFrame()
        {
            // Starting from 3, the count goes 2, 1, 0 and fires in the third frame. It goes on
            // below zero afterwards, so the switch happens once.
            if (--m_FramesLeft == 0)
            {
                m_Target?.SetActive(true);
            }
        }
    }

    /// <summary>Real time that moves on by a fixed step each time it is read.</summary>
    private sealed class TickingClock(double step) : IClock
    {
        private double m_Now;

        /// <summary>
        /// Reading changes the value: with a step of 1 the first reading gives 1 and the second
        /// gives 2.
        /// </summary>
        public double Now => m_Now += step;
    }
}
