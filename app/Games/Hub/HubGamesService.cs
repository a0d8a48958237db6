using _App.Hub.Scripts.Debug;
using _App.Hub.Scripts.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.GameLoop;

namespace _App.Hub.Games.Hub;

/// <summary>
/// The hub's catalogue: one game handle per game of the hub's list, in display order, and the two things a tap
/// does with one (download its pack, or run it).
/// </summary>
public sealed class HubGamesService : IInitializeWithContext<IContext>
{
    private readonly List<IGameHandle> m_ActiveGames = [];
    private readonly HashSet<IGameHandle> m_Running = [];
    private HubGameModuleSettingsCollection? m_HubGames;

    public IReadOnlyList<IGameHandle> ActiveGames => m_ActiveGames;

    /// <summary>Whether a run of the game is loading, playing or unloading now.</summary>
    public bool IsRunning(IGameHandle game) => m_Running.Contains(game);

    /// <exception cref="InvalidOperationException">The settings have no hub game list, or an entry names no game settings.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_HubGames = GameList(context) ?? throw new InvalidOperationException(IsDeveloperList(context)
            ? "The settings have no DeveloperGames list!!!"
            : "The settings have no HubGames list!!!");
        foreach (var entry in m_HubGames.ActiveGames)
        {
            var settings = entry.Game.GetSettings()
                ?? throw new InvalidOperationException($"The hub game {entry.Game.I} is not in the settings!!!");
            var handle = settings.ConstructGameHandle(entry.CreateGameBundleProvider());
            (handle as IInitializeWithContext<IContext>)?.Initialize(context);
            m_ActiveGames.Add(handle);
        }
    }

    public void DeInitialize()
    {
    }

    /// <summary>The hub's list in the settings: "DeveloperGames" behind the developer switch, else "HubGames"; null when missing.</summary>
    public static HubGameModuleSettingsCollection? GameList(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return IsDeveloperList(context)
            ? context.Settings?.GetAll<HubGameModuleSettingsCollection>()?.FirstOrDefault(l => l.GetName == HubGameModuleSettingsCollection.DeveloperGames)
            : context.Settings?.Get<HubGameModuleSettingsCollection>();
    }

    /// <summary>
    /// Reads and decodes the pictures of the list's thumbnails off the main thread, so building the menu finds them
    /// made instead of decoding them in its frames; a read already under way is joined. A picture that is missing or
    /// does not read is left to the build, which shows its tile without it, as it always has.
    /// </summary>
    public static Task LoadThumbnailPictures(HubGameModuleSettingsCollection? games)
    {
        var loads = new List<Task>();
        foreach (var entry in games?.ActiveGames ?? [])
        {
            if (entry.Game?.GetSettings()?.IconTemplate?.AssetGUID is { } key
                && Quillmar.Engine.Assets.Assets.Catalog.TryGet(key, out var template)
                && HubTemplates.ThumbnailPicture(template.location) is { } picture)
            {
                loads.Add(Resources.TryLoadAsync<Sprite>(picture));
            }
        }

        return Task.WhenAll(loads);
    }

    /// <summary>The catalogue's thumbnail pictures, made (at once when they already are).</summary>
    public Task LoadThumbnailPictures() => LoadThumbnailPictures(m_HubGames);

    private static bool IsDeveloperList(IContext context) => context.Services?.Get<DeveloperSwitches>() is { DeveloperGames: true };

    /// <summary>Makes the game's bundles ready: for a pack, the download request is made (or reused) at once.</summary>
    public async Task DownloadGame(IGameHandle game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _ = await game.PrepareGameForLoad();
    }

    /// <summary>Loads, plays and unloads the game; a game already running or not ready is left alone.</summary>
    public void RunGame(IGameHandle game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!game.IsReadyToLoad || !m_Running.Add(game))
        {
            return;
        }

        _ = Flows.Run("Run game " + game.Settings.Name, () => Run(game));
    }

    private async Task Run(IGameHandle game)
    {
        try
        {
            var running = await game.LoadGame();
            if (running is null)
            {
                Log.Error("Game Loading failed : " + game.Settings.Name);
                return;
            }

            Log.Info("Run game: " + game.Settings.Name);
            var result = await running.Play();
            await game.UnloadGame();
            Log.Info("Game result: " + (result?.ToString() ?? string.Empty));
        }
        finally
        {
            m_Running.Remove(game);
        }
    }
}
