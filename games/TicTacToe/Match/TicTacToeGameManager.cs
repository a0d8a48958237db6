using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Randomization;

namespace _App.Games.TicTacToe.Match;

/// <summary>
/// Runs one match between two players over the rules engine: whose turn it is, whether a round takes moves, the
/// computer's moves, the winner's point and the next starter; it re-announces the engine's events in terms of players.
/// </summary>
/// <remarks>
/// A computer move is chosen at once and placed after a wait. A generation number, raised by every match start,
/// round start, round end and <see cref="EndMatch"/>, keeps a move that was waiting out of any later round; the
/// wait itself is cancelled by <see cref="EndMatch"/> and by the next match start.
/// </remarks>
public sealed class TicTacToeGameManager : IInitializeWithContext<IContext>
{
    private TicTacToeMatchManager? m_MatchManager;
    private TicTacToeEngine? m_TicTacToeEngine;
    private AIManager? m_AIManager;
    private Player[] m_Players = [];
    private bool m_Running;
    private int m_Generation;
    private int m_PendingMoves;
    private IRandom? m_Random;
    private CancellationTokenSource m_MatchCancellation = new();

    public event EventHandler<Tile>? SymbolPlaced;

    /// <summary>With the player now to move.</summary>
    public event EventHandler<Player>? TurnEnd;

    public event EventHandler<PlayerRoundResult>? RoundEnd;

    public event EventHandler<List<Tile>>? SymbolsUndid;

    public Player? CurrentTurnPlayer { get; set; }

    /// <summary>True while a round takes moves.</summary>
    public bool IsRunning => m_Running;

    /// <summary>True when a computer move has been chosen and waits to be placed in this round.</summary>
    public bool IsAIMovePending => m_PendingMoves > 0;

    /// <summary>An undo is offered only to a person to move in a running round, never over a waiting computer move.</summary>
    public bool CanUndo => m_Running && CurrentTurnPlayer is { PlayerType: PlayerType.Human } && !IsAIMovePending;

    public IReadOnlyList<Player> Players => m_Players;

    private TicTacToeEngine Engine => m_TicTacToeEngine ?? throw NotInitialized();

    private TicTacToeMatchManager MatchManager => m_MatchManager ?? throw NotInitialized();

    private AIManager AIManager => m_AIManager ?? throw NotInitialized();

    /// <exception cref="InvalidOperationException">A service the match needs is not registered in the scene.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var services = context.Services ?? throw new InvalidOperationException("TicTacToeGameManager needs the scene's services.");
        m_TicTacToeEngine = Require<TicTacToeEngine>(services);
        m_AIManager = Require<AIManager>(services);
        m_MatchManager = Require<TicTacToeMatchManager>(services);
        m_Random = services.Get<IRandom>();
        m_TicTacToeEngine.TurnEnd += OnEngineTurnEnd;
        m_TicTacToeEngine.RoundEnd += OnEngineRoundEnd;
        m_TicTacToeEngine.SymbolPlaced += OnEngineSymbolPlaced;
        m_TicTacToeEngine.SymbolsUndid += OnEngineSymbolsUndid;
    }

    public void DeInitialize()
    {
        EndMatch();
        if (m_TicTacToeEngine is { } engine)
        {
            engine.TurnEnd -= OnEngineTurnEnd;
            engine.RoundEnd -= OnEngineRoundEnd;
            engine.SymbolPlaced -= OnEngineSymbolPlaced;
            engine.SymbolsUndid -= OnEngineSymbolsUndid;
        }
    }

    /// <summary>Starts a match: new board, scores at zero, the computer's settings drawn, the given player to move.</summary>
    /// <exception cref="UnsupportedBoardConfigurationException">The board cannot be played.</exception>
    /// <exception cref="ArgumentException">The same player is listed twice.</exception>
    public void Initialize(BoardConfiguration matchConfiguration, Player[] players, int initPlayerIndex)
    {
        ArgumentNullException.ThrowIfNull(matchConfiguration);
        ArgumentNullException.ThrowIfNull(players);
        CancelWaits();
        m_Running = false;
        RaiseGeneration();
        m_Players = players;
        Engine.Initialize(matchConfiguration);
        MatchManager.Initialize(players);
        if (Array.Find(players, p => p.PlayerType == PlayerType.AI) is { } computer)
        {
            AIManager.Initialize(computer.Difficulty);
        }

        CurrentTurnPlayer = players[initPlayerIndex];
    }

    /// <summary>Opens a round; completes once the computer, if it starts, has placed its move.</summary>
    public async Task StartRound()
    {
        RaiseGeneration();
        m_Running = true;
        AIManager.StartRound();
        await TryAIPlay();
    }

    /// <summary>Closes the match: no move is taken and a waiting computer move is dropped. The screen's clean-up calls it.</summary>
    public void EndMatch()
    {
        m_Running = false;
        RaiseGeneration();
        CancelWaits();
    }

    /// <summary>Lets the computer move when it is to move; completes at once for a person.</summary>
    public async Task TryAIPlay()
    {
        if (CurrentTurnPlayer is not { PlayerType: PlayerType.AI } mover || m_TicTacToeEngine is null)
        {
            return;
        }

        var generation = m_Generation;
        var token = m_MatchCancellation.Token;
        var symbolsToWin = Engine.Configuration?.SymbolsToWin ?? Engine.CurrentBoardState.ColumnCount;
        Vector2Int position;
        m_PendingMoves++;
        try
        {
            position = await AIManager.GetBestMove(Engine.CurrentBoardState, mover.Symbol, symbolsToWin, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The match ended or a new one started during the wait; the move belongs to neither.
            return;
        }
        finally
        {
            if (generation == m_Generation)
            {
                m_PendingMoves--;
            }
        }

        if (generation == m_Generation && ReferenceEquals(mover, CurrentTurnPlayer))
        {
            TrySetSymbol(position, mover);
        }
    }

    /// <summary>Places the player's symbol when the round runs and it is that player's turn; otherwise nothing happens.</summary>
    public void TrySetSymbol(Vector2Int position, Player player)
    {
        if (!m_Running || player is null || !ReferenceEquals(player, CurrentTurnPlayer))
        {
            return;
        }

        Engine.TrySetSymbol(position.x, position.y, player.Symbol);
    }

    /// <summary>Each player of the match, in turn order, with their points.</summary>
    public Dictionary<Player, int> GetScore()
    {
        var score = new Dictionary<Player, int>(ReferenceEqualityComparer.Instance);
        foreach (var player in m_Players)
        {
            score[player] = MatchManager.GetScore(player);
        }

        return score;
    }

    /// <summary>Takes back the last two placements when <see cref="CanUndo"/>; the player to move stays.</summary>
    public void Undo()
    {
        if (CanUndo)
        {
            Engine.Undo();
        }
    }

    public void ResetBoard() => Engine.Reset();

    public Player GetRandomPlayer() => m_Players[m_Random?.Range(0, 2) ?? SharedRandom.Range(0, 2)];

    private static T Require<T>(ILocator<object> services)
        where T : class =>
        services.Get<T>() ?? throw new InvalidOperationException($"TicTacToeGameManager needs a {typeof(T).Name} among the scene's services.");

    private static InvalidOperationException NotInitialized() =>
        new("TicTacToeGameManager is used before its Initialize(IContext).");

    private Player? GetNextTurnPlayer()
    {
        var index = Array.FindIndex(m_Players, p => ReferenceEquals(p, CurrentTurnPlayer));
        if (index < 0)
        {
            return null;
        }

        return m_Players[(index + 1) % m_Players.Length];
    }

    private void RaiseGeneration()
    {
        m_Generation++;
        m_PendingMoves = 0;
    }

    private void CancelWaits()
    {
        m_MatchCancellation.Cancel();
        m_MatchCancellation.Dispose();
        m_MatchCancellation = new CancellationTokenSource();
    }

    private void OnEngineTurnEnd(object? sender, EventArgs e)
    {
        CurrentTurnPlayer = GetNextTurnPlayer();
        if (CurrentTurnPlayer is { } next)
        {
            TurnEnd?.Invoke(this, next);
        }

        Flows.Run("TicTacToe computer move", TryAIPlay);
    }

    private void OnEngineRoundEnd(object? sender, RoundResult result)
    {
        m_Running = false;
        RaiseGeneration();
        var winner = result.IsDraw ? null : Array.Find(m_Players, p => p.Symbol == result.Winner);
        if (winner is not null)
        {
            MatchManager.AddPoint(winner);
        }

        CurrentTurnPlayer = GetNextTurnPlayer();
        RoundEnd?.Invoke(this, new PlayerRoundResult(winner, result.WinTiles));
    }

    private void OnEngineSymbolPlaced(object? sender, Tile tile) => SymbolPlaced?.Invoke(sender, tile);

    private void OnEngineSymbolsUndid(object? sender, List<Tile> tiles) => SymbolsUndid?.Invoke(this, tiles);
}
