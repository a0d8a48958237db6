/*
 * Builds one complete hub environment for a test in a single constructor call and undoes it in
 * Dispose. The constructor swaps in a settings root, loads the tree, wires currency data and
 * service into a context, then adds camera, canvas and screen holder; each stage uses objects made
 * by the stages before it. Screens are only registered there, and their build methods run when the
 * holder loads them. The culture, the settings loader, the loaded tree and the ID cache are shared
 * beyond the instance, so scenes must not overlap and each one has to be disposed.
 */
using System.Globalization;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Game;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.UserData;
using Quillmar.Settings;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace _App.Hub.Tests.Fixtures;

/// <summary>
/// A headless hub in miniature: the shipped currency and debug settings under a test root, a "Currencies" module
/// that counts its change reports, the currency service, and a camera canvas with a screen holder whose screens
/// (a wallet with an automatic coin widget, the coin reward screen) are code-built catalogue templates. Texts are
/// formatted in a fixed culture.
/// </summary>
internal sealed class HubScene : IDisposable
{
    /// <summary>
    /// The loader is a static hook, so the one found at construction is kept here both to serve the
    /// other paths and to be put back in Dispose.
    /// </summary>
    private readonly SettingsAssetReader m_PreviousLoader;
    private readonly CultureInfo m_PreviousCulture;
    /// <summary>
    /// A new GUID in the name gives each scene its own directory, so nothing saved by one test is
    /// read by the next.
    /// </summary>
    private readonly string m_DataDir;

    public HubScene()
    {
        // CurrentCulture belongs to the calling thread or async flow, so the old value is taken
        // before the switch and Dispose should run in the same flow as the constructor.
        m_PreviousCulture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        m_DataDir = Path.Combine(Path.GetTempPath(), "hub-tests-" + Guid.NewGuid().ToString("N"));
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_DataDir, Codecs = RaylibCodecs.Instance });

        TypeRegistry.Register<TestSettingsRoot>("Tests.HubSettingsRoot");
        m_PreviousLoader = SettingsAssets.Loader;
        // The lambda captures this local instead of the field, and Root is static, so the
        // installed loader holds no reference to the scene.
        var previous = m_PreviousLoader;
        // Only the root path is answered in code. Any other path, such as those of the root's
        // children, falls through to the previous loader along with its failure text.
        SettingsAssets.Loader = (string path, Type type, out string? failure) =>
        {
            failure = null;
            return path == BaseSettingsManager.SETTINGS_PATH ? Root() : previous(path, type, out failure);
        };
        // A tree or cached IDs left from earlier would still point at other settings objects. Both
        // are dropped after the loader is swapped and before LoadSetting, so the load starts from
        // the test root.
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
        Settings = BaseSettingsManager.LoadSetting(0)!;
        Currencies = BaseSettingsManager.Get<CurrencySettingsCollection>()!;
        Coin = Currencies.CoinID;

        Data = new CurrencyData();
        // Changes already exists here because property initializers run before the constructor
        // body. This Modules instance and the one in the context wrap the same Data, so the
        // service and the test see one balance.
        Data.Initialize(new Modules(Data), Changes);
        Context = new HubContext { UserData = new Modules(Data), Settings = Settings };
        Currency = new CurrencyInventoryService();
        Context.Services!.Register(Currency);
        Currency.Initialize(Context);

        Camera = new SceneObject("Game Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -10);
        Canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.Mode = CanvasMode.Camera;
        Canvas.Camera = Camera;
        var screens = SceneObject.CreateUi("Screens", Canvas.Transform).RectTransform!;
        screens.SetFillParent();
        Holder = Canvas.Object.AddComponent<HubHolder>();
        Holder.ScreenRootTransform = screens;
        Holder.InputBlockerRootTransform = Canvas.Rectangle;
        // The holder joins the services before Setup passes the context on, so code that looks it
        // up from there can find it.
        Context.Services.Register(Holder);
        // RegisterScreens is evaluated as an argument, so templates, catalogue entries and table
        // are complete before Setup runs.
        Holder.Setup(Context, new ScreenLoaderAssetBundles([RegisterScreens()]), InputBlocker.Create(Canvas.Rectangle));
        Canvas.UpdateAllNow();
    }

    public HeadlessHost Host { get; }

    public BaseSettingsManager Settings { get; }

    public CurrencySettingsCollection Currencies { get; }

    public StructSettingsID<CurrencySettings> Coin { get; }

    public CurrencyData Data { get; }

    /// <summary>The modules that reported a change, in order.</summary>
    public ChangeLog Changes { get; } = new();

    public HubContext Context { get; }

    public CurrencyInventoryService Currency { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public HubHolder Holder { get; }

    public CurrencyValue Coins(long amount) => new(Coin, amount);

    /// <summary>Steps until the holder's queue is idle and every given task has ended.</summary>
    public void Settle(params Task[] tasks) => Host.StepUntil(() => !Holder.IsProcessing && tasks.All(t => t.IsCompleted), 10);

    /// <summary>
    /// Finds the first match under the screen root, hidden objects included. The result is null
    /// despite the signature if no such screen is loaded, so show it and call Settle first.
    /// </summary>
    public T Screen<T>()
        where T : Component => Holder.ScreenRootTransform!.Object.GetComponentInChildren<T>(includeInactive: true)!;

    public void Dispose()
    {
        // The host ends before the settings are unloaded, and the loader goes back only after the
        // test tree is gone. The data directory is deleted last, when the host no longer runs.
        Host.Dispose();
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
        SettingsAssets.Loader = m_PreviousLoader;
        CultureInfo.CurrentCulture = m_PreviousCulture;
        // Clean-up is best effort: a directory that was never created raises
        // DirectoryNotFoundException, which is an IOException, and so does a file still in use.
        // Neither should fail the test.
        try
        {
            Directory.Delete(m_DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static TestSettingsRoot Root()
    {
        // Each load of the root path gets a new object with its own GUID; its children are added
        // later by OnInitialize.
        var root = DataAsset.Create<TestSettingsRoot>();
        root.SetGuid(Guid.NewGuid());
        root.SetName(BaseSettingsManager.SETTINGS_PATH);
        return root;
    }

    private ScreenTable RegisterScreens()
    {
        var table = new ScreenTable();
        Add(table, typeof(WalletScreen), "00000000000000000000000000000a01", BuildWallet);
        Add(table, typeof(CoinRewardClaimScreen), "00000000000000000000000000000a02", BuildReward);
        return table;
    }

    /// <summary>
    /// One key ties the three registrations together: WalletScreen leads to the reference ending in
    /// 0a01, the catalogue entry with that key gives the same text as location, and the template
    /// under it runs BuildWallet.
    /// </summary>
    private static void Add(ScreenTable table, Type type, string key, Func<SceneObject> build)
    {
        Templates.Register(key, build);
        EngineAssets.Catalog.Add(new AssetCatalogEntry { key = key, type = "SceneObject", location = key });
        table.Add(type, new AssetReferenceAuto(key));
    }

    /// <summary>
    /// Not static, unlike BuildReward, because the widget needs this scene's Coin, which is set
    /// before any screen can be built.
    /// </summary>
    private SceneObject BuildWallet()
    {
        var (obj, _) = ScreenObject<WalletScreen>("WalletScreen");
        var coins = SceneObject.CreateUi("Coins", obj.Transform);
        var widget = coins.AddComponent<AutoCurrencyWidget>();
        widget.CurrencyType = Coin;
        widget.m_Icon = SceneObject.CreateUi("Icon", coins.Transform).AddComponent<Image>();
        widget.m_Amount = Label(coins.Transform, "Amount");
        return obj;
    }

    private static SceneObject BuildReward()
    {
        var (obj, screen) = ScreenObject<CoinRewardClaimScreen>("CoinRewardClaimScreen");
        screen.m_CoinReward = Label(obj.Transform, "Reward");
        var collect = SceneObject.CreateUi("Collect", obj.Transform);
        collect.RectTransform!.SizeDelta = new Vector2(300, 120);
        collect.AddComponent<Image>();
        screen.m_CollectButton = collect.AddComponent<Button>();
        return obj;
    }

    /// <summary>
    /// Returns the object and its screen together so callers can attach children to one and fill
    /// fields on the other. The canvas group has to be assigned by hand, as no saved template does
    /// it.
    /// </summary>
    private static (SceneObject Object, T Screen) ScreenObject<T>(string name)
        where T : Quillmar.Framework.Screens.Screen, new()
    {
        var obj = SceneObject.CreateUi(name);
        obj.RectTransform!.SetFillParent();
        var group = obj.AddComponent<CanvasGroup>();
        obj.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        var screen = obj.AddComponent<T>();
        screen.CanvasGroup = group;
        return (obj, screen);
    }

    private static Text Label(Transform parent, string name)
    {
        var text = SceneObject.CreateUi(name, parent).AddComponent<Text>();
        text.Object.RectTransform!.SizeDelta = new Vector2(400, 80);
        text.FontSize = 40;
        return text;
    }

    private sealed class ScreenTable : IScreenSettingsAssetBundleLoader
    {
        private readonly Dictionary<Type, AssetReference> m_References = [];

        public void Add(Type type, AssetReference reference) => m_References[type] = reference;

        /// <summary>
        /// The template key is ignored, and a type that was not added gives null.
        /// </summary>
        public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_References.GetValueOrDefault(type);
    }

    private sealed class Modules(CurrencyData data) : IDataModuleProvider
    {
        /// <summary>
        /// The module ID plays no part: the type alone decides, so asking for CurrencyData returns
        /// the shared instance and an unrelated class returns null.
        /// </summary>
        public T? Get<T>(string? moduleId)
            where T : class => data as T;
    }
}

/// <summary>The test tree's root: the hub's currency and debug children, read from the shipped files.</summary>
internal sealed class TestSettingsRoot : BaseSettingsManager
{
    protected override void OnInitialize()
    {
        // These names are not the root path, so the replaced loader passes them to the previous
        // one.
        ConstructSettings<CurrencySettingsCollection>("CurrencySettings");
        ConstructSettings<DebugSettings>("DebugSettings");
    }
}

/// <summary>Counts the change reports of the modules it listens to.</summary>
internal sealed class ChangeLog : IDataChangeListener
{
    /// <summary>
    /// Only a total is kept, not which module reported. Compare the value before and after an
    /// action, since set-up may already have raised it.
    /// </summary>
    public int Count { get; private set; }

    public void OnDataChanged(DataModule module) => Count++;
}

/// <summary>A scene context with its own services, the test module and the test settings tree.</summary>
internal sealed class HubContext : IContext
{
    private readonly AppEventsHandler m_EventsHandler = new();

    public ILocator<object>? Services { get; set; } = new DependencyLocator<object>(registerDependenciesSelf: true);

    public IDataModuleProvider? UserData { get; set; }

    public ISettingsDataProvider? Settings { get; set; }

    public AppEventsHandler EventsHandler => m_EventsHandler;
}

/// <summary>The test hub's screen holder.</summary>
internal sealed class HubHolder : ScreenHolder<IContext>
{
    public void Setup(IContext context, IScreenLoader loader, IInputBlocker blocker) => Initialize(context, loader, blocker);

    /// <summary>
    /// Makes the protected DeInitialize callable from a test; the scene's Dispose does not call it.
    /// </summary>
    public void TearDown() => DeInitialize();

    // The hub's own holder keeps its last screen; here closing it leaves the stack empty.
    protected override bool CanBeEmpty => true;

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

/// <summary>A screen showing the coin balance through an automatic widget.</summary>
internal sealed class WalletScreen : ScreenView<WalletScreen>;
