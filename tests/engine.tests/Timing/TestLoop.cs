using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Timing;

/// <summary>
/// A minimal frame loop for timing tests: hand-driven clocks, the scheduler installed on the test thread, and one
/// frame run as frame start, fixed steps, update, end of update, end of frame.
/// </summary>
internal sealed class TestLoop : IDisposable
{
    public const double FrameSeconds = 0.1;

    public TestLoop()
    {
        UnobservedFailures.Clear();
        Log.AddSink(LogSink);
        Scheduler = new FrameScheduler(Clock, RealClock);
        Scheduler.Install();
    }

    public ManualClock Clock { get; } = new();

    public ManualClock RealClock { get; } = new();

    public FrameScheduler Scheduler { get; }

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Where awaiting code marked that it ran, as "label@frame:phase".</summary>
    public List<string> Marks { get; } = [];

    /// <summary>The current point of the frame: "frame:phase", or "frame:-" between phases.</summary>
    public string Point => $"{FrameTime.FrameCount}:{Scheduler.CurrentPhase?.ToString() ?? "-"}";

    public void Mark(string label) => Marks.Add($"{label}@{Point}");

    /// <summary>Runs one frame after moving both clocks on (the real clock by its own amount when given).</summary>
    public void Step(double seconds = FrameSeconds, double? realSeconds = null)
    {
        Clock.Advance(seconds);
        RealClock.Advance(realSeconds ?? seconds);
        Scheduler.BeginFrame();
        Scheduler.RunPhase(FramePhase.FrameStart);
        var fixedSteps = Scheduler.TakeFixedSteps();
        for (var i = 0; i < fixedSteps; i++)
        {
            Scheduler.RunPhase(FramePhase.FixedStep);
        }

        Scheduler.RunUpdate();
        Scheduler.RunPhase(FramePhase.EndOfUpdate);
        Scheduler.RunPhase(FramePhase.EndOfFrame);
    }

    public void Steps(int frames, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Posts the flow into the loop's context: it starts at the next update step, like game code.</summary>
    public Task Post(Func<Task> flow)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Scheduler.Context!.Post(
            async _ =>
            {
                try
                {
                    await flow();
                    done.SetResult();
                }
                catch (OperationCanceledException)
                {
                    done.SetCanceled();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            },
            null);
        return done.Task;
    }

    /// <summary>Steps frames until the task ends; fails the test if it takes more than the limit.</summary>
    public void RunUntilDone(Task task, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames && !task.IsCompleted; i++)
        {
            Step();
        }

        Assert.True(task.IsCompleted, $"Still running after {maxFrames} frames.");
    }

    /// <summary>The result of a task that must have succeeded by now.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}.");
        return task.Result;
    }

    public void Dispose()
    {
        Scheduler.Dispose();
        Log.RemoveSink(LogSink);
    }
}

/// <summary>A routine owner whose ability to run routines the test switches.</summary>
internal sealed class TestOwner(string path = "Root/Thing") : IRoutineOwner
{
    public bool CanRunRoutines { get; set; } = true;

    public string DebugPath { get; } = path;
}

/// <summary>Keeps waiting until told to stop.</summary>
internal sealed class Gate : IKeepWaiting
{
    public bool Open { get; set; }

    public bool KeepWaiting => !Open;
}
