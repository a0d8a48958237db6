using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>
/// The base of every screen: turns the holder's and the record's calls into overridable hooks, keeps the on-stack and
/// visible flags callers can await, and gives a derived screen its holder and widget provider.
/// </summary>
public abstract class Screen : Component, IScreen
{
    [Serialized]
    private CanvasGroup? m_CanvasGroup;

    [Serialized]
    private bool m_IsTransparentScreen;

    private bool m_ScreenOnStack;
    private bool m_ScreenVisible;

    /// <summary>The group that fades the whole screen; made fully opaque again when the screen leaves the stack.</summary>
    public CanvasGroup? CanvasGroup
    {
        get => m_CanvasGroup;
        set => m_CanvasGroup = value;
    }

    /// <summary>The screens below stay visible while this one is on top.</summary>
    public bool IsTransparentScreen
    {
        get => m_IsTransparentScreen;
        set => m_IsTransparentScreen = value;
    }

    /// <summary>On the stack: from the start of a show until the clean-up.</summary>
    public bool IsOnStack => m_ScreenOnStack;

    public bool IsVisible => m_ScreenVisible;

    protected IWidgetProvider? WidgetProvider { get; set; }

    protected IScreenHolder? ScreenHolder { get; set; }

    public void StackChange(bool visible, int stackPositionFromTop) => OnStackChange(visible, stackPositionFromTop);

    public void Show(bool isOnTop)
    {
        m_ScreenVisible = true;
        OnShow(isOnTop);
    }

    public Task FadeIn() => OnFadeIn();

    public void ScreenUpdate(float time, bool isTopScreen) => OnUpdate(time, isTopScreen);

    public void BeforeHide(bool stayOnStack, bool isOnTop) => OnBeforeHide(stayOnStack, isOnTop);

    public Task FadeOut() => OnFadeOut();

    public void Hide(bool stayOnStack, bool isOnTop)
    {
        m_ScreenVisible = false;
        OnHide(stayOnStack, isOnTop);
    }

    public void CleanUp()
    {
        m_ScreenOnStack = false;
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = 1f;
        }

        OnCleanUp();
    }

    bool IScreen.OnCanHideScreen(bool isTopScreen) => OnCanHideScreen(isTopScreen);

    public bool IsTransparent() => m_IsTransparentScreen;

    public void SetScreenProviders(IScreenHolder screenHolder, IWidgetProvider widgetProvider)
    {
        ScreenHolder = screenHolder;
        WidgetProvider = widgetProvider;
    }

    public async Task WaitForHide()
    {
        while (m_ScreenOnStack)
        {
            await Frame.Next();
        }
    }

    public async Task WaitForShow()
    {
        while (!m_ScreenVisible)
        {
            await Frame.Next();
        }
    }

    /// <summary>Queues a close of this screen's own class on its holder and returns at once.</summary>
    public void CloseScreen() => ScreenHolder?.Close(GetType());

    /// <summary>Marks the start of a show; the views call it before their setup hook.</summary>
    protected void MarkOnStack() => m_ScreenOnStack = true;

    protected virtual void OnShow(bool isOnTop)
    {
    }

    protected virtual void OnStackChange(bool visible, int stackPositionFromTop)
    {
    }

    protected virtual Task OnFadeIn() => Task.CompletedTask;

    protected virtual void OnUpdate(float time, bool isTopScreen)
    {
    }

    protected virtual void OnBeforeHide(bool stayOnStack, bool isOnTop)
    {
    }

    protected virtual Task OnFadeOut() => Task.CompletedTask;

    protected virtual void OnHide(bool stayOnStack, bool isOnTop)
    {
    }

    protected virtual void OnCleanUp()
    {
    }

    protected virtual bool OnCanHideScreen(bool isTopScreen) => true;
}
