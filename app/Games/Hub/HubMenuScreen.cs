using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.GameLoop;

namespace _App.Hub.Games.Hub;

/// <summary>Told when a game's thumbnail is tapped.</summary>
public interface IGameClickListener
{
    void OnGameClicked(IGameHandle game);
}

/// <summary>An optional part of a thumbnail that shows whether its game is ready to play.</summary>
public interface IReadyVisualizer
{
    void SetIsReady(bool isReady);
}

/// <summary>
/// The hub's first screen: one thumbnail per game of the catalogue, in the settings' order; a tap runs a ready game
/// and starts the download of one that is not.
/// </summary>
public sealed class HubMenuScreen : ScreenView<HubMenuScreen>, IGameClickListener, IInitializeWithContext<IContext>
{
    public RectangleTransform? GameContainer;

    [Serialized]
    private HubGameScroller? m_GameScroller;

    private HubGamesService? m_HubGamesService;
    private readonly List<GameThumbnailWidget> m_Thumbnails = [];

    public HubGameScroller? GameScroller
    {
        get => m_GameScroller;
        set => m_GameScroller = value;
    }

    public IReadOnlyList<GameThumbnailWidget> Thumbnails => m_Thumbnails;

    /// <exception cref="InvalidOperationException">The scene has no game catalogue.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_HubGamesService = context.Services?.Get<HubGamesService>()
            ?? throw new InvalidOperationException("HubMenuScreen needs the HubGamesService!!!");
    }

    public void DeInitialize()
    {
    }

    public void OnGameClicked(IGameHandle game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.IsReadyToLoad)
        {
            m_HubGamesService!.RunGame(game);
        }
        else
        {
            _ = Quillmar.Engine.Timing.Flows.Run("Download " + game.Settings.Name, () => m_HubGamesService!.DownloadGame(game));
        }
    }

    // The thumbnails are made once per screen; their state lives in the game handles, so a later show keeps them.
    // Their pictures are decoded off the main thread first, and their templates load together, not one per frame.
    protected override async Task OnSetupBeforeShow()
    {
        if (m_Thumbnails.Count > 0 || m_HubGamesService is null)
        {
            return;
        }

        await m_HubGamesService.LoadThumbnailPictures();
        var games = m_HubGamesService.ActiveGames;
        var loads = new Task<GameThumbnailWidget?>?[games.Count];
        for (var i = 0; i < games.Count; i++)
        {
            if (games[i].Settings.IconTemplate is { } reference)
            {
                loads[i] = reference.LoadObjectWithComponent<GameThumbnailWidget>();
            }
            else
            {
                Log.Error("No thumbnail template for " + games[i].Settings.Name);
            }
        }

        var list = new List<GameThumbnailWidget>();
        for (var i = 0; i < games.Count; i++)
        {
            var game = games[i];
            if (loads[i] is not { } load || await load is not { } template)
            {
                continue;
            }

            var copy = Objects.Instantiate(template.Object, GameContainer ?? Transform, keepWorldPlacement: false).GetComponent<GameThumbnailWidget>()!;
            copy.Setup(game, this);
            list.Add(copy);
        }

        m_Thumbnails.AddRange(list);
        m_GameScroller?.PlaceThumbnails(list);
    }
}
