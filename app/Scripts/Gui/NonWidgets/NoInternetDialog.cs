using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Gui.NonWidgets;

/// <summary>
/// The loading scene's "no internet" notice: a plain scene object, not a screen, because the screen system does not
/// exist yet while the start-up checks the connection. Each showing waits for its own OK tap.
/// </summary>
public sealed class NoInternetDialog : Component
{
    public Button? OkButton;

    private bool m_Clicked;

    /// <summary>How many times the dialog has been shown in this run.</summary>
    public int ShowCount { get; private set; }

    public bool IsShown => Object.ActiveSelf;

    /// <summary>
    /// Shows the dialog and finishes when OK is tapped (a tap before this call does not count), or when
    /// <paramref name="dismissWhen"/> holds, for a notice whose cause went away by itself.
    /// </summary>
    public async Task Show(Func<bool>? dismissWhen = null)
    {
        Object.SetActive(true);
        ShowCount++;
        m_Clicked = false;
        OkButton?.Clicked.AddListener(Clicked);
        try
        {
            while (!m_Clicked && !(dismissWhen?.Invoke() ?? false))
            {
                await Frame.Next();
            }
        }
        finally
        {
            OkButton?.Clicked.RemoveListener(Clicked);
            Hide();
        }
    }

    public void Hide()
    {
        if (!IsDestroyed)
        {
            Object.SetActive(false);
        }
    }

    public void Clicked() => m_Clicked = true;
}
