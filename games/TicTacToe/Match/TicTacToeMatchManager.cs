using _App.Games.TicTacToe.Rules;
using Quillmar.Framework.Core;

namespace _App.Games.TicTacToe.Match;

/// <summary>The score table of one match: points per player, by identity, from zero at each match start.</summary>
public sealed class TicTacToeMatchManager : IInitializeWithContext<IContext>
{
    private Dictionary<Player, int> m_Score = new(ReferenceEqualityComparer.Instance);

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    /// <exception cref="ArgumentException">The same player is listed twice.</exception>
    public void Initialize(Player[] players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var score = new Dictionary<Player, int>(ReferenceEqualityComparer.Instance);
        foreach (var player in players)
        {
            score.Add(player, 0);
        }

        m_Score = score;
    }

    /// <exception cref="KeyNotFoundException">The player is not in this match.</exception>
    public void AddPoint(Player player) => m_Score[player] = GetScore(player) + 1;

    /// <exception cref="KeyNotFoundException">The player is not in this match.</exception>
    public int GetScore(Player player) => m_Score[player];
}
