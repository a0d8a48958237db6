using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Randomization;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// The computer opponent's scene service: at a match start it draws a probability set of the chosen difficulty and
/// builds the chooser; for each move it lets the chooser pick at once and hands the tile back after the wait.
/// Rolls come from the scene's <see cref="IRandom"/>, else from one seeded by the engine's shared random numbers.
/// </summary>
public sealed class AIManager : IInitializeWithContext<IContext>
{
    private IAIEngine? m_AIEngine;
    private TicTacToeAISettingCollection? m_Settings;
    private IRandom? m_Random;

    /// <summary>The chooser in use.</summary>
    public IAIEngine? Engine => m_AIEngine;

    private IRandom Random => m_Random ??= EngineSeededRandom();

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Random = context.Services?.Get<IRandom>() ?? EngineSeededRandom();
        m_AIEngine = context.Services?.Get<AIEngine>();
        m_Settings = context.Settings?.Get<TicTacToeAISettingCollection>();
    }

    public void DeInitialize()
    {
    }

    /// <summary>Builds the chooser for a match against the computer.</summary>
    /// <exception cref="InvalidOperationException">No AI settings are loaded, or the difficulty has no probability set.</exception>
    public void Initialize(AIDifficulty aiDifficulty) => m_AIEngine = new EasyAIEngine(GetRandomAISetting(aiDifficulty), Random, aiDifficulty);

    /// <summary>One of the difficulty's probability sets, drawn uniformly.</summary>
    /// <exception cref="InvalidOperationException">No AI settings are loaded, or the difficulty has no probability set.</exception>
    public TicTacToeAISetting GetRandomAISetting(AIDifficulty aiDifficulty)
    {
        var settings = m_Settings ?? throw new InvalidOperationException("The tic-tac-toe AI settings are not loaded.");
        var group = settings.GetGroupSettings(aiDifficulty);
        if (group is null || group.AISettings.Count == 0)
        {
            throw new InvalidOperationException($"The tic-tac-toe AI settings have no probability set for {aiDifficulty}.");
        }

        var id = group.AISettings[Random.Range(0, group.AISettings.Count)];
        return settings.Resolve(id)
            ?? throw new InvalidOperationException($"The tic-tac-toe AI settings of {aiDifficulty} name a missing probability set.");
    }

    /// <summary>Tells the chooser a round starts.</summary>
    public void StartRound() => m_AIEngine?.StartRound();

    /// <summary>The computer's tile, chosen now on the board as it stands and handed back after the configured wait.</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled during the wait.</exception>
    public async Task<Vector2Int> GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin, CancellationToken cancellationToken = default)
    {
        var chooser = m_AIEngine ??= new AIEngine(Random);
        var choice = chooser.ChooseMove(boardState, playerSymbol, symbolsToWin);

        // A search runs on a worker during the wait, so the frames go on; closing the board cancels it.
        var search = choice.Search is null ? null : BackgroundWork.Run(() => choice.Resolve(cancellationToken), cancellationToken);
        var wait = Math.Max(0, m_Settings?.AIWaitingMiliseconds ?? 0);
        try
        {
            await Frame.Delay(wait / 1000.0, TimeKind.Scaled, cancellationToken);
        }
        catch (OperationCanceledException) when (search is not null)
        {
            search.Forget("tic-tac-toe search");
            throw;
        }

        return search is null ? choice.Resolve() : await search;
    }

    internal static IRandom EngineSeededRandom() => new SeedRandom(SharedRandom.Range(0, int.MaxValue));
}
