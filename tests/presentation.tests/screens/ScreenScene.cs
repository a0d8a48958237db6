/*
 * Builds the headless scene for the screen tests and defines the screens and widgets shown in it.
 * The ScreenScene constructor registers a template and a table entry for each listed screen,
 * builds canvas, overlay and blocker, and hands them to a TestHolder; tests then make requests and
 * step frames through Settle. Logged screens reach the TestHolder through their ScreenHolder, so
 * screens and holder write into one list in the order things happen. The asset catalogue and the
 * camera blur are static state shared beyond one scene, so a scene has to be disposed when its
 * test ends.
 */
using Core.Interfaces;
using Quillmar.Core.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Framework.Screens.Tests;

/// <summary>
/// A headless host with a game camera, one camera canvas, a holder whose screens load as catalogue templates through
/// the screen-table loader, its input blocker and its loading overlay; the screens and the holder write their hooks
/// into <see cref="Hooks"/>.
/// </summary>
internal sealed class ScreenScene : IDisposable
{
    /// <summary>Frames each logged screen's fade in and fade out take.</summary>
    public const int FadeFrames = 3;

    /// <summary>
    /// KeyOf builds a key from the position in this list, in hexadecimal and counted from 1:
    /// AScreen at index 0 gets thirty fives followed by 01, and BrokenSetupScreen at index 11 ends
    /// in 0c. A type that is not listed has no template or table entry.
    /// </summary>
    private static readonly Type[] s_Screens =
    [
        typeof(AScreen), typeof(BScreen), typeof(CScreen), typeof(DScreen), typeof(TransparentScreen), typeof(DataScreen),
        typeof(BlurredScreen), typeof(SlowScreen), typeof(VetoScreen), typeof(ThrowingScreen), typeof(WidgetScreen),
        typeof(BrokenSetupScreen),
    ];

    public ScreenScene(Action<ScreenLoadingOverlay>? overlaySetup = null, bool withCamera = true)
    {
        Host = HeadlessHost.Start();
        var table = new ScreenTable();
        var catalog = new AssetCatalog();
        for (var i = 0; i < s_Screens.Length; i++)
        {
            var type = s_Screens[i];
            var key = KeyOf(type);
            // The factory runs later, when the screen is loaded, so it captures the local copy
            // made for this pass. Reading s_Screens[i] inside it would use the loop's final i, 12,
            // which is past the end.
            Templates.Register(key, () => BuildTemplate(type));
            // The same key names the template, the catalogue entry and its location, which is how
            // the reference in the table leads back to BuildTemplate.
            catalog.Add(new AssetCatalogEntry { key = key, type = "SceneObject", location = key });
            table.Add(type, new AssetReferenceAuto(key));
        }

        EngineAssets.Catalog = catalog;
        if (withCamera)
        {
            Camera = new SceneObject("Game Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 0, -10);
        }

        Canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        // Without a camera the canvas keeps its default mode.
        if (Camera is not null)
        {
            Canvas.Mode = CanvasMode.Camera;
            Canvas.Camera = Camera;
        }

        var screens = Stretch(SceneObject.CreateUi("Screens", Canvas.Transform).RectTransform!);
        // The overlay is a child of the screens' root, so it lies among the screen objects;
        // Siblings leaves it out because it has no Screen component.
        var overlay = SceneObject.CreateUi("Loading", screens).AddComponent<ScreenLoadingOverlay>();
        Stretch(overlay.Object.RectTransform!);
        overlay.CanvasGroup = overlay.Object.AddComponent<CanvasGroup>();
        overlay.Object.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 0.8f);
        // Runs before the holder receives the overlay, so a test can add a blur or change the fade
        // in time.
        overlaySetup?.Invoke(overlay);
        Overlay = overlay;
        Holder = Canvas.Object.AddComponent<TestHolder>();
        Holder.ScreenRootTransform = screens;
        Holder.InputBlockerRootTransform = Canvas.Rectangle;
        // The blocker is placed on the canvas and not under the screens' root, so it can cover all
        // of the screens at once.
        Blocker = InputBlocker.Create(Canvas.Rectangle);
        Loader = new ScreenLoaderAssetBundles([table]);
        Holder.Setup(new TestContext(), Loader, Blocker, overlay);
        Canvas.UpdateAllNow();
    }

    public HeadlessHost Host { get; }

    public Camera? Camera { get; }

    public Canvas Canvas { get; }

    public TestHolder Holder { get; }

    public InputBlocker Blocker { get; }

    public ScreenLoadingOverlay Overlay { get; }

    public ScreenLoaderAssetBundles Loader { get; }

    public List<string> Hooks => Holder.Hooks;

    /// <summary>The stack from the bottom, by short name ("A" for AScreen).</summary>
    public string Stack => string.Join(" ", Holder.Stack.Select(r => Short(r.GetScreenType())));

    /// <summary>The screen objects under the root in drawing order, bottom first, by short name.</summary>
    public string Siblings
    {
        // Closed screens keep their object under the root, so they appear here after they have
        // left Stack: "A B -B" gives "B A" here and "A" there.
        get
        {
            var root = Holder.ScreenRootTransform!;
            return string.Join(" ", root.Children.Where(c => c.Object.GetComponent<Screen>() is not null).Select(c => Short(c.Object.GetComponent<Screen>()!.GetType())));
        }
    }

    /// <summary>The catalogue key of a test screen's template.</summary>
    public static string KeyOf(Type type) => $"{Array.IndexOf(s_Screens, type) + 1:x2}".PadLeft(32, '5');

    /// <summary>
    /// WidgetScreen becomes "Widget" and null becomes "-", so the hook "top -&gt;A" reads as a
    /// change from no screen to A.
    /// </summary>
    public static string Short(Type? type) => type is null ? "-" : type.Name.Replace("Screen", string.Empty, StringComparison.Ordinal);

    /// <summary>Steps until the queue is idle and every given task has ended.</summary>
    public void Settle(params Task[] tasks) => Host.StepUntil(() => !Holder.IsProcessing && tasks.All(t => t.IsCompleted), 10);

    /// <summary>Starts the work at the update step of the next frame, where the holders' own work runs.</summary>
    public static async Task InNextFrame(Func<Task> work)
    {
        // Waiting first moves the call into the frame step; a direct call from a test would run
        // between frames.
        await Frame.Next();
        await work();
    }

    /// <summary>
    /// Inactive objects are searched too, so closed and covered screens are found. A screen that
    /// was never loaded gives null despite the return type, and with two records of one class only
    /// one of them is returned.
    /// </summary>
    public T Screen<T>()
        where T : Screen => Holder.ScreenRootTransform!.Object.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// The blur is taken down while the host still runs, and the static reference is cleared so
    /// that the next scene does not meet a blur tied to this scene's camera. When no blur was made,
    /// the conditional call does nothing.
    /// </summary>
    public void Dispose()
    {
        (Quillmar.Framework.Helpers.ScreenshotHelper.CameraBlur as KawaseBlur)?.Deinit();
        Quillmar.Framework.Helpers.ScreenshotHelper.CameraBlur = null;
        Host.Dispose();
    }

    /// <summary>A second holder on its own canvas in the same host, sharing the first scene's loader.</summary>
    public sealed class Second
    {
        /// <summary>
        /// It has its own blocker, overlay and hooks, so only the loader is common to both holders.
        /// Settle on the first scene does not wait for this one.
        /// </summary>
        public Second(ScreenScene first)
        {
            var canvas = SceneObject.CreateUi("Other Canvas").AddComponent<Canvas>();
            var screens = Stretch(SceneObject.CreateUi("Screens", canvas.Transform).RectTransform!);
            var overlay = SceneObject.CreateUi("Loading", screens).AddComponent<ScreenLoadingOverlay>();
            Holder = canvas.Object.AddComponent<TestHolder>();
            Holder.ScreenRootTransform = screens;
            Holder.Setup(new TestContext(), first.Loader, InputBlocker.Create(canvas.Rectangle), overlay);
        }

        public TestHolder Holder { get; }
    }

    /// <summary>
    /// Returns the same rectangle, so that it can wrap a creation call.
    /// </summary>
    private static RectangleTransform Stretch(RectangleTransform rect)
    {
        rect.SetFillParent();
        return rect;
    }

    private static SceneObject BuildTemplate(Type type)
    {
        var obj = SceneObject.CreateUi(type.Name);
        Stretch(obj.RectTransform!);
        var group = obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        if (type == typeof(BlurredScreen))
        {
            obj.AddComponent<KawaseBackgroundBlur>();
        }

        var screen = (Screen)obj.AddComponent(type);
        screen.CanvasGroup = group;
        // Transparency belongs to the template, not to the screen class. BlurredScreen counts as
        // transparent too, so it does not hide the screen below it.
        screen.IsTransparentScreen = type == typeof(TransparentScreen) || type == typeof(BlurredScreen);
        var close = SceneObject.CreateUi("Close", obj.Transform);
        var closeRect = close.RectTransform!;
        // Equal anchors at (1, 1) tie the button to the top right corner, and the negative
        // position below moves it 80 units inwards on both axes.
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 1);
        closeRect.SizeDelta = new Vector2(120, 120);
        closeRect.AnchoredPosition = new Vector2(-80, -80);
        close.AddComponent<Image>();
        // The left side is evaluated first, so the widget is added before the button it is given.
        close.AddComponent<CloseButtonWidget>().Button = close.AddComponent<Button>();
        if (type == typeof(WidgetScreen))
        {
            // One widget lies inside the other, and the labels tell them apart once they are
            // found.
            var nest = SceneObject.CreateUi("Nest", obj.Transform);
            nest.AddComponent<LoggedWidget>().Label = "outer";
            SceneObject.CreateUi("Inner", nest.Transform).AddComponent<LoggedWidget>().Label = "inner";
        }

        return obj;
    }

    private sealed class ScreenTable : IScreenSettingsAssetBundleLoader
    {
        private readonly Dictionary<Type, AssetReference> m_References = [];

        public void Add(Type type, AssetReference reference) => m_References[type] = reference;

        /// <summary>
        /// The template key is ignored, so AScreen.ID with the key "Big" loads the same template as
        /// the plain id. A type without an entry gives null, which the loader treats as not known
        /// here.
        /// </summary>
        public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_References.GetValueOrDefault(type);
    }
}

/// <summary>A scene context with its own services and no data or settings.</summary>
internal sealed class TestContext : IContext
{
    private readonly AppEventsHandler m_EventsHandler = new();

    public ILocator<object>? Services { get; set; } = new DependencyLocator<object>(registerDependenciesSelf: true);

    public Quillmar.Framework.UserData.IDataModuleProvider? UserData { get; set; }

    public Quillmar.Settings.ISettingsDataProvider? Settings { get; set; }

    public AppEventsHandler EventsHandler => m_EventsHandler;
}

/// <summary>The test scene's holder: writes its three hooks into <see cref="Hooks"/> and opens its protected steps.</summary>
internal sealed class TestHolder : ScreenHolder<IContext>
{
    public List<string> Hooks { get; } = [];

    /// <summary>
    /// CanBeEmpty reads this whenever the holder asks, so a test can change it halfway. While it is
    /// false, closing the last screen only calls OnCloseLastScreen.
    /// </summary>
    public bool Empty { get; set; }

    protected override bool CanBeEmpty => Empty;

    public void Setup(IContext context, IScreenLoader loader, IInputBlocker blocker, IScreenLoadingOverlay overlay)
    {
        Initialize(context, loader, blocker);
        SetLoadingOverlay(overlay);
    }

    public void TearDown() => DeInitialize();

    public Task<T?> PreInit<T>(IScreenId id)
        where T : Component, IScreenView => PreInitScreen<T>(id);

    /// <summary>
    /// Registers an existing instance under the id instead of loading one; an id that already has a
    /// record is refused with an ArgumentException.
    /// </summary>
    public Task<T?> Adopt<T>(IScreenId id, T instance)
        where T : Component, IScreenView => PreInitScreen(id, instance);

    protected override void OnCloseLastScreen() => Hooks.Add("last");

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen) => Hooks.Add($"top {ScreenScene.Short(fromScreen)}>{ScreenScene.Short(newTopScreen)}");

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen) => Hooks.Add($"closed {ScreenScene.Short(closedScreen)}>{ScreenScene.Short(topScreen)}");
}

/// <summary>A screen that logs when it shows, hides and fades; its fades last a few frames.</summary>
internal abstract class LoggedScreen<T> : ScreenView<T>
    where T : LoggedScreen<T>
{
    public int Setups { get; private set; }

    /// <summary>
    /// The sum of the times passed to OnUpdate, not a number of calls; tests compare it for growth.
    /// </summary>
    public float Updates { get; private set; }

    public bool ThrowOnFadeIn { get; set; }

    public bool ThrowOnFadeOut { get; set; }

    public IWidgetProvider? Provider => WidgetProvider;

    /// <summary>
    /// Works only while the screen belongs to a TestHolder; with another holder the cast throws,
    /// and with none the read of Hooks does.
    /// </summary>
    protected List<string> Hooks => ((TestHolder)ScreenHolder!).Hooks;

    protected string Short => ScreenScene.Short(GetType());

    protected override Task OnSetupBeforeShow()
    {
        Setups++;
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop) => Hooks.Add(isOnTop ? $"{Short}+" : $"{Short}+below");

    /// <summary>
    /// Covered by another screen and gone from the stack are logged differently: "A-covered"
    /// against "A-".
    /// </summary>
    protected override void OnHide(bool stayOnStack, bool isOnTop) => Hooks.Add(stayOnStack ? $"{Short}-covered" : $"{Short}-");

    protected override void OnUpdate(float time, bool isTopScreen) => Updates += time;

    protected override async Task OnFadeIn()
    {
        // The wait comes before the throw, so the failure arrives through the awaited task some
        // frames later and not from the call itself.
        await Frame.DelayFrames(ScreenScene.FadeFrames);
        if (ThrowOnFadeIn)
        {
            throw new InvalidOperationException("fade in broke");
        }
    }

    protected override async Task OnFadeOut()
    {
        // Logged before the wait, so "B~out" comes ahead of "B-" in the hooks. The alpha drops at
        // once, but the object stays active until the frames have passed.
        Hooks.Add($"{Short}~out");
        CanvasGroup!.Alpha = 0f;
        await Frame.DelayFrames(ScreenScene.FadeFrames);
        if (ThrowOnFadeOut)
        {
            throw new InvalidOperationException("fade out broke");
        }
    }
}

/// <summary>
/// The plain screens differ only in their type, which is enough to give each its own ID, template
/// key and short name.
/// </summary>
internal sealed class AScreen : LoggedScreen<AScreen>;

internal sealed class BScreen : LoggedScreen<BScreen>;

internal sealed class CScreen : LoggedScreen<CScreen>;

internal sealed class DScreen : LoggedScreen<DScreen>;

/// <summary>
/// Nothing here makes it transparent; BuildTemplate sets the flag by comparing the type.
/// </summary>
internal sealed class TransparentScreen : LoggedScreen<TransparentScreen>;

internal sealed class BlurredScreen : LoggedScreen<BlurredScreen>;

internal sealed class VetoScreen : LoggedScreen<VetoScreen>
{
    /// <summary>
    /// Refuses to be hidden whether or not it is on top, so "A Veto -Veto" ends with both on the
    /// stack and no closing hooks.
    /// </summary>
    protected override bool OnCanHideScreen(bool isTopScreen) => false;
}

/// <summary>Its set-up awaits a second, so its first show is covered by the loading overlay.</summary>
internal sealed class SlowScreen : LoggedScreen<SlowScreen>, IInitializeAsync
{
    /// <summary>
    /// Part of loading and not of each show, so showing the loaded screen again has no such wait.
    /// </summary>
    public async Task Initialize() => await Frame.Delay(1);

    public void DeInitialize()
    {
    }
}

/// <summary>Its set-up throws, as a broken template would.</summary>
internal sealed class ThrowingScreen : LoggedScreen<ThrowingScreen>, IInitialize
{
    /// <summary>
    /// By now the screen object exists, which is why the handle of the failed show still yields a
    /// screen.
    /// </summary>
    public void Initialize() => throw new InvalidOperationException("set-up broke");

    public void DeInitialize()
    {
    }
}

/// <summary>Its setup before each show throws, as a screen missing its data would.</summary>
internal sealed class BrokenSetupScreen : LoggedScreen<BrokenSetupScreen>
{
    /// <summary>
    /// Throws from the call itself instead of returning a failed task, and replaces the base
    /// method, so Setups is not counted.
    /// </summary>
    protected override Task OnSetupBeforeShow() => throw new InvalidOperationException("setup broke");
}

/// <summary>Shown with a text, which it keeps.</summary>
internal sealed class DataScreen : ScreenView<DataScreen, string>
{
    /// <summary>
    /// One entry for each setup, so an unwanted second setup would show. The class does not derive
    /// from LoggedScreen and therefore writes no hooks and has none of its fade waits.
    /// </summary>
    public List<string?> Received { get; } = [];

    public List<object?> DataObjects { get; } = [];

    protected override Task OnSetupBeforeShow(string featureContext)
    {
        Received.Add(featureContext);
        return Task.CompletedTask;
    }
}

/// <summary>A screen whose template holds two nested widgets, and whose context initialiser is honoured.</summary>
internal sealed class WidgetScreen : LoggedScreen<WidgetScreen>, IInitializeWithContext<IContext>
{
    public IContext? Context { get; private set; }

    public void Initialize(IContext context) => Context = context;

    /// <summary>
    /// Writes into the holder's list, so the screen must still be tied to its holder when it is
    /// de-initialised.
    /// </summary>
    public void DeInitialize() => Hooks.Add("WidgetScreen.DeInitialize");
}

/// <summary>A widget that logs its life into its own list.</summary>
internal class LoggedWidget : ScreenWidget, IInitialize
{
    public string Label = "widget";

    /// <summary>
    /// Kept per widget, so it gives the order of calls within one widget but not between an outer
    /// and an inner one.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void Initialize() => Calls.Add("init");

    public void DeInitialize() => Calls.Add("deinit");

    protected override Task OnSetupBeforeShow()
    {
        Calls.Add("setup");
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop) => Calls.Add("show");

    protected override void OnHide(bool stayOnStack, bool isOnTop) => Calls.Add(stayOnStack ? "hide covered" : "hide");

    protected override void OnCleanUp() => Calls.Add("cleanup");
}

/// <summary>A widget whose initialiser waits frames.</summary>
internal sealed class SlowWidget : ScreenWidget, IInitializeAsync, IStarteable
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The second entry comes two frames after the first, so the list shows whether "setup" and
    /// "start" waited for the initialiser to finish.
    /// </summary>
    public async Task Initialize()
    {
        Calls.Add("init");
        await Frame.DelayFrames(2);
        Calls.Add("init done");
    }

    public void OnStart() => Calls.Add("start");

    public void DeInitialize()
    {
    }

    protected override Task OnSetupBeforeShow()
    {
        Calls.Add("setup");
        return Task.CompletedTask;
    }
}

/// <summary>Reads the outcome of a task that stepped frames have already finished.</summary>
internal static class Done
{
    public static T Value<T>(Task<T> task)
    {
        // Checked first because GetResult would block on an unfinished task, and no more frames
        // would be stepped to finish it.
        Assert.True(task.IsCompleted, $"The task is {task.Status}.");
        // Rethrows the task's own exception, not one wrapped in an AggregateException as the
        // Result property would.
        return task.GetAwaiter().GetResult();
    }
}
