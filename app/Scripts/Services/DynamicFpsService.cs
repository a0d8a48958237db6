using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;

namespace _App.Hub.Scripts.Services;

/// <summary>What a running game tells the services about its own life.</summary>
public enum GameState
{
    GameIsInitialized = 0,
}

/// <summary>A listener of <see cref="GameState"/> signals.</summary>
public interface IGameState
{
    void GameStateChange(GameState state);
}

/// <summary>
/// Sets the frame-rate target: 120 with vertical sync off, dropping to 30 for the rest of the run when the smoothed
/// frame rate stays low, so a slow device does not spend its battery missing a target it cannot reach. The
/// measurement is armed only once a game signals it has finished initialising, and it rests for a few frames after
/// every interruption, whose long frames are not the device's real speed.
/// </summary>
public sealed class DynamicFpsService : IInitializeWithContext<IContext>, IUpdateable, IApplicationState, IGameState
{
    public const int FPS_MAX = 120;
    public const int FPS_MIN = 30;
    public const float FPS_AGV_DROP_ALLOWED = 46f;
    public const float AVG_TIME = 90f;
    public const int FRAMES_RELAX_AFTER_INTERRUPTION = 3;

    /// <summary>The smoothed rate before any frame was measured: far above the threshold, so it takes time to fall.</summary>
    public const float InitialAverage = 10800f;

    private bool m_HasFocus = true;
    private bool m_Paused;
    private bool m_GameInitialized;
    private int m_FrameCounterAfterInterrupt;

    public float AvgFps { get; private set; }

    public void Initialize(IContext context)
    {
        m_Paused = false;
        m_GameInitialized = false;
        AvgFps = InitialAverage;
        m_FrameCounterAfterInterrupt = 0;
        SetFps(FPS_MAX);
    }

    public void DeInitialize()
    {
    }

    public void OnUpdate()
    {
        if (!CanRun())
        {
            return;
        }

        Measure(FrameTime.UnscaledDelta);
    }

    public void ApplicationPause(bool pause)
    {
        m_HasFocus = !pause;
        m_FrameCounterAfterInterrupt = 0;
    }

    public void ApplicationFocus(bool hasFocus)
    {
        m_HasFocus = hasFocus;
        m_FrameCounterAfterInterrupt = 0;
    }

    public void GameStateChange(GameState state)
    {
        if (state == GameState.GameIsInitialized)
        {
            m_GameInitialized = true;
            m_FrameCounterAfterInterrupt = 0;
        }
    }

    public static void SetFps(int targetFps)
    {
        Screen.VSyncCount = 0;
        Screen.TargetFrameRate = targetFps;
    }

    public void SetPause(bool pause)
    {
        m_Paused = pause;
        m_FrameCounterAfterInterrupt = 0;
    }

    /// <summary>Whether this frame is measured; it counts the frame towards the grace period after an interruption.</summary>
    public bool CanRun()
    {
        if (!m_GameInitialized || !m_HasFocus || m_Paused)
        {
            return false;
        }

        m_FrameCounterAfterInterrupt++;
        return m_FrameCounterAfterInterrupt >= FRAMES_RELAX_AFTER_INTERRUPTION;
    }

    /// <summary>One measured frame of <paramref name="unscaledDelta"/> seconds (capped at 1): the average moves 1/90 of the way.</summary>
    internal void Measure(float unscaledDelta)
    {
        var dt = Math.Min(unscaledDelta, 1f);
        if (dt <= 0f)
        {
            return;
        }

        AvgFps += dt * ((1f / dt) - AvgFps) / AVG_TIME;
        if (AvgFps < FPS_AGV_DROP_ALLOWED)
        {
            SetFps(FPS_MIN);
        }
    }
}
