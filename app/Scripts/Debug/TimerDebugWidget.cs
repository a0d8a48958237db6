/*
 * Reads the service's time afresh at every overlay draw and keeps only the label's style between
 * draws; until SetTimer supplies a service, drawing does nothing.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Utilities;

namespace _App.Hub.Scripts.Debug;

/// <summary>Draws a time service's current time as a debug label over everything, once it is given one.</summary>
public class TimerDebugWidget : Component, IOverlayGuiReceiver
{
    private static readonly Color s_Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    private GuiStyle? m_NotificationStyle;
    private ITimeService? m_ITimeService;

    /// <summary>
    /// Replaces any earlier service; a null one stops the drawing and turns ShowsLabels false.
    /// </summary>
    public void SetTimer(ITimeService serverTimeService) => m_ITimeService = serverTimeService;

    public bool ShowsLabels => m_ITimeService is not null;

    public void OnOverlayGui(OverlayGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (m_ITimeService is null)
        {
            return;
        }

        // Built at the first draw that has a service, then reused by later ones.
        m_NotificationStyle ??= BuildStyle();
        gui.BeginHorizontal();
        gui.Space(220);
        // The invariant culture keeps the text's format the same whatever the device's language.
        gui.Label("Time: " + m_ITimeService.Now.ToString(CultureInfo.InvariantCulture), 250, 40, m_NotificationStyle);
        gui.EndHorizontal();
    }

    private static GuiStyle BuildStyle()
    {
        // The edits below go to a clone, so they don't restyle other boxes.
        var style = GuiStyle.Box.Clone();
        style.FontSize = 18;
        style.Bold = true;
        style.PaddingTop = 10;
        style.TextColor = s_Yellow;
        style.Border = s_Yellow;
        style.Background = new Color(0f, 0f, 0f, 0.7f);
        return style;
    }
}
