/*
 * Builds the small world the command tests run in: a started headless host, a canvas, a screen
 * holder, and a context whose services and player data the commands read. The constructor
 * registers a code-built template per screen type under a generated key and maps the type to that
 * key in a table, so a show goes from type to asset reference to catalog entry to `Build`. A test
 * calls `Commands` to get a processor, processes a category on it, waits with `WaitShown`, taps,
 * and ends with `Settle`. The host must be disposed through `Dispose` when the test is over.
 */
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Game;
using Quillmar.Game.Commands;
using Quillmar.Settings;
using EngineAssets = Quillmar.Engine.Assets.Assets;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Tests.Scripts.Commands;

/// <summary>
/// A headless host with one screen holder whose screens are small code-built templates (the parental gate, the
/// rate-us prompt, the offerwall reward and a plain screen), a context with the shared player-data modules, and a
/// command processor over that context.
/// </summary>
internal sealed class CommandScene : IDisposable
{
    /// <summary>
    /// A screen type needs an entry here to be showable, and its position in the array decides its
    /// asset key. `MissingScreen` is left out so that the table has no reference for it.
    /// </summary>
    private static readonly Type[] s_Screens = [typeof(ParentLockPopup), typeof(RateUsScreen), typeof(OfferwallRewardScreen), typeof(PlainScreen)];

    public CommandScene()
    {
        // The context and the data modules are property initialisers, so they already exist when
        // this line runs.
        Host = HeadlessHost.Start();
        var table = new Table();
        var catalog = new AssetCatalog();
        for (var i = 0; i < s_Screens.Length; i++)
        {
            var type = s_Screens[i];
            // The key is the one-based index as two hex digits, padded on the left with sevens to
            // 32 characters. Index 0 gives thirty sevens followed by "01", so the keys stay
            // distinct and equally long.
            var key = $"{i + 1:x2}".PadLeft(32, '7');
            // `Build` runs when the template is asked for, not here. `type` is declared inside the
            // loop, so each lambda keeps its own screen type.
            Templates.Register(key, () => Build(type));
            catalog.Add(new AssetCatalogEntry { key = key, type = "SceneObject", location = key });
            table.Add(type, new AssetReferenceAuto(key));
        }

        // The catalog sits in a static property, so a new scene replaces the one set before it.
        EngineAssets.Catalog = catalog;
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var screens = SceneObject.CreateUi("Screens", canvas.Transform).RectTransform!;
        screens.SetFillParent();
        Holder = canvas.Object.AddComponent<FixtureHolder>();
        Holder.ScreenRootTransform = screens;
        // The blocker's root is the canvas and not the screens root, which keeps it out of the
        // searches `Screen` makes below that root.
        Holder.InputBlockerRootTransform = canvas.Rectangle;
        // The two root transforms are assigned before this call, which hands the holder its
        // context, its loader and its blocker.
        Holder.Setup(Context, new ScreenLoaderAssetBundles([table]), InputBlocker.Create(canvas.Rectangle));
        Context.Services!.Register(Holder);
        // The context holds the same `Data` object that is filled below, so modules added after
        // this line are still found through it.
        Context.UserData = Data;
        Data.Add(Common);
        Data.Add(Session);
        Data.Add(Statistic);
        Canvas.UpdateAllNow();
    }

    public HeadlessHost Host { get; }

    public FixtureContext Context { get; } = new();

    public FixtureHolder Holder { get; }

    public Modules Data { get; } = new();

    public CommonUserData Common { get; } = new();

    public SessionData Session { get; } = new();

    public StatisticData Statistic { get; } = new();

    /// <summary>
    /// Null until `Commands` has been called, despite the non-null type; `Settle` allows for that.
    /// </summary>
    public CommandProcessor Processor { get; private set; } = null!;

    public IReadOnlyList<string> OpenedUrls => Host.Backend.OpenedUrls;

    /// <summary>Registers and initialises the commands on a fresh processor over the fixture's context.</summary>
    public CommandProcessor Commands(params Command[] commands)
    {
        // A second call replaces the processor, and `Settle` then watches just the newer one.
        Processor = new CommandProcessor(Context);
        Processor.RegisterCommands(commands, initialize: true);
        return Processor;
    }

    /// <summary>
    /// Looks through the hierarchy, hidden objects included, so a screen that has closed but still
    /// exists is returned. The result is null when no such screen was built, and callers may test
    /// for that.
    /// </summary>
    public T Screen<T>()
        where T : Screen => Holder.ScreenRootTransform!.Object.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Asks for the top of the stack alone, so a visible screen with another one over it counts as
    /// not shown. The rate-us prompt under the parental gate is such a case.
    /// </summary>
    public bool IsShown<T>()
        where T : Screen, IScreenView => Holder.GetOnStack<T>(onlyTopPosition: true) is { IsVisible: true };

    /// <summary>Steps until the screen is shown on top and idle, so taps reach it.</summary>
    public T WaitShown<T>()
        where T : Screen, IScreenView
    {
        // Being visible is not enough, because the holder may still be processing the change; the
        // wait asks for both.
        Host.StepUntil(() => IsShown<T>() && !Holder.IsProcessing, 5);
        Assert.True(IsShown<T>(), $"{typeof(T).Name} is not shown.");
        return Screen<T>();
    }

    /// <summary>
    /// Steps once after the tap, so that its effects get a frame before the caller's next tap or
    /// check.
    /// </summary>
    public void Tap(string path)
    {
        Host.Tap(path);
        Host.Step();
    }

    /// <summary>
    /// Waits until the holder is idle and no command runs. With no processor yet, the second half
    /// is true at once. Nothing is asserted here, so tests check `RunningCommand` themselves
    /// afterwards.
    /// </summary>
    public void Settle() => Host.StepUntil(() => !Holder.IsProcessing && Processor?.RunningCommand is null, 5);

    public void Dispose() => Host.Dispose();

    private static SceneObject Build(Type type)
    {
        var root = SceneObject.CreateUi(type.Name);
        root.RectTransform!.SetFillParent();
        var group = root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        var screen = (Screen)root.AddComponent(type);
        screen.CanvasGroup = group;
        screen.IsTransparentScreen = true;
        switch (screen)
        {
            case ParentLockPopup gate:
                gate.m_BackButton = Button(root, "Back", new Vector2(-500, 300));
                gate.m_DeleteButton = Button(root, "Delete", new Vector2(500, 300));
                gate.m_ProblemText = Label(root, "Problem", new Vector2(0, 300));
                gate.m_SolutionText = Label(root, "Solution", new Vector2(0, 200));
                for (var digit = 0; digit < 10; digit++)
                {
                    // Added in digit order, so the list index equals the digit. The centres run
                    // from -540 for 0 to 540 for 9 in steps of 120, which leaves gaps of 20
                    // between buttons 100 wide.
                    gate.m_NumberButtons.Add(Button(root, "Digit" + digit, new Vector2(-540 + (digit * 120), -200)));
                }

                break;
            case RateUsScreen rate:
                rate.RateButton = Button(root, "Rate", new Vector2(-200, -250));
                rate.LaterButton = Button(root, "Later", new Vector2(200, -250));
                var stars = new Button[5];
                var images = new Image[5];
                for (var i = 0; i < 5; i++)
                {
                    // Names count from 1 while the arrays count from 0: `stars[0]` is "Star1" at
                    // -480 and `stars[4]` is "Star5" at 480.
                    stars[i] = Button(root, "Star" + (i + 1), new Vector2(-480 + (i * 240), 0));
                    // Reuses the image that the `Button` helper put on the same object, so a
                    // star's picture and its tap area are one.
                    images[i] = stars[i].Object.GetComponent<Image>()!;
                }

                (rate.Star1Button, rate.Star2Button, rate.Star3Button, rate.Star4Button, rate.Star5Button) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
                rate.StarImages = images;
                break;
            case OfferwallRewardScreen reward:
                reward.m_ConsumeButton = Button(root, "Consume", new Vector2(0, -250));
                reward.m_DescriptionText = Label(root, "Description", new Vector2(0, 100));
                break;
        }

        return root;
    }

    /// <summary>
    /// The name becomes the last part of the path a test taps, so renaming a button here breaks
    /// those paths.
    /// </summary>
    private static Button Button(SceneObject parent, string name, Vector2 position)
    {
        var rect = SceneObject.CreateUi(name, parent.Transform).RectTransform!;
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = position;
        rect.Object.AddComponent<Image>();
        return rect.Object.AddComponent<Button>();
    }

    private static UiText Label(SceneObject parent, string name, Vector2 position)
    {
        var rect = SceneObject.CreateUi(name, parent.Transform).RectTransform!;
        rect.SizeDelta = new Vector2(600, 80);
        rect.AnchoredPosition = position;
        return rect.Object.AddComponent<UiText>();
    }

    private sealed class Table : IScreenSettingsAssetBundleLoader
    {
        private readonly Dictionary<Type, AssetReference> m_References = [];

        public void Add(Type type, AssetReference reference) => m_References[type] = reference;

        /// <summary>
        /// Ignores the template key and returns null for a type that was not added, which is how
        /// `MissingScreen` gets no asset.
        /// </summary>
        public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_References.GetValueOrDefault(type);
    }
}

/// <summary>A context with its own services, the fixture's modules and no settings.</summary>
internal sealed class FixtureContext : IContext
{
    public ILocator<object>? Services { get; set; } = new DependencyLocator<object>(registerDependenciesSelf: true);

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    public AppEventsHandler EventsHandler { get; } = new();
}

/// <summary>Player-data modules found by class.</summary>
internal sealed class Modules : IDataModuleProvider
{
    private readonly List<DataModule> m_Modules = [];

    public void Add(DataModule module) => m_Modules.Add(module);

    /// <summary>
    /// Returns the first added module that is a `T`, or null when none is. The id plays no part, so
    /// two modules of one class cannot be told apart.
    /// </summary>
    public T? Get<T>(string? moduleId)
        where T : class => m_Modules.OfType<T>().FirstOrDefault();
}

/// <summary>The fixture's holder: its last screen may close, and its steps are open to the fixture.</summary>
internal sealed class FixtureHolder : ScreenHolder<IContext>
{
    protected override bool CanBeEmpty => true;

    /// <summary>
    /// Opens the protected `Initialize` to the scene, which calls it once while it is being built.
    /// </summary>
    public void Setup(IContext context, IScreenLoader loader, IInputBlocker blocker) => Initialize(context, loader, blocker);

    /// <summary>
    /// This hook and the two below do nothing, so opening or closing a screen here processes no
    /// command category; a test names the category itself.
    /// </summary>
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

/// <summary>A screen that shows and closes like any other.</summary>
internal sealed class PlainScreen : ScreenView<PlainScreen>;

/// <summary>A screen the table has no template for, so the screen system fails to show it.</summary>
internal sealed class MissingScreen : ScreenView<MissingScreen>;
