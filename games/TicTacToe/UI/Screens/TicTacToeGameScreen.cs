using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.TicTacToe.UI.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Games.TicTacToe.UI.Screens;

/// <summary>What the menus pass to the game screen; index 0 is shown first and moves first.</summary>
public sealed class TicTacToeGameScreenParameters
{
    public BoardConfiguration BoardConfiguration = new(3, 3);
    public TicTacToeGameMode GameMode;
    public Player[] Players = [];
}

/// <summary>
/// The play screen: starts the match, shows the board and the score board, turns tile taps into moves, offers undo and
/// back, and runs the end of every round: the win line, a pause, the popup and the board's reset for the next round.
/// The match itself lives in the match flow; the screen only shows it.
/// </summary>
public sealed class TicTacToeGameScreen
    : ScreenView<TicTacToeGameScreen, TicTacToeGameScreenParameters>, IInitializeWithContext<IContext>, IDeIInitialize, IBackKeyScreen
{
    public ScoreBoardWidget? m_ScoreBoardWidget;
    public BoardWidget? m_BoardWidget;
    public Button? m_ButtonBack;
    public Button? m_ButtonUnlock;
    public Button? m_ButtonUndo;
    public float m_BoardResetAnimationSeconds = 1f;

    private TicTacToeGameManager? m_GameManager;
    private TicTacToeEngine? m_Engine;
    private TicTacToeGeneralSettings? m_GeneralSettings;
    private RectangleTransform? m_BoardWidgetTranform;
    private RectangleTransform? m_ScreenTransform;
    private CancellationTokenSource m_Shown = new();
    private Tween? m_Slide;
    private bool m_RoundEnding;

    /// <summary>True from a round's end until the next round starts (win line, pause, popup, reset).</summary>
    public bool IsRoundEnding => m_RoundEnding;

    /// <summary>The running round-end sequence, for tests that await it; completed when none runs.</summary>
    public Task RoundEndSequence { get; private set; } = Task.CompletedTask;

    private TicTacToeGameManager GameManager => m_GameManager ?? throw new InvalidOperationException("The game screen is used before its initialisation.");

    /// <exception cref="InvalidOperationException">The scene registered no match flow.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_GeneralSettings = context.Settings?.Get<TicTacToeGeneralSettings>();
        m_GameManager = context.Services?.Get<TicTacToeGameManager>()
            ?? throw new InvalidOperationException("The tic-tac-toe game screen needs the scene's TicTacToeGameManager.");
        m_Engine = context.Services.Get<TicTacToeEngine>();
        m_BoardWidgetTranform = m_BoardWidget?.Object.RectTransform;
        m_ScreenTransform = Object.RectTransform;
        m_GameManager.RoundEnd += OnRoundEnd;
        m_GameManager.TurnEnd += OnTurnEnd;
        m_GameManager.SymbolPlaced += OnSymbolPlaced;
        m_GameManager.SymbolsUndid += OnSymbolsUndid;
        m_ButtonBack?.Clicked.AddListener(OnBackClicked);
        m_ButtonUnlock?.Clicked.AddListener(OnUnlockClicked);
        m_ButtonUndo?.Clicked.AddListener(OnUndoClicked);
        if (m_BoardWidget is not null)
        {
            m_BoardWidget.TileClicked += OnTileClicked;
        }
    }

    public void DeInitialize()
    {
        if (m_GameManager is { } manager)
        {
            manager.RoundEnd -= OnRoundEnd;
            manager.TurnEnd -= OnTurnEnd;
            manager.SymbolPlaced -= OnSymbolPlaced;
            manager.SymbolsUndid -= OnSymbolsUndid;
        }

        m_ButtonBack?.Clicked.RemoveListener(OnBackClicked);
        m_ButtonUnlock?.Clicked.RemoveListener(OnUnlockClicked);
        m_ButtonUndo?.Clicked.RemoveListener(OnUndoClicked);
        if (m_BoardWidget is not null)
        {
            m_BoardWidget.TileClicked -= OnTileClicked;
        }
    }

    public void OnTileClicked(Vector2Int position)
    {
        var manager = GameManager;
        var tile = m_BoardWidget?.GetTile(position.x, position.y);
        if (manager.CurrentTurnPlayer is { PlayerType: PlayerType.Human } player && manager.IsRunning && tile is { HasSymbol: false })
        {
            manager.TrySetSymbol(position, player);
            return;
        }

        // The computer's turn, a filled tile or no round running: the tile says "not now".
        if (tile is not null)
        {
            GameSounds.Play(GameSounds.Tap);
            GameSounds.Wobble(tile.Transform);
        }
    }

    public void OnUndoClicked()
    {
        if (GameManager.CanUndo && !m_RoundEnding)
        {
            GameSounds.Play(GameSounds.Whoosh);
            GameManager.Undo();
        }
    }

    public void OnBackClicked() => CloseScreen();

    /// <summary>The back key is the back button while that button takes taps.</summary>
    public void OnBackKey()
    {
        if (m_ButtonBack is { TakesTaps: true })
        {
            OnBackClicked();
        }
    }

    public void OnUnlockClicked()
    {
        m_ButtonUnlock?.Object.SetActive(false);
        m_ButtonUndo?.Object.SetActive(true);
    }

    public void ShowLine() => m_BoardWidget?.ShowStreak(new Vector2Int(0, 0), new Vector2Int(2, 2), Symbol.O, null);

    public void ResetBoard(bool boardWidgetAnimated)
    {
        GameManager.ResetBoard();
        m_BoardWidget?.Reset(boardWidgetAnimated);
    }

    /// <summary>Slides the board in from the right, or out to the left and back in with the two actions between.</summary>
    public void PlayBoardWidgetAnimation(bool startAtCenter, Action? boardOfScreenAction, Action? boardAnimationFinished)
    {
        if (m_BoardWidgetTranform is not { } board)
        {
            return;
        }

        m_Slide?.Kill();
        var rest = board.AnchoredPosition;
        var grid = m_BoardWidget?.m_GridLayoutGroup;
        var boardWidth = (grid?.CellSize.x ?? 0f) * (grid?.ConstraintCount ?? 0);
        var screenWidth = m_ScreenTransform?.Rect.width ?? 0f;
        var d = boardWidth + ((screenWidth - boardWidth) * 0.5f);
        if (!startAtCenter)
        {
            board.AnchoredPosition = new Vector2(d, rest.y);
            m_Slide = board.TweenAnchoredPosition(rest, m_BoardResetAnimationSeconds);
            m_Slide.Play();
            return;
        }

        var sequence = new Sequence { Target = this };
        sequence.Chain(board.TweenAnchoredPositionX(-d, m_BoardResetAnimationSeconds));
        sequence.ChainCallback(() =>
        {
            board.AnchoredPosition = new Vector2(d, rest.y);
            boardOfScreenAction?.Invoke();
        });
        sequence.Chain(board.TweenAnchoredPosition(rest, m_BoardResetAnimationSeconds));
        sequence.ChainCallback(() => boardAnimationFinished?.Invoke());
        m_Slide = sequence;
        sequence.Play();
    }

    protected override Task OnSetupBeforeShow(TicTacToeGameScreenParameters featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_Shown.Cancel();
        m_Shown.Dispose();
        m_Shown = new CancellationTokenSource();
        m_RoundEnding = false;
        var players = featureContext.Players;
        var configuration = featureContext.BoardConfiguration;
        GameManager.Initialize(configuration, players, 0);
        m_ScoreBoardWidget?.Initialize(players[0], players[1], configuration.SymbolsToWin);
        m_BoardWidget?.CreateTileWidgets(configuration.BoardSize);
        PlayBoardWidgetAnimation(false, null, null);
        var token = m_Shown.Token;
        Flows.Run("Tic-tac-toe first round", async () =>
        {
            if (!token.IsCancellationRequested)
            {
                await GameManager.StartRound();
            }
        });
        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        var token = m_Shown.Token;
        Flows.Run("Tic-tac-toe first highlight", async () =>
        {
            await Frame.Next();
            if (!token.IsCancellationRequested && GameManager.CurrentTurnPlayer is { } player)
            {
                m_ScoreBoardWidget?.HighlightPlayer(player, false);
            }
        });
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        if (m_ButtonUndo is { } undo)
        {
            // Offered only when there is something to take back: two moves of this round.
            var can = m_GameManager is { CanUndo: true } && !m_RoundEnding && (m_Engine?.History.Count ?? 3) >= 3;
            undo.Interactable = can;
            if (undo.Object.GetComponent<Image>() is { } picture)
            {
                picture.Opacity = can ? 1f : 0.4f;
            }
        }
    }

    protected override void OnCleanUp()
    {
        base.OnCleanUp();
        m_GameManager?.EndMatch();
        m_Shown.Cancel();
        m_Slide?.Kill();
        m_Slide = null;
        m_RoundEnding = false;
        if (m_BoardWidgetTranform is not null)
        {
            Tweens.Kill(m_BoardWidgetTranform);
        }

        m_BoardWidget?.Destroy();
    }

    protected override void OnDestroyed()
    {
        m_Shown.Cancel();
        m_Shown.Dispose();
        m_Slide?.Kill();
    }

    private void OnTurnEnd(object? sender, Player nextTurnPlayer) => m_ScoreBoardWidget?.HighlightPlayer(nextTurnPlayer, true);

    private void OnSymbolPlaced(object? sender, Tile tile)
    {
        m_BoardWidget?.SetTileSymbol(tile.Position.x, tile.Position.y, tile.Symbol);
        if (m_BoardWidget?.GetTile(tile.Position.x, tile.Position.y)?.GetImage(tile.Symbol) is { } image)
        {
            image.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            var pop = image.Transform.TweenLocalScale(new Vector3(1f, 1f, 1f), 0.25f);
            pop.Ease = Ease.OutBack;
            pop.Play();
        }

        GameSounds.Play(GameSounds.Pop);
    }

    private void OnSymbolsUndid(object? sender, List<Tile> tiles)
    {
        foreach (var tile in tiles)
        {
            m_BoardWidget?.SetTileSymbol(tile.Position.x, tile.Position.y, Symbol.None);
        }
    }

    private void OnRoundEnd(object? sender, PlayerRoundResult result)
    {
        m_RoundEnding = true;
        var token = m_Shown.Token;
        RoundEndSequence = Flows.Run("Tic-tac-toe round end", () => RoundEnd(result, token));
    }

    private async Task RoundEnd(PlayerRoundResult result, CancellationToken token)
    {
        var manager = GameManager;
        m_ScoreBoardWidget?.SetScore(manager.GetScore());
        // The result's sound comes with the popup's picture.
        var winner = result.Winner;
        if (winner is not null && result.WinTiles is { Length: > 0 } tiles && m_BoardWidget is { } board)
        {
            var finished = false;
            board.ShowStreak(tiles[0].Position, tiles[^1].Position, winner.Symbol, () => finished = true);
            while (!finished)
            {
                await Frame.Next(cancellationToken: token);
            }
        }

        await Frame.Delay((m_GeneralSettings?.GameOverPopupDelayMilis ?? 800) / 1000.0, TimeKind.Scaled, token);
        var holder = ScreenHolder ?? throw new InvalidOperationException("The game screen has no holder.");
        var popup = await holder.Show(GameOverPopup.ID, new GameOverPopupParameters { Winner = winner }, addOnTop: true).WaitForHide();
        if (token.IsCancellationRequested)
        {
            return;
        }

        var choice = popup?.CloseResult ?? GameOverPopupResult.Exit;
        if (choice == GameOverPopupResult.Exit)
        {
            m_RoundEnding = false;
            holder.CloseUntil(TicTacToeMainMenuScreen.ID, fast: true);
            return;
        }

        if (winner is { PlayerType: PlayerType.Human })
        {
            PlayBoardWidgetAnimation(
                true,
                () =>
                {
                    ResetBoard(false);
                    Highlight();
                },
                () =>
                {
                    m_RoundEnding = false;
                    Flows.Run("Tic-tac-toe next round", manager.StartRound);
                });
            return;
        }

        ResetBoard(false);
        Highlight();
        m_RoundEnding = false;
        await manager.StartRound();
    }

    private void Highlight()
    {
        if (GameManager.CurrentTurnPlayer is { } player)
        {
            m_ScoreBoardWidget?.HighlightPlayer(player, true);
        }
    }
}

/// <summary>What the round's end passes to the popup: the winner, none on a draw.</summary>
public sealed class GameOverPopupParameters
{
    public Player? Winner;
}

/// <summary>The child's choice on the popup.</summary>
public enum GameOverPopupResult
{
    Restart = 0,
    Exit = 1,
}

/// <summary>How a round ended, as the popup shows it.</summary>
public enum RoundEndMood
{
    /// <summary>Nobody won: both symbols side by side.</summary>
    Draw = 0,

    /// <summary>A child won (in a two-player match either child): the winner's symbol bounces among sparkles.</summary>
    ChildWon = 1,

    /// <summary>The computer won: a gentle picture, no celebration.</summary>
    ComputerWon = 2,
}

/// <summary>
/// The end-of-round popup with Restart and Exit. A child's win shows the winner's symbol bouncing in among sparkles
/// of its colour with the "success" sound; the computer's win a gentle picture with the "fail" sound; a draw both
/// symbols side by side.
/// </summary>
public sealed class GameOverPopup : ScreenView<GameOverPopup, GameOverPopupParameters>, IInitializeWithContext<IContext>, IDeIInitialize, IBackKeyScreen
{
    public Image? m_ImageSymbol;
    public Button? m_ButtonRestart;
    public Button? m_BackButton;

    /// <summary>Bursts around the symbol on a child's win; its texture follows the winner's colour.</summary>
    public ParticleEmitter? m_Sparkles;
    public Texture? m_SparkleX;
    public Texture? m_SparkleO;

    private readonly Dictionary<Symbol, Sprite?> m_Textures = [];
    private Sprite? m_ComputerWinSprite;
    private bool m_Chosen;

    public GameOverPopupResult CloseResult { get; private set; } = GameOverPopupResult.Restart;

    /// <summary>How the round shown ended.</summary>
    public RoundEndMood Mood { get; private set; }

    public static RoundEndMood MoodOf(Player? winner) => winner switch
    {
        null => RoundEndMood.Draw,
        { PlayerType: PlayerType.Human } => RoundEndMood.ChildWon,
        _ => RoundEndMood.ComputerWon,
    };

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var settings = context.Settings?.Get<TicTacToeGeneralSettings>();
        m_Textures[Symbol.X] = settings?.SymbolXSprite;
        m_Textures[Symbol.O] = settings?.SymbolOSprite;
        m_Textures[Symbol.None] = settings?.DrawIconSprite;
        m_ComputerWinSprite = settings?.ComputerWinIconSprite;
        if (m_Sparkles is { } sparkles)
        {
            // A burst, then a steady twinkle around the symbol; a template's copy keeps only the emitter itself.
            sparkles.PlayOnBegin = false;
            sparkles.Stop();
            sparkles.Looping = true;
            sparkles.Rate = 18f;
            sparkles.Bursts.Clear();
            sparkles.Bursts.Add(new ParticleBurst(0f, 28));
            sparkles.StartLifetime = new ParticleRange(0.6f, 1.2f);
            sparkles.StartSpeed = new ParticleRange(90f, 260f);
            sparkles.StartSize = new ParticleRange(26f, 50f);
            sparkles.StartRotation = new ParticleRange(0f, 360f);
            sparkles.Shape = ParticleShape.Circle;
            sparkles.ShapeRadius = 110f;
        }

        m_ButtonRestart?.Clicked.AddListener(OnRestartButtonClicked);
        m_BackButton?.Clicked.AddListener(OnBackButtonClicked);
    }

    public void DeInitialize()
    {
        m_ButtonRestart?.Clicked.RemoveListener(OnRestartButtonClicked);
        m_BackButton?.Clicked.RemoveListener(OnBackButtonClicked);
    }

    public void OnRestartButtonClicked() => Choose(GameOverPopupResult.Restart);

    public void OnBackButtonClicked() => Choose(GameOverPopupResult.Exit);

    /// <summary>The back key chooses as the popup's back button does: the round is left, never the popup alone.</summary>
    public void OnBackKey()
    {
        if (m_BackButton is { TakesTaps: true })
        {
            OnBackButtonClicked();
        }
    }

    protected override Task OnSetupBeforeShow(GameOverPopupParameters featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_Chosen = false;
        Mood = MoodOf(featureContext.Winner);
        if (m_ImageSymbol is not null)
        {
            m_ImageSymbol.Sprite = Mood == RoundEndMood.ComputerWon && m_ComputerWinSprite is not null
                ? m_ComputerWinSprite
                : m_Textures.GetValueOrDefault(featureContext.Winner?.Symbol ?? Symbol.None);
        }

        if (m_Sparkles is { } sparkles)
        {
            sparkles.Stop();
            sparkles.Clear();
            sparkles.Texture = featureContext.Winner?.Symbol == Symbol.O ? m_SparkleO : m_SparkleX;
        }

        return Task.CompletedTask;
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (m_ImageSymbol?.Transform is not { } symbol)
        {
            return;
        }

        Tweens.Kill(symbol);
        switch (Mood)
        {
            case RoundEndMood.ChildWon:
                GameSounds.Play(GameSounds.Success);
                // Pops in big, then keeps hopping while the child looks at it.
                symbol.LocalScale = new Vector3(0.3f, 0.3f, 1f);
                var pop = symbol.TweenLocalScale(1f, 0.45f);
                pop.Ease = Ease.OutBack;
                pop.OnComplete = () =>
                {
                    var hop = symbol.TweenLocalScale(1.12f, 0.4f);
                    hop.Ease = Ease.InOutSine;
                    hop.Cycles = -1;
                    hop.CycleMode = CycleMode.Yoyo;
                    hop.Play();
                };
                pop.Play();
                m_Sparkles?.Play();
                break;
            case RoundEndMood.ComputerWon:
                GameSounds.Play(GameSounds.Fail);
                symbol.LocalScale = new Vector3(0.85f, 0.85f, 1f);
                var settle = symbol.TweenLocalScale(1f, 0.6f);
                settle.Ease = Ease.OutSine;
                settle.Play();
                break;
            default:
                symbol.LocalScale = Vector3.One;
                break;
        }
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        if (m_ImageSymbol?.Transform is { } symbol)
        {
            Tweens.Kill(symbol);
            symbol.LocalScale = Vector3.One;
        }

        m_Sparkles?.Stop();
    }

    // The first choice counts; a second tap before the popup has gone changes nothing.
    private void Choose(GameOverPopupResult result)
    {
        if (m_Chosen)
        {
            return;
        }

        m_Chosen = true;
        CloseResult = result;
        CloseScreen();
    }
}
