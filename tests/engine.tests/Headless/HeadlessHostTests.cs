using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Headless;

[Collection("Engine")]
public sealed class HeadlessHostTests
{
    /// <summary>Copies what the input readers report in its frame callback.</summary>
    private sealed class InputProbe : Component
    {
        public List<string> Seen { get; } = [];

        protected internal override void OnFrame()
        {
            var parts = new List<string>();
            if (Keyboard.BackWentDown)
            {
                parts.Add("back");
            }

            if (Keyboard.IsDown(Key.Space))
            {
                parts.Add("space held");
            }

            if (Keyboard.WentUp(Key.Space))
            {
                parts.Add("space up");
            }

            if (Pointer.PrimaryWentDown)
            {
                parts.Add($"down {Pointer.Position}");
            }

            if (Pointer.WentUp)
            {
                parts.Add($"up {Pointer.Position}");
            }

            if (Pointer.IsDown)
            {
                parts.Add("held");
            }

            if (Touches.Count > 0)
            {
                parts.Add($"touches {Touches.Count} {Touches.Get(0).Phase}");
            }

            Seen.Add(string.Join(", ", parts));
        }
    }

    [Fact]
    public void Injected_input_reaches_the_readers_in_the_next_frame_only()
    {
        using var host = HeadlessHost.Start();
        var probe = new SceneObject("Input").AddComponent<InputProbe>();

        host.Key(Key.Escape);
        host.KeyDown(Key.Space);
        host.PointerDown(new Vector2(10, 20));
        host.Step();
        host.PointerMove(new Vector2(15, 25));
        host.Step();
        host.KeyUp(Key.Space);
        host.PointerUp(new Vector2(30, 40));
        host.Touches(new TouchPoint(0, new Vector2(1, 1), TouchPhase.Began));
        host.Step();
        host.Step();

        Assert.Equal(
        [
            "back, space held, down (10.00, 20.00), held",
            "space held, held",
            "space up, up (30.00, 40.00), touches 1 Began",
            "touches 1 Stationary",
        ],
            probe.Seen);
    }

    [Fact]
    public void Disposing_fails_when_errors_were_logged_unless_allowed()
    {
        var host = HeadlessHost.Start();
        Log.Error("something broke");
        var failure = Assert.Throws<HeadlessRunFailedException>(host.Dispose);
        Assert.Contains("something broke", failure.Message, StringComparison.Ordinal);

        using var allowed = HeadlessHost.Start();
        allowed.AllowErrors();
        Log.Error("expected here");
        Assert.Single(allowed.Errors);
    }

    [Fact]
    public void A_failing_flow_nobody_awaits_fails_the_run()
    {
        var host = HeadlessHost.Start();
        Flows.Run("probe flow", async () =>
        {
            await Frame.Next();
            throw new InvalidOperationException("flow failure");
        });
        host.Step(2);

        Assert.Single(host.UnobservedFailures);
        Assert.Throws<HeadlessRunFailedException>(host.Dispose);
    }

    [Fact]
    public void Stepping_moves_frame_time_and_real_time_and_real_time_can_jump_alone()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        host.StepSeconds(1);
        Assert.Equal(10, FrameTime.FrameCount);
        Assert.Equal(1.0, FrameTime.SinceStartDouble, 5);

        var real = FrameTime.RealSinceStartup;
        host.AdvanceRealTime(20);
        Assert.Equal(real + 20, FrameTime.RealSinceStartup, 5);
        Assert.Equal(10, FrameTime.FrameCount);
    }

    [Fact]
    public void Step_until_returns_when_the_condition_holds_and_throws_after_the_limit()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });

        var frames = host.StepUntil(() => FrameTime.FrameCount >= 3, maxSeconds: 1);
        Assert.Equal(3, frames);
        Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, maxSeconds: 0.5));
    }

    [Fact]
    public void A_quit_request_ends_the_loop_after_the_frame_and_tears_scenes_down()
    {
        var quitting = new List<string>();
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Main" }, () => Scenes.Register("Main", b => b.Add("Root")));
        Scenes.SceneUnloaded += s => quitting.Add($"unloaded {s.Name}");

        host.Engine.RequestQuit();
        Assert.False(host.Step(3));

        Assert.True(host.Engine.HasEnded);
        Assert.Equal(1, FrameTime.FrameCount);
        Assert.Equal(["unloaded Main"], quitting);
    }

    [Fact]
    public void The_host_ends_after_the_frame_count_it_was_given()
    {
        var backend = new HeadlessBackend(320, 200);
        using var engine = new EngineHost(backend, new EngineOptions { ExitAfterFrames = 3, FixedFrameDelta = 0.1 });

        var exitCode = engine.Run();

        Assert.Equal(0, exitCode);
        Assert.Equal(3, FrameTime.FrameCount);
        Assert.Equal(0.3, FrameTime.UnscaledSinceStartDouble, 5);
        Assert.NotNull(backend.LastRendered);
    }

    [Fact]
    public void Fail_on_error_turns_logged_errors_into_exit_code_one()
    {
        var backend = new HeadlessBackend(320, 200);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var engine = new EngineHost(backend, new EngineOptions { ExitAfterFrames = 2, FailOnError = true });
            engine.Start();
            Log.Error("counted");

            Assert.Equal(1, engine.Run());
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
