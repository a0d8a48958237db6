using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>
/// Covers the scene while a screen shown on top loads for the first time, over a blurred snapshot when it has a
/// background, fading itself in. A hide may come at any point of a show, so every resumption checks it again.
/// </summary>
public class ScreenLoadingOverlay : Component, IScreenLoadingOverlay
{
    [Serialized]
    private CanvasGroup? m_CanvasGroup;

    [Serialized]
    private float m_FadeInTime = 0.1f;

    [Serialized]
    private bool m_FadeIn = true;

    private IScreenBackground? m_ScreenBackground;
    private bool m_HasBackgroundRenderer;
    private Type? m_Type;
    private bool m_Visible;

    public CanvasGroup? CanvasGroup
    {
        get => m_CanvasGroup;
        set => m_CanvasGroup = value;
    }

    public float FadeInTime
    {
        get => m_FadeInTime;
        set => m_FadeInTime = value;
    }

    public bool FadeIn
    {
        get => m_FadeIn;
        set => m_FadeIn = value;
    }

    /// <summary>Asked to show and not yet to hide.</summary>
    public bool IsShowing => m_Visible;

    public void Init()
    {
        Object.SetActive(false);
        m_Visible = false;
        SetAlpha(0f);
        m_ScreenBackground = Object.GetComponent<IScreenBackground>();
        m_HasBackgroundRenderer = m_ScreenBackground is not null;
        m_ScreenBackground?.Init();
    }

    public async Task Show(Type descriptor, IScreenItem screenItem)
    {
        ArgumentNullException.ThrowIfNull(screenItem);
        Transform.MoveToLast();
        m_Visible = true;
        if (m_HasBackgroundRenderer)
        {
            m_Type = descriptor;
            await m_ScreenBackground!.RenderBackground(descriptor);
        }

        if (!m_Visible)
        {
            ReleaseSnapshot(screenItem);
            return;
        }

        Object.SetActive(true);
        if (m_FadeIn && m_CanvasGroup is not null)
        {
            await m_CanvasGroup.FadeInAlpha_Task(m_FadeInTime, 0f, 1f);
        }
        else
        {
            SetAlpha(1f);
        }

        if (!m_Visible)
        {
            // The fade ran on after the hide; the hidden overlay stays transparent.
            SetAlpha(0f);
            ReleaseSnapshot(screenItem);
        }
    }

    public void Hide(bool hasOwnBackground)
    {
        m_Visible = false;
        if (m_HasBackgroundRenderer && !hasOwnBackground && m_Type is not null)
        {
            m_ScreenBackground!.CleanUp(m_Type);
        }

        SetAlpha(0f);
        Object.SetActive(false);
    }

    private void ReleaseSnapshot(IScreenItem screenItem)
    {
        if (m_HasBackgroundRenderer && !screenItem.HasOwnBackground() && m_Type is not null)
        {
            m_ScreenBackground!.CleanUp(m_Type);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = alpha;
        }
    }
}
