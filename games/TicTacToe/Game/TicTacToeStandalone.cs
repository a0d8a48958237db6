using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.UI;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Randomization;
using Quillmar.Framework.Services;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.TicTacToe.Game;

/// <summary>
/// Runs tic-tac-toe on its own, without the hub: the shipped settings of the game and the sounds, a screen-holder stack
/// and a seeded random source as the application's services, then the game's scene the way a game handle runs it.
/// The test start-up and the desktop's direct entry use it.
/// </summary>
public sealed class TicTacToeStandalone : Component
{
    public const string SceneName = "TicTacToeStandalone";
    public const string SettingsPath = "Settings/HubGames/TicTacToe";

    private AudioManager? m_Audio;

    /// <summary>The seed of the computer's rolls.</summary>
    public int Seed { get; set; } = 7;

    public IContext? AppContext { get; private set; }

    public ScreenHolderStack Stack { get; } = new();

    public TicTacToeGameScene? Game { get; private set; }

    /// <summary>The run: loading, then playing until the main menu closes, then unloading.</summary>
    public Task? Run { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>Registers this start scene and the game's scene and templates.</summary>
    public static void Register(int seed = 7)
    {
        TicTacToeTemplates.Register();
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(SceneName, builder => builder.Add<TicTacToeStandalone>("Standalone").Seed = seed);
        }
    }

    /// <summary>The game's shipped settings, loaded and initialised as the settings tree would.</summary>
    public static IReadOnlyList<object> LoadShippedSettings()
    {
        var general = Load<TicTacToeGeneralSettings>(SettingsPath + "/" + TicTacToeSettings.GeneralSettingsName);
        var ai = Load<TicTacToeAISettingCollection>(SettingsPath + "/" + TicTacToeSettings.AISettingsName);
        var screens = Load<TicTacToeScreenSettings>(SettingsPath + "/" + TicTacToeSettings.ScreensName);
        return [general, ai, screens];
    }

    protected override void OnBegin() => Run = Flows.Run("Tic-tac-toe standalone", RunGame);

    protected override void OnFrame() => m_Audio?.OnUpdate();

    protected override void OnDestroyed() => m_Audio?.DeInitialize();

    private static T Load<T>(string path)
        where T : SettingObject
    {
        var setting = Resources.Load<T>(path) ?? throw new InvalidOperationException($"The settings file {path} is missing.");
        setting.Initialize(path, new SettingContext(0));
        return setting;
    }

    private async Task RunGame()
    {
        var context = new GameContext(new AppEventsHandler()) { Settings = new ListSettingsProvider(LoadShippedSettings()) };
        var services = new DependencyManager<object, IContext>(context, registerDependenciesSelf: true, enableTests: false);
        context.Services = services;
        services.Register(Stack);
        services.Register(new SeedRandom(Seed));
        if (Codecs.Audio is not null && Resources.Load<AudioSystemSettings>("Settings/Music") is { } sounds)
        {
            sounds.Initialize("Settings/Music", new SettingContext(0));
            m_Audio = new AudioManager(sounds);
            await m_Audio.OnStart();
            // The hub's music, as when the game runs over the hub.
            if (Array.Find(sounds.GetAllActions(), a => a.IsPlaylist && a.Name == _App.Hub.Scripts.Gui.Scenes.MainScene.Playlist) is { } playlist)
            {
                var music = Object.AddComponent<PlaylistPlayer>();
                music.PlayOnEnable = false;
                music.Action = new AudioActionSettingsId(playlist.ID);
                music.Play();
            }
        }

        await services.Initialize();
        AppContext = context;
        var operation = Scenes.LoadAsync(TicTacToeTemplates.SceneName, LoadMode.Additive);
        while (!operation.IsDone)
        {
            await Frame.Next();
        }

        var scene = operation.Scene ?? throw new InvalidOperationException("The tic-tac-toe scene did not load.");
        var root = scene.RootObjects.Select(o => o.GetComponent<TicTacToeGameScene>()).FirstOrDefault(r => r is not null)
            ?? throw new InvalidOperationException("The tic-tac-toe scene has no TicTacToeGameScene root.");
        Game = root;
        await root.Initialize(context);
        await root.StartScene();
        await root.Activate(new RuntimeDataDelivery());
        await root.Play();
        root.DeActivate();
        root.DeInitialize();
        var unload = Scenes.UnloadAsync(scene);
        while (!unload.IsDone)
        {
            await Frame.Next();
        }

        Closed = true;
        new SceneObject("Closed").Transform.SetParent(Transform, keepWorldPlacement: false);
    }

    /// <summary>Settings found by type among a fixed list.</summary>
    private sealed class ListSettingsProvider(IReadOnlyList<object> settings) : ISettingsDataProvider
    {
        public T? Get<T>()
            where T : class => settings.OfType<T>().FirstOrDefault();

        public object? Get(Type type) => settings.FirstOrDefault(type.IsInstanceOfType);

        public IEnumerable<T>? GetAll<T>()
            where T : class => settings.OfType<T>().ToArray();
    }
}
