/*
 * Checks the headless host and the engine loop beneath it: injected input, clocks, logged errors
 * and failing flows, quitting, screen changes, saved preferences, faked web requests and frame
 * pacing. Most tests start a HeadlessHost, change something and call Step, since changes generally
 * reach the engine with the next frame. Disposing that host is part of the check, because it
 * throws when errors were logged or a flow failed unobserved. A few tests drive EngineHost
 * directly on a HeadlessBackend to see exit codes and error counts. Log, Screen and the platform
 * events are static, so what a test leaves there can reach the next.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using PlatformServices = Quillmar.Engine.Platform.Platform;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Headless;

[Collection("Engine")]
public sealed class HeadlessHostTests
{
    /// <summary>Copies what the input readers report in its frame callback.</summary>
    private sealed class InputProbe : Component
    {
        /// <summary>
        /// Gets one entry for each frame, an empty string if nothing was reported, so the index of
        /// an entry is the frame it belongs to.
        /// </summary>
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

            // True in the frame of the press as well, so that frame reports both "down" and
            // "held".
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

        // "back" comes from Escape and shows for one frame, while Space and the pointer stay held
        // until they are released. Nothing is injected before the fourth step, yet the touch is
        // still there, now as Stationary, because it never ended. The touch does not make the
        // pointer count as held.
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
        // Not a using declaration, because Dispose is the call expected to throw.
        var host = HeadlessHost.Start();
        Log.Error("something broke");
        var failure = Assert.Throws<HeadlessRunFailedException>(host.Dispose);
        Assert.Contains("something broke", failure.Message, StringComparison.Ordinal);

        using var allowed = HeadlessHost.Start();
        allowed.AllowErrors();
        Log.Error("expected here");
        // Allowed errors are still collected, they only stop failing the run. The count of one
        // also shows that the first host's error was not carried over.
        Assert.Single(allowed.Errors);
    }

    [Fact]
    public void A_test_that_fails_keeps_its_own_exception_when_errors_were_logged_too()
    {
        // The using declaration disposes the host while the test's exception is on its way out. An
        // exception thrown by Dispose at that point would replace it, and the real cause of the
        // failure would be lost.
        var thrown = Assert.Throws<InvalidDataException>(FailingRun);

        Assert.Equal("the test's own failure", thrown.Message);
        // Keeping quiet about the logged error must not mean skipping the shutdown: no host is
        // current afterwards.
        Assert.Null(HeadlessHost.Current);

        static void FailingRun()
        {
            using var host = HeadlessHost.Start();
            Log.Error("logged on the way");
            throw new InvalidDataException("the test's own failure");
        }
    }

    [Fact]
    public void A_failing_flow_nobody_awaits_fails_the_run()
    {
        var host = HeadlessHost.Start();
        Flows.Run("probe flow", async () =>
        {
            // Waiting a frame first makes the flow fail during a step, not inside the call to
            // Flows.Run.
            await Frame.Next();
            throw new InvalidOperationException("flow failure");
        });
        host.Step(2);

        // The failure does not come out of Step. It is collected here, and Dispose then reports
        // it.
        Assert.Single(host.UnobservedFailures);
        Assert.Throws<HeadlessRunFailedException>(host.Dispose);
    }

    [Fact]
    public void Stepping_moves_frame_time_and_real_time_and_real_time_can_jump_alone()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        // One second at 0.1 s a frame is ten frames.
        host.StepSeconds(1);
        Assert.Equal(10, FrameTime.FrameCount);
        Assert.Equal(1.0, FrameTime.SinceStartDouble, 5);

        var real = FrameTime.RealSinceStartup;
        // Moves the real clock without running a frame, so the frame count must stay at ten.
        host.AdvanceRealTime(20);
        Assert.Equal(real + 20, FrameTime.RealSinceStartup, 5);
        Assert.Equal(10, FrameTime.FrameCount);
    }

    [Fact]
    public void Step_until_returns_when_the_condition_holds_and_throws_after_the_limit()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });

        // Returns the number of frames it stepped. The run starts at frame 0, so the condition
        // holds after three, well inside the ten that one second allows.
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
        // Step returns false once the loop has ended. The request is already there before the
        // first frame, which still runs to its end, and the other two do not run, hence a frame
        // count of 1.
        Assert.False(host.Step(3));

        Assert.True(host.Engine.HasEnded);
        Assert.Equal(1, FrameTime.FrameCount);
        Assert.Equal(["unloaded Main"], quitting);
    }

    [Fact]
    public void The_host_ends_after_the_frame_count_it_was_given()
    {
        var backend = new HeadlessBackend(320, 200);
        // A fixed delta makes the clock independent of how fast the test runs: three frames of 0.1
        // s give 0.3.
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
        // The log is shared by the process, so the sink has to come off again in the finally
        // block, or it would go on collecting from later tests.
        Log.AddSink(sink);
        try
        {
            using var engine = new EngineHost(backend, new EngineOptions { ExitAfterFrames = 2, FailOnError = true });
            // Started separately so the error falls within this engine's run and before Run, which
            // then carries on with the started engine.
            engine.Start();
            Log.Error("counted");

            Assert.Equal(1, engine.Run());
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_flow_that_fails_while_the_host_shuts_down_counts_as_an_error()
    {
        var backend = new HeadlessBackend(320, 200);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Disposed by hand further down, since the failure under test only happens during
            // Dispose.
            var engine = new EngineHost(backend, new EngineOptions { ExitAfterFrames = 2, FailOnError = true });
            engine.Start();
            _ = Flows.Run("shut-down fault", async () =>
            {
                try
                {
                    // Waits far beyond the two frames of the run, so only the shutdown can end the
                    // wait, by cancelling it. The catch block turns that cancellation into a real
                    // failure.
                    await Frame.Delay(100);
                }
                catch (OperationCanceledException)
                {
                    throw new InvalidOperationException("failed on its way out");
                }
            });

            // The flow is still waiting when Run returns, so the exit code cannot include its
            // failure yet.
            Assert.Equal(0, engine.Run());
            engine.Dispose();
            // A second Dispose must do nothing more, so the error count below stays at one.
            engine.Dispose();

            Assert.Equal(1, engine.ErrorCount);
            Assert.Contains(sink.Errors, e => e.Message.Contains("failed on its way out", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Tweens_advance_once_a_frame_whether_or_not_a_tween_system_is_added()
    {
        // Equal results show that adding the system by hand does not advance tweens twice.
        // Equality would also hold if neither run moved the tween, which the range check on the
        // next line rules out.
        Assert.Equal(TweenAfterFiveFrames(addTweenSystem: false), TweenAfterFiveFrames(addTweenSystem: true));
        Assert.InRange(TweenAfterFiveFrames(addTweenSystem: false), 1f, 9f);

        static float TweenAfterFiveFrames(bool addTweenSystem)
        {
            var options = new HeadlessOptions { FrameTime = 0.1f };
            if (addTweenSystem)
            {
                options.Systems.Add(new Quillmar.Engine.Animation.TweenSystem());
            }

            using var host = HeadlessHost.Start(options);
            var value = 0f;
            var tween = Quillmar.Engine.Animation.Tween.To(() => value, v => value = v, 10f, 1f);
            tween.Ease = Quillmar.Engine.Animation.Ease.Linear;
            // Half a second of a one-second linear tween from 0 to 10 ends near 5. Without any
            // updates the value would stay at 0, and with two updates a frame it would reach 10,
            // both outside the range of 1 to 9.
            host.Step(5);
            return value;
        }
    }

    [Fact]
    public void Focus_and_pause_reach_components_before_the_platform_events()
    {
        using var host = HeadlessHost.Start();
        new SceneObject("P").AddComponent<Core.Probe>();
        // The platform events are written to the same journal as the component hooks, so one list
        // shows the order between the two.
        PlatformServices.FocusChanged += f => Core.Journal.Entries.Add($"platform focus {f}");
        PlatformServices.PauseChanged += p => Core.Journal.Entries.Add($"platform pause {p}");
        // Gets the create, enable and begin hooks out of the way before the journal is cleared.
        host.Step();
        Core.Journal.Clear();

        host.SetFocus(false);
        host.SetPaused(true);
        host.Step();

        // Each change is finished before the next starts: the component hears of the focus, then
        // the platform event is raised, and only then does the pause follow.
        Assert.Equal(["P.Focused(False)", "platform focus False", "P.Paused(True)", "platform pause True"], Core.Journal.Entries);
    }

    [Fact]
    public void Platform_quit_ends_the_loop_after_the_frame_with_quitting_hooks_first()
    {
        var order = new List<string>();
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Main" }, () => Scenes.Register("Main", b => b.Add<Core.Probe>("Root")));
        PlatformServices.Quitting += () => order.Add("platform quitting");
        Scenes.SceneUnloaded += s => order.Add($"unloaded {s.Name}");
        host.Step();
        Core.Journal.Clear();

        // Only asks for the quit; the next step finishes its frame and then ends the loop.
        PlatformServices.Quit();
        Assert.False(host.Step(2));

        // The quitting hook comes while the object is still enabled, before its scene is taken
        // down. The second list shows the same order for the events: platform first, then the
        // unload.
        Assert.Equal(["Root.Quitting", "Root.Disabled", "Root.Destroyed"], Core.Journal.Entries);
        Assert.Equal(["platform quitting", "unloaded Main"], order);
        Assert.True(host.Engine.HasEnded);
    }

    [Fact]
    public void Screen_size_and_safe_area_follow_the_backend_from_the_next_step()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (800, 600) });
        host.Step();
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        host.ResizeScreen(600, 900);
        host.SetSafeArea(new Rect(0, 40, 600, 820));
        // The backend has its new size already, but Screen keeps the old one until the next step,
        // so the values do not change in the middle of a frame.
        Assert.Equal(800, Screen.Width);
        host.Step();

        Assert.Equal((600, 900), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 40, 600, 820), Screen.SafeArea);
    }

    [Fact]
    public void Preferences_are_saved_when_the_host_quits_and_read_by_the_next_host()
    {
        // A new folder for each run, so no coins saved by an earlier run can satisfy the check.
        var folder = Path.Combine(Path.GetTempPath(), $"quillmar-prefs-{Guid.NewGuid():N}");
        try
        {
            // The block ends before the second host starts, because the preferences are written
            // when the first one shuts down.
            using (var first = HeadlessHost.Start(new HeadlessOptions { DataDir = folder }))
            {
                Preferences.SetInt("coins", 12);
                first.Step();
            }

            using var second = HeadlessHost.Start(new HeadlessOptions { DataDir = folder });
            Assert.Equal(12, Preferences.GetInt("coins"));
        }
        finally
        {
            // The second host is disposed on leaving the try block, so neither host is still
            // running when the folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_headless_run_answers_web_requests_from_its_fake_routes_only()
    {
        using var host = HeadlessHost.Start();
        host.Web.Respond("https://example.test/*", body: "hello");

        var answered = WebRequest.Get("https://example.test/ping").SendAsync();
        var unrouted = WebRequest.Get("https://elsewhere.test/").SendAsync();
        // The requests complete while the host is being stepped, so the test steps first and
        // awaits afterwards.
        host.StepUntil(() => answered.IsCompleted && unrouted.IsCompleted, maxSeconds: 1);

        // Both are complete, so awaiting them goes on at once on this thread.
        Assert.Equal("hello", (await answered).Text);
        // A request that matches no route comes back as an unsuccessful response, not as an
        // exception.
        Assert.False((await unrouted).IsSuccess);
    }

    [Fact]
    public void Frames_are_unpaced_while_any_flat_out_hold_is_held_for_at_most_a_stretch_and_paced_again_after()
    {
        using var host = HeadlessHost.Start();
        Screen.TargetFrameRate = 120;
        var paced = new List<int>();
        // Moves the real clock, runs one frame and notes the frame rate the backend was asked to
        // keep. In these notes 0 means unpaced.
        void Frame(double realSeconds = 0)
        {
            host.AdvanceRealTime(realSeconds);
            host.Step();
            paced.Add(host.Backend.LastPacedFrameRate);
        }

        Frame();
        var first = Screen.HoldFlatOut();
        var second = Screen.HoldFlatOut();
        Frame();
        first.Dispose();
        // Letting go of the same hold twice must count once. If it counted twice, it would cancel
        // the second hold too, and the next frame would be paced.
        first.Dispose();
        Frame();
        // A hold kept past the stretch (a start-up waiting on a slow service) is paced again.
        Frame(EngineHost.FlatOutSeconds);
        second.Dispose();
        Frame();
        // The earlier holds used up their stretch, but a hold taken after they are all gone starts
        // a new one.
        var late = Screen.HoldFlatOut();
        Frame();
        late.Dispose();

        // In order: no hold, two holds, the second hold alone, that hold past its stretch, no
        // hold, and the late hold.
        Assert.Equal([120, 0, 0, 120, 120, 0], paced);
        Assert.False(Screen.IsFlatOut);
    }

    [Fact]
    public void A_flat_out_hold_let_go_after_a_host_restart_does_not_count_against_the_next_run()
    {
        var stale = Screen.HoldFlatOut();
        // Starting and disposing a host is all that is needed here: it clears the hold taken
        // before it, though the stale object still exists.
        using (HeadlessHost.Start())
        {
        }

        using var host = HeadlessHost.Start();
        // Comes before the new hold on purpose. If this release were subtracted from a fresh
        // count, the count would fall to -1, and the next hold would only bring it back to 0 and
        // have no effect.
        stale.Dispose();
        using var held = Screen.HoldFlatOut();

        Assert.True(Screen.IsFlatOut);
    }
}
