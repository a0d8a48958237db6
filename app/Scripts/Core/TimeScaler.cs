using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Core;

/// <summary>
/// Owns the engine's time scale as a game factor times a testers' factor, and shows the testers' factor on screen
/// for a moment after it changes. The factors are shared by every instance and forgotten when the host restarts.
/// </summary>
public class TimeScaler : Component, IOverlayGuiReceiver
{
    public const float MIN_TIMESCALE = 0.009f;
    public const float MAX_TIMESCALE = 50f;

    private const float ShowSeconds = 3f;

    private static float s_TimeScaleMultiplier = 1f;
    private static float s_DebugTimeScaleMultiplier = 1f;
    private static double s_TimeToShowModifier;

    public float m_StartTimeScaleMultiplier = 1f;

    private GuiStyle? m_NotifcationStyle;

    static TimeScaler() => ProcessState.OnReset(() =>
    {
        s_TimeScaleMultiplier = 1f;
        s_DebugTimeScaleMultiplier = 1f;
        s_TimeToShowModifier = 0;
    });

    public static float TimeScaleMultiplier => s_TimeScaleMultiplier;

    public static float DebugTimeScaleMultiplier => s_DebugTimeScaleMultiplier;

    /// <summary>True while the testers' factor is shown.</summary>
    public static bool IsShowingModifier => s_TimeToShowModifier > FrameTime.RealSinceStartup;

    public static void SetTimeScale(float timeScale) => s_TimeScaleMultiplier = timeScale;

    public static void SetTimeScaleDebug(float timeScale)
    {
        ShowModifier();
        s_DebugTimeScaleMultiplier = Math.Clamp(timeScale, MIN_TIMESCALE, MAX_TIMESCALE);
    }

    public static void ShowModifier() => s_TimeToShowModifier = FrameTime.RealSinceStartup + ShowSeconds;

    /// <summary>The engine's time scale: the product of both factors, clamped to the allowed range.</summary>
    public static void UpdateTimeScale()
    {
        var scale = s_TimeScaleMultiplier * s_DebugTimeScaleMultiplier;
        FrameTime.Scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, MIN_TIMESCALE, MAX_TIMESCALE);
    }

    protected override void OnBegin()
    {
        s_DebugTimeScaleMultiplier = m_StartTimeScaleMultiplier;
        if (!Approximately(m_StartTimeScaleMultiplier, 1f))
        {
            ShowModifier();
        }
    }

    protected override void OnFrame() => UpdateTimeScale();

    public bool ShowsLabels => IsShowingModifier;

    public void OnOverlayGui(OverlayGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!IsShowingModifier)
        {
            return;
        }

        m_NotifcationStyle ??= NotificationStyle();
        gui.Label(string.Format(CultureInfo.InvariantCulture, "TimeScale: {0:0.##}x", s_DebugTimeScaleMultiplier), 200f, 40f, m_NotifcationStyle);
    }

    private static GuiStyle NotificationStyle()
    {
        var style = GuiStyle.Box;
        style.FontSize = 18;
        style.Bold = true;
        style.PaddingTop = 10f;
        style.TextColor = new Color(1f, 235f / 255f, 4f / 255f, 1f);
        style.Border = style.TextColor;
        style.Background = new Color(0f, 0f, 0f, 0.7f);
        return style;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
