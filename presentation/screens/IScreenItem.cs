using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>How a holder drives the record of one screen type and key: load once, show, hide, clean up.</summary>
public interface IScreenItem : IScreenOperation
{
    Task Initialize();

    void DeInitialize();

    bool AddOnTop { get; }

    Type GetScreenType();

    Task ShowAsync();

    void ShowInstant(bool willBeOnTop, int stackPositionFromTop);

    void BeforeHide(bool stayOnStack, int stackPositionFromTop);

    Task HideAsync(int stackPositionFromTop);

    void HideInstant(bool stayOnStack, int stackPositionFromTop);

    bool IsTransparent();

    bool IsInitialized();

    bool HasOwnBackground();

    void OnUpdate(float time);

    void SetNotOnTop();

    void BeginOperation(bool addOnTop);

    void EndOperation();

    bool OnCanHideScreen(bool isTopScreen);

    IScreenView? GetScreen();
}
