using Quillmar.Engine;

namespace Quillmar.Framework.Screens.Core;

/// <summary>
/// A scene's stack of screens. Requests never act at once: they join the holder's queue and return a handle that
/// whoever needs the outcome awaits.
/// </summary>
public interface IScreenHolder
{
    /// <summary>The parent of every screen object of this holder; null only on a facade with no active holder.</summary>
    RectangleTransform? GetTransform();

    TScreen? GetOnStack<TScreen>(bool onlyTopPosition)
        where TScreen : Component, IScreenView;

    IScreenView? GetTopOnStack();

    IScreenOperation<TScreen> Show<TScreen>(ScreenId<TScreen> id, bool addOnTop = true)
        where TScreen : Component, IScreenView;

    IScreenOperation<TScreen> Show<TScreen, TData1>(ScreenId<TScreen, TData1> id, TData1 data1, bool addOnTop = true)
        where TScreen : Component, IScreenView;

    ICloseScreenOperation Close(Type screenType);

    ICloseScreenOperation Close<TScreen>(ScreenId<TScreen> id)
        where TScreen : Component, IScreenView;

    ICloseScreenOperation Close<TScreen, TData1>(ScreenId<TScreen, TData1> id)
        where TScreen : Component, IScreenView;

    ICloseScreenOperation CloseUntil(Type type, bool fast = true);

    ICloseScreenOperation CloseUntil<TScreen>(ScreenId<TScreen> id, bool fast = true)
        where TScreen : Component, IScreenView;

    ICloseScreenOperation CloseUntil<TScreen, TData1>(ScreenId<TScreen, TData1> id, bool fast = true)
        where TScreen : Component, IScreenView;

    void SetBackAction(bool enabled);

    void RegisterTransparency(IScreenTransparency receiver);

    void UnregisterTransparency(IScreenTransparency receiver);

    global::Core.Interfaces.IInputBlockingTicket GetInputBlockingTicket();
}

/// <summary>Marker of everything a holder's queue holds: screen records and close requests.</summary>
public interface IScreenOperation
{
}

/// <summary>The handle of a show request: the screen once the request was worked, or once it left the stack again.</summary>
public interface IScreenOperation<TScreen> : IScreenOperation
{
    Task<TScreen?> WaitForShow();

    Task<TScreen?> WaitForHide();
}

/// <summary>The handle of a close or close-until request.</summary>
public interface ICloseScreenOperation : IScreenOperation
{
    Task WaitForFinish();
}

/// <summary>Told whether every screen on a holder's stack lets the scene behind show through.</summary>
public interface IScreenTransparency
{
    void SetTransparency(bool transparent);
}
