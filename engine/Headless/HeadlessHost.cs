using System.Runtime.InteropServices;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Headless;

/// <summary>Settings of a headless run.</summary>
public sealed class HeadlessOptions
{
    public (int Width, int Height) Screen { get; set; } = (1280, 720);

    /// <summary>Seconds each stepped frame lasts, on the frame clock and the real clock alike.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The user-data folder; null gives a fresh temporary folder, removed when the host is disposed.</summary>
    public string? DataDir { get; set; }

    /// <summary>Answers to web requests; null gives routes that answer nothing, so a run never reaches the network.</summary>
    public FakeWeb? Web { get; set; }

    public int? Seed { get; set; }

    public string? StartScene { get; set; }

    /// <summary>Registers scenes and templates before the start scene loads.</summary>
    public Action? Register { get; set; }

    /// <summary>
    /// Decoders for the run: any object implementing <see cref="IImageCodec"/>, <see cref="IAudioDecoder"/> or
    /// <see cref="IFontRasterizer"/> (the CPU codecs of the desktop, so tests see the same pixels and metrics).
    /// </summary>
    public object? Codecs { get; set; }

    /// <summary>Engine systems the loop drives, added before start.</summary>
    public List<IEngineSystem> Systems { get; } = [];
}

/// <summary>Thrown when a headless run ends with errors in the log that the test did not allow.</summary>
public sealed class HeadlessRunFailedException : Exception
{
    public HeadlessRunFailedException(IReadOnlyList<LogEntry> errors, IReadOnlyList<UnobservedFailure> failures)
        : base($"The headless run logged {errors.Count} error(s) and {failures.Count} unobserved failure(s):{Environment.NewLine}"
            + string.Join(Environment.NewLine, errors.Select(e => e.Message).Concat(failures.Select(f => $"{f.Flow}: {f.Exception.Message}"))))
    {
        Errors = errors;
        Failures = failures;
    }

    public IReadOnlyList<LogEntry> Errors { get; }

    public IReadOnlyList<UnobservedFailure> Failures { get; }
}

/// <summary>
/// The real engine on a window-free backend, driven by tests: frames stepped on a hand-driven clock, input injected,
/// objects found by path, and a run that fails when errors were logged unless the test allowed them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessBackend m_Backend;
    private readonly ManualClock m_RealClock = new();
    private readonly MemoryLogSink m_Log = new();
    private readonly float m_FrameTime;
    private readonly (IImageCodec? Image, IAudioDecoder? Audio, IFontRasterizer? Font) m_PreviousCodecs;
    private readonly IWebTransport m_PreviousTransport;
    private readonly string? m_TemporaryDataDir;
    private bool m_AllowErrors;
    private bool m_Disposed;

    private HeadlessHost(HeadlessOptions options)
    {
        if (options.FrameTime <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "A frame lasts more than zero seconds.");
        }

        m_FrameTime = options.FrameTime;
        var dataDir = options.DataDir;
        if (dataDir is null)
        {
            m_TemporaryDataDir = Path.Combine(Path.GetTempPath(), $"quillmar-headless-{Guid.NewGuid():N}");
            dataDir = m_TemporaryDataDir;
        }

        Web = options.Web ?? new FakeWeb();
        m_PreviousTransport = WebRequest.Transport;
        WebRequest.Transport = Web;
        m_PreviousCodecs = (Assets.Codecs.Image, Assets.Codecs.Audio, Assets.Codecs.Font);
        if (options.Codecs is IImageCodec image)
        {
            Assets.Codecs.Image = image;
        }

        if (options.Codecs is IAudioDecoder audio)
        {
            Assets.Codecs.Audio = audio;
        }

        if (options.Codecs is IFontRasterizer font)
        {
            Assets.Codecs.Font = font;
        }

        m_Backend = new HeadlessBackend(options.Screen.Width, options.Screen.Height);
        Engine = new EngineHost(
            m_Backend,
            new EngineOptions
            {
                Width = options.Screen.Width,
                Height = options.Screen.Height,
                StartScene = options.StartScene,
                DataDir = dataDir,
                Seed = options.Seed,
                Mute = true,
            },
            m_RealClock);
        foreach (var system in options.Systems)
        {
            Engine.Systems.Add(system);
        }

        // Sound renders offline, following the frame clock, unless the test brings its own audio system.
        if (!options.Systems.OfType<Audio.AudioSystem>().Any())
        {
            var mixer = new Audio.AudioMixer();
            Audio = new Audio.OfflineAudioOutput(mixer);
            Engine.Systems.Add(new Audio.AudioSystem(Audio, mixer));
        }
    }

    /// <summary>The offline sound output of this run (voice log, levels); null when the test brought its own audio system.</summary>
    public Audio.OfflineAudioOutput? Audio { get; }

    /// <summary>The one running headless host.</summary>
    public static HeadlessHost? Current { get; private set; }

    public EngineHost Engine { get; }

    public HeadlessBackend Backend => m_Backend;

    /// <summary>The fake web this run answers requests from, with the log of requests made.</summary>
    public FakeWeb Web { get; }

    /// <summary>Errors logged since start.</summary>
    public IReadOnlyList<LogEntry> Errors => [.. m_Log.Errors];

    /// <summary>Everything logged since start.</summary>
    public IReadOnlyList<LogEntry> LogEntries => m_Log.Entries;

    /// <summary>Flows that failed with nobody awaiting them, since start.</summary>
    public IReadOnlyList<UnobservedFailure> UnobservedFailures => Timing.UnobservedFailures.All;

    /// <summary>The frame drawn by the last step.</summary>
    public RenderFrame? LastFrame => Engine.LastFrame;

    /// <summary>Starts the engine: registration, then the start scene, loaded before the first step.</summary>
    public static HeadlessHost Start(HeadlessOptions? options = null, Action? register = null)
    {
        options ??= new HeadlessOptions();
        var host = new HeadlessHost(options);
        Log.AddSink(host.m_Log);
        Timing.UnobservedFailures.Clear();
        try
        {
            // Whatever code run without a host left behind is forgotten before this run registers its own.
            ProcessState.Reset();
            options.Register?.Invoke();
            register?.Invoke();
            host.Engine.Start();
        }
        catch
        {
            Log.RemoveSink(host.m_Log);
            host.Engine.Dispose();
            host.RestoreProcessState();
            throw;
        }

        Current = host;
        return host;
    }

    /// <summary>Lets this test end with errors in the log.</summary>
    public void AllowErrors() => m_AllowErrors = true;

    /// <summary>Runs frames; false when the loop ended (quit) on the way.</summary>
    public bool Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (Engine.HasEnded)
            {
                return false;
            }

            // Off-thread reads started last frame land in this one, however fast the frames are stepped.
            if (!BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30)))
            {
                Log.Warning("Background work still running after 30 s; stepping on.");
            }

            m_Backend.ManualClock.Advance(m_FrameTime);
            m_RealClock.Advance(m_FrameTime);
            if (!Engine.RunFrame())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of frame time.</summary>
    public bool StepSeconds(double seconds) => Step(FramesFor(seconds));

    /// <summary>Steps until the condition holds; throws when it still does not after <paramref name="maxSeconds"/>.</summary>
    public int StepUntil(Func<bool> condition, double maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = FramesFor(maxSeconds);
        for (var frames = 0; frames <= limit; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (!Step())
            {
                break;
            }
        }

        if (condition())
        {
            return limit;
        }

        throw new TimeoutException($"The condition did not hold within {maxSeconds} s of frame time.");
    }

    /// <summary>Moves the real clock alone, as when the device sleeps while time goes on.</summary>
    public void AdvanceRealTime(double seconds) => m_RealClock.Advance(seconds);

    public void SetFocus(bool focused) => m_Backend.HasFocus = focused;

    public void SetPaused(bool paused) => m_Backend.IsMinimized = paused;

    public void ResizeScreen(int width, int height)
    {
        m_Backend.ScreenSize = new Vector2Int(width, height);
        m_Backend.SafeArea = new Rect(0, 0, width, height);
    }

    public void SetSafeArea(Rect safeArea) => m_Backend.SafeArea = safeArea;

    public SceneObject? Find(string path) => ObjectPath.Find(path);

    public T? FindComponent<T>(string path)
        where T : class => Find(path)?.GetComponent<T>();

    /// <summary>The object at the path exists and is active in the hierarchy.</summary>
    public bool IsActive(string path) => Find(path) is { ActiveInHierarchy: true, IsDestroyed: false };

    public void PointerDown(Vector2 point) => m_Backend.PointerDown(point);

    public void PointerMove(Vector2 point) => m_Backend.PointerMove(point);

    public void PointerUp(Vector2 point) => m_Backend.PointerUp(point);

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> over the frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        frames = Math.Max(1, frames);
        m_Backend.PointerDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            m_Backend.PointerMove(Vector2.LerpUnclamped(from, to, i / (float)frames));
            Step();
        }

        m_Backend.PointerUp(to);
        Step();
    }

    /// <summary>A key pressed and released, seen by the next step.</summary>
    public void Key(Key key) => m_Backend.KeyTap(key);

    public void KeyDown(Key key) => m_Backend.KeyDown(key);

    public void KeyUp(Key key) => m_Backend.KeyUp(key);

    /// <summary>The touches the next steps report (ended and cancelled ones for one step only).</summary>
    public void Touches(params TouchPoint[] touches) => m_Backend.SetTouches(touches);

    /// <summary>Shuts the engine down; throws when errors were logged that the test did not allow.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        try
        {
            Engine.Dispose();
        }
        finally
        {
            Log.RemoveSink(m_Log);
            RestoreProcessState();
            if (Current == this)
            {
                Current = null;
            }
        }

        var errors = Errors;
        var failures = UnobservedFailures;
        if ((errors.Count > 0 || failures.Count > 0) && !m_AllowErrors)
        {
            var report = new HeadlessRunFailedException(errors, failures);
            if (Marshal.GetExceptionPointers() != IntPtr.Zero)
            {
                // Disposed while the test's own failure unwinds: throwing here would hide it, so the log goes to
                // standard error and the test's exception carries on.
                Console.Error.WriteLine(report.Message);
                return;
            }

            throw report;
        }
    }

    private void RestoreProcessState()
    {
        (Assets.Codecs.Image, Assets.Codecs.Audio, Assets.Codecs.Font) = m_PreviousCodecs;
        WebRequest.Transport = m_PreviousTransport;
        AppPaths.Configure(null);
        if (m_TemporaryDataDir is not null && Directory.Exists(m_TemporaryDataDir))
        {
            try
            {
                Directory.Delete(m_TemporaryDataDir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file still held open only leaves a stray temporary folder behind.
            }
        }
    }

    private int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling((seconds / m_FrameTime) - 1e-6));
}
