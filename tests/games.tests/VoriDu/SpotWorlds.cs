using _App.Games.Common.Games.Scripts.Settings;
using _App.Games.VoriDu.Modules;
using _App.Games.VoriDu.Scenes;
using _App.Games.VoriDu.Services;
using _App.Games.VoriDu.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Framework.Utilities;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Settings;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Tests.VoriDu;

/// <summary>A clock the test moves; the game reads universal time from it.</summary>
internal sealed class FakeClock : ITimeService
{
    public DateTime UtcNow { get; set; } = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public DateTime Now => UtcNow.ToLocalTime();

    public float Time => 0f;

    /// <summary>Seconds since 1970-01-01 of <see cref="UtcNow"/>, as the game stores refill times.</summary>
    public double Seconds => (UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);
}

/// <summary>The fixture's settings root: game modules and spot-the-difference worlds.</summary>
public sealed class SpotRoot : BaseSettingsManager
{
    protected override void OnInitialize()
    {
        ConstructSettings<FixtureGameModules>("Games");
        ConstructSettings<VoriDuWorldsSettingsCollection>("Worlds");
    }
}

/// <summary>
/// Spot-the-difference's data and service without a scene: a settings tree made in memory (worlds of this game or of
/// another, with numbered levels), "VoriDuData" in a data manager read from a save text, and a game service over a
/// clock the test moves. Each <see cref="Start"/> is one start of the game's scene.
/// </summary>
internal sealed class SpotWorlds : IDisposable
{
    public const string OtherGame = "Other";

    private readonly FixtureSettingsFiles m_Files;
    private readonly SceneObject m_Holder;

    public SpotWorlds(string? save = null, params (string Game, int Levels)[] worlds)
    {
        Host = HeadlessHost.Start();
        m_Files = new FixtureSettingsFiles();
        TypeRegistry.Register<SpotRoot>("Spot.Root");
        if (worlds.Length == 0)
        {
            worlds = [("VoriDu", 3)];
        }

        var modules = new[] { "VoriDu", OtherGame }.ToDictionary(n => n, n => m_Files.Add($"Settings/Games/{n}", "Fixture.GameModule"));
        m_Files.Add("SettingsManager", "Spot.Root");
        m_Files.Add("Settings/Games", fields: Keys(modules.Keys));
        var names = worlds.Select((_, i) => $"World{i + 1}").ToArray();
        m_Files.Add("Settings/Worlds", fields: $"{Keys(names)}, \"Game\": {{ \"I\": \"{modules["VoriDu"].ToShortText()}\" }}");
        for (var w = 0; w < worlds.Length; w++)
        {
            var levels = Enumerable.Range(1, worlds[w].Levels).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            m_Files.Add($"Settings/Worlds/{names[w]}", fields: $"{Keys(levels)}, \"Game\": {{ \"I\": \"{modules[worlds[w].Game].ToShortText()}\" }}");
            foreach (var level in levels)
            {
                m_Files.Add($"Settings/Worlds/{names[w]}/{level}", "VoriDuWorldLevelSettings");
            }
        }

        Settings = BaseSettingsManager.LoadSetting(0) ?? throw new InvalidOperationException("The fixture's settings did not load.");
        Worlds = [.. BaseSettingsManager.Get<VoriDuWorldsSettingsCollection>()!.AsEnumerable().Select(w => w!)];
        Manager = new SharedModulesDataManager(true, false, (VoriDuSettings.DataModuleId, new VoriDuDataLoader()));
        Manager.LoadModules(save);
        m_Holder = new SceneObject("Holder");
        m_Holder.AddComponent<VoriDuScreenHolder>();
    }

    public HeadlessHost Host { get; }

    public BaseSettingsManager Settings { get; }

    public IReadOnlyList<BaseWorldSettings> Worlds { get; }

    public SharedModulesDataManager Manager { get; }

    public VoriDuData Data => Manager.Get<VoriDuData>(null)!;

    public FakeClock Clock { get; } = new();

    public VoriDuGameService? Service { get; private set; }

    public BaseWorldLevelSettings Level(int world, int level) => Worlds[world].Level(level)!;

    /// <summary>One start of the game: a new service, initialised and started as the scene's container does.</summary>
    public VoriDuGameService Start()
    {
        var services = new DependencyLocator<object>(registerDependenciesSelf: true);
        services.Register(m_Holder.GetComponent<VoriDuScreenHolder>()!);
        services.Register(Clock);
        var context = new GameContext(new AppEventsHandler()) { Settings = Settings, UserData = Manager, Services = services };
        var service = new VoriDuGameService();
        service.Initialize(context);
        service.OnStart();
        Service = service;
        return service;
    }

    /// <summary>The save text's "VoriDuData" line, after a save that marks every module saved.</summary>
    public string SavedLine()
    {
        Manager.Save(out string? text, force: true);
        return text!.Split('\n').Single(l => l.StartsWith(VoriDuSettings.DataModuleId + "#", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        m_Files.Dispose();
        Host.Dispose();
    }

    private static string Keys(IEnumerable<string> names) => $"\"K\": [{string.Join(", ", names.Select(n => $"{{ \"N\": \"{n}\", \"G\": [] }}"))}]";
}
