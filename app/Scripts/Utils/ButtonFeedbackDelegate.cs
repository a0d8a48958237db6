using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Utils;

/// <summary>
/// Tints images and texts while a button is held, following the button's own pressed and normal colours, so a
/// whole picture button darkens under a finger and not just its background.
/// </summary>
public class ButtonFeedbackDelegate : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public Button? m_Button;

    public List<Image>? m_ImageTargets = [];

    public List<TextHelper>? m_TextTargets = [];

    public bool m_UseBrightnessOnly;

    public bool m_UseColorOnly;

    public bool m_UseAlphaOnly;

    protected override void OnCreate()
    {
        if (m_Button is not { IsDestroyed: false })
        {
            m_Button = GetComponent<Button>();
        }

        if (m_Button is null)
        {
            Enabled = false;
        }
    }

    private bool m_ShownPressed;

    public void OnPointerDown(PointerEvent e) => SetColor(true);

    public void OnPointerUp(PointerEvent e) => SetColor(false);

    public void OnPointerClick(PointerEvent e) => SetColor(false);

    // A press reaches only the first receiver on an object, which is the button when both sit together: the tint
    // then follows the button's own pressed state.
    protected override void OnLateFrame()
    {
        if (m_Button is { IsDestroyed: false } button && (button.State == SelectionState.Pressed) != m_ShownPressed)
        {
            SetColor(!m_ShownPressed);
        }
    }

    public void SetColor(bool isPressed)
    {
        if (!IsActiveAndEnabled || m_Button is not { IsDestroyed: false } button)
        {
            return;
        }

        m_ShownPressed = isPressed;
        var applied = isPressed ? button.Colors.Pressed : button.Colors.Normal;
        if (m_ImageTargets is { Count: > 0 } images)
        {
            foreach (var image in images)
            {
                if (image is { IsDestroyed: false })
                {
                    image.Color = Tint(image.Color, applied);
                }
            }
        }

        if (m_TextTargets is { Count: > 0 } texts)
        {
            foreach (var text in texts)
            {
                if (text is { IsDestroyed: false })
                {
                    text.SetColor(Tint(text.GetColor(), applied));
                }
            }
        }
    }

    /// <summary>What a target of colour <paramref name="current"/> becomes under <paramref name="applied"/> in this mode.</summary>
    public Color Tint(Color current, Color applied)
    {
        if (m_UseAlphaOnly)
        {
            return current with { a = applied.a };
        }

        if (m_UseColorOnly)
        {
            return applied with { a = current.a };
        }

        if (m_UseBrightnessOnly)
        {
            Color.RgbToHsv(current, out var h, out var s, out _);
            Color.RgbToHsv(applied, out _, out _, out var v);
            return Color.HsvToRgb(h, s, v) with { a = 1f };
        }

        return applied;
    }
}
