using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Screens;

/// <summary>A button that closes the screen it sits on; it listens only while its screen is visible.</summary>
public class CloseButtonWidget : ScreenWidget
{
    [Serialized]
    private Button? m_Button;

    private Action? m_Close;

    public Button? Button
    {
        get => m_Button;
        set => m_Button = value;
    }

    /// <summary>The button's picture, for overlays that cut their shape out of it.</summary>
    public Image? ButtonImage => m_Button?.TargetGraphic as Image;

    public void CloseScreen() => WidgetProvider?.CloseParentScreen();

    protected override void OnShow(bool isOnTop)
    {
        if (m_Button is null)
        {
            return;
        }

        m_Close ??= CloseScreen;
        m_Button.Clicked.RemoveListener(m_Close);
        m_Button.Clicked.AddListener(m_Close);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        if (m_Button is not null && m_Close is not null)
        {
            m_Button.Clicked.RemoveListener(m_Close);
        }
    }
}
