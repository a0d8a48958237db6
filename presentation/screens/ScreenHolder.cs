/*
 * Works show, close and close-until requests for a scene's screens one at a time. Every request
 * method puts an operation in m_ScreenOperations and calls StartRun; RunQueue then takes the
 * operations in order and Work hands each to its handler, which changes m_ScreenStack, corrects
 * the visibility of the screens below and calls the derived holder's hooks. The last entry of the
 * stack is the top, while a "position" counts from the top, so index = Count - 1 - position. A
 * derived holder must call Initialize before it shows or pre-initialises anything. A hook that the
 * queue awaits must not await a request queued later, which cannot start until that hook returns.
 */
using Core.Interfaces;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;

namespace Quillmar.Framework.Screens;

/// <summary>
/// A scene's stack of screens, changed only through one serial queue of requests worked under an input-blocking
/// ticket. It keeps the screens below a transparent top visible, covers first loads with the loading overlay, closes
/// the top on the back key and tells the derived holder about every change of the top.
/// </summary>
public abstract class ScreenHolder<TContext> : Component, IActivate, IScreenHolder
{
    private const string FirstScreenAgainError = "You are showing first screen again!! this is not allowed!!!";

    [Serialized]
    private RectangleTransform? m_ScreenRootTransform;

    [Serialized]
    private RectangleTransform? m_InputBlockerRootTransform;

    private readonly List<IScreenItem> m_ScreenStack = new(64);
    private readonly Queue<IScreenOperation> m_ScreenOperations = new(8);
    private readonly List<IScreenTransparency> m_TransparencyReceivers = new(16);
    /// <summary>
    /// The tickets still held. The blocker follows whether this list is empty, so overlapping
    /// holders of tickets cannot unblock input for each other.
    /// </summary>
    private readonly List<InputBlockingTicket<TContext>> m_BlockingOperations = [];
    private TContext? m_Context;
    /// <summary>
    /// The same ScreenLocator object as m_ScreenLocator, seen through another interface: this one
    /// looks records up, the other registers, updates and destroys them. Null until Initialize,
    /// which OnFrame and GetOnStack tolerate and RequireLocator turns into an exception.
    /// </summary>
    private ILocator<IScreenItem>? m_Locator;
    private IScreenLocator? m_ScreenLocator;
    private IScreenLoader? m_ScreenLoader;
    private bool m_ProcessIsRunning;
    private bool m_TransparentStack = true;
    private IScreenLoadingOverlay? m_Loading;
    /// <summary>
    /// Set by ShowOperation before it starts the overlay and cleared by HideLoading, so the overlay
    /// gets one Hide for each load, whichever path ends it.
    /// </summary>
    private bool m_LoadingShown;
    private IInputBlocker? m_InputBlocker;
    private bool m_BackActionEnabled;
    /// <summary>
    /// The record put on the stack by the running show whose ShowAsync has not finished yet. Work
    /// reads it after a failure: null means the show failed before placing or after coming in, and
    /// the stack is then left as it is.
    /// </summary>
    private IScreenItem? m_Placing;

    /// <summary>The parent of every screen object; set where the scene is built.</summary>
    public RectangleTransform? ScreenRootTransform
    {
        get => m_ScreenRootTransform;
        set => m_ScreenRootTransform = value;
    }

    /// <summary>The parent of the input blocker; set where the scene is built.</summary>
    public RectangleTransform? InputBlockerRootTransform
    {
        get => m_InputBlockerRootTransform;
        set => m_InputBlockerRootTransform = value;
    }

    /// <summary>A run of the queue is in progress.</summary>
    public bool IsProcessing => m_ProcessIsRunning;

    /// <summary>Every screen on the stack is transparent (true for an empty stack).</summary>
    public bool IsTransparentStack => m_TransparentStack;

    /// <summary>The records on the stack, bottom first.</summary>
    public IReadOnlyList<IScreenItem> Stack => m_ScreenStack;

    protected TContext? Context => m_Context;

    /// <summary>
    /// Decides what closing the last screen does: when false the screen stays and OnCloseLastScreen
    /// is called, when true the stack may run empty.
    /// </summary>
    protected virtual bool CanBeEmpty => false;

    /// <summary>
    /// The delivery is not handed on to OnActivateScene, so a derived holder that needs it has to
    /// override this method.
    /// </summary>
    public virtual async Task Activate(RuntimeDataDelivery runtimeDataDelivery) => await OnActivateScene();

    public virtual void DeActivate() => OnDeActivateScene();

    public virtual RectangleTransform? GetTransform() => m_ScreenRootTransform;

    public virtual TScreen? GetOnStack<TScreen>(bool onlyTopPosition)
        where TScreen : Component, IScreenView
    {
        if (m_Locator?.Get<ScreenItem<TContext, TScreen>>() is not { } record)
        {
            return null;
        }

        var type = record.GetScreenType();
        // The top is compared by screen class, not by record; otherwise a match anywhere on the
        // stack is enough. A record that is loaded but not stacked therefore gives null.
        var found = onlyTopPosition ? GetLastScreenOnStack()?.GetScreenType() == type : FindFromTop(type).Record is not null;
        return found ? record.GetScreen() as TScreen : null;
    }

    public virtual IScreenView? GetTopOnStack() => GetLastScreenOnStack()?.GetScreen();

    public virtual IScreenOperation<TScreen> Show<TScreen>(ScreenId<TScreen> id, bool addOnTop = true)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(id);
        var record = FindOrCreate<TScreen>(id, null);
        Enqueue(record, addOnTop);
        return record;
    }

    public virtual IScreenOperation<TScreen> Show<TScreen, TData1>(ScreenId<TScreen, TData1> id, TData1 data1, bool addOnTop = true)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(id);
        var record = FindOrCreate<TScreen>(id, null);
        // The data object from an earlier show is reused when its type fits; a missing one or one
        // of another type is replaced.
        if (record.ScreenData is not ScreenData<TData1> data)
        {
            data = new ScreenData<TData1>();
            record.ScreenData = data;
        }

        // Set before Enqueue, so the value is in place whenever the run reaches the record.
        data.Data1 = data1;
        Enqueue(record, addOnTop);
        return record;
    }

    public virtual ICloseScreenOperation Close(Type screenType)
    {
        ArgumentNullException.ThrowIfNull(screenType);
        var operation = new CloseScreenOperation();
        operation.SetScreenType(screenType);
        m_ScreenOperations.Enqueue(operation);
        StartRun();
        return operation;
    }

    public virtual ICloseScreenOperation Close<TScreen>(ScreenId<TScreen> id)
        where TScreen : Component, IScreenView => Close(typeof(TScreen));

    public virtual ICloseScreenOperation Close<TScreen, TData1>(ScreenId<TScreen, TData1> id)
        where TScreen : Component, IScreenView => Close(typeof(TScreen));

    public virtual ICloseScreenOperation CloseUntil(Type type, bool fast = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        var operation = new CloseUntilScreenOperation();
        operation.SetScreenType(type);
        operation.SetType(fast);
        m_ScreenOperations.Enqueue(operation);
        StartRun();
        return operation;
    }

    public virtual ICloseScreenOperation CloseUntil<TScreen>(ScreenId<TScreen> id, bool fast = true)
        where TScreen : Component, IScreenView => CloseUntil(typeof(TScreen), fast);

    public virtual ICloseScreenOperation CloseUntil<TScreen, TData1>(ScreenId<TScreen, TData1> id, bool fast = true)
        where TScreen : Component, IScreenView => CloseUntil(typeof(TScreen), fast);

    public virtual void SetBackAction(bool enabled) => m_BackActionEnabled = enabled;

    public virtual void RegisterTransparency(IScreenTransparency receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!m_TransparencyReceivers.Contains(receiver))
        {
            m_TransparencyReceivers.Add(receiver);
        }

        // Later calls come only when the state changes, so a new receiver is told the current one
        // here. Registering twice adds no second entry but does report again.
        receiver.SetTransparency(m_TransparentStack);
    }

    public virtual void UnregisterTransparency(IScreenTransparency receiver) => m_TransparencyReceivers.Remove(receiver);

    public virtual IInputBlockingTicket GetInputBlockingTicket()
    {
        var ticket = new InputBlockingTicket<TContext>(this);
        m_BlockingOperations.Add(ticket);
        m_InputBlocker?.SetBlocker(true);
        return ticket;
    }

    /// <summary>Gives a ticket back; input stays blocked while another one lives.</summary>
    public void RemoveBlockingTicket(InputBlockingTicket<TContext> ticket)
    {
        // A ticket that is no longer in the list removes nothing, and the blocker is just set
        // again from the count.
        m_BlockingOperations.Remove(ticket);
        m_InputBlocker?.SetBlocker(m_BlockingOperations.Count > 0);
    }

    /// <summary>Binds the context, the default loader and the blocker; a derived holder calls it from its own initialisation.</summary>
    protected void Initialize(TContext sceneContext, IScreenLoader screenLoader, IInputBlocker inputBlocker)
    {
        ArgumentNullException.ThrowIfNull(screenLoader);
        ArgumentNullException.ThrowIfNull(inputBlocker);
        m_Context = sceneContext;
        m_ScreenLoader = screenLoader;
        m_InputBlocker = inputBlocker;
        if (m_InputBlockerRootTransform is { } blockerRoot)
        {
            inputBlocker.SetParent(blockerRoot);
        }

        // Tickets may have been taken before the blocker was bound, when SetBlocker had nothing to
        // act on; their count is applied now.
        inputBlocker.SetBlocker(m_BlockingOperations.Count > 0);
        m_LoadingShown = false;
        m_ProcessIsRunning = false;
        m_TransparentStack = true;
        m_BackActionEnabled = true;
        var locator = new ScreenLocator(registerDependenciesSelf: true);
        m_Locator = locator;
        m_ScreenLocator = locator;
    }

    protected void SetLoadingOverlay(IScreenLoadingOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        m_Loading = overlay;
        overlay.Init();
    }

    /// <summary>Hides every stacked screen without animation, then de-initialises every record; the stack keeps its entries.</summary>
    protected void DeInitialize()
    {
        for (var i = m_ScreenStack.Count - 1; i >= 0; i--)
        {
            // The stack does not shrink in this loop, so positions hold: with three screens, index
            // 2 is position 0 and index 0 is position 2.
            var position = m_ScreenStack.Count - 1 - i;
            m_ScreenStack[i].BeforeHide(false, position);
            m_ScreenStack[i].HideInstant(false, position);
        }

        // Taken before OnDestroy, so the loop below need not ask a destroyed locator for its
        // records. A holder that was never initialised gets an empty list.
        var records = m_Locator?.GetAll<IScreenItem>(canBeEmpty: true) ?? [];
        m_ScreenLocator?.OnDestroy();
        foreach (var record in records)
        {
            record.DeInitialize();
        }
    }

    protected virtual Task OnActivateScene() => Task.CompletedTask;

    protected virtual void OnDeActivateScene()
    {
    }

    /// <summary>The back key: what the top screen's own back button does when it says so, else a close of the top screen.</summary>
    protected virtual void OnBackAction()
    {
        // While the queue runs the top may be about to change, so the screen's own handler is
        // skipped, and CloseLast then ignores the key as well.
        if (!m_ProcessIsRunning && GetTopOnStack() is IBackKeyScreen screen)
        {
            screen.OnBackKey();
            return;
        }

        CloseLast();
    }

    protected abstract void OnCloseLastScreen();

    protected abstract void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen);

    protected abstract void OnScreenClosed(Type? closedScreen, Type? topScreen);

    /// <summary>Queues a close of the top screen, unless the queue is running or the stack is empty.</summary>
    protected void CloseLast()
    {
        // Dropped rather than queued during a run, so repeated back presses cannot pile up and
        // close several screens. The class to close is fixed here, from a top that no operation is
        // changing.
        if (m_ProcessIsRunning || GetLastScreenOnStack() is not { } top)
        {
            return;
        }

        var operation = new CloseScreenOperation();
        operation.SetScreenType(top.GetScreenType());
        m_ScreenOperations.Enqueue(operation);
        StartRun();
    }

    /// <summary>Loads and sets the screen up without showing it.</summary>
    protected async Task<TScreen?> PreInitScreen<TScreen>(IScreenId screenId)
        where TScreen : Component, IScreenView
    {
        // Goes past the queue and leaves the stack alone. A later Show finds the same record
        // already initialised and so starts no loading overlay.
        var record = FindOrCreate<TScreen>(screenId, null);
        await record.Initialize();
        return record.GetScreen() as TScreen;
    }

    /// <summary>Adopts a screen object that already exists as the screen of <paramref name="screenId"/>.</summary>
    protected async Task<TScreen?> PreInitScreen<TScreen>(IScreenId screenId, TScreen instance)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(screenId);
        // FindOrCreate ignores its loader when the record exists, so without this check the given
        // instance would be silently dropped in favour of the earlier record.
        if (RequireLocator().TryGet<ScreenItem<TContext, TScreen>>(screenId.TemplateKey, out _))
        {
            throw new ArgumentException($"{typeof(TScreen).FullName}  already registered !");
        }

        var record = FindOrCreate<TScreen>(screenId, new ExistingInstanceScreenLoader(instance));
        await record.Initialize();
        return record.GetScreen() as TScreen;
    }

    protected IScreenItem? GetLastScreenOnStack() => m_ScreenStack.Count == 0 ? null : m_ScreenStack[^1];

    protected int GetScreenStackPosition(IScreenItem record) => m_ScreenStack.IndexOf(record);

    protected override void OnFrame()
    {
        if (m_ScreenLocator is null)
        {
            return;
        }

        // The records get their frame update before the back key is read, so a close asked for by
        // the key is queued after this frame's updates.
        m_ScreenLocator.OnUpdate(FrameTime.Delta);
        if (m_BackActionEnabled && Keyboard.BackWentDown)
        {
            OnBackAction();
        }
    }

    private ILocator<IScreenItem> RequireLocator() =>
        m_Locator ?? throw new InvalidOperationException($"{GetType().Name} is not initialised: call Initialize before showing screens.");

    /// <summary>
    /// Keeps one record for each screen class and template key. The loader counts only when the
    /// record is made; null picks the one from Initialize, which is set whenever RequireLocator
    /// succeeds.
    /// </summary>
    private ScreenItem<TContext, TScreen> FindOrCreate<TScreen>(IScreenId id, IScreenLoader? loader)
        where TScreen : Component, IScreenView
    {
        var locator = RequireLocator();
        if (locator.TryGet<ScreenItem<TContext, TScreen>>(id.TemplateKey, out var found) && found is not null)
        {
            return found;
        }

        var record = new ScreenItem<TContext, TScreen>(id);
        record.SetDependencies(this, m_Context, loader ?? m_ScreenLoader!);
        m_ScreenLocator!.Register(record, id.TemplateKey);
        return record;
    }

    private void Enqueue(IScreenItem record, bool addOnTop)
    {
        record.BeginOperation(addOnTop);
        m_ScreenOperations.Enqueue(record);
        StartRun();
    }

    private void StartRun()
    {
        if (m_ProcessIsRunning)
        {
            return;
        }

        Flows.Run($"{GetType().Name} screen queue", RunQueue);
    }

    private async Task RunQueue()
    {
        // StartRun tests the flag but only this method sets it. Should a start be delayed, two
        // requests could both pass that test, and this second one keeps a single loop on the
        // queue.
        if (m_ProcessIsRunning)
        {
            return;
        }

        m_ProcessIsRunning = true;
        var ticket = GetInputBlockingTicket();
        try
        {
            // Requests added while an operation is awaited are taken by this same loop, under the
            // same ticket, so input stays blocked until the queue is empty.
            while (m_ScreenOperations.TryDequeue(out var operation))
            {
                await Work(operation);
            }
        }
        finally
        {
            ticket.Dispose();
            m_ProcessIsRunning = false;
        }
    }

    // A failure is logged and the operation ends as if worked, so its handle completes and the queue goes on.
    private async Task Work(IScreenOperation operation)
    {
        try
        {
            switch (operation)
            {
                case IScreenItem record:
                    await ShowOperation(record);
                    break;
                case CloseScreenOperation close:
                    await CloseOperation(close.ScreenType!);
                    break;
                case CloseUntilScreenOperation closeUntil:
                    await CloseUntilOperation(closeUntil.ScreenType!, closeUntil.FastClose);
                    break;
            }
        }
        catch (OperationCanceledException) when (FrameScheduler.Current is null || IsDestroyed)
        {
            // The frame loop or the scene is shutting down; nothing is left to report.
            throw;
        }
        catch (Exception exception)
        {
            var type = operation switch
            {
                IScreenItem record => record.GetScreenType(),
                CloseScreenOperation close => close.ScreenType,
                CloseUntilScreenOperation closeUntil => closeUntil.ScreenType,
                _ => null,
            };
            Log.Error($"Screen operation {operation.GetType().Name} for {type?.FullName} failed: {exception}");
            HideLoading(false);
            // Only the show that placed the record undoes it. A show that failed while loading
            // never reached the stack, so nothing is taken off.
            if (operation is IScreenItem failed && failed == m_Placing)
            {
                TakeOffFailedShow(failed);
            }

            m_Placing = null;
        }
        finally
        {
            // Runs after the catch, so a failed show is already off the stack when its operation
            // is ended. It also runs on the rethrow, so handles are finished at shutdown too.
            switch (operation)
            {
                case IScreenItem record:
                    record.EndOperation();
                    break;
                case CloseScreenOperation close:
                    close.SetDone();
                    break;
                case CloseUntilScreenOperation closeUntil:
                    closeUntil.SetDone();
                    break;
            }
        }
    }

    private async Task ShowOperation(IScreenItem record)
    {
        // Read once, so all the branches below agree even if another request calls BeginOperation
        // on this record during an await.
        var onTop = record.AddOnTop;
        var type = record.GetScreenType();
        var top = GetLastScreenOnStack();
        if (onTop)
        {
            // A class already on top is not shown again; the request just ends. A different class,
            // or the same one lower down, goes on.
            if (top?.GetScreenType() == type)
            {
                return;
            }

            if (!record.IsInitialized())
            {
                m_LoadingShown = true;
                // Not awaited, so the overlay comes in while Initialize loads the screen. Shows
                // below the top skip it, as they do not replace what the user is looking at.
                m_Loading?.Show(type, record).Forget($"{GetType().Name} loading overlay");
            }
        }
        else if (FindFromTop(type).Record is not null)
        {
            return;
        }

        if (onTop && top is not null)
        {
            top.SetNotOnTop();
        }

        await record.Initialize();
        var index = m_ScreenStack.IndexOf(record);
        // The bottom record cannot be moved up. With [A, B], showing A throws here, before the
        // stack is touched, and Work logs it; with [A, B, C], showing B gives [A, C, B].
        if (index == 0)
        {
            throw new InvalidOperationException(FirstScreenAgainError);
        }

        if (index > 0)
        {
            m_ScreenStack.RemoveAt(index);
        }

        if (onTop)
        {
            m_ScreenStack.Add(record);
        }
        else
        {
            // Goes directly under the top: [A, B] becomes [A, X, B]. On an empty stack Max turns
            // -1 into 0 and the record becomes the top.
            m_ScreenStack.Insert(Math.Max(0, m_ScreenStack.Count - 1), record);
        }

        m_Placing = record;
        await record.ShowAsync();
        m_Placing = null;
        if (IsDestroyed)
        {
            // The scene went while the screen came in: its overlay and the screens below are gone with it.
            return;
        }

        if (m_LoadingShown)
        {
            HideLoading(record.HasOwnBackground());
        }

        var newTop = GetLastScreenOnStack()!;
        // The walk starts below the top, so it needs the transparency of whichever screen is the
        // top now: the new record, or the old top when the record went under it.
        VisibilityWalk(onTop ? record.IsTransparent() : newTop.IsTransparent());
        UpdateTransparency(record, added: true);
        if (onTop)
        {
            // The screen now second from the top was the top before this show, also when the
            // record was moved up from lower down. It is null for the first screen.
            var below = m_ScreenStack.Count >= 2 ? m_ScreenStack[^2].GetScreenType() : null;
            OnTopScreenChanged(below, type);
        }
    }

    private async Task CloseOperation(Type type)
    {
        if (m_ScreenStack.Count < 2)
        {
            await CloseLastStep(type);
            return;
        }

        HideLoading(false);
        var (record, position) = FindFromTop(type);
        // OnCanHideScreen lets the screen refuse, and a class not on the stack is ignored. Either
        // way the request ends without an error.
        if (record is null || !record.OnCanHideScreen(position == 0))
        {
            return;
        }

        await CloseAtPosition(position, record);
    }

    private async Task CloseUntilOperation(Type type, bool fast)
    {
        if (m_ScreenStack.Count <= 1)
        {
            await CloseLastStep(type);
            return;
        }

        HideLoading(false);
        var (record, position) = FindFromTop(type);
        if (record is null || position == 0)
        {
            return;
        }

        if (fast)
        {
            // Removes the deepest screen first, so the smaller positions stay valid. With [A, B,
            // C, D] and B as target (position 2), C goes at once at position 1, then D at position
            // 0 with its animation. Only one fade is awaited.
            for (var i = position - 1; i >= 0; i--)
            {
                await CloseAtPosition(i, AtPosition(i));
            }
        }
        else
        {
            // Closes the current top each time and awaits each animation: with [A, B, C, D] and
            // target B, first D, then C. Each screen in between briefly becomes the top and is
            // reported as such.
            for (var i = 0; i < position; i++)
            {
                await CloseAtPosition(0, AtPosition(0));
            }
        }
    }

    private async Task CloseAtPosition(int position, IScreenItem record)
    {
        // Removed before anything else, so the new top, the walk and the transparency count all
        // see the stack without it. The record keeps its old position for its own hide calls.
        m_ScreenStack.RemoveAt(m_ScreenStack.Count - 1 - position);
        record.BeforeHide(false, position);
        var newTop = GetLastScreenOnStack();
        if (position == 0 && newTop is not null)
        {
            // Shown before the closing screen fades, so there is something behind the fade. It
            // gets position 1, not 0, as the closing screen is still drawn above it.
            newTop.ShowInstant(true, 1);
        }

        // Needed for a close in the middle too: with [A, B, C], C transparent and B not, closing B
        // brings A back into view.
        VisibilityWalk(newTop?.IsTransparent() ?? true);
        if (position == 0 && newTop is not null)
        {
            KeepUnderClosingScreen(newTop);
        }

        UpdateTransparency(newTop, added: false);
        var type = record.GetScreenType();
        var newTopType = newTop?.GetScreenType();
        if (position != 0)
        {
            record.HideInstant(false, position);
        }
        else
        {
            // The stack already has its new top during this wait, but the derived holder hears of
            // the change only once the animation has ended.
            await record.HideAsync(position);
            OnTopScreenChanged(type, newTopType);
        }

        OnScreenClosed(type, newTopType);
    }

    private async Task CloseLastStep(Type type)
    {
        var (record, position) = FindFromTop(type);
        if (record is null)
        {
            return;
        }

        // The stack is left untouched here; what happens instead is up to the derived holder.
        if (!CanBeEmpty)
        {
            OnCloseLastScreen();
            return;
        }

        HideLoading(false);
        m_ScreenStack.RemoveAt(m_ScreenStack.Count - 1 - position);
        record.BeforeHide(false, position);
        if (position != 0)
        {
            record.HideInstant(false, position);
        }
        else
        {
            await record.HideAsync(0);
            OnTopScreenChanged(type, null);
        }

        OnScreenClosed(type, null);
    }

    // A show that failed after placing its screen but before the screen became visible leaves no invisible screen on
    // the stack: it goes, and the screen it was to cover is the top again.
    private void TakeOffFailedShow(IScreenItem record)
    {
        var index = m_ScreenStack.IndexOf(record);
        // A screen that became visible before the failure stays on the stack, since the user can
        // already see it.
        if (index < 0 || record.GetScreen() is Screen { IsVisible: true })
        {
            return;
        }

        var position = m_ScreenStack.Count - 1 - index;
        m_ScreenStack.RemoveAt(index);
        if (record.IsInitialized())
        {
            record.HideInstant(false, position);
        }

        if (position == 0 && GetLastScreenOnStack() is { } top)
        {
            // Position 0 here, unlike in CloseAtPosition, because the failed screen is already
            // hidden and nothing is left above this one.
            top.ShowInstant(true, 0);
        }
    }

    /// <summary>Below the top, a screen stays visible while every screen above it is transparent.</summary>
    private void VisibilityWalk(bool transparent)
    {
        // Starts at the second from the top and carries the flag down. With [A, B, C], C
        // transparent and B opaque, B is shown at position 1 and A is hidden at position 2 but
        // stays on the stack.
        for (var i = m_ScreenStack.Count - 2; i >= 0; i--)
        {
            var position = m_ScreenStack.Count - 1 - i;
            var record = m_ScreenStack[i];
            if (transparent)
            {
                record.ShowInstant(false, position);
            }
            else
            {
                record.BeforeHide(true, position);
                record.HideInstant(true, position);
            }

            transparent &= record.IsTransparent();
        }
    }

    private void UpdateTransparency(IScreenItem? screen, bool added)
    {
        var old = m_TransparentStack;
        if (added)
        {
            // Adding a screen can only turn the flag from true to false, and removing one only
            // from false to true. The early returns skip the cases that cannot change it.
            if (!old)
            {
                return;
            }

            if (screen is not null && !screen.IsTransparent())
            {
                m_TransparentStack = false;
            }
        }
        else
        {
            if (old)
            {
                return;
            }

            var all = true;
            foreach (var record in m_ScreenStack)
            {
                all &= record.IsTransparent();
            }

            m_TransparentStack = all;
        }

        if (m_TransparentStack == old)
        {
            return;
        }

        // Walked backwards so that a receiver may unregister itself during the call without
        // another being skipped.
        for (var i = m_TransparencyReceivers.Count - 1; i >= 0; i--)
        {
            m_TransparencyReceivers[i].SetTransparency(m_TransparentStack);
        }
    }

    private void HideLoading(bool hasOwnBackground)
    {
        if (!m_LoadingShown)
        {
            return;
        }

        m_Loading?.Hide(hasOwnBackground);
        m_LoadingShown = false;
    }

    // The walk places the screens below by their place from the new top while the closing screen still draws last,
    // which lifts them over the new top; the new top goes back just under the closing screen.
    private static void KeepUnderClosingScreen(IScreenItem newTop)
    {
        if (newTop.GetScreen() is Component { Transform: { Parent: { } parent } transform })
        {
            // The closing screen is the last child: with four children it has index 3 and the new
            // top gets 2. Max keeps the index at 0 when the parent has a single child.
            transform.SetSiblingIndex(Math.Max(0, parent.ChildCount - 2));
        }
    }

    /// <summary>
    /// Matches by class, so if records with different template keys share a class, the one nearest
    /// the top is found. Gives (null, -1) when there is none, so callers test the record before
    /// using the position.
    /// </summary>
    private (IScreenItem? Record, int Position) FindFromTop(Type type)
    {
        for (var i = m_ScreenStack.Count - 1; i >= 0; i--)
        {
            if (m_ScreenStack[i].GetScreenType() == type)
            {
                return (m_ScreenStack[i], m_ScreenStack.Count - 1 - i);
            }
        }

        return (null, -1);
    }

    private IScreenItem AtPosition(int position) => m_ScreenStack[m_ScreenStack.Count - 1 - position];
}
