using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Tests.WorldGames;

/// <summary>One level of a fixture world: stars (−1 for none) or a colouring page, open or locked.</summary>
public sealed record FixtureLevel(bool Coloring, int Stars, bool Unlocked, Sprite? Painting = null)
{
    public static FixtureLevel Star(int stars = 0, bool unlocked = true) => new(false, stars, unlocked);

    public static FixtureLevel Page(Sprite? painting = null, bool unlocked = true) => new(true, 0, unlocked, painting);
}

/// <summary>A fixture world: its display name, the game module it belongs to ("VoriDu", "Coloring" or another) and its levels.</summary>
public sealed record FixtureWorld(string Name, string Game, params FixtureLevel[] Levels);

/// <summary>
/// A world game on the headless host, made in code: a settings tree read from memory (game modules, worlds, levels,
/// monetization settings), a <see cref="BaseGameService"/> whose level-data requests can be slow or fail, its own
/// screen holder loading the shared screens from the catalogue, and an ads stand-in. A level start shows a small
/// level screen; closing it hands the level back to the list, as the games do.
/// </summary>
public sealed class WorldGameFixture : IDisposable
{
    public const string TileKey = "f1c7000000000000000000000000a001";
    public const string GameBackgroundKey = "f1c7000000000000000000000000a002";
    public const string WorldBackgroundKey = "f1c7000000000000000000000000a003";
    public const string IconKey = "f1c7000000000000000000000000a004";
    public const string LevelScreenKey = "f1c7000000000000000000000000a005";

    public WorldGameFixture(FixtureWorld[] worlds, bool adLevelUnlocks = false, (int Width, int Height)? screen = null)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Screen = screen ?? (1920, 1080), Codecs = new FlatImageCodec() });
        MetaGameTemplates.Register();
        Templates.Register(TileKey, () => MetaGameTemplates.BuildWorldTile("WorldTile", null, new Color(0.4f, 0.7f, 0.95f)));
        Templates.Register(GameBackgroundKey, () => Backdrop("GameBackground"));
        Templates.Register(WorldBackgroundKey, () => Backdrop("WorldBackground"));
        Templates.Register(LevelScreenKey, BuildLevelScreen);
        Catalogue(TileKey, "Template", TileKey);
        Catalogue(GameBackgroundKey, "Template", GameBackgroundKey);
        Catalogue(WorldBackgroundKey, "Template", WorldBackgroundKey);
        Catalogue(LevelScreenKey, "Template", LevelScreenKey);
        Catalogue(IconKey, "Sprite", "Resources/ShinyCenter.png");

        Files = new FixtureSettingsFiles();
        WriteSettings(Files, worlds, adLevelUnlocks);
        Settings = BaseSettingsManager.LoadSetting(0) ?? throw new InvalidOperationException("The fixture's settings did not load.");
        Worlds = [.. BaseSettingsManager.Get<FixtureWorlds>()!.AsEnumerable().Select(w => w!)];
        for (var w = 0; w < worlds.Length; w++)
        {
            for (var l = 0; l < worlds[w].Levels.Length; l++)
            {
                Levels[Worlds[w].Level(l)!] = worlds[w].Levels[l];
            }
        }

        Ads = new FixtureAdsService();
        Service = new FixtureGameService(this);
        Context = new GameContext(new AppEventsHandler()) { Settings = Settings };
        var services = new DependencyLocator<object>(registerDependenciesSelf: true);
        services.Register(Ads);
        services.Register(Service);
        Context.Services = services;
        Service.Initialize(Context);
        Service.OnStart();

        var camera = new SceneObject("Game Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        Canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.Mode = CanvasMode.Camera;
        Canvas.Camera = camera;
        var root = SceneObject.CreateUi("Screens", Canvas.Transform).RectTransform!;
        root.SetFillParent();
        Holder = Canvas.Object.AddComponent<FixtureHolder>();
        Holder.ScreenRootTransform = root;
        Holder.InputBlockerRootTransform = Canvas.Rectangle;
        Holder.Setup(Context, new ScreenLoaderAssetBundles([new FixtureScreenTable()]), InputBlocker.Create(Canvas.Rectangle));
        Canvas.UpdateAllNow();
    }

    public HeadlessHost Host { get; }

    public FixtureSettingsFiles Files { get; }

    public BaseSettingsManager Settings { get; }

    public IReadOnlyList<BaseWorldSettings> Worlds { get; }

    /// <summary>What each level of the fixture records, by level settings.</summary>
    public Dictionary<BaseWorldLevelSettings, FixtureLevel> Levels { get; } = [];

    public FixtureAdsService Ads { get; }

    public FixtureGameService Service { get; }

    public GameContext Context { get; }

    public Canvas Canvas { get; }

    public FixtureHolder Holder { get; }

    public WorldSelectionScreen? WorldList => Holder.GetOnStack<WorldSelectionScreen>(onlyTopPosition: false);

    public LevelSelectionScreen? LevelList => Holder.GetOnStack<LevelSelectionScreen>(onlyTopPosition: false);

    public WorldOfferScreen? Offer => Holder.GetOnStack<WorldOfferScreen>(onlyTopPosition: false);

    public FixtureLevelScreen? LevelScreen => Holder.GetOnStack<FixtureLevelScreen>(onlyTopPosition: false);

    public MonetizationSettings Monetization => BaseSettingsManager.Get<MonetizationSettings>()!;

    public static FixtureWorld[] OneWorld(string game, params FixtureLevel[] levels) => [new("Meadow", game, levels)];

    /// <summary>Shows the world list with the service, as a game scene does, and waits until the queue is idle.</summary>
    public WorldSelectionScreen ShowWorlds()
    {
        var show = Holder.Show(WorldSelectionScreen.ID, (BaseGameService)Service);
        Settle();
        return Finished.Value(show.WaitForShow())!;
    }

    /// <summary>Shows the level list of world <paramref name="index"/> on top of the world list.</summary>
    public LevelSelectionScreen ShowLevels(int index = 0)
    {
        ShowWorlds();
        var show = Holder.Show(LevelSelectionScreen.ID, ((BaseGameService)Service, Worlds[index]));
        Settle();
        return Finished.Value(show.WaitForShow())!;
    }

    /// <summary>Steps until the holder's queue is idle and the given tasks have ended.</summary>
    public void Settle(params Task[] tasks) => Host.StepUntil(() => !Holder.IsProcessing && tasks.All(t => t.IsCompleted), 10);

    /// <summary>A press of the tile's button that reaches it whatever covers it, as a second finger would.</summary>
    public static void Press(WorldLevelWidget tile) => tile.SelectButton!.Clicked.Invoke();

    public void Dispose()
    {
        Files.Dispose();
        Host.Dispose();
    }

    private static void Catalogue(string key, string type, string location)
    {
        if (!EngineAssets.Catalog.TryGet(key, out _))
        {
            EngineAssets.Catalog.Add(new AssetCatalogEntry { key = key, type = type, location = location });
        }
    }

    private static void WriteSettings(FixtureSettingsFiles files, FixtureWorld[] worlds, bool adLevelUnlocks)
    {
        var modules = new Dictionary<string, Guid>(StringComparer.Ordinal);
        foreach (var name in worlds.Select(w => w.Game).Append("VoriDu").Append("Coloring").Distinct())
        {
            modules[name] = files.Add($"Settings/Games/{name}", "Fixture.GameModule");
        }

        files.Add("SettingsManager", "Fixture.Root");
        files.Add("Settings/Games", fields: Keys(modules.Keys));
        files.Add("Settings/MonetizationSettings", fields: $"\"AdLevelUnlocks\": {(adLevelUnlocks ? "true" : "false")}");
        files.Add("Settings/Worlds", fields: $"{Keys(worlds.Select(w => w.Name))}, \"GameBackground\": \"{GameBackgroundKey}\"");
        foreach (var world in worlds)
        {
            var names = world.Levels.Select((_, i) => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            files.Add(
                $"Settings/Worlds/{world.Name}",
                fields: $"{Keys(names)}, \"Name\": {{ \"m_TermId\": \"Fixture/{world.Name}\", \"m_DefaultValue\": \"{world.Name}\" }}, " +
                        $"\"WorldTemplate\": \"{TileKey}\", \"Background\": \"{WorldBackgroundKey}\", \"Game\": {{ \"I\": \"{modules[world.Game].ToShortText()}\" }}");
            foreach (var name in names)
            {
                files.Add($"Settings/Worlds/{world.Name}/{name}", fields: $"\"LevelIcon\": \"{IconKey}\"");
            }
        }
    }

    private static string Keys(IEnumerable<string> names) => $"\"K\": [{string.Join(", ", names.Select(n => $"{{ \"N\": \"{n}\", \"G\": [] }}"))}]";

    private static SceneObject Backdrop(string name)
    {
        var obj = SceneObject.CreateUi(name);
        obj.RectTransform!.SetFillParent();
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.75f, 0.9f, 0.7f);
        image.RaycastTarget = false;
        return obj;
    }

    private static SceneObject BuildLevelScreen()
    {
        var obj = SceneObject.CreateUi("FixtureLevelScreen");
        obj.RectTransform!.SetFillParent();
        obj.AddComponent<Image>().Color = Color.White;
        obj.AddComponent<FixtureLevelScreen>();
        return obj;
    }
}

/// <summary>The fixture's game service: level data from <see cref="WorldGameFixture.Levels"/>, optionally slow or failing.</summary>
public sealed class FixtureGameService : BaseGameService
{
    private readonly WorldGameFixture m_Fixture;

    public FixtureGameService(WorldGameFixture fixture)
    {
        m_Fixture = fixture;
    }

    public bool Fade { get; set; }

    /// <summary>Scaled seconds each level-data request takes.</summary>
    public double RequestSeconds { get; set; }

    /// <summary>Requests that fail from now on, counted down with each failure.</summary>
    public int FailingRequests { get; set; }

    public int Requests { get; private set; }

    /// <summary>The levels started, in order.</summary>
    public List<WorldLevelData> Started { get; } = [];

    public List<string> Unlocks { get; } = [];

    public override bool FadeOnLevelStart => Fade;

    public override Type SettingsType => typeof(FixtureWorlds);

    public override List<string> UnlockedWorldGuids => [];

    public override GameData GetGameData()
    {
        var data = base.GetGameData();
        data.GameBackground = ((FixtureWorlds)WorldsCollection!).GameBackground;
        return data;
    }

    public override async Task<WorldLevelData> GetLevelData(BaseWorldLevelSettings level, AssetReferenceAuto? background)
    {
        Requests++;
        if (RequestSeconds > 0)
        {
            await Frame.Delay(RequestSeconds);
        }

        if (FailingRequests > 0)
        {
            FailingRequests--;
            throw new IOException($"The record of level {level.GetName} could not be read.");
        }

        return DataOf(level);
    }

    public WorldLevelData DataOf(BaseWorldLevelSettings level)
    {
        var record = m_Fixture.Levels[level];
        return record.Coloring
            ? new WorldLevelData(level, record.Unlocked, null, record.Painting)
            : new WorldLevelData(level, record.Unlocked, record.Stars);
    }

    /// <summary>Records the level's end and returns its fresh data.</summary>
    public WorldLevelData Complete(BaseWorldLevelSettings level, int? stars)
    {
        if (stars is { } count)
        {
            m_Fixture.Levels[level] = m_Fixture.Levels[level] with { Stars = count };
        }

        return DataOf(level);
    }

    /// <summary>Shows the fixture's level screen; its close hands the level back to the list.</summary>
    public override void OnLevelSelected(WorldLevelData levelData)
    {
        Started.Add(levelData);
        m_Fixture.Holder.Show(FixtureLevelScreen.ID, levelData);
    }

    public override void UnlockWorld(BaseWorldSettings worldSettings, bool unlockAllLevels) => Unlocks.Add($"world {worldSettings.GetName}");

    public override void UnlockLevel(BaseWorldLevelSettings level)
    {
        Unlocks.Add($"level {level.GetName}");
        m_Fixture.Levels[level] = m_Fixture.Levels[level] with { Unlocked = true };
    }
}

/// <summary>A level's screen: when it leaves the stack it records the level's stars and hands the fresh data to the level list.</summary>
public sealed class FixtureLevelScreen : ScreenView<FixtureLevelScreen, WorldLevelData>, IInitializeWithContext<IContext>
{
    private FixtureGameService? m_Service;

    public WorldLevelData? Level { get; private set; }

    /// <summary>Stars the level records when it closes; null leaves the record as it was.</summary>
    public int? StarsOnClose { get; set; }

    public void Initialize(IContext context) => m_Service = context.Services?.Get<FixtureGameService>();

    public void DeInitialize()
    {
    }

    protected override Task OnSetupBeforeShow(WorldLevelData featureContext)
    {
        Level = featureContext;
        return Task.CompletedTask;
    }

    protected override void OnCleanUp()
    {
        if (Level is { } level && m_Service is { } service && ScreenHolder?.GetOnStack<LevelSelectionScreen>(false) is { } list)
        {
            list.OnLevelCompleted(service.Complete(level.Settings, StarsOnClose));
        }

        Level = null;
        base.OnCleanUp();
    }
}
