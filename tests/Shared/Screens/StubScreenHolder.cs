/*
 * Stands in for a screen holder with fixed answers and no state, so calls can come in any order
 * and none affects a later one. Lookups answer null, the setters and registrations do nothing, and
 * opening, closing or asking for a ticket throws at the call itself, before any operation object
 * exists to await. Only the virtual members can be overridden by a derived test holder.
 */
using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Tests.Screens;

/// <summary>
/// A screen holder for tests that need only a few of its answers: it shows and closes nothing (those throw), has no
/// root or screens, ignores the back action and transparency, and gives no tickets. Tests override what they watch.
/// </summary>
internal abstract class StubScreenHolder : IScreenHolder
{
    public virtual RectangleTransform? GetTransform() => null;

    public virtual IScreenView? GetTopOnStack() => null;

    /// <summary>
    /// Null whatever onlyTopPosition says; the Component constraint makes TScreen a reference type,
    /// which is what lets null be returned here.
    /// </summary>
    public virtual TScreen? GetOnStack<TScreen>(bool onlyTopPosition)
        where TScreen : Component, IScreenView => null;

    /// <summary>
    /// Not virtual, so an unexpected attempt to open a screen fails the test even when a derived
    /// holder overrides the lookups.
    /// </summary>
    public IScreenOperation<TScreen> Show<TScreen>(ScreenId<TScreen> id, bool addOnTop = true)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public IScreenOperation<TScreen> Show<TScreen, TData1>(ScreenId<TScreen, TData1> id, TData1 data1, bool addOnTop = true)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public ICloseScreenOperation Close(Type screenType) => throw new NotSupportedException();

    public ICloseScreenOperation Close<TScreen>(ScreenId<TScreen> id)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public ICloseScreenOperation Close<TScreen, TData1>(ScreenId<TScreen, TData1> id)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public ICloseScreenOperation CloseUntil(Type type, bool fast = true) => throw new NotSupportedException();

    public ICloseScreenOperation CloseUntil<TScreen>(ScreenId<TScreen> id, bool fast = true)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public ICloseScreenOperation CloseUntil<TScreen, TData1>(ScreenId<TScreen, TData1> id, bool fast = true)
        where TScreen : Component, IScreenView => throw new NotSupportedException();

    public virtual void SetBackAction(bool enabled)
    {
    }

    /// <summary>
    /// The receiver is not kept, so it gets no callback from here and needs no matching unregister.
    /// </summary>
    public void RegisterTransparency(IScreenTransparency receiver)
    {
    }

    public void UnregisterTransparency(IScreenTransparency receiver)
    {
    }

    /// <summary>
    /// A test whose code blocks input must override this, or the request throws.
    /// </summary>
    public virtual global::Core.Interfaces.IInputBlockingTicket GetInputBlockingTicket() => throw new NotSupportedException();
}
