using Quillmar.Engine;

namespace Quillmar.Framework.Screens.Core;

/// <summary>What a holder and its screen records call on a screen; the screen bases turn each call into a hook.</summary>
public interface IScreen
{
    void StackChange(bool visible, int stackPositionFromTop);

    void Show(bool isOnTop);

    Task FadeIn();

    void ScreenUpdate(float time, bool isTopScreen);

    void BeforeHide(bool stayOnStack, bool isOnTop);

    Task FadeOut();

    void Hide(bool stayOnStack, bool isOnTop);

    void CleanUp();

    bool OnCanHideScreen(bool isTopScreen);

    bool IsTransparent();

    void SetScreenProviders(IScreenHolder screenHolder, IWidgetProvider widgetProvider);

    Task WaitForHide();

    Task WaitForShow();
}

/// <summary>A screen that receives its show data before each show.</summary>
public interface IScreenView : IScreen
{
    Task SetupBeforeShow(IScreenData? data);
}

/// <summary>The id of a screen class: the class and an optional template key.</summary>
public interface IScreenId
{
    Type ScreenType { get; }

    string? TemplateKey { get; }
}

/// <summary>Show data travelling from a holder's show call to the screen; reset right after the screen read it.</summary>
public interface IScreenData
{
    void CleanUp();
}

/// <summary>What a screen record calls on the widgets of its screen, in registration order.</summary>
public interface IScreenWidget
{
    void SetWidgetProvider(IWidgetProvider widgetProvider);

    Task SetupBeforeShow();

    void Show(bool isOnTop);

    void UpdateInternal(float time, bool isTopScreen);

    void Hide(bool stayOnStack, bool isOnTop);

    void CleanUp();
}

/// <summary>What widgets may ask of their screen's record: make, register and destroy widgets, close the screen.</summary>
public interface IWidgetProvider
{
    T InstantiateWidget<T>(T widget, Transform parent, bool worldPositionStays = false, bool registerChildWidgets = false)
        where T : Component, IScreenWidget;

    Task<T> InstantiateWidgetAsync<T>(T widget, Transform parent, bool worldPositionStays = false, bool registerChildWidgets = false)
        where T : Component, IScreenWidget;

    void DestroyWidget<T>(T widget)
        where T : Component, IScreenWidget;

    void CloseParentScreen();

    IScreenHolder GetScreenHolder();
}
