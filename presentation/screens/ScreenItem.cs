/*
 * Carries one screen from loading through repeated shows and hides to its teardown.
 * SetDependencies must come first, then Initialize, which loads the object and registers the
 * widgets found under it; BeginOperation must precede ShowAsync because it sets the m_AddOnTop
 * that ShowAsync reads. Showing goes through PlaceAndShow and hiding through TakeOff, which keep
 * m_Visible, m_TopScreen and the calls to screen and widgets in step. Leaving the stack also runs
 * CleanUpAll but keeps the loaded screen and its widgets for the next show. Waiting callers poll
 * m_ShowOperationState and m_IsScreenOnStack once a frame instead of being signalled.
 */
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>
/// The record of one screen type and template key on a holder: loads the screen once, sets it and its widgets up,
/// carries out the holder's show and hide steps, is the handle a show returns and the widget provider of its screen.
/// </summary>
public class ScreenItem<TContext, TScreen> : IScreenItem, IScreenOperation<TScreen>, IWidgetProvider
    where TScreen : Component, IScreenView
{
    private const string NullWidgetError = "Registering NULL widget!!! It might be invalid widget script on prefab... (abstract class?)";
    private const string AsyncInitByRegisterError = "You are Initializing Widget with Async Init by sync call. It might cause some issues!!! Use InstantiateWidgetAsync!!!";
    private const string NotInitializedError = "You are doing something wrong! Screen is not initialized yet. Wait for it!!!";

    private readonly Type m_ScreenType;
    private readonly IScreenId m_Id;
    private TContext? m_Context;
    /// <summary>
    /// Null until Initialize has loaded it; hiding only deactivates the object, so the reference
    /// stays valid between shows.
    /// </summary>
    private TScreen? m_Screen;
    private Transform? m_ScreenTransform;
    private List<IScreenWidget>? m_Widgets;
    private IScreenLoader? m_ScreenLoader;
    private IScreenHolder? m_ScreenHolder;
    private IScreenBackground? m_ScreenBackground;
    private bool m_HasBackgroundRenderer;
    /// <summary>
    /// False until the first ShowAsync has set the screen up. From then on Register itself runs
    /// SetupBeforeShow on a newcomer, as the joint setup in ShowAsync may already be over.
    /// </summary>
    private bool m_AutoSetupNewWidgets;
    /// <summary>
    /// Pairs the calls: Show goes out only when this turns true and Hide only when it turns false,
    /// so neither reaches the screen twice in a row.
    /// </summary>
    private bool m_Visible;
    private bool m_TopScreen;
    private bool m_Initialized;
    private bool m_ShowOperationState;
    private bool m_AddOnTop;
    /// <summary>
    /// Differs from m_Visible: a covered screen hidden with stayOnStack is still on the stack
    /// although its object is inactive.
    /// </summary>
    private bool m_IsScreenOnStack;

    /// <summary>The show data of the latest show with data; one object for the record's life, made by the holder.</summary>
    public IScreenData? ScreenData;

    public ScreenItem(IScreenId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        m_Id = id;
        // The type is fixed here, while the template key is read from the id only when Initialize
        // loads the screen.
        m_ScreenType = id.ScreenType;
    }

    public bool AddOnTop => m_AddOnTop;

    /// <summary>A show request for this record waits in the holder's queue.</summary>
    public bool IsPending => m_ShowOperationState;

    public bool IsOnStack => m_IsScreenOnStack;

    public bool IsVisible => m_Visible;

    /// <summary>The registered widgets in registration order.</summary>
    public IReadOnlyList<IScreenWidget> Widgets => m_Widgets ?? (IReadOnlyList<IScreenWidget>)[];

    public void SetDependencies(IScreenHolder screenHolder, TContext? sceneContext, IScreenLoader screenLoader)
    {
        m_ScreenHolder = screenHolder;
        m_Context = sceneContext;
        m_ScreenLoader = screenLoader;
        // Makes the next Initialize load a screen with the new loader and context, even if this
        // record had been initialised before.
        m_Initialized = false;
    }

    public virtual async Task Initialize()
    {
        if (m_Initialized)
        {
            return;
        }

        var holder = m_ScreenHolder ?? throw new InvalidOperationException($"The record of {m_ScreenType.FullName} has no holder.");
        var loader = m_ScreenLoader ?? throw new InvalidOperationException($"The record of {m_ScreenType.FullName} has no screen loader.");
        var parent = holder.GetTransform() ?? throw new InvalidOperationException($"The holder of {m_ScreenType.FullName} has no screen root.");
        var screen = await loader.LoadScreen<TScreen>(parent, m_Id.TemplateKey)
            ?? throw new InvalidOperationException($"No screen object of {m_ScreenType.FullName} (key '{m_Id.TemplateKey}') could be made.");
        // Stored before any initialiser runs, so GetScreen already answers while the screen and
        // its widgets are still being initialised.
        m_Screen = screen;
        m_ScreenTransform = screen.Transform;
        m_Visible = false;
        m_TopScreen = false;
        screen.SetScreenProviders(holder, this);
        // Widgets registered while initialising are only initialised and started; their setup
        // waits for ShowAsync, which does it after the screen's own.
        m_AutoSetupNewWidgets = false;
        m_ScreenBackground = screen.Object.GetComponent<IScreenBackground>();
        m_HasBackgroundRenderer = m_ScreenBackground is not null;
        m_ScreenBackground?.Init();
        var widgets = screen.Object.GetComponentsInChildren<ScreenWidget>(includeInactive: true);
        // The screen is initialised before its widgets, so they can rely on it, and its OnStart
        // comes last, once each of the collected widgets has started.
        await InitializeThroughFirst(screen, warnAsync: false);
        await RegisterWidgets(widgets);
        if (screen is IStarteable starteable)
        {
            starteable.OnStart();
        }

        // Set only after the last step, so a load or initialiser that throws leaves the record
        // uninitialised.
        m_Initialized = true;
    }

    public virtual void DeInitialize()
    {
        if (!m_Initialized)
        {
            throw new InvalidOperationException($"{NotInitializedError} {typeof(TScreen).FullName}");
        }

        m_ScreenBackground?.CleanUp(m_ScreenType);
        if (m_Widgets is not null)
        {
            // Widgets go before the screen, the reverse of Initialize. A DeInitialize must not
            // register or unregister widgets, because changing the list during this enumeration
            // throws.
            foreach (var widget in m_Widgets)
            {
                (widget as IDeIInitialize)?.DeInitialize();
            }

            m_Widgets.Clear();
        }

        (m_Screen as IDeIInitialize)?.DeInitialize();
        m_Context = default;
    }

    public Type GetScreenType() => m_ScreenType;

    public virtual async Task ShowAsync()
    {
        var screen = RequireScreen();
        // The background is drawn before this screen is activated. A screen slipped in beneath the
        // top one gets none here; ShowInstant draws it when the screen is shown that way.
        if (m_HasBackgroundRenderer && m_AddOnTop)
        {
            await m_ScreenBackground!.RenderBackground(m_ScreenType);
        }

        m_IsScreenOnStack = true;
        // A ScreenView with a typed value throws here when ScreenData is missing or of another
        // type, before anything becomes visible.
        await screen.SetupBeforeShow(ScreenData);
        // The same data object serves later shows, so it is cleaned only once the screen's setup
        // has finished reading it.
        ScreenData?.CleanUp();
        // Raised after the screen's setup and before the widgets': on a first show, widgets the
        // screen added during its setup are covered by the loop below and not set up twice.
        m_AutoSetupNewWidgets = true;
        if (m_Widgets is { Count: > 0 } widgets)
        {
            // The size is fixed before the first call. A widget registered by another's setup
            // lands behind these and is set up by Register instead.
            var setups = new Task[widgets.Count];
            for (var i = 0; i < setups.Length; i++)
            {
                setups[i] = widgets[i].SetupBeforeShow();
            }

            await Task.WhenAll(setups);
        }

        // Position 0 is the top and 1 the place right below it. Only a top screen fades in, and it
        // is active by then.
        PlaceAndShow(m_AddOnTop, m_AddOnTop ? 0 : 1);
        if (m_AddOnTop)
        {
            await screen.FadeIn();
        }
    }

    /// <summary>
    /// Runs no SetupBeforeShow and no fade and ignores ScreenData, so the screen appears with
    /// whatever state it kept.
    /// </summary>
    public virtual void ShowInstant(bool willBeOnTop, int stackPositionFromTop)
    {
        m_ScreenBackground?.RenderBackgroundInstant(m_ScreenType);
        m_IsScreenOnStack = true;
        PlaceAndShow(willBeOnTop, stackPositionFromTop);
    }

    public virtual void BeforeHide(bool stayOnStack, int stackPositionFromTop)
    {
        // A hidden screen gets no warning, since it has already had its Hide. Only the screen is
        // told, not the widgets.
        if (m_Visible)
        {
            m_Screen!.BeforeHide(stayOnStack, stackPositionFromTop == 0);
        }
    }

    public virtual async Task HideAsync(int stackPositionFromTop)
    {
        var screen = RequireScreen();
        // Only logs; the fade and the removal still run.
        if (!m_Visible || !m_TopScreen)
        {
            Log.Error("Screen is closed asynchronously so it has to be visible!!! If you see this something is in deep shit!!!");
        }

        try
        {
            await screen.FadeOut();
        }
        finally
        {
            // A fade that fails still ends with the screen off the stack, so nothing waits for it for ever.
            TakeOff(false, stackPositionFromTop);
            CleanUpAll();
            // Releases callers in WaitForHide, who therefore find the screen already hidden and
            // cleaned up.
            m_IsScreenOnStack = false;
        }
    }

    /// <summary>
    /// With stayOnStack the screen is merely covered: it keeps its state, no CleanUp runs and
    /// WaitForHide goes on waiting. Without it the result matches HideAsync, minus the fade.
    /// </summary>
    public virtual void HideInstant(bool stayOnStack, int stackPositionFromTop)
    {
        if (!m_Initialized)
        {
            throw new InvalidOperationException(NotInitializedError);
        }

        TakeOff(stayOnStack, stackPositionFromTop);
        if (!stayOnStack)
        {
            CleanUpAll();
        }

        m_IsScreenOnStack = stayOnStack;
    }

    public bool IsTransparent() => m_Screen?.IsTransparent() ?? false;

    public bool IsInitialized() => m_Initialized;

    public bool HasOwnBackground() => m_HasBackgroundRenderer;

    public virtual void OnUpdate(float time)
    {
        // A visible screen below the top one is still updated, with m_TopScreen false, and so is
        // one that is fading out.
        if (!m_IsScreenOnStack || !m_Visible)
        {
            return;
        }

        m_Screen!.ScreenUpdate(time, m_TopScreen);
        if (m_Widgets is not { } widgets)
        {
            return;
        }

        // Widgets registered by these updates join from the next frame on.
        var count = widgets.Count;
        // The second bound covers widgets removed by an update: with 3 widgets, if the first
        // unregisters itself, the list shrinks to 2 and the loop ends at i = 2 instead of reading
        // past the end.
        for (var i = 0; i < count && i < widgets.Count; i++)
        {
            widgets[i].UpdateInternal(time, m_TopScreen);
        }
    }

    /// <summary>
    /// Changes the flag alone: no StackChange is sent, and the screen notices through the next
    /// OnUpdate.
    /// </summary>
    public void SetNotOnTop() => m_TopScreen = false;

    public void BeginOperation(bool addOnTop)
    {
        m_AddOnTop = addOnTop;
        m_ShowOperationState = true;
    }

    public void EndOperation() => m_ShowOperationState = false;

    /// <summary>
    /// A screen that was never loaded has no objection to being hidden.
    /// </summary>
    public bool OnCanHideScreen(bool isTopScreen) => m_Screen?.OnCanHideScreen(isTopScreen) ?? true;

    public IScreenView? GetScreen() => m_Screen;

    /// <summary>
    /// Returns at once when no show is pending. The result is null if the screen was never loaded,
    /// and a returned screen need not be visible.
    /// </summary>
    public async Task<TScreen?> WaitForShow()
    {
        while (m_ShowOperationState)
        {
            await Frame.Next();
        }

        return m_Screen;
    }

    public async Task<TScreen?> WaitForHide()
    {
        // The pending show is awaited first; otherwise a caller asking right after the request
        // would find the screen not yet on the stack and take it for already hidden.
        while (m_ShowOperationState)
        {
            await Frame.Next();
        }

        while (m_IsScreenOnStack)
        {
            await Frame.Next();
        }

        return m_Screen;
    }

    /// <summary>
    /// Returns without waiting for initialisation. For widgets with an asynchronous initialiser
    /// this logs an error and the copy may not be ready yet; InstantiateWidgetAsync waits for it.
    /// </summary>
    public T InstantiateWidget<T>(T widget, Transform parent, bool worldPositionStays = false, bool registerChildWidgets = false)
        where T : Component, IScreenWidget
    {
        var copy = Objects.Instantiate(widget, parent, worldPositionStays);
        foreach (var found in WidgetsToRegister(copy, registerChildWidgets))
        {
            RegisterWidget(found);
        }

        return copy;
    }

    public async Task<T> InstantiateWidgetAsync<T>(T widget, Transform parent, bool worldPositionStays = false, bool registerChildWidgets = false)
        where T : Component, IScreenWidget
    {
        var copy = Objects.Instantiate(widget, parent, worldPositionStays);
        foreach (var found in WidgetsToRegister(copy, registerChildWidgets))
        {
            // One at a time: each widget is initialised, started and, after a first show, set up
            // before the next begins, unlike the overlapping registrations in RegisterWidgets.
            await RegisterWidgetAsync(found);
        }

        return copy;
    }

    public void DestroyWidget<T>(T widget)
        where T : Component, IScreenWidget
    {
        ArgumentNullException.ThrowIfNull(widget);
        // Widgets nested in the object go too, inactive ones included. This must happen before the
        // destroy, because UnregisterWidget turns a destroyed widget away and would leave it in
        // the list.
        foreach (var nested in widget.Object.GetComponentsInChildren<ScreenWidget>(includeInactive: true))
        {
            nested.Hide(false, false);
            nested.CleanUp();
            UnregisterWidget(nested);
        }

        Objects.Destroy(widget.Object);
    }

    /// <summary>
    /// Asks by type, without the template key, and does not wait for the close. Without a holder
    /// nothing happens.
    /// </summary>
    public void CloseParentScreen() => m_ScreenHolder?.Close(m_ScreenType);

    public IScreenHolder GetScreenHolder() => m_ScreenHolder ?? throw new InvalidOperationException($"The record of {m_ScreenType.FullName} has no holder.");

    /// <summary>Registers a widget and awaits its initialisation, start and (after the first show) its setup.</summary>
    public Task RegisterWidgetAsync(IScreenWidget? widget) => Register(widget, warnAsync: false);

    /// <summary>Starts a widget's registration without waiting; an asynchronous initialiser finishes later, unobserved.</summary>
    public void RegisterWidget(IScreenWidget? widget) => Register(widget, warnAsync: true).Forget($"Widget registration on {m_ScreenType.Name}");

    /// <summary>
    /// Neither hides nor destroys the widget; DestroyWidget does both around this call. DeActivate
    /// runs before DeInitialize.
    /// </summary>
    public void UnregisterWidget(IScreenWidget? widget)
    {
        if (m_Widgets is null)
        {
            return;
        }

        if (widget.IsNullOrDestroyed())
        {
            Log.Error(NullWidgetError);
            return;
        }

        m_Widgets.Remove(widget!);
        (widget as IActivate)?.DeActivate();
        (widget as IDeIInitialize)?.DeInitialize();
    }

    private static IEnumerable<IScreenWidget> WidgetsToRegister(Component copy, bool registerChildWidgets) =>
        registerChildWidgets ? copy.Object.GetComponentsInChildren<ScreenWidget>(includeInactive: true) : [(IScreenWidget)copy];

    private async Task RegisterWidgets(List<ScreenWidget> widgets)
    {
        if (m_Widgets is null)
        {
            m_Widgets = new List<IScreenWidget>(widgets.Count);
        }
        else
        {
            m_Widgets.Clear();
        }

        var registrations = new Task[widgets.Count];
        for (var i = 0; i < registrations.Length; i++)
        {
            // Register adds the widget before its first await, so the list follows the order of
            // the array even though the initialisers overlap and may finish in another order.
            registrations[i] = RegisterWidgetAsync(widgets[i]);
        }

        await Task.WhenAll(registrations);
    }

    private async Task Register(IScreenWidget? widget, bool warnAsync)
    {
        m_Widgets ??= [];
        if (widget.IsNullOrDestroyed())
        {
            Log.Error(NullWidgetError);
            return;
        }

        // There is no check for duplicates, so a widget must be registered once; a second entry
        // would be updated and shown twice.
        m_Widgets.Add(widget!);
        // Comes before initialisation so that the initialiser can already add child widgets or
        // close the screen through the provider.
        widget!.SetWidgetProvider(this);
        await InitializeThroughFirst(widget, warnAsync);
        if (widget is IStarteable starteable)
        {
            starteable.OnStart();
        }

        if (m_AutoSetupNewWidgets)
        {
            await widget.SetupBeforeShow();
        }
    }

    /// <summary>Only the first lifecycle interface the object implements is called, context ones first.</summary>
    private Task InitializeThroughFirst(object item, bool warnAsync)
    {
        // An object implementing both IInitializeWithContext and IInitialize gets only the context
        // call. The context handed over can be null, as SetDependencies accepts none.
        switch (item)
        {
            case IInitializeWithContext<TContext> withContext:
                withContext.Initialize(m_Context!);
                return Task.CompletedTask;
            case IInitializeWithContextAsync<TContext> withContextAsync:
                WarnAsync(warnAsync);
                return withContextAsync.Initialize(m_Context!);
            case IInitialize plain:
                plain.Initialize();
                return Task.CompletedTask;
            case IInitializeAsync plainAsync:
                WarnAsync(warnAsync);
                return plainAsync.Initialize();
            default:
                return Task.CompletedTask;
        }
    }

    private static void WarnAsync(bool warn)
    {
        // True only for the non-waiting RegisterWidget. The message does not stop the initialiser,
        // which is still started.
        if (warn)
        {
            Log.Error(AsyncInitByRegisterError);
        }
    }

    /// <summary>
    /// Tests for the loaded object, not m_Initialized, so it passes as soon as loading is done.
    /// </summary>
    private TScreen RequireScreen() => m_Screen ?? throw new InvalidOperationException(NotInitializedError);

    private void PlaceAndShow(bool willBeOnTop, int position)
    {
        var screen = RequireScreen();
        var transform = m_ScreenTransform!;
        if (position == 0)
        {
            transform.MoveToLast();
        }
        else if (transform.Parent is { } parent)
        {
            // Counts down from the last child: with 5 children and position 1 the index is 5 - 1 -
            // 1 = 3, just under the last at 4. With 2 children and position 3 the result of -2 is
            // raised to 0.
            transform.SetSiblingIndex(Math.Max(0, parent.ChildCount - 1 - position));
        }

        // A screen that is already visible is only moved and told its new place. Otherwise the
        // object is activated first, so that Show runs on an active screen.
        if (!m_Visible)
        {
            screen.Object.SetActive(true);
            m_Visible = true;
            screen.Show(willBeOnTop);
            if (m_Widgets is { } widgets)
            {
                // Count is read on each turn, so a widget registered by another's Show is shown as
                // well.
                for (var i = 0; i < widgets.Count; i++)
                {
                    widgets[i].Show(willBeOnTop);
                }
            }
        }

        m_TopScreen = willBeOnTop;
        screen.StackChange(true, willBeOnTop ? 0 : position);
    }

    private void TakeOff(bool stayOnStack, int position)
    {
        var screen = RequireScreen();
        if (!stayOnStack)
        {
            // A screen leaving the stack goes beneath its siblings; one that stays keeps its place
            // for its return.
            m_ScreenTransform!.MoveToFirst();
        }

        m_TopScreen = false;
        screen.StackChange(false, position);
        // A covered screen has had its Hide already, so removing it from the stack only moves it
        // and sends StackChange.
        if (!m_Visible)
        {
            return;
        }

        if (m_Widgets is { } widgets)
        {
            for (var i = 0; i < widgets.Count; i++)
            {
                widgets[i].Hide(stayOnStack, position == 0);
            }
        }

        screen.Hide(stayOnStack, position == 0);
        m_Visible = false;
        // Deactivated last, so the Hide calls of widgets and screen still run on an active object.
        screen.Object.SetActive(false);
    }

    /// <summary>
    /// Runs even when the screen was covered and TakeOff sent no Hide, so what the setup prepared
    /// is still released. The widgets stay registered for the next show.
    /// </summary>
    private void CleanUpAll()
    {
        if (m_Widgets is { } widgets)
        {
            for (var i = 0; i < widgets.Count; i++)
            {
                widgets[i].CleanUp();
            }
        }

        m_Screen!.CleanUp();
        m_ScreenBackground?.CleanUp(m_ScreenType);
    }
}
