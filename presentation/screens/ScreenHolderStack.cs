/*
 * Gives long-lived code one fixed object to ask for screens while the real holder behind it
 * changes. ActivateScreenHolder is the one place that writes m_ActiveScreenHolder; the forwarding
 * members read that field afresh at each call and pass their arguments on unchanged. With no
 * holder set, the operations and tickets come from the nested DoneShow, DoneClose and NoTicket
 * objects, which hold no state and can be shared. Requests made then are dropped, not queued, so a
 * holder must be activated before the first request that should have an effect.
 */
using Core.Interfaces;
using Quillmar.Engine;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace Scripts.Initialization;

/// <summary>
/// The screen holder of whichever scene is in front, for services that live for the whole application: every call
/// goes to the holder made active last. Before any holder is active it answers none and ignores requests, and the
/// handles it returns are already done, so no caller waits for ever.
/// </summary>
public class ScreenHolderStack : IScreenHolder
{
    /// <summary>
    /// One reference and no history: an earlier holder comes back only by being passed to
    /// ActivateScreenHolder again.
    /// </summary>
    private IScreenHolder? m_ActiveScreenHolder;

    public IScreenHolder? ActiveScreenHolder => m_ActiveScreenHolder;

    /// <summary>Hides the previous holder's top screen (it stays on its stack) and shows the new holder's top.</summary>
    public void ActivateScreenHolder(IScreenHolder screenHolder)
    {
        ArgumentNullException.ThrowIfNull(screenHolder);
        // Skipped when no holder was active or its stack is empty. The view is called directly,
        // not through a close, so the old holder's stack is left alone; the two flags say that the
        // screen stays on the stack and was on top.
        if (m_ActiveScreenHolder?.GetTopOnStack() is { } previous)
        {
            previous.BeforeHide(true, true);
            previous.Hide(true, true);
        }

        // Switched before the new top is shown, so a request made from inside that Show already
        // reaches the new holder.
        m_ActiveScreenHolder = screenHolder;
        screenHolder.GetTopOnStack()?.Show(true);
    }

    public virtual RectangleTransform? GetTransform() => m_ActiveScreenHolder?.GetTransform();

    public virtual TScreen? GetOnStack<TScreen>(bool onlyTopPosition)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.GetOnStack<TScreen>(onlyTopPosition);

    public virtual IScreenView? GetTopOnStack() => m_ActiveScreenHolder?.GetTopOnStack();

    public virtual IScreenOperation<TScreen> Show<TScreen>(ScreenId<TScreen> id, bool addOnTop = true)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.Show(id, addOnTop) ?? DoneShow<TScreen>.Instance;

    public virtual IScreenOperation<TScreen> Show<TScreen, TData1>(ScreenId<TScreen, TData1> id, TData1 data1, bool addOnTop = true)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.Show(id, data1, addOnTop) ?? DoneShow<TScreen>.Instance;

    public virtual ICloseScreenOperation Close(Type screenType) => m_ActiveScreenHolder?.Close(screenType) ?? DoneClose.Instance;

    public virtual ICloseScreenOperation Close<TScreen>(ScreenId<TScreen> id)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.Close(id) ?? DoneClose.Instance;

    public virtual ICloseScreenOperation Close<TScreen, TData1>(ScreenId<TScreen, TData1> id)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.Close(id) ?? DoneClose.Instance;

    public virtual ICloseScreenOperation CloseUntil(Type type, bool fast = true) => m_ActiveScreenHolder?.CloseUntil(type, fast) ?? DoneClose.Instance;

    public virtual ICloseScreenOperation CloseUntil<TScreen>(ScreenId<TScreen> id, bool fast = true)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.CloseUntil(id, fast) ?? DoneClose.Instance;

    public virtual ICloseScreenOperation CloseUntil<TScreen, TData1>(ScreenId<TScreen, TData1> id, bool fast = true)
        where TScreen : Component, IScreenView => m_ActiveScreenHolder?.CloseUntil(id, fast) ?? DoneClose.Instance;

    public virtual void SetBackAction(bool enabled) => m_ActiveScreenHolder?.SetBackAction(enabled);

    /// <summary>
    /// Reaches only the holder active at this moment; ActivateScreenHolder carries no receivers
    /// over to the next one.
    /// </summary>
    public virtual void RegisterTransparency(IScreenTransparency receiver) => m_ActiveScreenHolder?.RegisterTransparency(receiver);

    public virtual void UnregisterTransparency(IScreenTransparency receiver) => m_ActiveScreenHolder?.UnregisterTransparency(receiver);

    /// <summary>
    /// The ticket comes from the holder active now. One taken before any activation blocks nothing,
    /// even after a holder arrives.
    /// </summary>
    public virtual IInputBlockingTicket GetInputBlockingTicket() => m_ActiveScreenHolder?.GetInputBlockingTicket() ?? NoTicket.Instance;

    private sealed class DoneShow<TScreen> : IScreenOperation<TScreen>
    {
        public static readonly DoneShow<TScreen> Instance = new();

        /// <summary>
        /// Completes at once with null, so callers must be ready for a show that yields no screen.
        /// </summary>
        public Task<TScreen?> WaitForShow() => Task.FromResult<TScreen?>(default);

        public Task<TScreen?> WaitForHide() => Task.FromResult<TScreen?>(default);
    }

    private sealed class DoneClose : ICloseScreenOperation
    {
        public static readonly DoneClose Instance = new();

        public Task WaitForFinish() => Task.CompletedTask;
    }

    private sealed class NoTicket : IInputBlockingTicket
    {
        public static readonly NoTicket Instance = new();

        public void Dispose()
        {
        }
    }
}
