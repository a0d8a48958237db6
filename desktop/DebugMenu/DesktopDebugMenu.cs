/*
 * Builds a stand-alone host for the debug service out of a bare scene object. Create makes the
 * canvas, the screen holder and a context, registers the holder and both services in that
 * context's locator, and hands the debug service to the component it returns. From then on the
 * component only passes on its frame updates and its own destruction to that service. The nested
 * context answers lookups for user data, settings and services alike, so the services need no hub
 * around them.
 */
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Settings;

namespace Hub.Desktop.DebugMenu;

/// <summary>
/// The testers' menu over whatever the desktop shows, until the hub's main scene hosts it: its own top-most canvas and
/// screen holder, the shipped currency and debug settings, and a coin balance kept for the run. Without the developer
/// switch the service never opens anything.
/// </summary>
internal sealed class DesktopDebugMenu : Component
{
    public const string ObjectName = "DebugMenu";

    /// <summary>
    /// Null from AddComponent until Create assigns it, hence the null-conditional calls below.
    /// </summary>
    private DebugService? m_Service;

    public DebugService? Service => m_Service;

    public static DesktopDebugMenu Create(bool developerSwitch)
    {
        var root = SceneObject.CreateUi(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.SortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.Match = 0.5f;
        // Keeps the menu alive when the scene it was created over is replaced.
        Objects.KeepAcrossScenes(root);
        var screens = SceneObject.CreateUi("Screens", root.Transform).RectTransform!;
        screens.SetFillParent();

        var holder = root.AddComponent<MenuHolder>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;
        var context = new MenuContext(
            new CurrencyData(),
            Resources.Load<CurrencySettingsCollection>("Settings/CurrencySettings"),
            Resources.Load<DebugSettings>("Settings/DebugSettings"));
        holder.Setup(context, InputBlocker.Create(canvas.Rectangle));
        // Registered before either service is initialised, so both can already find the holder
        // through the context.
        context.Services!.Register(holder);
        var currency = new CurrencyInventoryService();
        context.Services.Register(currency);
        currency.Initialize(context);

        DebugScreenTemplate.Register();
        var service = new DebugService(developerSwitch);
        context.Services.Register(service);
        service.Initialize(context);
        var menu = root.AddComponent<DesktopDebugMenu>();
        menu.m_Service = service;
        return menu;
    }

    protected override void OnFrame() => m_Service?.OnUpdate();

    protected override void OnDestroyed() => m_Service?.DeInitialize();

    /// <summary>The menu's holder: it shows no screens of its own, only gives the panel its place.</summary>
    private sealed class MenuHolder : ScreenHolder<IContext>
    {
        /// <summary>
        /// Setup opens no screen, so having none must count as a valid state.
        /// </summary>
        protected override bool CanBeEmpty => true;

        public void Setup(IContext context, IInputBlocker blocker) => Initialize(context, new ScreenLoaderAssetBundles([]), blocker);

        protected override void OnCloseLastScreen()
        {
        }

        protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
        {
        }

        protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
        {
        }
    }

    private sealed class MenuContext(CurrencyData currencies, CurrencySettingsCollection? currencySettings, DebugSettings? debugSettings)
        : IContext, IDataModuleProvider, ISettingsDataProvider
    {
        private readonly AppEventsHandler m_EventsHandler = new();
        /// <summary>
        /// An entry is null when its asset did not load; the type tests in the lookups below skip
        /// nulls, so it reads as absent settings.
        /// </summary>
        private readonly object?[] m_Settings = [currencySettings, debugSettings];

        public ILocator<object>? Services { get; set; } = new DependencyLocator<object>(registerDependenciesSelf: true);

        /// <summary>
        /// The context is its own provider: the setter discards its value, so the getter never
        /// yields null.
        /// </summary>
        public IDataModuleProvider? UserData { get => this; set { } }

        public ISettingsDataProvider? Settings { get => this; set { } }

        public AppEventsHandler EventsHandler => m_EventsHandler;

        /// <summary>
        /// The id is ignored: every call gets the same CurrencyData, or null when T is a type it
        /// does not fit.
        /// </summary>
        public T? Get<T>(string? moduleId)
            where T : class => currencies as T;

        /// <summary>
        /// The first match in array order wins: Get&lt;object&gt;() gives the currency settings if
        /// loaded, otherwise the debug settings.
        /// </summary>
        public T? Get<T>()
            where T : class => m_Settings.OfType<T>().FirstOrDefault();

        public object? Get(Type type) => m_Settings.FirstOrDefault(type.IsInstanceOfType);

        /// <summary>
        /// No match gives null, not an empty list, so callers must check before iterating.
        /// </summary>
        public IEnumerable<T>? GetAll<T>()
            where T : class => m_Settings.OfType<T>().ToList() is { Count: > 0 } all ? all : null;
    }
}
