using Quillmar.Engine.Animation;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>
/// Runs the frame loop on a backend: input, scene operations, fixed steps, per-frame and late callbacks, the resume
/// points of awaiting code, animation, layout, rendering, the destroy flush and pacing, always in that order.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>The most a frame may spend sleeping while minimised, in frames per second.</summary>
    private const int MinimizedFrameRate = 10;

    /// <summary>Longest stretch of unpaced frames a flat-out hold gets (see <see cref="Screen.HoldFlatOut"/>).</summary>
    public const double FlatOutSeconds = 1.0;

    private readonly IBackend m_Backend;
    private readonly EngineOptions m_Options;
    private readonly IClock m_RealClock;
    private double m_FlatOutSince = double.NaN;
    private readonly List<IEngineSystem> m_Systems = [];
    private readonly Rendering.DrawnFrame m_Drawn = new();
    private readonly RenderFrame[] m_Frames = [new(), new()];
    private readonly IEngineSystem[] m_BuiltIns =
        [new TweenSystem(), new UI.UiSystem(), new Physics.PhysicsSystem(), new Particles.ParticleSystem(), new Painting.PaintingSystem()];
    private IEngineSystem[] m_Ordered = [];
    private FrameScheduler? m_Scheduler;
    private SteppedClock? m_SteppedClock;
    private FileLogSink? m_FileSink;
    private double m_StartReal;
    private bool m_HasFocus = true;
    private bool m_Paused;
    private bool m_QuitRequested;
    private bool m_Disposed;
    private int m_FramesRun;
    private int m_ErrorCount;

    public EngineHost(IBackend backend, EngineOptions options)
        : this(backend, options, new StopwatchClock())
    {
    }

    internal EngineHost(IBackend backend, EngineOptions options, IClock realClock)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(options);
        m_Backend = backend;
        m_Options = options;
        m_RealClock = realClock;
        m_Systems.AddRange(m_BuiltIns);
    }

    public static EngineHost? Current { get; private set; }

    /// <summary>Modules the loop drives: tweens, UI, physics, particles and painting are built in; others (audio) are added before <see cref="Start"/>.</summary>
    public IList<IEngineSystem> Systems => m_Systems;

    public EngineOptions Options => m_Options;

    public bool IsStarted { get; private set; }

    /// <summary>The loop ended (quit); <see cref="RunFrame"/> returns false from now on.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Errors logged since start.</summary>
    public int ErrorCount => m_ErrorCount;

    /// <summary>What the last frame drew.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Installs the scheduler on this thread, opens the backend and loads the start scene synchronously.</summary>
    public void Start()
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("The engine host has already started.");
        }

        if (Current is not null && Current != this)
        {
            throw new InvalidOperationException("Another engine host is running; dispose it first.");
        }

        Current = this;
        IsStarted = true;
        ResetWorld(forgetRegistrations: false);
        Log.Written += CountErrors;
        if (m_Options.LogFile is { } logFile)
        {
            m_FileSink = new FileLogSink(logFile);
            Log.AddSink(m_FileSink);
        }

        if (m_Options.Seed is { } seed)
        {
            SharedRandom.Seed(seed);
        }

        IClock frameClock = m_Backend.Clock;
        if (m_Options.FixedFrameDelta is { } fixedDelta)
        {
            m_SteppedClock = new SteppedClock(fixedDelta);
            frameClock = m_SteppedClock;
        }

        m_Scheduler = new FrameScheduler(frameClock, m_RealClock);
        m_Scheduler.Install();

        AppPaths.Configure(m_Options.DataDir);
        if (AppPaths.UserDataError is null)
        {
            // A run killed in the middle of a save leaves its temporary beside the file it was replacing.
            Files.RemoveStaleTemporaries(AppPaths.UserData);
        }

        Preferences.Reload();
        Platform.Platform.Backend = m_Backend;
        // Beside the window's opening: the first screens would pay for their component types' reflection in frames.
        _ = Task.Run(ComponentTypes.WarmUp);
        foreach (var start in m_Options.BesideOpening)
        {
            // Only a head start: what fails here is met again, and reported, where it is needed.
            Guard("start-up read-ahead", start);
        }

        m_Backend.Open(new BackendOptions(m_Options.Width, m_Options.Height, m_Options.Title, m_Options.Mute));
        m_StartReal = m_RealClock.Now;
        // A caller that adds its own copy of a built-in system gets that one instead, so each runs once a frame.
        foreach (var builtIn in m_BuiltIns)
        {
            if (m_Systems.Count(s => s.GetType() == builtIn.GetType()) > 1)
            {
                m_Systems.Remove(builtIn);
            }
        }

        m_Ordered = [.. m_Systems.Select((system, index) => (system, index)).OrderBy(p => p.system.Order).ThenBy(p => p.index).Select(p => p.system)];

        if (m_Options.StartScene is { } startScene)
        {
            Scenes.Load(startScene, LoadMode.Single);
        }
    }

    /// <summary>
    /// Raised as soon as a drawn frame has been put on screen, before the frame's end-of-frame work and pacing: what
    /// watches for a picture being shown learns of it when it is, not a frame's tail later.
    /// </summary>
    public event Action<RenderFrame>? FramePresented;

    /// <summary>Runs one frame; false once the loop has ended.</summary>
    public bool RunFrame()
    {
        if (!IsStarted)
        {
            Start();
        }

        if (HasEnded)
        {
            return false;
        }

        var scheduler = m_Scheduler!;

        // 0: time.
        m_SteppedClock?.Advance();
        Guard("frame begin", static s => s.BeginFrame(), scheduler);
        ForSystems(static s => s.BeginFrame());

        // 1: input, screen, focus and pause.
        Guard("input", static h => h.ApplyInput(), this);
        ForSystems(static s => s.DispatchInput());

        // 2: scene operations.
        Guard("scene operations", Scenes.ProcessPending);

        // 3, 4: frame start waiters, start pass.
        Guard("frame start", static s => s.RunPhase(FramePhase.FrameStart), scheduler);
        Guard("start pass", World.RunStartPass);

        // 5: fixed steps.
        var steps = Guard("fixed steps", static s => s.TakeFixedSteps(), scheduler);
        for (var i = 0; i < steps; i++)
        {
            Guard("start pass", World.RunStartPass);
            World.FixedList.RunBegun(ComponentHook.FixedStep);
            ForSystems(static s => s.FixedStep());
            Guard("fixed step", static s => s.RunPhase(FramePhase.FixedStep), scheduler);
        }

        // 6: frame callbacks.
        Guard("start pass", World.RunStartPass);
        World.FrameList.RunBegun(ComponentHook.Frame);

        // 7: posted work, update waiters, routines.
        Guard("update", static s => s.RunUpdate(), scheduler);

        // 8: animation.
        ForSystems(static s => s.Animate());

        // 9, 10: late callbacks, end-of-update waiters.
        World.LateList.RunBegun(ComponentHook.LateFrame);
        Guard("end of update", static s => s.RunPhase(FramePhase.EndOfUpdate), scheduler);

        // 11: layout, then size notices.
        ForSystems(static s => s.Layout());
        Guard("rect sizes", World.NotifyResizedRects);

        // 12: render; the last frame is captured before present.
        m_FramesRun++;
        var isLast = m_QuitRequested || Platform.Platform.IsQuitRequested || IsExitDue();
        // Two frames in turn, so the one on screen stays whole while the next is built.
        var frame = m_Frames[m_FramesRun & 1];
        frame.Restart();
        ForSystems(static (s, f) => s.Render(f), frame);
        Rendering.HiddenDraws.Drop(frame.Commands, Rendering.ScreenSize.Current);
        var screenshot = isLast ? m_Options.ScreenshotPath : null;
        if (!m_Drawn.Compare(frame) || screenshot is not null || !KeepPresentedFrame())
        {
            // Drawn again only when something it shows changed: an idle window costs no rasterising.
            m_Drawn.Forget();
            var drawn = Guard("render", static state =>
            {
                state.Host.m_Backend.Render(state.Frame);
                return 1;
            }, (Host: this, Frame: frame)) == 1;
            if (screenshot is not null)
            {
                Guard("screenshot", static state => state.Host.WriteScreenshot(state.Path), (Host: this, Path: screenshot));
            }

            Guard("present", static backend => backend.Present(), m_Backend);
            FramePresented?.Invoke(frame);
            if (drawn)
            {
                m_Drawn.Remember(frame);
            }
        }

        LastFrame = frame;

        // 13: end-of-frame waiters.
        Guard("end of frame", static s => s.RunPhase(FramePhase.EndOfFrame), scheduler);

        // 14: destroy flush; a quit ends the loop here.
        Guard("destroy flush", static () => World.FlushDestroys(FrameTime.SinceStartDouble));

        if (isLast || m_QuitRequested || Platform.Platform.IsQuitRequested)
        {
            EndLoop();
            return false;
        }

        // 15: pace.
        Guard("pace", static h => h.m_Backend.Pace(h.PacedFrameRate, Screen.VSyncCount, h.m_Paused, h.m_Scheduler!.Context!), this);
        return true;
    }

    // The rate the pacing is asked for; 0 is no limit. A minimised window stays slow even while a start-up holds the
    // loop flat out, and a hold is honoured for at most FlatOutSeconds at a stretch: a start-up waiting on a slow
    // service would otherwise spin a core for nothing.
    private int PacedFrameRate
    {
        get
        {
            if (m_Paused)
            {
                return Math.Min(MinimizedFrameRate, Screen.TargetFrameRate);
            }

            if (!Screen.IsFlatOut)
            {
                m_FlatOutSince = double.NaN;
                return Screen.TargetFrameRate;
            }

            var now = m_RealClock.Now;
            if (double.IsNaN(m_FlatOutSince))
            {
                m_FlatOutSince = now;
            }

            return now - m_FlatOutSince < FlatOutSeconds ? 0 : Screen.TargetFrameRate;
        }
    }

    /// <summary>Runs frames until quit; the exit code is 1 with <see cref="EngineOptions.FailOnError"/> after errors.</summary>
    public int Run()
    {
        while (RunFrame())
        {
        }

        return m_Options.FailOnError && m_ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>Ends the loop at the end of the current frame.</summary>
    public void RequestQuit() => m_QuitRequested = true;

    /// <summary>Ends the loop if it runs and shuts down; what fails while it does still counts in <see cref="ErrorCount"/>. Once only.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        if (IsStarted && !HasEnded)
        {
            EndLoop();
        }

        m_Scheduler?.Dispose();
        m_Scheduler = null;
        try
        {
            m_Backend.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Closing the backend failed: {ex}");
        }

        Log.Written -= CountErrors;
        if (m_FileSink is not null)
        {
            Log.RemoveSink(m_FileSink);
            m_FileSink.Dispose();
            m_FileSink = null;
        }

        if (Current == this)
        {
            ResetWorld(forgetRegistrations: true);
            ProcessState.Reset();
            Current = null;
        }
    }

    private static void ResetWorld(bool forgetRegistrations)
    {
        World.Reset();
        Screen.Reset();
        Platform.Platform.Reset(clearListeners: forgetRegistrations);
        Scenes.Reset(forgetRegistrations);
        Templates.Reset(forgetRegistrations);
        Assets.Assets.Reset();
        _ = Assets.Resources.UnloadUnusedAsync();
        var empty = new InputSnapshot();
        Keyboard.Apply(empty);
        Pointer.Reset();
        Touches.Apply(empty);
    }

    private bool KeepPresentedFrame()
    {
        try
        {
            return m_Backend.PresentUnchanged();
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in the present step: {ex}");
            return false;
        }
    }

    private static void Guard(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in the {step} step: {ex}");
        }
    }

    private static void Guard<T>(string step, Action<T> action, T state)
    {
        try
        {
            action(state);
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in the {step} step: {ex}");
        }
    }

    private static int Guard<T>(string step, Func<T, int> action, T state)
    {
        try
        {
            return action(state);
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in the {step} step: {ex}");
            return 0;
        }
    }

    private void ForSystems(Action<IEngineSystem> call) => ForSystems(static (system, action) => action(system), call);

    private void ForSystems<T>(Action<IEngineSystem, T> call, T state)
    {
        foreach (var system in m_Ordered)
        {
            try
            {
                call(system, state);
            }
            catch (Exception ex)
            {
                Log.Error($"{ex.GetType().Name} in engine system {system.GetType().Name}: {ex}");
            }
        }
    }

    private void ApplyInput()
    {
        var snapshot = m_Backend.PollInput();
        Keyboard.Apply(snapshot);
        Pointer.Apply(snapshot);
        Touches.Apply(snapshot);

        Screen.Apply(snapshot);
        var focus = snapshot.HasFocus;
        var paused = snapshot.IsMinimized;
        if (!focus && m_HasFocus)
        {
            m_HasFocus = false;
            World.All.RunOverriding(ComponentHooks.AppFocused, ComponentHook.AppFocused, false);
            Platform.Platform.RaiseFocusChanged(false);
        }

        if (paused != m_Paused)
        {
            m_Paused = paused;
            World.All.RunOverriding(ComponentHooks.AppPaused, ComponentHook.AppPaused, paused);
            Platform.Platform.RaisePauseChanged(paused);
            if (paused)
            {
                // The process may be killed while minimised: keep what the player changed.
                Preferences.Save();
            }
        }

        if (focus && !m_HasFocus)
        {
            m_HasFocus = true;
            World.All.RunOverriding(ComponentHooks.AppFocused, ComponentHook.AppFocused, true);
            Platform.Platform.RaiseFocusChanged(true);
        }

        if (snapshot.CloseRequested)
        {
            m_QuitRequested = true;
        }
    }

    private bool IsExitDue()
    {
        if (m_Options.ExitAfterFrames is { } frames && m_FramesRun >= frames)
        {
            return true;
        }

        return m_Options.ExitAfterSeconds is { } seconds && m_RealClock.Now - m_StartReal >= seconds;
    }

    private void WriteScreenshot(string path)
    {
        var png = m_Backend.CaptureScreenshotPng();
        if (png is null)
        {
            Log.Warning($"This backend can't capture screenshots; '{path}' was not written.");
            return;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, png);
    }

    /// <summary>The quit sequence: quitting hooks, every scene torn down, systems shut down.</summary>
    private void EndLoop()
    {
        HasEnded = true;
        World.All.RunOverriding(ComponentHooks.AppQuitting, ComponentHook.AppQuitting);
        Guard("quitting", Platform.Platform.RaiseQuitting);
        Guard("scene teardown", Scenes.UnloadAll);
        Guard("preferences", Preferences.Save);
        // The last saves go out on the thread pool; a process that ends now would cut them off mid-file.
        Guard("background writes", () =>
        {
            if (!Files.WaitForBackgroundWrites(TimeSpan.FromSeconds(2)))
            {
                Log.Warning("Background writes were still running 2 s after the quit.");
            }
        });
        foreach (var system in m_Ordered)
        {
            try
            {
                system.Shutdown();
            }
            catch (Exception ex)
            {
                Log.Error($"{ex.GetType().Name} shutting down engine system {system.GetType().Name}: {ex}");
            }
        }
    }

    private void CountErrors(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref m_ErrorCount);
        }
    }

    /// <summary>A frame clock where every frame lasts exactly the same time.</summary>
    private sealed class SteppedClock(double step) : IClock
    {
        public double Now { get; private set; }

        public void Advance() => Now += step;
    }
}
