using Quillmar.Engine;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>The base of every widget: follows its screen's life through hooks and keeps the record it can ask for more.</summary>
public abstract class ScreenWidget : Component, IScreenWidget
{
    private IWidgetProvider? m_WidgetProvider;

    /// <summary>The record of the widget's screen; null until the widget is registered.</summary>
    protected IWidgetProvider? WidgetProvider => m_WidgetProvider;

    public void SetWidgetProvider(IWidgetProvider widgetProvider) => m_WidgetProvider = widgetProvider;

    public Task SetupBeforeShow() => OnSetupBeforeShow();

    public void Show(bool isOnTop) => OnShow(isOnTop);

    public void UpdateInternal(float time, bool isTopScreen) => OnUpdate(time, isTopScreen);

    public void Hide(bool stayOnStack, bool isOnTop) => OnHide(stayOnStack, isOnTop);

    public void CleanUp() => OnCleanUp();

    protected virtual Task OnSetupBeforeShow() => Task.CompletedTask;

    protected virtual void OnShow(bool isOnTop)
    {
    }

    protected virtual void OnUpdate(float time, bool isTopScreen)
    {
    }

    protected virtual void OnHide(bool stayOnStack, bool isOnTop)
    {
    }

    protected virtual void OnCleanUp()
    {
    }
}
